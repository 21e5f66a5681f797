using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>
/// The blow's verdict: a label on a canvas of its own beneath the HUD, and a bolder copy of the dotted circle
/// that flashes in the verdict's colour over the ball when the blow ends.
/// </summary>
public static class BlowResultBuilder
{
    public static BlowResult Build(Scene scene, Transform dottedLine)
    {
        var canvas = new GameObject(scene, "BlowResultCanvas");
        canvas.AddComponent<Canvas>().sortingOrder = -1;
        canvas.AddComponent<RectTransform>().Stretch();
        var result = canvas.AddComponent<BlowResult>();

        var panel = new GameObject(scene, "BlowResult");
        panel.transform.SetParent(canvas.transform, false);
        var rt = panel.AddComponent<RectTransform>();
        // Placed by its top middle under the ball, from the canvas's lower left.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(760, 200);
        result.panel = rt;
        result.label = Line(scene, "BlowVerdict", rt.transform, 0.4f, 1f, 104);
        result.qualityLabel = Line(scene, "BlowQuality", rt.transform, 0f, 0.4f, 52);

        var ring = SceneKit.Shape(scene, "BlowResultRing", Mesh.DottedRing(120, 0.06f), SceneKit.Unlit(Color.White),
            dottedLine.position + new Vector3(0, 0, -0.01f), dottedLine.localScale);
        ring.transform.rotation = dottedLine.rotation;
        var renderer = ring.GetComponent<MeshRenderer>()!;
        renderer.castShadows = false;
        result.ring = ring;
        result.ringRenderer = renderer;
        result.circle = dottedLine;
        return result;
    }

    // A line of the panel between two heights, as fractions of it from its foot.
    private static RichLabel Line(Scene scene, string name, Transform panel, float from, float to, float fontSize)
    {
        var go = new GameObject(scene, name);
        go.transform.SetParent(panel, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, from);
        rt.anchorMax = new Vector2(1, to);
        rt.sizeDelta = Vector2.Zero;
        var label = go.AddComponent<RichLabel>();
        label.fontSize = fontSize;
        label.alignment = TextAlignment.Center;
        label.wordWrap = false;
        label.shadowed = true;
        return label;
    }
}
