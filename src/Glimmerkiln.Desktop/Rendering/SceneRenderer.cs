using System.Numerics;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>How a frame's main view was drawn (see <see cref="SceneRenderer.RenderMain"/>).</summary>
internal enum FrameDrawing
{
    /// <summary>Whole, straight into the window; the HUD goes over it there.</summary>
    Straight,
    /// <summary>Whole, into the composed window.</summary>
    Whole,
    /// <summary>Only where it changed, into the composed window.</summary>
    Part,
}

/// <summary>
/// Draws what the scene holds through its cameras: the key light's shadow map, every active mesh renderer with
/// its material under the scene's lights, then the particles as camera-facing soft sprites and the trails as
/// line strips. The main view goes through the frame target, which smooths its edges on the way to the window.
/// It only reads the scene.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Used when the scene has no light of its own (the demonstration scene).
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));
    private static readonly Vector3 DefaultLightColor = new(0.78f, 0.75f, 0.7f);
    private static readonly Vector3 AmbientColor = new(0.24f, 0.25f, 0.3f);

    private readonly GpuCache cache;
    private readonly ShaderLibrary shaders;
    private readonly ShadowMap? shadowMap;
    private readonly FrameTarget frame;
    private readonly Dictionary<Camera, ViewSignature> targetsDrawn = new(ReferenceEqualityComparer.Instance);
    private readonly ViewSignature targetNow = new();
    private readonly DirtyRegion viewRegion = new();
    private readonly Uncovered uncovered = new();
    private bool lastWhole;
    private readonly List<MeshRenderer> visible = new();
    private readonly List<MeshRenderer> casters = new();
    private readonly List<(float distance, MeshRenderer renderer)> opaque = new();
    private readonly List<(float distance, MeshRenderer renderer)> transparent = new();
    private readonly Comparison<(float distance, MeshRenderer renderer)> nearestFirst = (a, b) => a.distance.CompareTo(b.distance);
    private readonly Comparison<(float distance, MeshRenderer renderer)> farthestFirst = (a, b) => b.distance.CompareTo(a.distance);

    // Every particle is this round dot, white fading to clear at its rim, tinted by the particle's colour.
    private static readonly Engine.Texture2D SoftDot = MakeSoftDot(32);

    public SceneRenderer(GpuCache cache, ShaderLibrary shaders, RenderSettings settings)
    {
        this.cache = cache;
        this.shaders = shaders;
        shadowMap = settings.Shadows ? ShadowMap.TryCreate() : null;
        frame = new FrameTarget(shaders.Antialias, shaders.AntialiasScaled, settings);
    }

    /// <summary>How the main view is drawn now: its scale of the window and whether it is smoothed.</summary>
    public FrameTarget Frame => frame;

    /// <summary>Times the passes of the frames it measures (--stats).</summary>
    public PassClock? Clock { get; set; }

    /// <summary>
    /// Something the frame just drawn shows was left a frame behind (the shadow map follows moving casters every
    /// other frame): the next frame must be drawn even if nothing else changes.
    /// </summary>
    public bool Behind => shadowMap?.Behind ?? false;

    /// <summary>How many times the key light's shadow map has been drawn.</summary>
    public int ShadowRedraws => shadowMap?.Redraws ?? 0;

    /// <summary>
    /// Cameras with a target texture draw into it, but only when what they see has changed since their last
    /// picture; call before the frame's screen drawing begins.
    /// </summary>
    /// <returns>Whether any camera drew.</returns>
    public bool RenderTargets(Scene scene)
    {
        bool any = false;
        foreach (var camera in scene.FindAll<Camera>())
        {
            var image = camera.targetTexture;
            if (image == null || !camera.enabled || !camera.gameObject.activeInHierarchy) continue;
            Gather(scene, camera, image.width / (float)Math.Max(1, image.height));
            targetNow.Clear();
            targetNow.Add(camera.transform.localToWorldMatrix);
            targetNow.Add(camera.fieldOfView);
            foreach (var renderer in visible) targetNow.Add(renderer, Time.time);
            bool known = targetsDrawn.TryGetValue(camera, out var drawn);
            if (known && cache.HasTarget(image, out _) && targetNow.SameAs(drawn!)) continue;
            if (!known) targetsDrawn[camera] = drawn = new ViewSignature();
            drawn!.CopyFrom(targetNow);

            var target = cache.TargetFor(image);
            BeginTextureMode(target);
            ClearBackground(ToRl(camera.backgroundColor));
            Draw(scene, camera, image.width / (float)Math.Max(1, image.height), mainView: false, default, default);
            EndTextureMode();
            any = true;
        }
        return any;
    }

    /// <summary>The window's pixels the last frame composed drew again, the HUD's among them (see <see cref="RenderMain"/>).</summary>
    public DirtyRegion WindowRegion { get; } = new();

    /// <summary>
    /// The main camera's view. Without <paramref name="picture"/>, or while what the whole picture stands on
    /// moves (the camera, say), it is drawn whole straight into the window. Otherwise the frame is composed (see
    /// <see cref="FrameTarget"/>): whole when it must be, else the view is drawn again only in the picture's
    /// <see cref="PictureSignature.SceneRegion"/> (with the shadows moved since the shadow map's last picture),
    /// and copied to the window there and in the HUD's region; <see cref="WindowRegion"/> says where, and the HUD
    /// goes there before <see cref="FrameTarget.Present"/>.
    /// </summary>
    /// <param name="again">The frame is drawn a second time, whole into the composed window, its shadow map as it
    /// is (to check a frame drawn in part against the whole).</param>
    public FrameDrawing RenderMain(Scene scene, int width, int height, PictureSignature? picture = null, bool again = false)
    {
        var camera = Camera.main;
        WindowRegion.Reset(width, height);
        if (camera == null)
        {
            ClearBackground(new Rl.Color(0, 0, 0, 255));
            frame.End(width, height);
            return FrameDrawing.Straight;
        }
        float aspect = width / (float)Math.Max(1, height);
        Gather(scene, camera, aspect);
        var lights = FindLights(scene);
        int redraws = ShadowRedraws;
        if (shadowMap != null && lights.shadows && !again)
        {
            shadowMap.Update(camera, aspect, lights.keyDirection, casters, DrawCaster);
            picture?.ShadowMapUpdated(ShadowRedraws != redraws);
        }
        Clock?.Done("shadow map", ShadowRedraws != redraws);

        var drawing = DrawPolicy.MainView(picture != null, picture?.SceneRegion.Whole ?? true,
            frame.CanDrawPart(width, height), picture?.GlobalChanged ?? true, again);
        if (drawing == FrameDrawing.Part && picture != null)
        {
            frame.ToView(picture.SceneRegion, viewRegion, width, height);
            frame.ToWindow(viewRegion, WindowRegion, width, height);
            WindowRegion.AddAll(picture.HudRegion);
            bool drawn = !viewRegion.IsEmpty;
            // Where only particles and trails moved, the room is laid down again from the kept view.
            bool restore = picture.OnlyMovingChanged && frame.BackdropHolds;
            if (drawn)
            {
                frame.Begin(width, height);
                var projection = new ViewProjection(camera, width, height);
                foreach (var r in viewRegion.Rects)
                {
                    if (restore)
                    {
                        frame.RestoreBackdrop(r);
                        Scissor.Set(r);
                        Begin3D(GlSpace.Projection(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane),
                            GlSpace.View(camera.transform.position + camera.nudge, camera.transform.rotation));
                        DrawMoving(scene, camera);
                        End3D();
                        continue;
                    }
                    Scissor.Set(r);
                    ClearBackground(ToRl(camera.backgroundColor));
                    // What the view's pixels show lies within these window pixels.
                    Draw(scene, camera, aspect, mainView: true, projection, frame.ViewToWindow(r, width, height).Grow(1), r);
                }
                Scissor.Off();
            }
            Clock?.Done(restore ? "kept view and particles, in part" : "3D view, in part", drawn);
            // Under an opaque widget the view is hidden by the HUD drawn next: it is not copied there.
            frame.Compose(width, height, uncovered.Of(WindowRegion.Rects, picture.OpaqueCovers), drawn);
            Clock?.Done("copy to the composed window, in part", !WindowRegion.IsEmpty);
            lastWhole = false;
            return FrameDrawing.Part;
        }

        // While the camera stands still the room is kept, for frames in which only particles move; while it
        // moves, it is not kept, as the next frame draws it all anew, nor while frame after frame is drawn
        // whole (the ball and the tools filling the view), as only a frame drawn in part can use it.
        bool composedWhole = drawing == FrameDrawing.Whole;
        bool keep = composedWhole && (!lastWhole || again);
        lastWhole = composedWhole;
        frame.Begin(width, height);
        ClearBackground(ToRl(camera.backgroundColor));
        Draw(scene, camera, aspect, mainView: true, default, default, keep ? new PixelRect() : null);
        Clock?.Done("3D view");
        if (composedWhole)
        {
            WindowRegion.AddWhole();
            frame.Compose(width, height, WindowRegion.Rects, viewDrawn: true);
            Clock?.Done("copy to the composed window");
            return FrameDrawing.Whole;
        }
        frame.End(width, height);
        Clock?.Done("copy to the window");
        return FrameDrawing.Straight;
    }

    public void Dispose()
    {
        frame.Dispose();
        shadowMap?.Dispose();
    }

    private void Gather(Scene scene, Camera camera, float aspect) => Culling.Gather(scene, camera, aspect, visible, casters);

    // Only what meets within (window pixels), when it is not empty.
    // The room and what stands in it are kept, before the particles, within keep (the view's pixels; all of
    // them when it is empty), and not at all without it.
    private void Draw(Scene scene, Camera camera, float aspect, bool mainView, ViewProjection projection, PixelRect within, PixelRect? keep = null)
    {
        var eye = camera.transform.position + camera.nudge;
        var rotation = camera.transform.rotation;
        Begin3D(GlSpace.Projection(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane), GlSpace.View(eye, rotation));

        var lights = FindLights(scene);
        // The pattern view is a clean studio picture: no shadows, no furnace.
        bool shadows = mainView && shadowMap != null && lights.shadows;
        var programs = shaders.All;
        for (int i = 0; i < programs.Count; i++)
        {
            var program = programs[i];
            program.Set("lightDirection", Vector3.Normalize(lights.keyDirection));
            program.Set("lightColor", lights.keyColor);
            program.Set("ambientColor", AmbientColor);
            program.Set("viewPosition", eye);
            program.Set("time", Time.time);
            program.Set("shadowsOn", shadows ? 1f : 0f);
            if (shadows)
            {
                program.Set("lightSpace", shadowMap!.LightSpace);
                program.Set("shadowTexel", 1f / ShadowMap.Size);
                program.Bind(ShaderProgram.ShadowSlot, shadowMap.Depth);
            }
            else
            {
                program.Bind(ShaderProgram.ShadowSlot, cache.White);
            }
            program.Set("pointLightPosition", lights.pointPosition);
            program.Set("pointLightColor", mainView ? lights.pointColor * FurnaceWaver(lights.pointFlicker, Time.time) : Vector3.Zero);
            program.Set("pointLightRange", lights.pointRange);
        }

        opaque.Clear();
        transparent.Clear();
        foreach (var renderer in visible)
        {
            float distance = Vector3.DistanceSquared(renderer.transform.position, eye);
            if (IsTransparent(renderer.material)) transparent.Add((distance, renderer));
            else opaque.Add((distance, renderer));
        }
        // Near things first: the walls and floor behind them then fail the depth test where they are hidden, and
        // a software renderer skips shading those pixels.
        opaque.Sort(nearestFirst);
        transparent.Sort(farthestFirst);

        // Sorted whole before any is left out, so a frame drawn in part draws in the order a whole one does.
        // An opaque surface that comes out fully opaque is written, not blended: the software renderer then
        // neither reads the picture under it nor mixes the two.
        bool blending = true;
        foreach (var (_, renderer) in opaque)
        {
            if (!Meets(renderer, projection, within)) continue;
            bool blend = !WritesOpaque(renderer.material);
            if (blend != blending)
            {
                if (blend) Rl.Rlgl.EnableColorBlend();
                else Rl.Rlgl.DisableColorBlend();
                blending = blend;
            }
            DrawRenderer(renderer);
        }
        if (!blending) Rl.Rlgl.EnableColorBlend();
        foreach (var (_, renderer) in transparent)
            if (Meets(renderer, projection, within)) DrawRenderer(renderer);
        if (mainView)
        {
            if (keep is PixelRect r)
            {
                frame.KeepBackdrop(r);
                if (!r.IsEmpty) Scissor.Set(r);
            }
            else frame.ForgetBackdrop();
        }

        DrawMoving(scene, camera);
        End3D();
    }

    private static bool Meets(MeshRenderer renderer, ViewProjection projection, PixelRect within)
    {
        if (within.IsEmpty) return true;
        var (centre, radius) = Culling.WorldSphere(renderer);
        return projection.Sphere(centre, radius).Overlaps(within);
    }

    private void DrawMoving(Scene scene, Camera camera)
    {
        DrawParticles(scene, camera, camera.transform.rotation);
        DrawTrails(scene, camera);
    }

    private static (Vector3 keyDirection, Vector3 keyColor, bool shadows, Vector3 pointPosition, Vector3 pointColor, float pointRange, float pointFlicker) FindLights(Scene scene)
    {
        Light? key = null, point = null;
        foreach (var light in scene.FindAll<Light>())
        {
            if (!light.enabled || !light.gameObject.activeInHierarchy) continue;
            if (light.type == LightType.Directional) key ??= light;
            else point ??= light;
        }
        var keyDirection = key != null ? Vector3.Transform(Vector3.UnitZ, key.transform.rotation) : DefaultLightDirection;
        var keyColor = key != null ? Rgb(key.color) * key.intensity : DefaultLightColor;
        return (keyDirection, keyColor, key?.shadows ?? false,
            point?.transform.position ?? Vector3.Zero, point != null ? Rgb(point.color) * point.intensity : Vector3.Zero,
            point?.range ?? 1f, point?.flicker ?? 0f);
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);

    /// <summary>How bright the furnace's glow is at <paramref name="time"/>: it wavers like the fire inside, by
    /// up to <paramref name="flicker"/> (0 is steady).</summary>
    internal static float FurnaceWaver(float flicker, float time) =>
        1f - flicker * (0.18f + 0.12f * MathF.Sin(time * 11f) + 0.08f * MathF.Sin(time * 23f + 1.7f));

    /// <summary>A material whose every fragment has alpha 1, so blending it changes nothing: a lit one of opaque colour.</summary>
    internal static bool WritesOpaque(Engine.Material material) =>
        material.shader == ShaderNames.Lit && material.GetColor("_Color", Engine.Color.White).a >= 1f;

    // Depth only, from the key light; the ball is shaped by its maps as it is on screen.
    private void DrawCaster(MeshRenderer renderer)
    {
        if (!cache.TryGetMesh(renderer.mesh!, out var mesh)) return;
        var material = renderer.material;
        bool shaped = IsShapedBall(material);
        var program = shaders.For(shaped ? ShaderLibrary.ShadowBall : ShaderLibrary.ShadowCaster);
        if (shaped)
        {
            program.Set("time", Time.time);
            // Only the outline is drawn: the material's colour and heat are no business of this program.
            program.Apply(material, cache, reportUnknown: false);
        }
        DrawMesh(mesh, program.Material, GlSpace.Model(renderer.transform.localToWorldMatrix));
    }

    internal static void End3D()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    internal static void Begin3D(Matrix4x4 projection, Matrix4x4 view)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.MultMatrixf(projection);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.MultMatrixf(view);
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private static bool Visible(GameObject obj, Camera camera) => Culling.Visible(obj, camera);

    private static bool IsTransparent(Engine.Material material) =>
        material.renderQueueTransparent || IsShapedBall(material);

    /// <summary>A glass ball or its preview: a sphere the shape and ring maps shape in the vertex stage.</summary>
    internal static bool IsShapedBall(Engine.Material material) => material.shader is ShaderNames.GlassBall or ShaderNames.Preview;

    private void DrawRenderer(MeshRenderer renderer)
    {
        if (!cache.TryGetMesh(renderer.mesh!, out var mesh)) return;
        var material = renderer.material;
        var program = shaders.For(material.shader);
        program.Apply(material, cache);
        DrawMesh(mesh, program.Material, GlSpace.Model(renderer.transform.localToWorldMatrix));
    }

    private void DrawParticles(Scene scene, Camera camera, Quaternion cameraRotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        // Soft sprites hide nothing behind them: they test the depth of the scene but write none of their own.
        Rl.Rlgl.DisableDepthMask();
        foreach (var emitter in scene.FindAll<ParticleEmitter>())
        {
            if (!emitter.enabled || !Visible(emitter.gameObject, camera) || emitter.particleCount == 0) continue;
            Rl.Rlgl.SetBlendMode(emitter.additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            Rl.Rlgl.SetTexture(cache.TextureFor(emitter.texture ?? SoftDot).Id);
            Rl.Rlgl.Begin(Rl.DrawMode.Quads);
            float growth = emitter.endSizeScale - 1f;
            foreach (ref readonly var p in emitter.particleSpan)
            {
                var c = ToRl(p.color);
                Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                float size = p.size * (1f + growth * p.normalizedAge);
                var r = right * (size / 2);
                var u = up * (size / 2);
                Rl.Rlgl.TexCoord2f(0, 0); Vertex(p.position - r - u);
                Rl.Rlgl.TexCoord2f(1, 0); Vertex(p.position + r - u);
                Rl.Rlgl.TexCoord2f(1, 1); Vertex(p.position + r + u);
                Rl.Rlgl.TexCoord2f(0, 1); Vertex(p.position - r + u);
            }
            Rl.Rlgl.End();
            Rl.Rlgl.SetTexture(0);
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rl.Rlgl.EnableDepthMask();
    }

    private static void DrawTrails(Scene scene, Camera camera)
    {
        foreach (var trail in scene.FindAll<Trail>())
        {
            if (!trail.enabled || !Visible(trail.gameObject, camera)) continue;
            var points = trail.pointSpan;
            for (int i = 1; i < points.Length; i++)
            {
                var c = ToRl(trail.ColorAt(points[i].age));
                DrawLine3D(points[i - 1].position, points[i].position, c);
            }
        }
    }

    private static void Vertex(Vector3 p) => Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static Engine.Texture2D MakeSoftDot(int size)
    {
        var dot = new Engine.Texture2D(size, size) { filterMode = FilterMode.Bilinear };
        float half = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - half) * (x - half) + (y - half) * (y - half)) / half;
                float a = Math.Clamp(1 - d, 0, 1);
                dot.SetPixel(x, y, new Engine.Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        }
        dot.Apply();
        return dot;
    }

    public static Rl.Color ToRl(Engine.Color c)
    {
        Color32 b = c;
        return new Rl.Color(b.r, b.g, b.b, b.a);
    }
}
