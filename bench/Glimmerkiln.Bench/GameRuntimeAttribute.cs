using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace Glimmerkiln.Bench;

/// <summary>
/// Runs a benchmark with the runtime settings the game itself runs with (see the desktop project): no tiered
/// profiling, and code compiled optimised on first use rather than first unoptimised.
/// </summary>
public sealed class GameRuntimeAttribute : JobMutatorConfigBaseAttribute
{
    public GameRuntimeAttribute() : base(Job.Default.WithEnvironmentVariables(
        new EnvironmentVariable("DOTNET_TieredPGO", "0"),
        new EnvironmentVariable("DOTNET_TC_QuickJit", "0")))
    {
    }
}
