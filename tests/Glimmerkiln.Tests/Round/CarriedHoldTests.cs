using Glimmerkiln.Engine;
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
        PointerOptions.HoldToToggle = toggle;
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
