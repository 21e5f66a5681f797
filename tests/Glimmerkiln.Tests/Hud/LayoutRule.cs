using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Interface;
using Glimmerkiln.Tests.View;
using Glimmerkiln.Workshop;
using Rect = Glimmerkiln.Engine.Rect;

namespace Glimmerkiln.Tests.Hud;

/// <summary>
/// What one page, panel or prompt shows, as the layout rule looks at it: the widgets that stand on top, what
/// they must leave in sight, and the widgets whose texts and glyphs must fit.
/// </summary>
internal sealed class LayoutSight
{
    /// <summary>The open panels and prompts, each by name and canvas rectangle.</summary>
    public List<(string name, Rect rect)> Open { get; } = new();

    /// <summary>What they describe or must not hide besides the money, income, level and cog.</summary>
    public List<(string name, Rect rect)> KeepClear { get; } = new();

    /// <summary>The widgets whose texts are measured (the money, income and level are always added).</summary>
    public List<GameObject> TextRoots { get; } = new();

    /// <summary>Lines the window draws over the game, each with the plate it must stay on (canvas units).</summary>
    public List<(OverlayLine line, Rect plate)> Lines { get; } = new();

    /// <summary>Panels that stand in the window's middle (a menu a player looks for there), by name and canvas rectangle.</summary>
    public List<(string name, Rect rect)> Centred { get; } = new();

    /// <summary>What the camera's view shows beside the HUD (a drop's card, its name), each by name and canvas rectangle, with what it must stay inside (the window where none).</summary>
    public List<(string name, Rect rect, (string name, Rect rect)? holder)> Inside { get; } = new();

    /// <summary>Further checks of the page's own, each giving its faults.</summary>
    public List<Func<IEnumerable<string>>> Also { get; } = new();

    /// <summary>Labels of one list (a page's rows) that keep the same share of the size the text size asks of them.</summary>
    public List<RichLabel> EvenlyGrown { get; } = new();

    /// <summary>The widget that takes the input now; any other button it lies over must be hidden or unreachable.</summary>
    public GameObject? OnTop { get; set; }

    public LayoutSight Show(string name, GameObject widget)
    {
        Open.Add((name, widget.GetComponent<RectTransform>()!.canvasRect));
        TextRoots.Add(widget);
        return this;
    }
}

/// <summary>A page the game can show, and how to bring it up in a game waiting at the shelves.</summary>
internal sealed record LayoutPage(string Name, Func<Shelved, LayoutSight> Open)
{
    public override string ToString() => Name;
}

/// <summary>
/// The layout rule, measured with the window's own font: no open panel or prompt covers the money, income, level
/// or cog, what it describes, or another panel that still takes clicks; every text stands inside the window and
/// its box, and no text or glyph runs into another. The texts are whatever the widgets hold when the page is
/// open, so the rule holds for any language the labels are given. A new page joins <see cref="Pages"/>.
/// </summary>
internal static class LayoutRule
{
    public static readonly (int width, int height)[] Windows =
    [
        (360, 640), (540, 960), (720, 1280), (1080, 1920), (640, 360), (800, 600), (1280, 720), (1280, 800), (1366, 768), (1920, 1080),
    ];

    public static readonly int[] TextSizes = [100, 125, 150];

    public static readonly InputDevice[] Devices = [InputDevice.Mouse, InputDevice.Keyboard];

    // Long names first: the list that needs the most room.
    private static readonly ColorMaterial[] EightMaterials = MaterialTable.Create().OrderByDescending(m => m.name.Length).Take(8).ToArray();

    public static readonly List<LayoutPage> Pages =
    [
        new("shelves", Shelves),
        .. Enumerable.Range(0, 8).Select(slot => new LayoutPage($"piece panel, slot {slot}", game => PiecePanel(game, slot))),
        new("settings", game => Settings(game, pattern: false)),
        new("settings at the shape station", game => Settings(game, pattern: true)),
        new("options", game => Rows(Page(game, "OptionsMenu", () => game.W.hud.optionsMenu!.Open()), game, "OptionsMenu")),
        new("controls", Controls),
        new("privacy", game => Page(game, "PrivacyStartPage", () => game.W.hud.privacyMenu!.Open())),
        new("what is recorded", game => Page(game, "PrivacyDetailsPage", () => { game.W.hud.privacyMenu!.Open(); Click(game, "PrivacyDetailsButton"); })),
        new("privacy warning", game => Page(game, "PrivacyWarningPage", () => { game.W.hud.privacyMenu!.Open(); Click(game, "OptOutButton"); })),
        new("welcome back", WelcomeBack),
        new("show-off", ShowOff),
        new("pause veil", PauseVeil),
        new("screenshot notice", Notice),
        new("save notice over the shelves", SaveNotice),
        new("hint at the shovel", game => Hint(game, GameStageHandler.Phase.Shovel, "Hint.Shovel")),
        new("hint at the colour station", game => Hint(game, GameStageHandler.Phase.Color, "Hint.Color")),
        new("drop cards at the colour station", DropCards),
        new("hint at the blow station", game => Hint(game, GameStageHandler.Phase.Blow, "Hint.Blow")),
        new("hint at the shape station", game => Hint(game, GameStageHandler.Phase.Shape, "Hint.ShapeDone")),
        new("hint at the cure station", game => Hint(game, GameStageHandler.Phase.Cure, "Hint.Cure")),
        new("hint under the settings menu at the shovel", game => HintUnderMenu(game, GameStageHandler.Phase.Shovel, "Hint.Shovel", "SettingsMenu", () => { })),
        new("hint under the options page at the blow station", game => HintUnderMenu(game, GameStageHandler.Phase.Blow, "Hint.Blow", "OptionsMenu", () => game.W.hud.optionsMenu!.Open())),
        new("hint under the privacy page at the colour station", game => HintUnderMenu(game, GameStageHandler.Phase.Color, "Hint.Color", "PrivacyStartPage", () => game.W.hud.privacyMenu!.Open())),
    ];

    public static IEnumerable<object[]> Cases()
    {
        foreach (var (w, h) in Windows)
            foreach (int size in TextSizes)
                foreach (var device in Devices)
                    yield return [w, h, size, device];
    }

    private static readonly string[] TopBar = ["Money", "MoneyPerSec", "Level", "SettingsButton"];

    /// <summary>
    /// What the layout does not hold yet, as (pages whose name starts so, what they still cover): each is
    /// reported by the test but does not fail it. Take a line out once its pages hold the rule.
    /// </summary>
    public static readonly (string page, string covers)[] StillOpen =
    [
    ];

    /// <summary>Whether a fault is one of <see cref="StillOpen"/>.</summary>
    public static bool IsStillOpen(LayoutPage page, string fault)
    {
        // GLIMMERKILN_LAYOUT_ALL=1 fails on these too, to see how far the layout is from the whole rule.
        if (Environment.GetEnvironmentVariable("GLIMMERKILN_LAYOUT_ALL") == "1") return false;
        string covers = TopBar.Any(n => fault.Contains("covers " + n + " at") || fault.Contains(" of " + n + " at") || fault.Contains(n + " at") && fault.Contains("still shows")) || fault.Contains("glyph SettingsGlyph")
            ? "the top bar"
            : fault.Contains("StartBlowButton") || fault.Contains("covers Start at") ? "Start"
            : fault.Contains("covers its") || fault.Contains("covers the finished") || fault.Contains("covers the piece") ? "what it describes"
            : "";
        return StillOpen.Any(o => o.covers == covers && page.Name.StartsWith(o.page, StringComparison.Ordinal));
    }

    /// <summary>Every way the page breaks the rule in this window, at this text size, with this device's glyphs.</summary>
    public static List<string> Faults(LayoutPage page, int width, int height, int textSize, InputDevice device, string language = "en")
    {
        GameTexts.RunLanguage = language;
        try
        {
            return FaultsIn(page, width, height, textSize, device, $"{page.Name} at {width} x {height}, {textSize} % text, {device}" + (language == "en" ? "" : $", in {language}"));
        }
        finally
        {
            GameTexts.RunLanguage = null;
            Language.Reset();
        }
    }

    private static List<string> FaultsIn(LayoutPage page, int width, int height, int textSize, InputDevice device, string where)
    {
        var faults = new List<string>();
        using var game = new Shelved(0, Enumerable.Range(0, 8).Select(slot => Shelved.Piece(slot, 1.25f, 1f, 1e7, EightMaterials)).ToArray());
        var (host, w) = (game.Host, game.W);
        RichLabel.measurer = BundledFont.Load();
        Input.shownDeviceOverride = device;
        Preferences.SetInt(PlayerOptions.TextSizeKey, textSize);
        PlayerOptions.Apply();
        Screen.width = width;
        Screen.height = height;
        w.hud.UpdateMoneyText(888_888_888);
        w.hud.UpdateMoneyPerSecText(88_888_888);
        w.hud.UpdateLevelText(888);
        host.Step();
        w.rig.SnapToPosition(CamTransitionController.CamPosition.Store);
        host.Step();
        var sight = page.Open(game);

        var top = TopBar.Select(n => (n, Visible(host.Scene.Find(n)!))).ToList();
        foreach (var (name, rect) in sight.Open)
            foreach (var (clearName, clear) in top.Concat(sight.KeepClear))
                if (name != clearName && Overlap(rect, clear)) faults.Add($"{where}: {name} at {rect} covers {clearName} at {clear}");

        foreach (var (name, rect) in sight.Centred)
            if (MathF.Abs(rect.center.X - Ui.canvasWidth / 2) > 1) faults.Add($"{where}: {name} at {rect} stands off the window's middle");
        foreach (var check in sight.Also) faults.AddRange(check().Select(f => $"{where}: {f}"));
        if (sight.EvenlyGrown.Count > 0)
        {
            // Where the rows give up growth they all give it up alike: no caption that would fit its row's width
            // at its neighbours' size is left near the usual size while they grow (a long one may be narrowed).
            float Share(RichLabel l) { l.Layout(); return l.layoutFontSize / MathF.Max(l.scaledFontSize, 1e-3f); }
            float most = sight.EvenlyGrown.Max(Share);
            foreach (var label in sight.EvenlyGrown)
                if (Share(label) < most - 0.05f && label.preferredWidth * most <= label.layoutRect.width) faults.Add($"{where}: '{label.text}' of {label.gameObject.name} is drawn at {Share(label):P0} of its size, its neighbours at {most:P0}");
        }
        if (sight.OnTop != null) LiveBeneath(where, host.Scene, sight.OnTop, faults);
        var window = new Rect(0, 0, Ui.canvasWidth, Ui.canvasHeight);
        foreach (var (name, rect, holder) in sight.Inside)
        {
            if (!Within(rect, window)) faults.Add($"{where}: {name} at {rect} leaves the window");
            else if (holder is { } h && !Within(rect, h.rect)) faults.Add($"{where}: {name} at {rect} leaves {h.name} at {h.rect}");
        }
        foreach (var (line, plate) in sight.Lines)
        {
            float k = Ui.scaleFactor, wide = RichLabel.measurer.Width(line.Text, line.Size) / k, high = line.Size / k;
            var r = new Rect(line.Centre.X / k - wide / 2, line.Centre.Y / k - high / 2, wide, high);
            if (!Within(r, plate)) faults.Add($"{where}: '{line.Text}' at {r} leaves its plate at {plate}");
        }
        TextsFit(where, sight.TextRoots.Concat(top.Take(3).Select(t => host.Scene.Find(t.n)!)).Append(host.Scene.Find("SettingsButton")!), faults);
        return faults;
    }

    private static LayoutSight Shelves(Shelved game)
    {
        var (host, w) = (game.Host, game.W);
        w.hud.startBlowButton.gameObject.SetActive(true);
        host.Step();
        var sight = new LayoutSight().Show("Start", w.hud.startBlowButton.gameObject);
        for (int slot = 0; slot < 8; slot++) sight.KeepClear.Add(($"the piece in slot {slot}", Piece(game, slot)));
        return sight;
    }

    private static LayoutSight PiecePanel(Shelved game, int slot)
    {
        var (host, w) = (game.Host, game.W);
        var shown = game.Shown(slot);
        host.Tap(shown.gameObject);
        host.Step();
        var sight = new LayoutSight().Show("the piece's panel", w.hud.storeItemInfo);
        sight.OnTop = w.hud.storeItemInfo;
        float k = Ui.scaleFactor;
        sight.KeepClear.Add(("its piece", Piece(game, slot)));
        sight.KeepClear.Add(("its price tag", Scaled(ScreenBounds.OfWorldCanvas(w.mainCamera, shown.canvasTransform), 1 / k)));
        return sight;
    }

    private static LayoutSight Settings(Shelved game, bool pattern)
    {
        var (host, w) = (game.Host, game.W);
        if (pattern) w.hud.ShowPatternCamDisplay();
        w.hud.OpenSettingsMenu();
        host.Step();
        var sight = new LayoutSight().Show("the settings menu", w.hud.settingsMenu);
        sight.OnTop = w.hud.settingsMenu;
        if (pattern) sight.KeepClear.Add(("the pattern view", Visible(w.hud.patternCamDisplay)));
        // Where nothing but the top bar is in the way, the menu stands in the middle.
        else sight.Centred.Add(sight.Open[0]);
        return sight;
    }

    // A page over the settings menu, at the shelves with Start showing (out of play under the menu).
    private static LayoutSight Page(Shelved game, string name, Action open)
    {
        var (host, w) = (game.Host, game.W);
        w.hud.startBlowButton.gameObject.SetActive(true);
        w.hud.OpenSettingsMenu();
        host.Step();
        open();
        host.Step();
        var page = host.Scene.Find(name)!;
        var sight = new LayoutSight().Show(name, page);
        sight.OnTop = page;
        return sight;
    }

    // The options page's rows: the sliders' captions and the switches' grow alike.
    private static LayoutSight Rows(LayoutSight sight, Shelved game, string page)
    {
        foreach (var label in game.Host.Scene.Find(page)!.GetComponentsInChildren<RichLabel>())
            if (label.gameObject.name.EndsWith("Caption", StringComparison.Ordinal) || (label.gameObject.name.EndsWith("ButtonLabel", StringComparison.Ordinal) && !label.gameObject.name.Contains("Back")))
                sight.EvenlyGrown.Add(label);
        return sight;
    }

    private static LayoutSight WelcomeBack(Shelved game)
    {
        var (host, w) = (game.Host, game.W);
        w.hud.DisplayWelcomeBack(88_888_888, 3 * 86400 + 7 * 3600 + 5 * 60 + 9);
        host.Step();
        var sight = new LayoutSight().Show("the welcome back", host.Scene.Find("WelcomeBackPanel")!);
        sight.OnTop = w.hud.welcomeBackInfo;
        return sight;
    }

    private static LayoutSight ShowOff(Shelved game)
    {
        var (host, w) = (game.Host, game.W);
        PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);
        w.rig.SnapToPosition(CamTransitionController.CamPosition.ShowOff);
        w.hud.SetRoundEndTutorialText("Success!", pulse: false);
        w.hud.DisplayFinishedItemUI(Shelved.Piece(0, 1.25f, 1f, 100, EightMaterials));
        host.Step();
        var sight = new LayoutSight()
            .Show("the show-off panel", w.hud.finishedItemInfo)
            .Show("Next", w.hud.finishedItemNextButton);
        sight.Open.Add(("\"Success!\"", TextBounds(w.hud.roundEndTutorialText)));
        sight.TextRoots.Add(w.hud.roundEndTutorialText.gameObject);
        float k = Ui.scaleFactor;
        sight.KeepClear.Add(("the finished piece", Scaled(ScreenBounds.OfSphere(w.mainCamera, Stations.BallShowOffPosition, 0.625f), 1 / k)));
        return sight;
    }

    // The veil the window draws while paused: its plate, clear of the top bar, holds its two lines.
    private static LayoutSight PauseVeil(Shelved game)
    {
        var veil = OverlayLayout.Paused(Screen.width, Screen.height, "Press Select to resume");
        var sight = new LayoutSight();
        var plate = ToCanvas(veil.Plate);
        sight.Open.Add(("the pause plate", plate));
        foreach (var line in new[] { veil.Title, veil.Hint }) sight.Lines.Add((line, plate));
        return sight;
    }

    // The notice a screenshot leaves, with a long path, inside the window.
    // The longest of the save's notices, with a deep data directory, as the game shows it for a whole run.
    private static LayoutSight SaveNotice(Shelved game)
    {
        var (host, w) = (game.Host, game.W);
        w.hud.startBlowButton.gameObject.SetActive(true);
        w.hud.saveNotice!.Show(SaveNoticeTexts.Unreadable("~/.local/share/glimmerkiln/glimmerkiln.vbsv", "Permission denied"), lasts: true);
        host.Step();
        // It takes no clicks, but must not hide Start, which does.
        var sight = new LayoutSight().Show("the save notice", w.hud.saveNotice.panel);
        sight.KeepClear.Add(("Start", w.hud.startBlowButton.GetComponent<RectTransform>()!.canvasRect));
        for (int slot = 0; slot < 8; slot++) sight.KeepClear.Add(($"the piece in slot {slot}", Piece(game, slot)));
        return sight;
    }

    private static LayoutSight Notice(Shelved game)
    {
        var notice = OverlayLayout.Notice(Screen.width, Screen.height, "Screenshot saved: ~/.local/share/glimmerkiln/screenshots/2026-12-23 12-00-00.png");
        var sight = new LayoutSight();
        var box = ToCanvas(notice.Box);
        sight.Open.Add(("the notice", box));
        foreach (var line in notice.Lines) sight.Lines.Add((line, box));
        return sight;
    }

    private static LayoutSight Hint(Shelved game, GameStageHandler.Phase phase, string hintKey)
    {
        var (host, w) = (game.Host, game.W);
        w.stage.currentPhase = phase;
        if (phase == GameStageHandler.Phase.Shape) w.hud.ShowPatternCamDisplay();
        w.hud.ShowHint(hintKey);
        // At the top of its pulse.
        w.hud.roundEndTextPulsar.curMult = 1.2f;
        w.hud.roundEndTextPulsar.up = false;
        host.Step();
        var sight = new LayoutSight();
        sight.Open.Add(("the hint", TextBounds(w.hud.roundEndTutorialText)));
        sight.TextRoots.Add(w.hud.roundEndTutorialText.gameObject);
        if (phase == GameStageHandler.Phase.Shape) sight.KeepClear.Add(("the pattern view", Visible(w.hud.patternCamDisplay)));
        if (phase == GameStageHandler.Phase.Cure)
        {
            // The piece under the torch, at the largest a blow makes it, as the cure station's camera sees it.
            w.rig.SnapToPosition(CamTransitionController.CamPosition.Cure);
            host.Step();
            sight.KeepClear.Add(("the piece", Scaled(ScreenBounds.OfSphere(w.mainCamera, Stations.BallCurePosition, 0.625f), 1 / Ui.scaleFactor)));
        }
        return sight;
    }

    // A menu opened over a station's hint stands alone: neither the hint nor its glyphs are drawn beside or through it.
    private static LayoutSight HintUnderMenu(Shelved game, GameStageHandler.Phase phase, string hintKey, string menu, Action open)
    {
        Hint(game, phase, hintKey);
        var sight = Page(game, menu, open);
        var hint = game.W.hud.roundEndTutorialText;
        sight.Also.Add(() => DrawnUnder(hint, menu));
        return sight;
    }

    private static IEnumerable<string> DrawnUnder(RichLabel hint, string menu)
    {
        static bool Drawn(GameObject go) => go.activeInHierarchy && go.GetComponent<RectTransform>()!.alphaInHierarchy > 0;
        if (Drawn(hint.gameObject) && !hint.textSpan.IsEmpty) yield return $"the hint '{hint.text}' at {TextBounds(hint)} is drawn with {menu} open";
        foreach (var glyph in hint.gameObject.GetComponentsInChildren<UIGlyph>())
            if (Drawn(glyph.gameObject) && glyph.current.shape != GlyphShape.None) yield return $"the glyph {glyph.gameObject.name} at {GlyphRect(glyph)} is drawn with {menu} open";
    }

    // The controls page: each key's name and pad glyph keeps inside its cell with a margin either side, and
    // the actions' names read at one size.
    private static LayoutSight Controls(Shelved game)
    {
        var sight = Page(game, "ControlsMenu", () => Click(game, "ControlsButton"));
        var scene = game.Host.Scene;
        sight.Also.Add(() => ControlsCells(scene));
        return sight;
    }

    private static IEnumerable<string> ControlsCells(Scene scene)
    {
        var names = new List<RichLabel>();
        foreach (var action in InputBindings.actions)
        {
            names.Add(scene.Find(action + "ControlName")!.GetComponent<RichLabel>()!);
            foreach (var cell in new[] { action + "KeyButton", action + "PadButton" })
            {
                var rt = scene.Find(cell)!.GetComponent<RectTransform>()!;
                var box = rt.canvasRect;
                float margin = 0.05f * box.width;
                var inner = new Rect(box.x + margin, box.y, box.width - 2 * margin, box.height);
                var caption = scene.Find(cell + "Label")!.GetComponent<RichLabel>()!;
                foreach (var run in caption.Layout())
                    if (run.kind != RichRunKind.LineBreak && !Within(Letters(run.rect, caption), inner))
                        yield return $"'{run.text}' of {cell} at {Letters(run.rect, caption)} meets its cell's edge at {box}";
                if (rt.transform.Find(action + "PadGlyph") is { } g && g.gameObject.GetComponent<UIGlyph>() is { } glyph && glyph.current.shape != GlyphShape.None
                    && !Within(GlyphRect(glyph), inner))
                    yield return $"the glyph {g.gameObject.name} at {GlyphRect(glyph)} leaves its cell at {box}";
            }
        }
        foreach (var name in names) name.Layout();
        float smallest = names.Min(n => n.layoutFontSize), largest = names.Max(n => n.layoutFontSize);
        if (largest - smallest > 0.5f)
            yield return $"the actions' names stand at {smallest:0.#} to {largest:0.#} (" + string.Join(", ", names.Select(n => $"'{n.text}' {n.layoutFontSize:0.#}")) + ")";
    }

    // Drops of the material with the longest name, with its card, across the drop line's whole width and down
    // their fall, under the colour hint at the top of its pulse: each card shows in the window, holds its name,
    // and keeps off the hint and the top bar.
    private static LayoutSight DropCards(Shelved game)
    {
        var (host, w) = (game.Host, game.W);
        var sight = Hint(game, GameStageHandler.Phase.Color, "Hint.Color");
        PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);
        w.rig.SnapToPosition(CamTransitionController.CamPosition.Color);
        var camera = w.mainCamera;
        var longest = MaterialTable.Create().MaxBy(m => RichLabel.measurer.Width(GameTexts.MaterialName(m), 50))!;
        var dropper = w.dropper;
        var drops = new List<GameObject>();
        foreach (float x in new[] { -1f, -0.5f, 0, 0.5f, 1 })
            foreach (float y in new[] { 2.2f, 1.9f, 1.6f, 1.3f })
            {
                dropper.Drop();
                var drop = dropper.activeDrops[^1];
                drop.transform.position = new Vector3(dropper.dropLineRadius * x, y, dropper.transform.position.Z);
                drop.GetComponent<DropLabel>()!.Show(longest);
                drops.Add(drop);
            }
        host.Step();
        float k = Ui.scaleFactor;
        foreach (var drop in drops)
        {
            var card = drop.transform.Find("DropCard")!;
            if (!card.gameObject.activeInHierarchy) continue;
            string name = $"the card of the drop at {drop.transform.position.X:0.00}, {drop.transform.position.Y:0.00}";
            var rect = Scaled(ScreenBounds.OfWorldCanvas(camera, card.gameObject.GetComponent<RectTransform>()!), 1 / k);
            sight.Open.Add((name, rect));
            sight.Inside.Add((name, rect, null));
            // Its name as drawn, on the card.
            var label = card.Find("DropMaterialName")!.gameObject.GetComponent<RichLabel>()!;
            float focal = camera.pixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2));
            var at = camera.WorldToScreenPoint(card.position);
            float s = card.lossyScale.X * focal / at.Z;
            foreach (var run in label.Layout())
            {
                if (run.kind == RichRunKind.LineBreak) continue;
                var r = Letters(run.rect, label);
                var drawn = new Rect((at.X + r.x * s) / k, (at.Y + r.y * s) / k, r.width * s / k, r.height * s / k);
                sight.Inside.Add(($"'{run.text}'", drawn, (name, rect)));
            }
        }
        // The hint itself (its own page measures its words) is what the cards keep clear of.
        var hint = sight.Open[0];
        sight.Open.RemoveAt(0);
        sight.KeepClear.Add(hint);
        sight.TextRoots.Remove(w.hud.roundEndTutorialText.gameObject);
        return sight;
    }

    private static void Click(Shelved game, string button) => game.Host.Scene.Find(button)!.GetComponent<UIButton>()!.Click();

    private static Rect Piece(Shelved game, int slot) =>
        ToCanvas(ScreenBounds.OfSphere(game.W.mainCamera, game.Shown(slot).transform.position, 0.5f * game.Shown(slot).transform.lossyScale.X));

    // A button that is not part of the page on top and lies under it, but where it peeks out still takes a
    // click, works beside the page: it must be hidden, or the page must keep clear of it.
    private static void LiveBeneath(string where, Scene scene, GameObject onTop, List<string> faults)
    {
        var page = onTop.GetComponent<RectTransform>()!.canvasRect;
        float k = Ui.scaleFactor;
        foreach (var button in scene.FindAll<UIButton>())
        {
            if (!button.gameObject.activeInHierarchy || !button.enabled || !button.interactable || Within(button.transform, onTop.transform)) continue;
            if (Within(onTop.transform, button.transform)) continue;
            var rect = button.GetComponent<RectTransform>()!.canvasRect;
            if (rect.width <= 0 || !Overlap(rect, page)) continue;
            bool live = false;
            for (int i = 0; i <= 6 && !live; i++)
                for (int j = 0; j <= 6 && !live; j++)
                {
                    var point = new Vector2(rect.x + rect.width * (0.02f + 0.16f * i), rect.y + rect.height * (0.02f + 0.16f * j)) * k;
                    live = Ui.TopmostControlAt(scene, point) == button;
                }
            if (live) faults.Add($"{where}: {button.gameObject.name} at {rect} still shows and takes clicks beside {onTop.name} at {page}");
        }
    }

    private static bool Within(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    // Each text inside the window and its box; no two texts (or a text and a glyph) of different widgets meet.
    private static void TextsFit(string where, IEnumerable<GameObject> roots, List<string> faults)
    {
        var window = new Rect(0, 0, Ui.canvasWidth, Ui.canvasHeight);
        var drawn = new List<(string owner, string name, Rect rect)>();
        foreach (var root in roots.Distinct())
        {
            foreach (var label in Labels(root))
            {
                var holder = Holder(label);
                foreach (var run in label.Layout())
                {
                    if (run.kind == RichRunKind.LineBreak) continue;
                    var r = Letters(Drawn(run.rect, label), label);
                    string name = $"'{run.text}' of {label.gameObject.name}";
                    if (!Within(r, window)) faults.Add($"{where}: {name} at {r} leaves the window");
                    else if (holder is { } h && !Within(r, h.rect)) faults.Add($"{where}: {name} at {r} leaves {h.name} at {h.rect}");
                    drawn.Add((label.gameObject.name, name, r));
                }
            }
            foreach (var glyph in root.GetComponentsInChildren<UIGlyph>())
            {
                if (!glyph.gameObject.activeInHierarchy || glyph.current.shape == GlyphShape.None) continue;
                var r = GlyphRect(glyph);
                if (!Within(r, window)) faults.Add($"{where}: the glyph {glyph.gameObject.name} at {r} leaves the window");
                drawn.Add((glyph.gameObject.name, "the glyph " + glyph.gameObject.name, r));
            }
        }
        for (int i = 0; i < drawn.Count; i++)
            for (int j = i + 1; j < drawn.Count; j++)
                if (drawn[i].owner != drawn[j].owner && Overlap(drawn[i].rect, drawn[j].rect))
                    faults.Add($"{where}: {drawn[i].name} at {drawn[i].rect} runs into {drawn[j].name} at {drawn[j].rect}");
    }

    // The visible labels with text under a widget; the settings menu's pages lie over it and are looked at on their own.
    private static IEnumerable<RichLabel> Labels(GameObject root)
    {
        if (!root.activeInHierarchy) yield break;
        var label = root.GetComponent<RichLabel>();
        if (label != null && label.enabled && !label.textSpan.IsEmpty) yield return label;
        foreach (var child in root.transform.children)
        {
            if (root.name == "SettingsMenu" && child.gameObject.GetComponent<ModalPanel>() != null) continue;
            foreach (var l in Labels(child.gameObject)) yield return l;
        }
    }

    // The nearest picture behind a label: the panel or button it belongs to.
    private static (string name, Rect rect)? Holder(RichLabel label)
    {
        for (var t = label.transform.parent; t != null; t = t.parent)
        {
            var image = t.gameObject.GetComponent<UIImage>();
            if (image != null && image.enabled && image.color.a > 0.5f) return (t.gameObject.name, t.gameObject.GetComponent<RectTransform>()!.canvasRect);
        }
        return null;
    }

    // A glyph as the window draws it: as high as its box, a key cap with a long name wider than high.
    private static Rect GlyphRect(UIGlyph glyph)
    {
        var r = glyph.GetComponent<RectTransform>()!.canvasRect;
        float w = r.height * MathF.Max(1, glyph.current.aspect);
        return new Rect(r.center.X - w / 2, r.y, w, r.height);
    }

    // A run as drawn: a pulse grows the text about its label's pivot.
    private static Rect Drawn(Rect r, RichLabel label)
    {
        var o = label.scaleOrigin;
        float s = label.drawScale;
        return new Rect(o.X + (r.x - o.X) * s, o.Y + (r.y - o.Y) * s, r.width * s, r.height * s);
    }

    // The letters, not the leading between lines.
    private static Rect Letters(Rect r, RichLabel label)
    {
        float leading = MathF.Max(0, (r.height - label.layoutFontSize * label.drawScale) / 2);
        return new Rect(r.x, r.y + leading, r.width, r.height - 2 * leading);
    }

    private static Rect TextBounds(RichLabel label)
    {
        var runs = label.Layout().Where(r => r.kind != RichRunKind.LineBreak).Select(r => Letters(Drawn(r.rect, label), label)).ToList();
        if (runs.Count == 0) return new Rect(0, 0, 0, 0);
        float minX = runs.Min(r => r.x), minY = runs.Min(r => r.y);
        return new Rect(minX, minY, runs.Max(r => r.xMax) - minX, runs.Max(r => r.yMax) - minY);
    }

    private static Rect ToCanvas(Rect screen) => Scaled(screen, 1 / Ui.scaleFactor);

    private static Rect Visible(GameObject go) =>
        go.activeInHierarchy ? go.GetComponent<RectTransform>()!.canvasRect : new Rect(0, 0, 0, 0);

    private static Rect Scaled(Rect r, float k) => new(r.x * k, r.y * k, r.width * k, r.height * k);

    private static bool Within(Rect inner, Rect outer) =>
        inner.x >= outer.x - 1 && inner.y >= outer.y - 1 && inner.xMax <= outer.xMax + 1 && inner.yMax <= outer.yMax + 1;

    private static bool Overlap(Rect a, Rect b) =>
        a.width > 0 && b.width > 0 && a.x < b.xMax - 1 && b.x < a.xMax - 1 && a.y < b.yMax - 1 && b.y < a.yMax - 1;
}

/// <summary>The layout rule over every page, panel and prompt, in every window from small portrait to wide landscape, at every text size.</summary>
[Collection("Scene")]
public sealed class LayoutRuleTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(LayoutRule.Cases), MemberType = typeof(LayoutRule))]
    public void No_page_covers_the_top_bar_what_it_describes_or_a_live_panel_and_every_text_fits(int width, int height, int textSize, InputDevice device)
    {
        var faults = new List<string>();
        int open = 0;
        foreach (var page in LayoutRule.Pages)
        {
            foreach (var fault in LayoutRule.Faults(page, width, height, textSize, device))
            {
                if (!LayoutRule.IsStillOpen(page, fault)) faults.Add(fault);
                else if (open++ < 20) output.WriteLine("still open: " + fault);
            }
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(40)));
    }
}

/// <summary>
/// The layout rule in every language the game speaks and in the pseudo-language, whose texts are 40 % longer
/// than the English ones: every window, every text size, with the mouse's glyphs.
/// </summary>
[Collection("Scene")]
public sealed class LayoutInEveryLanguageTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Cases()
    {
        foreach (var language in Language.All.Select(l => l.code).Where(c => c != "en").Append(Language.PseudoCode))
            foreach (var (w, h) in LayoutRule.Windows)
                foreach (int size in LayoutRule.TextSizes)
                    yield return [language, w, h, size];
    }

    /// <summary>
    /// What the longer languages still break, as (page, a part of the fault, languages): reported, not failed.
    /// The pseudo-language's 40 % longer hints and top bar meet the money's line and one another.
    /// </summary>
    private static readonly (string page, string fault, string[] languages)[] StillOpen =
    [
        // The show-off panel of eight pseudo names, in a portrait window, reaches up over the finished piece.
        ("show-off", "the show-off panel at", [Language.PseudoCode]),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_page_holds_the_layout_rule(string language, int width, int height, int textSize)
    {
        var faults = new List<string>();
        int open = 0;
        foreach (var page in LayoutRule.Pages)
        {
            foreach (var fault in LayoutRule.Faults(page, width, height, textSize, InputDevice.Mouse, language))
            {
                if (!LayoutRule.IsStillOpen(page, fault) && !StillOpen.Any(o => o.languages.Contains(language) && page.Name.StartsWith(o.page, StringComparison.Ordinal) && fault.Contains(o.fault)))
                    faults.Add(fault);
                else if (open++ < 20) output.WriteLine("still open: " + fault);
            }
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(40)));
    }
}
