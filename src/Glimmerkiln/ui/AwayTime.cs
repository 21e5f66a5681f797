using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// A time away in words a player reads at a glance: its two largest units, "2 days 4 hours", "45 seconds", of
/// the time rounded to the nearest whole second (4.9 s reads "5 seconds").
/// </summary>
public static class AwayTime
{
    public static string Describe(double seconds)
    {
        if (!(seconds >= 0)) seconds = 0;
        double rounded = Math.Round(seconds, MidpointRounding.AwayFromZero);
        long whole = rounded >= long.MaxValue ? long.MaxValue : (long)rounded;
        long days = whole / 86400, hours = whole / 3600 % 24, minutes = whole / 60 % 60, secs = whole % 60;
        if (days > 0) return Join(Language.Count("Away.Day", days), hours, "Away.Hour");
        if (hours > 0) return Join(Language.Count("Away.Hour", hours), minutes, "Away.Minute");
        if (minutes > 0) return Join(Language.Count("Away.Minute", minutes), secs, "Away.Second");
        return Language.Count("Away.Second", secs);
    }

    private static string Join(string first, long count, string unit) =>
        count > 0 ? Language.Format("Away.Join", first, Language.Count(unit, count)) : first;
}
