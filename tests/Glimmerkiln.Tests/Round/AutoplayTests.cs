/*
 * Plays whole rounds with the Autoplayer to show that the game can be finished with the pointer
 * alone and that its reports match what is stored. The first test feeds the player's intents to
 * the host by hand and records the phases passed through. The second leaves that loop to
 * RoundPlay.Autoplay and gathers a RoundReport from each RoundFinished event.
 */
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

[Collection("Scene")]
public class AutoplayTests
{
    [Fact]
    public void The_autoplayer_finishes_a_round_through_the_pointer_alone()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var player = new Autoplayer(w);
        var seen = new List<Phase>();
        // The condition also drives the game: each time it is asked, it takes the player's next
        // intent, moves the pointer and presses or releases it. The player's time step must equal
        // the frame length given to StepUntil.
        host.StepUntil(() =>
        {
            var intent = player.Next(1 / 60f);
            host.MovePointer(intent.position);
            if (intent.held) host.Hold(); else host.Release();
            // A phase is added only when it differs from the last one noted, so the list holds the
            // order of phases and not one entry a frame.
            if (seen.Count == 0 || seen[^1] != w.stage.currentPhase) seen.Add(w.stage.currentPhase);
            return player.RoundsStored == 1;
        }, 400, "a stored piece", 1 / 60f);

        Assert.Equal(
            new[] { Phase.Shovel, Phase.ShovelToColor, Phase.Color, Phase.ColorToBlow, Phase.Blow, Phase.Transition, Phase.Shape, Phase.ShapeToCure, Phase.Cure, Phase.CureToShowOff, Phase.ShowOff, Phase.ShowOffToStore, Phase.Store },
            seen);
        var piece = Assert.Single(w.shelves.sculptures);
        Assert.InRange(piece.blowSize, 0.95f, 1.05f);
        Assert.True(piece.colorMaterials.Count >= 8);
        Assert.Equal(2, w.master.level);
    }

    [Fact]
    public void The_autoplayer_blows_to_the_circle_and_traces_the_outline_well_within_a_minute_a_round()
    {
        var (host, w) = Games.Start(seed: 1);
        // A fixed seed makes the three rounds, and so the averages below, repeatable.
        using var _ = host;
        var player = new Autoplayer(w);
        var reports = new List<RoundReport>();
        player.RoundFinished += reports.Add;
        RoundPlay.Autoplay(host, player, () => reports.Count == 3, 200, "three stored pieces");

        Assert.All(reports, r => Assert.InRange(r.seconds, 10f, 60f));
        // Averages over the three rounds, so a single weaker round is allowed; the time limit
        // above holds for each round.
        Assert.True(reports.Average(r => r.blowScore) > 0.95f, string.Join("; ", reports));
        Assert.True(reports.Average(r => r.shapeScore) > 0.85f, string.Join("; ", reports));
        // The reports tell the stored pieces' own scores and values.
        Assert.NotEmpty(w.shelves.sculptures);
        // Goes from the shelf to the reports: each shelved piece needs a report with the same
        // shape score and final value, but a report may lack a piece on the shelf.
        foreach (var piece in w.shelves.sculptures)
            Assert.Contains(reports, r => r.shapeScore == piece.GetShapeScore() && Math.Abs(r.finalValue - piece.GetFinalValue()) < 1e-9);
    }
}
