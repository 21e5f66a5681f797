using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Tests.Round;
using Glimmerkiln.Tests.View;
using Glimmerkiln.UI;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Hud;

/// <summary>
/// The shape station's hand shows the gesture that works, from where the tongs are: a player who does only
/// what it shows starts shaping, in any window and after any blow, and a later round shows it again to a
/// player whose tongs stay away from the ball.
/// </summary>
[Collection("Scene")]
public sealed class ShapeHandTests
{
    private const float Frame = 1 / 60f;

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(360, 640, true)]
    [InlineData(720, 1600, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    public void A_player_who_copies_the_shape_hand_starts_shaping(int width, int height, bool largestBlow)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Screen.width = width;
        Screen.height = height;
        ToShape(host, w, largestBlow);
        if (largestBlow) Assert.Equal(1.25f, w.stage.lastBlow, 3);

        var hand = w.tutorialHands.shapeHand;
        host.StepUntil(() =>
        {
            Assert.Same(hand, w.tutorialHands.Shown);
            Copy(host, hand);
            return w.stage.shapeStarted;
        }, 20, "shaping, started by doing what the hand shows", Frame);
    }

    [Fact]
    public void The_shape_hand_presses_on_the_tongs_drags_across_to_the_ball_then_into_it_and_lets_go()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        ToShape(host, w, largestBlow: true);
        var hand = w.tutorialHands.shapeHand;
        var tongs = RoundPlay.ScreenOf(w, w.ball.tongs.transform.position + hand.GetComponent<TongsHand>()!.pressPoint);
        var ball = RoundPlay.ScreenOf(w, w.ball.transform.position);

        // One whole gesture, from the hand's first press to its next.
        var pressed = new List<Vector2>();
        bool released = false;
        host.StepUntil(() =>
        {
            bool down = hand.handImg.sprite == hand.down;
            if (down && released) return true;
            if (down) pressed.Add(Fingertip(hand));
            else if (pressed.Count > 0) released = true;
            return false;
        }, 6, "the hand's second press", Frame);

        float width = Screen.width;
        Assert.True(Vector2.Distance(pressed[0], tongs) < 0.02f * width, $"pressed at {pressed[0]}, the tongs at {tongs}");
        // Across: rightward along the tongs' height to the middle of the ball.
        int turn = pressed.FindIndex(p => p.X >= ball.X - 0.01f * width);
        Assert.True(turn > 0, $"the hand never reached the ball's middle at x {ball.X}: {string.Join(", ", pressed)}");
        for (int i = 1; i <= turn; i++) Assert.True(pressed[i].X >= pressed[i - 1].X - 0.5f && MathF.Abs(pressed[i].Y - tongs.Y) < 0.02f * width, $"step {i}: {pressed[i]}");
        // Into: straight up the screen toward the ball's centre, where it lets go.
        var last = pressed[^1];
        Assert.True(last.Y > pressed[turn].Y + 0.05f * width && last.Y < ball.Y && MathF.Abs(last.X - ball.X) < 0.02f * width, $"let go at {last}, the ball at {ball}");
    }

    [Fact]
    public void A_later_round_shows_the_shape_hand_again_once_the_tongs_have_stayed_away_from_the_ball()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var player = new Autoplayer(w);
        RoundPlay.Autoplay(host, player, () => player.RoundsStored == 1, 400, "the tutorial's piece on a shelf");
        Assert.False(Master.Tutorial);
        RoundPlay.Autoplay(host, player, () => w.stage.currentPhase == Phase.Shape, 200, "the next round's shape phase");
        host.Release();
        var hand = w.tutorialHands.shapeHand;

        float waited = host.StepUntil(() => w.tutorialHands.Shown != null, 10, "the shape hand", Frame);
        Assert.InRange(waited, w.tutorialHands.shapeReminderAfter - 0.1f, w.tutorialHands.shapeReminderAfter + 0.1f);
        Assert.Same(hand, w.tutorialHands.Shown);

        // Once the tongs are at the glass the hand goes, and the shaping it leads to keeps it away.
        host.StepUntil(() => { Copy(host, hand); return w.ball.TongsOnBall; }, 10, "the tongs at the ball", Frame);
        host.Step(Frame);
        Assert.Null(w.tutorialHands.Shown);
        host.StepUntil(() => { Copy(host, hand); return w.stage.shapeStarted; }, 20, "shaping", Frame);
        host.Release();
        host.Step(60, Frame);
        Assert.Null(w.tutorialHands.Shown);
    }

    // From the first frame it shows, through the verdict's going and two whole gestures, the hand stands in the window.
    [Theory]
    [InlineData(360, 640, false)]
    [InlineData(540, 960, true)]
    [InlineData(720, 1600, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    public void The_shape_hand_stays_in_the_window_throughout_its_gesture(int width, int height, bool largestBlow)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Screen.width = width;
        Screen.height = height;
        ToShapeStation(host, w, largestBlow);
        var hand = w.tutorialHands.shapeHand;
        var window = new Rect(0, 0, width, height);
        int shown = 0;
        for (int frame = 0; frame < 8 * 60; frame++)
        {
            host.Step(Frame);
            if (!hand.gameObject.activeInHierarchy) continue;
            shown++;
            var at = hand.rt.screenRect;
            var tip = Fingertip(hand);
            Assert.True(window.Contains(tip) && window.Contains(at.center), $"frame {shown} shown: the fingertip at {tip}, the hand at {at}, out of the {width} x {height} window");
        }
        Assert.True(shown > 60, $"the hand showed {shown} frames");
    }

    // Blows at the circle as the autoplayer does, or holds on until the ball can grow no more, and lets go at
    // the shape station, the blow's verdict still up.
    // The hand fades while the player drags the tongs, so it hides nothing they work with, and comes back if
    // they let go before shaping has started.
    [Fact]
    public void The_shape_hand_fades_while_the_player_drags_and_comes_back_when_they_stop_before_shaping()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        ToShape(host, w, largestBlow: false);
        var hand = w.tutorialHands.shapeHand;
        var fade = hand.GetComponent<TongsHand>()!;
        var glyph = hand.transform.Find("ShapeHandGlyph")!.gameObject;
        float full = hand.handImg.color.a;
        Assert.Equal(1f, fade.ShownShare);

        host.MovePointer(RoundPlay.ScreenOf(w, w.ball.tongs.transform.position));
        host.Hold();
        host.Step(30, Frame);
        Assert.False(w.stage.shapeStarted);
        Assert.Equal((0f, 0f, false), (fade.ShownShare, hand.handImg.color.a, glyph.activeSelf));
        Assert.Same(hand, w.tutorialHands.Shown);

        host.Release();
        host.Step(30, Frame);
        Assert.Equal((1f, full, true), (fade.ShownShare, hand.handImg.color.a, glyph.activeSelf));
    }

    // A mark on the ball's outline shows where the tongs will press: it moves along the ball as the tongs go
    // left and right, stands on the ball's outline toward the tongs, and shows only at the shape station.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void The_mark_shows_where_the_tongs_will_press(int width, int height)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Screen.width = width;
        Screen.height = height;
        ToShape(host, w, largestBlow: false);
        var marker = w.hud.gameObject.scene.FindAll<ShapeMarker>().Single();
        var tongs = w.ball.tongs.transform;
        var centre = w.ball.transform.position;
        float radius = 0.5f * w.ball.transform.lossyScale.X;

        float? last = null;
        foreach (float along in new[] { -0.25f, 0f, 0.25f })
        {
            tongs.position = new Vector3(centre.X + along * radius, tongs.position.Y, tongs.position.Z);
            host.Step(Frame);
            Assert.True(marker.ScreenPoint is not null, $"no mark with the tongs at {along} of the ball");
            var at = marker.ScreenPoint!.Value;
            var ball = ScreenBounds.OfSphere(w.mainCamera, centre, radius);
            Assert.True(ScreenBounds.Inside(new Glimmerkiln.Engine.Rect(at.X, at.Y, 0, 0), ball), $"the mark at {at} is off the ball at {ball}");
            // Straight ahead of the tongs' tips on screen too.
            Assert.Equal(RoundPlay.ScreenOf(w, new Vector3(tongs.position.X, centre.Y, centre.Z)).X, at.X, width * 0.02f);
            if (last is { } before) Assert.True(at.X > before, "the mark did not follow the tongs to the right");
            last = at.X;
            Assert.True(marker.marker.gameObject.activeInHierarchy);
        }

        Assert.True(marker.TongsInLine);

        // Beside the ball, as the tongs stand when the station opens, the mark waits faded on the ball's middle
        // ring, where the hand leads the tongs, so a newcomer sees where to bring them.
        var image = marker.marker.GetComponent<UIImage>()!;
        float full = image.color.a;
        var ballOnScreen = ScreenBounds.OfSphere(w.mainCamera, centre, radius);
        foreach (int side in new[] { -1, 1 })
        {
            tongs.position = new Vector3(centre.X + side * 3 * radius, tongs.position.Y, tongs.position.Z);
            host.Step(Frame);
            Assert.True(marker.ScreenPoint is not null, $"no mark with the tongs beside the ball ({side})");
            var at = marker.ScreenPoint!.Value;
            Assert.True(ScreenBounds.Inside(new Glimmerkiln.Engine.Rect(at.X, at.Y, 0, 0), ballOnScreen), $"the waiting mark at {at} is off the ball at {ballOnScreen}");
            Assert.Equal(RoundPlay.ScreenOf(w, centre).X, at.X, width * 0.02f);
            Assert.False(marker.TongsInLine);
            Assert.True(image.color.a < full * 0.75f, $"the waiting mark is not faded ({image.color.a} of {full})");
        }

        // In line again, it lights fully.
        tongs.position = new Vector3(centre.X, tongs.position.Y, tongs.position.Z);
        host.Step(Frame);
        Assert.Equal(full, image.color.a);
    }

    // Where the station opens, before any drag, the mark already stands on the ball.
    [Fact]
    public void The_mark_waits_on_the_ball_before_the_first_drag()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        ToShape(host, w, largestBlow: false);
        var marker = w.hud.gameObject.scene.FindAll<ShapeMarker>().Single();
        Assert.True(marker.marker.gameObject.activeInHierarchy, "no mark when the shape station opens");
        Assert.False(marker.TongsInLine);
    }

    private static void ToShapeStation(TestHost host, WorkshopScene w, bool largestBlow)
    {
        var player = new Autoplayer(w);
        RoundPlay.Autoplay(host, player, () => w.stage.currentPhase == (largestBlow ? Phase.Blow : Phase.Shape), 200, "the blow station");
        if (largestBlow)
        {
            host.Hold();
            host.StepUntil(() => w.stage.blowProgress >= 1.5f, 5, "the largest ball", Frame);
            host.Release();
            host.StepUntil(() => w.stage.currentPhase == Phase.Shape, 5, "the shape station", Frame);
        }
        host.Release();
    }

    // The shape station once the blow's verdict has gone and the hand may show.
    private static void ToShape(TestHost host, WorkshopScene w, bool largestBlow)
    {
        ToShapeStation(host, w, largestBlow);
        // The hand follows the blow's verdict.
        host.StepUntil(() => !w.blowResult.Showing, 3, "the blow's verdict to go", Frame);
        host.Step(Frame);
    }

    // The pointer goes where the hand's fingertip is, pressed while the hand presses.
    private static void Copy(TestHost host, TappingHand hand)
    {
        host.MovePointer(Fingertip(hand));
        if (hand.gameObject.activeInHierarchy && hand.handImg.sprite == hand.down) host.Hold();
        else host.Release();
    }

    private static Vector2 Fingertip(TappingHand hand) => hand.rt.anchoredPosition * Ui.scaleFactor;
}
