using System.Globalization;
using System.Text.RegularExpressions;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// What a shader takes from a material: its uniforms whose names start with an underscore, read from the GLSL
/// source. Each draw sets every one of them, to the material's parameter of the same name or, where the
/// material has none, to the uniform's default, so nothing is left over from the material drawn before. A
/// float or colour's default is its initializer in the source (<c>uniform float _Alpha = 1.0;</c>), else 0 or
/// white; a texture's is white, or clear where its line says <c>// unset: clear</c>. A material parameter the
/// shader has no uniform for is warned about the first time it is met.
/// </summary>
internal sealed partial class MaterialUniforms
{
    public enum Kind { Float, Color, Texture }

    /// <param name="Slot">For a texture: the material slot it is bound to, in the order the source names them.</param>
    public sealed record Uniform(string Name, Kind Kind, float DefaultFloat, Color DefaultColor, bool ClearWhenUnset, int Slot);

    private readonly Uniform[] uniforms;
    private readonly HashSet<string> names;
    private readonly HashSet<string> reported = new();

    private MaterialUniforms(string shaderName, Uniform[] uniforms)
    {
        ShaderName = shaderName;
        this.uniforms = uniforms;
        names = uniforms.Select(u => u.Name).ToHashSet();
    }

    public string ShaderName { get; }
    public IReadOnlyList<Uniform> All => uniforms;
    public int TextureCount => uniforms.Count(u => u.Kind == Kind.Texture);

    [GeneratedRegex(@"^\s*uniform\s+(float|vec4|sampler2D)\s+(_\w+)\s*(?:=\s*([^;]+))?;(.*)$")]
    private static partial Regex UniformLine();

    [GeneratedRegex(@"^vec4\s*\(([^)]*)\)$")]
    private static partial Regex Vec4();

    /// <summary>The material uniforms of a program whose stages, includes in place, are <paramref name="sources"/>.</summary>
    public static MaterialUniforms Parse(string shaderName, params string[] sources)
    {
        var found = new List<Uniform>();
        int slots = 0;
        foreach (var line in sources.SelectMany(s => s.Split('\n')))
        {
            var m = UniformLine().Match(line.TrimEnd('\r'));
            if (!m.Success) continue;
            string name = m.Groups[2].Value;
            // A stage and the other may both name it; it is one uniform of the program.
            if (found.Any(u => u.Name == name)) continue;
            string init = m.Groups[3].Value.Trim();
            var uniform = m.Groups[1].Value switch
            {
                "float" => new Uniform(name, Kind.Float, init.Length > 0 ? ParseFloat(shaderName, name, init) : 0f, default, false, -1),
                "vec4" => new Uniform(name, Kind.Color, 0f, init.Length > 0 ? ParseColor(shaderName, name, init) : Color.White, false, -1),
                _ => new Uniform(name, Kind.Texture, 0f, default, m.Groups[4].Value.Contains("unset: clear", StringComparison.Ordinal), slots++),
            };
            found.Add(uniform);
        }
        return new MaterialUniforms(shaderName, found.ToArray());
    }

    /// <summary>Hands every uniform its value for <paramref name="material"/>.</summary>
    /// <param name="reportUnknown">False for a program that draws only part of what a material describes,
    /// such as its depth for the shadow map.</param>
    public void Apply<TSink>(Material material, ref TSink sink, bool reportUnknown = true) where TSink : struct, IUniformSink
    {
        foreach (var u in uniforms)
        {
            switch (u.Kind)
            {
                case Kind.Float:
                    sink.SetFloat(u, material.HasFloat(u.Name) ? material.GetFloat(u.Name) : u.DefaultFloat);
                    break;
                case Kind.Color:
                    sink.SetColor(u, material.GetColor(u.Name, u.DefaultColor));
                    break;
                default:
                    sink.SetTexture(u, material.GetTexture(u.Name), material.GetRenderTexture(u.Name));
                    break;
            }
        }
        if (reportUnknown) ReportUnknown(material);
    }

    private void ReportUnknown(Material material)
    {
        foreach (var p in material.floats) Check(p.Key, material);
        foreach (var p in material.colors) Check(p.Key, material);
        foreach (var p in material.textures) Check(p.Key, material);
    }

    private void Check(string name, Material material)
    {
        if (names.Contains(name) || !reported.Add(name)) return;
        Log.Warning($"A material sets '{name}', but the shader '{material.shader}' has no uniform of that name (it takes {string.Join(", ", uniforms.Select(u => u.Name))}), so it changes nothing.");
    }

    private static float ParseFloat(string shader, string name, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v
            : throw new InvalidDataException($"The shader '{shader}' gives {name} the default '{text}', which is no number.");

    private static Color ParseColor(string shader, string name, string text)
    {
        var m = Vec4().Match(text);
        var parts = m.Success ? m.Groups[1].Value.Split(',').Select(p => ParseFloat(shader, name, p.Trim())).ToArray() : [];
        return parts.Length switch
        {
            1 => new Color(parts[0], parts[0], parts[0], parts[0]),
            4 => new Color(parts[0], parts[1], parts[2], parts[3]),
            _ => throw new InvalidDataException($"The shader '{shader}' gives {name} the default '{text}', which is no vec4."),
        };
    }
}

/// <summary>Where <see cref="MaterialUniforms.Apply"/> puts each value: the GPU program, or a test's record.</summary>
internal interface IUniformSink
{
    void SetFloat(MaterialUniforms.Uniform uniform, float value);
    void SetColor(MaterialUniforms.Uniform uniform, Color value);
    /// <summary>Both null where the material has no such texture: the uniform's default is bound.</summary>
    void SetTexture(MaterialUniforms.Uniform uniform, Texture2D? texture, RenderTexture? image);
}
