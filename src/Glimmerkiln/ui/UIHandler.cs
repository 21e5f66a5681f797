using System.Globalization;
using System.Numerics;
using System.Text;
using GlassClasses;
using Glimmerkiln.Engine;
using SystemExtensions;

namespace Glimmerkiln.UI;

/// <summary>The HUD: money, income and level labels, the hint line, the item panels and the vibration and sound switches.</summary>
public sealed class UIHandler : SingleInstanceComponent<UIHandler>
{
    public const string VibrationKey = "Vibration";
    public const string SoundKey = "Sound";

    public static int CurrentPixelOffsetForBanner;

    public RectTransform adSafeArea = null!;
    public UIButton startBlowButton = null!;
    public RichLabel moneyText = null!;
    public RichLabel moneyPerSecText = null!;
    public RichLabel levelText = null!;
    public GameObject patternCamDisplay = null!;
    public SizeTransformToParent patternCamRenderTexture = null!;
    public GameObject finishedItemInfo = null!;
    public UIImage finishedItemStarsFill = null!;
    public RichLabel finishedItemMaterialPercentText = null!;
    public RichLabel finishedItemQualityText = null!;
    public RichLabel finishedItemValueText = null!;
    public GameObject finishedItemNextButton = null!;
    public GameObject storeItemInfo = null!;
    public UIImage storeItemStarsFill = null!;
    public RichLabel storeItemMaterialNameText = null!;
    public RichLabel storeItemMaterialPercentText = null!;
    public RichLabel storeItemQualityText = null!;
    public RichLabel storeItemValueText = null!;
    public GameObject settingsMenu = null!;
    public RichLabel vibrationToggleButtonText = null!;
    public RichLabel soundToggleButtonText = null!;
    public PulseText roundEndTextPulsar = null!;
    public RichLabel roundEndTutorialText = null!;
    public UIButton shapeForceNextButton = null!;

    public static bool BlockingMenuOpen;
    public static bool VibrationOn = true;

    /// <summary>The welcome back: what the shelves earned while the game was away, over everything until a click.</summary>
    public GameObject welcomeBackInfo = null!;
    public RichLabel welcomeBackText = null!;

    /// <summary>The privacy menu inside the settings menu; it shuts with it.</summary>
    public ConsentControls? privacyMenu;

    /// <summary>The options page inside the settings menu; it shuts with it.</summary>
    public OptionsMenu? optionsMenu;

    /// <summary>The controls page inside the settings menu; it shuts with it.</summary>
    public ControlsMenu? controlsMenu;

    /// <summary>Sizes the panels from their texts and places them clear of what they must leave in sight.</summary>
    public HudLayout? layout;
    /// <summary>The notice along the bottom that tells the player of a save in trouble.</summary>
    public SaveNotice? saveNotice;
    public RectTransform storeItemStars = null!;

    /// <summary>The ring round the piece an open shelved piece's panel describes.</summary>
    public RectTransform? storeItemMarker;
    public RectTransform storeItemCloseButton = null!;

    /// <summary>Where a shelved piece's panel stands when it hides nothing there, as a share of the canvas.</summary>
    public Vector2 storeItemPanelPlace = new(0.5f, 0.665f);

    private Sculpture? storeItemShown;
    private Sculpture? finishedItemShown;

    // What the hint line and the welcome back say, kept so they can say it again in another language.
    private string? hintKey;
    private (double earnings, double secondsAway)? welcomeBackShown;
    private int shownLanguage;
    private readonly List<Rect> storeItemKeepClear = new();
    private readonly List<Rect> storeItemPieceOnly = new();

    // The money ticks up every frame; its text is rebuilt only when the short form can have changed.
    private readonly ShortAmountText moneyAmount = new("<sprite=0>", "", forceTwoPlaces: true);
    private readonly ShortAmountText incomeAmount = new("", "Hud.PerSecond", forceTwoPlaces: false);

    // The audio device opens beside the workshop's start, so the sound switch learns late that there is none.
    private bool captionSaysNoDevice;

    // Whether a page (options, controls, privacy) lies over the settings menu, whose own rows are then hidden.
    private bool settingsUnderPage;

    protected override void Update()
    {
        if (Sound.noDevice != captionSaysNoDevice) RefreshSoundToggleStatus();
        HideSettingsUnderPage();
        if (shownLanguage != Language.version) RefreshLanguage();
        // Under an open menu or piece's panel, Start is plainly out of play and takes no click.
        bool startFree = !settingsMenu.activeSelf && !storeItemInfo.activeSelf && !welcomeBackInfo.activeSelf;
        if (startBlowButton.interactable != startFree) startBlowButton.interactable = startFree;
        // An open menu stands alone: the hint line and its glyphs wait behind it, and come back once it has faded out.
        bool hintFree = startFree && !settingsMenu.GetComponent<RectTransform>()!.leaving;
        var hint = roundEndTutorialText.GetComponent<RectTransform>()!;
        if (hint.alpha != (hintFree ? 1 : 0)) hint.alpha = hintFree ? 1 : 0;
    }

    /// <summary>
    /// Says everything shown again in the language now in use: each label with a text of its own (the save notice,
    /// the blow verdict and the privacy status among them), the money, level and switches, the names on falling
    /// drops, the shelved pieces' tags in the language's figures, the hint line and whichever panel is open.
    /// </summary>
    public void RefreshLanguage()
    {
        shownLanguage = Language.version;
        var scene = gameObject.scene;
        foreach (var label in scene.FindAll<RichLabel>()) label.Retranslate();
        foreach (var drop in scene.FindAll<DropLabel>()) drop.Retranslate();
        foreach (var piece in scene.FindAll<StoreGlassBall>()) piece.RetellPrice();
        if (Master.instance is { } master)
        {
            UpdateMoneyText(master.money);
            UpdateLevelText(master.level);
            if (moneyPerSecText.text.Length > 0) UpdateMoneyPerSecText(master.GetMoneyPerSec());
        }
        RefreshVibrationToggleStatus();
        RefreshSoundToggleStatus();
        if (hintKey != null) roundEndTutorialText.text = Language.Text(hintKey);
        layout?.PlaceHintLine();
        if (finishedItemShown != null && finishedItemInfo.activeSelf) DisplayFinishedItemUI(finishedItemShown);
        if (storeItemShown != null && storeItemInfo.activeSelf) DisplayStoreItemUI(storeItemShown);
        if (welcomeBackShown is var (earnings, away) && welcomeBackInfo.activeSelf) DisplayWelcomeBack(earnings, away);
    }

    internal static void ResetStatics()
    {
        instance = null;
        CurrentPixelOffsetForBanner = 0;
        BlockingMenuOpen = false;
        VibrationOn = true;
    }

    public void Initialize()
    {
        var master = Master.instance!;
        UpdateMoneyText(master.money);
        UpdateLevelText(master.level);
        PlayerOptions.Apply();
        RefreshVibrationToggleStatus();
        RefreshSoundToggleStatus();
    }

    public void UpdateMoneyText(double money) => moneyAmount.Write(moneyText, money);

    public void UpdateMoneyPerSecText(double perSec) => incomeAmount.Write(moneyPerSecText, perSec);

    public void UpdateLevelText(long level) => levelText.text = Language.Format("Hud.Level", level.ToString("n0", CultureInfo.CurrentCulture));

    public void SetRoundEndTutorialText(string message, bool pulse)
    {
        hintKey = null;
        roundEndTutorialText.text = message;
        roundEndTextPulsar.pulse = pulse;
        layout?.PlaceHintLine();
    }

    /// <summary>Shows the hint of <paramref name="key"/>, pulsing, in the language in use (and in the next one chosen).</summary>
    public void ShowHint(string key)
    {
        SetRoundEndTutorialText(Language.Text(key), true);
        hintKey = key;
    }

    public void ShowPatternCamDisplay()
    {
        patternCamDisplay.SetActive(true);
        patternCamRenderTexture.FitToParent();
    }

    public void HidePatternCamDisplay() => patternCamDisplay.SetActive(false);

    /// <summary>Raises the bottom edge of the safe area by a banner's height; a negative height lowers it again.</summary>
    public void AdjustBottomAreaForBanner(int pixels)
    {
        float fraction = pixels / (float)Screen.height;
        adSafeArea.anchorMin = new Vector2(adSafeArea.anchorMin.X, adSafeArea.anchorMin.Y + fraction);
        adSafeArea.offsetMin = Vector2.Zero;
        CurrentPixelOffsetForBanner += pixels;
        StretchPanelController.UpdatePanels();
    }

    /// <summary>How valuable the piece's materials are on average against the most valuable one.</summary>
    public float GetStarValueMultiplier(Sculpture sculpture)
    {
        int n = sculpture.colorMaterials.Count;
        if (n == 0 || ColorMaterialDatabase.HighestValueMaterial == 0) return 0f;
        return (float)(sculpture.value / n / ColorMaterialDatabase.HighestValueMaterial);
    }

    public void DisplayFinishedItemUI(Sculpture sculpture)
    {
        finishedItemInfo.SetActive(true);
        finishedItemShown = sculpture;
        finishedItemStarsFill.fillAmount = StarFill(sculpture);

        var lines = new StringBuilder();
        var composition = sculpture.GetComposition();
        for (int i = 0; i < composition.Count; i++)
        {
            var (material, share) = composition.GetAt(i);
            if (i > 0) lines.Append('\n');
            AppendEmblem(lines, material);
            lines.Append(Language.Format("Panel.MaterialShare", GameTexts.MaterialName(material), Percent(share)));
        }
        finishedItemMaterialPercentText.text = lines.ToString();
        finishedItemQualityText.text = QualityText(sculpture);
        finishedItemValueText.text = ValueText(sculpture);
        finishedItemNextButton.SetActive(true);
        layout?.LayOutFinishedItem();
        // The verdict above keeps off the piece now on show.
        layout?.PlaceHintLine();
    }

    public void HideFinishedItemUI()
    {
        finishedItemInfo.SetActive(false);
        finishedItemNextButton.SetActive(false);
    }

    public void DisplayStoreItemUI(Sculpture sculpture)
    {
        BlockingMenuOpen = true;
        storeItemInfo.SetActive(true);
        storeItemStarsFill.fillAmount = StarFill(sculpture);

        var names = new StringBuilder();
        var shares = new StringBuilder();
        var composition = sculpture.GetComposition();
        for (int i = 0; i < composition.Count; i++)
        {
            var (material, share) = composition.GetAt(i);
            if (i > 0)
            {
                names.Append('\n');
                shares.Append('\n');
            }
            AppendEmblem(names, material);
            names.Append(GameTexts.MaterialName(material));
            shares.Append(Language.Format("Panel.Share", Percent(share)));
        }
        storeItemMaterialNameText.text = names.ToString();
        storeItemMaterialPercentText.text = shares.ToString();
        storeItemQualityText.text = QualityText(sculpture);
        storeItemValueText.text = ValueText(sculpture);
        storeItemShown = sculpture;
        PlaceStoreItemPanel();
    }

    /// <summary>Whether the shelved piece's panel is open on <paramref name="sculpture"/>.</summary>
    public bool ShowsStoreItem(Sculpture sculpture) => storeItemInfo.activeSelf && storeItemShown == sculpture;

    /// <summary>
    /// Lays an open shelved piece's panel out and puts it where it leaves the piece (and its tag) in sight, as
    /// the camera sees it now: at its own place, else beside, above or below the piece; where the canvas has no
    /// room that wide, narrowed to the room beside the piece, its scores under its materials.
    /// </summary>
    public void PlaceStoreItemPanel()
    {
        if (!storeItemInfo.activeSelf) return;
        var panel = storeItemInfo.GetComponent<RectTransform>()!;
        var preferred = storeItemPanelPlace * new Vector2(Ui.canvasWidth, Ui.canvasHeight);
        var shown = storeItemShown?.instance?.GetComponent<StoreGlassBall>();
        var camera = Camera.main;
        var bounds = PanelPlacement.Canvas;
        // Besides the piece, the money, income, level and cog stay in sight.
        var keep = storeItemKeepClear;
        keep.Clear();
        layout?.AddTopBar(keep);
        if (shown == null || camera == null)
        {
            LayOutStoreItemPanel(float.MaxValue);
            PanelPlacement.MoveTo(panel, PanelPlacement.Find(panel.sizeDelta, preferred, bounds, keep));
            return;
        }
        var seen = shown.ScreenRect(camera);
        float k = Ui.scaleFactor;
        var piece = new Rect(seen.x / k, seen.y / k, seen.width / k, seen.height / k);
        keep.Insert(0, piece);
        MarkPiece(shown.ScreenRectOfGlass(camera));
        // As wide as it likes, or narrowed to the room left or right of the piece, its scores under its
        // materials: the first that hides none of them. Else the piece comes first: the first width that
        // leaves the piece and its tag in sight, or the one that hides least of it.
        Span<float> widths = [float.MaxValue, piece.x - bounds.x - PanelPlacement.Gap, bounds.xMax - piece.xMax - PanelPlacement.Gap];
        // At a large text size the texts give up some of their growth (never below the game's own size) before
        // the panel covers the piece or the top bar.
        // Long names (a long language at a large text size) may then stand each over its share, in a column
        // narrow enough for the room beside the piece.
        float smallest = MathF.Min(1, 1 / MathF.Max(Ui.textScale, 1e-3f));
        foreach (bool stack in (ReadOnlySpan<bool>)[false, true])
        {
            for (float share = 1; share >= smallest - 1e-3f; share -= 0.05f)
            {
                foreach (float width in widths)
                {
                    if (width <= 0) continue;
                    LayOutStoreItemPanel(width, share, stack);
                    if (PanelPlacement.Hidden(HudLayout.PlaceBeside(panel, keep, preferred), keep) <= 0) return;
                }
            }
        }
        // Nothing hides none of them: the layout and place that hide least of the piece and its tag, and then
        // least of the top bar.
        var pieceOnly = storeItemPieceOnly;
        pieceOnly.Clear();
        pieceOnly.Add(piece);
        (float width, float share, bool stack, bool pieceFirst) best = (float.MaxValue, 1, false, true);
        float leastCost = float.MaxValue;
        foreach (bool stack in (ReadOnlySpan<bool>)[false, true])
        {
            for (float share = 1; share >= smallest - 1e-3f; share -= 0.05f)
            {
                foreach (float width in widths)
                {
                    if (width <= 0) continue;
                    LayOutStoreItemPanel(width, share, stack);
                    foreach (bool pieceFirst in (ReadOnlySpan<bool>)[false, true])
                    {
                        var place = PanelPlacement.Find(panel.sizeDelta, preferred, bounds, pieceFirst ? pieceOnly : keep);
                        float cost = PieceWeight * PanelPlacement.Hidden(place, pieceOnly) + PanelPlacement.Hidden(place, keep);
                        if (cost < leastCost) (leastCost, best) = (cost, (width, share, stack, pieceFirst));
                    }
                }
            }
        }
        LayOutStoreItemPanel(best.width, best.share, best.stack);
        HudLayout.PlaceBeside(panel, best.pieceFirst ? pieceOnly : keep, preferred);
    }

    // How much more a unit of the piece hidden weighs than one of the top bar, where the panel must hide some.
    private const float PieceWeight = 1000;

    // A ring round the piece itself (not its tag), a little larger than the glass, so the panel's piece is plain.
    private void MarkPiece(Rect glass)
    {
        if (storeItemMarker == null) return;
        float k = Ui.scaleFactor, side = 1.3f * MathF.Max(glass.width, glass.height) / k;
        var centre = glass.center / k;
        storeItemMarker.gameObject.SetActive(true);
        PanelPlacement.MoveTo(storeItemMarker, new Rect(centre.X - side / 2, centre.Y - side / 2, side, side));
    }

    private void LayOutStoreItemPanel(float maxWidth, float textShare = 1, bool stack = false) =>
        ItemPanelLayout.Apply(storeItemInfo.GetComponent<RectTransform>()!, storeItemStars,
            [storeItemMaterialNameText, storeItemMaterialPercentText], [storeItemQualityText, storeItemValueText], storeItemCloseButton, maxWidth, textShare, mayStack: stack);

    public void HideStoreItemUI()
    {
        BlockingMenuOpen = false;
        storeItemMarker?.gameObject.SetActive(false);
        storeItemInfo.SetActive(false);
        storeItemShown = null;
    }

    public void ToggleVibration()
    {
        int v = Preferences.GetInt(VibrationKey, 1);
        Preferences.SetInt(VibrationKey, v == 1 ? 0 : 1);
        RefreshVibrationToggleStatus();
    }

    public void RefreshVibrationToggleStatus()
    {
        VibrationOn = Preferences.GetInt(VibrationKey, 1) == 1;
        vibrationToggleButtonText.text = Language.Format("Settings.Vibrations", GameTexts.OnOff(VibrationOn));
    }

    public void ToggleSound()
    {
        Preferences.SetInt(SoundKey, Preferences.GetInt(SoundKey, 1) == 1 ? 0 : 1);
        RefreshSoundToggleStatus();
    }

    public void RefreshSoundToggleStatus()
    {
        Sound.on = Preferences.GetInt(SoundKey, 1) == 1;
        // Without a device the switch still keeps the player's choice for a later run, but "On" would be untrue.
        captionSaysNoDevice = Sound.noDevice;
        soundToggleButtonText.text = Language.Format("Settings.Sound", Sound.noDevice ? Language.Text("Settings.NoDevice") : GameTexts.OnOff(Sound.on));
    }

    /// <summary>Opens the settings menu in place of a shelved piece's panel, so one panel stands at a time.</summary>
    public void OpenSettingsMenu()
    {
        if (storeItemInfo.activeSelf) HideStoreItemUI();
        settingsMenu.SetActive(true);
        layout?.PlaceMenus();
    }

    /// <summary>Shuts the settings menu and the pages within it, so the next opening starts at the settings.</summary>
    public void CloseSettingsMenu()
    {
        privacyMenu?.Close();
        optionsMenu?.Close();
        controlsMenu?.Close();
        HideSettingsUnderPage();
        settingsMenu.SetActive(false);
    }

    /// <summary>
    /// A page opened from the settings menu is the only thing of it that shows: the menu's own title, rows and
    /// Close are hidden beneath it (so no click can reach them around the page's edges) and come back with the
    /// page's closing.
    /// </summary>
    public void HideSettingsUnderPage()
    {
        bool pageOpen = (privacyMenu?.IsOpen ?? false) || (optionsMenu?.IsOpen ?? false) || (controlsMenu?.IsOpen ?? false);
        if (pageOpen == settingsUnderPage) return;
        settingsUnderPage = pageOpen;
        foreach (var child in settingsMenu.transform.children)
            if (child.gameObject.GetComponent<ModalPanel>() == null) child.gameObject.SetActive(!pageOpen);
        if (settingsMenu.GetComponent<UIImage>() is { } back) back.enabled = !pageOpen;
    }

    /// <summary>The settings button opens the menu when it is shut and shuts it when it is open.</summary>
    public void ToggleSettingsMenu()
    {
        if (settingsMenu.activeSelf) CloseSettingsMenu();
        else OpenSettingsMenu();
    }

    public void DisplayWelcomeBack(double earnings, double secondsAway)
    {
        welcomeBackShown = (earnings, secondsAway);
        welcomeBackText.text = Language.Format("Welcome.Text", AwayTime.Describe(secondsAway), DoubleExtensions.MakeString(earnings, false));
        welcomeBackInfo.SetActive(true);
    }

    public void HideWelcomeBack() => welcomeBackInfo.SetActive(false);

    /// <summary>The back key (Esc): an open panel (welcome back, a piece's, the privacy menu, the controls or the options page) closes first; otherwise the settings menu opens or shuts.</summary>
    public void Back()
    {
        if (welcomeBackInfo.activeSelf)
        {
            HideWelcomeBack();
            return;
        }
        if (storeItemInfo.activeSelf)
        {
            HideStoreItemUI();
            return;
        }
        if (privacyMenu != null && privacyMenu.IsOpen)
        {
            privacyMenu.Close();
            HideSettingsUnderPage();
            return;
        }
        if (controlsMenu != null && controlsMenu.IsOpen)
        {
            controlsMenu.Back();
            HideSettingsUnderPage();
            return;
        }
        if (optionsMenu != null && optionsMenu.IsOpen)
        {
            optionsMenu.Close();
            HideSettingsUnderPage();
            return;
        }
        ToggleSettingsMenu();
    }

    // With material names on, each material is marked with the emblem its drops carried.
    private static void AppendEmblem(StringBuilder line, ColorMaterial material)
    {
        if (PlayerOptions.ShowMaterialNames) line.Append(MaterialEmblems.InText(material)).Append(' ');
    }

    private float StarFill(Sculpture s) => 0.2f * s.GetBlowScore() + 0.2f * s.GetShapeScore() + 0.6f * GetStarValueMultiplier(s);

    private static string Percent(double share) => (share * 100).ToString("n1", CultureInfo.CurrentCulture);

    private static string QualityText(Sculpture s) =>
        Language.Format("Panel.Quality", (s.GetShapeScore() * 100).ToString("n0", CultureInfo.CurrentCulture),
            (s.GetBlowScore() * 100).ToString("n0", CultureInfo.CurrentCulture));

    private static string ValueText(Sculpture s) =>
        "<sprite=0>" + DoubleExtensions.MakeString(s.GetFinalValue() * Master.ValueToMoneyConversion, false) + Language.Text("Hud.PerSecond");
}
