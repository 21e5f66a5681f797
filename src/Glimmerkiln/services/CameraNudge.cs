using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Services;

/// <summary>
/// Shakes the main camera's drawn view slightly while a haptic pulse lasts, so a desktop player without a
/// gamepad still feels the tools; never with reduced motion. Only the picture moves: rays through the pointer
/// keep the camera's pose.
/// </summary>
public sealed class CameraNudge : SingleInstanceComponent<CameraNudge>
{
    /// <summary>How far, in metres, a pulse of full intensity moves the eye.</summary>
    public float maxOffset = 0.012f;

    /// <summary>Fast enough to read as a shudder, not as the camera drifting.</summary>
    public float shakeFrequency = 18f;

    private Camera? camera;
    private float amplitude;
    private float duration;
    private float elapsed;

    protected override void Update()
    {
        camera ??= GetComponent<Camera>() ?? throw new InvalidOperationException("The camera nudge sits on a camera.");
        if (PlayerOptions.ReducedMotion) elapsed = duration;
        if (elapsed >= duration)
        {
            camera.nudge = Vector3.Zero;
            return;
        }
        elapsed += Time.deltaTime;
        float fade = MathF.Max(0f, 1f - elapsed / duration);
        float phase = elapsed * shakeFrequency * MathF.Tau;
        var sideways = new Vector3(MathF.Sin(phase), 0.6f * MathF.Cos(phase * 1.3f), 0f);
        camera.nudge = transform.TransformDirection(sideways) * (amplitude * fade);
    }

    /// <summary>A stronger pulse takes over a weaker one still running.</summary>
    public void Nudge(HapticPulse pulse)
    {
        // Reduced motion: the view never shudders; the gamepad's rumble still answers.
        if (PlayerOptions.ReducedMotion) return;
        float strength = maxOffset * pulse.intensity;
        bool running = elapsed < duration;
        if (running && strength < amplitude * (1f - elapsed / duration)) return;
        amplitude = strength;
        // At least a few frames, so even the shortest pulse shows.
        duration = MathF.Max(pulse.seconds, 0.1f);
        elapsed = 0f;
    }

    internal static void ResetStatics() => instance = null;
}
