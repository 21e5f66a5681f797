namespace Glimmerkiln.Engine;

/// <summary>The shaders a <see cref="Material"/> can ask for by name; the window loads a program for each.</summary>
public static class ShaderNames
{
    /// <summary>Lit by the scene's lights, with the key light's shadows.</summary>
    public const string Lit = "Lit";

    /// <summary>Its colour as it is, unlit.</summary>
    public const string Unlit = "Unlit";

    /// <summary>A falling drop of coloured glass.</summary>
    public const string Drop = "Drop";

    /// <summary>The glass ball on the rod: coloured rings, shaped by its shape map in the vertex stage.</summary>
    public const string GlassBall = "GlassBall";

    /// <summary>The pattern view's preview balls, shaped as the glass ball is.</summary>
    public const string Preview = "Preview";
}
