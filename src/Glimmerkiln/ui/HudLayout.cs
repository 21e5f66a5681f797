using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Keeps the HUD readable in any window shape: whenever the window's size changes it sizes the pattern view
/// and the hint line for a portrait or a landscape window, fits the pattern's picture to its frame again and
/// re-glues the stretch panels.
/// </summary>
public sealed class HudLayout : Component
{
    public RectTransform patternView = null!;
    public SizeTransformToParent patternPicture = null!;
    public RectTransform hintLine = null!;
    public RectTransform finishedItemPanel = null!;
    public RectTransform finishedItemNextButton = null!;

    /// <summary>The pattern view's side in a portrait window, in layout units.</summary>
    public float portraitPatternSize = 420;

    /// <summary>The largest side it takes in a landscape window, where the canvas is wider than high.</summary>
    public float landscapePatternSize = 720;

    /// <summary>In a landscape window the pattern view takes at most this fraction of the canvas's width.</summary>
    public float landscapePatternWidthShare = 0.3f;

    /// <summary>The canvas height a landscape pattern view leaves free: the labels above it and the Next button below.</summary>
    public float landscapeRoomAboveAndBelow = 780;

    public float portraitHintWidth = 880;
    public float landscapeHintWidth = 1600;

    // The finished piece's panel and its Next button: stacked above the bottom edge in a portrait window; in a
    // landscape one, side by side along the bottom, so the piece on show above them stays in sight.
    public Vector2 portraitFinishedPanelPosition = new(0, 400);
    public Vector2 landscapeFinishedPanelPosition = new(-320, 40);
    public Vector2 portraitFinishedNextPosition = new(0, 220);
    public Vector2 landscapeFinishedNextPosition = new(460, 125);

    /// <summary>Grows the HUD with the player's text size, once the window's layout is made.</summary>
    public TextSizeLayout? textSize;

    /// <summary>Where the hint line's middle and the pattern view's top stand below the canvas's top at the usual text size.</summary>
    public float hintLineTop = -336;
    public float patternViewTop = -480;

    private int laidOutForWidth;
    private int laidOutForHeight;
    private float laidOutForTextScale;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (Screen.width != laidOutForWidth || Screen.height != laidOutForHeight || Ui.TextScale != laidOutForTextScale) Apply();
    }

    /// <summary>Lays the HUD out for the window's current size.</summary>
    public void Apply()
    {
        laidOutForWidth = Screen.width;
        laidOutForHeight = Screen.height;
        laidOutForTextScale = Ui.TextScale;
        float canvasWidth = Ui.CanvasWidth;
        bool landscape = canvasWidth >= Ui.CanvasHeight;
        // Taller labels above push the hint line and the pattern view's top down; below the pattern view the
        // ball must stay in sight. The hint's text grows as far as its box holds it.
        float lower = TextSizeLayout.TopGrowth(Ui.TextScale);
        hintLine.anchoredPosition = new Vector2(hintLine.anchoredPosition.X, hintLineTop - lower);
        patternView.anchoredPosition = new Vector2(patternView.anchoredPosition.X, patternViewTop - lower);

        // In landscape it grows with the width, but stops short of the Next button below it.
        // With a larger text size it gives up the room the labels above take, so its bottom edge stays put.
        float side = (landscape
            ? Math.Clamp(MathF.Min(landscapePatternWidthShare * canvasWidth, Ui.CanvasHeight - landscapeRoomAboveAndBelow), portraitPatternSize, landscapePatternSize)
            : portraitPatternSize) - lower;
        patternView.sizeDelta = new Vector2(side, side);
        patternPicture.FitToParent();

        // Beside the pattern view there is room for the hint on one line or two, but never under the view.
        float hintWidth = landscape
            ? Math.Clamp(canvasWidth - 2 * (side + 80), portraitHintWidth, landscapeHintWidth)
            : portraitHintWidth;
        hintLine.sizeDelta = new Vector2(hintWidth, hintLine.sizeDelta.Y);

        finishedItemPanel.anchoredPosition = landscape ? landscapeFinishedPanelPosition : portraitFinishedPanelPosition;
        finishedItemNextButton.anchoredPosition = landscape ? landscapeFinishedNextPosition : portraitFinishedNextPosition;

        textSize?.Apply();
        StretchPanelController.UpdatePanels();
    }
}
