using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>
/// The shelves: one shelf of two slots that the shelf system copies upward, and the template of a shelved
/// sculpture. The shelf system's forward axis points up, so each copied shelf stands two units higher, and a
/// slot's forward axis is up too, so a sculpture stands on its ring axis like a vase.
/// </summary>
public static class ShelvesBuilder
{
    public const float SlotSpacing = 0.8f;
    public const float PriceTagHeight = 0.75f;

    // The shelves run along the whole wall in bays; the pieces stand in the middle bay, the others hold the
    // workshop's own bottles and jars, so a wide window sees a wall of shelves.
    public const float BayWidth = 2.9f;
    public const int Bays = 5;
    private const float Depth = 0.9f;
    private const float Height = 2f;

    private static readonly Color BoardColor = new(0.66f, 0.45f, 0.28f);
    private static readonly Color DisplayLight = new(0.74f, 0.8f, 0.86f);
    // The workshop's own bottles stand back in the dim: the player's pieces are the ones in the light.
    private const float BottleShade = 0.55f;
    private static readonly Color[] BottleColors =
    {
        new(0.25f, 0.55f, 0.45f), new(0.55f, 0.22f, 0.2f), new(0.3f, 0.38f, 0.62f), new(0.78f, 0.6f, 0.25f), new(0.5f, 0.5f, 0.52f),
    };

    public static (ShelfSystem system, GameObject storedPrefab) Build(Scene scene)
    {
        var root = new GameObject(scene, "Shelves");
        root.transform.position = Stations.ShelvesPosition;
        root.transform.rotation = MathUtil.LookRotation(Vector3.UnitY, -Vector3.UnitZ);
        var system = root.AddComponent<ShelfSystem>();
        new GameObject(scene, "GlassShop").AddComponent<GlassShop>().shelfSystem = system;

        var shelfObject = new GameObject(scene, "Shelf");
        shelfObject.transform.SetParent(root.transform, false);
        var shelf = shelfObject.AddComponent<Shelf>();
        BuildShelfBody(scene, shelfObject.transform);
        shelf.slotOne = Slot(scene, "SlotOne", new Vector3(-SlotSpacing, 0, 0), shelfObject.transform);
        shelf.slotTwo = Slot(scene, "SlotTwo", new Vector3(SlotSpacing, 0, 0), shelfObject.transform);
        system.shelves.Add(shelf);
        // A first game offers the room a loaded one has, so its third piece takes a free slot.
        system.SetShelfSize(Master.ShelvesOnLoad);

        // Coins rise from the shelves and fade as the pieces earn.
        var coinEmitter = SceneKit.Emitter(scene, "Coins", new Vector3(0, -0.5f, 0.3f), Quaternion.Identity, new()
        {
            rateOverTime = 0, spread = 35, startSpeed = 0.7f, startLifetime = 1.8f, startSize = 0.16f, gravity = new Vector3(0, 0.3f, 0),
            texture = SurfaceTextures.Coin, startColor = Color.White, endColor = new Color(1f, 1f, 1f, 0f),
        }, root.transform);
        coinEmitter.Play();
        system.coinSystem = coinEmitter;

        var prefab = SceneKit.Shape(scene, "StoredGlassBall", SceneKit.Sphere, new Material(ShaderNames.GlassBall), Vector3.Zero, Vector3.One);
        var store = prefab.AddComponent<StoreGlassBall>();
        prefab.AddComponent<MeshCollider>().sharedMesh = SceneKit.Sphere;
        // A shelved piece takes the focus, so its panel opens from the keys or the gamepad too.
        prefab.AddComponent<Focusable>();
        BuildPriceTag(scene, prefab.transform, store);
        prefab.SetActive(false);
        return (system, prefab);
    }

    // The price tag floats just above the piece (local z is up on a shelf), in canvas units that the piece's
    // StoreGlassBall scales to 0.005 world units each.
    private static void BuildPriceTag(Scene scene, Transform ball, StoreGlassBall store)
    {
        var tag = new GameObject(scene, "PriceTag");
        tag.transform.SetParent(ball, false);
        tag.transform.localPosition = new Vector3(0, 0, PriceTagHeight);
        tag.AddComponent<Canvas>().worldSpace = true;
        var rect = tag.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(300, 96);
        var back = tag.AddComponent<UIImage>();
        // A card tag, light against the dark wood, with the figure in ink.
        back.color = new Color(0.97f, 0.92f, 0.8f, 0.95f);
        back.sprite = "rounded";
        back.raycastTarget = false;
        var text = new GameObject(scene, "PriceTagText");
        text.transform.SetParent(tag.transform, false);
        text.AddComponent<RectTransform>().Stretch();
        var label = text.AddComponent<RichLabel>();
        label.fontSize = 64;
        label.followsTextSize = false;
        label.wordWrap = false;
        label.color = new Color(0.25f, 0.15f, 0.08f, 1f);
        store.canvasTransform = rect;
        store.priceTagText = label;
    }

    // Shelf space: x along the board, y toward the room (the store camera), z up.
    private static void BuildShelfBody(Scene scene, Transform shelf)
    {
        float width = BayWidth * Bays;
        var wood = SurfaceTextures.Lit(BoardColor, SurfaceTextures.Planks, 1.2f);
        var darkWood = SurfaceTextures.Lit(SceneKit.Shade(BoardColor, 0.62f), SurfaceTextures.Planks, 1.2f);
        SceneKit.Shape(scene, "Board", SceneKit.Cube, wood, new Vector3(0, 0, -0.05f), new Vector3(width, Depth, 0.1f), shelf);
        SceneKit.Shape(scene, "Lip", SceneKit.Cube, SceneKit.Lit(SceneKit.Shade(BoardColor, 0.8f)), new Vector3(0, Depth / 2 - 0.02f, -0.03f), new Vector3(width, 0.05f, 0.16f), shelf);
        // The pieces' bay is lit from behind, like a display case; the bays of bottles either side stay dim.
        float sideWidth = (width - BayWidth) / 2;
        foreach (float side in new[] { -1f, 1f })
            SceneKit.Shape(scene, "Back", SceneKit.Cube, darkWood, new Vector3(side * (BayWidth + sideWidth) / 2, -Depth / 2 - 0.04f, Height / 2 - 0.05f), new Vector3(sideWidth, 0.08f, Height), shelf);
        SceneKit.Shape(scene, "DisplayBack", SceneKit.Cube, SceneKit.Unlit(DisplayLight), new Vector3(0, -Depth / 2 - 0.04f, Height / 2 - 0.05f), new Vector3(BayWidth, 0.08f, Height), shelf)
            .GetComponent<MeshRenderer>()!.castShadows = false;
        for (int i = 0; i <= Bays; i++)
        {
            float x = (i - Bays / 2f) * BayWidth;
            SceneKit.Shape(scene, "Upright", SceneKit.Cube, SceneKit.Lit(SceneKit.Shade(BoardColor, 0.75f)), new Vector3(x, 0, Height / 2 - 0.05f), new Vector3(0.12f, Depth + 0.04f, Height), shelf);
        }
        for (int bay = 0; bay < Bays; bay++)
        {
            if (bay == Bays / 2) continue;
            float centre = (bay - Bays / 2) * BayWidth;
            for (int k = 0; k < 4; k++)
            {
                var color = SceneKit.Shade(BottleColors[(bay * 3 + k) % BottleColors.Length], BottleShade);
                float x = centre - 0.95f + k * 0.62f + (bay % 2) * 0.12f;
                float height = 0.35f + 0.18f * ((bay + k * 2) % 3);
                float girth = k % 2 == 0 ? 0.26f : 0.36f;
                SceneKit.Shape(scene, "Bottle", SceneKit.Cylinder, SceneKit.Lit(color), new Vector3(x, -0.05f, height / 2), new Vector3(girth, girth, height), shelf);
                SceneKit.Shape(scene, "BottleNeck", SceneKit.Cylinder, SceneKit.Lit(SceneKit.Shade(color, 0.8f)), new Vector3(x, -0.05f, height + 0.06f), new Vector3(girth * 0.4f, girth * 0.4f, 0.14f), shelf);
            }
        }
    }

    private static ShelfSlot Slot(Scene scene, string name, Vector3 position, Transform shelf)
    {
        var go = SceneKit.Marker(scene, name, position, Quaternion.Identity, shelf);
        return go.AddComponent<ShelfSlot>();
    }
}
