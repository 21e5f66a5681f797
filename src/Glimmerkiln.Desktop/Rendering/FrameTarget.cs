using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>How the renderer draws: shadows, anti-aliasing and the scale of the 3D view.</summary>
internal sealed record RenderSettings
{
    public bool Shadows { get; init; } = true;

    /// <summary>Smooth edges with a cheap pass over the finished picture, in place of multisampling.</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>A fixed scale of the window for the 3D view; none lets the renderer choose it frame by frame.</summary>
    public float? FixedScale { get; init; }
}

/// <summary>
/// The 3D view is drawn into a picture of its own, at the render scale's share of the window, and then copied to
/// the window through the anti-aliasing pass. The HUD is drawn afterwards straight into the window, so text
/// stays sharp whatever the scale.
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    private readonly Rl.Shader antialias;
    private readonly int texelSizeLocation;
    private readonly RenderSettings settings;
    private Rl.RenderTexture2D target;
    // The 3D view without its particles and trails, colour and depth, as last drawn in full.
    private Rl.RenderTexture2D backdrop;
    private bool backdropKept;

    public FrameTarget(Rl.Shader antialias, RenderSettings settings)
    {
        this.antialias = antialias;
        this.settings = settings;
        texelSizeLocation = GetShaderLocation(antialias, "texelSize");
    }

    public RenderScale Scale { get; } = new();

    /// <summary>The share of the window the next frame's 3D view is drawn at.</summary>
    public float ScaleNow => settings.FixedScale ?? Scale.Value;

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    /// <summary>Whether a kept view of the size the next frame is drawn at can be laid down.</summary>
    public bool CanRestore(int windowWidth, int windowHeight)
    {
        var (width, height) = SizeFor(windowWidth, windowHeight);
        return backdropKept && target.Texture.Width == width && target.Texture.Height == height;
    }

    private (int width, int height) SizeFor(int windowWidth, int windowHeight)
    {
        float scale = ScaleNow;
        return (Math.Max(1, (int)MathF.Round(windowWidth * scale)), Math.Max(1, (int)MathF.Round(windowHeight * scale)));
    }

    public void Begin(int windowWidth, int windowHeight)
    {
        var (width, height) = SizeFor(windowWidth, windowHeight);
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) UnloadRenderTexture(target);
            if (backdrop.Id != 0) UnloadRenderTexture(backdrop);
            target = LoadRenderTexture(width, height);
            SetTextureFilter(target.Texture, Rl.TextureFilter.Bilinear);
            SetTextureWrap(target.Texture, Rl.TextureWrap.Clamp);
            backdrop = LoadRenderTexture(width, height);
            backdropKept = false;
        }
        BeginTextureMode(target);
    }

    /// <summary>Keeps the view as drawn so far, colour and depth; call while drawing into it.</summary>
    public void KeepBackdrop()
    {
        Copy(target.Id, backdrop.Id);
        backdropKept = true;
    }

    /// <summary>Lays the kept view down again, colour and depth (see <see cref="CanRestore"/>).</summary>
    public void RestoreBackdrop() => Copy(backdrop.Id, target.Id);

    /// <summary>The kept view no longer shows the room as it is.</summary>
    public void ForgetBackdrop() => backdropKept = false;

    private void Copy(uint from, uint to)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rl.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, target.Texture.Width, target.Texture.Height, 0, 0, target.Texture.Width, target.Texture.Height,
            ColorBufferBit | DepthBufferBit);
        // The view's target is the one drawn into from here on.
        Rl.Rlgl.EnableFramebuffer(target.Id);
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    // rlgl's copy between the bound read and draw framebuffers (the binding offers it without its arguments).
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
    private const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100;

    public void End(int windowWidth, int windowHeight)
    {
        EndTextureMode();
        var source = new Rl.Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var destination = new Rl.Rectangle(0, 0, windowWidth, windowHeight);
        // The glass leaves the picture's alpha below one; the copy replaces what the window held. A picture
        // scaled up is already soft at its edges and is copied as it is.
        Rl.Rlgl.DisableColorBlend();
        bool smooth = settings.Antialias && target.Texture.Width >= windowWidth * 0.8f;
        if (smooth)
        {
            BeginShaderMode(antialias);
            SetShaderValue(antialias, texelSizeLocation, new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height), Rl.ShaderUniformDataType.Vec2);
        }
        DrawTexturePro(target.Texture, source, destination, Vector2.Zero, 0, new Rl.Color(255, 255, 255, 255));
        if (smooth) EndShaderMode();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target.Id != 0) UnloadRenderTexture(target);
        if (backdrop.Id != 0) UnloadRenderTexture(backdrop);
        target = backdrop = default;
    }
}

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
