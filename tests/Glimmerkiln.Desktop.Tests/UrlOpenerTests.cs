/*
 * Checks the process start built for Linux and macOS without launching it: the escaped address
 * must stay one argument, with no shell to act on its ampersand or quotes.
 */
namespace Glimmerkiln.Desktop.Tests;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData(false, false, "xdg-open")]
    [InlineData(false, true, "open")]
    public void UnixDesktopsGetTheAddressAsOneArgumentOfTheirOwnOpener(bool windows, bool macOS, string opener)
    {
        var address = new Uri("https://example.com/privacy?a=1&b=\"two words\"");

        var start = Glimmerkiln.Desktop.BrowserUrlOpener.StartFor(address, windows, macOS);

        Assert.Equal(opener, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal([address.AbsoluteUri], start.ArgumentList);
    }
}
