using System.Numerics;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>One GLSL program with the raylib material that carries it, its uniform locations and what it takes from a material.</summary>
internal sealed class ShaderProgram
{
    private readonly Dictionary<string, int> locations = new();
    private Rl.Material material;

    public unsafe ShaderProgram(string name, Rl.Material material, MaterialUniforms uniforms)
    {
        Name = name;
        this.material = material;
        Uniforms = uniforms;
        // The material's textures take the first slots, each bound to the sampler of its own name; the slot after
        // them is the shadow map's ("texture2").
        if (uniforms.TextureCount > ShadowSlot)
            throw new InvalidOperationException($"The shader '{name}' takes {uniforms.TextureCount} textures from a material; it may take {ShadowSlot}.");
        foreach (var u in uniforms.All)
            if (u.Kind == MaterialUniforms.Kind.Texture)
                material.Shader.Locs[(int)Rl.ShaderLocationIndex.MapAlbedo + u.Slot] = Location(u.Name);
    }

    /// <summary>The slot of the key light's shadow map, "texture2" in the shaders.</summary>
    public const int ShadowSlot = 2;

    public string Name { get; }
    public MaterialUniforms Uniforms { get; }
    public Rl.Material Material => material;
    public Rl.Shader Shader => material.Shader;

    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int loc))
        {
            loc = GetShaderLocation(material.Shader, uniform);
            locations[uniform] = loc;
        }
        return loc;
    }

    public void Set(string uniform, float value)
    {
        int loc = Location(uniform);
        if (loc >= 0) SetShaderValue(material.Shader, loc, value, Rl.ShaderUniformDataType.Float);
    }

    public void Set(string uniform, Vector3 value)
    {
        int loc = Location(uniform);
        if (loc >= 0) SetShaderValue(material.Shader, loc, value, Rl.ShaderUniformDataType.Vec3);
    }

    public void Set(string uniform, Engine.Color value)
    {
        int loc = Location(uniform);
        if (loc >= 0) SetShaderValue(material.Shader, loc, new Vector4(value.r, value.g, value.b, value.a), Rl.ShaderUniformDataType.Vec4);
    }

    /// <summary>A matrix in raylib's column-vector form.</summary>
    public void Set(string uniform, Matrix4x4 value)
    {
        int loc = Location(uniform);
        if (loc >= 0) SetShaderValueMatrix(material.Shader, loc, value);
    }

    /// <summary>Binds a texture to a material slot: a material texture's slot, or <see cref="ShadowSlot"/>.</summary>
    public unsafe void Bind(int slot, Rl.Texture2D texture) => material.Maps[slot].Texture = texture;

    /// <summary>Sets every uniform the program takes from a material to <paramref name="from"/>'s values.</summary>
    /// <param name="reportUnknown">False for a program that draws only part of what a material describes.</param>
    public void Apply(Engine.Material from, GpuCache cache, bool reportUnknown = true)
    {
        var sink = new Sink(this, cache);
        Uniforms.Apply(from, ref sink, reportUnknown);
    }

    private readonly struct Sink(ShaderProgram program, GpuCache cache) : IUniformSink
    {
        public void SetFloat(MaterialUniforms.Uniform uniform, float value) => program.Set(uniform.Name, value);

        public void SetColor(MaterialUniforms.Uniform uniform, Engine.Color value) => program.Set(uniform.Name, value);

        public void SetTexture(MaterialUniforms.Uniform uniform, Engine.Texture2D? texture, RenderTexture? image) =>
            program.Bind(uniform.Slot, texture != null ? cache.TextureFor(texture)
                : image != null ? cache.TargetFor(image).Texture
                : uniform.ClearWhenUnset ? cache.Clear : cache.White);
    }

    public unsafe void Unload()
    {
        // The textures in the slots belong to the cache; the material must free only its shader and map list.
        var none = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        for (int i = 0; i < 3; i++) material.Maps[i].Texture = none;
        UnloadMaterial(material);
    }
}

/// <summary>The game's shaders by the names its materials use, loaded from assets/shaders.</summary>
internal sealed class ShaderLibrary : IDisposable
{
    private static readonly Lazy<MaterialUniforms> BallShapeUniforms = new(() =>
        MaterialUniforms.Parse(ShadowBall, WithIncludes(Path.Combine(AppContext.BaseDirectory, "assets", "shaders", "ball.vs"))));

    /// <summary>The uniforms the ball's vertex stage takes from its material: what bends its outline.</summary>
    public static MaterialUniforms BallShape => BallShapeUniforms.Value;

    /// <summary>The depth-only programs of the key light's shadow map: plain meshes, and the ball shaped as it is drawn.</summary>
    public const string ShadowCaster = "ShadowCaster", ShadowBall = "ShadowBall";

    private static readonly (string name, string vertex, string fragment)[] Programs =
    {
        (ShaderNames.Lit, "mesh.vs", "lit.fs"),
        (ShaderNames.Unlit, "mesh.vs", "unlit.fs"),
        (ShaderNames.Drop, "mesh.vs", "drop.fs"),
        (ShaderNames.GlassBall, "ball.vs", "glassball.fs"),
        (ShaderNames.Preview, "ball.vs", "preview.fs"),
        // Depth only, for the key light's shadow map: plain meshes, and the ball shaped as it is drawn.
        (ShadowCaster, "mesh.vs", "depth.fs"),
        (ShadowBall, "ball.vs", "depth.fs"),
    };

    private readonly Dictionary<string, ShaderProgram> programs = new();
    private readonly List<ShaderProgram> all = new();
    private readonly HashSet<string> unknownReported = new();

    public ShaderLibrary(string shaderDirectory)
    {
        var post = Path.Combine(shaderDirectory, "smoothing.fs");
        if (!File.Exists(post)) throw new FileNotFoundException($"The smoothing pass needs {post}.");
        // The default vertex stage of raylib draws the textured rectangle.
        string smoothing = File.ReadAllText(post);
        Antialias = LoadShaderFromMemory(null, smoothing);
        if (!IsShaderValid(Antialias)) throw new InvalidOperationException("The smoothing pass did not compile; see the log above.");
        AntialiasScaled = LoadShaderFromMemory(null, WithDefine(smoothing, "SCALED"));
        if (!IsShaderValid(AntialiasScaled)) throw new InvalidOperationException("The smoothing pass did not compile; see the log above.");
        var rim = Path.Combine(shaderDirectory, "textrim.fs");
        if (!File.Exists(rim)) throw new FileNotFoundException($"The labels' rims need {rim}.");
        TextRim = LoadShaderFromMemory(null, File.ReadAllText(rim));
        if (!IsShaderValid(TextRim)) throw new InvalidOperationException("The labels' rim shader did not compile; see the log above.");
        foreach (var (name, vertex, fragment) in Programs)
        {
            var vs = Path.Combine(shaderDirectory, vertex);
            var fs = Path.Combine(shaderDirectory, fragment);
            if (!File.Exists(vs) || !File.Exists(fs))
                throw new FileNotFoundException($"The shader '{name}' needs {vs} and {fs}.");
            string vertexSource = WithIncludes(vs), fragmentSource = WithIncludes(fs);
            var shader = LoadShaderFromMemory(vertexSource, fragmentSource);
            if (!IsShaderValid(shader)) throw new InvalidOperationException($"The shader '{name}' did not compile; see the log above.");
            var material = LoadMaterialDefault();
            material.Shader = shader;
            programs[name] = new ShaderProgram(name, material, MaterialUniforms.Parse(name, vertexSource, fragmentSource));
            all.Add(programs[name]);
        }
    }

    public IReadOnlyList<ShaderProgram> All => all;

    /// <summary>The pass that smooths edges while it copies the scene's picture, of the window's size, to the window.</summary>
    public Rl.Shader Antialias { get; }

    /// <summary>The same pass for a picture smaller than the window, which it scales up.</summary>
    public Rl.Shader AntialiasScaled { get; }

    // The source with a #define line after its #version line.
    private static string WithDefine(string source, string name)
    {
        int end = source.IndexOf('\n', StringComparison.Ordinal);
        return source[..(end + 1)] + $"#define {name}\n" + source[(end + 1)..];
    }

    /// <summary>Draws a shadowed label's rim in one pass (see <see cref="Rendering.TextRim"/>).</summary>
    public Rl.Shader TextRim { get; }

    // GLSL has no includes: a line #include "file" is replaced by that file of the same folder, so the
    // shaders share one lighting model.
    private static string WithIncludes(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var lines = File.ReadAllLines(path).Select(line =>
        {
            var t = line.Trim();
            if (!t.StartsWith("#include \"", StringComparison.Ordinal) || !t.EndsWith('"')) return line;
            var included = Path.Combine(folder, t["#include \"".Length..^1]);
            if (!File.Exists(included)) throw new FileNotFoundException($"{path} includes {included}, which is missing.");
            return File.ReadAllText(included);
        });
        return string.Join('\n', lines);
    }

    /// <summary>The program for a material's shader name; an unknown name draws lit, with one warning.</summary>
    public ShaderProgram For(string shaderName)
    {
        if (programs.TryGetValue(shaderName, out var program)) return program;
        if (unknownReported.Add(shaderName)) Log.Warning($"No shader is called '{shaderName}'; drawing it with 'Lit'.");
        return programs[ShaderNames.Lit];
    }

    public void Dispose()
    {
        foreach (var p in all) p.Unload();
        UnloadShader(Antialias);
        UnloadShader(AntialiasScaled);
        UnloadShader(TextRim);
        programs.Clear();
        all.Clear();
    }
}
