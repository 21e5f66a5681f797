using System.Runtime;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>The code a round first runs at a phase change is compiled ahead, on a thread of its own.</summary>
[Collection("Scene")]
public sealed class CodeWarmupTests
{
    [Fact]
    public void Warming_up_the_game_runs_to_its_end_without_a_warning()
    {
        Log.echoToStderr = false;
        Log.ClearRecent();
        var warmup = new CodeWarmup(CodeWarmup.GameAssemblies, Rehearsal.Run);
        warmup.Start();
        Assert.True(warmup.Join(TimeSpan.FromMinutes(2)), "the warm-up ends");
        Assert.DoesNotContain(Log.recent, line => line.Contains("warm-up"));
    }

    [Fact]
    public void A_method_first_run_after_the_warm_up_compiles_nothing_on_the_calling_thread_even_over_a_list_of_its_own_structs()
    {
        var warmup = new CodeWarmup([typeof(WarmupSample).Assembly]);
        warmup.Start();
        Assert.True(warmup.Join(TimeSpan.FromMinutes(2)));

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        float total = WarmupSample.SumOfRings(40);
        long after = JitInfo.GetCompiledMethodCount(currentThread: true);

        Assert.Equal(780f, total);
        Assert.Equal(before, after);
    }
}

// Run nowhere but in the test above, so its first run is after the warm-up.
internal static class WarmupSample
{
    public static float SumOfRings(int count)
    {
        var rings = new List<SampleRing>();
        for (int i = 0; i < count; i++) rings.Add(new SampleRing(i));
        float sum = 0;
        for (int i = 0; i < rings.Count; i++) sum += rings[i].Radius;
        return sum;
    }
}

internal readonly record struct SampleRing(float Radius);
