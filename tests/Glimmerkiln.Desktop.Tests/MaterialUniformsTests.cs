/*
 * Checks how MaterialUniforms.Parse and Apply carry a material's values to a shader's uniforms,
 * without a graphics context. Parse reads GLSL text, Apply pushes the values into an IUniformSink,
 * and the sink here, Recorded, keeps them in dictionaries by uniform name for the asserts. Record
 * makes a new sink for each Apply, so what a test reads comes from that one call. The warning test
 * also reads the static Log, which it has to clear first.
 */
using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>A material's parameters reach the shader's uniforms of the same name; a name the shader lacks is said once.</summary>
[Collection("Scene")]
public sealed class MaterialUniformsTests
{
    /// <summary>
    /// The declarations cover the cases the asserts need: a float with and without an initializer,
    /// a colour with and without one, and a sampler with and without the "unset: clear" comment,
    /// which Parse reads as well.
    /// </summary>
    private const string Source = """
        #version 330
        uniform mat4 matModel;
        uniform sampler2D _MainTexture; // unset: clear
        uniform sampler2D _ShapeMap;
        uniform float _Heat;
        uniform float _Alpha = 0.75;
        uniform vec4 _Tint = vec4(0.5, 0.25, 1.0, 1.0);
        uniform vec4 _Color;
        """;

    [Fact]
    public void Each_parameter_goes_to_the_uniform_of_its_name_and_what_the_material_lacks_gets_the_shaders_default()
    {
        var uniforms = MaterialUniforms.Parse("Test", Source);
        var map = new Engine.Texture2D(1, 4);
        var hot = new Material("Test");
        hot.SetFloat("_Heat", 0.7f);
        hot.SetColor("_Tint", new Color(0, 1, 0, 1));
        hot.SetTexture("_ShapeMap", map);
        var plain = new Material("Test");

        var first = Record(uniforms, hot);
        Assert.Equal(0.7f, first.Floats["_Heat"]);
        Assert.Equal(0.75f, first.Floats["_Alpha"]);
        Assert.Equal(new Color(0, 1, 0, 1), first.Colors["_Tint"]);
        Assert.Same(map, first.Textures["_ShapeMap"].texture);
        // Neither material sets _MainTexture, so it arrives as null with the clear flag its
        // comment in the source asks for; _ShapeMap, without that comment, gives (null, false)
        // below.
        Assert.Equal((null, true), first.Textures["_MainTexture"]);

        // Drawn next, a material without them leaves nothing of the one before on the program.
        var second = Record(uniforms, plain);
        // With no initializer in the source, a float falls back to 0 and a vec4 to white, while
        // _Tint returns to its declared value instead of keeping hot's green.
        Assert.Equal(0f, second.Floats["_Heat"]);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), second.Colors["_Tint"]);
        Assert.Equal(Color.White, second.Colors["_Color"]);
        Assert.Equal((null, false), second.Textures["_ShapeMap"]);
        // Two samplers sharing a slot would read the same texture.
        Assert.NotEqual(first.Slots["_MainTexture"], first.Slots["_ShapeMap"]);
        Assert.DoesNotContain("matModel", first.Floats.Keys.Concat(first.Colors.Keys));
    }

    [Fact]
    public void A_parameter_the_shader_has_no_uniform_for_is_a_warning_the_first_time_only()
    {
        Log.echoToStderr = false;
        Log.ClearRecent();
        var uniforms = MaterialUniforms.Parse("Test", Source);
        var misspelt = new Material("Test");
        misspelt.SetFloat("_Haet", 1f);

        var drawn = Record(uniforms, misspelt);
        Record(uniforms, misspelt);
        // A second Material built from the first must not bring the warning back: three applies,
        // one line in the log.
        Record(uniforms, new Material(misspelt));

        Assert.Equal(0f, drawn.Floats["_Heat"]);
        var warning = Assert.Single(Log.recent);
        Assert.Contains("'_Haet'", warning);
        Assert.Contains("'Test'", warning);

        // A program that draws only the outline is not told about the colour it leaves out.
        Log.ClearRecent();
        var outline = MaterialUniforms.Parse("Outline", "uniform sampler2D _ShapeMap;");
        Record(outline, misspelt, reportUnknown: false);
        Assert.Empty(Log.recent);
    }

    private static Recorded Record(MaterialUniforms uniforms, Material material, bool reportUnknown = true)
    {
        var sink = new Recorded();
        uniforms.Apply(material, ref sink, reportUnknown);
        return sink;
    }

    /// <summary>
    /// The dictionaries are made by the initializers, which run with new Recorded() but not with
    /// default. The setters can be readonly because they change the dictionaries, not the struct's
    /// own fields.
    /// </summary>
    private struct Recorded() : IUniformSink
    {
        public Dictionary<string, float> Floats { get; } = new();
        public Dictionary<string, Color> Colors { get; } = new();
        public Dictionary<string, (Engine.Texture2D? texture, bool clear)> Textures { get; } = new();
        public Dictionary<string, int> Slots { get; } = new();

        public readonly void SetFloat(MaterialUniforms.Uniform uniform, float value) => Floats[uniform.Name] = value;

        public readonly void SetColor(MaterialUniforms.Uniform uniform, Color value) => Colors[uniform.Name] = value;

        public readonly void SetTexture(MaterialUniforms.Uniform uniform, Engine.Texture2D? texture, RenderTexture? image)
        {
            // The clear flag is recorded only when neither a texture nor a render texture came.
            Textures[uniform.Name] = (texture, texture == null && image == null && uniform.ClearWhenUnset);
            Slots[uniform.Name] = uniform.Slot;
        }
    }
}
