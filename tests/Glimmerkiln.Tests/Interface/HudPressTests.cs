using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Round;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Interface;

/// <summary>
/// A click on a button, a menu row or an open panel does only that: the round's tools never see the pointer
/// held. A press that begins on the workshop stays the player's, whatever HUD decoration it passes under.
/// </summary>
[Collection("Scene")]
public class HudPressTests
{
    private const float Step = 0.02f;

    // Long enough for a stroke started by a press to dump its sand.
    private const int StrokeFrames = 100;

    [Fact]
    public void Working_the_settings_and_privacy_menus_at_the_shovel_adds_no_sand()
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Shovel);
        using var _ = host;
        var stage = w.stage;
        var ui = w.hud;
        // Beside the menu, which grows downward with each row it has.
        var workshop = new Vector2(TestHost.ScreenWidth * 0.05f, TestHost.ScreenHeight * 0.3f);
        Assert.False(Ui.BlocksPointer(host.Scene, workshop));

        void Slowly(Vector2 at)
        {
            host.MovePointer(at);
            host.Hold();
            host.Step(20, Step);
            host.Release();
            host.Step(StrokeFrames, Step);
            Assert.Equal(0f, stage.sandProgress);
        }

        Slowly(Centre(host.Scene.Find("SettingsButton")!));
        Assert.True(ui.settingsMenu.activeSelf);
        // The menu's back, and the workshop beside the open menu, are the menu's too.
        Slowly(Centre(ui.settingsMenu) + new Vector2(0, ui.settingsMenu.GetComponent<RectTransform>()!.screenRect.height * 0.45f));
        Slowly(workshop);
        Assert.True(ui.settingsMenu.activeSelf);

        host.QuickClick(Centre(host.Scene.Find("PrivacyButton")!));
        host.Step(StrokeFrames, Step);
        Assert.True(ui.privacyMenu!.IsOpen);
        Slowly(Centre(host.Scene.Find("PrivacyBackButton")!));
        Assert.False(ui.privacyMenu.IsOpen);
        Slowly(Centre(host.Scene.Find("SettingsCloseButton")!));
        Assert.False(ui.settingsMenu.activeSelf);
        Assert.Equal(Phase.Shovel, stage.currentPhase);

        // With the menus shut, the same hold on the workshop shovels.
        host.MovePointer(workshop);
        host.Hold();
        host.Step(StrokeFrames, Step);
        Assert.True(stage.sandProgress > 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(30)]
    public void The_click_that_closes_the_welcome_back_mid_blow_blows_no_air(int heldFrames)
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Blow);
        using var _ = host;
        var stage = w.stage;
        var ui = w.hud;
        ui.DisplayWelcomeBack(1500, 600);
        // The shade covers the ball, so the click lands right over it.
        host.MovePointer(RoundPlay.ScreenOf(w, w.ball.transform.position));

        if (heldFrames == 0)
        {
            host.QuickClick(host.Pointer);
        }
        else
        {
            host.Hold();
            host.Step(heldFrames, Step);
            host.Release();
            host.Step(Step);
        }
        host.Step(10, Step);

        Assert.False(ui.welcomeBackInfo.activeSelf);
        Assert.Equal((0f, 0f), (stage.blowProgress, stage.excessAir));

        host.Hold();
        host.Step(10, Step);
        Assert.True(stage.blowProgress > 0);
    }

    [Fact]
    public void Pressing_Next_while_shaping_leaves_the_tongs_where_they_are()
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Shape);
        using var _ = host;
        var next = w.hud.shapeForceNextButton;
        next.gameObject.SetActive(true);
        host.MovePointer(new Vector2(TestHost.ScreenWidth / 2f, 300));
        host.Step(Step);
        var tongs = w.ball.tongs.transform.position;

        // Pressed far from where the pointer was, which a held drag would follow.
        host.MovePointer(Centre(next.gameObject));
        host.Hold();
        host.Step(15, Step);
        Assert.Equal(tongs, w.ball.tongs.transform.position);
        Assert.False(w.ball.holding);
        Assert.Equal(Phase.Shape, w.stage.currentPhase);

        host.Release();
        host.Step(Step);
        Assert.NotEqual(Phase.Shape, w.stage.currentPhase);
    }

    [Fact]
    public void A_drag_of_the_tongs_from_the_workshop_under_the_hint_line_and_over_the_pattern_view_keeps_shaping()
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Shape);
        using var _ = host;
        var hint = w.hud.roundEndTutorialText.GetComponent<RectTransform>()!.screenRect;
        var pattern = w.hud.patternCamDisplay.GetComponent<RectTransform>()!.screenRect;
        Assert.True(w.hud.patternCamDisplay.activeInHierarchy);
        Assert.NotEqual("", w.hud.roundEndTutorialText.text);

        // Just below the hint line's left end, on the open workshop.
        var start = new Vector2(hint.x + 20, hint.y - 10);
        Assert.False(Ui.BlocksPointer(host.Scene, start));
        host.MovePointer(start);
        host.Step(Step);
        host.Hold();

        int underHint = 0, overPattern = 0;
        void Drag(Vector2 step, Func<bool> until)
        {
            for (int i = 0; !until(); i++)
            {
                Assert.True(i < 400, "the drag never got there");
                var before = w.ball.tongs.transform.position;
                host.MovePointer(host.Pointer + step);
                host.Step(Step);
                Assert.True(w.ball.holding, $"the tongs let go at {host.Pointer}");
                Assert.NotEqual(before, w.ball.tongs.transform.position);
                if (hint.Contains(host.Pointer)) underHint++;
                if (pattern.Contains(host.Pointer)) overPattern++;
            }
        }

        Drag(new Vector2(2, 2), () => host.Pointer.Y > hint.center.Y);
        Drag(new Vector2(2, 0), () => host.Pointer.X > pattern.center.X);
        Drag(new Vector2(0, -2), () => host.Pointer.Y < pattern.center.Y);

        Assert.True(underHint > 20, $"{underHint} steps under the hint line");
        Assert.True(overPattern > 20, $"{overPattern} steps over the pattern view");
        Assert.Equal(Phase.Shape, w.stage.currentPhase);
        Assert.Equal(0f, w.stage.timeSinceLastShapeInput);
    }

    private static Vector2 Centre(GameObject widget) => widget.GetComponent<RectTransform>()!.screenRect.center;
}
