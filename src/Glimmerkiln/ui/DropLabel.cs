using GlassClasses;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// The card beside a falling drop with its material's emblem and name, so the material is told by more than
/// its colour; it shows while the player's "material names" option is on, and follows the option as it falls.
/// Over every drop, whatever the option, one to three coins tell what it is worth, as the pitch of its chime
/// does, so the worth is seen as well as heard.
/// </summary>
public sealed class DropLabel : Component
{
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

    protected override void Update()
    {
        if (card.activeSelf != PlayerOptions.ShowMaterialNames) card.SetActive(PlayerOptions.ShowMaterialNames);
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
                rt.anchoredPosition = new System.Numerics.Vector2((i - (marks - 1) / 2f) * rt.sizeDelta.X * WorthSpacing, 0);
        }
    }
}
