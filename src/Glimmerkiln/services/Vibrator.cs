/*
 * Drops haptic cues that come within the shared cooldown, never queueing them, and passes the
 * others to Haptics when the vibration switch is on.
 */
using Glimmerkiln.Engine;

namespace Glimmerkiln.Services;

/// <summary>Every haptic cue of the game, under one shared cooldown and the player's vibration switch.</summary>
public static class Vibrator
{
    /// <summary>
    /// In seconds: a cue 150 ms after the last restart is dropped, one at 200 ms passes.
    /// </summary>
    public static float MinTimeBetweenVibrations = 0.2f;
    public static GameStopwatch VibrationStopwatch = new();

    public static void PlayTransient(float intensity, float sharpness)
    {
        if (CoolingDown()) return;
        if (UIHandler.VibrationOn) Haptics.PlayTransient(intensity, sharpness);
        // Restarts with the switch off too, though nothing was played.
        VibrationStopwatch.Restart();
    }

    public static void PlayPreset(HapticPreset preset)
    {
        if (CoolingDown()) return;
        if (UIHandler.VibrationOn) Haptics.PlayPreset(preset);
        VibrationStopwatch.Restart();
    }

    public static bool CoolingDown() => (float)VibrationStopwatch.elapsedMilliseconds / 1000f < MinTimeBetweenVibrations;

    internal static void ResetStatics()
    {
        MinTimeBetweenVibrations = 0.2f;
        VibrationStopwatch = new GameStopwatch();
    }
}
