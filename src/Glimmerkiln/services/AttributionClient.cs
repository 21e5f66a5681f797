using System.Text.RegularExpressions;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Services;

/// <summary>
/// The attribution service's client: started with the game's developer key and package identifier, it records
/// events into the analytics outbox. Without a usable key or identifier it records nothing and says once why.
/// </summary>
public static partial class AttributionClient
{
    private static string? developerKey;
    private static string? appId;
    private static bool started;
    private static bool saidWhyOff;

    public static bool IsStarted => started;

    /// <summary>Device tracking off: events still go out, without the device's identifiers.</summary>
    public static bool DeviceTrackingDisabled { get; private set; }

    public static void SetDeveloperKey(string? key) => developerKey = key;

    public static void SetAppId(string? id) => appId = id;

    public static void Start(string? key)
    {
        key ??= developerKey;
        string? why = key == null ? $"no developer key is set ({AnalyticsSettings.KeyVariable}, or \"{AnalyticsSettings.KeyProperty}\" in {AnalyticsSettings.FileName})"
            : !KeyForm().IsMatch(key) ? "the developer key set is not 22 letters"
            : appId == null ? $"no package identifier is set ({AnalyticsSettings.PackageVariable}, or \"{AnalyticsSettings.PackageProperty}\" in {AnalyticsSettings.FileName})"
            : !PackageForm().IsMatch(appId) ? $"the package identifier '{appId}' is no reverse-domain name"
            : null;
        started = why == null;
        if (why == null || saidWhyOff) return;
        saidWhyOff = true;
        // Ours to mend, not the player's: the log has it, the terminal does not.
        Log.DeveloperWarning($"Attribution records nothing in this run: {why}.");
    }

    public static void SetDeviceTrackingDisabled(bool disabled) => DeviceTrackingDisabled = disabled;

    public static void RecordEvent(string eventName, Dictionary<string, string> values)
    {
        if (!started) return;
        // Copied because the event takes object values; the caller can also change its own
        // dictionary later without altering the event the outbox keeps in memory.
        var parameters = new Dictionary<string, object>(values.Count);
        foreach (var (k, v) in values) parameters[k] = v;
        AnalyticsOutbox.Record(new AnalyticsEvent(AnalyticsOutbox.AttributionService, eventName, null, parameters, !DeviceTrackingDisabled));
    }

    internal static void ResetStatics()
    {
        developerKey = null;
        appId = null;
        started = false;
        saidWhyOff = false;
        DeviceTrackingDisabled = false;
    }

    [GeneratedRegex("^[A-Za-z]{22}$")]
    private static partial Regex KeyForm();

    /// <summary>
    /// "com.example.game" passes; "game" fails for want of a dot, and "com.2game" because each part
    /// must begin with a letter.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageForm();
}
