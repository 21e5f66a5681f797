using System.Numerics;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The key light's shadow map: a depth-only picture of the shadow casters seen from the light, over the part of
/// the workshop in front of the camera. It is drawn again only when the casters or that part moved.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;

    // Shadows are drawn this far in front of the camera at most: a station's work fits well inside.
    private const float MaxReach = 10f;
    private const float MinReach = 3f;
    // The light stands this far behind the region, so casters above and behind it are in its picture too.
    private const float LightDistance = 30f;
    private const float WobbleRedrawsPerSecond = 15f;

    private readonly uint framebuffer;
    private readonly uint depthTexture;
    private readonly ViewSignature drawn = new();
    private readonly List<MeshRenderer> inRegion = new();
    private readonly ViewSignature next = new();
    private bool drawnLastFrame;

    private ShadowMap(uint framebuffer, uint depthTexture)
    {
        this.framebuffer = framebuffer;
        this.depthTexture = depthTexture;
    }

    /// <summary>The matrix from world space to the light's clip space, for the lit shaders.</summary>
    public Matrix4x4 LightSpace { get; private set; }

    public Rl.Texture2D Depth => new() { Id = depthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR32 };

    /// <summary>The casters moved but the map was left for the next frame: that frame must be drawn.</summary>
    public bool Behind { get; private set; }

    /// <summary>How many times the map has been drawn; the map is left alone while nothing moves.</summary>
    public int Redraws { get; private set; }

    /// <summary>A shadow map, or none with one warning where the driver cannot draw depth into a texture.</summary>
    public static ShadowMap? TryCreate()
    {
        uint fbo = Rl.Rlgl.LoadFramebuffer();
        uint depth = Rl.Rlgl.LoadTextureDepth(Size, Size, false);
        Rl.Rlgl.EnableFramebuffer(fbo);
        Rl.Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rl.Rlgl.FramebufferComplete(fbo);
        Rl.Rlgl.DisableFramebuffer();
        if (complete && fbo != 0 && depth != 0) return new ShadowMap(fbo, depth);
        Log.Warning("The graphics driver cannot draw a shadow map; the workshop is drawn without shadows.");
        if (depth != 0) Rl.Rlgl.UnloadTexture(depth);
        if (fbo != 0) Rl.Rlgl.UnloadFramebuffer(fbo);
        return null;
    }

    /// <summary>
    /// Draws the casters from the light when they or the region in front of the camera changed; called once a frame.
    /// </summary>
    public void Update(Camera camera, float aspect, Vector3 lightDirection, List<MeshRenderer> casters, Action<MeshRenderer> drawCaster)
    {
        var (min, max, lightRotation) = CastersInRegion(camera, aspect, lightDirection, casters, inRegion);
        next.Clear();
        AddOutlines(next, min, max, lightDirection, inRegion);
        // A pose that moved by less than a quarter of the map's texel leaves the shadows as they were.
        float texel = (max.X - min.X) / Size;
        bool drawnJustNow = drawnLastFrame;
        drawnLastFrame = false;
        Behind = false;
        if (next.SameAs(drawn, texel / 4)) return;
        // While things move the map follows them every other frame, at 30 a second: a shadow one frame behind
        // is not seen, and the map stays true to its light matrix, so nothing is misplaced meanwhile.
        if (drawnJustNow)
        {
            Behind = true;
            return;
        }
        drawn.CopyFrom(next);
        drawnLastFrame = true;

        // The light looks at the region's middle from behind it; its box spans the region across and in depth.
        var centreLight = (min + max) / 2;
        var centre = Vector3.Transform(new Vector3(centreLight.X, centreLight.Y, 0), lightRotation);
        var eye = centre - Vector3.Transform(Vector3.UnitZ, lightRotation) * LightDistance;
        float halfX = (max.X - min.X) / 2, halfY = (max.Y - min.Y) / 2;
        var view = GlSpace.View(eye, lightRotation);
        var projection = Rl.Raymath.MatrixOrtho(-halfX, halfX, -halfY, halfY, 0.1f, LightDistance + max.Z + 2f);
        LightSpace = projection * view;

        var target = new Rl.RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Rl.Texture2D { Id = 0, Width = Size, Height = Size },
            Depth = Depth,
        };
        BeginTextureMode(target);
        ClearBackground(new Rl.Color(255, 255, 255, 255));
        SceneRenderer.Begin3D(projection, view);
        // Back faces into the map: a lit face then never shadows itself.
        Rl.Rlgl.SetCullFace(0);
        foreach (var caster in inRegion) drawCaster(caster);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetCullFace(1);
        SceneRenderer.End3D();
        EndTextureMode();
        Redraws++;
    }

    /// <summary>
    /// The casters that can shadow the part of the workshop in front of the camera: those standing in the light's
    /// box or between it and the light. Also the box, in the light's axes.
    /// </summary>
    public static (Vector3 min, Vector3 max, Quaternion lightRotation) CastersInRegion(Camera camera, float aspect,
        Vector3 lightDirection, List<MeshRenderer> casters, List<MeshRenderer> inRegion)
    {
        var lightRotation = MathUtil.LookRotation(lightDirection, MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var (min, max) = RegionInLightSpace(camera, aspect, lightRotation);
        var toLight = Quaternion.Inverse(lightRotation);
        inRegion.Clear();
        foreach (var caster in casters)
        {
            var (sphereCentre, radius) = Culling.WorldSphere(caster);
            var p = Vector3.Transform(sphereCentre, toLight);
            if (p.X + radius < min.X || p.X - radius > max.X || p.Y + radius < min.Y || p.Y - radius > max.Y || p.Z - radius > max.Z) continue;
            inRegion.Add(caster);
        }
        return (min, max, lightRotation);
    }

    /// <summary>What the map's picture depends on: its box, the light, and the outlines of the casters in it.</summary>
    public static void AddOutlines(ViewSignature signature, Vector3 min, Vector3 max, Vector3 lightDirection, List<MeshRenderer> inRegion)
    {
        signature.Add(min);
        signature.Add(max);
        signature.Add(lightDirection);
        // The shadow of molten glass follows its wobble a few times a second, not every frame: the wobble is
        // small, and the map is the dearest picture to redraw.
        float wobbleClock = MathF.Floor(Time.time * WobbleRedrawsPerSecond) / WobbleRedrawsPerSecond;
        foreach (var caster in inRegion) signature.AddOutline(caster, wobbleClock);
    }

    public void Dispose()
    {
        Rl.Rlgl.UnloadTexture(depthTexture);
        Rl.Rlgl.UnloadFramebuffer(framebuffer);
    }

    // The box around the camera's view from its near plane to the reach, in the light's axes, snapped to the map's
    // texels so a camera at rest, or sliding, gives a steady shadow edge.
    private static (Vector3 min, Vector3 max) RegionInLightSpace(Camera camera, float aspect, Quaternion lightRotation)
    {
        var position = camera.transform.position;
        var rotation = camera.transform.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float reach = MaxReach;
        // Looking down onto the floor, nothing lies beyond where the view meets it.
        if (forward.Y < -0.05f) reach = Math.Clamp(position.Y / -forward.Y * 1.25f, MinReach, MaxReach);

        var toLight = Quaternion.Inverse(lightRotation);
        float tan = MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (float d in stackalloc[] { camera.nearClipPlane, reach })
        {
            for (int i = 0; i < 4; i++)
            {
                var local = new Vector3((i & 1) == 0 ? -tan * aspect * d : tan * aspect * d, (i & 2) == 0 ? -tan * d : tan * d, d);
                var corner = Vector3.Transform(position + Vector3.Transform(local, rotation), toLight);
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
        }
        // A square map: both sides take the longer span, snapped to whole texels.
        float span = MathF.Max(max.X - min.X, max.Y - min.Y);
        span = MathF.Ceiling(span);
        float texel = span / Size;
        var middle = (min + max) / 2;
        middle.X = MathF.Round(middle.X / texel) * texel;
        middle.Y = MathF.Round(middle.Y / texel) * texel;
        var half = new Vector3(span / 2, span / 2, 0);
        return (new Vector3(middle.X - half.X, middle.Y - half.Y, min.Z), new Vector3(middle.X + half.X, middle.Y + half.Y, max.Z));
    }
}
