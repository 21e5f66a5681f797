using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// The card beside a falling drop with its material's emblem and name, so the material is told by more than
/// its colour; it shows while the player's "material names" option is on, and follows the option as it falls.
/// It reads like the HUD's texts, stays in the window on whichever side of the drop has room, and keeps off the
/// hint's words and the top bar.
/// Over every drop, whatever the option, one to three coins tell what it is worth, as the pitch of its chime
/// does, so the worth is seen as well as heard.
/// </summary>
public sealed class DropLabel : Component
{
    /// <summary>The room on the card before the name (the emblem's) and after it, in the card's units.</summary>
    public const float NameLeft = 90, NameRight = 14;

    /// <summary>How far the card stands from the drop's middle, in the drop's sizes.</summary>
    public const float CardOffset = 0.9f;

    /// <summary>The card's height in its own units, and the room kept above and below a wrapped name.</summary>
    public const float UnitsHigh = 90, NamePadding = 10;

    /// <summary>The name's letters stand as high on screen as a HUD text of this size (canvas units) at the player's text size.</summary>
    public const float NameSize = 48;

    // Pixels the card keeps from the window's edges.
    private const float EdgeGap = 6;

    public GameObject card = null!;
    public UIImage emblem = null!;
    public RichLabel materialName = null!;

    // Coins stand this many of their widths apart, middle to middle.
    private const float WorthSpacing = 1.125f;

    /// <summary>The coins over the drop, the first always lit.</summary>
    public GameObject[] worthMarks = Array.Empty<GameObject>();

    /// <summary>How many coins a drop of this worth wears: a third of the best material's worth or less one, up to two thirds two, above that three.</summary>
    public static int WorthMarks(double value, double highest)
    {
        if (highest <= 0 || value <= 0) return 1;
        double share = value / highest;
        return share > 2.0 / 3 ? 3 : share > 1.0 / 3 ? 2 : 1;
    }

    /// <summary>Names the material shown again, in the language now in use.</summary>
    public void Retranslate()
    {
        if (shown != null) materialName.text = GameTexts.MaterialName(shown);
    }

    // The card reads like the HUD's texts: its name as large on screen as a HUD text of NameSize, at the
    // player's text size, whatever the view; it stands on the side of the drop where it stays in the window (its
    // name wrapped where neither side holds it on one line), and waits while the drop passes behind the hint's or
    // the top bar's words.
    protected override void Update()
    {
        bool show = PlayerOptions.ShowMaterialNames && Camera.main is { } camera && Place(camera);
        if (card.activeSelf != show) card.SetActive(show);
    }

    private ColorMaterial? shown;

    public void Show(ColorMaterial material)
    {
        shown = material;
        emblem.sprite = MaterialEmblems.Sprite(material);
        materialName.text = GameTexts.MaterialName(material);
        card.SetActive(PlayerOptions.ShowMaterialNames);
        int marks = WorthMarks(material.value, ColorMaterialDatabase.HighestValueMaterial);
        for (int i = 0; i < worthMarks.Length; i++)
        {
            worthMarks[i].SetActive(i < marks);
            // The coins shown stand centred over the drop.
            if (worthMarks[i].GetComponent<RectTransform>() is { } rt)
                rt.anchoredPosition = new Vector2((i - (marks - 1) / 2f) * rt.sizeDelta.X * WorthSpacing, 0);
        }
    }

    // Scales the card for the view, sizes it for its name and puts it beside the drop: right if it fits the
    // window there, else left if it fits there, else on the roomier side with its name wrapped to that room.
    // False while it would stand over the hint's or the top bar's words.
    private bool Place(Camera camera)
    {
        var middle = camera.WorldToScreenPoint(transform.position);
        if (middle.Z <= camera.nearClipPlane) return false;
        float focal = camera.pixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2));
        // Pixels per unit of the card.
        float k = NameSize * Ui.scaleFactor * Ui.textScale / materialName.fontSize;
        float scale = k * middle.Z / focal / MathF.Max(transform.lossyScale.X, 1e-6f);
        if (card.transform.localScale.X != scale) card.transform.localScale = new Vector3(scale);

        float rightX = camera.WorldToScreenPoint(transform.TransformPoint(new Vector3(CardOffset, 0, 0))).X;
        float leftX = camera.WorldToScreenPoint(transform.TransformPoint(new Vector3(-CardOffset, 0, 0))).X;
        float full = NameLeft + MathF.Ceiling(materialName.preferredWidth) + NameRight;
        // Where neither side holds the card at the player's text size, it gives up some of that growth (never
        // below the game's own size) before its name wraps.
        float pixelsRight = Screen.width - EdgeGap - rightX, pixelsLeft = leftX - EdgeGap;
        if (full * k > MathF.Max(pixelsRight, pixelsLeft))
        {
            k = MathF.Max(NameSize * Ui.scaleFactor / materialName.fontSize, MathF.Max(pixelsRight, pixelsLeft) / full);
            scale = k * middle.Z / focal / MathF.Max(transform.lossyScale.X, 1e-6f);
            if (card.transform.localScale.X != scale) card.transform.localScale = new Vector3(scale);
        }
        float roomRight = pixelsRight / k, roomLeft = pixelsLeft / k;
        bool onRight = full <= roomRight || (full > roomLeft && roomRight >= roomLeft);
        float width = MathF.Max(MathF.Min(full, onRight ? roomRight : roomLeft), NameLeft + NameRight + materialName.fontSize);

        var rect = card.GetComponent<RectTransform>()!;
        bool wraps = width < full;
        if (materialName.wordWrap != wraps) materialName.wordWrap = wraps;
        if (rect.sizeDelta.X != width) rect.sizeDelta = new Vector2(width, rect.sizeDelta.Y);
        var runs = materialName.Layout();
        int lines = runs.Count == 0 ? 1 : runs[^1].line + 1;
        float height = MathF.Max(UnitsHigh, MathF.Ceiling(materialName.BlockHeight(lines, materialName.fontSize)) + 2 * NamePadding);
        if (rect.sizeDelta.Y != height) rect.sizeDelta = new Vector2(width, height);
        // A drop just above the window's top (or below its foot) has its card slide along its side into the
        // window, up to a card's height and a half; one farther out shows none yet.
        float high = height * k, over = MathF.Max(0, middle.Y + high / 2 - (Screen.height - EdgeGap)), under = MathF.Max(0, EdgeGap - (middle.Y - high / 2));
        float slide = over > 0 ? -over : under;
        if (MathF.Abs(slide) > 1.5f * high) return false;
        var side = new Vector2(onRight ? 0 : 1, 0.5f - slide / high);
        if (rect.pivot != side) rect.pivot = side;
        var at = new Vector3(onRight ? CardOffset : -CardOffset, 0, 0);
        if (card.transform.localPosition != at) card.transform.localPosition = at;

        var cardMiddle = onRight ? rightX : leftX;
        var seen = new Rect(onRight ? cardMiddle : cardMiddle - width * k, middle.Y + slide - high / 2, width * k, high);
        return !OverWords(seen);
    }

    // Whether a screen rectangle meets the hint line's words or the top bar.
    private static bool OverWords(Rect screen)
    {
        if (UIHandler.instance is not { } ui) return false;
        if (ui.layout is { } layout)
        {
            foreach (var rt in layout.topBar)
                if (Overlap(rt.screenRect, screen)) return true;
            if (Overlap(layout.settingsButton.screenRect, screen)) return true;
        }
        return Words(ui.roundEndTutorialText) is { } words && Overlap(words, screen);
    }

    // The screen rectangle a label's words cover as drawn, or null while it says nothing.
    private static Rect? Words(RichLabel label)
    {
        if (!label.gameObject.activeInHierarchy || label.textSpan.IsEmpty) return null;
        // A pulsing hint is taken at the top of its pulse, so the card keeps off it all the way through.
        float k = Ui.scaleFactor, s = label.GetComponent<PulseText>() is { pulse: true } pulse ? MathF.Max(label.drawScale, 1 + pulse.pulseMaxOffset) : label.drawScale;
        var o = label.scaleOrigin;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var run in label.Layout())
        {
            if (run.kind == RichRunKind.LineBreak) continue;
            var r = run.rect;
            (minX, minY) = (MathF.Min(minX, o.X + (r.x - o.X) * s), MathF.Min(minY, o.Y + (r.y - o.Y) * s));
            (maxX, maxY) = (MathF.Max(maxX, o.X + (r.xMax - o.X) * s), MathF.Max(maxY, o.Y + (r.yMax - o.Y) * s));
        }
        return minX > maxX ? null : new Rect(minX * k, minY * k, (maxX - minX) * k, (maxY - minY) * k);
    }

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
