using static Raylib_cs.Raylib;

namespace Glimmerkiln.Desktop;

/// <summary>
/// Haptic pulses on the first connected gamepad: the heavy left motor carries the blunt part of a pulse, the
/// light right one its sharpness. With no gamepad nothing happens here.
/// </summary>
internal sealed class GamepadRumble : IRumbleDevice
{
    private const int MaxGamepads = 4;

    private bool rumbledBefore;

    public void Rumble(HapticPulse pulse)
    {
        int pad = FirstGamepad();
        if (pad < 0) return;
        var (left, right) = Motors(pulse);
        // A raylib whose platform layer has no rumble says so once, not at every pulse.
        if (rumbledBefore) SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        SetGamepadVibration(pad, left, right, pulse.seconds);
        if (rumbledBefore) SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        rumbledBefore = true;
    }

    internal static (float left, float right) Motors(HapticPulse pulse) =>
        (pulse.intensity * (1f - 0.5f * pulse.sharpness), pulse.intensity * (0.5f + 0.5f * pulse.sharpness));

    private static int FirstGamepad()
    {
        for (int i = 0; i < MaxGamepads; i++)
            if (IsGamepadAvailable(i)) return i;
        return -1;
    }
}
