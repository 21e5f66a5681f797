using Glimmerkiln.Engine;
using SaveManager;

namespace Glimmerkiln.Desktop.Tests;

// The game killed outright, again and again, while it plays and saves: every next start still finds its
// progress, less at most the last few seconds of play. GLIMMERKILN_KILLS sets how many times headless (20 by
// default), GLIMMERKILN_WINDOW_KILLS how many times in a window (3 by default).
[Collection("Scene")]
public sealed class KillTests(ITestOutputHelper output, XServer x) : IClassFixture<XServer>, IDisposable
{
    // Headless, a frame is 1/60 s of game time and the game saves every five seconds of play (300 frames). A kill
    // comes at a random frame from 900 on, so each run has made at least three saves by then. The saves reach the
    // disk on a writer of their own, and headless play runs so far ahead of the clock that those frames can pass
    // before the first of them is written on a busy machine: the kill waits for one to be on disk, and the one
    // that survives must then be one of this run's, not one from before it.
    private const int FirstKillFrame = 900;
    private const int LastKillFrame = 2700;
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    // In a window the game keeps to 60 frames a second and a round takes over 2000 frames: a kill between these
    // comes mid-round, after the run's first saves of the shelves' income.
    private const int FirstWindowKillFrame = 400;
    private const int LastWindowKillFrame = 1800;

    private readonly string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_game_killed_at_random_moments_always_starts_again_from_its_save_or_backup()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("GLIMMERKILN_KILLS"), out int n) ? n : 20;
        var random = new Random(20261223);
        // A first piece ends the tutorial, so the runs that follow save every five seconds of play; headless
        // play runs many times faster than the clock, so that is many saves a second.
        var first = GameProcess.Run(null, "--headless", "--autoplay", "--rounds", "1", "--seed", "1", "--data-dir", data);
        Assert.True(first.ExitCode == 0, first.ToString());
        var last = Load(out bool fromBackup);
        Assert.True(last != null && !fromBackup, "the first run left no save");
        int backups = 0;

        for (int k = 0; k < kills; k++)
        {
            int after = FirstKillFrame + random.Next(LastKillFrame - FirstKillFrame);
            string said;
            var before = SaveWrittenAt();
            using (var game = GameProcess.Launch(null, "--headless", "--autoplay", "--seed", (k + 2).ToString(), "--data-dir", data))
            {
                game.WaitForFrame(after, RunLimit);
                after = (int)WaitForSaveSince(before, game);
                game.Kill();
                said = game.WaitForExit(RunLimit).Stderr;
            }

            var now = Load(out fromBackup);
            Assert.True(now != null, $"after kill {k} at frame {after} neither the save nor its backup loads: {string.Join("; ", Log.recent)}\n{said}");
            if (fromBackup) backups++;
            Assert.True(now.timestamp > last!.timestamp, $"kill {k} at frame {after} lost all of its run's play: the save is of {now.timestamp:O}, from before the run");
            Assert.True(now.level >= last!.level && now.money >= last.money,
                $"kill {k} went back from level {last.level} and {last.money} to level {now.level} and {now.money}");
            Assert.DoesNotContain("Error loading save file", said);
            last = now;
        }

        var calm = GameProcess.Run(null, "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(calm.ExitCode == 0, calm.ToString());
        Assert.DoesNotContain("Error loading save file", calm.Stderr);
        output.WriteLine($"{kills} kills; the save itself loaded {kills - backups} times, the backup {backups} times; level {last!.level}, money {last.money:0}.");
    }

    [Fact]
    public void A_game_in_a_window_killed_mid_round_starts_again_from_its_save()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        int kills = int.TryParse(Environment.GetEnvironmentVariable("GLIMMERKILN_WINDOW_KILLS"), out int n) ? n : 3;
        var random = new Random(20261225);
        var first = GameProcess.Run(null, "--headless", "--autoplay", "--rounds", "1", "--seed", "1", "--data-dir", data);
        Assert.True(first.ExitCode == 0, first.ToString());
        var last = Load(out _)!;

        for (int k = 0; k < kills; k++)
        {
            int after = FirstWindowKillFrame + random.Next(LastWindowKillFrame - FirstWindowKillFrame);
            GameRun run;
            var before = SaveWrittenAt();
            using (var game = GameProcess.Launch(x.Display, "--autoplay", "--mute", "--seed", (k + 2).ToString(), "--data-dir", data))
            {
                game.WaitForFrame(after, RunLimit);
                after = (int)WaitForSaveSince(before, game);
                game.Kill();
                run = game.WaitForExit(RunLimit);
            }
            Assert.DoesNotContain("round ", run.Stdout);

            var now = Load(out bool fromBackup);
            Assert.True(now != null, $"after window kill {k} at frame {after} neither the save nor its backup loads: {string.Join("; ", Log.recent)}\n{run.Stderr}");
            Assert.True(now.timestamp > last.timestamp, $"window kill {k} at frame {after} lost all of its run's play{(fromBackup ? " (from the backup)" : "")}");
            Assert.True(now.level >= last.level && now.money >= last.money,
                $"window kill {k} went back from level {last.level} and {last.money} to level {now.level} and {now.money}");
            Assert.DoesNotContain("Error loading save file", run.Stderr);
            last = now;
        }
        output.WriteLine($"{kills} kills of the window mid-round; level {last.level}, money {last.money:0}.");
    }

    // When the save file on disk was written: the game writes a save whole beside it and renames it into place.
    private DateTime SaveWrittenAt() => File.GetLastWriteTimeUtc(Path.Combine(data, Master.saveFileName));

    // Lets the game play on, a few frames at a time, until a save of this run has replaced the one written before
    // it; returns the frame it has got to.
    private long WaitForSaveSince(DateTime before, RunningGame game)
    {
        var deadline = DateTime.UtcNow + RunLimit;
        long frame = game.Frame;
        while (SaveWrittenAt() == before)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"No save of this run reached the disk by frame {frame}.");
            frame = game.WaitForFrames(30, left);
        }
        return frame;
    }

    // What the next start would load: the save, or the backup when the save cannot be read.
    private PlayerData? Load(out bool fromBackup)
    {
        Log.echoToStderr = false;
        Log.ClearRecent();
        Paths.Use(data);
        var save = DataSerialization.BinaryLoad(Master.saveFileName, false);
        fromBackup = save == null;
        return save ?? DataSerialization.BinaryLoad(Master.saveFileName, true);
    }
}
