/*
 * Times decoding a 1 by 64 PNG, a red ramp encoded once in Setup, into a new texture each call.
 */
using BenchmarkDotNet.Attributes;
using Glimmerkiln.Engine;
namespace Glimmerkiln.Bench;
[MemoryDiagnoser]
public class TmpBench
{
    private byte[] png = null!;
    [GlobalSetup] public void Setup() { var t = new Texture2D(1,64); for (int y=0;y<64;y++) t.SetPixel(0,y,new Color(y/64f,0,0,1)); png = t.EncodeToPng(); }
    [Benchmark] public bool LoadImage() => new Texture2D(1,1).LoadImage(png);
}
