namespace Glimmerkiln.Tests.Save;

// The save's classes as the platform's binary formatter sees them: plain serializable classes with the saved
// members, maps as their PNG bytes. The tests read our stream into them; the benchmarks write and read them.
// Their fields are set by the formatter, which the compiler cannot see.
#pragma warning disable CS0649
public static class PlatformSaveClasses
{
    [Serializable]
    public sealed class PlayerData
    {
        public DateTime timestamp;
        public double money;
        public long level;
        public List<Sculpture> sculptures = [];
    }

    [Serializable]
    public sealed class Sculpture
    {
        public int slot;
        public float blowSize;
        public float shapeScore;
        public double value;
        public byte[]? colorMap;
        public byte[]? shapeMap;
        public List<ColorMaterial> colorMaterials = [];
    }

    [Serializable]
    public sealed class ColorMaterial
    {
        public string name = "";
        public float color_r, color_g, color_b;
        public double value;
    }
}
#pragma warning restore CS0649
