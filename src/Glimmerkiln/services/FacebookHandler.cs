using Glimmerkiln.Engine;

namespace Glimmerkiln.Services;

/// <summary>An event logged before the event-analytics client was ready, waiting to be replayed.</summary>
public readonly record struct FBEvent(string eventName, float sumValue, Dictionary<string, object> parameters);

/// <summary>
/// The event-analytics service: stage, level and error events, honouring the player's opt-out. Events logged
/// while the client is still starting wait in a queue and are replayed once it is ready.
/// </summary>
public static class FacebookHandler
{
    public const string ConsentRevokedKey = "GDPRConsentRevoked";
    public const string OptedOutWarning = "Will not send event - user has opted out";

    /// <summary>At most this many waiting events are replayed; the rest are dropped.</summary>
    public const int MaxReplayedEvents = 100;

    public static readonly Queue<FBEvent> fBEventOverflow = new();

    // One callback for every Init of the run.
    private static readonly Action initCallback = OnInitComplete;

    /// <summary>
    /// The player has opted out of analytics: the preference reads 1, or the preferences file is there but
    /// cannot be read, so an opt-out it may hold is honoured until a readable file says otherwise.
    /// </summary>
    public static bool ConsentRevoked => Preferences.GetInt(ConsentRevokedKey, 0) == 1 || Preferences.unreadable;

    public static void Init()
    {
        if (EventAnalyticsClient.IsInitialized)
        {
            EventAnalyticsClient.ActivateApp();
            return;
        }
        EventAnalyticsClient.Init(initCallback);
    }

    public static void LogEvent(string eventName, float sumValue, Dictionary<string, object> parameters)
    {
        if (ConsentRevoked)
        {
            Log.Warning(OptedOutWarning);
            return;
        }
        if (EventAnalyticsClient.IsInitialized)
            EventAnalyticsClient.LogAppEvent(eventName, sumValue == 0 ? null : sumValue, parameters);
        else
            fBEventOverflow.Enqueue(new FBEvent(eventName, sumValue, parameters));
    }

    public static void EmptyEventQueue()
    {
        for (int sent = 0; sent < MaxReplayedEvents && fBEventOverflow.TryDequeue(out var e); sent++)
            LogEvent(e.eventName, e.sumValue, e.parameters);
        fBEventOverflow.Clear();
    }

    /// <summary>Applies consent to the client's own collection: the advertiser identifier and automatic logging.</summary>
    public static void SetConsent(bool consent)
    {
        if (!EventAnalyticsClient.IsInitialized) return;
        try
        {
            EventAnalyticsClient.SetAdvertiserIDCollectionEnabled(consent);
            EventAnalyticsClient.SetAutoLogAppEventsEnabled(consent);
        }
        catch (Exception e)
        {
            Log.Info(e.Message + "\n" + e.StackTrace);
        }
    }

    internal static void ResetStatics() => fBEventOverflow.Clear();

    private static void OnInitComplete()
    {
        SetConsent(!ConsentRevoked);
        EventAnalyticsClient.ActivateApp();
        // Read again: the player may have answered while the client was starting.
        SetConsent(!ConsentRevoked);
        EmptyEventQueue();
    }
}
