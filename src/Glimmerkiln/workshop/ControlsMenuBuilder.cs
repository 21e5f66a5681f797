using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>
/// The controls page, reached from the settings menu's Controls row: one line per bindable action with its
/// key and its gamepad button, each a button that waits for the new one, then Reset and Back. Like the
/// privacy menu it lies over the settings menu, centred on the canvas, and closes with it.
/// </summary>
public static class ControlsMenuBuilder
{
    private static readonly Vector2 PageSize = new(980, 1380);
    private static readonly Color PageColor = new(0.1f, 0.09f, 0.13f, 1f);
    private static readonly Color BindingColor = new(0.22f, 0.2f, 0.26f, 1f);
    private static readonly Color QuietButton = new(0.3f, 0.28f, 0.36f, 1f);
    /// <summary>
    /// Row centres are measured up from the page's centre. The fifth row sits at 310 - 4 * 140 =
    /// -250 and ends at -305, just above Reset, whose top edge is at -690 + 305 + 65 = -320. A
    /// sixth row, at -390, would overlap Reset, so more actions need other sizes here.
    /// </summary>
    private const float FirstRowY = 310;
    private const float RowPitch = 140;

    public static ControlsMenu Build(Scene scene, UIHandler ui)
    {
        var settings = ui.settingsMenu.GetComponent<RectTransform>()!;
        var page = HudBuilder.Image(scene, "ControlsMenu", settings.transform, new Vector2(0.5f, 1), new Vector2(0, -settings.anchoredPosition.Y), PageSize, PageColor, "rounded");
        page.AddComponent<ModalPanel>();
        var title = HudBuilder.Label(scene, "ControlsTitle", page.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 100), 64, TextAlignment.Center, pivot: new Vector2(0.5f, 1));
        title.textKey = "Controls.Title";
        var menu = page.AddComponent<ControlsMenu>();
        menu.prompt = HudBuilder.Label(scene, "ControlsPrompt", page.transform, new Vector2(0.5f, 1), new Vector2(0, -145), new Vector2(880, 105), 38, TextAlignment.Center, pivot: new Vector2(0.5f, 1));
        menu.prompt.color = new Color(0.85f, 0.82f, 0.78f, 1f);
        Heading(scene, page.transform, "ControlsKeyHeading", 90, "Controls.KeyHeading");
        Heading(scene, page.transform, "ControlsPadHeading", 350, "Controls.PadHeading");

        var actions = InputBindings.actions;
        menu.actionNames = new RichLabel[actions.Count];
        menu.keyCaptions = new RichLabel[actions.Count];
        menu.buttonCaptions = new RichLabel[actions.Count];
        menu.buttonGlyphs = new UIGlyph[actions.Count];
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            float y = FirstRowY - i * RowPitch;
            // Two lines where a language's name of the action is long; as wide and high as the row leaves it.
            var name = HudBuilder.Label(scene, action + "ControlName", page.transform, new Vector2(0.5f, 0.5f), new Vector2(-280, y), new Vector2(380, 130), ControlsMenu.NameSize, TextAlignment.Left);
            name.textKey = ControlsMenu.ActionKey(action);
            menu.actionNames[i] = name;
            var key = Binding(scene, page.transform, action + "KeyButton", new Vector2(90, y), out menu.keyCaptions[i]);
            key.Clicked += () => menu.WaitForKey(action);
            var button = Binding(scene, page.transform, action + "PadButton", new Vector2(350, y), out menu.buttonCaptions[i]);
            button.Clicked += () => menu.WaitForButton(action);
            menu.buttonGlyphs[i] = PadGlyph(scene, button.transform, action + "PadGlyph");
        }

        // Wide enough for "Reset to defaults" at the largest text size, with room either side.
        var reset = HudBuilder.Button(scene, "ControlsResetButton", page.transform, new Vector2(0.5f, 0), new Vector2(0, 305), new Vector2(720, 130), "Controls.Reset");
        reset.GetComponent<UIImage>()!.color = QuietButton;
        reset.Clicked += menu.ResetToDefaults;
        var back = HudBuilder.Button(scene, "ControlsBackButton", page.transform, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(720, 130), "Common.Back");
        back.GetComponent<UIImage>()!.color = QuietButton;
        back.Clicked += menu.Close;
        back.Clicked += ui.HideSettingsUnderPage;

        var row = SettingsMenuBuilder.AddRow(ui, "ControlsButton", out var caption);
        caption.textKey = "Settings.Controls";
        row.Clicked += menu.Open;
        row.Clicked += ui.HideSettingsUnderPage;
        ui.controlsMenu = menu;
        menu.Refresh();
        page.SetActive(false);
        return menu;
    }

    private static void Heading(Scene scene, Transform page, string name, float x, string textKey)
    {
        var label = HudBuilder.Label(scene, name, page, new Vector2(0.5f, 0.5f), new Vector2(x, FirstRowY + 100), new Vector2(260, 60), 36, TextAlignment.Center);
        label.textKey = textKey;
        label.color = new Color(0.75f, 0.72f, 0.68f, 1f);
    }

    // The bound gamepad button drawn as the pad shows it, in the middle of its cell.
    private static UIGlyph PadGlyph(Scene scene, Transform cell, string name)
    {
        var go = new GameObject(scene, name);
        go.transform.SetParent(cell, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        var glyph = go.AddComponent<UIGlyph>();
        glyph.size = InputGlyphs.MinCanvasHeight;
        rt.sizeDelta = new Vector2(glyph.height, glyph.height);
        return glyph;
    }

    private static UIButton Binding(Scene scene, Transform page, string name, Vector2 position, out RichLabel caption)
    {
        var button = HudBuilder.Button(scene, name, page, new Vector2(0.5f, 0.5f), position, new Vector2(240, 110), "");
        button.GetComponent<UIImage>()!.color = BindingColor;
        caption = button.transform.Find(name + "Label")!.gameObject.GetComponent<RichLabel>()!;
        caption.fontSize = ControlsMenu.CaptionSize;
        caption.wordWrap = false;
        return button;
    }
}
