using System.Numerics;
using Glimmerkiln.Engine;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

/// <summary>
/// Working the HUD in the middle of a round: a press that begins on a button or an open menu is the HUD's,
/// so opening the settings, holding on the menu or clicking Close never blows air into the ball behind it.
/// </summary>
[Collection("Scene")]
public class PressesOnTheHudTests
{
    [Fact]
    public void Presses_on_the_cog_and_the_open_menu_leave_the_ball_alone_and_the_next_press_on_the_bench_blows()
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Blow);
        using var __ = host;
        var stage = w.stage;
        var menu = w.hud.settingsMenu;
        var cog = menu.scene.Find("SettingsButton")!.GetComponent<RectTransform>()!;

        // Held on the cog for half a second, dragged off it onto the bench while still held, then let go.
        host.MovePointer(cog.screenRect.center);
        host.Hold();
        host.Step(30);
        host.MovePointer(new Vector2(TestHost.ScreenWidth / 2f, TestHost.ScreenHeight / 2f));
        host.Step(30);
        host.Release();
        host.Step(2);
        Assert.Equal(0f, stage.blowProgress);

        host.Click(menu.scene.Find("SettingsButton")!.GetComponent<UIButton>()!);
        Assert.True(menu.activeSelf);

        // Held on the menu's own panel, between its title and its first row.
        var panel = menu.GetComponent<RectTransform>()!.screenRect;
        host.MovePointer(new Vector2(panel.center.X, panel.yMax - 8));
        host.Hold();
        host.Step(60);
        host.Release();
        host.Step(2);
        Assert.Equal(0f, stage.blowProgress);
        Assert.True(menu.activeSelf);

        host.Click(menu.scene.Find("SettingsCloseButton")!.GetComponent<UIButton>()!);
        host.Step(2);
        Assert.False(menu.activeSelf);
        Assert.Equal(0f, stage.blowProgress);
        Assert.Equal(Phase.Blow, stage.currentPhase);

        // The bench itself still takes the player's presses.
        host.MovePointer(new Vector2(TestHost.ScreenWidth / 2f, TestHost.ScreenHeight / 2f));
        host.Hold();
        host.Step(30);
        Assert.True(stage.blowProgress > 0, "a press on the bench did not blow");
    }
}
