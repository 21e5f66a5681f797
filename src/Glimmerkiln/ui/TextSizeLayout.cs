using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Grows the HUD with the player's text size: the labels along the top by the whole size, and each button and
/// panel as far toward it as the window holds it whole; a label's text then grows as far as its box holds it.
/// The hint line and the pattern view move down to make room for the taller labels above them.
/// </summary>
public sealed class TextSizeLayout : Component
{
    /// <summary>How close to the window's edges a grown widget may come, in layout units.</summary>
    public const float Margin = 20;

    public RectTransform money = null!;
    public RectTransform moneyPerSec = null!;
    public RectTransform level = null!;
    public RectTransform[] buttons = [];
    public RectTransform[] panels = [];
    // The pieces' panels and the menus that are sized from their texts (by the HUD's layout) are left out.
    public RectTransform? finishedItemPanel;
    public RectTransform? finishedItemNextButton;
    public RectTransform? settingsMenu;

    /// <summary>Where the money's line below the coin count starts at the usual text size, from the top.</summary>
    public Vector2 moneyPerSecPosition = new(40, -150);

    /// <summary>The rise of the money labels' height, in layout units, at each step of text size: what the hint line and the pattern view move down by.</summary>
    public static float TopGrowth(float scale) => 180 * (scale - 1);

    /// <summary>Lays the HUD out for the text size in use; the window's layout has been made for its size just before.</summary>
    public void Apply()
    {
        float s = Ui.textScale;
        money.zoom = s;
        level.zoom = s;
        moneyPerSec.zoom = s;
        moneyPerSec.anchoredPosition = moneyPerSecPosition + new Vector2(0, -110 * (s - 1));

        foreach (var button in buttons) Fit(button, s, null);
        foreach (var panel in panels) Fit(panel, s, null);

        if (finishedItemPanel != null && finishedItemNextButton != null) FitFinishedItem(s, finishedItemPanel, finishedItemNextButton);
        if (settingsMenu != null) FitMenus(s, settingsMenu);
    }

    private static void FitFinishedItem(float s, RectTransform finishedItemPanel, RectTransform finishedItemNextButton)
    {
        // Side by side in a landscape window: both grow about the canvas's bottom centre, so they keep apart.
        var panelAt = finishedItemPanel.anchoredPosition;
        var nextAt = finishedItemNextButton.anchoredPosition;
        bool sideBySide = Ui.canvasWidth >= Ui.canvasHeight;
        float pair = Fit(finishedItemPanel, s, z => { if (sideBySide) finishedItemPanel.anchoredPosition = new Vector2(panelAt.X * z, panelAt.Y); });
        float next = Fit(finishedItemNextButton, pair, z => { if (sideBySide) finishedItemNextButton.anchoredPosition = new Vector2(nextAt.X * z, nextAt.Y); });
        if (next < pair)
        {
            Fit(finishedItemPanel, next, z => { if (sideBySide) finishedItemPanel.anchoredPosition = new Vector2(panelAt.X * z, panelAt.Y); });
        }
    }

    private static void FitMenus(float s, RectTransform settingsMenu)
    {
        // The pages inside the settings menu (privacy, options, controls) stand centred on the canvas, each at a
        // size of its own: the options page lays itself out for the text size, the others grow as they fit.
        float settings = Fit(settingsMenu, s, null);
        var centred = new Vector2(0, -settingsMenu.anchoredPosition.Y / settings);
        foreach (var child in settingsMenu.transform.children)
        {
            if (child.gameObject.GetComponent<ModalPanel>() == null) continue;
            var page = child.gameObject.GetComponent<RectTransform>()!;
            page.anchoredPosition = centred;
            if (child.gameObject.GetComponent<OptionsLayout>() != null) page.zoom = 1f / settings;
            else Fit(page, s / settings, null, settings);
        }
    }

    // The largest zoom up to the wanted one at which the widget lies whole inside the window; place moves it for a zoom.
    private static float Fit(RectTransform rt, float wanted, Action<float>? place, float outer = 1f)
    {
        for (float z = wanted; z > 1f / outer + 0.01f; z -= 0.05f / outer)
        {
            rt.zoom = z;
            place?.Invoke(z * outer);
            if (Inside(rt.canvasRect)) return z;
        }
        rt.zoom = 1f / outer;
        place?.Invoke(1f);
        return 1f / outer;
    }

    private static bool Inside(Rect r) =>
        r.x >= Margin - 0.01f && r.y >= Margin - 0.01f && r.xMax <= Ui.canvasWidth - Margin + 0.01f && r.yMax <= Ui.canvasHeight - Margin + 0.01f;
}
