using System.Diagnostics;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// A Windows of its own under Wine, made fresh in a folder for the release tests: the Windows build runs in it as a
/// player's Windows would run it. Every step is bounded by a time limit; a step that runs over is ended along with
/// the prefix's wineserver and reported with what it printed.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    private static readonly TimeSpan CreateLimit = TimeSpan.FromMinutes(4);
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    // No menu entries or file links on the host, no browser engine, no debugger that waits for a person: the
    // prefix never asks anything, and a program that dies ends.
    private const string Overrides = "winemenubuilder.exe=d;mshtml=d;winedbg.exe=d";

    private readonly string wine;
    private readonly string wineserver;
    private readonly string display;

    private WinePrefix(string wine, string wineserver, string folder, string display)
    {
        this.wine = wine;
        this.wineserver = wineserver;
        this.display = display;
        Folder = folder;
    }

    /// <summary>The prefix: its drive C: is <c>drive_c</c> inside.</summary>
    public string Folder { get; }

    /// <summary>
    /// A new prefix in <paramref name="folder"/>, its windows on <paramref name="display"/>; null with the reason
    /// when Wine is not installed. A prefix that cannot be made is a failure, never a skip.
    /// </summary>
    public static (WinePrefix? Prefix, string? Missing) Create(string folder, string display)
    {
        // Debian's 64-bit loader itself, not the wrapper that asks for the 32-bit half a 64-bit program does not need.
        var wine = Find("/usr/lib/wine/wine64", "wine64", "wine");
        var wineserver = Find("/usr/lib/wine/wineserver", "wineserver");
        if (wine == null || wineserver == null)
            return (null, "Wine is not installed (Debian: apt-get install wine wine64), so the Windows build cannot be played here.");

        var prefix = new WinePrefix(wine, wineserver, folder, display);
        Directory.CreateDirectory(folder);
        // The .NET loader of Wine's own (mscoree) stays out while the prefix is made, so no Mono installer is
        // offered; the game carries its own .NET and needs only Wine's loader stub for its IL-only files.
        var boot = prefix.Execute(wine, ["wineboot", "--init"], folder, CreateLimit, Overrides + ";mscoree=d");
        var settled = prefix.Execute(wineserver, ["-w"], folder, CreateLimit, Overrides);
        if (boot.ExitCode != 0 || settled.ExitCode != 0 || !Directory.Exists(Path.Combine(folder, "drive_c", "users")))
            throw new InvalidOperationException($"Wine could not make a new prefix in {folder}.\nwineboot: {boot}\nwineserver -w: {settled}");
        return (prefix, null);
    }

    /// <summary>The folder a Windows program of this prefix gets as %APPDATA%.</summary>
    public string AppData
    {
        get
        {
            var users = Path.Combine(Folder, "drive_c", "users");
            var user = Directory.GetDirectories(users).Select(Path.GetFileName).Single(u => u != "Public")!;
            return Path.Combine(users, user, "AppData", "Roaming");
        }
    }

    /// <summary>A path of the host as Windows programs in the prefix see it (on drive Z:).</summary>
    public static string WindowsPath(string hostPath) => "Z:" + Path.GetFullPath(hostPath).Replace('/', '\\');

    /// <summary>The path in the prefix's drive C: as a Windows program names it.</summary>
    public string WindowsPathInPrefix(string hostPath) =>
        "C:\\" + Path.GetRelativePath(Path.Combine(Folder, "drive_c"), hostPath).Replace('/', '\\');

    /// <summary>Runs a Windows program of the release, in its own folder, with no .NET of the host's around.</summary>
    public GameRun Run(string program, params string[] args) =>
        Execute(wine, [program, .. args], Path.GetDirectoryName(program)!, RunLimit, Overrides);

    private GameRun Execute(string file, string[] args, string workingDirectory, TimeSpan limit, string overrides)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        start.Environment["HOME"] = Path.GetDirectoryName(Folder)!;
        start.Environment["USER"] = Environment.UserName;
        start.Environment["LANG"] = "C.UTF-8";
        start.Environment["WINEPREFIX"] = Folder;
        start.Environment["WINEARCH"] = "win64";
        start.Environment["WINEDEBUG"] = "-all";
        start.Environment["WINEDLLOVERRIDES"] = overrides;
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Stop();
            throw new TimeoutException(
                $"Under Wine, {Path.GetFileName(file)} {string.Join(' ', args)} ran longer than {limit.TotalMinutes} minutes and was ended.\n" +
                $"stdout:\n{Finish(stdout)}\nstderr:\n{Finish(stderr)}");
        }
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Finish(Task<string> output) => output.Wait(TimeSpan.FromSeconds(5)) ? output.Result : "(still open)";

    private void Stop()
    {
        try
        {
            var start = new ProcessStartInfo(wineserver, "-k") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.Environment["WINEPREFIX"] = Folder;
            using var kill = Process.Start(start)!;
            kill.WaitForExit(TimeSpan.FromSeconds(30));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The wineserver is already gone with its prefix.
        }
    }

    public void Dispose() => Stop();

    private static string? Find(params string[] names)
    {
        foreach (var name in names)
        {
            if (Path.IsPathRooted(name)) { if (File.Exists(name)) return name; continue; }
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Append("/usr/bin"))
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        }
        return null;
    }
}
