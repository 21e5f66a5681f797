using GlassClasses;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// The card beside a falling drop with its material's emblem and name, so the material is told by more than
/// its colour; it shows while the player's "material names" option is on, and follows the option as it falls.
/// </summary>
public sealed class DropLabel : Component
{
    public GameObject card = null!;
    public UIImage emblem = null!;
    public RichLabel materialName = null!;

    protected override void Update()
    {
        if (card.activeSelf != PlayerOptions.ShowMaterialNames) card.SetActive(PlayerOptions.ShowMaterialNames);
    }

    public void Show(ColorMaterial material)
    {
        emblem.sprite = MaterialEmblems.Sprite(material);
        materialName.text = GameTexts.MaterialName(material);
        card.SetActive(PlayerOptions.ShowMaterialNames);
    }
}
