using System.Numerics;
using System.Runtime.CompilerServices;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Everything the next frame's picture is made of, written out as numbers: the window, every camera's pose and
/// what it sees, the lights, the particles and trails, every widget of the HUD and the price tags. When the
/// numbers are those of the picture last drawn, drawing again would put the same pixels on screen, so the
/// window keeps what it shows. It only reads the scene.
/// </summary>
internal sealed class PictureSignature
{
    private readonly ViewSignature now = new();
    private readonly ViewSignature drawn = new();
    private readonly ViewSignature scenePart = new();
    private readonly ViewSignature sceneDrawn = new();
    // The one of the two being written.
    private ViewSignature sig;
    private readonly List<MeshRenderer> visible = new();
    private readonly List<MeshRenderer> casters = new();
    private readonly List<MeshRenderer> inRegion = new();
    private readonly List<RectTransform> widgets = new();
    private bool anyDrawn;

    public PictureSignature() => sig = now;

    /// <summary>Whether the picture last kept (see <see cref="Keep"/>) differs from the one last taken.</summary>
    public bool Changed => !anyDrawn || !now.SameAs(drawn);

    /// <summary>
    /// Whether the 3D view's room and everything standing in it, lit as it is, are as when the picture was last
    /// kept: then only particles, trails or the HUD changed, and the renderer's kept backdrop still holds.
    /// </summary>
    public bool BackdropStill => anyDrawn && scenePart.SameAs(sceneDrawn);

    /// <summary>Reads what a frame drawn now would show.</summary>
    /// <param name="scale">The share of the window the 3D view is drawn at.</param>
    /// <param name="pointer">Where the mouse is: a pointer moving over the window is drawn, whatever it moves over.</param>
    /// <param name="paused">The pause veil is over the game.</param>
    public void Take(Scene scene, int width, int height, float scale, Vector2 pointer, bool paused)
    {
        float aspect = width / (float)Math.Max(1, height);
        var main = Camera.main;
        // First what the backdrop is made of: the main camera, what it sees and the light on it.
        sig = scenePart;
        sig.Clear();
        sig.Add(width);
        sig.Add(height);
        sig.Add(scale);
        if (main != null)
        {
            AddCamera(scene, main, aspect);
            // Light a picture receives is part of it; the furnace's flicker moves with the clock wherever it reaches.
            if (FlickerReaches(scene, main, aspect)) sig.Add(Time.time);
            AddLights(scene);
            AddShadowCasters(scene, main, aspect);
        }

        // Then what is drawn over it.
        sig = now;
        now.CopyFrom(scenePart);
        now.Add(pointer.X);
        now.Add(pointer.Y);
        now.Add(paused ? 1 : 0);
        if (main != null)
        {
            AddParticles(scene, main, aspect);
            AddTrails(scene, main, aspect);
        }
        foreach (var camera in scene.FindAll<Camera>())
        {
            if (camera == main || camera.targetTexture == null || !camera.enabled || !camera.gameObject.activeInHierarchy) continue;
            AddCamera(scene, camera, camera.aspect);
            AddParticles(scene, camera, camera.aspect);
            AddTrails(scene, camera, camera.aspect);
        }
        AddWidgets(scene);
    }

    /// <summary>The picture just taken is the one now on screen.</summary>
    public void Keep()
    {
        drawn.CopyFrom(now);
        sceneDrawn.CopyFrom(scenePart);
        anyDrawn = true;
    }

    /// <summary>Forget the picture on screen, so the next frame is drawn whatever it shows.</summary>
    public void Forget() => anyDrawn = false;

    private void AddCamera(Scene scene, Camera camera, float aspect)
    {
        sig.Add(RuntimeHelpers.GetHashCode(camera));
        sig.Add(camera.transform.localToWorldMatrix);
        sig.Add(camera.nudge);
        sig.Add(camera.fieldOfView);
        sig.Add(camera.nearClipPlane);
        sig.Add(camera.farClipPlane);
        sig.Add(camera.cullingMask);
        AddColor(camera.backgroundColor);
        Culling.Gather(scene, camera, aspect, visible, null);
        sig.Add(visible.Count);
        // Glass that wobbles moves with the clock, frame by frame.
        foreach (var renderer in visible) sig.Add(renderer, Time.time);
    }

    private void AddLights(Scene scene)
    {
        foreach (var light in scene.FindAll<Light>())
        {
            if (!light.enabled || !light.gameObject.activeInHierarchy) continue;
            sig.Add((float)light.type);
            sig.Add(light.transform.localToWorldMatrix);
            AddColor(light.color);
            sig.Add(light.intensity);
            sig.Add(light.range);
            sig.Add(light.flicker);
            sig.Add(light.shadows ? 1 : 0);
        }
    }

    // Whether a flickering point light reaches anything the main camera sees: beyond its range it adds nothing,
    // so a light whose reach lies outside the view, or touches nothing in it, leaves the picture alone.
    private bool FlickerReaches(Scene scene, Camera camera, float aspect)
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
                if (Vector3.Distance(centre, position) < radius + light.range) return true;
            }
        }
        return false;
    }

    // A shadow can fall into the view from a caster outside it: what the key light's shadow map holds is part of
    // the picture.
    private void AddShadowCasters(Scene scene, Camera camera, float aspect)
    {
        Light? key = null;
        foreach (var light in scene.FindAll<Light>())
            if (light.enabled && light.gameObject.activeInHierarchy && light.type == LightType.Directional) { key ??= light; }
        if (key == null || !key.shadows) return;
        Culling.Gather(scene, camera, aspect, visible, casters);
        var direction = Vector3.Transform(Vector3.UnitZ, key.transform.rotation);
        var (min, max, _) = ShadowMap.CastersInRegion(camera, aspect, direction, casters, inRegion);
        ShadowMap.AddOutlines(sig, min, max, direction, inRegion);
    }

    // Only particles and trail pieces inside the view are in the picture: a fire burning behind the camera is not.
    private void AddParticles(Scene scene, Camera camera, float aspect)
    {
        foreach (var emitter in scene.FindAll<ParticleEmitter>())
        {
            if (!emitter.enabled || !Culling.Visible(emitter.gameObject, camera) || emitter.particleCount == 0) continue;
            float growth = emitter.endSizeScale - 1f;
            bool any = false;
            foreach (ref readonly var p in emitter.ParticleSpan)
            {
                float size = p.size * (1f + growth * p.NormalizedAge);
                // The sprite's corners lie within this of its centre.
                if (!Culling.InView(camera, aspect, p.position, size * 0.71f)) continue;
                if (!any)
                {
                    sig.Add(RuntimeHelpers.GetHashCode(emitter));
                    sig.Add(emitter.additive ? 1 : 0);
                    sig.Add(emitter.texture == null ? 0 : RuntimeHelpers.GetHashCode(emitter.texture));
                    any = true;
                }
                sig.Add(p.position);
                sig.Add(size);
                AddColor(p.color);
            }
        }
    }

    private void AddTrails(Scene scene, Camera camera, float aspect)
    {
        foreach (var trail in scene.FindAll<Trail>())
        {
            if (!trail.enabled || !Culling.Visible(trail.gameObject, camera)) continue;
            var points = trail.PointSpan;
            sig.Add(RuntimeHelpers.GetHashCode(trail));
            for (int i = 1; i < points.Length; i++)
            {
                var a = points[i - 1].position;
                var b = points[i].position;
                if (!Culling.InView(camera, aspect, (a + b) / 2, Vector3.Distance(a, b) / 2)) continue;
                sig.Add(i);
                sig.Add(a);
                sig.Add(b);
                AddColor(trail.ColorAt(points[i].age));
            }
        }
    }

    private void AddWidgets(Scene scene)
    {
        sig.Add(Ui.ScaleFactor);
        Ui.DrawOrder(scene, widgets);
        foreach (var rt in widgets) AddWidget(rt, rt.ScreenRect);
        // The focus ring, and the pointer the keys and the gamepad move (the mouse has the system's arrow).
        if (scene.Focus.Current is { } stop)
        {
            sig.Add(stop.screenRect.x);
            sig.Add(stop.screenRect.y);
            sig.Add(stop.screenRect.width);
            sig.Add(stop.screenRect.height);
        }
        sig.Add((int)Engine.Input.shownDevice);
        sig.Add(Engine.Input.mousePosition.X);
        sig.Add(Engine.Input.mousePosition.Y);
        sig.Add(Engine.Input.GetMouseButton(0) || Engine.Input.holdLatched ? 1 : 0);

        // The price tags face the camera, so their place on screen follows it (covered by the camera's pose).
        foreach (var canvas in scene.FindAll<Canvas>())
        {
            if (!canvas.worldSpace || !canvas.gameObject.activeInHierarchy) continue;
            sig.Add(canvas.transform.localToWorldMatrix);
            sig.Add(canvas.gameObject.layer);
            widgets.Clear();
            Ui.Widgets(canvas, widgets);
            foreach (var rt in widgets) AddWidget(rt, rt.CanvasRect);
        }
    }

    private void AddWidget(RectTransform rt, Rect rect)
    {
        sig.Add(RuntimeHelpers.GetHashCode(rt));
        sig.Add(rect.x);
        sig.Add(rect.y);
        sig.Add(rect.width);
        sig.Add(rect.height);
        var image = rt.gameObject.GetComponent<UIImage>();
        if (image != null && image.enabled)
        {
            AddColor(image.color);
            sig.Add(image.fillAmount);
            sig.Add((float)image.fillMethod);
            sig.Add(image.sprite?.GetHashCode() ?? 0);
            sig.Add(image.texture == null ? 0 : RuntimeHelpers.GetHashCode(image.texture));
            sig.Add(image.texture?.version ?? -1);
            sig.Add(image.renderTexture == null ? 0 : RuntimeHelpers.GetHashCode(image.renderTexture));
        }
        var slider = rt.gameObject.GetComponent<UISlider>();
        if (slider != null && slider.enabled)
        {
            sig.Add(slider.value);
            AddColor(slider.trackColor);
            AddColor(slider.fillColor);
            AddColor(slider.knobColor);
        }
        var label = rt.gameObject.GetComponent<RichLabel>();
        if (label != null && label.enabled)
        {
            sig.Add(label.version);
            // The player's text size and a panel's zoom change the letters without changing the text.
            sig.Add(label.ScaledFontSize);
            AddColor(label.color);
            sig.Add(label.shadowed ? 1 : 0);
            sig.Add(label.DrawScale);
            sig.Add(label.ScaleOrigin.X);
            sig.Add(label.ScaleOrigin.Y);
        }
    }

    private void AddColor(Engine.Color c)
    {
        sig.Add(c.r);
        sig.Add(c.g);
        sig.Add(c.b);
        sig.Add(c.a);
    }
}
