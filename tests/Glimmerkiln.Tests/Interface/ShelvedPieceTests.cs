/*
 * Covers the finished pieces on the shelves: their price tags, the panel a click opens, the ring
 * round the piece described and the maps on each ball. Every test builds a Shelved game, which
 * writes a save with the given pieces, starts the game from it and steps it until the shelves
 * stand ready; disposing it removes the save. Tests then tap a ball by its slot and read the HUD,
 * the ring or the ball's own components. UIHandler.BlockingMenuOpen is shared static state that
 * has to follow the panel as it opens and closes.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using static Glimmerkiln.Tests.Interface.Shelved;

namespace Glimmerkiln.Tests.Interface;

[Collection("Scene")]
public class ShelvedPieceTests
{
    [Fact]
    public void A_shelved_piece_wears_its_income_on_its_tag_and_a_click_opens_its_panel()
    {
        // Base value 60 of three materials against the best at 40: multiplier 0.5. Perfect scores: final 90, 9 a second.
        using var game = new Shelved(0, Piece(0, 1f, 1f, 60, RubyRed, Amber, RubyRed), Piece(1, 1.25f, 1f, 10000, DragonFire));
        var (host, ui) = (game.Host, game.W.hud);

        Assert.Equal("<sprite=0>9", game.Shown(0).priceTagText.text);
        // Incomes from a thousand up are shortened with a K, while the 9 beside it stays a plain
        // number.
        Assert.Equal("<sprite=0>1.14K", game.Shown(1).priceTagText.text);
        // Each tag is as wide as its text, so neighbouring tags keep apart.
        var (narrow, wide) = (game.Shown(0).canvasTransform.canvasRect.width, game.Shown(1).canvasTransform.canvasRect.width);
        Assert.True(wide > narrow, $"tags {narrow} and {wide} wide");
        // The preferred width is what the text needs on one line, so the tag must be wider than
        // that to leave a margin.
        Assert.True(narrow > game.Shown(0).priceTagText.preferredWidth, "the text fits its tag");
        Assert.False(ui.storeItemInfo.activeSelf);

        host.Tap(game.Shown(0).gameObject);

        Assert.True(ui.storeItemInfo.activeSelf);
        Assert.True(UIHandler.BlockingMenuOpen);
        // Ruby Red was used twice but is listed once. The percentages are a separate text and must
        // keep the same order: 2 of 3 parts, then 1 of 3.
        Assert.Equal("Ruby Red\nAmber", ui.storeItemMaterialNameText.text);
        Assert.Equal("66.7%\n33.3%", ui.storeItemMaterialPercentText.text);
        Assert.Equal("Shape Quality: 100%\nInflate Quality: 100%", ui.storeItemQualityText.text);
        Assert.Equal("<sprite=0>9/sec", ui.storeItemValueText.text);
        // The two perfect qualities give 0.2 each and the materials 0.6 times their multiplier of
        // 0.5, so the stars are filled to 0.7.
        Assert.Equal(0.2f + 0.2f + 0.6f * 0.5f, ui.storeItemStarsFill.fillAmount, 1e-6f);
    }

    // A ring marks the piece the open panel describes: round that piece and no other, in portrait and landscape,
    // gone with the panel.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_piece_an_open_panel_describes_is_ringed(int width, int height)
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 60, RubyRed), Piece(1, 1.25f, 1f, 20, Amber), Piece(5, 0.8f, 1f, 20, Amber));
        var (host, ui) = (game.Host, game.W.hud);
        Screen.width = width;
        Screen.height = height;
        // The new window size takes effect in a step; positions read before it would belong to the
        // old layout.
        host.Step();
        var marker = ui.storeItemMarker!;
        Assert.False(marker.gameObject.activeInHierarchy);
        foreach (int slot in new[] { 0, 1, 5 })
        {
            host.Tap(game.Shown(slot).gameObject);
            Assert.True(marker.gameObject.activeInHierarchy, $"slot {slot}: no ring");
            var ring = marker.screenRect;
            foreach (int other in new[] { 0, 1, 5 })
            {
                // The bounds of a tiny sphere at the piece's position serve as a way to project
                // its centre onto the screen.
                var centre = Glimmerkiln.Tests.View.ScreenBounds.OfSphere(game.W.mainCamera, game.Shown(other).transform.position, 0.01f).center;
                // One comparison checks both sides: the ring holds the centre of its own piece and
                // misses those of the other two.
                Assert.True(ring.Contains(centre) == (other == slot), $"slot {slot}: the ring at {ring} and the piece in slot {other} at {centre}");
            }
            // Closing the panel here makes each round start with no panel, so the next tap is a
            // first opening and not a switch between pieces.
            host.Click(host.Scene.Find("StoreItemCloseButton")!.GetComponent<UIButton>()!);
            Assert.False(marker.gameObject.activeInHierarchy, $"slot {slot}: the ring outlives its panel");
        }
    }

    [Fact]
    public void A_click_on_a_piece_does_nothing_while_the_settings_menu_is_open()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 60, RubyRed), Piece(1, 1f, 1f, 20, Amber));
        var (host, ui) = (game.Host, game.W.hud);

        ui.OpenSettingsMenu();
        host.Tap(game.Shown(0).gameObject);
        Assert.False(ui.storeItemInfo.activeSelf);
        Assert.False(UIHandler.BlockingMenuOpen);
        ui.CloseSettingsMenu();

        // The same tap works once the menu is shut, so it was the menu that held it back and not a
        // missed click.
        host.Tap(game.Shown(0).gameObject);
        Assert.Equal("<sprite=0>9/sec", ui.storeItemValueText.text);
        host.Click(ui.storeItemInfo.scene.Find("StoreItemCloseButton")!.GetComponent<UIButton>()!);
        Assert.False(ui.storeItemInfo.activeSelf);
        Assert.False(UIHandler.BlockingMenuOpen);
    }

    // With a piece's panel open, a click on another piece in sight shows that piece in the panel, rings it, and
    // closing the panel leaves the focus on it; a click on the piece already shown changes nothing.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_click_on_another_piece_while_a_panel_is_open_shows_that_piece(int width, int height)
    {
        // Fills slots 0 to 7. The first piece is worth 60 and the others 20, so the income in the
        // panel tells which kind is shown.
        using var game = new Shelved(0, [Piece(0, 1f, 1f, 60, RubyRed), .. Enumerable.Range(1, 7).Select(slot => Piece(slot, 1f, 1f, 20, Amber))]);
        var (host, ui) = (game.Host, game.W.hud);
        Screen.width = width;
        Screen.height = height;
        host.Step();

        host.Tap(game.Shown(0).gameObject);
        Assert.Equal("<sprite=0>9/sec", ui.storeItemValueText.text);
        // A second tap on the same piece must neither close the panel nor change what it says.
        host.Tap(game.Shown(0).gameObject);
        Assert.Equal("<sprite=0>9/sec", ui.storeItemValueText.text);
        // Another piece that lies clear of the panel, where a player can click it.
        var panelRect = ui.storeItemInfo.GetComponent<RectTransform>()!.screenRect;
        // Which pieces the panel covers depends on the window's shape, so the slot is searched
        // for; First throws if none lies clear.
        int other = Enumerable.Range(1, 7).First(slot => !panelRect.Contains(TestHost.ScreenPointOf(game.Shown(slot).gameObject)));

        host.Tap(game.Shown(other).gameObject);
        Assert.True(ui.storeItemInfo.activeSelf);
        Assert.True(UIHandler.BlockingMenuOpen);
        Assert.Equal("Amber", ui.storeItemMaterialNameText.text);
        // A base value of 20 earns a third of what 60 does: 3 a second against 9.
        Assert.Equal("<sprite=0>3/sec", ui.storeItemValueText.text);
        var centre = Glimmerkiln.Tests.View.ScreenBounds.OfSphere(game.W.mainCamera, game.Shown(other).transform.position, 0.01f).center;
        Assert.True(ui.storeItemMarker!.screenRect.Contains(centre), "the ring moves to the piece shown");

        // Closed from the keys, the panel leaves the focus on the piece it showed last.
        host.TapKey(Key.Tab);
        Assert.Equal("StoreItemCloseButton", host.Scene.focus.current?.name);
        host.TapKey(Key.Enter);
        Assert.False(UIHandler.BlockingMenuOpen);
        // The focus is read after a further step, which gives it time to move from the vanished
        // button to the piece.
        host.Step();
        // It must be the piece shown last and not slot 0, from which the panel was first opened.
        Assert.Same(game.Shown(other), host.Scene.focus.current?.target.GetComponent<StoreGlassBall>());
    }

    /// <summary>
    /// The tag's scale is 0.005 divided by the blow size, and its shift is half of what the size
    /// differs from 1: for 1.25 that is 0.004 and 0.125, for 0.75 the shift is -0.125.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 0.004f, 0.125f)]
    [InlineData(0.75f, 0.005f / 0.75f, -0.125f)]
    [InlineData(1f, 0.005f, 0f)]
    public void The_price_tag_keeps_one_size_under_every_ball_and_shifts_with_the_blow_size(float blowSize, float scale, float shift)
    {
        using var game = new Shelved(0, Piece(0, blowSize, 1f, 60, Amber));
        var tag = game.Shown(0).canvasTransform.transform;

        Assert.Equal(scale, tag.localScale.X, 1e-7f);
        // The scale must be equal on the three axes, or the text would be stretched.
        Assert.Equal(new Vector3(tag.localScale.X), tag.localScale);
        Assert.Equal(ShelvesBuilder.PriceTagHeight + shift, tag.localPosition.Z, 1e-6f);
        Assert.Equal((0f, 0f), (tag.localPosition.X, tag.localPosition.Y));
        // The ball's own scale cancels the division: 0.004 times 1.25 is 0.005 again, the same as
        // under a ball of size 1.
        Assert.Equal(0.005f, tag.lossyScale.X, 1e-6f);
    }

    [Fact]
    public void A_piece_worth_nothing_shows_the_coin_and_0()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 0, Amber));
        // Zero is written out; the tag is neither left blank nor hidden.
        Assert.Equal("<sprite=0>0", game.Shown(0).priceTagText.text);
    }

    [Fact]
    public void Each_shelved_ball_shows_its_own_maps_on_its_own_material()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 60, Amber), Piece(1, 1f, 1f, 60, Amber));
        var (first, second) = (game.Shown(0), game.Shown(1));

        // With one shared material, setting the second ball's texture would repaint the first.
        Assert.NotSame(first.mr!.material, second.mr!.material);
        // The very texture of the sculpture is expected here, not an equal copy.
        Assert.Same(game.W.shelves.sculptures.Single(s => s.slot == 0).colorMap, first.mr.material.GetTexture("_MainTexture"));
        Assert.Same(game.W.shelves.sculptures.Single(s => s.slot == 1).colorMap, second.mr.material.GetTexture("_MainTexture"));
        // Shelved.Piece colours the map by slot, with red at 0 for slot 0 and 40 for slot 1, so a
        // mix-up shows in a single pixel.
        Assert.NotEqual(first.mr.material.GetTexture("_MainTexture")!.GetPixel(0, 0), second.mr.material.GetTexture("_MainTexture")!.GetPixel(0, 0));
        Assert.Same(first.mr, first.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void The_price_tag_is_a_world_canvas_that_never_catches_the_pointer()
    {
        using var game = new Shelved(0, Piece(0, 1f, 1f, 60, Amber));
        var canvas = game.Shown(0).canvasTransform.GetComponent<Canvas>()!;

        Assert.True(canvas.worldSpace);
        // The tag is missing from the order in which the scene's UI is drawn; the test takes this
        // as proof that the pointer cannot find it.
        Assert.DoesNotContain(game.Shown(0).canvasTransform, Ui.DrawOrder(game.Host.Scene));
        // Laid out about its own origin in its own units, whatever the window.
        var rect = game.Shown(0).canvasTransform.canvasRect;
        // Centred on zero, the tag can be placed by its transform alone, with no window size
        // entering into it.
        Assert.Equal(new Vector2(0, 0), rect.center);
    }

    [Fact]
    public void The_first_glass_shop_holds_the_shelf_system_and_a_second_removes_itself()
    {
        // No pieces are needed, as the shop and its shelves exist even with an empty save.
        using var game = new Shelved(0);
        var first = GlassShop.instance!;
        Assert.Same(game.W.shelves, first.shelfSystem);

        var second = new GameObject(game.Host.Scene, "AnotherShop");
        second.AddComponent<GlassShop>();
        // The step gives the second shop the chance to notice the first and destroy itself.
        game.Host.Step();

        Assert.Same(first, GlassShop.instance);
        // The whole object has to go, not just the component added to it.
        Assert.True(second.isDestroyed);
    }
}
