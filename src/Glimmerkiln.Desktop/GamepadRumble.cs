using static Raylib_cs.Raylib;

namespace Glimmerkiln.Desktop;

/// <summary>
/// Haptic pulses on the first connected gamepad: the heavy left motor carries the blunt part of a pulse, the
/// light right one its sharpness. With no gamepad nothing happens here.
/// </summary>
internal sealed class GamepadRumble
{
    private const int MaxGamepads = 4;

    private bool rumbledBefore;

    /// <summary>One pulse: how strong (0..1), how sharp (0..1) and how long.</summary>
    public void Rumble(float intensity, float sharpness, float seconds)
    {
        int pad = FirstGamepad();
        if (pad < 0) return;
        var (left, right) = Motors(intensity, sharpness);
        // A raylib whose platform layer has no rumble says so once, not at every pulse.
        if (rumbledBefore) SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        SetGamepadVibration(pad, left, right, seconds);
        if (rumbledBefore) SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        rumbledBefore = true;
    }

    internal static (float left, float right) Motors(float intensity, float sharpness) =>
        (intensity * (1f - 0.5f * sharpness), intensity * (0.5f + 0.5f * sharpness));

    private static int FirstGamepad()
    {
        for (int i = 0; i < MaxGamepads; i++)
            if (IsGamepadAvailable(i)) return i;
        return -1;
    }
}
