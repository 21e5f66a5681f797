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

    public FrameTarget(Rl.Shader antialias, RenderSettings settings)
    {
        this.antialias = antialias;
        this.settings = settings;
        texelSizeLocation = GetShaderLocation(antialias, "texelSize");
    }

    public RenderScale Scale { get; } = new();

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    public void Begin(int windowWidth, int windowHeight)
    {
        Scale.Observe(GetFrameTime());
        float scale = settings.FixedScale ?? Scale.Value;
        int width = Math.Max(1, (int)MathF.Round(windowWidth * scale));
        int height = Math.Max(1, (int)MathF.Round(windowHeight * scale));
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) UnloadRenderTexture(target);
            target = LoadRenderTexture(width, height);
            SetTextureFilter(target.Texture, Rl.TextureFilter.Bilinear);
            SetTextureWrap(target.Texture, Rl.TextureWrap.Clamp);
        }
        BeginTextureMode(target);
    }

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
        target = default;
    }
}

/// <summary>
/// Chooses the share of the window the 3D view is drawn at, so frames keep to 60 a second on a slow renderer:
/// a run of slow frames steps the scale down; a long calm steps it back up, and a step up that proves too much
/// waits longer before it is tried again.
/// </summary>
internal sealed class RenderScale
{
    private static readonly float[] Steps = { 1f, 0.85f, 0.72f, 0.6f, 0.5f };
    private const int Window = 30;
    private const float CappedBudget = 1f / 60f * 1.06f;
    // Frames that finish early show the loop is not held to 60 a second; then the budget leaves a margin.
    private const float UncappedBudget = 0.0145f;
    private const float FirstProbeDelay = 2f;
    private const float LongestProbeDelay = 32f;

    private int step;
    private int frames;
    private int slow;
    private int quick;
    private float calm;
    private float probeDelay = FirstProbeDelay;
    private float sinceStepUp = float.MaxValue;

    public float Value => Steps[step];

    public void Observe(float frameSeconds)
    {
        if (frameSeconds <= 0) return;
        frames++;
        if (frameSeconds > (quick * 5 > frames ? UncappedBudget : CappedBudget)) slow++;
        if (frameSeconds < 0.015f) quick++;
        calm += frameSeconds;
        sinceStepUp += frameSeconds;
        if (frames < Window) return;

        if (slow >= 3 && step < Steps.Length - 1)
        {
            // A step up that soon proves too much is tried again only after a longer calm.
            if (sinceStepUp < 3f) probeDelay = MathF.Min(probeDelay * 2, LongestProbeDelay);
            step++;
            calm = 0;
        }
        else if (slow > 0)
        {
            calm = 0;
        }
        else if (calm >= probeDelay && step > 0)
        {
            step--;
            calm = 0;
            sinceStepUp = 0;
        }
        if (sinceStepUp > 10f) probeDelay = FirstProbeDelay;
        frames = slow = quick = 0;
    }
}
