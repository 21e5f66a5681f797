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

    public Material(string shader)
    {
        this.shader = shader;
    }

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

    public void SetFloat(string name, float value)
    {
        floatValues[name] = value;
        version++;
    }

    public float GetFloat(string name, float fallback = 0f) => floatValues.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => floatValues.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        colorValues[name] = value;
        version++;
    }

    public Color GetColor(string name, Color fallback) => colorValues.TryGetValue(name, out var v) ? v : fallback;
    public Color GetColor(string name) => GetColor(name, Color.White);
    public bool HasColor(string name) => colorValues.ContainsKey(name);

    public void SetTexture(string name, Texture2D? value) => SetTextureObject(name, value);
    public void SetTexture(string name, RenderTexture? value) => SetTextureObject(name, value);
    public Texture2D? GetTexture(string name) => textureValues.TryGetValue(name, out var v) ? v as Texture2D : null;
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
    public int count => items.Count;
    public bool Contains(string name) => items.ContainsKey(name);
    public Dictionary<string, T>.Enumerator GetEnumerator() => items.GetEnumerator();
}
