/*
 * Fills the scene it is given with fixed objects and computed textures, so drawing can be looked
 * at without the workshop or any state of play. GameSession.Start calls Build when the Demo option
 * is set, and starts the scene only afterwards. Build places the camera and the boxes, then leaves
 * the ball and the coin counter to a method each. The ball's look comes from two maps one pixel
 * wide, which vary only from row to row.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>
/// A small still scene that shows what the window can draw: a workbench with a few boxes, a finished ball with
/// coloured rings and a pressed waist lying on its side, still a little warm, and the coin counter on top.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Bands are four rows high whatever the count, so 32 rows make eight bands; another count
    /// changes how many there are.
    /// </summary>
    private const int ColorRows = 32;
    private const int ShapeRows = 64;

    private static readonly Color[] RingColors =
    {
        new(0.85f, 0.16f, 0.2f), new(0.98f, 0.62f, 0.12f), new(0.2f, 0.62f, 0.95f), new(0.25f, 0.78f, 0.35f), new(0.6f, 0.3f, 0.85f),
    };

    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject(scene, "Main Camera");
        cameraObject.transform.position = new Vector3(0f, 1.55f, -2.6f);
        // The turn is worked out from where the camera stands, so its position has to be set
        // first.
        cameraObject.transform.LookAt(new Vector3(0f, 0.95f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.isMain = true;
        camera.fieldOfView = 50f;
        camera.backgroundColor = new Color(0.16f, 0.17f, 0.2f);

        Box(scene, "Floor", new Vector3(0f, -0.05f, 1f), new Vector3(8f, 0.1f, 8f), new Color(0.86f, 0.84f, 0.8f));
        Box(scene, "Bench", new Vector3(0f, 0.3f, 0.2f), new Vector3(2.2f, 0.6f, 1.1f), new Color(0.93f, 0.9f, 0.85f));
        Box(scene, "Crate", new Vector3(-1.35f, 0.25f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Color(0.62f, 0.42f, 0.25f));
        Box(scene, "Brick", new Vector3(1.3f, 0.2f, 0.1f), new Vector3(0.4f, 0.4f, 0.7f), new Color(0.55f, 0.22f, 0.16f));
        var block = Box(scene, "Block", new Vector3(0.75f, 0.72f, 0.45f), new Vector3(0.22f, 0.24f, 0.22f), new Color(0.3f, 0.45f, 0.7f));
        block.transform.rotation = MathUtil.AngleAxis(30f, Vector3.UnitY);

        BuildBall(scene);
        BuildCoinCounter(scene);
    }

    /// <summary>
    /// The position is the box's centre and the scale its full size, so a box rests on a surface
    /// when y is the surface plus half its height: the bench tops out at 0.3 + 0.3 = 0.6, and the
    /// block on it sits at 0.6 + 0.12 = 0.72.
    /// </summary>
    private static GameObject Box(Scene scene, string name, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(scene, name);
        go.transform.position = position;
        go.transform.localScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Box();
        renderer.material = new Material(ShaderNames.Lit) { color = color };
        return go;
    }

    private static void BuildBall(Scene scene)
    {
        var ball = new GameObject(scene, "Glass Ball");
        ball.transform.position = new Vector3(0f, 0.98f, 0.1f);
        ball.transform.localScale = new Vector3(0.7f);
        // The rings run around local z; lying along world x they read across the screen.
        ball.transform.rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);

        var material = new Material(ShaderNames.GlassBall) { renderQueueTransparent = true };
        material.SetTexture("_MainTexture", ColorMap());
        material.SetTexture("_ShapeMap", ShapeMap());
        material.SetFloat("_Heat", 0.15f);
        material.SetFloat("_Warpedness", 0.02f);
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.UvSphere();
        renderer.material = material;
    }

    // Painted rings with clear glass between some of them; painted rows carry alpha 0 as the drops leave them.
    private static Texture2D ColorMap()
    {
        // Point filtering keeps the edges between bands hard; blending would smear neighbouring
        // colours together.
        var map = new Texture2D(1, ColorRows) { filterMode = FilterMode.Point };
        for (int row = 0; row < ColorRows; row++)
        {
            int band = row / 4;
            // Bands 2 and 5 are clear. They still count in the colour index, so band 3 takes
            // colour 3, band 6 wraps round to colour 1, and colour 2 first shows in band 7.
            var c = band % 3 == 2 ? Color.Clear : RingColors[band % RingColors.Length];
            map.SetPixel(0, row, new Color(c.r, c.g, c.b, 0f));
        }
        map.Apply();
        return map;
    }

    // A waist pressed into the middle, easing back to full thickness at both ends.
    private static Texture2D ShapeMap()
    {
        var map = new Texture2D(1, ShapeRows) { filterMode = FilterMode.Bilinear };
        for (int row = 0; row < ShapeRows; row++)
        {
            // Samples at the row's centre, which keeps the profile the same from both ends.
            float v = (row + 0.5f) / ShapeRows;
            float offset = (v - 0.5f) / 0.12f;
            // A bell curve taken from full thickness: row 31 lies almost at the middle and gets
            // about 0.55, a distance of 0.12 gives about 0.83, and row 0 is practically 1.
            float t = 1f - 0.45f * MathF.Exp(-offset * offset);
            map.SetPixel(0, row, new Color(t, t, t, 1f));
        }
        map.Apply();
        return map;
    }

    private static void BuildCoinCounter(Scene scene)
    {
        var canvasObject = new GameObject(scene, "Canvas");
        canvasObject.AddComponent<Canvas>();

        var panel = new GameObject(scene, "Coin Panel");
        panel.transform.SetParent(canvasObject.transform, false);
        var panelRect = panel.AddComponent<RectTransform>();
        // Anchor and pivot both sit at the top centre, so the panel hangs 70 units below the
        // canvas's top edge whatever its height.
        panelRect.anchorMin = panelRect.anchorMax = new Vector2(0.5f, 1f);
        panelRect.pivot = new Vector2(0.5f, 1f);
        panelRect.anchoredPosition = new Vector2(0f, -70f);
        panelRect.sizeDelta = new Vector2(520f, 150f);
        var backdrop = panel.AddComponent<UIImage>();
        backdrop.sprite = "rounded";
        backdrop.color = new Color(0.08f, 0.08f, 0.1f, 0.7f);
        backdrop.raycastTarget = false;

        var labelObject = new GameObject(scene, "Coins");
        labelObject.transform.SetParent(panel.transform, false);
        labelObject.AddComponent<RectTransform>().Stretch(20f, 10f, 20f, 10f);
        var label = labelObject.AddComponent<RichLabel>();
        // A fixed sample text, the sprite tag standing before the digits; no wallet is read.
        label.text = "<sprite=0> 1,234";
        label.fontSize = 96f;
        label.color = new Color(1f, 0.95f, 0.82f);
    }
}
