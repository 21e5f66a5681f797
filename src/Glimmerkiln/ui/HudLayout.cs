using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// Keeps the HUD readable in any window shape: whenever the window's size changes it sizes the pattern view
/// and the hint line for a portrait or a landscape window, fits the pattern's picture to its frame again and
/// re-glues the stretch panels. It sizes the menus and the pieces' panels from what they say and places them
/// where they hide nothing they must leave in sight: the settings menu off the pattern view, the privacy menu
/// off the Start button, a shelved piece's panel off the piece.
/// </summary>
public sealed class HudLayout : Component
{
    public RectTransform patternView = null!;
    public SizeTransformToParent patternPicture = null!;
    public RectTransform hintLine = null!;
    public RichLabel? hintLabel;
    public RectTransform finishedItemPanel = null!;
    public RectTransform finishedItemNextButton = null!;
    public RectTransform finishedItemStars = null!;
    public RichLabel[] finishedItemMaterials = [];
    public RichLabel[] finishedItemScores = [];
    public RectTransform settingsMenu = null!;

    /// <summary>Sizes the settings menu's rows and the menu for their captions, closer together if asked; the workshop sets it.</summary>
    public Action<RectTransform, bool>? layOutSettingsRows;
    public RectTransform settingsButton = null!;
    public RectTransform startButton = null!;

    /// <summary>The money, income and level along the top: with the cog, what no panel may cover.</summary>
    public RectTransform[] topBar = [];

    /// <summary>Where the finished piece stands on show (canvas units) at the largest a blow makes it; the workshop sets it.</summary>
    public Func<Rect?>? finishedPiece;

    /// <summary>Where the piece under the torch stands (canvas units) at the largest a blow makes it, while it is cured; else null. The workshop sets it.</summary>
    public Func<Rect?>? curedPiece;

    /// <summary>The money's and the level's labels: in a narrow window a long level gives way to the money beside it.</summary>
    public RichLabel? moneyLabel;
    public RichLabel? levelLabel;

    /// <summary>The welcome back's panel, placed under the top bar.</summary>
    public RectTransform? welcomeBackPanel;
    public RectTransform? privacyMenu;
    public MenuPage[] privacyPages = [];

    /// <summary>The settings menu's top edge stands this far above the canvas's middle, where nothing is in the way.</summary>
    public float settingsMenuTop = 560;

    public float portraitMenuWidth = 980;
    public float landscapeMenuWidth = 1760;
    public float stackedButtonWidth = 600;
    public float rowButtonWidth = 520;

    /// <summary>The places for buttons at the foot of the privacy menu's pages.</summary>
    public int privacyButtonPlaces = 3;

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
    public Vector2 portraitFinishedPanelPosition = new(0, 340);
    public Vector2 landscapeFinishedPanelPosition = new(-320, 40);
    public Vector2 portraitFinishedNextPosition = new(0, 200);
    public Vector2 landscapeFinishedNextPosition = new(460, 125);

    /// <summary>Grows the HUD with the player's text size, once the window's layout is made.</summary>
    public TextSizeLayout? textSize;

    /// <summary>Where the hint line's middle and the pattern view's top stand below the canvas's top at the usual text size.</summary>
    public float hintLineTop = -336;

    /// <summary>A hint of two lines stands this much lower, so at the top of its pulse it keeps off the income.</summary>
    public float twoLineHintDrop = 20;
    public float patternViewTop = -480;

    private const float FinishedNextGap = 40;
    private const float LandscapePageShare = 0.8f;
    // Where the welcome back's panel is built to stand, as a share of the canvas.
    private static readonly Vector2 WelcomeBackPlace = new(0.5f, 0.58f);
    private const float CaptionPadding = 40;

    private float finishedPanelRoom = float.MaxValue;
    // The room a glyph under the hint's text takes, as a share of its height (it stands just below the last line).
    private const float GlyphRoomShare = 1.1f;
    private Vector2 laidOutHintSize;
    private float hintFontSize;
    private float levelFontSize;
    private int fittedMoneyVersion = -1, fittedLevelVersion = -1;
    private float fittedLevelScale;
    private const float SmallestLevelShare = 0.6f;
    // The smallest a long hint's letters become, as a share of their usual size.
    private const float SmallestHintShare = 0.7f;
    private int laidOutForWidth;
    private int laidOutForHeight;
    private float laidOutForTextSize;
    private bool placedWithPatternShown;
    private Vector2 placedSettingsSize;
    private Vector2 placedPagesSize;
    private readonly List<Rect> keepClear = new();
    private readonly Dictionary<RectTransform, float> wantedZoom = new();
    private readonly List<RichLabel> settingsCaptions = new();
    private int placedCaptionsVersion;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (moneyLabel != null && levelLabel != null && (moneyLabel.version != fittedMoneyVersion || levelLabel.version != fittedLevelVersion || Ui.textScale != fittedLevelScale)) FitLevel();
        if (Screen.width != laidOutForWidth || Screen.height != laidOutForHeight || Ui.textScale != laidOutForTextSize) Apply();
        // The pattern view can come up under an open menu, and a menu can gain rows.
        else if (settingsMenu.gameObject.activeSelf && (patternView.gameObject.activeSelf != placedWithPatternShown
            || settingsMenu.sizeDelta != placedSettingsSize || CaptionsVersion() != placedCaptionsVersion
            || PagesSize() != placedPagesSize)) PlaceMenus();
    }

    /// <summary>Lays the HUD out for the window's current size.</summary>
    public void Apply()
    {
        laidOutForWidth = Screen.width;
        laidOutForHeight = Screen.height;
        laidOutForTextSize = Ui.textScale;
        float canvasWidth = Ui.canvasWidth;
        bool landscape = canvasWidth >= Ui.canvasHeight;
        // Taller labels above push the hint line and the pattern view's top down; below the pattern view the
        // ball must stay in sight. The hint's text grows as far as its box holds it.
        float lower = TextSizeLayout.TopGrowth(Ui.textScale);
        patternView.anchoredPosition = new Vector2(patternView.anchoredPosition.X, patternViewTop - lower);

        // In landscape it grows with the width, but stops short of the Next button below it.
        // With a larger text size it gives up the room the labels above take, so its bottom edge stays put.
        float side = (landscape
            ? Math.Clamp(MathF.Min(landscapePatternWidthShare * canvasWidth, Ui.canvasHeight - landscapeRoomAboveAndBelow), portraitPatternSize, landscapePatternSize)
            : portraitPatternSize) - lower;
        patternView.sizeDelta = new Vector2(side, side);
        patternPicture.FitToParent();

        // Beside the pattern view there is room for the hint on one line or two, but never under the view.
        float hintWidth = landscape
            ? Math.Clamp(canvasWidth - 2 * (side + 80), portraitHintWidth, landscapeHintWidth)
            : portraitHintWidth;
        laidOutHintSize = new Vector2(hintWidth, laidOutHintSize == Vector2.Zero ? hintLine.sizeDelta.Y : laidOutHintSize.Y);
        hintLine.sizeDelta = laidOutHintSize;
        PlaceHintLine();

        textSize?.Apply();
        // The zooms the text size asks of the menus and panels: placing them may lower these, never raise them.
        wantedZoom.Clear();
        wantedZoom[settingsMenu] = settingsMenu.zoom;
        foreach (var child in settingsMenu.transform.children)
            if (child.gameObject.GetComponent<RectTransform>() is { } page && child.gameObject.GetComponent<ModalPanel>() != null) wantedZoom[page] = page.zoom;
        if (welcomeBackPanel != null) wantedZoom[welcomeBackPanel] = welcomeBackPanel.zoom;
        PlaceWelcomeBack();
        LayOutFinishedItem();
        StretchPanelController.UpdatePanels();
        PlaceMenus();
        UIHandler.instance?.PlaceStoreItemPanel();
    }

    /// <summary>
    /// Puts the hint line under the labels along the top: lower for a hint of two lines than for one. While a
    /// piece is in view under it (the finished piece on show, the piece under the torch), a line that would reach
    /// the piece stands in the room between the top bar and the piece where it fits there, else below the piece
    /// where nothing else stands there, else beside it, narrowed to the room there.
    /// </summary>
    public void PlaceHintLine()
    {
        if (hintLine.sizeDelta != laidOutHintSize && laidOutHintSize != Vector2.Zero) hintLine.sizeDelta = laidOutHintSize;
        if (hintLabel != null)
        {
            if (hintFontSize == 0) hintFontSize = hintLabel.fontSize;
            if (hintLabel.fontSize != hintFontSize) hintLabel.fontSize = hintFontSize;
        }
        var runs = hintLabel?.Layout();
        bool twoLines = runs is { Count: > 0 } && runs[^1].line > 0;
        // A short line between the money and the level (a wide window) need not make way for their growth, and
        // so keeps clear of the piece below it.
        float lower = runs is { Count: > 0 } && !twoLines && BesideTopBar(runs) ? 0 : TextSizeLayout.TopGrowth(Ui.textScale);
        var at = new Vector2(0, hintLineTop - lower - (twoLines ? twoLineHintDrop : 0));
        if (runs is { Count: > 0 })
        {
            FitHintBetween(at);
            if (finishedItemPanel.gameObject.activeInHierarchy && finishedPiece?.Invoke() is Rect shown) at = ClearOfPiece(at, shown, mayGoBelow: false);
            else if (curedPiece?.Invoke() is Rect cured) at = ClearOfPiece(at, cured, mayGoBelow: true);
        }
        if (hintLine.anchoredPosition != at) hintLine.anchoredPosition = at;
    }

    // Where the hint's text, at the top of its pulse, keeps off the piece: where it stands if that is clear of
    // it; else centred in the room between the top bar and the piece; else below the piece; else left of the
    // piece, or right of it, level with its middle, the line as narrow as the room there.
    private Vector2 ClearOfPiece(Vector2 at, Rect piece, bool mayGoBelow)
    {
        float pulse = 1 + (hintLabel?.GetComponent<PulseText>()?.pulseMaxOffset ?? 0);
        var text = TextExtents(pulse);
        var centre = hintLine.unscaledCanvasRect.center - hintLine.anchoredPosition;
        Rect TextAt(Vector2 offset, Rect e) => new(centre.X + offset.X + e.x, centre.Y + offset.Y + e.y, e.width, e.height);
        float gap = PanelPlacement.Gap / 2;
        if (!Meets(TextAt(at, text), piece, gap)) return at;

        float roomTop = TopBarBottom - gap, roomBottom = piece.yMax + gap;
        if (roomTop - roomBottom >= text.height)
            return new Vector2(at.X, (roomTop + roomBottom) / 2 - text.center.Y - centre.Y);
        // Below it, with room under the text for the glyphs that stand under a line as wide as the window.
        float glyphs = (hintLabel?.GetComponent<GlyphBesideLabel>()?.glyph.GetComponent<UIGlyph>()?.height ?? 0) * GlyphRoomShare;
        if (mayGoBelow && piece.y - 2 * gap - glyphs >= text.height)
            return new Vector2(at.X, (piece.y + glyphs) / 2 - text.center.Y - centre.Y);

        // Beside the piece the line may take as many lines as the piece is high.
        var size = hintLine.sizeDelta;
        foreach (bool left in (ReadOnlySpan<bool>)[true, false])
        {
            float room = left ? piece.x - 2 * PanelPlacement.Gap : Ui.canvasWidth - piece.xMax - 2 * PanelPlacement.Gap;
            if (room <= 0) continue;
            hintLine.sizeDelta = new Vector2(MathF.Min(size.X, (room - 2) / pulse), MathF.Max(size.Y, piece.height / pulse));
            var beside = TextExtents(pulse);
            // A line may run a hair past its box where it breaks; the gaps beside it take that up.
            if (beside.width > room + PanelPlacement.Gap / 2 || beside.height > MathF.Min(piece.height, roomTop - PanelPlacement.Gap)) continue;
            float x = left ? piece.x - PanelPlacement.Gap - beside.xMax : piece.xMax + PanelPlacement.Gap - beside.x;
            float y = Math.Clamp(piece.center.Y, PanelPlacement.Gap + beside.height / 2, roomTop - beside.height / 2);
            return new Vector2(x - centre.X, y - beside.center.Y - centre.Y);
        }
        hintLine.sizeDelta = size;
        return at;
    }

    // A hint of many lines (a long language's in a narrow window) that would reach the income above it or the
    // pattern view below it, at the top of its pulse, gives up some of its letters' size: never below
    // SmallestHintShare of the usual size.
    private void FitHintBetween(Vector2 at)
    {
        float pulse = 1 + (hintLabel?.GetComponent<PulseText>()?.pulseMaxOffset ?? 0);
        float centre = hintLine.unscaledCanvasRect.center.Y - hintLine.anchoredPosition.Y + at.Y;
        float top = TopBarBottom - 2, bottom = patternView.gameObject.activeSelf ? patternView.canvasRect.yMax + 2 : float.MinValue;
        for (float size = hintFontSize; ; )
        {
            var text = TextExtents(pulse, letters: true);
            if ((centre + text.yMax <= top && centre + text.y >= bottom) || size <= hintFontSize * SmallestHintShare) return;
            size = MathF.Max(hintFontSize * SmallestHintShare, size - 0.05f * hintFontSize);
            hintLabel!.fontSize = size;
        }
    }

    // The hint's text as drawn at the top of its pulse, about the middle of its line (canvas units); its
    // letters alone, without the leading between lines, if asked.
    private Rect TextExtents(float pulse, bool letters = false)
    {
        var runs = hintLabel!.Layout();
        var box = hintLine.unscaledCanvasRect;
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i].rect;
            float leading = letters ? MathF.Max(0, (r.height - hintLabel.layoutFontSize) / 2) : 0;
            (left, right) = (MathF.Min(left, r.x - box.center.X), MathF.Max(right, r.xMax - box.center.X));
            (bottom, top) = (MathF.Min(bottom, r.y + leading - box.center.Y), MathF.Max(top, r.yMax - leading - box.center.Y));
        }
        return runs.Count == 0 ? default : new Rect(left * pulse, bottom * pulse, (right - left) * pulse, (top - bottom) * pulse);
    }

    private static bool Meets(Rect a, Rect b, float gap) =>
        a.x < b.xMax + gap && b.x - gap < a.xMax && a.y < b.yMax + gap && b.y - gap < a.yMax;

    // The level's words (a long language's in a narrow window) give up some of their size where they would run
    // into the money beside them; never below SmallestLevelShare of their size.
    private void FitLevel()
    {
        var (money, level) = (moneyLabel!, levelLabel!);
        if (levelFontSize == 0) levelFontSize = level.fontSize;
        var moneyRuns = money.Layout();
        float moneyRight = float.MinValue;
        for (int i = 0; i < moneyRuns.Count; i++) moneyRight = MathF.Max(moneyRight, moneyRuns[i].rect.xMax);
        float room = level.layoutRect.xMax - moneyRight - PanelPlacement.Gap;
        // Its width at its own size; set once, so the level is laid out again only when its size truly changes.
        float wide = level.preferredWidth * levelFontSize / MathF.Max(level.fontSize, 1e-3f);
        float size = moneyRuns.Count > 0 && wide > room && wide > 0 ? levelFontSize * MathF.Max(SmallestLevelShare, room / wide) : levelFontSize;
        if (level.fontSize != size) level.fontSize = size;
        (fittedMoneyVersion, fittedLevelVersion, fittedLevelScale) = (money.version, level.version, Ui.textScale);
    }

    // Whether the hint's text, at the top of its pulse, stands wholly between the top bar's labels and the cog.
    private bool BesideTopBar(IReadOnlyList<RichLayoutRun> runs)
    {
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < runs.Count; i++) (left, right) = (MathF.Min(left, runs[i].rect.x), MathF.Max(right, runs[i].rect.xMax));
        float centre = hintLine.canvasRect.center.X;
        float pulse = 1 + (hintLabel?.GetComponent<PulseText>()?.pulseMaxOffset ?? 0);
        (left, right) = (centre + (left - centre) * pulse, centre + (right - centre) * pulse);
        foreach (var rt in topBar)
        {
            var r = rt.canvasRect;
            if (left < r.xMax + PanelPlacement.Gap && r.x - PanelPlacement.Gap < right) return false;
        }
        var cog = settingsButton.canvasRect;
        return !(left < cog.xMax && cog.x < right);
    }

    /// <summary>
    /// Sizes the finished piece's panel for its texts. In a portrait window the panel stands above its Next
    /// button; in a landscape one the two stand side by side along the bottom, centred together.
    /// </summary>
    public void LayOutFinishedItem()
    {
        bool landscape = Ui.canvasWidth >= Ui.canvasHeight;
        // Beside Next the panel has the canvas's width less the button's: long texts put its scores under its materials.
        finishedPanelRoom = landscape ? PanelPlacement.Canvas.width - FinishedNextGap - finishedItemNextButton.sizeDelta.X * finishedItemNextButton.zoomInHierarchy : float.MaxValue;
        ItemPanelLayout.Apply(finishedItemPanel, finishedItemStars, finishedItemMaterials, finishedItemScores, null, finishedPanelRoom);
        PlaceFinishedPair();
        KeepFinishedPieceInSight();
    }

    // Portrait: the panel over Next. Landscape: the two side by side along the bottom, centred together.
    private void PlaceFinishedPair()
    {
        if (Ui.canvasWidth < Ui.canvasHeight)
        {
            finishedItemPanel.anchoredPosition = portraitFinishedPanelPosition;
            finishedItemNextButton.anchoredPosition = portraitFinishedNextPosition;
            return;
        }
        float panelWidth = finishedItemPanel.sizeDelta.X * finishedItemPanel.zoom, nextWidth = finishedItemNextButton.sizeDelta.X * finishedItemNextButton.zoom;
        float both = panelWidth + FinishedNextGap + nextWidth;
        finishedItemPanel.anchoredPosition = new Vector2(-both / 2 + panelWidth / 2, landscapeFinishedPanelPosition.Y);
        finishedItemNextButton.anchoredPosition = new Vector2(both / 2 - nextWidth / 2, landscapeFinishedNextPosition.Y);
    }

    // The panel grows up from the window's foot toward the piece on show: where it would reach the piece, it
    // gives up its growth, then puts its scores beside its materials, then its texts give up some of their size
    // (never below the game's own).
    private void KeepFinishedPieceInSight()
    {
        if (finishedPiece?.Invoke() is not Rect piece) return;
        float limit = piece.y - PanelPlacement.Gap / 2;
        if (finishedItemPanel.canvasRect.yMax <= limit) return;
        float wanted = finishedItemPanel.zoom, outer = finishedItemPanel.zoomInHierarchy / MathF.Max(wanted, 1e-3f);
        for (float zoom = wanted; zoom > 1 / outer + 1e-3f && finishedItemPanel.canvasRect.yMax > limit; zoom -= 0.05f)
            finishedItemPanel.zoom = MathF.Max(zoom - 0.05f, 1 / outer);
        float smallest = MathF.Min(1, 1 / MathF.Max(Ui.textScale, 1e-3f));
        // The scores wrapped beside the materials make a shorter panel than under them; then smaller texts.
        for (float share = 1; share >= smallest - 1e-3f && finishedItemPanel.canvasRect.yMax > limit; share -= 0.05f)
        {
            ItemPanelLayout.Apply(finishedItemPanel, finishedItemStars, finishedItemMaterials, finishedItemScores, null, finishedPanelRoom, share, scoresMayWrap: true);
            PlaceFinishedPair();
        }
    }

    /// <summary>
    /// Places the settings menu clear of the cog and of the pattern view while that shows, and sizes the privacy
    /// menu within it for its pages and places it clear of the cog and the Start button.
    /// </summary>
    public void PlaceMenus()
    {
        placedWithPatternShown = patternView.gameObject.activeSelf;
        layOutSettingsRows?.Invoke(settingsMenu, false);
        placedSettingsSize = settingsMenu.sizeDelta;
        settingsCaptions.Clear();
        settingsCaptions.AddRange(settingsMenu.gameObject.GetComponentsInChildren<RichLabel>());
        placedCaptionsVersion = CaptionsVersion();
        var bounds = PanelPlacement.Canvas;

        keepClear.Clear();
        AddTopBar(keepClear);
        if (placedWithPatternShown) keepClear.Add(patternView.canvasRect);
        var size = settingsMenu.sizeDelta;
        var preferred = new Vector2(Ui.canvasWidth / 2, Ui.canvasHeight / 2 + settingsMenuTop - size.Y / 2);
        var place = PanelPlacement.Find(size, preferred, bounds, keepClear);
        if (PanelPlacement.Hidden(place, keepClear) > 0 && layOutSettingsRows != null)
        {
            // Closer rows where the full menu finds no room clear of the pattern view.
            layOutSettingsRows(settingsMenu, true);
            size = settingsMenu.sizeDelta;
            placedSettingsSize = size;
            preferred = new Vector2(Ui.canvasWidth / 2, Ui.canvasHeight / 2 + settingsMenuTop - size.Y / 2);
            place = PanelPlacement.Find(size, preferred, bounds, keepClear);
        }
        // In the window's middle, where a player looks for the game's menu: with nothing but the top bar to keep
        // clear of, the menu gives up some of its growth, then closes its rows up, rather than stand aside.
        if (placedWithPatternShown || !SettleSettingsInMiddle(bounds))
            PanelPlacement.Settle(settingsMenu, WantedZoom(settingsMenu), preferred, bounds, keepClear);

        var settings = settingsMenu.canvasRect;
        keepClear.Clear();
        AddTopBar(keepClear);
        // The other pages inside the settings menu (options, controls) size themselves; each goes where it hides
        // none of the top bar, over the settings menu (Start beneath is out of play while the menu is open).
        placedPagesSize = PagesSize();
        foreach (var child in settingsMenu.transform.children)
        {
            if (child.gameObject.GetComponent<ModalPanel>() == null) continue;
            var page = child.gameObject.GetComponent<RectTransform>()!;
            if (page == privacyMenu) continue;
            // The menu is hidden under its page, which stands in the middle of the room below the top bar.
            // A landscape window's canvas is tall, its letters large: a page too tall for the room below the top
            // bar (the controls page at a large text size) may draw a little smaller than the game's own size.
            float smallest = Ui.canvasWidth >= Ui.canvasHeight ? LandscapePageShare : 1;
            PanelPlacement.Settle(page, WantedZoom(page), new Vector2(Ui.canvasWidth / 2, RoomBelowTopBar.center.Y), bounds, keepClear, smallest);
        }

        if (privacyMenu == null) return;
        // The privacy pages also keep Start in sight, where there is room.
        keepClear.Add(startButton.canvasRect);
        bool landscape = Ui.canvasWidth >= Ui.canvasHeight;
        float width = MathF.Min(landscape ? landscapeMenuWidth : portraitMenuWidth, bounds.width);
        // Buttons as wide as their captions need at the player's text size.
        float caption = 0;
        foreach (var page in privacyPages) caption = MathF.Max(caption, page.WidestCaption + CaptionPadding);
        float buttonWidth = MathF.Max(landscape ? rowButtonWidth : stackedButtonWidth, caption);
        // A landscape window has the buttons side by side, the page as wide as they need if the canvas allows.
        float row = privacyButtonPlaces * buttonWidth + (privacyButtonPlaces - 1) * MenuPage.Gap + 2 * MenuPage.Margin;
        bool inRow = landscape && row <= bounds.width;
        if (inRow) width = MathF.Max(width, row);
        if (!inRow) buttonWidth = MathF.Min(MathF.Max(stackedButtonWidth, caption), width - 2 * MenuPage.Margin);
        // It lies over the settings menu and hides it whole where there is room.
        width = MathF.Max(width, settings.width);
        // Between Start and the top bar; at a large text size a long page's texts give up some of their size
        // (never below the game's own) rather than reach over Start.
        float top = MathF.Min(bounds.yMax, TopBarBottom - PanelPlacement.Gap);
        float room = top - MathF.Max(bounds.y, startButton.canvasRect.yMax + PanelPlacement.Gap);
        var (height, share) = FitPrivacyPages(width, inRow, room);
        if (height > room || share < privacyPages.Length)
        {
            // Above Start the texts would give up some of their size, or still not fit: the page may reach down
            // over Start, which is out of play while the menu is open, where that lets the texts grow further.
            float below = top - bounds.y;
            var (fuller, fullerShare) = FitPrivacyPages(width, inRow, below);
            if (height > room || fullerShare > share + 1e-3f)
            {
                keepClear.Remove(startButton.canvasRect);
                (room, height) = (below, fuller);
            }
            else
            {
                FitPrivacyPages(width, inRow, room);
            }
        }
        if (settings.height <= room) height = MathF.Max(height, settings.height);
        var middle = new Vector2(Ui.canvasWidth / 2, settings.center.Y);
        PanelPlacement.MoveTo(privacyMenu, PanelPlacement.Find(new Vector2(width, height) * privacyMenu.zoomInHierarchy, middle, bounds, keepClear));
        foreach (var page in privacyPages) page.Apply(width, height, inRow, privacyButtonPlaces, buttonWidth);
        PanelPlacement.Settle(privacyMenu, WantedZoom(privacyMenu), privacyMenu.canvasRect.center, bounds, keepClear, landscape ? LandscapePageShare : 1);
    }

    // The settings menu centred across the window, as near its usual height as clears the top bar: at its full
    // rows, else closer ones; false, with the full rows back, where neither finds room there.
    private bool SettleSettingsInMiddle(Rect bounds)
    {
        foreach (bool compact in (ReadOnlySpan<bool>)[false, true])
        {
            if (compact)
            {
                if (layOutSettingsRows == null) break;
                layOutSettingsRows(settingsMenu, true);
                placedSettingsSize = settingsMenu.sizeDelta;
            }
            var preferred = new Vector2(Ui.canvasWidth / 2, Ui.canvasHeight / 2 + settingsMenuTop - settingsMenu.sizeDelta.Y / 2);
            if (PanelPlacement.SettleInColumn(settingsMenu, WantedZoom(settingsMenu), preferred, bounds, keepClear)) return true;
        }
        if (layOutSettingsRows != null)
        {
            layOutSettingsRows(settingsMenu, false);
            placedSettingsSize = settingsMenu.sizeDelta;
        }
        return false;
    }

    // At a large text size a long page's texts give up some of their size (never below the game's own) rather
    // than outgrow the room, each page only as much as it needs: a short page keeps its texts' full size while
    // the long list of what is recorded gives some up. The height the tallest page then needs, and the shares of
    // their size the pages' texts keep, added up (as many as there are pages where all keep their full size).
    private (float height, float share) FitPrivacyPages(float width, bool inRow, float room)
    {
        float smallest = MathF.Min(1, 1 / MathF.Max(Ui.textScale, 1e-3f));
        float height = 0, kept = 0;
        foreach (var page in privacyPages)
        {
            for (float share = 1; ; share = MathF.Max(smallest, share - 0.05f))
            {
                page.FitTexts(share);
                float needs = page.Measure(width, inRow, privacyButtonPlaces);
                if (needs <= room || share <= smallest)
                {
                    height = MathF.Max(height, needs);
                    kept += share;
                    break;
                }
            }
        }
        return (height, kept);
    }

    /// <summary>Adds what every panel keeps clear of: the money, income, level and cog.</summary>
    public void AddTopBar(List<Rect> into)
    {
        foreach (var rt in topBar) into.Add(rt.canvasRect);
        into.Add(settingsButton.canvasRect);
    }

    /// <summary>The lowest edge of the money, income, level and cog: panels stand below it.</summary>
    public float TopBarBottom
    {
        get
        {
            float bottom = settingsButton.canvasRect.y;
            foreach (var rt in topBar) bottom = MathF.Min(bottom, rt.canvasRect.y);
            return bottom;
        }
    }

    /// <summary>The canvas below the top bar, less the gap: where a page of the settings menu can stand whole.</summary>
    public Rect RoomBelowTopBar
    {
        get
        {
            var c = PanelPlacement.Canvas;
            float top = MathF.Min(c.yMax, TopBarBottom - PanelPlacement.Gap);
            return new Rect(c.x, c.y, c.width, MathF.Max(0, top - c.y));
        }
    }

    // The welcome back stands where it is built to unless that covers the top bar; then just below it.
    private void PlaceWelcomeBack()
    {
        if (welcomeBackPanel == null) return;
        keepClear.Clear();
        AddTopBar(keepClear);
        var built = new Vector2(Ui.canvasWidth * WelcomeBackPlace.X, Ui.canvasHeight * WelcomeBackPlace.Y);
        PanelPlacement.Settle(welcomeBackPanel, WantedZoom(welcomeBackPanel), built, PanelPlacement.Canvas, keepClear);
    }

    private float WantedZoom(RectTransform rt) => wantedZoom.TryGetValue(rt, out float z) ? z : rt.zoom;

    // The sizes of the pages inside the settings menu, added up: a page that lays itself out anew is placed anew.
    private Vector2 PagesSize()
    {
        var sum = Vector2.Zero;
        var children = settingsMenu.transform.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.GetComponent<ModalPanel>() != null && children[i].gameObject.GetComponent<RectTransform>() is { } page) sum += page.sizeDelta;
        return sum;
    }

    // Rises when a caption in the settings menu changes ("Sound: no device" comes late), so the rows grow to hold it.
    private int CaptionsVersion()
    {
        int sum = 0;
        for (int i = 0; i < settingsCaptions.Count; i++) sum += settingsCaptions[i].version;
        return sum;
    }

    /// <summary>
    /// Places a shelved piece's panel, already sized, clear of what it keeps in sight (the piece it describes, as
    /// a canvas rectangle, then the top bar and Start): where it would stand anyway if that hides nothing, else
    /// beside, above or below them.
    /// </summary>
    public static Rect PlaceBeside(RectTransform panel, IReadOnlyList<Rect> keepClear, Vector2 preferredCentre)
    {
        var place = PanelPlacement.Find(panel.sizeDelta, preferredCentre, PanelPlacement.Canvas, keepClear);
        PanelPlacement.MoveTo(panel, place);
        return place;
    }
}
