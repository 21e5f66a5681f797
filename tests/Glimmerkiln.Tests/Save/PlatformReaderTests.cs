using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using GlassClasses;
using SaveManager;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Save;

// Our stream read by the platform's own binary formatter into classes of the same names and members, so a save of
// ours stays a stream the platform could have written: the other way round from PlatformStreamTests.
[Collection("Scene")]
public class PlatformReaderTests
{
    [Fact]
    public void The_platform_formatter_reads_our_save_with_its_sharing_and_maps()
    {
        var saved = TwoPiecesSharingRuby();
        saved.sculptures.Add(new Sculpture(5, 1, 0.25f, 2, Piece(5).colorMap, Piece(5).shapeMap, []));

        var read = ReadWithThePlatformFormatter(Stream(saved));

        Assert.Equal((saved.timestamp, DateTimeKind.Utc, 1234.5, 7L), (read.timestamp, read.timestamp.Kind, read.money, read.level));
        Assert.Equal(saved.sculptures.Select(s => (s.slot, s.blowSize, s.shapeScore, s.value)), read.sculptures.Select(s => (s.slot, s.blowSize, s.shapeScore, s.value)));
        for (int i = 0; i < saved.sculptures.Count; i++)
        {
            Assert.Equal(saved.sculptures[i].colorMap.encodedPng.ToArray(), read.sculptures[i].colorMap);
            Assert.Equal(saved.sculptures[i].shapeMap.encodedPng.ToArray(), read.sculptures[i].shapeMap);
            Assert.Equal(saved.sculptures[i].colorMaterials.Select(m => (m.name, m.color.r, m.color.g, m.color.b, m.value)),
                read.sculptures[i].colorMaterials.Select(m => (m.name, m.color_r, m.color_g, m.color_b, m.value)));
        }
        var ruby = read.sculptures[0].colorMaterials[0];
        Assert.All(read.sculptures[0].colorMaterials, m => Assert.Same(ruby, m));
        Assert.Same(ruby, read.sculptures[1].colorMaterials[1]);
        Assert.Empty(read.sculptures[2].colorMaterials);
    }

    private static PlatformSaveClasses.PlayerData ReadWithThePlatformFormatter(byte[] stream)
    {
        // Switched off by default, as it should be; this process turns it on only to read a stream of its own.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
#pragma warning disable SYSLIB0011
        var formatter = new BinaryFormatter { Binder = new ToPlatformClasses() };
        return (PlatformSaveClasses.PlayerData)formatter.Deserialize(new MemoryStream(stream));
#pragma warning restore SYSLIB0011
    }

    // The game's saved classes as the names in the stream give them, under the platform classes' own names.
    private sealed class ToPlatformClasses : SerializationBinder
    {
        private static readonly Dictionary<string, Type> Classes = new()
        {
            [SaveFormat.PlayerDataClass] = typeof(PlatformSaveClasses.PlayerData),
            [SaveFormat.SculptureClass] = typeof(PlatformSaveClasses.Sculpture),
            [SaveFormat.MaterialClass] = typeof(PlatformSaveClasses.ColorMaterial),
            [SaveFormat.ListOf(SaveFormat.SculptureClass, SaveFormat.Library)] = typeof(List<PlatformSaveClasses.Sculpture>),
            [SaveFormat.ListOf(SaveFormat.MaterialClass, SaveFormat.Library)] = typeof(List<PlatformSaveClasses.ColorMaterial>),
        };

        public override Type BindToType(string assemblyName, string typeName) =>
            Classes.TryGetValue(typeName, out var type) ? type : throw new SerializationException($"The stream names {typeName} from {assemblyName}.");
    }
}
