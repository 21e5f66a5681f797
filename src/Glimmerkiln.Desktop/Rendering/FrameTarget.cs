using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The 3D view is drawn into a picture of its own, at the render scale's share of the window, and then copied to
/// the window through the anti-aliasing pass. The HUD is drawn afterwards over it, so text stays sharp whatever
/// the scale.
/// <para>
/// A frame drawn whole goes straight to the window. While the camera stands still, frames are composed instead
/// in a picture of the window's size that is kept from frame to frame: the view's picture, kept too, is drawn
/// again only where it changed, the copy through the anti-aliasing pass and the HUD go only there, and the
/// composed picture is then copied to the window whole (a window's buffer is not kept from one frame to the
/// next on every system).
/// </para>
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    // How far the smoothing pass reads round a pixel, in the view's pixels: its four neighbours, and scaled up
    // a pixel's bilinear neighbours as well. Scaled up without it, the bilinear neighbours.
    private const int SmoothingReach = 2;
    private const int ScalingReach = 2;

    private readonly Rl.Shader antialias, antialiasScaled;
    private readonly int texelSizeLocation, scaledTexelSizeLocation;
    private readonly RenderSettings settings;
    private Rl.RenderTexture2D target;
    // The view without its particles and trails, colour and depth, as last drawn.
    private Rl.RenderTexture2D backdrop;
    private bool backdropHolds;
    // The window's picture as composed in the last frame drawn so.
    private Rl.RenderTexture2D composed;
    private bool composedHolds;
    private int heldWidth, heldHeight;

    public FrameTarget(Rl.Shader antialias, Rl.Shader antialiasScaled, RenderSettings settings)
    {
        this.antialias = antialias;
        this.antialiasScaled = antialiasScaled;
        this.settings = settings;
        texelSizeLocation = GetShaderLocation(antialias, "texelSize");
        scaledTexelSizeLocation = GetShaderLocation(antialiasScaled, "texelSize");
    }

    public RenderScale Scale { get; } = new();

    /// <summary>The share of the window the next frame's 3D view is drawn at.</summary>
    public float ScaleNow => settings.FixedScale ?? Scale.Value;

    /// <summary>
    /// Where the window's back buffer can be shown in parts without a swap: then it is the composed picture
    /// itself, kept as long as no frame swaps it away.
    /// </summary>
    public SubBufferCopy? InPlace { get; set; }

    /// <summary>The next frame presented shows the whole window, though drawn in parts; cleared once it has.</summary>
    public bool ShowWhole { get; set; }

    /// <summary>
    /// Whether the window's back buffer holds the picture last presented, at this window's size: it was shown in
    /// place (<see cref="InPlace"/>) and never swapped away since.
    /// </summary>
    public bool Holds(int windowWidth, int windowHeight) =>
        InPlace != null && composedHolds && heldWidth == windowWidth && heldHeight == windowHeight;

    /// <summary>Shows the whole back buffer again, as held (see <see cref="Holds"/>), without drawing anything.</summary>
    public void ShowAgain(int windowWidth, int windowHeight)
    {
        InPlace!.Show(new PixelRect(0, 0, windowWidth, windowHeight));
        ShowWhole = false;
    }

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    /// <summary>
    /// Whether the view's picture and the composed window, both as last drawn, are of the sizes the next frame
    /// is drawn at, so that it may draw only what changed.
    /// </summary>
    public bool CanDrawPart(int windowWidth, int windowHeight)
    {
        var (width, height) = SizeFor(windowWidth, windowHeight);
        return composedHolds && target.Texture.Width == width && target.Texture.Height == height
            && heldWidth == windowWidth && heldHeight == windowHeight;
    }

    private (int width, int height) SizeFor(int windowWidth, int windowHeight)
    {
        float scale = ScaleNow;
        return (Math.Max(1, (int)MathF.Round(windowWidth * scale)), Math.Max(1, (int)MathF.Round(windowHeight * scale)));
    }

    private bool Smooth(int windowWidth) => settings.Antialias && target.Texture.Width >= windowWidth * 0.8f;

    /// <summary>The view's pixels that hold the window's pixels of <paramref name="window"/>, rounded outward.</summary>
    public void ToView(DirtyRegion window, DirtyRegion view, int windowWidth, int windowHeight)
    {
        var (width, height) = SizeFor(windowWidth, windowHeight);
        view.Reset(width, height);
        if (window.Whole)
        {
            view.AddWhole();
            return;
        }
        float sx = width / (float)windowWidth, sy = height / (float)windowHeight;
        foreach (var r in window.Rects)
            view.Add(PixelRect.Outward(r.X * sx, r.Y * sy, r.Right * sx, r.Top * sy));
    }

    /// <summary>
    /// The window's pixels the copy to the window changes when the view's pixels of <paramref name="view"/>
    /// changed: as far round them as the copy reads, rounded outward.
    /// </summary>
    public void ToWindow(DirtyRegion view, DirtyRegion window, int windowWidth, int windowHeight)
    {
        if (view.Whole)
        {
            window.AddWhole();
            return;
        }
        var (width, height) = SizeFor(windowWidth, windowHeight);
        float sx = windowWidth / (float)width, sy = windowHeight / (float)height;
        int reach = Smooth(windowWidth) ? SmoothingReach : ScalingReach;
        foreach (var r in view.Rects)
            window.Add(PixelRect.Outward((r.X - reach) * sx, (r.Y - reach) * sy, (r.Right + reach) * sx, (r.Top + reach) * sy));
    }

    /// <summary>The window's pixels of the view's pixels <paramref name="r"/>.</summary>
    public PixelRect ViewToWindow(PixelRect r, int windowWidth, int windowHeight)
    {
        float sx = windowWidth / (float)Math.Max(1, target.Texture.Width), sy = windowHeight / (float)Math.Max(1, target.Texture.Height);
        return PixelRect.Outward(r.X * sx, r.Y * sy, r.Right * sx, r.Top * sy);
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
            backdrop = default;
            composedHolds = false;
            backdropHolds = false;
        }
        BeginTextureMode(target);
    }

    /// <summary>Whether the kept view without particles (see <see cref="KeepBackdrop"/>) is that of the last frame.</summary>
    public bool BackdropHolds => backdropHolds;

    /// <summary>
    /// Keeps the view as drawn so far (the room and what stands in it, before particles and trails), colour and
    /// depth, within the view's pixels of <paramref name="r"/> (all of them when it is empty); call while
    /// drawing into it. Part of the view kept while the rest is not leaves the rest as kept before, which holds
    /// as long as every frame keeps what it drew (see <see cref="ForgetBackdrop"/>).
    /// </summary>
    public void KeepBackdrop(PixelRect r)
    {
        if (backdrop.Id == 0) backdrop = LoadRenderTexture(target.Texture.Width, target.Texture.Height);
        if (r.IsEmpty) backdropHolds = true;
        Copy(target.Id, backdrop.Id, r.IsEmpty ? new PixelRect(0, 0, target.Texture.Width, target.Texture.Height) : r);
    }

    /// <summary>Lays the kept view down again within the view's pixels of <paramref name="r"/>, colour and depth.</summary>
    public void RestoreBackdrop(PixelRect r) => Copy(backdrop.Id, target.Id, r);

    /// <summary>A frame drew the view without keeping it: the kept view no longer shows the room as it is.</summary>
    public void ForgetBackdrop() => backdropHolds = false;

    private void Copy(uint from, uint to, PixelRect r)
    {
        // The copy obeys the scissor as drawing does; it is given the rectangle itself.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableScissorTest();
        Rl.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rl.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(r.X, r.Y, r.Right, r.Top, r.X, r.Y, r.Right, r.Top, ColorBufferBit | DepthBufferBit);
        // The view's target is the one drawn into from here on.
        Rl.Rlgl.EnableFramebuffer(target.Id);
    }

    /// <summary>Copies the view to the window through the smoothing pass; the composed picture is left behind.</summary>
    public void End(int windowWidth, int windowHeight)
    {
        EndTextureMode();
        composedHolds = false;
        ShowWhole = false;
        CopyView(windowWidth, windowHeight, default);
    }

    /// <summary>
    /// Copies the view through the smoothing pass into the composed picture, only within the window's pixels of
    /// <paramref name="region"/>' rectangles, and leaves the composed picture to be drawn into (the HUD); see
    /// <see cref="Present"/>. Call after <see cref="Begin"/>'s drawing, or with no view drawn at all.
    /// </summary>
    public void Compose(int windowWidth, int windowHeight, ReadOnlySpan<PixelRect> region, bool viewDrawn)
    {
        if (viewDrawn) EndTextureMode();
        if (InPlace != null)
        {
            // The back buffer is bound: the view goes straight there.
            CopyRegion(windowWidth, windowHeight, region);
            return;
        }
        if (composed.Id == 0 || composed.Texture.Width != windowWidth || composed.Texture.Height != windowHeight)
        {
            if (composed.Id != 0) UnloadRenderTexture(composed);
            composed = LoadRenderTexture(windowWidth, windowHeight);
            composedHolds = false;
        }
        BeginTextureMode(composed);
        CopyRegion(windowWidth, windowHeight, region);
    }

    private void CopyRegion(int windowWidth, int windowHeight, ReadOnlySpan<PixelRect> region)
    {
        var window = new PixelRect(0, 0, windowWidth, windowHeight);
        foreach (var r in region) CopyView(windowWidth, windowHeight, r == window ? default : r);
    }

    /// <summary>
    /// The composed picture goes to the window: whole, or with <see cref="InPlace"/> only the back buffer's
    /// pixels of <paramref name="region"/>, and then the frame must not swap the buffers.
    /// </summary>
    public void Present(int windowWidth, int windowHeight, DirtyRegion region)
    {
        heldWidth = windowWidth;
        heldHeight = windowHeight;
        if (InPlace != null)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            if (ShowWhole) InPlace.Show(new PixelRect(0, 0, windowWidth, windowHeight));
            else foreach (var r in region.Rects) InPlace.Show(r);
            ShowWhole = false;
            composedHolds = true;
            return;
        }
        EndTextureMode();
        ShowWhole = false;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.BindFramebuffer(ReadFramebuffer, composed.Id);
        Rl.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, windowWidth, windowHeight, 0, 0, windowWidth, windowHeight, ColorBufferBit);
        Rl.Rlgl.DisableFramebuffer();
        composedHolds = true;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    // rlgl's copy between the bound read and draw framebuffers (the binding offers it without its arguments).
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
    private const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100;

    // The view over the window, within the window's pixels of clip (all of them when it is empty).
    private void CopyView(int windowWidth, int windowHeight, PixelRect clip)
    {
        var source = new Rl.Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var destination = new Rl.Rectangle(0, 0, windowWidth, windowHeight);
        if (!clip.IsEmpty) Scissor.Set(clip);
        // The glass leaves the picture's alpha below one; the copy replaces what the window held. A picture
        // scaled up is already soft at its edges and is copied as it is.
        Rl.Rlgl.DisableColorBlend();
        bool smooth = Smooth(windowWidth);
        if (smooth)
        {
            bool scaled = target.Texture.Width != windowWidth || target.Texture.Height != windowHeight;
            var shader = scaled ? antialiasScaled : antialias;
            BeginShaderMode(shader);
            SetShaderValue(shader, scaled ? scaledTexelSizeLocation : texelSizeLocation,
                new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height), Rl.ShaderUniformDataType.Vec2);
        }
        DrawTexturePro(target.Texture, source, destination, Vector2.Zero, 0, new Rl.Color(255, 255, 255, 255));
        if (smooth) EndShaderMode();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
        if (!clip.IsEmpty) Scissor.Off();
    }

    public void Dispose()
    {
        if (target.Id != 0) UnloadRenderTexture(target);
        if (backdrop.Id != 0) UnloadRenderTexture(backdrop);
        if (composed.Id != 0) UnloadRenderTexture(composed);
        target = backdrop = composed = default;
    }
}
