/// <summary>The attribution service: one login event per run.</summary>
public static class AppsFlyerHandler
{
    public static bool loginEventFired;

    public static void Init() { }

    public static void SendLoginEvent()
    {
        if (loginEventFired) return;
        loginEventFired = true;
        AnalyticsOutbox.Record(new AnalyticsEvent("attribution", "af_login", 0, new Dictionary<string, object>()));
    }

    internal static void ResetStatics() => loginEventFired = false;
}
