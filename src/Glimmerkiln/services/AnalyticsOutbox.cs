using System.Text.Json;
using Glimmerkiln.Engine;

/// <summary>One analytics event as it leaves the game.</summary>
public sealed record AnalyticsEvent(string service, string eventName, float sumValue, IReadOnlyDictionary<string, object> parameters);

/// <summary>
/// Where recorded analytics events go: one JSON line each in "analytics.ndjson" in the data directory,
/// for a sender to pick up. The last events of the run are also kept in memory.
/// </summary>
public static class AnalyticsOutbox
{
    public const string FileName = "analytics.ndjson";

    private static readonly List<AnalyticsEvent> recorded = new();

    public static IReadOnlyList<AnalyticsEvent> Recorded => recorded;

    public static void Record(AnalyticsEvent e)
    {
        recorded.Add(e);
        var line = JsonSerializer.Serialize(new
        {
            time = Clock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            e.service,
            e.eventName,
            e.sumValue,
            e.parameters,
        });
        try
        {
            File.AppendAllText(Path.Combine(Paths.PersistentData, FileName), line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"An analytics event could not be written to the outbox: {ex.Message}");
        }
    }

    internal static void ResetStatics() => recorded.Clear();
}
