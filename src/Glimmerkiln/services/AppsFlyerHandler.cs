/*
 * Hands the build's settings to AttributionClient and passes events on to it, depending on the
 * consent flag in FacebookHandler. After an opt-out, events given to SendEvent are dropped with a
 * warning, while the login event still goes out.
 */
namespace Glimmerkiln.Services;

/// <summary>The attribution service: started with the build's settings, one login event per run.</summary>
public static class AppsFlyerHandler
{
    public const string LoginEvent = "af_login";

    public static bool loginEventFired;

    public static void Init()
    {
        var settings = AnalyticsSettings.Read();
        // Key and identifier go in before Start, which tests both and leaves the client off if
        // either is unusable.
        AttributionClient.SetDeveloperKey(settings.attributionDeveloperKey);
        AttributionClient.SetAppId(settings.packageId);
        AttributionClient.Start(settings.attributionDeveloperKey);
    }

    /// <summary>Sent also after an opt-out, then without device tracking.</summary>
    public static void SendLoginEvent()
    {
        if (loginEventFired) return;
        // Tracking must be off before the event is recorded, because the client stamps the flag's
        // current value on it.
        if (FacebookHandler.ConsentRevoked) AttributionClient.SetDeviceTrackingDisabled(true);
        loginEventFired = true;
        AttributionClient.RecordEvent(LoginEvent, new Dictionary<string, string>());
    }

    public static void SendEvent(string name, Dictionary<string, string> parameters)
    {
        if (FacebookHandler.ConsentRevoked)
        {
            Glimmerkiln.Engine.Log.Warning(FacebookHandler.OptedOutWarning);
            return;
        }
        AttributionClient.RecordEvent(name, parameters);
    }

    internal static void ResetStatics() => loginEventFired = false;
}
