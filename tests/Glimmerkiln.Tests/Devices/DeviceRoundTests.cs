/*
 * Plays one whole round through simulated input, from the shovel to a piece on the shelf, once for
 * each listed pairing of hand and seed. Each frame the Autoplayer decides the next move from the
 * workshop's state and a ScriptedHand carries it out on the host, so the round advances only by
 * what that device can do. The phases passed, the stored piece and the device last in use are
 * checked at the end.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Devices;

[Collection("Scene")]
public class DeviceRoundTests
{
    public enum Hand { Gamepad, Keyboard, MouseWithHoldToggle }

    [Theory]
    [InlineData(Hand.Gamepad, 1)]
    [InlineData(Hand.Gamepad, 7)]
    [InlineData(Hand.Keyboard, 1)]
    [InlineData(Hand.Keyboard, 7)]
    [InlineData(Hand.MouseWithHoldToggle, 1)]
    public void A_seeded_round_is_played_to_the_shelf(Hand hand, int seed)
    {
        var (host, w) = Games.Start(seed: seed);
        using var _ = host;
        // Taken before any input, to prove at the end that the pad and key hands never moved the
        // mouse itself.
        var mouseAt = host.Pointer;
        ScriptedHand scripted = hand switch
        {
            Hand.Gamepad => new PadHand(host),
            Hand.Keyboard => new KeyHand(host),
            _ => new ToggleHand(host),
        };
        if (hand == Hand.MouseWithHoldToggle) PointerOptions.holdToToggle = true;
        var player = new Autoplayer(w);
        var seen = new List<Phase>();
        int framesHeldByToggleAlone = 0;
        // The frame step must match the one given to player.Next, or the player would plan for a
        // different pace than the game runs at.
        host.StepUntil(() =>
        {
            scripted.Work(player.Next(1 / 60f));
            // Only a change is added, so a phase lasting many frames counts once, while one
            // entered again later shows up twice and fails the comparison below.
            if (seen.Count == 0 || seen[^1] != w.stage.currentPhase) seen.Add(w.stage.currentPhase);
            // Counts frames where the game sees the button down though the host holds nothing;
            // over 30 of them means more than half a second at 60 a second.
            if (w.stage.currentPhase == Phase.Shovel && Input.GetMouseButton(0) && !host.IsHeld) framesHeldByToggleAlone++;
            return player.RoundsStored == 1;
        }, 400, "a stored piece", 1 / 60f);

        Assert.Equal(
            new[] { Phase.Shovel, Phase.ShovelToColor, Phase.Color, Phase.ColorToBlow, Phase.Blow, Phase.Transition, Phase.Shape, Phase.ShapeToCure, Phase.Cure, Phase.CureToShowOff, Phase.ShowOff, Phase.ShowOffToStore, Phase.Store },
            seen);
        var piece = Assert.Single(w.shelves.sculptures);
        Assert.True(piece.colorMaterials.Count > 0, "the piece took no colour");
        Assert.True(piece.GetBlowScore() > 0.5f, $"blow score {piece.GetBlowScore()}");
        // The tongs followed the pointer's moves: the piece took the outline's shape.
        Assert.True(piece.GetShapeScore() > 0.5f, $"shape score {piece.GetShapeScore()}");
        if (hand == Hand.MouseWithHoldToggle)
        {
            Assert.Equal(InputDevice.Mouse, Input.device);
            // The shovel went on with nothing pressed: the toggle held it.
            Assert.True(framesHeldByToggleAlone > 30, $"{framesHeldByToggleAlone} frames held by the toggle");
        }
        else
        {
            Assert.Equal(hand == Hand.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard, Input.device);
            Assert.Equal(mouseAt, host.Pointer);
        }
    }
}
