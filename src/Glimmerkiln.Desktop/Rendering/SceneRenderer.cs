using System.Numerics;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Draws what the scene holds through its cameras: every active mesh renderer with its material, then the
/// particles as camera-facing soft dots and the trails as line strips. It only reads the scene.
/// </summary>
internal sealed class SceneRenderer
{
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));
    private static readonly Vector3 LightColor = new(0.78f, 0.75f, 0.7f);
    private static readonly Vector3 AmbientColor = new(0.3f, 0.31f, 0.35f);

    private readonly GpuCache cache;
    private readonly ShaderLibrary shaders;
    private readonly List<MeshRenderer> opaque = new();
    private readonly List<(float distance, MeshRenderer renderer)> transparent = new();
    private readonly Comparison<(float distance, MeshRenderer renderer)> farthestFirst = (a, b) => b.distance.CompareTo(a.distance);

    // Every particle is this round dot, white fading to clear at its rim, tinted by the particle's colour.
    private static readonly Engine.Texture2D SoftDot = MakeSoftDot(32);

    public SceneRenderer(GpuCache cache, ShaderLibrary shaders)
    {
        this.cache = cache;
        this.shaders = shaders;
    }

    /// <summary>Cameras with a target texture draw into it; call before the frame's screen drawing begins.</summary>
    public void RenderTargets(Scene scene)
    {
        foreach (var camera in scene.FindAll<Camera>())
        {
            var image = camera.targetTexture;
            if (image == null || !camera.enabled || !camera.gameObject.activeInHierarchy) continue;
            var target = cache.TargetFor(image);
            BeginTextureMode(target);
            ClearBackground(ToRl(camera.backgroundColor));
            Draw(scene, camera, image.width / (float)Math.Max(1, image.height));
            EndTextureMode();
        }
    }

    /// <summary>The main camera's view over the whole window.</summary>
    public void RenderMain(Scene scene, int width, int height)
    {
        var camera = Camera.main;
        if (camera == null)
        {
            ClearBackground(new Rl.Color(0, 0, 0, 255));
            return;
        }
        ClearBackground(ToRl(camera.backgroundColor));
        Draw(scene, camera, width / (float)Math.Max(1, height));
    }

    private void Draw(Scene scene, Camera camera, float aspect)
    {
        var eye = camera.transform.position + camera.nudge;
        var rotation = camera.transform.rotation;
        Begin3D(GlSpace.Projection(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane), GlSpace.View(eye, rotation));

        var programs = shaders.All;
        for (int i = 0; i < programs.Count; i++)
        {
            var program = programs[i];
            program.Set("lightDirection", LightDirection);
            program.Set("lightColor", LightColor);
            program.Set("ambientColor", AmbientColor);
            program.Set("viewPosition", eye);
            program.Set("time", Time.time);
        }

        opaque.Clear();
        transparent.Clear();
        foreach (var renderer in scene.FindAll<MeshRenderer>())
        {
            if (!renderer.enabled || renderer.mesh == null || !Visible(renderer.gameObject, camera)) continue;
            if (IsTransparent(renderer.material))
                transparent.Add((Vector3.DistanceSquared(renderer.transform.position, eye), renderer));
            else
                opaque.Add(renderer);
        }
        transparent.Sort(farthestFirst);

        foreach (var renderer in opaque) DrawRenderer(renderer);
        foreach (var (_, renderer) in transparent) DrawRenderer(renderer);

        DrawParticles(scene, camera, rotation);
        DrawTrails(scene, camera);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    private static void Begin3D(Matrix4x4 projection, Matrix4x4 view)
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

    private static bool Visible(GameObject obj, Camera camera) =>
        obj.activeInHierarchy && (camera.cullingMask & (1 << (obj.layer & 31))) != 0;

    private static bool IsTransparent(Engine.Material material) =>
        material.renderQueueTransparent || material.shader is "GlassBall" or "Preview";

    private void DrawRenderer(MeshRenderer renderer)
    {
        if (!cache.TryGetMesh(renderer.mesh!, out var mesh)) return;
        var material = renderer.material;
        var program = shaders.For(material.shader);
        switch (program.Name)
        {
            case "Unlit":
                program.Set("_Color", material.color);
                program.Bind(0, TextureOr(material, "_MainTexture", cache.White));
                break;
            case "Drop":
                program.Set("_MainColor", material.GetColor("_MainColor", material.color));
                break;
            case "GlassBall":
                program.Bind(0, TextureOr(material, "_MainTexture", cache.Clear));
                program.Bind(1, TextureOr(material, "_ShapeMap", cache.White));
                program.Set("_Heat", material.GetFloat("_Heat"));
                SetShapeUniforms(program, material);
                break;
            case "Preview":
                program.Bind(1, TextureOr(material, "_ShapeMap", cache.White));
                program.Set("_MainTextureTint", material.GetColor("_MainTextureTint", Engine.Color.White));
                program.Set("_Alpha", material.GetFloat("_Alpha", 1f));
                SetShapeUniforms(program, material);
                break;
            default:
                program.Set("_Color", material.color);
                break;
        }
        DrawMesh(mesh, program.Material, GlSpace.Model(renderer.transform.localToWorldMatrix));
    }

    private static void SetShapeUniforms(ShaderProgram program, Engine.Material material)
    {
        program.Set("_Warpedness", material.GetFloat("_Warpedness"));
        // The scroll is drawn from millions; folding it keeps the noise inside the GPU's float precision.
        program.Set("_WarpScroll", (float)Math.IEEERemainder(material.GetFloat("_WarpScroll"), 256.0));
        program.Set("_Squish", material.GetFloat("_Squish"));
        program.Set("_HeightOffset", material.GetFloat("_HeightOffset"));
        program.Set("_ZStretch", material.GetFloat("_ZStretch"));
    }

    private Rl.Texture2D TextureOr(Engine.Material material, string name, Rl.Texture2D fallback)
    {
        var texture = material.GetTexture(name);
        if (texture != null) return cache.TextureFor(texture);
        var image = material.GetRenderTexture(name);
        return image != null ? cache.TargetFor(image).Texture : fallback;
    }

    private void DrawParticles(Scene scene, Camera camera, Quaternion cameraRotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        Rl.Rlgl.DisableBackfaceCulling();
        foreach (var emitter in scene.FindAll<ParticleEmitter>())
        {
            if (!emitter.enabled || !Visible(emitter.gameObject, camera) || emitter.particleCount == 0) continue;
            Rl.Rlgl.SetTexture(cache.TextureFor(SoftDot).Id);
            Rl.Rlgl.Begin(Rl.DrawMode.Quads);
            foreach (ref readonly var p in emitter.ParticleSpan)
            {
                var c = ToRl(p.color);
                Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var r = right * (p.size / 2);
                var u = up * (p.size / 2);
                Rl.Rlgl.TexCoord2f(0, 0); Vertex(p.position - r - u);
                Rl.Rlgl.TexCoord2f(1, 0); Vertex(p.position + r - u);
                Rl.Rlgl.TexCoord2f(1, 1); Vertex(p.position + r + u);
                Rl.Rlgl.TexCoord2f(0, 1); Vertex(p.position - r + u);
            }
            Rl.Rlgl.End();
            Rl.Rlgl.SetTexture(0);
        }
    }

    private static void DrawTrails(Scene scene, Camera camera)
    {
        foreach (var trail in scene.FindAll<Trail>())
        {
            if (!trail.enabled || !Visible(trail.gameObject, camera)) continue;
            var points = trail.PointSpan;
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
