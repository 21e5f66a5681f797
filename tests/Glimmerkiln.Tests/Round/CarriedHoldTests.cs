using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

[Collection("Scene")]
public class CarriedHoldTests
{
    // The drag that caught the last drop is still held (or toggled on) when the blowpipe comes up: it must not
    // blow the ball before the player has seen the circle, and a fresh press must.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hold_carried_into_the_blow_station_blows_nothing_until_it_is_let_go_and_pressed_again(bool toggle)
    {
        var (host, w, player) = RoundPlay.StartAt(Phase.Color);
        using var _ = host;
        var stage = w.stage;
        RoundPlay.Autoplay(host, player, () => stage.currentPhase == Phase.ColorToBlow, 120, "the last drop");
        PointerOptions.holdToToggle = toggle;
        if (toggle)
        {
            host.Release();
            host.Step();
            host.Hold();
            host.Step();
            host.Release();
        }
        else host.Hold();

        host.StepUntil(() => stage.currentPhase == Phase.Blow, 5, "the blow station");
        Assert.True(Input.holdIsCarried);
        host.Step(60);
        Assert.Equal((Phase.Blow, 0f), (stage.currentPhase, stage.blowProgress));

        // Let go: a release, or with the toggle the press that ends the hold; neither blows.
        if (toggle)
        {
            host.Hold();
            host.Step(5);
        }
        host.Release();
        host.Step(5);
        Assert.Equal(0f, stage.blowProgress);
        Assert.False(Input.holdLatched);

        host.Hold();
        host.Step(30);
        if (toggle) host.Release();
        host.Step(30);
        Assert.False(Input.holdIsCarried);
        Assert.True(stage.blowProgress > 0.3f, $"a fresh press blew only {stage.blowProgress}");
    }

    // A later round in a tall window, at a steady frame or the longest one the window lets the game take: the drag that caught the last drop is held on
    // through the move to the blowpipe, or let go and pressed again during the move, before the station's work
    // begins. Neither blows; only a press at the station does.
    [Theory]
    [InlineData(1 / 60f, -1)]
    [InlineData(0.1f, -1)]
    [InlineData(1 / 60f, 10)]
    [InlineData(0.1f, 1)]
    public void A_drag_held_through_the_last_drop_of_a_later_round_blows_nothing(float dt, int regripAt)
    {
        var (host, w) = Games.Start(seed: 3);
        using var _ = host;
        Screen.width = 1080;
        Screen.height = 1920;
        var player = new Autoplayer(w);
        var stage = w.stage;
        RoundPlay.Autoplay(host, player, () => stage.currentPhase == Phase.Store, 400, "the first piece on its shelf", dt);
        RoundPlay.Autoplay(host, player, () => stage.currentPhase == Phase.Color, 60, "the second round's drops", dt);
        RoundPlay.Autoplay(host, player, () => stage.currentPhase == Phase.ColorToBlow, 200, "the last drop", dt);
        host.Hold();
        for (int frame = 0; stage.currentPhase != Phase.Blow; frame++)
        {
            Assert.True(frame < 60, "the move to the blowpipe never ended");
            if (frame == regripAt) host.Release();
            if (frame == regripAt + 1) host.Hold();
            host.Step(dt);
        }
        Assert.True(Input.holdIsCarried);
        host.Step((int)(3 / dt), dt);
        Assert.Equal((Phase.Blow, 0f, 0.5f), (stage.currentPhase, stage.blowProgress, w.ball.transform.localScale.X));

        host.Release();
        host.Step(dt);
        host.Hold();
        host.Step((int)(0.5f / dt), dt);
        Assert.True(stage.blowProgress > 0.2f, $"a press at the station blew only {stage.blowProgress}");
    }

    // The key let go and pressed again between two frames is a new press, though no frame saw it up.
    [Fact]
    public void The_hold_key_pressed_anew_between_two_frames_blows()
    {
        var (host, w, player) = RoundPlay.StartAt(Phase.Color);
        using var _ = host;
        var stage = w.stage;
        RoundPlay.Autoplay(host, player, () => stage.currentPhase == Phase.ColorToBlow, 120, "the last drop");
        host.Release();
        host.HoldKey(Key.Space);
        host.StepUntil(() => stage.currentPhase == Phase.Blow, 5, "the blow station");
        host.Step(10);
        Assert.Equal(0f, stage.blowProgress);
        host.Keyboard.AddPress(Key.Space);
        host.Step(30);
        Assert.True(stage.blowProgress > 0.2f, $"the new press blew only {stage.blowProgress}");
    }

    [Fact]
    public void A_hold_begun_at_the_station_blows_at_once()
    {
        var (host, w, _) = RoundPlay.StartAt(Phase.Blow);
        using var __ = host;
        host.Hold();
        host.Step(30);
        Assert.True(w.stage.blowProgress > 0.2f);
    }
}
