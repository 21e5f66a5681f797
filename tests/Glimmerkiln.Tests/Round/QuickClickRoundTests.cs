/*
 * Checks that a click shorter than a frame still works the Start and Next buttons. The two halves
 * run on separate hosts: one loads a prepared save, the other is autoplayed to the finished piece.
 */
using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using SaveManager;
using static Glimmerkiln.Tests.Round.RoundPlay;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

/// <summary>The round's buttons answer a tap too quick for any frame to see the button held.</summary>
[Collection("Scene")]
public sealed class QuickClickRoundTests
{
    [Fact]
    public void A_quick_click_on_Start_begins_a_round_and_one_on_Next_stores_the_piece()
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Paths.Use(dir);
            // A save with an empty shelf brings the scene to Store, where Start can be clicked; a
            // fresh install begins at Shovel.
            DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Games.Noon, 10, 3, new List<Sculpture>()));
            var (host, w) = Games.Start(dataDir: dir);
            using (host)
            {
                host.Step(40, Frame);
                Assert.Equal(Phase.Store, w.stage.currentPhase);
                host.QuickClick(w.hud.startBlowButton);
                Assert.Equal(Phase.Shovel, w.stage.currentPhase);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        var (showOff, w2, _) = StartAt(Phase.ShowOff);
        using (showOff)
        {
            showOff.Step(Frame);
            showOff.QuickClick(w2.hud.finishedItemNextButton.GetComponent<UIButton>()!);
            Assert.Equal(Phase.ShowOffToStore, w2.stage.currentPhase);
            // Next only starts the move, so the shelf is counted after Store is reached.
            showOff.StepUntil(() => w2.stage.currentPhase == Phase.Store, 1.1f, "the piece on its shelf");
            Assert.Single(w2.shelves.sculptures);
        }
    }
}
