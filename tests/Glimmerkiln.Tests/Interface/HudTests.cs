/*
 * Checks what the HUD writes and where it lays things out by calling its methods directly on a
 * freshly started game and reading the labels and rectangles back, mostly without stepping a
 * frame. The tests that compare formatted figures take an English culture before starting the
 * game, because decimal marks and grouping would otherwise depend on the machine. The
 * blocking-menu flag and the banner offset are read from the UIHandler type, not from one HUD, so
 * the tests that set them also bring them back.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using static Glimmerkiln.Tests.Interface.Shelved;

namespace Glimmerkiln.Tests.Interface;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static HUD state read here
/// depends on.
/// </summary>
[Collection("Scene")]
public class HudTests
{
    /// <summary>
    /// Below a thousand the amount is rounded to a whole number and gets no suffix, so 999.6 reads
    /// 1000 and not 1.00K. From there on it is divided first: 1234567 / 1,000,000 = 1.234567, cut
    /// to 1.23M.
    /// </summary>
    [Theory]
    [InlineData(1234567, "<sprite=0>1.23M")]
    [InlineData(0, "<sprite=0>0")]
    [InlineData(1500, "<sprite=0>1.50K")]
    [InlineData(999.6, "<sprite=0>1000")]
    public void The_money_label_shows_the_short_form_with_two_places_and_the_coin(double money, string text)
    {
        // Declared before the host so that it is disposed after it: using declarations end in
        // reverse order.
        using var _ = new EnglishCulture();
        var (host, w) = Games.Start();
        using var __ = host;
        w.hud.UpdateMoneyText(money);
        Assert.Equal(text, w.hud.moneyText.text);
    }

    [Fact]
    public void Income_and_level_read_as_the_HUD_writes_them()
    {
        using var _ = new EnglishCulture();
        var (host, w) = Games.Start();
        using var __ = host;
        // The income line has one decimal place, where the money label would write the same 1500
        // as 1.50K.
        w.hud.UpdateMoneyPerSecText(1500);
        w.hud.UpdateLevelText(1234);
        Assert.Equal("1.5K/sec", w.hud.moneyPerSecText.text);
        Assert.Equal("Lvl 1,234", w.hud.levelText.text);
    }

    [Fact]
    public void Money_that_grows_inside_what_the_label_shows_keeps_the_same_text_object()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        w.hud.UpdateMoneyText(1234567);
        string before = w.hud.moneyText.text;
        // Both amounts read 1.23M, so the label must keep its string. Assert.Same compares
        // references: an equal but newly built string would fail.
        w.hud.UpdateMoneyText(1234999);
        Assert.Same(before, w.hud.moneyText.text);
        // 1.24M differs in the last place shown, so here a new text is due.
        w.hud.UpdateMoneyText(1240000);
        Assert.NotEqual(before, w.hud.moneyText.text);
    }

    [Fact]
    public void A_piece_without_materials_rates_on_its_scores_alone_with_empty_material_lines()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var piece = Piece(0, 0.9f, 0.8f, 30);

        Assert.Equal(0f, w.hud.GetStarValueMultiplier(piece));
        w.hud.DisplayStoreItemUI(piece);
        // With the material share at 0, only the two scores fill the stars, each weighted 0.2;
        // perfect scores alone would thus fill no more than 0.4.
        Assert.Equal(0.2f * piece.GetBlowScore() + 0.2f * piece.GetShapeScore(), w.hud.storeItemStarsFill.fillAmount, 1e-6f);
        Assert.Equal("", w.hud.storeItemMaterialNameText.text);
        Assert.Equal("", w.hud.storeItemMaterialPercentText.text);
        w.hud.DisplayFinishedItemUI(piece);
        Assert.Equal("", w.hud.finishedItemMaterialPercentText.text);
    }

    [Fact]
    public void Three_materials_give_two_line_breaks_in_each_column_and_none_at_the_end()
    {
        using var _ = new EnglishCulture();
        var (host, w) = Games.Start();
        using var __ = host;
        var piece = Piece(0, 1f, 1f, 60, RubyRed, Amber, DragonFire);

        w.hud.DisplayStoreItemUI(piece);
        // Names and percentages are two separate labels read side by side, so both need the same
        // number of line breaks or the rows no longer match.
        Assert.Equal("Ruby Red\nAmber\nDragon Fire", w.hud.storeItemMaterialNameText.text);
        Assert.Equal("33.3%\n33.3%\n33.3%", w.hud.storeItemMaterialPercentText.text);
        w.hud.DisplayFinishedItemUI(piece);
        // The finished panel puts name and share into a single label instead, one material to a
        // line.
        Assert.Equal("Ruby Red: 33.3%\nAmber: 33.3%\nDragon Fire: 33.3%", w.hud.finishedItemMaterialPercentText.text);
        Assert.Equal("<sprite=0>9/sec", w.hud.finishedItemValueText.text);
    }

    [Fact]
    public void Opening_the_shelved_piece_panel_twice_keeps_it_blocking_and_one_hide_clears_it()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var piece = Piece(0, 1f, 1f, 60, Amber);

        w.hud.DisplayStoreItemUI(piece);
        // The second opening must not count as a second menu: were openings counted, the one hide
        // below would leave the game blocked.
        w.hud.DisplayStoreItemUI(piece);
        Assert.True(UIHandler.BlockingMenuOpen);
        w.hud.HideStoreItemUI();
        Assert.False(UIHandler.BlockingMenuOpen);
        Assert.False(w.hud.storeItemInfo.activeSelf);
    }

    [Fact]
    public void Two_banner_raises_of_100_lift_the_bottom_area_and_its_buttons_by_200_pixels_and_glued_panels_follow()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var ui = w.hud;
        ui.startBlowButton.gameObject.SetActive(true);
        float buttonBefore = ui.startBlowButton.GetComponent<RectTransform>()!.screenRect.y;
        var banner = new GameObject(host.Scene, "BannerSpace");
        banner.transform.SetParent(ui.transform, false);
        var bannerRect = banner.AddComponent<RectTransform>();
        bannerRect.Stretch();
        // Glued top to bottom, the panel ends where the safe area begins, so its upper edge should
        // follow the raise to 200.
        var glue = banner.AddComponent<StretchPanel>();
        glue.glueTo = ui.adSafeArea;
        glue.glueMode = StretchPanel.GlueMode.TopToBottom;

        // The argument is a change, not a target: two calls of 100 add up to 200.
        ui.AdjustBottomAreaForBanner(100);
        ui.AdjustBottomAreaForBanner(100);

        Assert.Equal(200, UIHandler.CurrentPixelOffsetForBanner);
        Assert.Equal(200f / TestHost.ScreenHeight, ui.adSafeArea.anchorMin.Y, 1e-6f);
        // The raise is carried by the anchor, as a share of the screen height, and the pixel
        // offset stays zero.
        Assert.Equal(Vector2.Zero, ui.adSafeArea.offsetMin);
        Assert.Equal(200f, ui.adSafeArea.screenRect.y, 1e-3f);
        Assert.Equal(buttonBefore + 200, ui.startBlowButton.GetComponent<RectTransform>()!.screenRect.y, 1e-3f);
        Assert.Equal(200f, bannerRect.screenRect.yMax, 1e-3f);

        // A negative change lowers the area again. It also returns the static offset to 0.
        ui.AdjustBottomAreaForBanner(-200);
        Assert.Equal(0, UIHandler.CurrentPixelOffsetForBanner);
        Assert.Equal(buttonBefore, ui.startBlowButton.GetComponent<RectTransform>()!.screenRect.y, 1e-3f);
    }

    /// <summary>
    /// The side is the shorter edge less the padding on both sides: 300 - 2 * 8 = 284, and 300 - 2
    /// * 20 = 260.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 8, 284)]
    [InlineData(300, 300, 8, 284)]
    [InlineData(300, 500, 20, 260)]
    public void The_pattern_image_becomes_the_largest_square_inside_its_frame_less_the_padding(float width, float height, int padding, float side)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var ui = w.hud;
        ui.patternCamDisplay.GetComponent<RectTransform>()!.sizeDelta = new Vector2(width, height);
        // Frame size and padding have to be set before the display is shown, because the result is
        // read without a frame in between.
        ui.patternCamRenderTexture.padding = padding;

        ui.ShowPatternCamDisplay();

        var rect = ui.patternCamRenderTexture.GetComponent<RectTransform>()!.canvasRect;
        Assert.Equal((side, side), (rect.width, rect.height));
        Assert.True(ui.patternCamDisplay.activeSelf);
    }
}
