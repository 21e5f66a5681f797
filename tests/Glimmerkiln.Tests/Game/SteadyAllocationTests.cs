using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Save;
using SaveManager;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Game;

// The work that play does again and again, in a frame, once it is under way: each makes no garbage (or only
// its handle), so hours of play run without a collection. Counted on this thread only; the workers' part is theirs.
[Collection("Scene")]
public class SteadyAllocationTests
{
    private static long AllocatedBy(int times, Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times; i++) work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Recording_an_analytics_event_makes_next_to_no_garbage_once_the_outbox_is_under_way()
    {
        var (host, _) = Games.Start();
        using var run = host;
        var e = new AnalyticsEvent(AnalyticsOutbox.EventService, "Stage Started", 1, new Dictionary<string, object> { ["Name"] = "Shovel", ["Level"] = 12L }, true);
        // As many as the outbox keeps in memory, so its list of recent events is full and stays so.
        for (int i = 0; i < 1000; i++) AnalyticsOutbox.Record(e);
        AnalyticsOutbox.WaitForUpkeep();

        long allocated = AllocatedBy(20, () => AnalyticsOutbox.Record(e));

        AnalyticsOutbox.WaitForUpkeep();
        // Was 4 to 9 KB an event: a JSON writer, the time as text, and the file opened, appended to and closed.
        Assert.InRange(allocated / 20, 0, 32);
        Assert.Equal(1000 + 20, File.ReadLines(AnalyticsOutbox.FilePath).Count(l => l.Contains("\"Stage Started\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_save_of_full_shelves_in_the_frame_makes_only_the_handle_it_gives_the_writer()
    {
        using var dir = new SaveDirectory();
        var data = new PlayerData(Stamp, 98765.25, 12, Enumerable.Range(0, 8).Select(i => Piece(i, Ruby(), Cobalt())).ToList());
        for (int i = 0; i < 5; i++)
        {
            DataSerialization.BinarySave(Master.saveFileName, data);
            DataSerialization.WaitForWrites();
        }

        long allocated = AllocatedBy(10, () =>
        {
            DataSerialization.BinarySave(Master.saveFileName, data);
            DataSerialization.WaitForWrites();
        });

        // Was 12 KB a save: the writer's tables, a wrapper per map and list, the stream copied out, the queue's closure.
        Assert.InRange(allocated / 10, 0, 96);
        Assert.Equal(SaveFixtures.Stream(data), File.ReadAllBytes(dir.SavePath));
    }

    [Fact]
    public void Asking_what_lies_under_the_pointer_at_a_press_makes_no_garbage()
    {
        var (host, _) = Games.Start();
        using var run = host;
        host.Step(5);
        var scene = host.Scene;
        var button = scene.FindAll<UIButton>().First(b => b.gameObject.activeInHierarchy);
        var onButton = button.GetComponent<RectTransform>()!.screenRect.center;
        var nowhere = new Vector2(Screen.width / 2f, Screen.height / 2f);
        void Ask()
        {
            _ = Ui.ModalPanelShows(scene);
            _ = Ui.BlocksPointer(scene, onButton);
            _ = Ui.TopmostControlAt(scene, onButton);
            _ = Ui.BlocksPointer(scene, nowhere);
            _ = Ui.TopmostControlAt(scene, nowhere);
        }
        Ask();

        Assert.Same(button, Ui.TopmostControlAt(scene, onButton));
        Assert.Equal(0, AllocatedBy(20, Ask));
    }
}
