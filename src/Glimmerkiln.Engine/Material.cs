namespace Glimmerkiln.Engine;

/// <summary>
/// A shader name and its named float, colour and texture parameters. Each renderer owns its own
/// instance, so setting a parameter on one object never changes another. The renderer hands each parameter
/// to the shader's uniform of the same name; a name the shader does not have is warned about once.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floatValues = new();
    private readonly Dictionary<string, Color> colorValues = new();
    private readonly Dictionary<string, object> textureValues = new();

    /// <summary>
    /// A material for the shader named <paramref name="shader"/> (one of <see cref="ShaderNames"/>), with no
    /// parameters set.
    /// </summary>
    public Material(string shader)
    {
        this.shader = shader;
    }

    /// <summary>
    /// A copy of <paramref name="source"/>: its shader, queue and parameters, which the copy then changes on its own.
    /// </summary>
    public Material(Material source)
    {
        shader = source.shader;
        renderQueueTransparent = source.renderQueueTransparent;
        foreach (var kv in source.floatValues) floatValues[kv.Key] = kv.Value;
        foreach (var kv in source.colorValues) colorValues[kv.Key] = kv.Value;
        foreach (var kv in source.textureValues) textureValues[kv.Key] = kv.Value;
    }

    /// <summary>Which shader draws it: one of <see cref="ShaderNames"/>.</summary>
    public string shader
    {
        get => shaderValue;
        set
        {
            if (value == shaderValue) return;
            shaderValue = value;
            version++;
        }
    }
    private string shaderValue = null!;

    /// <summary>Drawn after the opaque objects, blended.</summary>
    public bool renderQueueTransparent
    {
        get => transparentValue;
        set
        {
            if (value == transparentValue) return;
            transparentValue = value;
            version++;
        }
    }
    private bool transparentValue;

    /// <summary>Rises whenever its shader, its queue or a parameter is set, so a renderer can tell that a picture needs drawing again.</summary>
    public int version { get; private set; }

    /// <summary>The main colour, "_Color".</summary>
    public Color color { get => GetColor("_Color", Color.White); set => SetColor("_Color", value); }

    /// <summary>Sets the float uniform <paramref name="name"/> (the ball's "_Heat", say).</summary>
    public void SetFloat(string name, float value)
    {
        floatValues[name] = value;
        version++;
    }

    /// <summary>The float set under <paramref name="name"/>, or <paramref name="fallback"/> when none is.</summary>
    public float GetFloat(string name, float fallback = 0f) => floatValues.TryGetValue(name, out var v) ? v : fallback;
    /// <summary>Whether a float is set under <paramref name="name"/>.</summary>
    public bool HasFloat(string name) => floatValues.ContainsKey(name);

    /// <summary>Sets the colour uniform <paramref name="name"/>.</summary>
    public void SetColor(string name, Color value)
    {
        colorValues[name] = value;
        version++;
    }

    /// <summary>The colour set under <paramref name="name"/>, or <paramref name="fallback"/> when none is.</summary>
    public Color GetColor(string name, Color fallback) => colorValues.TryGetValue(name, out var v) ? v : fallback;
    /// <summary>The colour set under <paramref name="name"/>, or white when none is.</summary>
    public Color GetColor(string name) => GetColor(name, Color.White);
    /// <summary>Whether a colour is set under <paramref name="name"/>.</summary>
    public bool HasColor(string name) => colorValues.ContainsKey(name);

    /// <summary>Binds an image to the sampler <paramref name="name"/>; null unbinds it.</summary>
    public void SetTexture(string name, Texture2D? value) => SetTextureObject(name, value);
    /// <summary>Binds what a camera draws to the sampler <paramref name="name"/>; null unbinds it.</summary>
    public void SetTexture(string name, RenderTexture? value) => SetTextureObject(name, value);
    /// <summary>
    /// The image bound to <paramref name="name"/>, or null (also when a render texture is bound there).
    /// </summary>
    public Texture2D? GetTexture(string name) => textureValues.TryGetValue(name, out var v) ? v as Texture2D : null;
    /// <summary>
    /// The render texture bound to <paramref name="name"/>, or null (also when an image is bound there).
    /// </summary>
    public RenderTexture? GetRenderTexture(string name) => textureValues.TryGetValue(name, out var v) ? v as RenderTexture : null;

    /// <summary>The float parameters set, by name; a foreach over them allocates nothing.</summary>
    public MaterialParameters<float> floats => new(floatValues);

    /// <summary>The colour parameters set, by name.</summary>
    public MaterialParameters<Color> colors => new(colorValues);

    /// <summary>The texture parameters set, by name: each a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
    public MaterialParameters<object> textures => new(textureValues);

    private void SetTextureObject(string name, object? value)
    {
        version++;
        if (value == null) textureValues.Remove(name);
        else textureValues[name] = value;
    }
}

/// <summary>A material's parameters of one kind, by name.</summary>
public readonly struct MaterialParameters<T>(Dictionary<string, T> items)
{
    /// <summary>How many parameters of this kind are set.</summary>
    public int count => items.Count;
    /// <summary>Whether a parameter of this kind is set under <paramref name="name"/>.</summary>
    public bool Contains(string name) => items.ContainsKey(name);
    /// <summary>Walks the parameters as name and value pairs, without allocating.</summary>
    public Dictionary<string, T>.Enumerator GetEnumerator() => items.GetEnumerator();
}
