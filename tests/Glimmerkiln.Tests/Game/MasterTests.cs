/*
 * Tests Master's start-up, money, time-away pay, level reports and saving on close, with a whole
 * game started through Games.Start and its clock set by the host. Several results live in static
 * members of Master, Preferences and the analytics outbox, so they are read there and not from a
 * return value. Shelf totals are set by hand to make the income a round number, a tenth of the
 * total per second.
 */
using GlassClasses;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Tests.Game;

[Collection("Scene")]
public class MasterTests
{
    [Fact]
    public void A_fresh_install_starts_the_tutorial_with_saving_suspended_and_stamps_the_install_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (host, _) = Games.Start(dataDir: dir);
            using (host)
            {
                Assert.True(Master.Tutorial);
                Assert.True(Master.SuspendSave);
                Assert.False(Master.SaveLoaded);
                Assert.True(Master.Initialized);
                Assert.Equal((0d, 1L), (Master.instance!.money, Master.instance.level));
                // The stamp is UTC in the round-trip format with seven decimals, 28 characters
                // long. It must read the same after the second start and after three days pass on
                // that game's clock.
                string stamp = Preferences.GetString(Master.InstallTimeStampKey);
                Assert.Equal("2026-12-23T12:00:00.0000000Z", stamp);
                Assert.Equal(28, stamp.Length);
            }

            Preferences.Unload();
            var (again, _) = Games.Start(dataDir: dir);
            using (again)
            {
                again.Clock.Advance(TimeSpan.FromDays(3));
                Assert.Equal("2026-12-23T12:00:00.0000000Z", Preferences.GetString(Master.InstallTimeStampKey));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_failure_in_start_up_skips_the_later_steps_but_still_finishes_and_logs_in()
    {
        // Two rows with the same name make PopulateNameDictionary throw, which is how the test
        // brings about a failure in the middle of start-up.
        var table = new[] { new ColorMaterial("Ruby", Color.White, 14), new ColorMaterial("Ruby", Color.White, 2) };
        var (host, w) = Games.Start(table);
        using var _ = host;

        // The login goes out last in start-up; the error waits for the event client to be ready.
        Assert.Equal("af_login", Assert.Single(AnalyticsOutbox.Recorded).eventName);
        // The error is raised before the event client is ready, so it waits in the overflow list
        // and reaches the outbox after FramesToInitialize frames.
        Assert.Equal("Startup Error", Assert.Single(FacebookHandler.fBEventOverflow).eventName);
        host.Step(EventAnalyticsClient.FramesToInitialize);
        var error = Assert.Single(AnalyticsOutbox.Recorded, e => e.eventName == "Startup Error");
        string text = (string)error.parameters["error"];
        Assert.Equal(1f, error.valueToSum);
        // The first line of the text names the duplicate, and the lines after it must include the
        // method that failed, so the report carries more than the message.
        Assert.Contains("Ruby", text.Split('\n')[0]);
        Assert.Contains("\n", text);
        Assert.Contains(nameof(ColorMaterialDatabase.PopulateNameDictionary), text);
        Assert.Contains(text, Log.recent);

        Assert.True(Master.Initialized);
        Assert.False(Master.Loading);
        Assert.False(Master.Tutorial);

        // No save tick was scheduled: with saving allowed, ten seconds write nothing and warn nothing.
        Master.SuspendSave = false;
        Log.ClearRecent();
        host.Step(600, 1 / 60f);
        Assert.Empty(Log.recent);
        Assert.False(File.Exists(DataSerialization.GetPathForFileName(Master.saveFileName)));
    }

    /// <summary>
    /// A sum of exactly 0 is accepted, while a negative or NaN sum is refused and leaves the money
    /// as it was. Adding double.MaxValue to itself overflows to infinity, which is stored as
    /// double.MaxValue and still counts as applied.
    /// </summary>
    [Theory]
    [InlineData(5, -10, false, 5)]
    [InlineData(5, -5, true, 0)]
    [InlineData(5, double.NaN, false, 5)]
    [InlineData(5, 2.5, true, 7.5)]
    [InlineData(double.MaxValue, double.MaxValue, true, double.MaxValue)]
    [InlineData(1e308, double.PositiveInfinity, true, double.MaxValue)]
    public void AddMoney_refuses_sums_below_zero_or_not_a_number_and_stops_at_the_largest_finite_sum(double start, double amount, bool applied, double after)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        w.master.money = start;
        Assert.Equal(applied, w.master.AddMoney(amount));
        Assert.Equal(after, w.master.money);
    }

    [Fact]
    public void Income_is_earned_every_frame_from_the_shelves_cached_total()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        w.shelves.currentTotalValue = 50;
        host.Step(60, 1 / 60f);
        // A total of 50 earns 5 per second, and 60 frames of 1/60 s make one second.
        Assert.Equal(5, w.master.money, 6);
        Assert.Equal("<sprite=0>5", w.hud.moneyText.text);
    }

    [Theory]
    [InlineData(1000, 50, false, 5000, true)]
    [InlineData(-30, 50, false, 0, false)]
    [InlineData(1000, 0, false, 0, false)]
    public void Time_away_since_a_save_is_paid_at_the_shelves_income(double secondsAgo, double total, bool fromPause, double earned, bool recorded)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        w.shelves.currentTotalValue = total;
        // No payment can produce -1, so finding it afterwards shows that the field was not
        // written.
        w.master.lastAwayTimeEarnings = -1;
        // A negative secondsAgo puts the save 30 s in the future, and that pays nothing instead of
        // taking money. The ordinary case pays 1000 s * 5 = 5000.
        w.master.AwayTimeEarnings(Games.Noon.AddSeconds(-secondsAgo), fromPause);
        Assert.Equal(earned, w.master.money, 6);
        Assert.Equal(recorded ? earned : -1, w.master.lastAwayTimeEarnings, 6);
    }

    [Theory]
    [InlineData(120, 240, false)]
    [InlineData(301, 602, true)]
    public void A_resume_pays_the_pause_and_records_only_long_ones(int seconds, double earned, bool recorded)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        w.shelves.currentTotalValue = 20; // 2 per second
        w.master.lastAwayTimeEarnings = -1;
        host.Pause();
        // The clock moves without any frames, so the pay must come from the difference between
        // pause and resume: 120 s * 2 = 240, or 301 s * 2 = 602.
        host.Clock.Advance(TimeSpan.FromSeconds(seconds));
        double before = w.master.money;
        host.Resume();
        Assert.Equal(earned, w.master.money - before, 6);
        Assert.Equal(recorded ? earned : -1, w.master.lastAwayTimeEarnings, 6);
        // Resuming clears the stamp, which is what stops the second resume below from paying the
        // same pause again.
        Assert.Equal(default, w.master.pauseStamp);

        // A resume with no pause noted pays nothing.
        before = w.master.money;
        host.Resume();
        Assert.Equal(before, w.master.money);
    }

    [Fact]
    public void A_level_advance_shows_and_reports_the_new_level()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        // The event client needs these frames first; after them the level event goes to the outbox
        // and can be read there as the last entry.
        host.Step(EventAnalyticsClient.FramesToInitialize);
        w.master.AdvanceLevel();
        Assert.Equal(2, w.master.level);
        Assert.Equal("Lvl 2", w.hud.levelText.text);
        var e = AnalyticsOutbox.Recorded[^1];
        Assert.Equal(("Level Achieved", 1f, 2L), (e.eventName, e.valueToSum, (long)e.parameters["Level"]));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Closing_the_game_saves_unless_saving_is_held_off(bool suspended, bool written)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        Master.SuspendSave = suspended;
        w.master.money = 42;
        host.Scene.Quit();
        string path = DataSerialization.GetPathForFileName(Master.saveFileName);
        // Checked straight after Quit with no wait for writes, so the closing save must be on disk
        // by the time Quit returns.
        Assert.Equal(written, File.Exists(path));
        if (written) Assert.Equal(42, DataSerialization.BinaryLoad(Master.saveFileName, false)!.money);
    }
}
