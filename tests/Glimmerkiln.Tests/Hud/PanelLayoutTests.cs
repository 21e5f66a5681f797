using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Interface;
using Glimmerkiln.Tests.View;
using Glimmerkiln.Workshop;
using static Glimmerkiln.Tests.Interface.Shelved;
using Rect = Glimmerkiln.Engine.Rect;

namespace Glimmerkiln.Tests.Hud;

/// <summary>
/// Every panel, in the windows a player uses, hides nothing it must leave in sight, and every text it holds
/// stands inside it, measured as the labels lay it out: the privacy menu leaves Start clear, the settings menu
/// the pattern view, a shelved piece's panel the piece and its tag, a long list of colours the Close button.
/// </summary>
[Collection("Scene")]
public sealed class PanelLayoutTests
{
    // The window and the player's text size.
    public static readonly TheoryData<int, int, float> Windows = new()
    {
        { 360, 640, 1 }, { 540, 960, 1 }, { 1280, 720, 1 }, { 1920, 1080, 1 },
        { 360, 640, 1.5f }, { 540, 960, 1.5f }, { 1280, 720, 1.5f }, { 1920, 1080, 1.5f },
    };

    // Long names first: the list that needs the most room.
    private static readonly ColorMaterial[] EightMaterials = MaterialTable.Create().OrderByDescending(m => m.name.Length).Take(8).ToArray();

    // How far in from its panel's edge a text must keep: a menu's small print may stand near its foot, a
    // piece's panel keeps a wide margin all round.
    private const float TextMargin = 0;
    private const float PiecePanelMargin = 40;

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_privacy_menus_pages_leave_the_cog_and_a_live_Start_clear_and_hold_their_texts(int width, int height, float textSize)
    {
        using var game = At(width, height, textSize);
        var (host, w) = (game.Host, game.W);
        w.hud.startBlowButton.gameObject.SetActive(true);
        w.hud.OpenSettingsMenu();
        host.Click(Button(host, "PrivacyButton"));
        Assert.True(w.consent.IsOpen);

        var pages = new (string page, Action? reach)[]
        {
            ("PrivacyStartPage", null),
            ("PrivacyDetailsPage", () => host.Click(Button(host, "PrivacyDetailsButton"))),
            ("PrivacyStartPage", () => host.Click(Button(host, "PrivacyDetailsBackButton"))),
            ("PrivacyWarningPage", () => host.Click(Button(host, "OptOutButton"))),
            // Opted out: the start page again, with its longer status line and Opt back in.
            ("PrivacyStartPage", () => host.Click(Button(host, "ConfirmOptOutButton"))),
        };
        foreach (var (name, reach) in pages)
        {
            reach?.Invoke();
            var page = host.Scene.Find(name)!;
            Assert.True(page.activeInHierarchy, $"{name} is not showing");
            var rect = CanvasRect(page);
            KeepsClear($"{width} x {height} at {textSize:P0}: {name}", rect, ("the cog", CanvasRect(host.Scene.Find("SettingsButton")!)));
            // Where the page has no room above Start, Start beneath it is out of play.
            if (w.hud.startBlowButton.interactable)
                KeepsClear($"{width} x {height} at {textSize:P0}: {name}", rect, ("Start", CanvasRect(w.hud.startBlowButton.gameObject)));
            Inside($"{width} x {height} at {textSize:P0}: {name}", rect, PanelPlacement.Canvas);
            TextsInside($"{width} x {height} at {textSize:P0}", page);
        }
    }

    // At the largest text size a portrait window has no room beside or below the pattern view for the menu.
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 1.5f)]
    public void The_settings_menu_opened_at_the_shape_station_leaves_the_pattern_view_clear(int width, int height, float textSize = 1)
    {
        using var game = At(width, height, textSize);
        var (host, w) = (game.Host, game.W);
        Sound.noDevice = true;
        w.hud.ShowPatternCamDisplay();
        w.hud.OpenSettingsMenu();
        host.Step();

        var menu = w.hud.settingsMenu;
        var rect = CanvasRect(menu);
        KeepsClear($"{width} x {height} at {textSize:P0}: the settings menu", rect, ("the pattern view", CanvasRect(w.hud.patternCamDisplay)), ("the cog", CanvasRect(host.Scene.Find("SettingsButton")!)));
        Inside($"{width} x {height} at {textSize:P0}: the settings menu", rect, PanelPlacement.Canvas);
        TextsInside($"{width} x {height} at {textSize:P0}", menu);
        Assert.Equal("Sound: no device", w.hud.soundToggleButtonText.text);

        // The pattern view going away while the menu is open lets the menu back to its own place.
        w.hud.HidePatternCamDisplay();
        host.Step();
        Inside($"{width} x {height} at {textSize:P0}: the settings menu", CanvasRect(menu), PanelPlacement.Canvas);
        TextsInside($"{width} x {height} at {textSize:P0}", menu);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_shelved_pieces_panel_holds_its_eight_colours_clear_of_Close(int width, int height, float textSize)
    {
        EachShelvedPiece(width, height, textSize, (where, game, shown) => { });
    }

    // At the largest text size a portrait window has no room above or below some pieces for the panel of eight
    // colours; at the game's own size every piece stays in sight.
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 1.5f)]
    public void A_shelved_pieces_panel_leaves_the_piece_and_its_tag_in_sight(int width, int height, float textSize = 1)
    {
        EachShelvedPiece(width, height, textSize, (where, game, shown) =>
        {
            var camera = game.W.mainCamera;
            float k = Ui.scaleFactor;
            var ball = ScreenBounds.OfSphere(camera, shown.transform.position, 0.625f);
            var tag = ScreenBounds.OfWorldCanvas(camera, shown.canvasTransform);
            KeepsClear(where, CanvasRect(game.W.hud.storeItemInfo), ("the piece", Scaled(ball, 1 / k)), ("its price tag", Scaled(tag, 1 / k)));
        });
    }

    // Full shelves of the largest pieces of eight colours each, opened one by one in the store view: the panel
    // stands inside the canvas, holds its texts, and its colour list keeps clear of Close.
    private static void EachShelvedPiece(int width, int height, float textSize, Action<string, Shelved, StoreGlassBall> check)
    {
        var pieces = Enumerable.Range(0, 8).Select(slot => Piece(slot, 1.25f, 1f, 1e7, EightMaterials)).ToArray();
        using var game = new Shelved(0, pieces);
        var (host, w) = (game.Host, game.W);
        UseTextSize(textSize);
        Screen.width = width;
        Screen.height = height;
        host.Step();
        w.rig.SnapToPosition(CamTransitionController.CamPosition.Store);
        host.Step();
        var panel = w.hud.storeItemInfo;
        var close = host.Scene.Find("StoreItemCloseButton")!;

        for (int slot = 0; slot < 8; slot++)
        {
            var shown = game.Shown(slot);
            host.Tap(shown.gameObject);
            Assert.True(panel.activeSelf, $"slot {slot}: no panel");
            string where = $"{width} x {height} at {textSize:P0}, slot {slot}";
            Inside(where, CanvasRect(panel), PanelPlacement.Canvas);
            TextsInside(where, panel, PiecePanelMargin);
            Assert.Equal(8, w.hud.storeItemMaterialNameText.text.Split('\n').Length);
            foreach (var list in new[] { w.hud.storeItemMaterialNameText, w.hud.storeItemMaterialPercentText })
                KeepsClear(where, TextBounds(list), ("Close", CanvasRect(close)));
            check(where, game, shown);
            host.Click(close.GetComponent<UIButton>()!);
            Assert.False(panel.activeSelf);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_show_off_panel_holds_its_texts_within_its_margin_and_leaves_Next_clear(int width, int height, float textSize)
    {
        using var game = At(width, height, textSize);
        var w = game.W;
        w.hud.DisplayFinishedItemUI(Piece(0, 1f, 1f, 100, EightMaterials));
        game.Host.Step();

        var panel = w.hud.finishedItemInfo;
        var rect = CanvasRect(panel);
        KeepsClear($"{width} x {height} at {textSize:P0}: the show-off panel", rect, ("Next", CanvasRect(w.hud.finishedItemNextButton)));
        Inside($"{width} x {height} at {textSize:P0}: the show-off panel", rect, PanelPlacement.Canvas);
        Inside($"{width} x {height} at {textSize:P0}: Next", CanvasRect(w.hud.finishedItemNextButton), PanelPlacement.Canvas);
        TextsInside($"{width} x {height} at {textSize:P0}", panel, PiecePanelMargin);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_welcome_back_holds_its_texts(int width, int height, float textSize)
    {
        using var game = At(width, height, textSize);
        game.W.hud.DisplayWelcomeBack(1.5e12, 30 * 86400 + 7200);
        game.Host.Step();
        TextsInside($"{width} x {height} at {textSize:P0}", game.Host.Scene.Find("WelcomeBackPanel")!);
    }

    // The labels that stand straight on the 3D view, on no panel of their own, carry the outline that keeps
    // them readable over a bright window.
    [Fact]
    public void Every_HUD_text_on_the_open_view_is_outlined()
    {
        using var game = At(540, 960);
        var bare = new List<string>();
        foreach (var label in game.Host.Scene.FindAll<RichLabel>())
            if (!InTheWorld(label) && !OnAPanel(label) && !label.shadowed) bare.Add(label.gameObject.name);
        Assert.Empty(bare);
    }

    private static Shelved At(int width, int height, float textSize = 1)
    {
        var game = new Shelved(0);
        UseTextSize(textSize);
        Screen.width = width;
        Screen.height = height;
        game.Host.Step();
        return game;
    }

    // As the options page sets it: kept in the preferences and applied at once.
    private static void UseTextSize(float textSize)
    {
        Preferences.SetInt(PlayerOptions.TextSizeKey, (int)MathF.Round(textSize * 100));
        PlayerOptions.Apply();
    }

    private static bool InTheWorld(RichLabel label)
    {
        for (var t = label.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } canvas) return canvas.worldSpace;
        return false;
    }

    // A label on an image that hides what is behind it: a panel, a button, a page.
    private static bool OnAPanel(RichLabel label)
    {
        for (var t = label.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<UIImage>() is { } image && image.color.a >= 0.8f && image.sprite != null) return true;
        return false;
    }

    private static UIButton Button(TestHost host, string name) => host.Scene.Find(name)!.GetComponent<UIButton>()!;

    private static Rect CanvasRect(GameObject go) => go.GetComponent<RectTransform>()!.canvasRect;

    private static Rect Scaled(Rect r, float k) => new(r.x * k, r.y * k, r.width * k, r.height * k);

    // Where a label's text stands, as wide as its words.
    private static Rect TextBounds(RichLabel label)
    {
        var runs = label.Layout().Where(r => r.kind != RichRunKind.LineBreak).ToList();
        float minX = runs.Min(r => r.rect.x), minY = runs.Min(r => r.rect.y);
        return new Rect(minX, minY, runs.Max(r => r.rect.xMax) - minX, runs.Max(r => r.rect.yMax) - minY);
    }

    // Each text under the panel that shows stands inside the nearest panel or button it lies on, its margin in.
    private static void TextsInside(string where, GameObject panel, float panelMargin = TextMargin)
    {
        var root = panel.GetComponent<RectTransform>()!;
        foreach (var label in panel.GetComponentsInChildren<RichLabel>())
        {
            if (!label.gameObject.activeInHierarchy || label.textSpan.IsEmpty) continue;
            var holder = Holder(label, root);
            float margin = holder == root ? panelMargin : 0;
            var box = holder.canvasRect;
            var inner = new Rect(box.x + margin, box.y + margin, box.width - 2 * margin, box.height - 2 * margin);
            foreach (var run in label.Layout())
            {
                if (run.kind == RichRunKind.LineBreak) continue;
                // The letters, not the leading between lines.
                float leading = MathF.Max(0, (run.rect.height - label.layoutFontSize) / 2);
                var r = new Rect(run.rect.x, run.rect.y + leading, run.rect.width, run.rect.height - 2 * leading);
                Assert.True(r.x >= inner.x - 0.5f && r.xMax <= inner.xMax + 0.5f && r.y >= inner.y - 0.5f && r.yMax <= inner.yMax + 0.5f,
                    $"{where}: '{run.text}' of {label.gameObject.name} at {r} is not inside {holder.gameObject.name} at {inner}");
            }
        }
    }

    // The button a caption is on, else the panel (or page) it belongs to.
    private static RectTransform Holder(RichLabel label, RectTransform root)
    {
        for (var t = label.transform.parent; t != null && t != root.transform; t = t.parent)
        {
            if (t.gameObject.GetComponent<UIButton>() != null && t.gameObject.GetComponent<UIImage>() != null) return t.gameObject.GetComponent<RectTransform>()!;
            if (t.gameObject.GetComponent<MenuPage>() != null) return t.gameObject.GetComponent<RectTransform>()!;
        }
        return root;
    }

    private static void KeepsClear(string where, Rect panel, params (string name, Rect rect)[] clear)
    {
        foreach (var (name, rect) in clear)
            Assert.False(panel.x < rect.xMax && rect.x < panel.xMax && panel.y < rect.yMax && rect.y < panel.yMax, $"{where} at {panel} covers {name} at {rect}");
    }

    private static void Inside(string where, Rect r, Rect bounds) =>
        Assert.True(r.x >= bounds.x - 0.5f && r.xMax <= bounds.xMax + 0.5f && r.y >= bounds.y - 0.5f && r.yMax <= bounds.yMax + 0.5f, $"{where} at {r} is not inside {bounds}");
}
