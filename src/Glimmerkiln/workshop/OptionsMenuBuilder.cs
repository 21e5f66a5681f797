/*
 * Builds the options page once, as a child of the settings menu, and wires it to the OptionsMenu
 * component that handles its clicks and slider changes. Build makes the page frame, title, rows
 * container and Back button, then hands them to an OptionsLayout. SliderRow and SwitchRow each
 * create one row under that container and register it with the layout, so the layout's references
 * must be set before the first row is made. Build ends by adding the row in the settings menu that
 * opens the page, storing the menu on the UIHandler, and leaving the page inactive.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>
/// The options page, reached from the settings menu's Options row: the three volumes, hold to toggle, the
/// pointer's speed, the text size, reduced motion and the material names, with Back at the bottom. Like the
/// privacy menu it lies over the settings menu, centred on the canvas, and closes with it.
/// </summary>
public static class OptionsMenuBuilder
{
    public const string RowsName = "OptionsRows";
    private static readonly Color PageColor = new(0.1f, 0.09f, 0.13f, 1f);
    private static readonly Color RowColor = new(0.22f, 0.2f, 0.26f, 1f);
    private static readonly Color QuietButton = new(0.3f, 0.28f, 0.36f, 1f);

    /// <summary>
    /// Needs ui.settingsMenu to exist already with a RectTransform, because the page is parented to
    /// it and placed from its position.
    /// </summary>
    public static OptionsMenu Build(Scene scene, UIHandler ui)
    {
        var settings = ui.settingsMenu.GetComponent<RectTransform>()!;
        // The page is a child of the settings menu and would inherit its vertical offset, so the
        // negated Y cancels it: with the settings at -200, the page sits at +200 inside them.
        var page = HudBuilder.Image(scene, "OptionsMenu", settings.transform, new Vector2(0.5f, 1), new Vector2(0, -settings.anchoredPosition.Y), new Vector2(OptionsLayout.ColumnWidth, 1500), PageColor, "rounded");
        page.AddComponent<ModalPanel>();
        var title = HudBuilder.Label(scene, "OptionsTitle", page.transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(900, 100), 64, TextAlignment.Center, pivot: new Vector2(0.5f, 1));
        title.textKey = "Options.Title";
        var rows = new GameObject(scene, RowsName);
        rows.transform.SetParent(page.transform, false);
        rows.AddComponent<RectTransform>().Stretch();
        var back = HudBuilder.Button(scene, "OptionsBackButton", page.transform, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(420, 130), "Common.Back");
        back.GetComponent<UIImage>()!.color = QuietButton;

        var layout = page.AddComponent<OptionsLayout>();
        // A delegate rather than a number, so the height is read each time the layout asks. While
        // ui.layout is null the whole canvas height stands in.
        layout.roomHeight = () => ui.layout?.RoomBelowTopBar.height ?? Ui.canvasHeight;
        layout.title = title;
        layout.rows = rows.GetComponent<RectTransform>()!;
        layout.back = back.GetComponent<RectTransform>()!;

        // Created before the rows because their out arguments write captions and figures straight
        // into its fields, and their handlers are bound to this instance.
        var menu = page.AddComponent<OptionsMenu>();
        // First, where a player who cannot read the language shown looks for it.
        SwitchRow(scene, layout, "LanguageButton", out menu.languageCaption).Clicked += menu.NextLanguage;
        menu.masterVolume = SliderRow(scene, layout, "MasterVolume", "Options.MasterVolume", 0.05f, out menu.masterVolumeValue);
        menu.effectsVolume = SliderRow(scene, layout, "EffectsVolume", "Options.EffectsVolume", 0.05f, out menu.effectsVolumeValue);
        menu.ambienceVolume = SliderRow(scene, layout, "AmbienceVolume", "Options.AmbienceVolume", 0.05f, out menu.ambienceVolumeValue);
        SwitchRow(scene, layout, "HoldToToggleButton", out menu.holdToToggleCaption).Clicked += menu.ToggleHoldToToggle;
        menu.pointerSpeed = SliderRow(scene, layout, "PointerSpeed", "Options.PointerSpeed", OptionsMenu.SpeedStep, out menu.pointerSpeedValue);
        SwitchRow(scene, layout, "TextSizeButton", out menu.textSizeCaption).Clicked += menu.NextTextSize;
        SwitchRow(scene, layout, "ReducedMotionButton", out menu.reducedMotionCaption).Clicked += menu.ToggleReducedMotion;
        SwitchRow(scene, layout, "MaterialNamesButton", out menu.materialNamesCaption).Clicked += menu.ToggleMaterialNames;
        // Hooked up only after the slider fields are filled. ValueChanged passes each new figure
        // to its own setter, whereas the end of a drag on any of the four goes to the shared
        // KeepDragged, which ignores the event's argument.
        menu.masterVolume.ValueChanged += menu.SetMasterVolume;
        menu.effectsVolume.ValueChanged += menu.SetEffectsVolume;
        menu.ambienceVolume.ValueChanged += menu.SetAmbienceVolume;
        menu.pointerSpeed.ValueChanged += menu.SetPointerSpeed;
        foreach (var slider in new[] { menu.masterVolume, menu.effectsVolume, menu.ambienceVolume, menu.pointerSpeed })
            slider.DragEnded += _ => menu.KeepDragged();
        back.Clicked += menu.Close;
        // HideSettingsUnderPage is added after Close here and after Open below, so on either click
        // it runs once the menu's own handler has finished.
        back.Clicked += ui.HideSettingsUnderPage;

        var row = SettingsMenuBuilder.AddRow(ui, "OptionsButton", out var caption);
        caption.textKey = "Settings.Options";
        row.Clicked += menu.Open;
        row.Clicked += ui.HideSettingsUnderPage;
        ui.optionsMenu = menu;
        // Refresh runs while the page is still active and after every caption, figure and slider
        // field is assigned.
        menu.Refresh();
        page.SetActive(false);
        return menu;
    }

    // A caption with the figure at its right end, and the slider under them.
    private static UISlider SliderRow(Scene scene, OptionsLayout layout, string name, string captionKey, float step, out RichLabel value)
    {
        var row = new GameObject(scene, name + "Row");
        row.transform.SetParent(layout.rows.transform, false);
        var rect = row.AddComponent<RectTransform>();
        // Anchor and pivot both at the top centre, so the row hangs down from its position. That
        // position is not set here; the row is handed to the layout instead.
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 1);
        rect.pivot = new Vector2(0.5f, 1);
        rect.sizeDelta = new Vector2(OptionsLayout.RowWidth, 150);

        var label = HudBuilder.Label(scene, name + "Caption", row.transform, new Vector2(0, 1), Vector2.Zero, new Vector2(OptionsLayout.RowWidth, 60), OptionsLayout.CaptionSize, TextAlignment.Left, pivot: new Vector2(0, 1));
        label.textKey = captionKey;
        label.wordWrap = false;
        // Shares the caption's line, pinned to the right end. It gets no textKey, since its text
        // is a figure and not a translated phrase; the caller receives it through the out
        // parameter.
        value = HudBuilder.Label(scene, name + "Value", row.transform, new Vector2(1, 1), Vector2.Zero, new Vector2(260, 60), OptionsLayout.CaptionSize, TextAlignment.Right, pivot: new Vector2(1, 1));
        value.wordWrap = false;

        var knob = new GameObject(scene, name + "Slider");
        knob.transform.SetParent(row.transform, false);
        var sliderRect = knob.AddComponent<RectTransform>();
        // Anchored along the row's bottom edge from left to right, so a sizeDelta of 0 in X means
        // the full row width, and only the height is a real size. The row's 150 less the caption's
        // 60 leaves 90 for the slider.
        sliderRect.anchorMin = Vector2.Zero;
        sliderRect.anchorMax = new Vector2(1, 0);
        sliderRect.pivot = new Vector2(0.5f, 0);
        sliderRect.sizeDelta = new Vector2(0, OptionsLayout.SliderHeight);
        var slider = knob.AddComponent<UISlider>();
        slider.step = step;
        layout.Add(rect, label, value, slider: true);
        return slider;
    }

    /// <summary>
    /// The whole row is the button, and its caption goes back without text or key for the menu to
    /// fill. The caller attaches the click handler to the returned button.
    /// </summary>
    private static UIButton SwitchRow(Scene scene, OptionsLayout layout, string name, out RichLabel caption)
    {
        var go = HudBuilder.Image(scene, name, layout.rows.transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(OptionsLayout.RowWidth, 110), RowColor, "rounded", pivot: new Vector2(0.5f, 1));
        var button = go.AddComponent<UIButton>();
        caption = HudBuilder.Label(scene, name + "Label", go.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, OptionsLayout.SwitchSize, TextAlignment.Center);
        caption.GetComponent<RectTransform>()!.Stretch(20, 0, 20, 0);
        // The null stands for the separate figure that only slider rows have.
        layout.Add(go.GetComponent<RectTransform>()!, caption, null, slider: false);
        return button;
    }
}
