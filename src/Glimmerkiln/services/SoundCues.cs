using Glimmerkiln.Engine;

namespace Glimmerkiln.Services;

/// <summary>The names of the workshop's sounds, as the game raises them through <see cref="Sound"/>.</summary>
public static class SoundCues
{
    public const string ShovelScrape = "shovel.scrape";
    public const string DropChime = "drop.chime";
    public const string BlowBreath = "blow.breath";
    public const string TongsHiss = "tongs.hiss";
    public const string TorchRoar = "torch.roar";
    public const string CoinTinkle = "coin.tinkle";
    public const string ButtonClick = Sound.ButtonClick;
    public const string FurnaceHum = "furnace.hum";

    /// <summary>The chime rings higher for a more valuable drop: an octave between the cheapest and the best.</summary>
    public static float ChimePitch(double value, double highest) =>
        highest > 0 && value > 0 ? 1f + (float)Math.Clamp(value / highest, 0, 1) : 1f;
}
