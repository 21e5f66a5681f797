/*
 * Checks how a web address is handed to the desktop's opener and what is remembered when that
 * fails. The first test only inspects the start info built from the two platform flags, so it
 * launches nothing. The second runs a small shell script in the opener's place, waits for the
 * watching task to end and then takes the failure.
 */
namespace Glimmerkiln.Desktop.Tests;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData(false, false, "xdg-open")]
    [InlineData(false, true, "open")]
    public void UnixDesktopsGetTheAddressAsOneArgumentOfTheirOwnOpener(bool windows, bool macOS, string opener)
    {
        // The quotes and the space would split or end an argument on a pasted command line;
        // AbsoluteUri carries them escaped, as %22 and %20.
        var address = new Uri("https://example.com/privacy?a=1&b=\"two words\"");

        var start = Glimmerkiln.Desktop.BrowserUrlOpener.StartFor(address, windows, macOS);

        Assert.Equal(opener, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal([address.AbsoluteUri], start.ArgumentList);
    }

    // An address the desktop could not open is kept for the window to show the player, whether the opener is
    // missing or gives up (xdg-open ends with 3 or 4 when no browser is there); one opened is not.
    [Theory]
    [InlineData("missing", true)]
    [InlineData("exit 3", true)]
    [InlineData("exit 4", true)]
    [InlineData("exit 0", false)]
    public async Task AnAddressThatCouldNotBeOpenedIsKeptForThePlayer(string opener, bool fails)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("The stand-in openers are shell scripts.");
        var dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var program = Path.Combine(dir, "xdg-open");
            // For "missing" nothing is written, so the path names no file and the start itself
            // fails.
            if (opener != "missing" && OperatingSystem.IsLinux())
            {
                File.WriteAllText(program, $"#!/bin/sh\n{opener}\n");
                File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            var browser = new Glimmerkiln.Desktop.BrowserUrlOpener(program);
            var address = new Uri("https://example.com/privacy");

            browser.Open(address);
            // The script's exit code is known only once it has ended, so the failure is read after
            // this wait.
            await browser.Watching.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);

            Assert.Equal(fails ? address : null, browser.TakeFailure());
            // Taking the failure clears it: a second call gives null even where the first gave the
            // address.
            Assert.Null(browser.TakeFailure());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
