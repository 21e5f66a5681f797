using System.Diagnostics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Tests;

// Files in the data directory that are not files: pipes, devices, links to them or to nothing. A start and a quit
// go through in the real game all the same, each within a bound; the file is named in a warning and left as it is.
[Collection("Scene")]
public sealed class FileTrapTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer x;

    // A headless start of a few frames takes seconds; a file that blocks holds it for ever.
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(90);

    private readonly string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-traps-" + Guid.NewGuid().ToString("N"));

    public FileTrapTests(XServer x)
    {
        this.x = x;
        Directory.CreateDirectory(data);
    }

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void A_damaged_font_ends_the_start_with_a_clear_message_and_a_report()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        // The font's outlines as random bytes, as a damaged install would have them: the native reader took the
        // process down on it, with no report.
        var (dll, assets) = Install();
        string font = Path.Combine(assets, "fonts", "DejaVuSans.ttf");
        var damaged = File.ReadAllBytes(font);
        FontFileTests.Scramble(damaged, "glyf");
        File.WriteAllBytes(font, damaged);
        string dataDir = Path.Combine(data, "data");

        var run = GameProcess.RunDllWithin(dll, StartBound, x.Display, "--frames", "30", "--data-dir", dataDir);

        Assert.True(run.ExitCode == Program.Crashed, run.ToString());
        Assert.Contains($"The game's font {font} is damaged", run.Stderr);
        var report = Assert.Single(Directory.GetFiles(dataDir, "crash-*.txt"));
        Assert.Contains("is damaged", File.ReadAllText(report));
    }

    [Fact]
    public void A_crash_report_holds_the_shader_compilers_message_that_caused_it()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        var (dll, assets) = Install();
        File.AppendAllText(Path.Combine(assets, "shaders", "unlit.fs"), "\nthis is no GLSL;\n");
        string dataDir = Path.Combine(data, "data");

        var run = GameProcess.RunDllWithin(dll, StartBound, x.Display, "--frames", "30", "--data-dir", dataDir);

        Assert.True(run.ExitCode == Program.Crashed, run.ToString());
        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(dataDir, "crash-*.txt")));
        Assert.Contains("did not compile", report);
        Assert.Contains("raylib warning: SHADER: [ID", report);
        Assert.Contains("Compile error", report);
    }

    // A copy of the built game to damage: its entry point and its assets folder.
    private (string dll, string assets) Install()
    {
        string install = Path.Combine(data, "install");
        string built = Path.GetDirectoryName(GameProcess.GameDll)!;
        foreach (var source in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(install, Path.GetRelativePath(built, source));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(source, copy);
        }
        return (Path.Combine(install, Path.GetFileName(GameProcess.GameDll)), Path.Combine(install, "assets"));
    }

    public static TheoryData<string, string> Traps => new()
    {
        { "glimmerkiln.vbsv", "link to a pipe" },
        { "glimmerkiln.vbsvbu", "link to a pipe" },
        { "preferences.json", "link to a pipe" },
        { "settings.json", "link to a pipe" },
        { "last-crash.txt", "pipe" },
        { "glimmerkiln.log", "pipe" },
        { "analytics.ndjson", "pipe" },
        { "last-crash.txt", "link to /dev/zero" },
        { "glimmerkiln.vbsv", "link to /dev/zero" },
        { "preferences.json", "link to /dev/zero" },
    };

    [Theory]
    [MemberData(nameof(Traps))]
    public void A_start_and_a_quit_go_through_whatever_stands_at_a_files_name(string file, string trap)
    {
        string path = Path.Combine(data, file);
        Plant(path, trap);

        var run = GameProcess.RunWithin(StartBound, null, null, "--headless", "--frames", "30", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The game says what it found; the log itself, when it is the trap, can only go to the terminal.
        Assert.Contains(file == "glimmerkiln.log" ? "cannot write the log file" : file, run.Stderr);
        // Nothing was written through it: the link or the pipe is still there (the crash note is taken away once read).
        if (file != "last-crash.txt") Assert.True(new FileInfo(path).LinkTarget != null || trap == "pipe", $"{path} was replaced");
    }

    [Fact]
    public void A_second_copy_reads_the_owner_note_to_a_bound_and_names_no_process_when_it_is_a_device()
    {
        var attempt = DataDirectoryLock.Take(data);
        using var held = attempt.Lock;
        Assert.NotNull(held);
        string owner = Path.Combine(data, DataDirectoryLock.OwnerFileName);
        File.Delete(owner);
        File.CreateSymbolicLink(owner, "/dev/zero");

        var run = GameProcess.RunWithin(StartBound, null, null, "--headless", "--frames", "5", "--data-dir", data);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Equal(DataDirectoryLock.Message(null), run.Stderr.Trim());
    }

    internal static void Plant(string path, string trap)
    {
        switch (trap)
        {
            case "pipe":
                MakePipe(path);
                break;
            case "link to a pipe":
                MakePipe(path + ".pipe");
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                throw new ArgumentException(trap);
        }
    }

    private static void MakePipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
