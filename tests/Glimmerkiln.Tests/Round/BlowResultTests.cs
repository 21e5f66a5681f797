using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Tests.View;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

/// <summary>
/// The blow's verdict shows the moment the rod has drained, names the size the piece keeps, and stays by the
/// ball through the camera's move until the player has had time to read it at the shape station.
/// </summary>
[Collection("Scene")]
public class BlowResultTests
{
    private const float Frame = 1 / 60f;

    [Theory]
    [InlineData(1f, "Perfect!")]
    [InlineData(1.024f, "Perfect!")]
    [InlineData(0.976f, "Perfect!")]
    [InlineData(1.03f, "A bit big")]
    [InlineData(1.095f, "A bit big")]
    [InlineData(0.905f, "A bit small")]
    [InlineData(0.97f, "A bit small")]
    [InlineData(1.11f, "Too big")]
    [InlineData(1.25f, "Too big")]
    [InlineData(0.89f, "Too small")]
    [InlineData(0.75f, "Too small")]
    public void The_verdict_says_how_near_the_circle_the_ball_came(float size, string verdict)
    {
        Assert.Equal(verdict, BlowResult.Verdict(size));
    }

    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(540, 960, 1.5f)]
    [InlineData(360, 640, 1.5f)]
    [InlineData(1280, 720, 0.62f)]
    [InlineData(1920, 1080, 1.5f)]
    public void The_verdict_shows_as_the_blow_ends_and_stays_beside_the_ball_through_the_move(int width, int height, float holdTo)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Screen.width = width;
        Screen.height = height;
        var player = new Autoplayer(w);
        var result = w.blowResult;
        // The autoplayer aims for the circle; a held press aims wherever it is let go.
        if (holdTo > 0)
        {
            RoundPlay.Autoplay(host, player, () => w.stage.currentPhase == Phase.Blow, 200, "the blow station");
            host.Hold();
            host.StepUntil(() => w.stage.blowProgress >= holdTo, 5, $"a blow of {holdTo}", Frame);
            host.Release();
            host.StepUntil(() => w.stage.currentPhase != Phase.Blow, 5, "the end of the blow", Frame);
        }
        else
        {
            RoundPlay.Autoplay(host, player, () => w.stage.currentPhase == Phase.Transition && w.stage.dottedLine.activeSelf == false, 200, "the end of the blow");
            host.Release();
        }

        Assert.True(result.Showing, "no verdict in the frame the blow ended");
        float size = w.ball.transform.localScale.X;
        Assert.Equal(BlowResult.Verdict(size), result.label.text);
        string quality = result.qualityLabel.text;
        // The flashing circle is drawn over the ball however big it grew, and looks the size of the dotted circle.
        var cam = w.mainCamera;
        var ring = result.ring.transform;
        var circle = w.stage.dottedLine.transform;
        float Across(Transform t) => cam.WorldToScreenPoint(t.position + t.right * 0.5f * t.lossyScale.X).X - cam.WorldToScreenPoint(t.position - t.right * 0.5f * t.lossyScale.X).X;
        Assert.Equal(Across(circle), Across(ring), Across(circle) * 0.03f);
        float ballNear = Vector3.Distance(cam.transform.position, w.ball.transform.position) - 0.5f * w.ball.transform.lossyScale.X;
        Assert.True(Vector3.Distance(cam.transform.position, ring.position) < ballNear, "the ring stands inside the ball");

        bool ringLit = result.ring.activeSelf, ringDark = false;
        float seen = 0;
        while (result.Showing)
        {
            host.Step(Frame);
            seen += Frame;
            ringLit |= result.ring.activeSelf;
            ringDark |= !result.ring.activeSelf;
            if (!result.Showing) break;
            var panel = result.panel.screenRect;
            var ball = ScreenBounds.OfSphere(w.mainCamera, w.ball.transform.position, 0.5f * w.ball.transform.lossyScale.X);
            Assert.True(ScreenBounds.Inside(panel, new Glimmerkiln.Engine.Rect(0, 0, width, height)), $"{seen:0.00} s: the verdict at {panel}");
            Assert.False(ScreenBounds.Overlap(panel, ball), $"{seen:0.00} s: the verdict at {panel} covers the ball at {ball}");
            // The tutorial's next gesture waits for the verdict to go.
            Assert.Null(w.tutorialHands.Shown);
        }
        Assert.Equal(Phase.Shape, w.stage.currentPhase);
        // Read for well over a second once the camera has arrived.
        Assert.True(seen >= 0.5f + 1.2f, $"shown for {seen} s");
        Assert.True(ringLit && ringDark, "the circle never flashed");
        Assert.False(result.ring.activeSelf);
        // It named the size the piece keeps, and its inflate quality.
        Assert.Equal(BlowResult.Verdict(w.stage.lastBlow), BlowResult.Verdict(size));
        Assert.Equal(size, w.stage.lastBlow);
        Assert.Equal($"Inflate Quality: {GlassClasses.Sculpture.BlowScoreOf(w.stage.lastBlow) * 100:n0}%", quality);
        host.Step(Frame);
        Assert.Same(w.tutorialHands.shapeHand, w.tutorialHands.Shown);
    }
}
