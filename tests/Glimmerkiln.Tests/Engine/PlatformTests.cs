/*
 * Checks the engine's platform services: paths as shown to the player, stored preferences, PNG
 * encoding and the opening of web addresses. The tests that read preferences or the recent log
 * lines first create a TestHost, and they call Preferences.Unload to make the next read come from
 * the file. The address test replaces the static opener with one that only records, and puts the
 * former one back afterwards.
 */
using System.Text.Json;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

[Collection("Scene")]
public sealed class PlatformTests
{
    // What F12's notice shows: the whole path, with the home directory as ~ and nothing else shortened.
    [Theory]
    [InlineData("/home/ann/.local/share/glimmerkiln/screenshots/a.png", "/home/ann", "~/.local/share/glimmerkiln/screenshots/a.png")]
    [InlineData("/home/ann/.local/share/glimmerkiln/screenshots/a.png", "/home/ann/", "~/.local/share/glimmerkiln/screenshots/a.png")]
    [InlineData("/home/ann", "/home/ann", "~")]
    [InlineData("/home/ann2/shots/a.png", "/home/ann", "/home/ann2/shots/a.png")]
    [InlineData("/tmp/data/screenshots/a.png", "/home/ann", "/tmp/data/screenshots/a.png")]
    [InlineData("/srv/game/../data/a.png", "/home/ann", "/srv/data/a.png")]
    [InlineData("/root/shots/a.png", "/", "/root/shots/a.png")]
    public void A_path_shown_to_the_player_is_whole_with_the_home_directory_as_a_tilde(string path, string home, string shown)
    {
        // Home matches only as a whole path segment, so /home/ann2 is left alone, and a trailing
        // slash on it makes no difference. The ".." is resolved in the result, and a home of "/"
        // shortens nothing.
        Assert.Equal(shown, Paths.ForPlayer(path, home));
    }

    [Fact]
    public void Preferences_survive_a_restart()
    {
        using var host = new TestHost(_ => { });
        Preferences.SetInt("Vibration", 0);
        Preferences.SetString("InstallTimeStamp", "2026-01-01T12:00:00Z");
        Preferences.SetInt("GDPRConsentRevoked", 1);
        Preferences.DeleteKey("GDPRConsentRevoked");

        // Drops the values held in memory, as a restart would, so the reads below show what
        // reached the file.
        Preferences.Unload();

        // The default of 1 differs from the stored 0, so a lost value would show.
        Assert.Equal(0, Preferences.GetInt("Vibration", 1));
        Assert.Equal("2026-01-01T12:00:00Z", Preferences.GetString("InstallTimeStamp"));
        Assert.False(Preferences.HasKey("GDPRConsentRevoked"));
        Assert.Equal(5, Preferences.GetInt("GDPRConsentRevoked", 5));
        Assert.Empty(Log.recent);
    }

    [Theory]
    [InlineData("{\"Vibration\": 0,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("root:x:0:0:root:/root:/bin/bash")]
    public void Damaged_preferences_give_the_defaults_with_one_warning_withdraw_consent_and_are_never_written_over_in_that_run(string damaged)
    {
        using var host = new TestHost(_ => { });
        var file = Path.Combine(Paths.persistentData, Preferences.FileName);
        File.WriteAllText(file, damaged);
        // Without this, values already loaded could answer the reads below and the damaged text
        // would go unread.
        Preferences.Unload();

        Assert.Equal(1, Preferences.GetInt("Vibration", 1));
        Assert.Equal("", Preferences.GetString("InstallTimeStamp"));
        Assert.False(Preferences.HasKey("Vibration"));
        // The file might have said the player opted out: until a readable one says otherwise, they did.
        Assert.True(FacebookHandler.ConsentRevoked);
        // Several reads have gone by, yet the damage is reported once.
        Assert.Single(Log.recent);
        // What the file holds is none of the log's business: it may be a link to any file at all.
        Assert.DoesNotContain($"'{damaged[0]}'", Log.recent[0]);
        // A JSON parser's error may quote the character it stopped at, hence the check above; this
        // one looks for a longer piece. The control characters are trimmed so that plain text is
        // compared, and each sample keeps at least the four characters the slice needs, "null"
        // exactly four.
        Assert.DoesNotContain(damaged.Trim('\0', '\u0001')[..4], Log.recent[0]);

        // A change holds for the run, in memory; the file keeps what it held.
        Preferences.SetInt("Vibration", 0);
        Assert.Equal(0, Preferences.GetInt("Vibration", 1));
        Assert.Equal(damaged, File.ReadAllText(file));
        Preferences.Unload();
        // Unloading discards the change made in memory, and the file is still unreadable, so the
        // default returns.
        Assert.Equal(1, Preferences.GetInt("Vibration", 1));
    }

    [Fact]
    public void Png_keeps_all_four_channels_and_the_bottom_row_at_the_bottom()
    {
        var tex = new Texture2D(3, 2);
        // Three by two with six different colours, so a flipped row or swapped sides would show.
        // The blue pixel with alpha 0 would lose its colour if the channels were multiplied by
        // alpha on the way.
        var colors = new Color32[]
        {
            new(255, 0, 0, 255), new(0, 255, 0, 128), new(0, 0, 255, 0),
            new(10, 20, 30, 40), new(200, 100, 50, 1), new(255, 255, 255, 254),
        };
        tex.SetPixels32(colors);

        var png = tex.EncodeToPng();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        // Starts at another size on purpose: loading must resize the texture to the image.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(colors, back.GetPixels32());
        // Four bytes that are no image are refused, and the texture keeps its former size.
        Assert.False(back.LoadImage([1, 2, 3, 4]));
        Assert.Equal((3, 2), (back.width, back.height));
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void OpenUrl_opens_only_web_addresses_and_warns_about_the_rest(string address, bool opens)
    {
        using var host = new TestHost(_ => { });
        // The opener is static, so it is kept here and restored in the finally block even when an
        // assertion fails.
        var previous = Application.urlOpener;
        var opener = new RecordingOpener();
        Application.urlOpener = opener;
        try
        {
            Assert.Equal(opens, Application.OpenUrl(address));
            // An address is either opened once without a warning or refused with exactly one.
            // "example.com" and the empty text have no scheme, so they are refused too.
            Assert.Equal(opens ? 1 : 0, opener.opened.Count);
            Assert.Equal(opens ? 0 : 1, Log.recent.Count);
        }
        finally
        {
            Application.urlOpener = previous;
        }
    }

    /// <summary>
    /// Takes the place of the real opener, so that a test run starts no browser.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> opened = new();
        public void Open(Uri address) => opened.Add(address);
    }
}
