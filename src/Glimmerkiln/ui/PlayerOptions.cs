using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// The options page's settings, kept in the preferences and applied the moment they change: the three volumes
/// (the sound switch stays the master mute), hold to toggle and the pointer's speed, the text size, reduced
/// motion, the material names on the drops and the language. <see cref="Apply"/> reads them all at start.
/// </summary>
public static class PlayerOptions
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string AmbienceVolumeKey = "AmbienceVolume";
    public const string HoldToToggleKey = "HoldToToggle";
    public const string PointerSpeedKey = "PointerSpeed";
    public const string TextSizeKey = "TextSize";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string MaterialNamesKey = "ShowMaterialNames";

    /// <summary>The text sizes offered, in per cent of the usual size.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>Pointer speed in per cent of the usual speed: from half to twice, in steps of ten.</summary>
    public const int MinPointerSpeed = 50;
    public const int MaxPointerSpeed = 200;
    public const int PointerSpeedStep = 10;

    /// <summary>No camera shudder, and hints and buttons that stand still instead of pulsing.</summary>
    public static bool ReducedMotion { get; private set; }

    /// <summary>A falling drop carries its material's emblem and name, and the piece's panel marks each material with it.</summary>
    public static bool ShowMaterialNames { get; private set; }

    /// <summary>Rises whenever an option changes, so what shows an option can follow it without asking every frame.</summary>
    public static int Version { get; private set; }

    public static int MasterVolume => Percent(MasterVolumeKey);
    public static int EffectsVolume => Percent(EffectsVolumeKey);
    public static int AmbienceVolume => Percent(AmbienceVolumeKey);
    public static bool HoldToToggle => Preferences.GetInt(HoldToToggleKey, 0) == 1;
    public static int PointerSpeed => Math.Clamp(Preferences.GetInt(PointerSpeedKey, 100), MinPointerSpeed, MaxPointerSpeed);

    /// <summary>The text size in per cent: one of <see cref="TextSizes"/>; anything else stored reads as 100.</summary>
    public static int TextSize => Array.IndexOf(TextSizes, Preferences.GetInt(TextSizeKey, 100)) >= 0 ? Preferences.GetInt(TextSizeKey, 100) : 100;

    /// <summary>Puts every stored option into effect: at start, and after each change.</summary>
    public static void Apply()
    {
        Sound.masterVolume = MasterVolume / 100f;
        Sound.effectsVolume = EffectsVolume / 100f;
        Sound.ambienceVolume = AmbienceVolume / 100f;
        PointerOptions.holdToToggle = HoldToToggle;
        PointerOptions.pointerSpeed = PointerSpeed / 100f;
        Ui.textScale = TextSize / 100f;
        ReducedMotion = Preferences.GetInt(ReducedMotionKey, 0) == 1;
        ShowMaterialNames = Preferences.GetInt(MaterialNamesKey, 0) == 1;
        Version++;
    }

    /// <summary>Keeps a volume or the pointer's speed, in per cent, and puts it into effect.</summary>
    public static void SetPercent(string key, int percent)
    {
        int clamped = Clamped(key, percent);
        if (Preferences.GetInt(key, -1) == clamped) return;
        Preferences.SetInt(key, clamped);
        Apply();
    }

    /// <summary>
    /// Puts a volume or the pointer's speed into effect without keeping it, while a slider is being dragged:
    /// the preferences file is written once, when the drag ends (<see cref="SetPercent"/>).
    /// </summary>
    public static void Preview(string key, int percent)
    {
        float share = Clamped(key, percent) / 100f;
        switch (key)
        {
            case MasterVolumeKey: Sound.masterVolume = share; break;
            case EffectsVolumeKey: Sound.effectsVolume = share; break;
            case AmbienceVolumeKey: Sound.ambienceVolume = share; break;
            case PointerSpeedKey: PointerOptions.pointerSpeed = share; break;
        }
    }

    public static void Toggle(string key)
    {
        Preferences.SetInt(key, Preferences.GetInt(key, 0) == 1 ? 0 : 1);
        Apply();
    }

    /// <summary>Speaks <paramref name="code"/> from now on, kept for the next start, every text shown said again in it.</summary>
    public static void SetLanguage(string code)
    {
        GameTexts.Choose(code);
        Apply();
    }

    /// <summary>The next text size after the one in use, back to the first after the last.</summary>
    public static void NextTextSize()
    {
        int next = TextSizes[(Array.IndexOf(TextSizes, TextSize) + 1) % TextSizes.Length];
        Preferences.SetInt(TextSizeKey, next);
        Apply();
    }

    internal static void ResetStatics()
    {
        ReducedMotion = false;
        ShowMaterialNames = false;
        Version = 0;
    }

    private static int Clamped(string key, int percent) =>
        key == PointerSpeedKey ? Math.Clamp(percent, MinPointerSpeed, MaxPointerSpeed) : Math.Clamp(percent, 0, 100);

    private static int Percent(string key) => Math.Clamp(Preferences.GetInt(key, 100), 0, 100);
}
