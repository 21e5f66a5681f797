using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace Glimmerkiln.Bench;

/// <summary>Runs a benchmark with the runtime settings the game itself runs with: no tiered profiling (see the desktop project).</summary>
public sealed class GameRuntimeAttribute : JobMutatorConfigBaseAttribute
{
    public GameRuntimeAttribute() : base(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0")))
    {
    }
}
