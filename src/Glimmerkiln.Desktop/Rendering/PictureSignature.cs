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
    private readonly List<MeshRenderer> visible = new();
    private readonly List<MeshRenderer> casters = new();
    private readonly List<MeshRenderer> inRegion = new();
    private readonly List<RectTransform> widgets = new();
    private bool anyDrawn;

    /// <summary>Whether the picture last kept (see <see cref="Keep"/>) differs from the one last taken.</summary>
    public bool Changed => !anyDrawn || !now.SameAs(drawn);

    /// <summary>Reads what a frame drawn now would show.</summary>
    /// <param name="scale">The share of the window the 3D view is drawn at.</param>
    /// <param name="pointer">Where the mouse is: a pointer moving over the window is drawn, whatever it moves over.</param>
    /// <param name="paused">The pause veil is over the game.</param>
    public void Take(Scene scene, int width, int height, float scale, Vector2 pointer, bool paused)
    {
        now.Clear();
        now.Add(width);
        now.Add(height);
        now.Add(scale);
        now.Add(pointer.X);
        now.Add(pointer.Y);
        now.Add(paused ? 1 : 0);
        // Light a picture receives is part of it; the furnace's flicker moves with the clock wherever it reaches.
        bool flickerSeen = false;
        foreach (var camera in scene.FindAll<Camera>())
        {
            bool main = camera == Camera.main;
            if (!main && (camera.targetTexture == null || !camera.enabled || !camera.gameObject.activeInHierarchy)) continue;
            AddCamera(scene, camera, main ? width / (float)Math.Max(1, height) : camera.aspect);
            flickerSeen |= main && FlickerReaches(scene, camera, width / (float)Math.Max(1, height));
        }
        AddLights(scene);
        if (flickerSeen) now.Add(Time.time);
        if (Camera.main is Camera mainCamera) AddShadowCasters(scene, mainCamera, width / (float)Math.Max(1, height));
        AddWidgets(scene);
    }

    /// <summary>The picture just taken is the one now on screen.</summary>
    public void Keep()
    {
        drawn.CopyFrom(now);
        anyDrawn = true;
    }

    /// <summary>Forget the picture on screen, so the next frame is drawn whatever it shows.</summary>
    public void Forget() => anyDrawn = false;

    private void AddCamera(Scene scene, Camera camera, float aspect)
    {
        now.Add(RuntimeHelpers.GetHashCode(camera));
        now.Add(camera.transform.localToWorldMatrix);
        now.Add(camera.nudge);
        now.Add(camera.fieldOfView);
        now.Add(camera.nearClipPlane);
        now.Add(camera.farClipPlane);
        now.Add(camera.cullingMask);
        AddColor(camera.backgroundColor);
        Culling.Gather(scene, camera, aspect, visible, null);
        now.Add(visible.Count);
        // Glass that wobbles moves with the clock, frame by frame.
        foreach (var renderer in visible) now.Add(renderer, Time.time);
        AddParticles(scene, camera, aspect);
        AddTrails(scene, camera, aspect);
    }

    private void AddLights(Scene scene)
    {
        foreach (var light in scene.FindAll<Light>())
        {
            if (!light.enabled || !light.gameObject.activeInHierarchy) continue;
            now.Add((float)light.type);
            now.Add(light.transform.localToWorldMatrix);
            AddColor(light.color);
            now.Add(light.intensity);
            now.Add(light.range);
            now.Add(light.flicker);
            now.Add(light.shadows ? 1 : 0);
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
        ShadowMap.AddOutlines(now, min, max, direction, inRegion);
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
                    now.Add(RuntimeHelpers.GetHashCode(emitter));
                    now.Add(emitter.additive ? 1 : 0);
                    now.Add(emitter.texture == null ? 0 : RuntimeHelpers.GetHashCode(emitter.texture));
                    any = true;
                }
                now.Add(p.position);
                now.Add(size);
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
            now.Add(RuntimeHelpers.GetHashCode(trail));
            for (int i = 1; i < points.Length; i++)
            {
                var a = points[i - 1].position;
                var b = points[i].position;
                if (!Culling.InView(camera, aspect, (a + b) / 2, Vector3.Distance(a, b) / 2)) continue;
                now.Add(i);
                now.Add(a);
                now.Add(b);
                AddColor(trail.ColorAt(points[i].age));
            }
        }
    }

    private void AddWidgets(Scene scene)
    {
        now.Add(Ui.ScaleFactor);
        Ui.DrawOrder(scene, widgets);
        foreach (var rt in widgets) AddWidget(rt, rt.ScreenRect);
        // The focus ring, and the pointer the keys and the gamepad move (the mouse has the system's arrow).
        if (scene.Focus.Current is { } stop)
        {
            now.Add(stop.screenRect.x);
            now.Add(stop.screenRect.y);
            now.Add(stop.screenRect.width);
            now.Add(stop.screenRect.height);
        }
        now.Add((int)Engine.Input.device);
        now.Add(Engine.Input.mousePosition.X);
        now.Add(Engine.Input.mousePosition.Y);
        now.Add(Engine.Input.GetMouseButton(0) || Engine.Input.holdLatched ? 1 : 0);

        // The price tags face the camera, so their place on screen follows it (covered by the camera's pose).
        foreach (var canvas in scene.FindAll<Canvas>())
        {
            if (!canvas.worldSpace || !canvas.gameObject.activeInHierarchy) continue;
            now.Add(canvas.transform.localToWorldMatrix);
            now.Add(canvas.gameObject.layer);
            widgets.Clear();
            Ui.Widgets(canvas, widgets);
            foreach (var rt in widgets) AddWidget(rt, rt.CanvasRect);
        }
    }

    private void AddWidget(RectTransform rt, Rect rect)
    {
        now.Add(RuntimeHelpers.GetHashCode(rt));
        now.Add(rect.x);
        now.Add(rect.y);
        now.Add(rect.width);
        now.Add(rect.height);
        var image = rt.gameObject.GetComponent<UIImage>();
        if (image != null && image.enabled)
        {
            AddColor(image.color);
            now.Add(image.fillAmount);
            now.Add((float)image.fillMethod);
            now.Add(image.sprite?.GetHashCode() ?? 0);
            now.Add(image.texture == null ? 0 : RuntimeHelpers.GetHashCode(image.texture));
            now.Add(image.texture?.version ?? -1);
            now.Add(image.renderTexture == null ? 0 : RuntimeHelpers.GetHashCode(image.renderTexture));
        }
        var slider = rt.gameObject.GetComponent<UISlider>();
        if (slider != null && slider.enabled)
        {
            now.Add(slider.value);
            AddColor(slider.trackColor);
            AddColor(slider.fillColor);
            AddColor(slider.knobColor);
        }
        var label = rt.gameObject.GetComponent<RichLabel>();
        if (label != null && label.enabled)
        {
            now.Add(label.version);
            AddColor(label.color);
            now.Add(label.shadowed ? 1 : 0);
            now.Add(label.DrawScale);
            now.Add(label.ScaleOrigin.X);
            now.Add(label.ScaleOrigin.Y);
        }
    }

    private void AddColor(Engine.Color c)
    {
        now.Add(c.r);
        now.Add(c.g);
        now.Add(c.b);
        now.Add(c.a);
    }
}
