using Glimmerkiln.Engine;

/// <summary>The event-analytics service: stage, level and error events, honouring the player's opt-out.</summary>
public static class FacebookHandler
{
    public const string ConsentRevokedKey = "GDPRConsentRevoked";

    public static void Init() { }

    public static void LogEvent(string eventName, float sumValue, Dictionary<string, object> parameters)
    {
        if (Preferences.GetInt(ConsentRevokedKey, 0) == 1) return;
        AnalyticsOutbox.Record(new AnalyticsEvent("events", eventName, sumValue, parameters));
    }
}
