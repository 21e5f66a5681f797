using System.Numerics;
using System.Runtime.CompilerServices;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Everything the next frame's picture is made of, written out as numbers: the window, every camera's pose and
/// what it sees, the lights, the particles and trails, every widget of the HUD and the price tags. When the
/// numbers are those of the picture last drawn, drawing again would put the same pixels on screen, so the
/// window keeps what it shows.
/// <para>
/// What stands for the whole picture (the window, the render scale, the main camera, the lights but for the
/// fire's flicker, the shadow map's box, the focus ring, the pause) is kept apart from the things in it, each with
/// the window pixels it covers: a renderer, an emitter's particles, a trail, the fire's reach while it flickers,
/// a widget, a price tag, the drawn pointer. Compared with the picture last drawn they give the pixels to draw
/// again: those of the 3D view (<see cref="SceneRegion"/>) and those of the HUD (<see cref="HudRegion"/>). The
/// shadows the casters throw are compared against the shadow map as last drawn, once the frame has drawn it
/// (see <see cref="ShadowMapUpdated"/>). It only reads the scene.
/// </para>
/// </summary>
internal sealed class PictureSignature
{
    private const long RendererKey = 1L << 32, FlickerKey = 2L << 32, ParticlesKey = 3L << 32, TrailKey = 4L << 32,
        WidgetKey = 5L << 32, PointerKey = 6L << 32, MouseKey = 7L << 32, PriceTagKey = 8L << 32, ShadowKey = 9L << 32;
    // Room round a widget for what is drawn past its rectangle: a slider's rounded groove, an image's edge.
    private const int WidgetRoom = 3;
    // The blur of the shadow's edge and the push of a lit point off its surface before it looks up the map, in the world.
    private const float ShadowSoftness = 0.15f;

    private readonly ViewSignature global = new();
    private readonly ViewSignature globalDrawn = new();
    private readonly PictureItems sceneItems = new();
    private readonly PictureItems sceneDrawn = new();
    // Particles and trails, drawn over the room and what stands in it.
    private readonly PictureItems movingItems = new();
    private readonly PictureItems movingDrawn = new();
    private readonly PictureItems hudItems = new();
    private readonly PictureItems hudDrawn = new();
    private readonly PictureItems shadows = new();
    private readonly PictureItems shadowsInMap = new();
    private readonly ViewSignature cameraNow = new();
    private readonly List<(Camera camera, ViewSignature seen, int version)> cameraImages = new();
    private readonly List<MeshRenderer> visible = new();
    private readonly List<MeshRenderer> casters = new();
    private readonly List<MeshRenderer> inRegion = new();
    private readonly List<RectTransform> widgets = new();
    private readonly Vector3[] box = new Vector3[8];
    private ViewSignature sig;
    private PictureItems items;
    private ViewProjection view;
    private int width, height;
    private float lowestInView;
    private bool anyDrawn, drawNext, globalChanged;

    public PictureSignature()
    {
        sig = global;
        items = sceneItems;
    }

    /// <summary>Every frame is drawn whole (to compare a picture drawn in parts with one drawn whole).</summary>
    public bool AlwaysWhole { get; set; }

    /// <summary>Whether the picture last kept (see <see cref="Keep"/>) differs from the one last taken.</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>
    /// The whole picture must be drawn: the first, one after a change that moves everything (the window, the
    /// render scale, the camera, a light, the pause), or one whose parts cover most of it.
    /// </summary>
    public bool Whole => SceneRegion.Whole || HudRegion.Whole;

    /// <summary>What the whole picture stands on changed since the last picture drawn (the camera moved, say): the
    /// next is likely to change whole again.</summary>
    public bool GlobalChanged => globalChanged;

    /// <summary>
    /// Of the 3D view only particles and trails changed: the room and what stands in it, lit as they are, are
    /// as in the picture last drawn, so a kept picture of them can be laid down again under the particles.
    /// </summary>
    public bool OnlyMovingChanged { get; private set; }

    /// <summary>The window pixels of the 3D view to draw again.</summary>
    public DirtyRegion SceneRegion { get; } = new();

    /// <summary>The window pixels of the HUD and the price tags to draw again.</summary>
    public DirtyRegion HudRegion { get; } = new();

    /// <summary>
    /// Window pixels that a widget of the HUD fills with an opaque colour of its own, whatever lies beneath: the
    /// view need not be copied there before the HUD is drawn.
    /// </summary>
    public IReadOnlyList<PixelRect> OpaqueCovers => opaqueCovers;

    private readonly List<PixelRect> opaqueCovers = new();

    /// <summary>Reads what a frame drawn now would show, and where it differs from the picture last kept.</summary>
    /// <param name="scale">The share of the window the 3D view is drawn at.</param>
    /// <param name="pointer">Where the mouse is: a pointer moving over the window is drawn, whatever it moves over.</param>
    /// <param name="paused">The pause veil is over the game.</param>
    public void Take(Scene scene, int width, int height, float scale, Vector2 pointer, bool paused)
    {
        this.width = width;
        this.height = height;
        float aspect = width / (float)Math.Max(1, height);
        var main = Camera.main;
        global.Clear();
        sceneItems.Clear();
        movingItems.Clear();
        hudItems.Clear();
        shadows.Clear();
        opaqueCovers.Clear();
        sig = global;
        global.Add(width);
        global.Add(height);
        global.Add(scale);
        global.Add(paused ? 1 : 0);
        if (main != null)
        {
            view = new ViewProjection(main, width, height);
            items = sceneItems;
            AddMainCamera(scene, main, aspect);
            AddFlicker(scene, main, aspect);
            AddLights(scene);
            AddShadowCasters(scene, main, aspect);
            items = movingItems;
            AddParticles(scene, main, aspect, true);
            AddTrails(scene, main, aspect, true);
        }
        else
        {
            global.Add(-1);
        }
        UpdateCameraImages(scene);
        items = hudItems;
        items.Begin(MouseKey);
        items.Values.Add(pointer.X);
        items.Values.Add(pointer.Y);
        items.End();
        AddWidgets(scene);
        Compare();
    }

    /// <summary>The picture just taken is the one now on screen.</summary>
    public void Keep()
    {
        globalDrawn.CopyFrom(global);
        sceneDrawn.CopyFrom(sceneItems);
        movingDrawn.CopyFrom(movingItems);
        hudDrawn.CopyFrom(hudItems);
        anyDrawn = true;
        drawNext = false;
        Changed = false;
    }

    /// <summary>Forget the picture on screen, so the next frame is drawn whole whatever it shows.</summary>
    public void Forget()
    {
        anyDrawn = false;
        Changed = true;
    }

    /// <summary>Something on screen is a frame behind (the shadow map): the next frame is drawn, though perhaps
    /// nothing else changes.</summary>
    public void DrawNext() => drawNext = true;

    /// <summary>
    /// The frame's shadow map is up to date: when it was drawn again, the shadows of the casters that moved since
    /// its last picture are drawn again, where they fell and where they fall now.
    /// </summary>
    public void ShadowMapUpdated(bool redrawn)
    {
        if (!redrawn) return;
        if (!SceneRegion.Whole && PictureItems.Differ(shadows, shadowsInMap, SceneRegion)) OnlyMovingChanged = false;
        shadowsInMap.CopyFrom(shadows);
    }

    private void Compare()
    {
        SceneRegion.Reset(width, height);
        HudRegion.Reset(width, height);
        globalChanged = !anyDrawn || !global.SameAs(globalDrawn);
        OnlyMovingChanged = false;
        if (globalChanged)
        {
            SceneRegion.AddWhole();
            HudRegion.AddWhole();
            Changed = true;
            return;
        }
        bool sceneChanged = PictureItems.Differ(sceneItems, sceneDrawn, SceneRegion);
        bool movingChanged = PictureItems.Differ(movingItems, movingDrawn, SceneRegion);
        bool hudChanged = PictureItems.Differ(hudItems, hudDrawn, HudRegion);
        OnlyMovingChanged = !sceneChanged;
        Changed = sceneChanged || movingChanged || hudChanged || drawNext;
        // The same frames are drawn, only whole.
        if (AlwaysWhole)
        {
            SceneRegion.AddWhole();
            HudRegion.AddWhole();
        }
    }

    private long Key(long kind, object thing) => kind | (uint)RuntimeHelpers.GetHashCode(thing);

    private void AddMainCamera(Scene scene, Camera camera, float aspect)
    {
        AddCameraPose(camera);
        Culling.Gather(scene, camera, aspect, visible, null);
        lowestInView = float.MaxValue;
        foreach (var renderer in visible)
        {
            lowestInView = MathF.Min(lowestInView, LowestPoint(renderer));
            items.Begin(Key(RendererKey, renderer));
            // Glass that wobbles moves with the clock, frame by frame.
            items.Values.Add(renderer, Time.time);
            Culling.WorldBox(renderer, box);
            items.Cover(view.Hull(box));
            items.End();
        }
    }

    // The bottom of the renderer's box in the world: a floor is as low as its face, not as its bounding sphere.
    private static float LowestPoint(MeshRenderer renderer)
    {
        var mesh = renderer.mesh!;
        var m = renderer.transform.localToWorldMatrix;
        var e = mesh.boundsExtents;
        float centreY = Vector3.Transform(mesh.boundsCenter, m).Y;
        return centreY - (MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z);
    }

    private void AddCameraPose(Camera camera)
    {
        sig.Add(RuntimeHelpers.GetHashCode(camera));
        sig.Add(camera.transform.localToWorldMatrix);
        // Its field of view, clip planes, layers, background, nudge and image.
        sig.Add(camera.visualVersion);
    }

    // What a camera drawing into an image sees: the image changes when this does, and the widgets showing it with it.
    private void UpdateCameraImages(Scene scene)
    {
        var before = sig;
        sig = cameraNow;
        foreach (var camera in scene.FindAll<Camera>())
        {
            if (camera == Camera.main || camera.targetTexture == null || !camera.enabled || !camera.gameObject.activeInHierarchy) continue;
            cameraNow.Clear();
            AddCameraPose(camera);
            Culling.Gather(scene, camera, camera.aspect, visible, null);
            sig.Add(visible.Count);
            foreach (var renderer in visible) sig.Add(renderer, Time.time);
            AddParticles(scene, camera, camera.aspect, false);
            AddTrails(scene, camera, camera.aspect, false);
            int i = cameraImages.Count - 1;
            while (i >= 0 && cameraImages[i].camera != camera) i--;
            if (i < 0)
            {
                var seen = new ViewSignature();
                seen.CopyFrom(cameraNow);
                cameraImages.Add((camera, seen, 0));
            }
            else if (!cameraNow.SameAs(cameraImages[i].seen))
            {
                cameraImages[i].seen.CopyFrom(cameraNow);
                cameraImages[i] = (camera, cameraImages[i].seen, cameraImages[i].version + 1);
            }
        }
        sig = before;
    }

    private int ImageVersion(RenderTexture image)
    {
        foreach (var (camera, _, version) in cameraImages)
            if (camera.targetTexture == image) return version;
        return -1;
    }

    private void AddLights(Scene scene)
    {
        foreach (var light in scene.FindAll<Light>())
        {
            if (!light.enabled || !light.gameObject.activeInHierarchy) continue;
            sig.Add(RuntimeHelpers.GetHashCode(light));
            sig.Add(light.transform.localToWorldMatrix);
            sig.Add(light.visualVersion);
        }
    }

    // A flickering point light changes, with the clock, what it reaches in the main camera's view: the picture
    // of its sphere of reach. Beyond its range it adds nothing, so a light whose reach lies outside the view, or
    // touches nothing in it, leaves the picture alone.
    private void AddFlicker(Scene scene, Camera camera, float aspect)
    {
        foreach (var light in scene.FindAll<Light>())
        {
            if (!light.enabled || !light.gameObject.activeInHierarchy || light.type != LightType.Point) continue;
            if (light.flicker == 0 || light.intensity == 0 || light.color.r + light.color.g + light.color.b == 0) continue;
            var position = light.transform.position;
            if (!Culling.InView(camera, aspect, position, light.range)) continue;
            foreach (var renderer in visible)
            {
                var (centre, radius) = Culling.WorldSphere(renderer);
                if (Vector3.Distance(centre, position) >= radius + light.range) continue;
                items.Add(Key(FlickerKey, light), Time.time, view.Sphere(position, light.range));
                break;
            }
        }
    }

    // A shadow can fall into the view from a caster outside it: what the key light's shadow map holds is part of
    // the picture. The map's box moves everything; each caster's outline moves its own shadow, which falls from
    // it along the light down to the lowest thing in view.
    private void AddShadowCasters(Scene scene, Camera camera, float aspect)
    {
        Light? key = null;
        foreach (var light in scene.FindAll<Light>())
            if (light.enabled && light.gameObject.activeInHierarchy && light.type == LightType.Directional) { key ??= light; }
        if (key == null || !key.shadows) return;
        Culling.Gather(scene, camera, aspect, visible, casters);
        var direction = Vector3.Transform(Vector3.UnitZ, key.transform.rotation);
        var (min, max, _) = ShadowMap.CastersInRegion(camera, aspect, direction, casters, inRegion);
        sig.Add(min);
        sig.Add(max);
        sig.Add(direction);
        foreach (var caster in inRegion)
        {
            long id = Key(ShadowKey, caster);
            var covers = ShadowFall(caster, direction);
            // The frame is drawn when a shadow moved; where is told once the map is drawn.
            items.Begin(id);
            items.Values.AddOutline(caster, Time.time);
            items.End();
            shadows.Begin(id);
            shadows.Values.AddOutline(caster, Time.time);
            shadows.Cover(covers);
            shadows.End();
        }
    }

    // The pixels a caster's shadow can darken: those of the capsule from its sphere along the light down to the
    // lowest thing in view (the picture of the two end spheres bounds it).
    private PixelRect ShadowFall(MeshRenderer caster, Vector3 direction)
    {
        // The caster's box grown by the shadow's soft edge, and the same box where the light carries it down to.
        Span<Vector3> swept = stackalloc Vector3[16];
        Culling.WorldBox(caster, swept[..8], ShadowSoftness);
        float top = float.MinValue;
        for (int i = 0; i < 8; i++) top = MathF.Max(top, swept[i].Y);
        if (lowestInView == float.MaxValue) return view.Hull(swept[..8]);
        if (direction.Y > -0.05f) return new PixelRect(0, 0, width, height);
        float fall = MathF.Max(0, (top - lowestInView) / -direction.Y);
        for (int i = 0; i < 8; i++) swept[8 + i] = swept[i] + direction * fall;
        return view.Hull(swept);
    }

    // Only particles and trail pieces inside the view are in the picture: a fire burning behind the camera is not.
    private void AddParticles(Scene scene, Camera camera, float aspect, bool main)
    {
        foreach (var emitter in scene.FindAll<ParticleEmitter>())
        {
            if (!emitter.enabled || !Culling.Visible(emitter.gameObject, camera) || emitter.particleCount == 0) continue;
            float growth = emitter.endSizeScale - 1f;
            bool any = false;
            var values = main ? items.Values : sig;
            foreach (ref readonly var p in emitter.particleSpan)
            {
                float size = p.size * (1f + growth * p.normalizedAge);
                // The sprite's corners lie within this of its centre.
                if (!Culling.InView(camera, aspect, p.position, size * 0.71f)) continue;
                if (!any)
                {
                    if (main) items.Begin(Key(ParticlesKey, emitter));
                    values.Add(RuntimeHelpers.GetHashCode(emitter));
                    values.Add(emitter.visualVersion);
                    values.Add(emitter.texture?.version ?? -1);
                    any = true;
                }
                values.Add(p.position);
                values.Add(size);
                AddColor(values, p.color);
                if (main) items.Cover(view.Sphere(p.position, size * 0.71f));
            }
            if (any && main) items.End();
        }
    }

    private void AddTrails(Scene scene, Camera camera, float aspect, bool main)
    {
        foreach (var trail in scene.FindAll<Trail>())
        {
            if (!trail.enabled || !Culling.Visible(trail.gameObject, camera)) continue;
            var points = trail.pointSpan;
            var values = main ? items.Values : sig;
            if (main) items.Begin(Key(TrailKey, trail));
            values.Add(RuntimeHelpers.GetHashCode(trail));
            values.Add(trail.visualVersion);
            for (int i = 1; i < points.Length; i++)
            {
                var a = points[i - 1].position;
                var b = points[i].position;
                if (!Culling.InView(camera, aspect, (a + b) / 2, Vector3.Distance(a, b) / 2)) continue;
                values.Add(i);
                values.Add(a);
                values.Add(b);
                AddColor(values, trail.ColorAt(points[i].age));
                // A line a pixel wide, smoothed at its ends.
                if (main) items.Cover(view.Sphere((a + b) / 2, Vector3.Distance(a, b) / 2).Grow(2));
            }
            if (main) items.End();
        }
    }

    private void AddWidgets(Scene scene)
    {
        float k = Ui.scaleFactor;
        global.Add(k);
        // A canvas's order stacks its widgets anew over the others.
        foreach (var canvas in scene.FindAll<Canvas>())
            if (!canvas.worldSpace) global.Add(canvas.visualVersion);
        Ui.PictureOrder(scene, widgets);
        foreach (var rt in widgets)
        {
            items.Begin(Key(WidgetKey, rt));
            AddWidget(rt, rt.screenRect, Vector2.Zero, k, world: false);
            items.End();
        }
        // The focus ring, and the device whose prompts and pointer are drawn: moved by keys, seldom, drawn whole.
        if (scene.focus.current is { } stop)
        {
            global.Add(stop.screenRect.x);
            global.Add(stop.screenRect.y);
            global.Add(stop.screenRect.width);
            global.Add(stop.screenRect.height);
        }
        global.Add((int)Engine.Input.shownDevice);
        // The pointer the keys and the gamepad move (the mouse has the system's arrow).
        if (Engine.Input.shownDevice != InputDevice.Mouse && !scene.focus.shown)
        {
            var p = Engine.Input.mousePosition;
            float radius = MathF.Max(10, MathF.Min(Screen.width, Screen.height) * 0.022f) + 4;
            items.Begin(PointerKey);
            items.Values.Add(p.X);
            items.Values.Add(p.Y);
            items.Values.Add(Engine.Input.GetMouseButton(0) || Engine.Input.holdLatched ? 1 : 0);
            items.Cover(PixelRect.Outward(p.X - radius, p.Y - radius, p.X + radius, p.Y + radius));
            items.End();
        }

        // The price tags face the camera, at the size its distance gives them.
        var camera = Camera.main;
        foreach (var canvas in scene.FindAll<Canvas>())
        {
            if (!canvas.worldSpace || !canvas.gameObject.activeInHierarchy) continue;
            items.Begin(Key(PriceTagKey, canvas));
            var t = canvas.transform;
            items.Values.Add(t.localToWorldMatrix);
            items.Values.Add(canvas.gameObject.layer);
            items.Values.Add(canvas.visualVersion);
            widgets.Clear();
            Ui.Widgets(canvas, widgets);
            bool shown = camera != null && (camera.cullingMask & (1 << (canvas.gameObject.layer & 31))) != 0;
            var screen = camera?.WorldToScreenPoint(t.position) ?? default;
            shown &= camera != null && screen.Z > camera.nearClipPlane;
            float scale = 0;
            if (shown)
            {
                float focal = camera!.pixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2));
                scale = t.lossyScale.X * focal / screen.Z;
            }
            items.Values.Add(shown ? 1 : 0);
            foreach (var rt in widgets) AddWidget(rt, rt.canvasRect, new Vector2(screen.X, screen.Y), shown ? scale : 0, world: true);
            items.End();
        }
    }

    // A widget's numbers, and what it covers: its rectangle in the window (origin + k × the canvas rectangle
    // for a price tag) and, for a label, its laid-out text with the rim and shadow round it.
    private void AddWidget(RectTransform rt, Rect rect, Vector2 origin, float k, bool world)
    {
        var values = items.Values;
        values.Add(RuntimeHelpers.GetHashCode(rt));
        values.Add(rt.visualVersion);
        // A panel fading in, and a button out of play (drawn faded), change the picture without a property of their own.
        values.Add(rt.alphaInHierarchy);
        if (rt.gameObject.GetComponent<UIButton>() is { } button) values.Add(button.interactable ? 1 : 0);
        values.Add(rect.x);
        values.Add(rect.y);
        values.Add(rect.width);
        values.Add(rect.height);
        var placed = world ? new Rect(origin.X + rect.x * k, origin.Y + rect.y * k, rect.width * k, rect.height * k) : rect;
        if (k > 0) items.Cover(Outward(placed, WidgetRoom));
        var image = rt.gameObject.GetComponent<UIImage>();
        if (image != null && image.enabled)
        {
            // A sprite may reach past its rectangle: the pressing hand's rings spread round its fingertip.
            if (k > 0 && image.sprite != null && !Sprites.StaysWithin(image.sprite))
                items.Cover(Outward(placed, WidgetRoom + 0.3f * MathF.Min(placed.width, placed.height)));
            if (!world && k > 0) AddOpaqueCover(rt, image, placed);
            // Its colour, sprite, fill and what it shows; then what the texture or the camera's image holds.
            values.Add(image.visualVersion);
            values.Add(image.texture?.version ?? -1);
            if (image.renderTexture != null) values.Add(ImageVersion(image.renderTexture));
        }
        var slider = rt.gameObject.GetComponent<UISlider>();
        if (slider != null && slider.enabled)
        {
            values.Add(slider.visualVersion);
        }
        // A key cap or a pill with a long name is drawn wider than its rectangle, about its middle.
        var glyph = rt.gameObject.GetComponent<UIGlyph>();
        if (glyph != null && glyph.enabled && k > 0)
        {
            float drawn = placed.height * glyph.current.aspect;
            if (drawn > placed.width) items.Cover(Outward(new Rect(placed.center.X - drawn / 2, placed.y, drawn, placed.height), WidgetRoom));
        }
        var label = rt.gameObject.GetComponent<RichLabel>();
        if (label != null && label.enabled)
        {
            // Its text, size, layout, colour and rim.
            values.Add(label.visualVersion);
            // The player's text size and a panel's zoom change the letters without changing the text.
            values.Add(label.scaledFontSize);
            values.Add(label.drawScale);
            values.Add(label.scaleOrigin.X);
            values.Add(label.scaleOrigin.Y);
            if (k > 0 && !label.textSpan.IsEmpty) CoverText(label, origin, k);
        }
    }

    // An image drawn whole in a colour of full alpha, in play and not faded, hides what lies beneath its filled part.
    private void AddOpaqueCover(RectTransform rt, UIImage image, Rect placed)
    {
        if (image.texture != null || image.renderTexture != null || image.fillAmount < 1 || image.color.a < 1) return;
        if (rt.alphaInHierarchy < 1 || rt.gameObject.GetComponent<UIButton>() is { interactable: false }) return;
        var filled = Sprites.Filled(image.sprite, placed.x, placed.y, placed.width, placed.height);
        if (!filled.IsEmpty) opaqueCovers.Add(filled);
    }

    // Where a label's runs are drawn, as the HUD draws them, with room for the letters' rim and shadow.
    private void CoverText(RichLabel label, Vector2 origin, float k)
    {
        float scale = label.drawScale;
        var pivot = label.scaleOrigin;
        var runs = label.Layout();
        float size = label.layoutFontSize * k * scale;
        int room = (int)MathF.Ceiling(size * 0.35f + MathF.Max(1.5f, size * 0.045f) * 2.6f) + WidgetRoom;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var min = pivot + (new Vector2(run.rect.x, run.rect.y) - pivot) * scale;
            var box = new Rect(origin.X + min.X * k, origin.Y + min.Y * k, run.rect.width * scale * k, run.rect.height * scale * k);
            items.Cover(Outward(box, room));
        }
    }

    private static PixelRect Outward(Rect r, float room) =>
        PixelRect.Outward(r.x - room, r.y - room, r.xMax + room, r.yMax + room);

    private void AddColor(Engine.Color c) => AddColor(sig, c);

    private static void AddColor(ViewSignature values, Engine.Color c)
    {
        values.Add(c.r);
        values.Add(c.g);
        values.Add(c.b);
        values.Add(c.a);
    }
}
