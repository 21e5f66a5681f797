using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>
/// The settings menu: a cog button under the level that opens and shuts it, and a panel of switches, one row
/// each, with Close at the bottom. Vibration is the first row; <see cref="AddRow"/> puts another under the last
/// one and grows the panel to hold it. Beside Close is Quit: the game saves and closes as closing its window
/// does, for a player in full screen, which has no title bar to close it by.
/// </summary>
public static class SettingsMenuBuilder
{
    public const string RowsName = "SettingsRows";
    public const string VersionName = "SettingsVersion";
    public const string QuitName = "QuitButton";
    private const float HeaderHeight = 170;
    private const float RowPitch = 150;
    // Close, and under it the version line.
    private const float FooterHeight = 230;
    private const float VersionHeight = 42;
    private const float CompactHeaderHeight = 140;
    private const float CompactFooterHeight = 200;
    private const float CompactRowGap = 12;
    private const float PanelWidth = 760;
    private static readonly Vector2 RowSize = new(640, 120);
    // Close and Quit side by side at the foot, each this far from the middle.
    private const float FooterButtonOffset = 180;
    private static readonly Vector2 FooterButtonSize = new(330, 120);
    // Opaque, so the price tags and the shelves do not show through it.
    private static readonly Color PanelColor = new(0.08f, 0.07f, 0.1f, 1f);
    private static readonly Color RowColor = new(0.22f, 0.2f, 0.26f, 1f);

    public static void Build(Scene scene, Transform root, UIHandler ui)
    {
        // In the top row beside the level: below it, the pulsing hint line would run under the cog.
        var cogBack = HudBuilder.Image(scene, "SettingsButton", root, new Vector2(1, 1), new Vector2(-40, -30), new Vector2(120, 120), new Color(0.08f, 0.07f, 0.1f, 0.6f), "rounded", pivot: new Vector2(1, 1));
        var cog = HudBuilder.Image(scene, "SettingsCog", cogBack.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), new Color(0.95f, 0.9f, 0.82f, 1f), "gear");
        cog.GetComponent<UIImage>()!.raycastTarget = false;
        cogBack.AddComponent<UIButton>().Clicked += ui.ToggleSettingsMenu;

        // The panel hangs from its top edge, so each added row lengthens it downward.
        var panel = HudBuilder.Image(scene, "SettingsMenu", root, new Vector2(0.5f, 0.5f), new Vector2(0, 560), new Vector2(760, HeaderHeight + FooterHeight), PanelColor, "rounded", pivot: new Vector2(0.5f, 1));
        var title = HudBuilder.Label(scene, "SettingsTitle", panel.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(700, 100), 64, TextAlignment.Center, pivot: new Vector2(0.5f, 1));
        title.textKey = "Settings.Title";
        var rows = new GameObject(scene, RowsName);
        rows.transform.SetParent(panel.transform, false);
        rows.AddComponent<RectTransform>().Stretch(0, FooterHeight, 0, HeaderHeight);
        var close = HudBuilder.Button(scene, "SettingsCloseButton", panel.transform, new Vector2(0.5f, 0), new Vector2(-FooterButtonOffset, FooterHeight - 95), FooterButtonSize, "Common.Close");
        close.Clicked += ui.CloseSettingsMenu;
        var quit = HudBuilder.Button(scene, QuitName, panel.transform, new Vector2(0.5f, 0), new Vector2(FooterButtonOffset, FooterHeight - 95), FooterButtonSize, "Settings.Quit");
        quit.Clicked += Application.Quit;
        // In the rows' colour: Close is the way on, Quit the way out.
        quit.GetComponent<UIImage>()!.color = RowColor;
        // Which build this is, small under Close, for a player writing to say what they saw.
        var version = HudBuilder.Label(scene, VersionName, panel.transform, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(700, VersionHeight), 36, TextAlignment.Center, pivot: new Vector2(0.5f, 0));
        version.Translate("Settings.Version", Application.version);
        version.color = new Color(0.78f, 0.74f, 0.7f, 0.8f);
        panel.AddComponent<ModalPanel>();
        ui.settingsMenu = panel;

        var vibration = AddRow(ui, "VibrationToggleButton", out ui.vibrationToggleButtonText);
        vibration.Clicked += ui.ToggleVibration;
        var sound = AddRow(ui, "SoundToggleButton", out ui.soundToggleButtonText);
        sound.Clicked += ui.ToggleSound;
        panel.SetActive(false);
    }

    /// <summary>A new switch under the menu's last row: a button whose caption the caller writes and whose click it wires.</summary>
    public static UIButton AddRow(UIHandler ui, string name, out RichLabel caption)
    {
        var panel = ui.settingsMenu;
        var rows = panel.transform.Find(RowsName) ?? throw new InvalidOperationException("The settings menu has no rows.");
        int index = rows.childCount;
        var go = HudBuilder.Image(panel.scene, name, rows, new Vector2(0.5f, 1), new Vector2(0, -index * RowPitch), RowSize, RowColor, "rounded", pivot: new Vector2(0.5f, 1));
        var button = go.AddComponent<UIButton>();
        caption = HudBuilder.Label(panel.scene, name + "Label", go.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, RowSize, 52, TextAlignment.Center);
        caption.GetComponent<RectTransform>()!.Stretch();

        var rect = panel.GetComponent<RectTransform>()!;
        rect.sizeDelta = new Vector2(rect.sizeDelta.X, HeaderHeight + FooterHeight + (index + 1) * RowPitch - (RowPitch - RowSize.Y));
        return button;
    }

    /// <summary>
    /// Sizes the rows for their captions at the player's text size: as wide as the widest caption needs (within
    /// the canvas), each as high as its caption's lines, and the panel around them; <paramref name="compact"/>
    /// draws header, rows and Close closer together, for a window with little room to spare.
    /// </summary>
    public static void LayOutRows(RectTransform panel, bool compact)
    {
        var rows = panel.transform.Find(RowsName);
        if (rows == null) return;
        float header = compact ? CompactHeaderHeight : HeaderHeight, footer = compact ? CompactFooterHeight : FooterHeight;
        float gap = compact ? CompactRowGap : RowPitch - RowSize.Y;
        float widest = RowSize.X;
        foreach (var row in rows.children)
            if (row.gameObject.GetComponentsInChildren<RichLabel>() is [var caption, ..]) widest = MathF.Max(widest, caption.preferredWidth + 80);
        float sideRoom = PanelWidth - RowSize.X;
        float rowWidth = MathF.Min(widest, PanelPlacement.Canvas.width - sideRoom);
        float y = 0;
        foreach (var row in rows.children)
        {
            var rect = row.gameObject.GetComponent<RectTransform>()!;
            rect.sizeDelta = new Vector2(rowWidth, RowSize.Y);
            float height = RowSize.Y;
            if (row.gameObject.GetComponentsInChildren<RichLabel>() is [var caption, ..]) height = MathF.Max(height, PanelPlacement.TextHeight(caption) + 24);
            rect.sizeDelta = new Vector2(rowWidth, height);
            rect.anchoredPosition = new Vector2(0, -y);
            y += height + gap;
        }
        if (rows.childCount > 0) y -= gap;
        rows.gameObject.GetComponent<RectTransform>()!.Stretch(0, footer, 0, header);
        foreach (var (name, x) in new[] { ("SettingsCloseButton", -FooterButtonOffset), (QuitName, FooterButtonOffset) })
            if (panel.transform.Find(name)?.gameObject.GetComponent<RectTransform>() is { } button)
                button.anchoredPosition = new Vector2(x, footer - (compact ? 85 : 95));
        panel.sizeDelta = new Vector2(rowWidth + sideRoom, header + footer + y);
    }
}
