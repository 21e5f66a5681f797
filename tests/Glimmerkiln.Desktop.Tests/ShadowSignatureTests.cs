/*
 * Builds one glass ball in a scene, takes its ViewSignature, makes a single named change and takes
 * a second signature to compare with the first. The rows of Changes pair each change with whether
 * the two must differ. The strings there have to match the cases of the switch, since an unmatched
 * one would leave the ball untouched.
 */
using System.Numerics;
using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// What makes the shadow map draw again: a glass ball's outline. Its spin about the rod and its colour and heat
/// change no shadow, so they must not cost a redraw; a move, a new shape or a tilt must.
/// </summary>
[Collection("Scene")]
public sealed class ShadowSignatureTests
{
    /// <summary>
    /// Lies between the two moves tried below: 0.0005 has to pass as the same outline, 0.01 as a
    /// different one.
    /// </summary>
    private const float Tolerance = 0.002f;

    public static TheoryData<string, bool> Changes => new()
    {
        { "spins about its rod", false },
        { "glows hotter", false },
        { "moves by a hair", false },
        { "moves by a centimetre", true },
        { "tilts", true },
        { "is pressed into a new shape", true },
        { "sags", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_balls_shadow_is_drawn_again_only_when_its_outline_changed(string change, bool redraw)
    {
        var scene = new Scene();
        var go = new GameObject(scene, "GlassBall");
        go.transform.position = new Vector3(1, 1, 1);
        // The turns in the switch are multiplied on the right, so they act about the ball's own
        // axes, whichever way this first quarter turn has left it facing.
        go.transform.rotation = MathUtil.AngleAxis(90, Vector3.UnitY);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.UvSphere(16, 8);
        renderer.material = new Material("GlassBall");
        var shape = new Engine.Texture2D(1, 8);
        renderer.material.SetTexture("_ShapeMap", shape);
        var before = Outline(renderer);

        switch (change)
        {
            case "spins about its rod": go.transform.rotation *= MathUtil.AngleAxis(37, Vector3.UnitZ); break;
            case "glows hotter": renderer.material.SetFloat("_Heat", 0.8f); break;
            case "moves by a hair": go.transform.position += new Vector3(0.0005f, 0, 0); break;
            case "moves by a centimetre": go.transform.position += new Vector3(0.01f, 0, 0); break;
            case "tilts": go.transform.rotation *= MathUtil.AngleAxis(10, Vector3.UnitX); break;
            // The material keeps the same texture object, so only its changed contents can tell
            // the signature of the new shape.
            case "is pressed into a new shape": shape.SetPixel(0, 3, Engine.Color.White); shape.Apply(); break;
            case "sags": renderer.material.SetFloat("_Squish", 0.4f); break;
        }

        Assert.Equal(!redraw, Outline(renderer).SameAs(before, Tolerance));
    }

    /// <summary>
    /// The wobble clock is held at 0 for both signatures, so passing time can't make them differ.
    /// </summary>
    private static ViewSignature Outline(MeshRenderer renderer)
    {
        var signature = new ViewSignature();
        signature.AddOutline(renderer, wobbleClock: 0);
        return signature;
    }
}
