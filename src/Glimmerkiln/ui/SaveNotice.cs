using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// A small notice along the bottom of the HUD when the save is in trouble: read and set aside, or not kept at
/// all. It takes no clicks. A notice that lasts stays for the whole run; any other goes after a while of play.
/// It stands just above whichever of the buttons along the bottom shows (Start, Next), so it never hides one,
/// and steps aside while the show-off panel fills the bottom of the screen.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>How long a notice that does not last stays, in seconds of play.</summary>
    public const float ShownSeconds = 20f;

    /// <summary>The gap between the notice and the bottom of the window or the button under it.</summary>
    public const float Margin = 16f;

    public RichLabel label = null!;
    public GameObject panel = null!;
    /// <summary>The buttons along the bottom that the notice stands above when they show.</summary>
    public RectTransform[] bottomButtons = [];
    /// <summary>Panels that fill the bottom while they are open; the notice waits behind them.</summary>
    public GameObject[] bottomPanels = [];

    private RectTransform? rect;
    private UIImage? plate;

    private float hideAt = float.PositiveInfinity;
    private bool lasting;

    /// <summary>What the notice says now, or null when it is hidden.</summary>
    public string? Shown => panel.activeSelf ? label.text : null;

    /// <summary>Shows <paramref name="text"/>; a lasting notice is never hidden, nor replaced by one that is not.</summary>
    public void Show(string text, bool lasts)
    {
        if (lasting && !lasts) return;
        lasting |= lasts;
        label.text = text;
        hideAt = lasts ? float.PositiveInfinity : Time.time + ShownSeconds;
        panel.SetActive(true);
        Place();
    }

    protected override void Update()
    {
        if (!panel.activeSelf) return;
        if (Time.time >= hideAt)
        {
            panel.SetActive(false);
            return;
        }
        Place();
    }

    // Above the highest button showing along the bottom, or at the bottom itself; out of sight behind a panel.
    internal void Place()
    {
        rect ??= panel.GetComponent<RectTransform>()!;
        plate ??= panel.GetComponent<UIImage>();
        float bottom = Margin;
        foreach (var button in bottomButtons)
            if (button.gameObject.activeInHierarchy) bottom = MathF.Max(bottom, button.canvasRect.yMax - (rect.canvasRect.y - rect.anchoredPosition.Y) + Margin);
        if (rect.anchoredPosition.Y != bottom) rect.anchoredPosition = new System.Numerics.Vector2(rect.anchoredPosition.X, bottom);
        bool behind = false;
        foreach (var p in bottomPanels) behind |= p.activeInHierarchy;
        if (plate != null && plate.enabled == behind) plate.enabled = !behind;
        if (label.enabled == behind) label.enabled = !behind;
    }
}
