/*
 * Times the writing and reading halves of a save separately, for the game's format and the
 * platform's. Setup prepares the object graphs, both serialized forms and the encoded maps, so no
 * benchmark pays for making its own input. The writers share one buffer, while the stream readers
 * each wrap a prepared array in a new stream that starts at position zero.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Save;
using SaveManager;

namespace Glimmerkiln.Bench;

/// <summary>
/// The parts of <see cref="SaveBench"/> one by one, to see where a save and load of full shelves spends its time:
/// our writer, the decoder alone, rebuilding the game's classes from decoded records, the sixteen map decodes,
/// and the platform formatter's two halves.
/// </summary>
[MemoryDiagnoser]
[GameRuntime]
public class SavePartsBench
{
    private PlayerData data = null!;
    private PlatformSaveClasses.PlayerData platformData = null!;
    private readonly MemoryStream buffer = new();
    private BinaryFormatter formatter = null!;
    private byte[] ours = null!, theirs = null!;
    private byte[][] maps = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToStderr = false;
        // Made before the Serialize call below, since PlatformFormatter also turns on the switch
        // that call needs.
        formatter = SaveBench.PlatformFormatter();
        data = SaveBench.FullSave();
        platformData = PlatformGraph.From(data);
        ours = SaveStreamWriter.ToArray(data);
        var stream = new MemoryStream();
        formatter.Serialize(stream, platformData);
        theirs = stream.ToArray();
        // Colour map then shape map for each piece: eight pieces give sixteen entries, and
        // DecodeMaps relies on this alternation.
        maps = data.sculptures.SelectMany(s => new[] { s.colorMap.EncodeToPng(), s.shapeMap.EncodeToPng() }).ToArray();
    }

    [Benchmark(Description = "our writer")]
    public long Write()
    {
        // Emptying the stream also rewinds it but keeps its capacity, so later calls don't pay for
        // growth and Length counts one save.
        buffer.SetLength(0);
        SaveStreamWriter.Write(buffer, data);
        return buffer.Length;
    }

    [Benchmark(Description = "decoder alone, our file")]
    public object Decode() => NrbfDecoder.Decode(new MemoryStream(ours, writable: false));

    [Benchmark(Description = "our reader, whole")]
    public object? Read() => SaveStreamReader.ReadPlayerData(new MemoryStream(ours, writable: false));

    [Benchmark(Description = "16 map decodes")]
    public object DecodeMaps()
    {
        Texture2D? last = null;
        for (int i = 0; i < maps.Length; i++)
        {
            // Even indices are colour maps, 32 high; odd ones are shape maps, 64 high.
            last = new Texture2D(1, i % 2 == 0 ? 32 : 64);
            SaveStreamReader.LoadMap(last, maps[i], "map", "GlassClasses.Sculpture");
        }
        return last!;
    }

    [Benchmark(Description = "platform serialize")]
    public long PlatformWrite()
    {
        buffer.SetLength(0);
        formatter.Serialize(buffer, platformData);
        return buffer.Length;
    }

    [Benchmark(Description = "platform deserialize")]
    public object PlatformRead() => formatter.Deserialize(new MemoryStream(theirs, writable: false));
}
