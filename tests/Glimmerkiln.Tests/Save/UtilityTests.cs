/*
 * Covers three helpers around the save data: Cloning.DeepClone, the XML form of
 * SerializableDictionary, and SaveInspector.ToJson, which turns a save file into JSON. The clone
 * and dictionary tests stay in memory. The inspector tests each make a uniquely named path in the
 * temp folder and remove it in a finally block. They pass explicit paths and never use
 * SaveDirectory, so this class does not need the Scene collection the other save tests run in.
 */
using System.Text.Json;
using System.Xml;
using System.Xml.Linq;
using System.Xml.Serialization;
using GlassClasses;
using SaveManager;
using SystemExtensions;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Save;

public class UtilityTests
{
    [Fact]
    public void A_deep_clone_shares_nothing_with_the_original_but_keeps_its_own_sharing()
    {
        var original = TwoPiecesSharingRuby();

        var copy = Cloning.DeepClone(original);

        Assert.NotSame(original, copy);
        Assert.Equal((original.money, original.level, original.timestamp), (copy.money, copy.level, copy.timestamp));
        var ruby = copy.sculptures[0].colorMaterials[0];
        Assert.NotSame(original.sculptures[0].colorMaterials[0], ruby);
        // Sharing must survive inside the copy: both pieces point to one new Ruby, which is not
        // the original's.
        Assert.Same(ruby, copy.sculptures[1].colorMaterials[1]);
        Assert.All(copy.sculptures[0].colorMaterials, m => Assert.Same(ruby, m));
        Assert.NotSame(original.sculptures[0].colorMap, copy.sculptures[0].colorMap);

        // The same rule with a bare list as the root: two entries for one object become two
        // entries for one new object.
        var list = new List<ColorMaterial> { ruby, ruby };
        var listCopy = Cloning.DeepClone(list);
        Assert.Same(listCopy[0], listCopy[1]);
        Assert.NotSame(ruby, listCopy[0]);
    }

    [Fact]
    public void The_dictionary_round_trips_through_xml_in_key_order()
    {
        // The keys are added out of alphabetical order on purpose. The XML must list b, a, c, the
        // order of adding, so the order meant here is not a sorted one.
        var map = new SerializableDictionary<string, int> { ["b"] = 2, ["a"] = 1, ["c"] = 30 };
        var serializer = new XmlSerializer(typeof(SerializableDictionary<string, int>));
        var text = new StringWriter();
        serializer.Serialize(text, map);

        var doc = XDocument.Parse(text.ToString());
        Assert.Equal("dictionary", doc.Root!.Name.LocalName);
        Assert.Equal(new[] { "b", "a", "c" }, doc.Root.Elements("item").Select(i => i.Element("key")!.Value));
        Assert.All(doc.Root.Elements("item"), i => Assert.Equal(new[] { "key", "value" }, i.Elements().Select(e => e.Name.LocalName)));

        var back = (SerializableDictionary<string, int>)serializer.Deserialize(new StringReader(text.ToString()))!;
        // Comparing lists of pairs checks the order as well as the contents.
        Assert.Equal(map.ToList(), back.ToList());

        // An empty dictionary gives a root without items, which the reader must accept as well.
        var empty = new StringWriter();
        serializer.Serialize(empty, new SerializableDictionary<string, int>());
        Assert.Empty(((SerializableDictionary<string, int>)serializer.Deserialize(new StringReader(empty.ToString()))!));
    }

    /// <summary>
    /// The rows hold the key a twice, an int where the key should be a string, and an entry element
    /// where item is expected.
    /// </summary>
    [Theory]
    [InlineData("<dictionary><item><key><string>a</string></key><value><int>1</int></value></item><item><key><string>a</string></key><value><int>2</int></value></item></dictionary>")]
    [InlineData("<dictionary><item><key><int>4</int></key><value><int>1</int></value></item></dictionary>")]
    [InlineData("<dictionary><entry><key><string>a</string></key><value><int>1</int></value></entry></dictionary>")]
    public void The_dictionary_rejects_a_repeated_key_a_wrong_type_or_a_strange_element(string xml)
    {
        var serializer = new XmlSerializer(typeof(SerializableDictionary<string, int>));
        // Any exception type will do, since XmlSerializer wraps what a type's own reading code
        // throws in an InvalidOperationException.
        Assert.ThrowsAny<Exception>(() => serializer.Deserialize(XmlReader.Create(new StringReader(xml))));
    }

    [Fact]
    public void The_inspector_lists_a_save_and_names_a_damaged_one()
    {
        string path = Path.Combine(Path.GetTempPath(), "glimmerkiln-inspect-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(path, Stream(TwoPiecesSharingRuby()));
            using var json = JsonDocument.Parse(SaveInspector.ToJson(path));
            var root = json.RootElement;
            // The round-trip date format: seven decimals, and a Z because the loaded time is UTC.
            Assert.Equal("2026-03-14T15:09:26.0000000Z", root.GetProperty("timestamp").GetString());
            Assert.Equal(1234.5, root.GetProperty("money").GetDouble());
            Assert.Equal(7, root.GetProperty("level").GetInt64());
            // Index 1 is the second piece of the fixture, which stands in slot 3.
            var piece = root.GetProperty("sculptures")[1];
            Assert.Equal(3, piece.GetProperty("slot").GetInt32());
            Assert.Equal(new[] { "Cobalt", "Ruby" }, piece.GetProperty("materials").EnumerateArray().Select(m => m.GetProperty("name").GetString()));
            Assert.Equal(64, piece.GetProperty("shapeMap").GetProperty("height").GetInt32());
            Assert.True(piece.GetProperty("finalValue").GetDouble() > 0);

            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            // Where BinaryLoad gives null and logs, the inspector throws, and its message must
            // name the file.
            var e = Assert.Throws<InvalidDataException>(() => SaveInspector.ToJson(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_inspector_reads_a_save_through_a_link_and_calls_an_empty_file_empty()
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-inspect-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "real.vbsv"), Stream(TwoPiecesSharingRuby()));
            string link = Path.Combine(dir, "link.vbsv");
            // The target is relative and is resolved from the link's own folder, not from the
            // working folder. Windows may refuse to create links without the needed privilege, and
            // the test then fails here.
            File.CreateSymbolicLink(link, "real.vbsv");
            using var json = JsonDocument.Parse(SaveInspector.ToJson(link));
            Assert.Equal(7, json.RootElement.GetProperty("level").GetInt64());

            string empty = Path.Combine(dir, "empty.vbsv");
            File.WriteAllBytes(empty, []);
            var e = Assert.Throws<InvalidDataException>(() => SaveInspector.ToJson(empty));
            // The whole message is compared, so rewording it in the inspector means changing it
            // here.
            Assert.Equal($"{empty} is not a readable save: it is empty.", e.Message);

            string dangling = Path.Combine(dir, "dangling.vbsv");
            // A link may be created before its target exists. Following it must report a missing
            // file, not unreadable data.
            File.CreateSymbolicLink(dangling, "gone.vbsv");
            Assert.Throws<FileNotFoundException>(() => SaveInspector.ToJson(dangling));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_inspector_given_a_data_folder_names_the_save_inside_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-inspect-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The folder holds no save, so the call fails, but the error must name the file looked
            // for inside it and not just the folder.
            var e = Assert.Throws<FileNotFoundException>(() => SaveInspector.ToJson(dir));
            Assert.Contains(Path.Combine(dir, "glimmerkiln.vbsv"), e.Message);
        }
        finally
        {
            // Not recursive, so this throws if the inspector left anything in the folder.
            Directory.Delete(dir);
        }
    }
}
