using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace Glimmerkiln.Bench;

/// <summary>
/// Runs a benchmark with no tiered profiling, as the game runs (see the desktop project), and with code
/// compiled optimised on first use rather than first unoptimised, so every measurement is of the hot code's
/// steady speed. The game itself compiles quickly first, for the sake of its start.
/// </summary>
public sealed class GameRuntimeAttribute : JobMutatorConfigBaseAttribute
{
    public GameRuntimeAttribute() : base(Job.Default.WithEnvironmentVariables(
        new EnvironmentVariable("DOTNET_TieredPGO", "0"),
        new EnvironmentVariable("DOTNET_TC_QuickJit", "0")))
    {
    }
}
