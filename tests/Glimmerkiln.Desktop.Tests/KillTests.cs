using Glimmerkiln.Engine;
using SaveManager;

namespace Glimmerkiln.Desktop.Tests;

// The game killed outright, again and again, while it plays and saves: every next start still finds its
// progress, less at most the last few seconds. GLIMMERKILN_KILLS sets how many times (20 by default).
[Collection("Scene")]
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan MostLost = TimeSpan.FromSeconds(3);

    private readonly string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    [Fact]
    public async Task A_game_killed_at_random_moments_always_starts_again_from_its_save_or_backup()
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
            using var game = GameProcess.Start(null, "--headless", "--autoplay", "--seed", (k + 2).ToString(), "--data-dir", data);
            var stderr = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            _ = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            int after = 300 + random.Next(1700);
            if (game.WaitForExit(after)) Assert.Fail($"run {k} ended by itself: {await stderr}");
            game.Kill(entireProcessTree: true);
            var killedAt = DateTime.UtcNow;
            await game.WaitForExitAsync(TestContext.Current.CancellationToken);
            string said = await stderr;

            var now = Load(out fromBackup);
            Assert.True(now != null, $"after kill {k} at {after} ms neither the save nor its backup loads: {string.Join("; ", Log.Recent)}\n{said}");
            if (fromBackup) backups++;
            Assert.True(killedAt - now.timestamp <= MostLost, $"kill {k} at {after} ms lost {(killedAt - now.timestamp).TotalSeconds:0.00} s");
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

    // What the next start would load: the save, or the backup when the save cannot be read.
    private PlayerData? Load(out bool fromBackup)
    {
        Log.EchoToStderr = false;
        Log.ClearRecent();
        Paths.Use(data);
        var save = DataSerialization.BinaryLoad(Master.saveFileName, false);
        fromBackup = save == null;
        return save ?? DataSerialization.BinaryLoad(Master.saveFileName, true);
    }
}
