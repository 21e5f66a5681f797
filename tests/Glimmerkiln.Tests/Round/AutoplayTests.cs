using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using Phase = GameStageHandler.Phase;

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
        host.StepUntil(() =>
        {
            var intent = player.Next(1 / 60f);
            host.MovePointer(intent.position);
            if (intent.held) host.Hold(); else host.Release();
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
}
