using Glimmerkiln.Engine;

namespace Glimmerkiln.Services;

/// <summary>
/// The event-analytics service's client. Like a real one it takes a moment to start: it is initialised a few
/// frames after <see cref="Init"/>, on the main thread, and then calls the completion callback once. It records
/// app events into the analytics outbox and answers the two switches that consent governs.
/// </summary>
public static class EventAnalyticsClient
{
    /// <summary>The frames between Init and the completion callback.</summary>
    public const int FramesToInitialize = 3;

    /// <summary>The launch signal that activating the app logs while automatic logging is on.</summary>
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    private static Starting? starting;

    public static bool IsInitialized { get; private set; }
    public static bool AdvertiserIDCollectionEnabled { get; private set; } = true;
    public static bool AutoLogAppEventsEnabled { get; private set; } = true;

    /// <summary>Starts the client in the active scene; the callback runs once it is initialised.</summary>
    public static void Init(Action onInitComplete)
    {
        if (IsInitialized)
        {
            onInitComplete();
            return;
        }
        if (starting != null)
        {
            starting.callbacks.Add(onInitComplete);
            return;
        }
        var host = new GameObject("EventAnalyticsClient");
        starting = host.AddComponent<Starting>();
        starting.callbacks.Add(onInitComplete);
    }

    public static void ActivateApp()
    {
        RequireInitialized();
        if (AutoLogAppEventsEnabled) Record(ActivateAppEvent, null, new Dictionary<string, object>());
    }

    public static void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        RequireInitialized();
        Record(eventName, valueToSum, parameters);
    }

    public static void SetAdvertiserIDCollectionEnabled(bool enabled)
    {
        RequireInitialized();
        AdvertiserIDCollectionEnabled = enabled;
    }

    public static void SetAutoLogAppEventsEnabled(bool enabled)
    {
        RequireInitialized();
        AutoLogAppEventsEnabled = enabled;
    }

    internal static void ResetStatics()
    {
        starting = null;
        IsInitialized = false;
        AdvertiserIDCollectionEnabled = true;
        AutoLogAppEventsEnabled = true;
    }

    private static void Record(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        AnalyticsOutbox.Record(new AnalyticsEvent(AnalyticsOutbox.EventService, eventName, valueToSum, parameters, AdvertiserIDCollectionEnabled));

    private static void RequireInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The event-analytics client is used before it is initialised.");
    }

    // Counts the start-up frames on the main thread, then reports the client ready and goes.
    private sealed class Starting : Component
    {
        public readonly List<Action> callbacks = new();
        private int framesLeft = FramesToInitialize;

        protected override void Update()
        {
            if (--framesLeft > 0) return;
            IsInitialized = true;
            starting = null;
            Destroy(gameObject);
            foreach (var callback in callbacks) callback();
        }
    }
}
