/*
 * Tests the workshop's money over time, its save files, level events, coin rate and shelf slots,
 * mostly on a game started through Games.Start. Income is a tenth of the shelves' total value per
 * second, which is where the expected sums come from. The save tests work in a temporary directory
 * of their own and start a second game on it after the first has closed, waiting for queued writes
 * before they look at the files.
 */
using System.Globalization;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Interface;
using Glimmerkiln.Tests.Round;
using Glimmerkiln.Workshop;
using SaveManager;

namespace Glimmerkiln.Tests.Game;

[Collection("Scene")]
public class EconomyTests
{
    [Fact]
    public void Time_spent_unfocused_earns_nothing_frame_by_frame_and_is_paid_once_on_return()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        w.shelves.currentTotalValue = 20; // 2 per second
        host.Step();
        double before = w.master.money;

        host.Pause();
        // 1200 frames of 0.1 s are 120 s, which would bring 240 if paused frames earned anything.
        // Resume then pays that amount in one sum.
        host.Step(1200, 0.1f);
        Assert.Equal(before, w.master.money);

        host.Resume();
        Assert.Equal(before + 240, w.master.money, 9);

        host.Step(0.5f);
        // Half a second at 2 per second adds 1, so normal earning goes on and the time away is not
        // paid twice.
        Assert.Equal(before + 241, w.master.money, 5);
    }

    [Fact]
    public void A_game_closed_while_in_the_background_is_paid_its_time_there_at_the_next_start()
    {
        // A unique directory keeps this run's files apart from those of other runs; the finally
        // block removes it even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Paths.Use(dir);
            // Final value 90: 9 a second.
            var piece = Shelved.Piece(0, 1f, 1f, 60, Shelved.RubyRed, Shelved.Amber, Shelved.RubyRed);
            // Written before the game starts, so the game loads it and has a piece on its shelves
            // that earns.
            DataSerialization.BinarySave(Master.saveFileName, new PlayerData(Games.Noon, 0, 2, [piece]));
            double atClose;
            DateTime closedAt;
            var (host, w) = Games.Start(dataDir: dir);
            using (host)
            {
                host.Step(60);
                host.Pause();
                host.Step(1200, 0.1f);
                atClose = w.master.money;
                // As the window and the headless loop leave.
                host.Pause();
                host.Scene.Quit();
                // Saves are written in the background, so the next game may load the file only
                // after the writes are done.
                DataSerialization.WaitForWrites();
                closedAt = host.Clock.utcNow;
            }

            WorkshopScene next = null!;
            // The new clock starts exactly where the old one stopped, so the 120 * 9 = 1080 paid
            // can come from the earlier background time alone.
            using var again = new TestHost(scene => next = WorkshopBuilder.Build(scene), utcNow: closedAt, dataDir: dir);
            Assert.Equal(atClose + 120 * 9, next.master.money, 6);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void After_deleting_the_save_nothing_writes_it_back_and_the_next_start_loads_the_backup()
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, Master.saveFileName);
        try
        {
            var (host, w) = Games.Start(dataDir: dir);
            using (host)
            {
                // A fresh game starts with saving suspended, and this test needs real saves.
                Master.SuspendSave = false;
                w.master.money = 100;
                w.master.SaveGame();
                DataSerialization.WaitForWrites();
                w.master.money = 200;
                // The second save turns the first one into the backup, so the file ending in "bu"
                // holds 100 and the main file 200.
                w.master.SaveGame();
                DataSerialization.WaitForWrites();
                Assert.True(File.Exists(path + "bu"));

                w.master.DeleteSave();
                Assert.True(Application.quitRequested);
                // From here the test goes through the ways a save could come back: ten seconds of
                // frames, a direct call, a pause and the closing of the scene.
                host.Step(600, 1 / 60f);
                w.master.SaveGame();
                host.Pause();
                host.Scene.Quit();
                DataSerialization.WaitForWrites();
                Assert.False(File.Exists(path));
            }

            Preferences.Unload();
            var (again, next) = Games.Start(dataDir: dir);
            using (again)
            {
                Assert.True(Master.SaveLoaded);
                // 100 is the amount of the first save, which proves the backup was loaded and not
                // the deleted file.
                Assert.Equal(100, next.master.money);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(9, true)]
    [InlineData(29, true)]
    [InlineData(49, true)]
    [InlineData(74, true)]
    [InlineData(99, true)]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(30, false)]
    [InlineData(100, false)]
    public void Milestone_levels_ready_their_parameters_and_still_send_only_the_level_event(long from, bool milestone)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        host.Step(60);
        w.master.level = from;
        // Start-up records events too, so the check below skips those already there.
        int events = AnalyticsOutbox.Recorded.Count;
        Log.ClearRecent();

        w.master.AdvanceLevel();
        host.Step(60);

        // The pattern matches an empty dictionary and fails for null, so a milestone must return a
        // dictionary, though with nothing in it.
        Assert.Equal(milestone, Master.MilestoneParameters(from + 1) is { Count: 0 });
        var sent = Assert.Single(AnalyticsOutbox.Recorded.Skip(events));
        Assert.Equal(("Level Achieved", from + 1), (sent.eventName, (long)sent.parameters["Level"]));
        Assert.Empty(Log.recent);
    }

    [Theory]
    [InlineData("ar_SA", typeof(UmAlQuraCalendar))]
    [InlineData("ar-SA", typeof(UmAlQuraCalendar))]
    [InlineData("th_TH", typeof(ThaiBuddhistCalendar))]
    [InlineData("th-TH", typeof(ThaiBuddhistCalendar))]
    [InlineData("en-US", null)]
    [InlineData("ar-EG", null)]
    [InlineData("", null)]
    public void The_calendar_hook_makes_a_calendar_only_for_its_two_locales(string locale, Type? calendar)
    {
        Assert.Equal(calendar, Master.CalendarForLocale(locale)?.GetType());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1e-9, 0.5)]
    [InlineData(100, 0.5)]
    [InlineData(240, 0.5)]
    [InlineData(480, 1)]
    [InlineData(12000, 25)]
    [InlineData(24000, 50)]
    [InlineData(30000, 50)]
    public void Coins_rise_at_the_total_over_480_with_half_a_coin_at_least_and_fifty_at_most(double total, float rate)
    {
        ShelfSystem shelves = null!;
        using var host = new TestHost(_ => shelves = new GameObject("Shelves").AddComponent<ShelfSystem>());
        shelves.currentTotalValue = total;

        // For example 12000 / 480 = 25, while 30000 / 480 = 62.5 is cut to 50. Any small positive
        // total is lifted to 0.5, but a total of 0 gives no coins.
        Assert.Equal(rate, shelves.GetEmissionRate());
    }

    [Fact]
    public void A_first_session_has_the_shelves_of_a_loaded_game_so_its_third_piece_replaces_none()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Assert.Equal(Master.ShelvesOnLoad, w.shelves.shelves.Count);

        var player = new Autoplayer(w);
        RoundPlay.Autoplay(host, player, () => player.RoundsStored == 3, 1200, "three stored pieces");

        // Three different slots mean no piece pushed out another, and the level has risen by one
        // per stored piece, from 1 to 4.
        Assert.Equal([0, 1, 2], w.shelves.sculptures.Select(s => s.slot));
        Assert.Equal(4, w.master.level);
        Assert.All(w.shelves.sculptures, s => Assert.Same(w.shelves.GetSlot(s.slot)!.transform, s.instance!.transform.parent));
    }
}
