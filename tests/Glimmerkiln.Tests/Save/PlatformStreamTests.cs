/*
 * Loads a save written by the platform's binary formatter and checks that the values, the maps and
 * the sharing of materials survive. The stream is held as Base64 text, written to a SaveDirectory
 * and read through DataSerialization.BinaryLoad, the same way as a player's file. What it should
 * hold is compared with the pieces and the time stamp of SaveFixtures, so the two have to change
 * together. MutationTests also uses the stream as one of the saves it damages.
 */
using Glimmerkiln.Engine;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Save;

/// <summary>
/// Log.recent and the save path are shared with the other save tests, and classes in one collection
/// do not run at the same time.
/// </summary>
[Collection("Scene")]
public class PlatformStreamTests
{
    // Written by the platform's own binary formatter from classes of the same names and members: three pieces in a
    // list with room for four, Ruby shared by reference across both first pieces, the third with no materials.
    internal const string PlatformWritten =
        "AAEAAAD/////AQAAAAAAAAAMAgAAAEJHbGltbWVya2lsbiwgVmVyc2lvbj0xLjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1Ymxp" +
        "Y0tleVRva2VuPW51bGwFAQAAABZTYXZlTWFuYWdlci5QbGF5ZXJEYXRhBAAAAAl0aW1lc3RhbXAFbW9uZXkFbGV2ZWwKc2N1bHB0" +
        "dXJlcwAAAAMNBgl/U3lzdGVtLkNvbGxlY3Rpb25zLkdlbmVyaWMuTGlzdGAxW1tHbGFzc0NsYXNzZXMuU2N1bHB0dXJlLCBHbGlt" +
        "bWVya2lsbiwgVmVyc2lvbj0xLjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1YmxpY0tleVRva2VuPW51bGxdXQIAAAAA15Su24He" +
        "SAAAAAAASpNABwAAAAAAAAAJAwAAAAQDAAAAf1N5c3RlbS5Db2xsZWN0aW9ucy5HZW5lcmljLkxpc3RgMVtbR2xhc3NDbGFzc2Vz" +
        "LlNjdWxwdHVyZSwgR2xpbW1lcmtpbG4sIFZlcnNpb249MS4wLjAuMCwgQ3VsdHVyZT1uZXV0cmFsLCBQdWJsaWNLZXlUb2tlbj1u" +
        "dWxsXV0DAAAABl9pdGVtcwVfc2l6ZQhfdmVyc2lvbgQAABhHbGFzc0NsYXNzZXMuU2N1bHB0dXJlW10CAAAACAgJBAAAAAMAAAAD" +
        "AAAABwQAAAAAAQAAAAQAAAAEFkdsYXNzQ2xhc3Nlcy5TY3VscHR1cmUCAAAACQUAAAAJBgAAAAkHAAAACgUFAAAAFkdsYXNzQ2xh" +
        "c3Nlcy5TY3VscHR1cmUHAAAABHNsb3QIYmxvd1NpemUKc2hhcGVTY29yZQV2YWx1ZQhjb2xvck1hcAhzaGFwZU1hcA5jb2xvck1h" +
        "dGVyaWFscwAAAAAHBwMICwsGAgKDAVN5c3RlbS5Db2xsZWN0aW9ucy5HZW5lcmljLkxpc3RgMVtbR2xhc3NDbGFzc2VzLkNvbG9y" +
        "TWF0ZXJpYWwsIEdsaW1tZXJraWxuLCBWZXJzaW9uPTEuMC4wLjAsIEN1bHR1cmU9bmV1dHJhbCwgUHVibGljS2V5VG9rZW49bnVs" +
        "bF1dAgAAAAAAAADsUXg/mpkZPwAAAAAAQDRACQgAAAAJCQAAAAkKAAAAAQYAAAAFAAAAAwAAAOxReD+amRk/AAAAAABANEAJCAAA" +
        "AAkJAAAACQ0AAAABBwAAAAUAAAAFAAAAAACAPwAAgD8AAAAAAADwPwkIAAAACQkAAAAJEAAAAA8IAAAATgAAAAKJUE5HDQoaCgAA" +
        "AA1JSERSAAAAAQAAACAIBgAAANPlEhoAAAAVSURBVHheY/jxgKGZ6Qcjw//BSQAAAf4/ouV3+IoAAAAASUVORK5CYIIPCQAAAFUA" +
        "AAACiVBORw0KGgoAAAANSUhEUgAAAAEAAABACAYAAADbER1AAAAAHElEQVR4XmNoZGD4z8TEwMAwSpAYBgz/GRj+AwB+zAR3k1Cd" +
        "2AAAAABJRU5ErkJgggQKAAAAgwFTeXN0ZW0uQ29sbGVjdGlvbnMuR2VuZXJpYy5MaXN0YDFbW0dsYXNzQ2xhc3Nlcy5Db2xvck1h" +
        "dGVyaWFsLCBHbGltbWVya2lsbiwgVmVyc2lvbj0xLjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1YmxpY0tleVRva2VuPW51bGxd" +
        "XQMAAAAGX2l0ZW1zBV9zaXplCF92ZXJzaW9uBAAAHEdsYXNzQ2xhc3Nlcy5Db2xvck1hdGVyaWFsW10CAAAACAgJEQAAAAQAAAAE" +
        "AAAAAQ0AAAAKAAAACRIAAAACAAAAAgAAAAEQAAAACgAAAAkTAAAAAAAAAAAAAAAHEQAAAAABAAAABAAAAAQaR2xhc3NDbGFzc2Vz" +
        "LkNvbG9yTWF0ZXJpYWwCAAAACRQAAAAJFAAAAAkUAAAACRQAAAAHEgAAAAABAAAABAAAAAQaR2xhc3NDbGFzc2VzLkNvbG9yTWF0" +
        "ZXJpYWwCAAAACRUAAAAJFAAAAA0CBxMAAAAAAQAAAAAAAAAEGkdsYXNzQ2xhc3Nlcy5Db2xvck1hdGVyaWFsAgAAAAUUAAAAGkds" +
        "YXNzQ2xhc3Nlcy5Db2xvck1hdGVyaWFsBQAAAARuYW1lB2NvbG9yX3IHY29sb3JfZwdjb2xvcl9iBXZhbHVlAQAAAAALCwsGAgAA" +
        "AAYXAAAABFJ1YnnNzEw/zczMPc3MTD4AAAAAAAAsQAEVAAAAFAAAAAYYAAAABkNvYmFsdM3MzD3NzEw+ZmZmPwAAAAAAAAxACw==" +
        "";

    [Fact]
    public void A_save_the_platform_formatter_wrote_loads_with_its_sharing_and_maps()
    {
        using var dir = new SaveDirectory();
        File.WriteAllBytes(dir.SavePath, Convert.FromBase64String(PlatformWritten));

        var loaded = DataSerialization.BinaryLoad(Master.saveFileName, false);

        Assert.NotNull(loaded);
        Assert.Empty(Log.recent);
        // The kind is compared on its own because two DateTime values are equal when their ticks
        // match, whatever their kinds.
        Assert.Equal((Stamp, DateTimeKind.Utc, 1234.5, 7L), (loaded.timestamp, loaded.timestamp.Kind, loaded.money, loaded.level));
        // The list's array has four places but its size is 3, so the spare place must not turn up
        // as a fourth, null piece.
        Assert.Equal(new[] { 0, 3, 5 }, loaded.sculptures.Select(s => s.slot));
        var first = loaded.sculptures[0];
        Assert.Equal((0.97f, 0.6f, 20.25), (first.blowSize, first.shapeScore, first.value));
        // Compares decoded pixels and not PNG bytes, so the test does not depend on how an encoder
        // packs the image.
        Assert.Equal(Piece(0).colorMap.GetPixels32(), first.colorMap.GetPixels32());
        Assert.Equal(Piece(0).shapeMap.GetPixels32(), first.shapeMap.GetPixels32());
        Assert.Equal(4, first.colorMaterials.Count);
        // Same asks for one object and not merely equal ones. Ruby is stored once and referred to
        // from both pieces, and a loader that built a copy per reference would fail here and on
        // the next line.
        Assert.All(first.colorMaterials, m => Assert.Same(first.colorMaterials[0], m));
        Assert.Same(first.colorMaterials[0], loaded.sculptures[1].colorMaterials[1]);
        Assert.Equal(new[] { "Cobalt", "Ruby" }, loaded.sculptures[1].GetMaterialNames());
        // The stream stores only red, green and blue for a material, so alpha comes back as 0.
        Assert.Equal(0f, first.colorMaterials[0].color.a);
        // A piece without materials must get an empty list and not null.
        Assert.Empty(loaded.sculptures[2].colorMaterials);
    }
}
