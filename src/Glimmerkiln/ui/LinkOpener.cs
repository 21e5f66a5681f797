using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Opens the address behind a link of its label in the browser when the player clicks the link. The label's
/// object carries a button, so a click on it reaches here; a click beside every link opens nothing.
/// </summary>
public sealed class LinkOpener : Component
{
    private RichLabel label = null!;

    protected override void Awake()
    {
        label = GetComponent<RichLabel>()!;
        var button = GetComponent<UIButton>();
        if (button != null) button.Clicked += () => OnPointerClick(Input.mousePosition);
    }

    /// <summary>A click at a screen point (pixels, origin bottom left); the label is drawn in screen space.</summary>
    public void OnPointerClick(Vector2 screenPosition)
    {
        string? address = label.LinkAt(screenPosition);
        if (address == null) return;
        Application.OpenUrl(address);
    }
}
