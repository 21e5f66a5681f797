namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Chooses the share of the window the 3D view is drawn at, so frames keep to 60 a second on a slow renderer. It
/// watches the work of each frame (not the wait for the next): a few slow frames step the scale down at once, as
/// far as their cost says is needed; a calm steps it back up one step, but only when even the slowest recent frame
/// would still fit at the larger share, and a step up that proves too much waits longer before it is tried again.
/// It is a safety net: a window of up to full HD keeps at least three quarters of its size, so the picture never
/// turns coarse; only a bigger one may go further, down to about a third, where its 3D view still has the pixels
/// of a small window.
/// </summary>
internal sealed class RenderScale
{
    private static readonly float[] Steps = { 1f, 0.875f, 0.75f, 0.6f, 0.5f, 0.42f, 0.35f };
    // Windows of up to this many pixels (1920 x 1080 either way up, with room) go no lower than three quarters.
    private const int FullHdPixels = 2_100_000;
    private const float ThreeQuarters = 0.75f;
    // A frame's work above this is slow: it leaves no room to keep 60 frames a second on a busy machine.
    private const float SlowFrame = 0.0135f;
    private const int SlowFramesToStepDown = 3;
    private const int Window = 30;
    private const float FirstProbeDelay = 2f;
    private const float LongestProbeDelay = 32f;

    private int step;
    private int frames;
    private int slow;
    private float slowTotal;
    private float slowest;
    private float calm;
    private float probeDelay = FirstProbeDelay;
    private float sinceStepUp = float.MaxValue;

    public float Value => Steps[step];

    /// <param name="workSeconds">The frame's logic and drawing, without the wait for the next frame.</param>
    /// <param name="frameSeconds">The time from this frame's start to the next's, wait included.</param>
    /// <param name="windowPixels">The window's size in pixels, which sets how far down the scale may go.</param>
    public void Observe(float workSeconds, float frameSeconds, int windowPixels)
    {
        if (workSeconds <= 0) return;
        frames++;
        slowest = MathF.Max(slowest, workSeconds);
        calm += frameSeconds;
        sinceStepUp += frameSeconds;
        if (workSeconds > SlowFrame)
        {
            slow++;
            slowTotal += workSeconds;
            calm = 0;
        }

        if (slow >= SlowFramesToStepDown)
        {
            StepDown(slowTotal / slow, windowPixels);
            NewWindow();
            return;
        }
        if (frames < Window) return;
        if (sinceStepUp > 10f) probeDelay = FirstProbeDelay;
        if (calm >= probeDelay && step > 0 && slowest * Cost(Steps[step - 1]) / Cost(Steps[step]) <= SlowFrame)
        {
            step--;
            calm = 0;
            sinceStepUp = 0;
        }
        NewWindow();
    }

    // Frames this slow would fit at a share whose pixels are fewer by the ratio of the budget to their cost; the
    // whole frame is taken to scale with the 3D view's pixels, so this steps down at least as far as needed.
    private void StepDown(float typicalSlow, int windowPixels)
    {
        int lowest = LowestStep(windowPixels);
        if (step >= lowest) return;
        // A step up that soon proves too much is tried again only after a longer calm.
        if (sinceStepUp < 3f) probeDelay = MathF.Min(probeDelay * 2, LongestProbeDelay);
        float wanted = Cost(Steps[step]) * SlowFrame / typicalSlow;
        do step++;
        while (step < lowest && Cost(Steps[step]) > wanted);
        calm = 0;
    }

    private static int LowestStep(int windowPixels) =>
        windowPixels <= FullHdPixels ? Array.IndexOf(Steps, ThreeQuarters) : Steps.Length - 1;

    private static float Cost(float share) => share * share;

    private void NewWindow()
    {
        frames = slow = 0;
        slowTotal = slowest = 0;
    }
}
