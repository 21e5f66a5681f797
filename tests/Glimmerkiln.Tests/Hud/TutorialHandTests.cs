/*
 * Lets an automatic player play two rounds and records which pointing hand shows in each phase,
 * then compares the record with the expected hands and gestures. A second test checks the hand's
 * size and place in three windows, and that the settings menu hides it and closing the menu brings
 * the same one back. Both drive a freshly started scene through the host's steps.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;
using AnimationType = Glimmerkiln.UI.TappingHand.HandAnimationType;

namespace Glimmerkiln.Tests.Hud;

[Collection("Scene")]
public sealed class TutorialHandTests
{
    [Fact]
    public void The_tutorial_round_shows_each_working_phase_its_gesture_and_the_next_round_shows_none()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var player = new Autoplayer(w);
        var hands = w.tutorialHands;
        var seen = new Dictionary<Phase, (string hand, AnimationType type)>();
        bool pulsed = false;
        int shownOutsideTheTutorial = 0;
        // A sand dump's animation event changes the phase after the frame's updates, so a hand may trail its phase by a frame.
        var previous = w.stage.currentPhase;

        // The callback both feeds the pointer and inspects the scene. It runs on to the second
        // stored piece, so a round after the tutorial is watched as well.
        host.StepUntil(() =>
        {
            var intent = player.Next(1 / 60f);
            host.MovePointer(intent.position);
            if (intent.held) host.Hold(); else host.Release();

            var active = host.Scene.FindAll<TappingHand>().Where(h => h.gameObject.activeInHierarchy).ToList();
            Assert.True(active.Count <= 1, $"{active.Count} hands at once in {w.stage.currentPhase}");
            if (active.Count == 1)
            {
                if (!Master.Tutorial) shownOutsideTheTutorial++;
                else if (w.stage.currentPhase == previous) seen.TryAdd(w.stage.currentPhase, (active[0].gameObject.name, active[0].animationType));
            }
            // Updated only after the comparison above; any earlier and the two would be equal at
            // once, letting a trailing hand be recorded under the new phase.
            previous = w.stage.currentPhase;
            pulsed |= w.hud.roundEndTutorialText.transform.localScale.X > 1.05f;
            return player.RoundsStored == 2;
        }, 800, "two stored pieces");

        // The whole dictionary is compared, so a hand seen in any further phase fails the test
        // just as a missing one does.
        Assert.Equal(new Dictionary<Phase, (string, AnimationType)>
        {
            [Phase.Shovel] = ("ShovelHand", AnimationType.Tap),
            [Phase.Color] = ("ColorHand", AnimationType.HoldAndDrag),
            [Phase.Blow] = ("BlowHand", AnimationType.Tap),
            [Phase.Shape] = ("ShapeHand", AnimationType.HoldAndDragAlongPath),
            [Phase.Cure] = ("CureHand", AnimationType.HoldAndDrag),
        }, seen);
        Assert.Equal(0, shownOutsideTheTutorial);
        Assert.True(pulsed, "the hint line never grew");
        Assert.Null(hands.Shown);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(400, 900)]
    public void The_hands_are_sized_for_the_window_and_follow_a_resize(int width, int height)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Screen.width = width;
        Screen.height = height;
        host.StepUntil(() => w.tutorialHands.Shown != null, 5, "the shovel hand");
        var hand = w.tutorialHands.Shown!;
        w.hud.OpenSettingsMenu();
        host.Step();
        Assert.False(hand.gameObject.activeSelf);
        w.hud.CloseSettingsMenu();
        host.Step();
        Assert.Same(hand, w.tutorialHands.Shown);
        var screen = hand.rt.screenRect;
        // The gesture may have scaled the hand at this moment, so the scale is divided out to get
        // its width at rest.
        float unscaledWidth = screen.width / hand.transform.localScale.X;
        // In pixels this is the smaller of 300 canvas units and 0.24 of the window's shorter side;
        // for 1280 x 720 the latter is 172.8.
        Assert.Equal(Math.Min(300, 0.24f * Math.Min(width, height) / Ui.scaleFactor) * Ui.scaleFactor, unscaledWidth, 1);
        Assert.True(screen.x >= 0 && screen.xMax <= width && screen.y >= 0 && screen.yMax <= height, $"hand at {screen} in {width} x {height}");
    }
}
