using System.Numerics;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>
/// The privacy menu, reached from the settings menu's Privacy row: a start page that says what the game records
/// and for whom, with links to the two services' policies, and the opt-out; a page listing every event; and the
/// warning page that asks before an opt-out. It lies over the settings menu and closes with it.
/// </summary>
public static class ConsentMenuBuilder
{
    public const string AttributionPolicy = "https://www.appsflyer.com/legal/privacy-policy/";
    public const string EventsPolicy = "https://www.facebook.com/privacy/policy/";

    /// <summary>
    /// Text and button positions count from the page's middle, so the foot lies at -650 and the
    /// lowest button's position, -550, is 100 above it.
    /// </summary>
    private static readonly Vector2 PageSize = new(980, 1300);
    /// <summary>
    /// Fully opaque, because the pages lie over the settings rows, which would otherwise show
    /// through.
    /// </summary>
    private static readonly Color PageColor = new(0.1f, 0.09f, 0.13f, 1f);
    private static readonly Color QuietButton = new(0.3f, 0.28f, 0.36f, 1f);

    public static ConsentControls Build(Scene scene, UIHandler ui)
    {
        var settings = ui.settingsMenu.GetComponent<RectTransform>()!;
        // A child of the settings panel, so it shuts with it; placed to stand centred on the canvas.
        var root = new GameObject(scene, "PrivacyMenu");
        root.transform.SetParent(settings.transform, false);
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.anchorMin = rootRect.anchorMax = new Vector2(0.5f, 1);
        rootRect.anchoredPosition = new Vector2(0, -settings.anchoredPosition.Y);
        rootRect.sizeDelta = PageSize;
        root.AddComponent<ModalPanel>();
        var menu = root.AddComponent<GDPRMenu>();
        var controls = root.AddComponent<ConsentControls>();
        controls.menu = menu;

        var start = Page(scene, root.transform, "PrivacyStartPage", "Privacy.Title");
        var body = Text(scene, start.transform, "PrivacyText", new Vector2(0, 220), new Vector2(880, 520), 40, "Privacy.Text");
        // The policies' addresses stay in the code; a translation only places the links.
        body.Translate("Privacy.Text", AttributionPolicy, EventsPolicy);
        body.gameObject.AddComponent<UIButton>();
        body.gameObject.AddComponent<LinkOpener>();
        // Said from the start, so the page is laid out with room for its line.
        controls.statusText = Text(scene, start.transform, "PrivacyStatus", new Vector2(0, -90), new Vector2(880, 80), 48, "Privacy.StatusOn");
        var details = Button(scene, start.transform, "PrivacyDetailsButton", new Vector2(0, -230), "Privacy.Details", QuietButton);
        var optOut = Button(scene, start.transform, "OptOutButton", new Vector2(0, -390), "Privacy.OptOut", null);
        var optIn = Button(scene, start.transform, "OptInButton", new Vector2(0, -390), "Privacy.OptIn", null);
        var back = Button(scene, start.transform, "PrivacyBackButton", new Vector2(0, -550), "Common.Back", QuietButton);
        controls.optOutButton = optOut.gameObject;
        controls.optInButton = optIn.gameObject;

        var list = Page(scene, root.transform, "PrivacyDetailsPage", "Privacy.Details");
        Text(scene, list.transform, "PrivacyEvents", new Vector2(0, 130), new Vector2(880, 700), 40, "Privacy.Events", TextAlignment.Left);
        var listBack = Button(scene, list.transform, "PrivacyDetailsBackButton", new Vector2(0, -550), "Common.Back", QuietButton);

        var warning = Page(scene, root.transform, "PrivacyWarningPage", "Privacy.WarningTitle");
        Text(scene, warning.transform, "PrivacyWarningText", new Vector2(0, 200), new Vector2(880, 560), 44, "Privacy.Warning");
        // Cancel stands where the first "Opt out" was, so a double click on it asks and changes nothing.
        var cancel = Button(scene, warning.transform, "CancelOptOutButton", new Vector2(0, -390), "Common.Cancel", QuietButton);
        var confirm = Button(scene, warning.transform, "ConfirmOptOutButton", new Vector2(0, -550), "Privacy.OptOut", null);

        // Pages are laid out from their texts; a button keeps its place from page to page.
        Lay(start, [body, controls.statusText], (details, 0), (optOut, 1), (optIn, 1), (back, 2));
        Lay(list, [list.transform.Find("PrivacyEvents")!.gameObject.GetComponent<RichLabel>()!], (listBack, 2));
        Lay(warning, [warning.transform.Find("PrivacyWarningText")!.gameObject.GetComponent<RichLabel>()!], (cancel, 1), (confirm, 2));
        if (ui.layout != null)
        {
            ui.layout.privacyMenu = rootRect;
            ui.layout.privacyPages = [start.GetComponent<MenuPage>()!, list.GetComponent<MenuPage>()!, warning.GetComponent<MenuPage>()!];
        }

        menu.allMenus = new[] { start, list };
        menu.settingChangeWarningMenu = warning;

        details.Clicked += () => { menu.CloseAllMenus(); list.SetActive(true); };
        listBack.Clicked += menu.ResetMenus;
        optOut.Clicked += menu.ShowWarning;
        // The warning page is no page of the menu's own: it shuts itself before the start page comes back.
        confirm.Clicked += () => { warning.SetActive(false); controls.OptOut(); menu.ResetMenus(); };
        cancel.Clicked += () => { warning.SetActive(false); menu.ResetMenus(); };
        optIn.Clicked += controls.OptBackIn;
        back.Clicked += controls.Close;
        back.Clicked += ui.HideSettingsUnderPage;

        var row = SettingsMenuBuilder.AddRow(ui, "PrivacyButton", out var caption);
        caption.textKey = "Settings.Privacy";
        row.Clicked += controls.Open;
        row.Clicked += ui.HideSettingsUnderPage;
        ui.privacyMenu = controls;

        warning.SetActive(false);
        list.SetActive(false);
        root.SetActive(false);
        return controls;
    }

    /// <summary>
    /// A place is a button's slot counted from the top: 0, 1 and 2 match the positions -230, -390
    /// and -550, whose step of 160 leaves 30 between buttons 130 high.
    /// </summary>
    private static void Lay(GameObject page, RichLabel[] texts, params (UIButton button, int place)[] buttons)
    {
        var layout = page.AddComponent<MenuPage>();
        // Relies on Page naming the heading after the page with "Title" added; change both
        // together.
        layout.title = page.transform.Find(page.name + "Title")!.gameObject.GetComponent<RectTransform>()!;
        layout.texts.AddRange(texts);
        foreach (var (button, place) in buttons)
        {
            layout.buttons.Add(button.GetComponent<RectTransform>()!);
            // Runs parallel to layout.buttons, so both lists must grow together and keep one
            // order.
            layout.places.Add(place);
        }
    }

    private static GameObject Page(Scene scene, Transform root, string name, string titleKey)
    {
        var page = HudBuilder.Image(scene, name, root, new Vector2(0.5f, 0.5f), Vector2.Zero, PageSize, PageColor, "rounded");
        page.GetComponent<RectTransform>()!.Stretch();
        var heading = HudBuilder.Label(scene, name + "Title", page.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 100), 64, TextAlignment.Center, pivot: new Vector2(0.5f, 1));
        heading.textKey = titleKey;
        return page;
    }

    private static RichLabel Text(Scene scene, Transform page, string name, Vector2 position, Vector2 size, float fontSize, string textKey, TextAlignment alignment = TextAlignment.Center)
    {
        var label = HudBuilder.Label(scene, name, page, new Vector2(0.5f, 0.5f), position, size, fontSize, alignment);
        if (textKey.Length > 0) label.textKey = textKey;
        return label;
    }

    private static UIButton Button(Scene scene, Transform page, string name, Vector2 position, string captionKey, Color? color)
    {
        var button = HudBuilder.Button(scene, name, page, new Vector2(0.5f, 0.5f), position, new Vector2(600, 130), captionKey);
        if (color is Color c) button.GetComponent<UIImage>()!.color = c;
        return button;
    }
}
