using System.Numerics;
using System.Text;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Draws the widget canvases over the 3D view in the engine's drawing order: images (colour, sprite, texture or
/// a camera's image, with their fill) and rich labels from their laid-out runs, with the coin as sprite 0.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int FontLoadSize = 96;
    private const int MaxCachedStrings = 512;
    private static readonly Rl.Color LinkColor = new(120, 200, 255, 255);
    // A shadowed label's rim: this share of its opacity, this share of its size wide; its shadow fainter.
    private const float OutlineOpacity = 0.8f;
    private const float OutlineWidth = 0.045f;
    private const float ShadowOpacity = 0.5f;
    private static readonly Vector2[] RimDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.71f, 0.71f), new(-0.71f, 0.71f), new(0.71f, -0.71f), new(-0.71f, -0.71f),
    };

    private readonly GpuCache cache;
    private readonly Dictionary<string, byte[]> utf8 = new();
    private readonly List<RectTransform> drawOrder = new();
    private readonly List<RectTransform> worldWidgets = new();
    private Rl.Font font;
    private readonly GlyphPainter glyphs;
    private readonly FontAtlas atlas;
    private readonly Rl.Shader rimShader;
    private Rl.Font rimFont, bakedRimFont;
    // Taken in the first frame (the atlases are made while the window opens), the same in every frame after; none
    // where they could not be made, and shadowed labels draw their rims as copies.
    private TextRim? rims;
    private bool rimsAsked;

    public UiRenderer(GpuCache cache, FontAtlas atlas, Rl.Shader rimShader)
    {
        this.cache = cache;
        this.atlas = atlas;
        this.rimShader = rimShader;
        glyphs = new GlyphPainter(() => Font);
        TakeFont();
    }

    /// <summary>
    /// The window's pixels the HUD is drawn within (from the bottom left, as the scissor counts), when only part
    /// of the frame is drawn again; its own clipping (a bar's fill) keeps inside them.
    /// </summary>
    public PixelRect? Clip { get; set; }

    /// <summary>The text font of the language in use, for what the window draws over the game (the pause veil, notices).</summary>
    public Rl.Font Font
    {
        get
        {
            TakeFont();
            return font;
        }
    }

    // The atlas of the language in use: a new one after a change of language, whose white patch the shapes take.
    private unsafe void TakeFont()
    {
        var now = atlas.Font;
        if (now.Texture.Id == font.Texture.Id && now.Glyphs == font.Glyphs) return;
        font = now;
        if (atlas.White is Rl.Rectangle white) SetShapesTexture(font.Texture, white);
        else SetShapesTexture(PlainTexture, new Rl.Rectangle(0, 0, 1, 1));
    }

    private static Rl.Texture2D PlainTexture =>
        new() { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };

    public void Render(Scene scene, int screenHeight)
    {
        float k = Ui.scaleFactor;
        TakeFont();
        if (!rimsAsked && (rimsAsked = true) && atlas.TryFinishRims(out rimFont, out bakedRimFont))
        {
            SetTextureFilter(rimFont.Texture, Rl.TextureFilter.Trilinear);
            SetTextureFilter(bakedRimFont.Texture, Rl.TextureFilter.Trilinear);
            rims = new TextRim(rimFont, bakedRimFont, Rim, rimShader);
        }
        Rl.Rlgl.DisableBackfaceCulling();
        RenderWorldCanvases(scene, screenHeight);
        Ui.PictureOrder(scene, drawOrder);
        foreach (var rt in drawOrder)
        {
            float alpha = rt.alphaInHierarchy;
            if (alpha <= 0) continue;
            var image = rt.gameObject.GetComponent<UIImage>();
            if (image != null && image.enabled) DrawImage(image, rt.screenRect, screenHeight, OutOfPlay(rt), alpha);
            var slider = rt.gameObject.GetComponent<UISlider>();
            if (slider != null && slider.enabled) DrawSlider(slider, rt.screenRect, screenHeight);
            var label = rt.gameObject.GetComponent<RichLabel>();
            if (label != null && label.enabled) DrawLabel(label, Vector2.Zero, k, screenHeight, alpha);
            var glyph = rt.gameObject.GetComponent<UIGlyph>();
            if (glyph != null && glyph.enabled) glyphs.Draw(glyph.current, ToWindow(rt.screenRect, screenHeight));
        }
        DrawFocusRing(scene, screenHeight);
        DrawPointer(scene, screenHeight);
        // Widgets are batched; they must reach the window before culling returns and before any read-back.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    // A bright ring with a dark rim around the focused stop, readable on the light buttons and the dark panels,
    // and what activates it where that covers no text, no other stop and no window edge.
    private void DrawFocusRing(Scene scene, int screenHeight)
    {
        if (scene.focus.current is not { } stop) return;
        Glyph? activate = stop.target is UISlider ? null : InputGlyphs.For(Prompt.Activate, Engine.Input.shownDevice);
        var place = FocusRing.Place(scene, stop, activate);
        if (place.hidden) return;
        DrawRectangleRoundedLinesEx(ToWindow(place.outer, screenHeight), 0.3f, 10, place.thickness * 0.6f, new Rl.Color(20, 14, 10, 220));
        DrawRectangleRoundedLinesEx(ToWindow(place.inner, screenHeight), 0.3f, 10, place.thickness, new Rl.Color(255, 240, 150, 255));
        if (activate is { } glyph && place.glyph is { } at) glyphs.Draw(glyph, ToWindow(at, screenHeight));
    }

    // The keys' and the gamepad's pointer: a ring with a dot that fills while held. The mouse has the system's arrow.
    private static void DrawPointer(Scene scene, int screenHeight)
    {
        if (Engine.Input.shownDevice == InputDevice.Mouse || scene.focus.shown) return;
        var p = Engine.Input.mousePosition;
        var c = new Vector2(p.X, screenHeight - p.Y);
        float radius = MathF.Max(10, MathF.Min(Screen.width, Screen.height) * 0.022f);
        bool held = Engine.Input.GetMouseButton(0) || Engine.Input.holdLatched;
        if (held) DrawCircleV(c, radius, new Rl.Color(255, 170, 60, 150));
        DrawRing(c, radius - 1.5f, radius + 2.5f, 0, 360, 32, new Rl.Color(20, 14, 10, 230));
        DrawRing(c, radius - 0.5f, radius + 1.5f, 0, 360, 32, new Rl.Color(255, 248, 235, 255));
        DrawCircleV(c, MathF.Max(2, radius * 0.22f), new Rl.Color(255, 248, 235, 255));
    }

    public unsafe void Dispose()
    {
        SetShapesTexture(PlainTexture, new Rl.Rectangle(0, 0, 1, 1));
        if (rims != null)
        {
            UnloadTexture(rimFont.Texture);
            UnloadTexture(bakedRimFont.Texture);
            MemFree(rimFont.Recs);
            MemFree(rimFont.Glyphs);
            rims = null;
        }
        atlas.Dispose();
        font = rimFont = bakedRimFont = default;
    }

    // World canvases (the price tags) face the camera wherever it stands, at the size the distance gives them,
    // over the 3D view and under the HUD.
    private void RenderWorldCanvases(Scene scene, int screenHeight)
    {
        var camera = Camera.main;
        if (camera == null) return;
        float focal = camera.pixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2));
        foreach (var canvas in scene.FindAll<Canvas>())
        {
            if (!canvas.worldSpace || !canvas.gameObject.activeInHierarchy) continue;
            if ((camera.cullingMask & (1 << (canvas.gameObject.layer & 31))) == 0) continue;
            var t = canvas.transform;
            var screen = camera.WorldToScreenPoint(t.position);
            if (screen.Z <= camera.nearClipPlane) continue;
            float k = t.lossyScale.X * focal / screen.Z;
            var origin = new Vector2(screen.X, screen.Y);
            worldWidgets.Clear();
            Ui.Widgets(canvas, worldWidgets);
            foreach (var rt in worldWidgets)
            {
                var image = rt.gameObject.GetComponent<UIImage>();
                if (image != null && image.enabled)
                {
                    var r = rt.canvasRect;
                    DrawImage(image, new Engine.Rect(origin.X + r.x * k, origin.Y + r.y * k, r.width * k, r.height * k), screenHeight);
                }
                var label = rt.gameObject.GetComponent<RichLabel>();
                if (label != null && label.enabled) DrawLabel(label, origin, k, screenHeight);
            }
        }
    }

    // A button that takes no click now (Start under an open menu) is drawn faded, so it plainly is out of play.
    private static bool OutOfPlay(RectTransform rt) => rt.gameObject.GetComponent<UIButton>() is { interactable: false };

    private void DrawImage(UIImage image, Engine.Rect screen, int screenHeight, bool faded = false, float alpha = 1)
    {
        if (screen.width <= 0 || screen.height <= 0 || image.fillAmount <= 0) return;
        var r = ToWindow(screen, screenHeight);
        var tint = SceneRenderer.ToRl(image.color);
        tint.A = (byte)(tint.A * alpha * (faded ? 0.4f : 1f));
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);

        if (fill < 1f && image.fillMethod == FillMethod.Radial360 && image.texture == null && image.renderTexture == null)
        {
            DrawRadial(image, r, tint, fill, screenHeight);
            return;
        }

        bool clipped = fill < 1f;
        if (clipped)
        {
            if (image.fillMethod == FillMethod.Vertical)
                BeginClip((int)r.X, (int)MathF.Round(r.Y + r.Height * (1 - fill)), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height * fill), screenHeight);
            else
                BeginClip((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width * fill), (int)MathF.Ceiling(r.Height), screenHeight);
        }

        if (image.renderTexture != null)
            DrawFlipped(cache.TargetFor(image.renderTexture).Texture, r, tint);
        else if (image.texture != null)
            DrawFlipped(cache.TextureFor(image.texture), r, tint);
        else if (image.sprite == null || !Sprites.Draw(image.sprite, r, tint))
            DrawRectangleRec(r, tint);

        if (clipped) EndClip();
    }

    // A rounded groove across the slider's middle, filled up to the value, and a round knob with a dark rim
    // that stands out on the fill and on the bare groove alike.
    private static void DrawSlider(UISlider slider, Engine.Rect screen, int screenHeight)
    {
        if (screen.width <= 0 || screen.height <= 0) return;
        var (from, to) = UISlider.TrackSpan(screen);
        float knobX = from + (to - from) * slider.value;
        float groove = MathF.Max(2f, screen.height * 0.28f);
        float midY = screenHeight - screen.center.Y;
        var track = new Rl.Rectangle(from - groove / 2, midY - groove / 2, to - from + groove, groove);
        DrawRectangleRounded(track, 1f, 8, SceneRenderer.ToRl(slider.trackColor));
        if (slider.value > 0)
            DrawRectangleRounded(new Rl.Rectangle(track.X, track.Y, knobX - from + groove, groove), 1f, 8, SceneRenderer.ToRl(slider.fillColor));
        float radius = MathF.Min(screen.height, screen.width) * 0.42f;
        var centre = new Vector2(knobX, midY);
        DrawCircleV(centre, radius, new Rl.Color(20, 18, 26, 230));
        DrawCircleV(centre, radius * 0.8f, SceneRenderer.ToRl(slider.knobColor));
    }

    // The pie runs clockwise from twelve o'clock, as a countdown ring does.
    private void DrawRadial(UIImage image, Rl.Rectangle r, Rl.Color tint, float fill, int screenHeight)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        bool round = image.sprite is "circle" or "coin";
        float radius = round ? MathF.Min(r.Width, r.Height) / 2 : MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2;
        if (!round) BeginClip((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), screenHeight);
        DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, 48, tint);
        if (!round) EndClip();
    }

    // A widget's own clip (window pixels from the top left), inside the frame's.
    private void BeginClip(int x, int y, int width, int height, int screenHeight)
    {
        var r = new PixelRect(x, screenHeight - (y + height), width, height);
        if (Clip is PixelRect frame) r = r.Intersect(frame);
        Scissor.Set(r);
    }

    private void EndClip()
    {
        if (Clip is PixelRect frame) Scissor.Set(frame);
        else Scissor.Off();
    }

    // Engine images and camera images both keep their bottom row first, as OpenGL does.
    private static void DrawFlipped(Rl.Texture2D texture, Rl.Rectangle r, Rl.Color tint) =>
        DrawTexturePro(texture, new Rl.Rectangle(0, 0, texture.Width, -texture.Height), r, Vector2.Zero, 0f, tint);

    // Canvas units to screen pixels: origin + k × the canvas point.
    private unsafe void DrawLabel(RichLabel label, Vector2 origin, float k, int screenHeight, float alpha = 1)
    {
        if (label.textSpan.IsEmpty) return;
        var color = SceneRenderer.ToRl(label.color);
        color.A = (byte)(color.A * alpha);
        // A scaled label (the pulsing hint line) keeps its layout and grows about its pivot.
        float scale = label.drawScale;
        var pivot = label.scaleOrigin;
        var runs = label.Layout();
        float size = label.layoutFontSize * k * scale;
        float spacing = FontTextMeasurer.Spacing(size);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var min = pivot + (new Vector2(run.rect.x, run.rect.y) - pivot) * scale;
            var box = ToWindow(new Engine.Rect(origin.X + min.X * k, origin.Y + min.Y * k, run.rect.width * scale * k, run.rect.height * scale * k), screenHeight);
            if (run.kind == RichRunKind.Sprite)
            {
                var icon = new Rl.Rectangle(box.X + box.Width * 0.06f, box.Y + box.Height * 0.06f, box.Width * 0.88f, box.Height * 0.88f);
                // Sprite 0 is the coin; the next ones are the materials' emblems, in the text's colour.
                if (run.sprite == 0) Sprites.Coin(icon, new Rl.Color(255, 255, 255, (int)color.A));
                else Emblems.Draw(run.sprite - 1, icon, color);
                continue;
            }
            if (run.kind != RichRunKind.Text || run.text.Length == 0) continue;
            var position = new Vector2(box.X, box.Y + (box.Height - size) / 2);
            // Links read as links: their own colour, underlined.
            var runColor = run.link != null ? new Rl.Color(LinkColor.R, LinkColor.G, LinkColor.B, color.A) : color;
            fixed (byte* text = Utf8(run.text))
            {
                if (label.shadowed)
                {
                    // A dark rim all round (eight copies a little off the text, in one pass where it can) and a
                    // drop shadow below right: the letters keep their edge over a bright window as well as over
                    // dark wood.
                    float o = MathF.Max(1.5f, size * OutlineWidth);
                    var rim = new Rl.Color(12, 8, 6, (int)(runColor.A * OutlineOpacity));
                    var shadow = new Rl.Color(0, 0, 0, (int)(runColor.A * ShadowOpacity));
                    DrawTextEx(font, (sbyte*)text, position + new Vector2(1.6f * o, 1.6f * o), size, spacing, shadow);
                    if (rims == null || !rims.TryDraw(text, position, size, spacing, o, rim))
                    {
                        for (int d = 0; d < RimDirections.Length; d++)
                            DrawTextEx(font, (sbyte*)text, position + RimDirections[d] * o, size, spacing, rim);
                    }
                }
                DrawTextEx(font, (sbyte*)text, position, size, spacing, runColor);
            }
            if (run.link != null)
                DrawRectangleRec(new Rl.Rectangle(box.X, position.Y + size * 0.98f, box.Width, MathF.Max(1, size * 0.06f)), runColor);
        }
    }

    private byte[] Utf8(string s)
    {
        if (utf8.TryGetValue(s, out var bytes)) return bytes;
        if (utf8.Count >= MaxCachedStrings) utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        utf8[s] = bytes;
        return bytes;
    }

    private static Rl.Rectangle ToWindow(Engine.Rect screen, int screenHeight) =>
        new(screen.x, screenHeight - screen.yMax, screen.width, screen.height);

    /// <summary>
    /// Starts rasterising the text font for the language in use, before the window is open: DejaVu Sans for the
    /// Latin, Greek and Cyrillic letters and signs, Noto Sans CJK (cut down to what the texts use) for Japanese,
    /// Korean and Chinese, each in its own language's letterforms.
    /// </summary>
    public static FontAtlas StartFont(string fontsDirectory) => FontAtlas.Start(fontsDirectory, FontLoadSize, Rim);

    // The shadowed labels' rims are drawn in one pass for the printable ASCII letters, the first of the font's;
    // the rim of a label at full opacity, of a size whose rim is its share wide, is made once.
    private static readonly RimShape Rim = new(127 - 32, OutlineWidth * FontLoadSize, (int)(255 * OutlineOpacity) / 255f);

}
