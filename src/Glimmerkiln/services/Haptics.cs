using Glimmerkiln.Engine;

namespace Glimmerkiln.Services;

public enum HapticPreset { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>One rumble: how strong (0..1), how sharp (0..1: a short buzz rather than a long thud) and how long.</summary>
public readonly record struct HapticPulse(float intensity, float sharpness, float seconds)
{
    /// <summary>A transient pulse: sharper pulses are shorter.</summary>
    public static HapticPulse Transient(float intensity, float sharpness)
    {
        float i = Math.Clamp(intensity, 0f, 1f), s = Math.Clamp(sharpness, 0f, 1f);
        return new HapticPulse(i, s, 0.06f + 0.1f * (1f - s));
    }

    public static HapticPulse Preset(HapticPreset preset) => preset switch
    {
        HapticPreset.Selection => new(0.3f, 0.9f, 0.05f),
        HapticPreset.Success => new(0.7f, 0.5f, 0.25f),
        HapticPreset.Warning => new(0.8f, 0.4f, 0.3f),
        HapticPreset.Failure => new(1f, 0.3f, 0.4f),
        HapticPreset.LightImpact => new(0.35f, 0.6f, 0.06f),
        HapticPreset.MediumImpact => new(0.6f, 0.5f, 0.09f),
        HapticPreset.HeavyImpact => new(1f, 0.3f, 0.12f),
        HapticPreset.RigidImpact => new(0.8f, 1f, 0.05f),
        _ => new(0.5f, 0.1f, 0.12f),
    };
}

/// <summary>The rumble motors of the machine the game runs on: a gamepad on the desktop.</summary>
public interface IRumbleDevice
{
    void Rumble(HapticPulse pulse);
}

/// <summary>No motors at all (no gamepad, headless runs): the pulse is felt through the camera's nudge only.</summary>
public sealed class NoRumble : IRumbleDevice
{
    public void Rumble(HapticPulse pulse) { }
}

/// <summary>
/// Plays the haptic cues the game asks for: a transient pulse or a preset pattern becomes one rumble of the
/// device and a slight nudge of the main camera, both scaled by the cue's intensity.
/// </summary>
public static class Haptics
{
    /// <summary>The motors; the desktop supplies its gamepad. Not part of a scene, so a new scene keeps it.</summary>
    public static IRumbleDevice Device { get; set; } = new NoRumble();

    public static void PlayTransient(float intensity, float sharpness) => Play(HapticPulse.Transient(intensity, sharpness));

    public static void PlayPreset(HapticPreset preset) => Play(HapticPulse.Preset(preset));

    private static void Play(HapticPulse pulse)
    {
        try
        {
            Device.Rumble(pulse);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // A gamepad pulled out mid-pulse: the nudge still answers, and the next cue asks again.
            Log.Warning("The gamepad could not rumble: " + e.Message);
        }
        CameraNudge.instance?.Nudge(pulse);
    }
}
