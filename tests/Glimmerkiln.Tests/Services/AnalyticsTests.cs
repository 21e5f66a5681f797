/*
 * Runs games on a temporary data directory and checks which analytics events reach the outbox, a
 * text file with one JSON object per line. Events logged through FacebookHandler wait in a queue
 * until EventAnalyticsClient is initialized, FramesToInitialize frames into the game;
 * AppsFlyerHandler records its events under a service name of its own. Most tests therefore start
 * a game, call Ready, act, and read the file back with OutboxLines. Consent and AnalyticsSettings
 * decide what is recorded. The later tests plant a damaged, full or unwritable outbox before the
 * start and check how the game mends it, moves it aside or does without it.
 */
using System.Text.Json;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;

namespace Glimmerkiln.Tests.Services;

/// <summary>
/// The event queue, the clients, the outbox, the preferences and the log are static, so two of
/// these tests running at once would see each other's events. One collection keeps them in turn.
/// </summary>
[Collection("Scene")]
public class AnalyticsTests
{
    // Events reach the file on a worker; what was recorded so far is read once it is there.
    private static List<JsonElement> OutboxLines()
    {
        AnalyticsOutbox.WaitForUpkeep();
        // No file means that nothing was recorded, so callers get an empty list and not an
        // exception.
        if (!File.Exists(AnalyticsOutbox.FilePath)) return [];
        // Clone detaches each element from the document it was parsed in, so the list can be used
        // after this method returns. A line that is not valid JSON throws and fails the test.
        return File.ReadAllLines(AnalyticsOutbox.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Keeps the order of the file, which the tests of sending order rely on.
    /// </summary>
    private static List<string> OutboxEvents(string service) =>
        OutboxLines().Where(l => l.GetProperty("service").GetString() == service).Select(l => l.GetProperty("event").GetString()!).ToList();

    /// <summary>
    /// Steps exactly as many frames as the event client needs, after which the queue has been
    /// replayed and later events go straight out.
    /// </summary>
    private static void Ready(TestHost host) => host.Step(EventAnalyticsClient.FramesToInitialize);

    private static Dictionary<string, object> Named(string name) => new() { ["Name"] = name };

    /// <summary>
    /// Gives a path and does not create the folder, so a test can make it and plant files there
    /// before the game starts.
    /// </summary>
    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_event_client_is_ready_a_few_frames_into_the_game_and_then_replays_start_up_events_in_order()
    {
        var (host, _) = Games.Start();
        using var run = host;
        FacebookHandler.LogEvent("Stage Complete", 1, Named("Store"));
        FacebookHandler.LogEvent("Stage Started", 1, Named("Shovel"));

        // Stops one frame short of the limit to show that the client is not ready early. The count
        // of exactly two also shows that start-up queued no event of its own.
        host.Step(EventAnalyticsClient.FramesToInitialize - 1);
        Assert.False(EventAnalyticsClient.IsInitialized);
        Assert.Equal(2, FacebookHandler.fBEventOverflow.Count);
        Assert.Empty(OutboxEvents(AnalyticsOutbox.EventService));

        host.Step();
        Assert.True(EventAnalyticsClient.IsInitialized);
        Assert.Empty(FacebookHandler.fBEventOverflow);
        // The launch signal and the login share the file, so the lines are narrowed to the two
        // stage events before their order is compared.
        var sent = OutboxLines().Where(l => l.GetProperty("event").GetString()!.StartsWith("Stage ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Stage Complete:Store", "Stage Started:Shovel"],
            sent.Select(l => $"{l.GetProperty("event").GetString()}:{l.GetProperty("parameters").GetProperty("Name").GetString()}"));
        Assert.All(sent, l => Assert.Equal(1, l.GetProperty("valueToSum").GetSingle()));
        // The launch signal went out when the client started, before the replay.
        Assert.Equal(EventAnalyticsClient.ActivateAppEvent, OutboxEvents(AnalyticsOutbox.EventService)[0]);

        // Ready now: an event goes straight out.
        FacebookHandler.LogEvent("Level Achieved", 1, new() { ["Level"] = 2L });
        // The event just logged is the last line. Its level was a 64-bit integer and must be
        // stored as a JSON number, not as text.
        Assert.Equal(2, OutboxLines()[^1].GetProperty("parameters").GetProperty("Level").GetInt64());
    }

    [Fact]
    public void Of_150_waiting_events_the_first_100_are_sent_and_the_rest_dropped()
    {
        var (host, _) = Games.Start();
        using var run = host;
        // The number in each event tells which ones came through: 0 to 99 are sent in order and
        // 100 to 149 are lost, so a full queue turns away new events and keeps the oldest.
        for (int i = 0; i < 150; i++) FacebookHandler.LogEvent("Numbered", 1, new() { ["i"] = (long)i });
        Ready(host);

        var numbers = OutboxLines().Where(l => l.GetProperty("event").GetString() == "Numbered")
            .Select(l => l.GetProperty("parameters").GetProperty("i").GetInt64());
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (long)i), numbers);
        // The 50 surplus events are gone for good and not left waiting for a later replay.
        Assert.Empty(FacebookHandler.fBEventOverflow);
    }

    [Fact]
    public void A_value_to_sum_of_0_is_logged_without_a_value()
    {
        var (host, _) = Games.Start();
        using var run = host;
        // The rule has to hold on both paths: this event goes through the queue, and the one
        // logged after Ready goes straight out.
        FacebookHandler.LogEvent("Queued", 0, new());
        Ready(host);
        FacebookHandler.LogEvent("Direct", 0, new());
        FacebookHandler.LogEvent("Counted", 0.5f, new());

        // ToDictionary throws on a repeated name, so this line also fails if an event was written
        // twice.
        var lines = OutboxLines().ToDictionary(l => l.GetProperty("event").GetString()!);
        Assert.False(lines["Queued"].TryGetProperty("valueToSum", out _));
        Assert.False(lines["Direct"].TryGetProperty("valueToSum", out _));
        Assert.Equal(0.5f, lines["Counted"].GetProperty("valueToSum").GetSingle());
        // The list in memory must hold null as well, not 0, so that it agrees with the file.
        Assert.Null(AnalyticsOutbox.Recorded.Single(e => e.eventName == "Direct").valueToSum);
    }

    [Fact]
    public void The_login_event_goes_out_once_per_run_however_often_it_is_asked_for()
    {
        var (host, _) = Games.Start();
        using var run = host;
        // The game asks for the login event itself, as the opt-out test shows, so these calls are
        // extra requests that must add nothing.
        AppsFlyerHandler.SendLoginEvent();
        AppsFlyerHandler.SendLoginEvent();
        Ready(host);

        Assert.Equal([AppsFlyerHandler.LoginEvent], OutboxEvents(AnalyticsOutbox.AttributionService));
        var login = OutboxLines().Single(l => l.GetProperty("event").GetString() == AppsFlyerHandler.LoginEvent);
        // The parameters are written as an empty object, while a missing value is left out of the
        // line altogether.
        Assert.Empty(login.GetProperty("parameters").EnumerateObject());
        Assert.False(login.TryGetProperty("valueToSum", out _));
        Assert.True(login.GetProperty("deviceTracking").GetBoolean());
    }

    [Fact]
    public void Opted_out_before_start_up_nothing_is_sent_or_queued_but_the_login_goes_out_without_device_tracking()
    {
        string dir = NewDataDir();
        Directory.CreateDirectory(dir);
        // The opt-out must be on disk before the game starts, because start-up already decides
        // whether events are queued. With two dollar signs, single braces are plain text and
        // double braces insert the key, which gives an object with that key set to 1.
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), $$"""{ "{{FacebookHandler.ConsentRevokedKey}}": 1 }""");
        var (host, w) = Games.Start(dataDir: dir);
        try
        {
            Assert.Empty(FacebookHandler.fBEventOverflow);
            Ready(host);
            w.master.AdvanceLevel();
            // A tutorial round's first camera move ends: its stage events are dropped as well.
            host.Step(60);

            Assert.False(EventAnalyticsClient.AdvertiserIDCollectionEnabled);
            Assert.False(EventAnalyticsClient.AutoLogAppEventsEnabled);
            Assert.Empty(OutboxEvents(AnalyticsOutbox.EventService));
            Assert.Empty(FacebookHandler.fBEventOverflow);
            Assert.Contains(FacebookHandler.OptedOutWarning, Log.recent);

            // The login is the one line in the whole file, across both services, and it carries
            // the opt-out as deviceTracking false.
            var login = Assert.Single(OutboxLines());
            Assert.Equal(AppsFlyerHandler.LoginEvent, login.GetProperty("event").GetString());
            Assert.False(login.GetProperty("deviceTracking").GetBoolean());

            // The login is an exception: another event sent through the same handler is dropped,
            // and the file stays at one line.
            AppsFlyerHandler.SendEvent("af_purchase", new() { ["what"] = "nothing" });
            Assert.Single(OutboxLines());
        }
        finally
        {
            // The host goes first, since the running game still uses the directory that is deleted
            // next.
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void After_an_opt_out_the_outbox_stops_growing_and_after_taking_it_back_it_grows_again()
    {
        var (host, w) = Games.Start();
        using var run = host;
        Ready(host);
        w.master.AdvanceLevel();
        // Start-up and the first level have already written lines, so later checks compare with
        // this count.
        int before = OutboxLines().Count;

        // The preference stores the choice and SetConsent applies it to the running game. The two
        // values are opposites, because the key records that consent was revoked: 1 goes with
        // false and 0 with true.
        Preferences.SetInt(FacebookHandler.ConsentRevokedKey, 1);
        FacebookHandler.SetConsent(false);
        w.master.AdvanceLevel();
        AppsFlyerHandler.SendEvent("af_level", new() { ["level"] = "3" });
        Assert.Equal(before, OutboxLines().Count);
        // Both dropped events warn; the log writes the second as a count, as it does any repeating warning.
        Assert.Single(Log.recent, m => m == FacebookHandler.OptedOutWarning);
        Log.FlushRepeats();
        Assert.Equal(FacebookHandler.OptedOutWarning + " (repeated 1 more time in 0 s)", Log.recent[^1]);
        Assert.False(EventAnalyticsClient.AdvertiserIDCollectionEnabled);

        Preferences.SetInt(FacebookHandler.ConsentRevokedKey, 0);
        FacebookHandler.SetConsent(true);
        w.master.AdvanceLevel();
        AppsFlyerHandler.SendEvent("af_level", new() { ["level"] = "4" });
        // Skipping the earlier lines leaves just the two events sent after consent came back. The
        // pair dropped in between is not sent late.
        Assert.Equal(["Level Achieved", "af_level"], OutboxLines().Skip(before).Select(l => l.GetProperty("event").GetString()));
        Assert.True(EventAnalyticsClient.AdvertiserIDCollectionEnabled);
        // Two lines from the end is the level event, so device tracking is back on for the event
        // service too.
        Assert.True(OutboxLines()[^2].GetProperty("deviceTracking").GetBoolean());
    }

    /// <summary>
    /// The first three rows fail on the key: none, one of 5 letters, and one of 23 characters with
    /// digits in it. The last two have a key of 22 letters, so the package is what gets refused.
    /// </summary>
    [Theory]
    [InlineData(null, "org.glimmerkiln.game", "no developer key is set")]
    [InlineData("Short", "org.glimmerkiln.game", "not 22 letters")]
    [InlineData("Digits12345678901234567", "org.glimmerkiln.game", "not 22 letters")]
    [InlineData("TestKeyForTheTestBuild", null, "no package identifier is set")]
    [InlineData("TestKeyForTheTestBuild", "not a package", "no reverse-domain name")]
    public void Without_a_usable_key_and_package_attribution_records_nothing_and_says_why_once(string? key, string? package, string why)
    {
        // The game reads its environment through this function, so the test can vary the two
        // settings without changing the variables of the test process.
        var (host, _) = Games.Start(environment: name => name switch
        {
            AnalyticsSettings.KeyVariable => key,
            AnalyticsSettings.PackageVariable => package,
            _ => null,
        });
        using var run = host;
        // The login and this event both find attribution unusable, yet the reason may be logged
        // once.
        AppsFlyerHandler.SendEvent("af_extra", new());
        Ready(host);

        Assert.Empty(OutboxEvents(AnalyticsOutbox.AttributionService));
        var said = Assert.Single(Log.recent, m => m.StartsWith("Attribution records nothing", StringComparison.Ordinal));
        Assert.Contains(why, said);
        // The message may say what is wrong with the key but must not quote it. Without a key
        // there is nothing to look for.
        if (key != null) Assert.DoesNotContain(key, said);
        // The event service does not depend on it.
        Assert.NotEmpty(OutboxEvents(AnalyticsOutbox.EventService));
    }

    [Fact]
    public void Settings_come_from_the_environment_first_then_from_the_settings_file()
    {
        string dir = NewDataDir();
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, AnalyticsSettings.FileName);
        try
        {
            File.WriteAllText(file, """{ "attributionDeveloperKey": "FromTheFileFromTheFile", "packageId": "org.example.file" }""");
            // With nothing in the environment, both values come from the file.
            Assert.Equal(new AnalyticsSettings("FromTheFileFromTheFile", "org.example.file"), AnalyticsSettings.Read(_ => null, file));
            // The package variable is set and wins over the file. The key variable is a blank,
            // which counts as not set, so the key still comes from the file.
            var mixed = AnalyticsSettings.Read(n => n == AnalyticsSettings.PackageVariable ? "org.example.env" : " ", file);
            Assert.Equal(new AnalyticsSettings("FromTheFileFromTheFile", "org.example.env"), mixed);
            // Looks for the first part of the key, so a text that shows the key shortened fails as
            // well.
            Assert.DoesNotContain("FromTheFile", mixed.ToString());

            // Cleared so that the one message expected below can come from the broken file alone.
            Log.ClearRecent();
            File.WriteAllText(file, "{ not json");
            // A file that cannot be parsed gives two null settings and a warning that names the
            // file; nothing is thrown.
            Assert.Equal(new AnalyticsSettings(null, null), AnalyticsSettings.Read(_ => null, file));
            Assert.Contains(file, Assert.Single(Log.recent));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_damaged_outbox_is_kept_aside_and_goes_on_with_its_whole_events()
    {
        string dir = NewDataDir();
        Directory.CreateDirectory(dir);
        string outbox = Path.Combine(dir, AnalyticsOutbox.FileName);
        // One line of three is a whole event: the second is not JSON, and the third stops inside a
        // text with no line break after it.
        string damaged = """{"service":"events","event":"Old"}""" + "\nthis is no event\n" + """{"service":"events","event":"Cut""";
        File.WriteAllText(outbox, damaged);
        var (host, _) = Games.Start(dataDir: dir);
        try
        {
            Ready(host);

            // The copy must match the damaged text in full, so the lines taken out of the outbox
            // can still be found there.
            Assert.Equal(damaged, File.ReadAllText(outbox + AnalyticsOutbox.DamagedSuffix));
            var events = OutboxLines().Select(l => l.GetProperty("event").GetString()).ToList();
            // The new login comes right after the old event: both bad lines are gone, and the cut
            // one did not run into the new line.
            Assert.Equal(["Old", AppsFlyerHandler.LoginEvent], events.Take(2));
            Assert.Contains(EventAnalyticsClient.ActivateAppEvent, events);
            Assert.Contains(Log.recent, m => m.Contains("line 2 is no event", StringComparison.Ordinal));
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_big_outbox_cut_short_at_its_end_is_mended_the_same_way()
    {
        string dir = NewDataDir();
        Directory.CreateDirectory(dir);
        string outbox = Path.Combine(dir, AnalyticsOutbox.FileName);
        string line = """{"service":"events","event":"Old","parameters":{}}""" + "\n";
        // A line is 51 characters with its line break, so 1.5 MiB (1,572,864 bytes) holds 30,840
        // whole lines.
        int lines = (int)(1.5 * (1 << 20)) / line.Length;
        File.WriteAllText(outbox, string.Concat(Enumerable.Repeat(line, lines)) + """{"service":"ev""");
        var (host, _) = Games.Start(dataDir: dir);
        try
        {
            // For a file of this size the warning speaks of a line near the end and gives no line
            // number, unlike the one for the small outbox.
            Assert.Contains(Log.recent, m => m.Contains("a line near its end is no event", StringComparison.Ordinal));
            var events = File.ReadLines(outbox).ToList();
            // The whole lines stay, the cut one goes and the login is added: 30,840 + 1 = 30,841.
            Assert.Equal(lines + 1, events.Count);
            Assert.Contains(AppsFlyerHandler.LoginEvent, events[^1]);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_outbox_with_no_sender_is_moved_aside_past_its_cap_once_said_and_never_grows_without_end()
    {
        string dir = NewDataDir();
        Directory.CreateDirectory(dir);
        string outbox = Path.Combine(dir, AnalyticsOutbox.FileName);
        // Old events up to just below the cap, and a file of events older still from an earlier time it filled up.
        string line = """{"service":"events","event":"Old","parameters":{}}""" + "\n";
        // The division rounds down, so the file ends less than one line below the cap and this
        // run's first events push it over.
        File.WriteAllText(outbox, string.Concat(Enumerable.Repeat(line, (int)(AnalyticsOutbox.MaxBytes / line.Length))));
        File.WriteAllText(outbox + AnalyticsOutbox.OlderSuffix, "older\n");
        var (host, w) = Games.Start(dataDir: dir);
        try
        {
            Ready(host);
            for (int i = 0; i < 5; i++) w.master.AdvanceLevel();
            host.Step();

            // The old events went aside in place of those before them; the outbox goes on small with this run's.
            Assert.InRange(new FileInfo(outbox + AnalyticsOutbox.OlderSuffix).Length, AnalyticsOutbox.MaxBytes, AnalyticsOutbox.MaxBytes + 4096);
            // The range above starts at the cap, so the file is moved after an event has taken it
            // over the limit. It must end with a line break, which shows that the move did not
            // split an event.
            Assert.EndsWith("\n", File.ReadAllText(outbox + AnalyticsOutbox.OlderSuffix));
            Assert.InRange(new FileInfo(outbox).Length, 1, 8192);
            Assert.Contains("Level Achieved", OutboxEvents(AnalyticsOutbox.EventService));
            // The move is reported once, although more events are recorded in this run.
            Assert.Single(Log.recent, m => m.Contains("grew past", StringComparison.Ordinal));
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_two_gigabyte_outbox_cut_short_is_mended_at_its_end_alone_and_moved_aside()
    {
        string dir = NewDataDir();
        Directory.CreateDirectory(dir);
        string outbox = Path.Combine(dir, AnalyticsOutbox.FileName);
        string line = """{"service":"events","event":"Old","parameters":{}}""" + "\n";
        string torn = """{"service":"ev""";
        // CreateNew fails if the file exists. The block closes the file before the game starts and
        // opens it.
        using (var file = new FileStream(outbox, FileMode.CreateNew))
        {
            // Mostly a hole that takes no disk, then a stretch of whole events and a last line cut short.
            file.SetLength((2L << 30) - 100 * line.Length);
            // The hole leaves room for 100 lines of 51 bytes. The 99 whole lines take 5,049 bytes
            // and the torn one 14, so the file ends 37 bytes short of 2 GiB.
            file.Position = file.Length;
            for (int i = 0; i < 99; i++) file.Write(System.Text.Encoding.UTF8.GetBytes(line));
            file.Write(System.Text.Encoding.UTF8.GetBytes(torn));
        }
        var (host, _) = Games.Start(dataDir: dir);
        try
        {
            Assert.Contains(Log.recent, m => m.Contains("a line near its end is no event", StringComparison.Ordinal));
            string older = outbox + AnalyticsOutbox.OlderSuffix;
            using (var aside = new FileStream(older, FileMode.Open, FileAccess.Read))
            {
                Assert.InRange(aside.Length, (2L << 30) - 100 * line.Length, 2L << 30);
                // Reads the last line's length from the end and no more, so the test does not load
                // two gigabytes. Finding a whole event there shows that the torn text was cut off
                // before the move.
                aside.Seek(-line.Length, SeekOrigin.End);
                var end = new byte[line.Length];
                aside.ReadExactly(end);
                Assert.Equal(line, System.Text.Encoding.UTF8.GetString(end));
            }
            Assert.EndsWith(torn, File.ReadAllText(outbox + AnalyticsOutbox.DamagedSuffix));
            // What is kept of the damage is at most 64 KiB (65,536 bytes) of the file's end, not a
            // second copy of the whole outbox.
            Assert.InRange(new FileInfo(outbox + AnalyticsOutbox.DamagedSuffix).Length, 1, 64 << 10);
            Assert.Contains(AppsFlyerHandler.LoginEvent, File.ReadAllText(outbox));
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_outbox_that_cannot_be_written_warns_once_and_the_game_goes_on()
    {
        string dir = NewDataDir();
        // A folder under the outbox's name makes writing to that path fail for the whole run.
        Directory.CreateDirectory(Path.Combine(dir, AnalyticsOutbox.FileName));
        var (host, w) = Games.Start(dataDir: dir);
        try
        {
            Ready(host);
            w.master.AdvanceLevel();
            host.Step(60);

            // Several events fail to be written in this run, but the log holds one message about
            // it.
            Assert.Single(Log.recent, m => m.Contains("analytics outbox", StringComparison.Ordinal));
            // The list in memory still receives the event, so recording goes on without the file.
            Assert.Contains(AnalyticsOutbox.Recorded, e => e.eventName == "Level Achieved");
            // A new game starts at level 1, so level 2 shows that the advance went through despite
            // the failed write.
            Assert.Equal(2, w.master.level);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
