/*
 * Gives the scene tests one way to start the full workshop at a fixed time and seed; the caller
 * owns the returned host and must dispose it.
 */
using GlassClasses;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Game;

/// <summary>Starts the real workshop under a test host.</summary>
internal static class Games
{
    /// <summary>
    /// Expected time stamps and away times are worked out from this instant, at which the host's
    /// clock starts.
    /// </summary>
    public static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    public static (TestHost host, WorkshopScene w) Start(ColorMaterial[]? table = null, string? dataDir = null, int seed = 1, Func<string, string?>? environment = null)
    {
        WorkshopScene? w = null;
        // The host runs the build callback inside its constructor, so w is set before the pair is
        // returned.
        var host = new TestHost(scene => w = WorkshopBuilder.Build(scene, table), seed, Noon, dataDir, environment);
        return (host, w!);
    }
}
