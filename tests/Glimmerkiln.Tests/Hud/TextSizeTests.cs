/*
 * Starts the workshop scene in a chosen window and at a chosen text size, brings up a HUD page,
 * and compares the rectangles its texts and buttons are laid out in. Open prepares the scene and
 * calls Show, which returns the root widgets to look at; Labels and Buttons walk those roots, and
 * Holder, Drawn, Within and Overlap turn the findings into checks. The tests that compare text
 * sizes with one another set the scene up themselves. Window size, preferences and the text
 * measurer are static state, so they are set after Games.Start, and a host step follows before the
 * layout is read.
 */
using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Tests.Interface;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Hud;

/// <summary>
/// Every page the HUD shows, at every text size, in windows from a small portrait one to a wide landscape one:
/// each text stays inside the window and inside its panel or button, and no two texts run into each other, with
/// the lines broken where the window's own font breaks them.
/// </summary>
[Collection("Scene")]
public sealed class TextSizeTests
{
    /// <summary>
    /// Handed to the hint line as text, not by key, so the play page is measured with this wording
    /// whatever hint the running round would show.
    /// </summary>
    private const string LongestHint = "Hold & Drag to gather color! Some are more valuable than others!";

    // Each page: what is shown, and the widgets whose texts are looked at (the rest of the HUD lies under it).
    public static readonly TheoryData<string> Pages = new() { "play", "shape", "showoff", "store", "settings", "options", "privacy", "privacy details", "privacy warning", "controls", "welcome back" };

    /// <summary>
    /// Crosses eight windows, three text sizes and eleven pages, so each theory fed from here runs
    /// 8 x 3 x 11 = 264 cases.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        var windows = new[] { (360, 640), (1280, 800), (540, 960), (720, 1600), (1080, 1080), (1920, 1080), (800, 600), (1280, 720) };
        foreach (var (w, h) in windows)
            foreach (int size in new[] { 150, 125, 100 })
                foreach (var page in Pages)
                    yield return [w, h, size, page];
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_stays_in_the_window_and_its_panel_and_clear_of_the_others(int width, int height, int textSize, string page)
    {
        // Declared before the host, so it is disposed after it: using declarations are undone in
        // reverse order.
        using var culture = new EnglishCulture();
        var (host, w, roots) = Open(width, height, textSize, page);
        // The host arrives inside a tuple, which cannot itself be declared with using; this second
        // name gets it disposed even when an assertion throws.
        using var _ = host;
        // The hint line at the top of its pulse.
        w.hud.roundEndTutorialText.transform.localScale = new Vector3(1.2f + 1 / 60f, 1.2f + 1 / 60f, 1);

        // One entry for each laid-out run, so a wrapped label gives several. The name begins with
        // the object's name and a space, which the pair check further down splits on.
        var texts = new List<(string name, Rect drawn, Rect? holder)>();
        foreach (var root in roots)
            foreach (var label in Labels(root))
                foreach (var run in label.Layout())
                    texts.Add((label.gameObject.name + " '" + run.text + "'", Drawn(run.rect, label), Holder(label)));
        // Hidden roots yield no labels, and the loops below would then pass without having checked
        // anything.
        Assert.NotEmpty(texts);

        // Measured in canvas units like the runs and canvasRect, not in the pixels of width and
        // height.
        var window = new Rect(0, 0, Ui.canvasWidth, Ui.canvasHeight);
        foreach (var (name, drawn, holder) in texts)
        {
            Assert.True(Within(drawn, window), $"{name} at {drawn} leaves the {width} x {height} window");
            if (holder is Rect h) Assert.True(Within(drawn, h), $"{name} at {drawn} leaves its panel {h}");
        }
        // Starting j after i visits each pair once. Runs whose names share the first word are
        // passed over, so the lines of one label may touch: both lines of a wrapped hint begin
        // with "RoundEndTutorialText".
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (texts[i].name.Split(' ')[0] != texts[j].name.Split(' ')[0])
                    Assert.False(Overlap(texts[i].drawn, texts[j].drawn), $"{texts[i].name} at {texts[i].drawn} runs into {texts[j].name} at {texts[j].drawn}");

        // The pattern view is a picture, not a text, so the pair check above cannot notice a hint
        // running into it.
        if (page == "shape")
        {
            var view = host.Scene.Find("PatternCamDisplay")!.GetComponent<RectTransform>()!.canvasRect;
            foreach (var (name, drawn, _) in texts.Where(t => t.name.StartsWith("RoundEndTutorialText")))
                Assert.False(Overlap(drawn, view), $"{name} at {drawn} runs into the pattern view {view}");
        }
        // The texts may be clear of each other while the panel and the button around them still
        // overlap, so the two rectangles are compared as well.
        if (page == "showoff")
        {
            var panel = w.hud.finishedItemInfo.GetComponent<RectTransform>()!.canvasRect;
            var next = w.hud.finishedItemNextButton.GetComponent<RectTransform>()!.canvasRect;
            Assert.False(Overlap(panel, next), $"Next {next} lies on the finished piece's panel {panel}");
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_two_buttons_of_a_page_run_into_each_other(int width, int height, int textSize, string page)
    {
        using var culture = new EnglishCulture();
        var (host, w, roots) = Open(width, height, textSize, page);
        using var _ = host;

        // A page with a single button, or none, passes, since there is no pair to compare.
        var buttons = roots.SelectMany(Buttons).Select(b => (b.gameObject.name, rect: b.GetComponent<RectTransform>()!.canvasRect)).ToList();
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].rect, buttons[j].rect), $"{buttons[i].name} at {buttons[i].rect} runs into {buttons[j].name} at {buttons[j].rect}");
    }

    /// <summary>
    /// Measures one running scene before and after the option changes, so both readings share the
    /// same window and the same piece.
    /// </summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(360, 640)]
    public void At_150_per_cent_the_HUD_s_own_texts_are_half_as_large_again_and_the_panels_grow_as_far_as_the_window_lets_them(int width, int height)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        RichLabel.measurer = BundledFont.Load();
        Screen.width = width;
        Screen.height = height;
        host.Step();
        w.hud.DisplayStoreItemUI(EightMaterials());
        host.Step();
        var money = w.hud.moneyText;
        // Both readings must be taken before the text size changes; read later they would already
        // be the grown ones and the comparison would mean nothing.
        var panelBefore = w.hud.storeItemInfo.GetComponent<RectTransform>()!.canvasRect;
        float valueBefore = Size(w.hud.storeItemValueText);

        // The size is stored, then applied, and the step lets the HUD take it up before anything
        // is measured again.
        Preferences.SetInt(PlayerOptions.TextSizeKey, 150);
        PlayerOptions.Apply();
        host.Step();

        // fontSize keeps the label's own size while layoutFontSize is the size it is laid out at,
        // so a label of size 40 must come out at 60. The last argument is the number of decimals
        // compared.
        Assert.Equal(1.5f * money.fontSize, Size(money), 2);
        Assert.Equal(1.5f * w.hud.levelText.fontSize, Size(w.hud.levelText), 2);
        var panel = w.hud.storeItemInfo.GetComponent<RectTransform>()!.canvasRect;
        // It grows to hold the larger text; a narrow window may stack its columns, so it grows taller if not wider.
        Assert.True(panel.height > panelBefore.height && panel.width * panel.height > panelBefore.width * panelBefore.height, $"the piece's panel stayed {panel} from {panelBefore}");
        // This text has to fit its panel, so it need not reach the full 1.5: more than 5 per cent
        // of growth is enough in the portrait case, while the landscape one must reach 30 per
        // cent, as the next check asks.
        Assert.True(Size(w.hud.storeItemValueText) > 1.05f * valueBefore, $"the piece's value grew from {valueBefore} to {Size(w.hud.storeItemValueText)}");
        if (width > height) Assert.True(Size(w.hud.storeItemValueText) >= 1.3f * valueBefore);
    }

    /// <summary>
    /// Puts the camera at the shape station by hand and projects a sphere where the ball would be,
    /// so no round has to be played up to that phase. The radius of 0.625 is half of the diameter
    /// 1.25 x 1.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1080, 1080)]
    public void At_150_per_cent_the_largest_ball_at_the_shape_station_stays_clear_of_the_moved_pattern_view(int width, int height)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Screen.width = width;
        Screen.height = height;
        Preferences.SetInt(PlayerOptions.TextSizeKey, 150);
        PlayerOptions.Apply();
        w.hud.ShowPatternCamDisplay();
        host.Step();

        var camera = w.mainCamera;
        // Moved after the last step, so no scene update can shift the camera again before the ball
        // is projected.
        camera.transform.SetPositionAndRotation(w.rig.shapePos.transform.position, w.rig.shapePos.transform.rotation);
        // The largest ball a blow leaves: scale 1.25, diameter 1 at scale 1.
        var ball = Glimmerkiln.Tests.View.ScreenBounds.OfSphere(camera, Stations.BallBlowPosition, 0.625f);
        var pattern = w.hud.patternCamDisplay.GetComponent<RectTransform>()!.screenRect;
        Assert.False(Glimmerkiln.Tests.View.ScreenBounds.Overlap(ball, pattern), $"the ball at {ball} meets the pattern view at {pattern}");
        // Heights count up from the window's bottom edge, so a view moved down to clear the ball
        // must not go below 0.
        Assert.True(pattern.y >= 0, $"the pattern view {pattern} leaves the window");
    }

    // The privacy menu's text and "What is recorded" grow with the text size in any window, as do the pause
    // veil's hint and a short notice.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_privacy_texts_the_pause_hint_and_the_notice_grow_with_the_text_size(int width, int height)
    {
        // Filled in the order 100, 125, 150, which the assertions rely on: sizes[0] is the base
        // and sizes[2] the largest.
        var sizes = new List<(float privacy, float status, float recorded, float hint, float notice)>();
        foreach (int textSize in new[] { 100, 125, 150 })
        {
            // Each text size gets a fresh scene, disposed at the end of its pass, so no open menu
            // carries over into the next one.
            var (host, w) = Games.Start();
            using var _ = host;
            RichLabel.measurer = BundledFont.Load();
            Screen.width = width;
            Screen.height = height;
            Preferences.SetInt(PlayerOptions.TextSizeKey, textSize);
            PlayerOptions.Apply();
            host.Step();
            w.hud.OpenSettingsMenu();
            w.hud.privacyMenu!.Open();
            host.Step();
            float privacy = Size(host.Scene.Find("PrivacyText")!.GetComponent<RichLabel>()!);
            float status = Size(host.Scene.Find("PrivacyStatus")!.GetComponent<RichLabel>()!);
            // The list of recorded events is on the page behind this button, so its label is
            // measured only after the click and another step.
            host.Scene.Find("PrivacyDetailsButton")!.GetComponent<UIButton>()!.Click();
            host.Step();
            float recorded = Size(host.Scene.Find("PrivacyEvents")!.GetComponent<RichLabel>()!);
            // The two overlay layouts are given the window but no text size, so they have to be
            // called inside the pass, while its option is in force.
            sizes.Add((privacy, status, recorded, OverlayLayout.Paused(width, height, "Press P to resume").Hint.Size, OverlayLayout.Notice(width, height, "Screenshot saved").Lines[0].Size));
        }
        Assert.True(sizes[2].hint >= 1.45f * sizes[0].hint && sizes[2].notice >= 1.45f * sizes[0].notice, $"{width} x {height}: {string.Join(", ", sizes)}");
        // Comparing neighbours catches a text that stops growing at 125, which a comparison of the
        // two ends alone would let through.
        for (int i = 1; i < sizes.Count; i++)
            Assert.True(sizes[i].privacy > sizes[i - 1].privacy && sizes[i].status > sizes[i - 1].status && sizes[i].recorded > sizes[i - 1].recorded, $"{width} x {height}: {string.Join(", ", sizes)}");
        // A portrait window stacks the start page's buttons under its texts, so at 150 % they give up a little of
        // their growth to stay clear of the top bar.
        float grown = width >= height ? 1.4f : 1.25f;
        // A privacy text of size 20 at 100 per cent must reach 28 in a landscape or square window
        // and 25 in a portrait one. The recorded events need only the factor 1.25 in either.
        Assert.True(sizes[2].privacy >= grown * sizes[0].privacy && sizes[2].status >= grown * sizes[0].status && sizes[2].recorded >= 1.25f * sizes[0].recorded, $"{width} x {height}: {string.Join(", ", sizes)}");
    }

    // A player reads the stations' hints one after another: at a large text size none of them is left smaller
    // than another of as many lines.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void At_150_per_cent_the_stations_hints_of_as_many_lines_stand_at_one_size(int width, int height)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        RichLabel.measurer = BundledFont.Load();
        Screen.width = width;
        Screen.height = height;
        Preferences.SetInt(PlayerOptions.TextSizeKey, 150);
        PlayerOptions.Apply();
        host.Step();
        var hint = w.hud.roundEndTutorialText;
        var sizes = new List<(string key, int lines, float size)>();
        foreach (var key in new[] { "Hint.Shovel", "Hint.Color", "Hint.Blow" })
        {
            w.hud.ShowHint(key);
            host.Step();
            var runs = hint.Layout();
            sizes.Add((key, runs[^1].line + 1, hint.layoutFontSize));
        }
        // Hints with different numbers of lines fall into different groups and are not compared; a
        // group of one has a spread of 0 and passes.
        foreach (var group in sizes.GroupBy(s => s.lines))
            Assert.True(group.Max(s => s.size) - group.Min(s => s.size) < 0.5f, $"{width} x {height}: {string.Join(", ", sizes)}");
    }

    /// <summary>
    /// The layout is run first, so the size read belongs to the label's present text and rectangle,
    /// not to an earlier layout.
    /// </summary>
    private static float Size(RichLabel label)
    {
        label.Layout();
        return label.layoutFontSize;
    }

    /// <summary>
    /// Looks the materials up by name and keeps the order written here. First throws when a name is
    /// missing from the table, so renaming a material makes the pages that use this piece fail.
    /// </summary>
    private static Sculpture EightMaterials()
    {
        var table = MaterialTable.Create();
        var eight = new[] { "Copper Green", "Dragon Fire", "Cobalt Blue", "Sand Glass", "Opal White", "Turquoise", "Gold Leaf", "Ruby Red" }
            .Select(n => table.First(m => m.name == n)).ToArray();
        return Shelved.Piece(0, 1f, 0.97f, 123456, eight);
    }

    // The workshop in a window of the given size at the given text size, measured with the bundled font, with the page shown.
    private static (TestHost host, WorkshopScene w, IEnumerable<GameObject> roots) Open(int width, int height, int textSize, string page)
    {
        var (host, w) = Games.Start();
        // Until this method returns, the caller has no host to dispose, so a failure while the
        // page is being set up must release it here before the exception goes on.
        try
        {
            RichLabel.measurer = BundledFont.Load();
            Screen.width = width;
            Screen.height = height;
            Preferences.SetInt(PlayerOptions.TextSizeKey, textSize);
            PlayerOptions.Apply();
            // This step settles the HUD in the new window and text size before the page is opened;
            // the one after Show lays out the page itself.
            host.Step();
            var roots = Show(host, w, page);
            host.Step();
            return (host, w, roots);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Play, shape and showoff return the top bar's figures with their own widgets, because these
    /// are seen together; the other pages return just the panel that lies over the HUD.
    /// </summary>
    private static IEnumerable<GameObject> Show(TestHost host, WorkshopScene w, string page)
    {
        var hud = w.hud;
        hud.UpdateMoneyText(888_888_888);
        hud.UpdateMoneyPerSecText(88_888_888);
        hud.UpdateLevelText(888);
        GameObject Named(string name) => host.Scene.Find(name)!;
        var top = new[] { Named("Money"), Named("MoneyPerSec"), Named("Level") };
        switch (page)
        {
            case "play":
                // With the pulse off the hint stays at rest, and the test that needs its largest
                // scale sets that itself.
                hud.SetRoundEndTutorialText(LongestHint, pulse: false);
                // The round has only just begun, so the button is switched on by hand; the walks
                // skip inactive widgets and would miss it.
                hud.startBlowButton.gameObject.SetActive(true);
                return [.. top, Named("RoundEndTutorialText"), Named("StartBlowButton")];
            case "shape":
                hud.SetRoundEndTutorialText("Stop holding down for a few seconds or tap \"Next\" to continue.", pulse: false);
                hud.ShowPatternCamDisplay();
                hud.shapeForceNextButton.gameObject.SetActive(true);
                return [.. top, Named("RoundEndTutorialText"), Named("ShapeForceNextButton")];
            case "showoff":
                // With material names on, the widest the material lists get.
                PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);
                hud.SetRoundEndTutorialText("Success!", pulse: false);
                hud.DisplayFinishedItemUI(EightMaterials());
                return [.. top, Named("RoundEndTutorialText"), Named("FinishedItemInfo"), Named("FinishedItemNextButton")];
            case "store":
                // Toggle flips the option instead of setting it, so the names are on here because
                // the scene starts with them off. It comes before the panel is filled, as the
                // lists are to be measured with names.
                PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);
                hud.DisplayStoreItemUI(EightMaterials());
                return [Named("StoreItemInfo")];
            case "settings":
                hud.OpenSettingsMenu();
                return [Named("SettingsMenu")];
            case "options":
                // The page belongs to the settings menu, so the menu is opened first, and only the
                // page on top is returned.
                hud.OpenSettingsMenu();
                hud.optionsMenu!.Open();
                return [Named("OptionsMenu")];
            case "privacy":
                hud.OpenSettingsMenu();
                hud.privacyMenu!.Open();
                return [Named("PrivacyStartPage")];
            case "privacy details":
                hud.OpenSettingsMenu();
                hud.privacyMenu!.Open();
                // Goes through the button's own click, so the page change is the one a player
                // would cause; the step in Open then lays it out.
                host.Scene.Find("PrivacyDetailsButton")!.GetComponent<UIButton>()!.Click();
                return [Named("PrivacyDetailsPage")];
            case "privacy warning":
                hud.OpenSettingsMenu();
                hud.privacyMenu!.Open();
                host.Scene.Find("OptOutButton")!.GetComponent<UIButton>()!.Click();
                return [Named("PrivacyWarningPage")];
            case "controls":
                hud.OpenSettingsMenu();
                host.Scene.Find("ControlsButton")!.GetComponent<UIButton>()!.Click();
                return [Named("ControlsMenu")];
            case "welcome back":
                // The time away is 259200 + 25200 + 300 + 9 = 284709 seconds. Days, hours, minutes
                // and seconds are all above zero, so none can drop out of the text for being zero.
                hud.DisplayWelcomeBack(88_888_888, 3 * 86400 + 7 * 3600 + 5 * 60 + 9);
                return [Named("WelcomeBackPanel")];
            default:
                // A name added to Pages without a case here fails its tests instead of checking an
                // empty page.
                throw new ArgumentException(page);
        }
    }

    // The visible labels with text under a widget; the settings menu's pages lie over it and are looked at on their own.
    private static IEnumerable<RichLabel> Labels(GameObject root)
    {
        // A hidden widget ends the walk for its children too. This is also false when a parent is
        // hidden, so a root inside a closed menu yields nothing.
        if (!root.activeInHierarchy) yield break;
        var label = root.GetComponent<RichLabel>();
        if (label != null && label.enabled && !label.textSpan.IsEmpty) yield return label;
        foreach (var child in root.transform.children)
        {
            // Applies only to direct children of the settings menu: with "settings" the options
            // page is left out, while with "options" that page is itself the root and is walked in
            // full.
            if (root.name == "SettingsMenu" && child.gameObject.GetComponent<ModalPanel>() != null) continue;
            foreach (var l in Labels(child.gameObject)) yield return l;
        }
    }

    // The visible buttons under a widget, the settings menu's pages apart as for the labels.
    private static IEnumerable<UIButton> Buttons(GameObject root)
    {
        if (!root.activeInHierarchy) yield break;
        var button = root.GetComponent<UIButton>();
        if (button != null && button.enabled) yield return button;
        foreach (var child in root.transform.children)
        {
            // Without this, buttons of a page lying over the menu would be reported as running
            // into the menu's own.
            if (root.name == "SettingsMenu" && child.gameObject.GetComponent<ModalPanel>() != null) continue;
            foreach (var b in Buttons(child.gameObject)) yield return b;
        }
    }

    // The nearest picture behind a label: the panel or button it belongs to.
    private static Rect? Holder(RichLabel label)
    {
        // Starts at the parent, so a picture on the label's own object does not count. Faint
        // pictures are passed over: with one at alpha 0.4 inside a panel at 0.9, the panel is the
        // holder.
        for (var t = label.transform.parent; t != null; t = t.parent)
        {
            var image = t.gameObject.GetComponent<UIImage>();
            if (image != null && image.color.a > 0.5f) return t.gameObject.GetComponent<RectTransform>()!.canvasRect;
        }
        // The text stands free of any panel, and the caller then checks it against the window
        // alone.
        return null;
    }

    // A run as drawn: a pulse grows the text about its label's pivot; a sprite or a line is a box at its letters' size.
    private static Rect Drawn(Rect r, RichLabel label)
    {
        // With the origin at 100 and a scale of 1.2, a run starting at 80 is drawn from 100 - 20 x
        // 1.2 = 76, and a width of 50 becomes 60. At scale 1 the run is returned where it was.
        var o = label.scaleOrigin;
        float s = label.drawScale;
        return new Rect(o.X + (r.x - o.X) * s, o.Y + (r.y - o.Y) * s, r.width * s, r.height * s);
    }

    /// <summary>
    /// Allows one unit beyond each edge for rounding: in a window starting at 0, a left edge at
    /// -0.8 passes and one at -1.2 fails.
    /// </summary>
    private static bool Within(Rect inner, Rect outer) =>
        inner.x >= outer.x - 1 && inner.y >= outer.y - 1 && inner.xMax <= outer.xMax + 1 && inner.yMax <= outer.yMax + 1;

    /// <summary>
    /// Rectangles must share more than one unit on both axes to count. If a ends at 100, b starting
    /// at 99.5 only touches it, while b starting at 98 overlaps, given that their heights meet too.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 1 && b.x < a.xMax - 1 && a.y < b.yMax - 1 && b.y < a.yMax - 1;
}
