using Glimmerkiln.Engine;

public enum HapticPreset { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>Plays haptic pulses on the device.</summary>
public interface IHaptics
{
    void PlayTransient(float intensity, float sharpness);
    void PlayPreset(HapticPreset preset);
}

/// <summary>Where no haptics device exists: pulses are counted, nothing is felt.</summary>
public sealed class SilentHaptics : IHaptics
{
    public int Played { get; private set; }
    public void PlayTransient(float intensity, float sharpness) => Played++;
    public void PlayPreset(HapticPreset preset) => Played++;
}

/// <summary>Every haptic cue of the game, under one shared cooldown and the player's vibration switch.</summary>
public static class Vibrator
{
    public static float MinTimeBetweenVibrations = 0.2f;
    public static GameStopwatch VibrationStopwatch = new();

    /// <summary>The device that plays the pulses; the desktop supplies a gamepad rumble.</summary>
    public static IHaptics Haptics = new SilentHaptics();

    public static void PlayTransient(float intensity, float sharpness) =>
        Play(() => Haptics.PlayTransient(intensity, sharpness));

    public static void PlayPreset(HapticPreset preset) => Play(() => Haptics.PlayPreset(preset));

    public static bool CoolingDown() => (float)VibrationStopwatch.ElapsedMilliseconds / 1000f < MinTimeBetweenVibrations;

    internal static void ResetStatics()
    {
        MinTimeBetweenVibrations = 0.2f;
        VibrationStopwatch = new GameStopwatch();
        Haptics = new SilentHaptics();
    }

    private static void Play(Action pulse)
    {
        if (CoolingDown()) return;
        if (UIHandler.VibrationOn) pulse();
        VibrationStopwatch.Restart();
    }
}
