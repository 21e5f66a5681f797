using System.Runtime.InteropServices;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The GPU copies of the scene's meshes, textures and camera images. A texture is uploaded again only when its
/// version moved on; one that no frame has drawn for a while is freed, since every round makes fresh ball maps.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private const long UnusedFramesBeforeFree = 600;

    private readonly Dictionary<Mesh, Rl.Mesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, Uploaded> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, Rl.RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> stale = new();
    private long frame;

    public Rl.Texture2D White { get; } = SolidTexture(new Rl.Color(255, 255, 255, 255));

    /// <summary>A ring map with nothing painted: every row reads as clear glass.</summary>
    public Rl.Texture2D Clear { get; } = SolidTexture(new Rl.Color(0, 0, 0, 0));

    public bool TryGetMesh(Mesh mesh, out Rl.Mesh uploaded)
    {
        if (meshes.TryGetValue(mesh, out uploaded)) return uploaded.VertexCount > 0;
        uploaded = Upload(mesh);
        meshes[mesh] = uploaded;
        return uploaded.VertexCount > 0;
    }

    public Rl.Texture2D TextureFor(Texture2D texture)
    {
        if (textures.TryGetValue(texture, out var up) && up.width == texture.width && up.height == texture.height)
        {
            if (up.version != texture.version) Upload(ref up.gpu, texture);
            if (up.filter != texture.filterMode) SetFilter(ref up.gpu, texture.filterMode);
        }
        else
        {
            if (textures.TryGetValue(texture, out var old)) UnloadTexture(old.gpu);
            var gpu = Load(texture);
            SetTextureWrap(gpu, texture.wrapMode == TextureWrapMode.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
            SetFilter(ref gpu, texture.filterMode);
            up = new Uploaded { gpu = gpu };
        }
        up.version = texture.version;
        up.filter = texture.filterMode;
        up.width = texture.width;
        up.height = texture.height;
        up.lastUsed = frame;
        textures[texture] = up;
        return up.gpu;
    }

    public Rl.RenderTexture2D TargetFor(RenderTexture texture)
    {
        if (targets.TryGetValue(texture, out var target)) return target;
        target = LoadRenderTexture(Math.Max(1, texture.width), Math.Max(1, texture.height));
        SetTextureFilter(target.Texture, Rl.TextureFilter.Bilinear);
        targets[texture] = target;
        return target;
    }

    public bool HasTarget(RenderTexture texture, out Rl.RenderTexture2D target) => targets.TryGetValue(texture, out target);

    /// <summary>Called once a frame: frees textures that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (texture, up) in textures)
            if (frame - up.lastUsed > UnusedFramesBeforeFree) stale.Add(texture);
        foreach (var texture in stale)
        {
            UnloadTexture(textures[texture].gpu);
            textures.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
            if (mesh.VertexCount > 0) UnloadMesh(mesh);
        foreach (var up in textures.Values) UnloadTexture(up.gpu);
        foreach (var target in targets.Values) UnloadRenderTexture(target);
        UnloadTexture(White);
        UnloadTexture(Clear);
        meshes.Clear();
        textures.Clear();
        targets.Clear();
    }

    // A trilinear texture carries its smaller copies, so a floor seen far off does not shimmer. They are made
    // here on the CPU and uploaded with the picture: the software renderer took 0.19 s of the first frame for them.
    private static unsafe Rl.Texture2D Load(Texture2D texture)
    {
        var image = GenImageColor(texture.width, texture.height, new Rl.Color(0, 0, 0, 0));
        MemoryMarshal.AsBytes(texture.pixels).CopyTo(new Span<byte>(image.Data, texture.width * texture.height * 4));
        if (texture.filterMode == FilterMode.Trilinear) ImageMipmaps(&image);
        var gpu = LoadTextureFromImage(image);
        UnloadImage(image);
        return gpu;
    }

    // A picture that changed after its first upload: the software renderer makes the smaller copies again.
    private static void Upload(ref Rl.Texture2D gpu, Texture2D texture)
    {
        UpdateTexture(gpu, texture.pixels);
        if (texture.filterMode == FilterMode.Trilinear) GenTextureMipmaps(ref gpu);
    }

    private static void SetFilter(ref Rl.Texture2D gpu, FilterMode mode)
    {
        if (mode == FilterMode.Trilinear && gpu.Mipmaps <= 1) GenTextureMipmaps(ref gpu);
        SetTextureFilter(gpu, mode switch
        {
            FilterMode.Point => Rl.TextureFilter.Point,
            FilterMode.Trilinear => Rl.TextureFilter.Trilinear,
            _ => Rl.TextureFilter.Bilinear,
        });
    }

    private static Rl.Texture2D SolidTexture(Rl.Color color)
    {
        var image = GenImageColor(1, 1, color);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        return texture;
    }

    private static Rl.Mesh Upload(Mesh source)
    {
        // Indices are 16-bit; the game's meshes are far smaller than that.
        if (source.vertices.Length == 0 || source.vertices.Length > ushort.MaxValue || source.triangles.Length == 0)
        {
            Log.Warning($"The mesh '{source.name}' has {source.vertices.Length} vertices and cannot be drawn.");
            return default;
        }
        var mesh = new Rl.Mesh(source.vertices.Length, source.triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        source.vertices.AsSpan().CopyTo(mesh.VerticesAs<System.Numerics.Vector3>());
        source.normals.AsSpan().CopyTo(mesh.NormalsAs<System.Numerics.Vector3>());
        source.uv.AsSpan().CopyTo(mesh.TexCoordsAs<System.Numerics.Vector2>());
        GlSpace.WriteTriangles(source.triangles, mesh.IndicesAs<ushort>());
        UploadMesh(ref mesh, false);
        return mesh;
    }

    private struct Uploaded
    {
        public Rl.Texture2D gpu;
        public int version;
        public FilterMode filter;
        public int width;
        public int height;
        public long lastUsed;
    }
}
