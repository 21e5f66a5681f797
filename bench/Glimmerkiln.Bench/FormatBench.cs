using BenchmarkDotNet.Attributes;
using SystemExtensions;

namespace Glimmerkiln.Bench;

/// <summary>The money label's big-number text, once per frame: as a new string, and into a reused buffer.</summary>
[MemoryDiagnoser]
public class FormatBench
{
    private readonly char[] buffer = new char[DoubleExtensions.MaxLength];

    [Params(0.5, 999.6, 1234567.0, 5.5e45, 1e300)]
    public double Amount { get; set; }

    [Benchmark(Baseline = true)]
    public string MakeString() => DoubleExtensions.MakeString(Amount, true);

    [Benchmark]
    public int IntoBuffer()
    {
        DoubleExtensions.TryMakeString(Amount, true, buffer, out int written);
        return written;
    }
}
