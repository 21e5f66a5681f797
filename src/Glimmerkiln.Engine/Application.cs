namespace Glimmerkiln.Engine;

/// <summary>Opens web addresses in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="address"/>, already checked to be http or https, in the browser.</summary>
    void Open(Uri address);
}

/// <summary>Stands in where no browser can be opened (headless runs, tests): the address is only logged.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    /// <summary>The addresses asked for, in order, for tests to read.</summary>
    public List<Uri> opened { get; } = new();

    /// <summary>Notes the address and writes it to the error stream.</summary>
    public void Open(Uri address)
    {
        opened.Add(address);
        Console.Error.WriteLine($"open: {address}");
    }
}

/// <summary>The application as a whole: quitting and opening addresses.</summary>
public static class Application
{
    /// <summary>
    /// What opens addresses: the host's browser opener, or a logging stand-in in tests and headless runs.
    /// </summary>
    public static IUrlOpener urlOpener { get => Current.urlOpener; set => Current.urlOpener = value; }

    /// <summary>The game's version as the build stamped it (0.1.1-dev+1a2b3c4 between releases): the host's setup's, unless a test sets another.</summary>
    public static string version { get => Current.version; set => Current.version = value; }

    /// <summary>Set by <see cref="Quit"/>; the host ends the loop after the frame.</summary>
    public static bool quitRequested { get => Current.quitRequested; private set => Current.quitRequested = value; }

    /// <summary>Asks the host to close the game after this frame, as the window's close button does.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>The game has begun closing: its components have been told, and the quit save made.</summary>
    public static bool quitting { get => Current.quitting; private set => Current.quitting = value; }

    /// <summary>Marks the close begun (the scene does so as it tells its components).</summary>
    public static void NoteQuitting() => quitting = true;

    /// <summary>Forgets a quit asked for and a close begun, for a test that goes on after one.</summary>
    public static void ResetQuit()
    {
        quitRequested = false;
        quitting = false;
    }

    /// <summary>Opens an http or https address; anything else is refused with a warning.</summary>
    public static bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        urlOpener.Open(uri);
        return true;
    }

    private static State Current => EngineContext.current.application;

    /// <summary>The application in one context: no quit asked for, addresses only logged, the setup's version.</summary>
    internal sealed class State(EngineSetup setup)
    {
        public IUrlOpener urlOpener = new LoggingUrlOpener();
        public string version = setup.version;
        public bool quitRequested;
        public bool quitting;
    }
}
