using GlassClasses;

namespace SaveManager;

// The saved record: when it was made, the money, the level and the shelved sculptures.
public sealed class PlayerData
{
    public DateTime timestamp;
    public double money;
    public long level;
    public List<Sculpture> sculptures;

    public PlayerData(DateTime timestamp, double money, long level, List<Sculpture> sculptures)
    {
        this.timestamp = timestamp;
        this.money = money;
        this.level = level;
        this.sculptures = sculptures;
    }
}
