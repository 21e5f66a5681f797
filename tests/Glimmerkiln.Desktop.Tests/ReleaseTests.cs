using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text.Json;
using System.Xml.Linq;
using StbImageSharp;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// The archives scripts/release left under artifacts/, as a player gets them. The Linux one is unpacked and
/// played with no .NET to be found; the Windows and macOS ones cannot run here, so their layout, the bundle's
/// Info.plist, the program's icon resource and the executables' kind are read instead.
/// </summary>
[Collection("Scene")]
public sealed class ReleaseTests(ReleaseArchives release, ITestOutputHelper output) : IClassFixture<ReleaseArchives>
{
    [Fact]
    public void TheLinuxArchiveHoldsTheGameItsMenuEntryIconsAndScripts()
    {
        var game = release.Require("linux-x64");
        release.AssertChecksum("linux-x64");

        Assert.True(IsExecutable(Path.Combine(game, "glimmerkiln")), "glimmerkiln must be executable");
        foreach (var file in new[] { "Glimmerkiln.Desktop.dll", "libraylib.so", "libhostfxr.so", "libcoreclr.so", "assets/shaders", "README.txt", "LICENSE.txt" })
            Assert.True(Path.Exists(Path.Combine(game, file)), $"{file} is missing from the archive");
        Assert.True(IsExecutable(Path.Combine(game, "install.sh")) && IsExecutable(Path.Combine(game, "uninstall.sh")));
        Assert.Contains(release.Version, File.ReadAllText(Path.Combine(game, "README.txt")));

        var entry = DesktopEntry(Path.Combine(game, "glimmerkiln.desktop"));
        release.AssertValidDesktopEntry(Path.Combine(game, "glimmerkiln.desktop"));
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Glimmerkiln", entry["Name"]);
        Assert.Equal("glimmerkiln", entry["Icon"]);
        Assert.Contains("Game;", entry["Categories"]);
        foreach (int size in GameIcon.DesktopSizes)
        {
            var png = Path.Combine(game, "icons", "hicolor", $"{size}x{size}", "apps", "glimmerkiln.png");
            Assert.True(File.Exists(png), $"no {size} pixel icon");
            Assert.Equal(GameIcon.Png(size), File.ReadAllBytes(png));
        }
    }

    [Fact]
    public void TheUnpackedGameRunsPlaysAndLoadsItsSaveWithNoDotnetAround()
    {
        var game = Path.Combine(release.Require("linux-x64"), "glimmerkiln");
        var home = release.Scratch("run");

        var version = release.Run(game, home, null, null, "--version");
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal($"Glimmerkiln {release.Version}", version.Stdout.Trim());
        var help = release.Run(game, home, null, null, "--help");
        Assert.Contains("glimmerkiln [command] [options]", help.Stdout);

        // Two rounds in two runs: the second run's save holds both pieces only if it read the first's.
        for (int round = 1; round <= 2; round++)
        {
            var played = release.Run(game, home, null, null, "--headless", "--autoplay", "--rounds", "1", "--seed", round.ToString(), "--mute");
            Assert.True(played.ExitCode == 0, played.ToString());
            Assert.Contains("round 1:", played.Stdout);
            Assert.DoesNotContain("ttribution", played.Stderr);
        }
        var data = Path.Combine(home, ".local", "share", "glimmerkiln");
        // What is left unset in the build is ours to mend: the log says so, the player's terminal does not.
        Assert.Contains("Attribution records nothing", File.ReadAllText(Path.Combine(data, "glimmerkiln.log")));
        var inspected = release.Run(game, home, null, null, "save", "inspect", Path.Combine(data, "glimmerkiln.vbsv"));
        Assert.True(inspected.ExitCode == 0, inspected.ToString());
        using (var save = JsonDocument.Parse(inspected.Stdout))
            Assert.Equal(2, save.RootElement.GetProperty("sculptures").GetArrayLength());

        if (release.X.Unavailable != null) Assert.Skip(release.X.Unavailable);
        var shot = Path.Combine(home, "shot.png");
        var framed = release.Run(game, home, null, release.X.Display, "--frames", "30", "--screenshot", shot, "--mute");
        Assert.True(framed.ExitCode == 0, framed.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.Data.Where((_, i) => i % 4 != 3).Distinct().Count() > 32, "the screenshot is blank");
    }

    // A player whose desktop speaks Japanese plays in Japanese: the trimmed build finds its satellite assembly,
    // and its window draws the texts with the Japanese font it carries.
    [Fact]
    public void TheUnpackedGameStartsInTheDesktopsLanguage()
    {
        var game = Path.Combine(release.Require("linux-x64"), "glimmerkiln");
        var home = release.Scratch("japanese");
        var data = Path.Combine(home, ".local", "share", "glimmerkiln");
        var played = release.RunIn("ja_JP.UTF-8", game, home, null, null, "--headless", "--frames", "30", "--mute");
        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.Contains("The game speaks ja; the system's language is ja-JP.", File.ReadAllText(Path.Combine(data, "glimmerkiln.log")));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(game)!, "ja", "Glimmerkiln.resources.dll")), "no Japanese texts in the build");

        if (release.X.Unavailable != null) Assert.Skip(release.X.Unavailable);
        var shot = Path.Combine(home, "ja.png");
        var framed = release.RunIn("ja_JP.UTF-8", game, home, null, release.X.Display, "--frames", "30", "--screenshot", shot, "--mute");
        Assert.True(framed.ExitCode == 0, framed.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(image.Data.Where((_, i) => i % 4 != 3).Distinct().Count() > 32, "the screenshot is blank");
    }

    // Every managed file shipped carries native code compiled ahead of time (ReadyToRun), so the start does not
    // wait for the JIT; a file is let off only when it has no code of its own to compile (a facade that
    // forwards its types elsewhere, a resources-only assembly). The list of those is printed.
    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void WhatShipsIsCompiledAheadOfTime(string rid)
    {
        using var zip = rid.StartsWith("linux", StringComparison.Ordinal) ? null : release.OpenZip(rid);
        var files = zip != null
            ? zip.Entries.Where(e => e.Name.EndsWith(".dll", StringComparison.Ordinal)).Select(e => (Name: e.FullName, Bytes: Bytes(e)))
            : Directory.GetFiles(release.Require(rid), "*.dll", SearchOption.AllDirectories).Select(f => (Name: f, Bytes: File.ReadAllBytes(f)));
        var precompiled = new List<string>();
        var letOff = new List<string>();
        var missing = new List<string>();
        foreach (var (name, bytes) in files)
        {
            using var pe = new PEReader(new MemoryStream(bytes));
            if (pe.PEHeaders.CorHeader == null) continue; // a native library
            string file = Path.GetFileName(name);
            if (pe.PEHeaders.CorHeader.ManagedNativeHeaderDirectory.Size > 0) { precompiled.Add(file); continue; }
            var metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            if (metadata.MethodDefinitions.Count == 0)
                letOff.Add($"{file}: no code of its own ({metadata.ExportedTypes.Count} types forwarded, {metadata.ManifestResources.Count} resources)");
            else missing.Add($"{file}: {metadata.MethodDefinitions.Count} methods as IL only");
        }
        output.WriteLine($"{rid}: {precompiled.Count} of {precompiled.Count + letOff.Count + missing.Count} managed files precompiled; not precompiled:");
        foreach (var line in letOff.Concat(missing)) output.WriteLine("  " + line);
        Assert.Contains("Glimmerkiln.Desktop.dll", precompiled);
        Assert.Contains("System.Private.CoreLib.dll", precompiled);
        Assert.True(missing.Count == 0, "not compiled ahead of time:\n" + string.Join("\n", missing));
    }

    // A crash report's stack names source files as the debug files have them: the repository's own paths
    // (/_/src/...), never where the release happened to be built.
    [Fact]
    public void TheDebugFilesNameSourcesByTheRepositorysPathsOnly()
    {
        var game = release.Require("linux-x64");
        var pdbs = Directory.GetFiles(game, "Glimmerkiln*.pdb");
        Assert.Contains(Path.Combine(game, "Glimmerkiln.Desktop.pdb"), pdbs);
        var buildRoot = Path.GetDirectoryName(release.Artifacts)!;
        foreach (var pdb in pdbs)
        {
            using var stream = File.OpenRead(pdb);
            using var provider = System.Reflection.Metadata.MetadataReaderProvider.FromPortablePdbStream(stream);
            var reader = provider.GetMetadataReader();
            var documents = reader.Documents.Select(d => reader.GetString(reader.GetDocument(d).Name)).ToList();
            Assert.NotEmpty(documents);
            Assert.All(documents, d => Assert.True(d.StartsWith("/_/", StringComparison.Ordinal) && !d.Contains(buildRoot, StringComparison.Ordinal),
                $"{Path.GetFileName(pdb)} names {d}"));
        }
    }

    [Fact]
    public void TheLicenceNamesWhatShipsAndNothingElse()
    {
        var game = release.Require("linux-x64");
        var licence = File.ReadAllText(Path.Combine(game, "LICENSE.txt"));
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "Glimmerkiln.Desktop.deps.json")));
        var packages = deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(p => p.Value.GetProperty("type").GetString() == "package").Select(p => p.Name.Split('/')[0]).ToList();
        Assert.NotEmpty(packages);
        Assert.All(packages, p => Assert.True(licence.Contains(p, StringComparison.Ordinal), $"LICENSE.txt does not name {p}, which ships"));
        // The parts the licence lists, one a line in its table, name only what ships (or the runtime and fonts).
        var table = licence.Split("\n").SkipWhile(l => !l.StartsWith("The game is built on", StringComparison.Ordinal)).Skip(2)
            .TakeWhile(l => l.Trim().Length > 0).Select(l => System.Text.RegularExpressions.Regex.Split(l.Trim(), @"\s{2,}")[0]);
        foreach (var part in table.SelectMany(l => l.Split(", ")))
            Assert.True(packages.Contains(part) || part.StartsWith(".NET", StringComparison.Ordinal) || part == "raylib" || part.Contains("fonts", StringComparison.Ordinal),
                $"LICENSE.txt names {part}, which does not ship");
    }

    // A Linux without libicu: the system's ICU libraries are hidden (each covered by an empty file, in a mount
    // namespace of the run's own), and the game still starts, plays in each language and saves, and says why
    // its figures are grouped the international way.
    [Fact]
    public void TheUnpackedGameRunsWithTheSystemsIcuHidden()
    {
        var game = Path.Combine(release.Require("linux-x64"), "glimmerkiln");
        var home = release.Scratch("no icu");
        var hide = release.IcuHider();

        var version = release.Run(hide, home, null, null, [game, "--version"]);
        Assert.True(version.ExitCode == 0 && version.Stdout.Trim() == $"Glimmerkiln {release.Version}", version.ToString());
        foreach (var language in new[] { "en", "de" })
        {
            var played = release.Run(hide, home, null, null, [game, "--headless", "--autoplay", "--rounds", "1", "--seed", "2", "--mute", "--language", language]);
            Assert.True(played.ExitCode == 0 && played.Stdout.Contains("round 1:"), played.ToString());
            Assert.Contains("no ICU library", played.Stderr);
        }
        var data = Path.Combine(home, ".local", "share", "glimmerkiln");
        var inspected = release.Run(hide, home, null, null, [game, "save", "inspect", Path.Combine(data, "glimmerkiln.vbsv")]);
        Assert.True(inspected.ExitCode == 0, inspected.ToString());
        using (var save = JsonDocument.Parse(inspected.Stdout))
            Assert.Equal(2, save.RootElement.GetProperty("sculptures").GetArrayLength());
        // No window here: Debian's software OpenGL (Mesa's llvmpipe, through libLLVM and libxml2) needs libicu
        // itself, so with ICU hidden no window of any program can open on this machine.
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InstallPutsTheGameInTheMenuAndUninstallTakesItAwayButNotTheSave(bool ownDataHome)
    {
        var game = release.Require("linux-x64");
        var home = release.Scratch("install " + ownDataHome);
        string? dataHome = ownDataHome ? Path.Combine(home, "xdg data") : null;
        var dataHomeOrDefault = dataHome ?? Path.Combine(home, ".local", "share");

        var installed = release.Run(Path.Combine(game, "install.sh"), home, dataHome, null);
        Assert.True(installed.ExitCode == 0, installed.ToString());
        var entryFile = Path.Combine(dataHomeOrDefault, "applications", "glimmerkiln.desktop");
        var entry = DesktopEntry(entryFile);
        release.AssertValidDesktopEntry(entryFile);
        Assert.Equal("glimmerkiln", entry["Icon"]);
        foreach (int size in GameIcon.DesktopSizes)
            Assert.True(File.Exists(Path.Combine(dataHomeOrDefault, "icons", "hicolor", $"{size}x{size}", "apps", "glimmerkiln.png")), $"no {size} pixel icon installed");

        // The menu runs what its Exec line names, which must be the installed game outside the unpacked folder.
        var exec = ExecProgram(entry["Exec"]);
        Assert.StartsWith(Path.Combine(home, ".local", "lib", "glimmerkiln"), exec);
        var version = release.Run(exec, home, dataHome, null, "--version");
        Assert.Equal($"Glimmerkiln {release.Version}", version.Stdout.Trim());
        var played = release.Run(exec, home, dataHome, null, "--headless", "--autoplay", "--rounds", "1", "--seed", "3", "--mute");
        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.True(File.Exists(Path.Combine(home, ".local", "bin", "glimmerkiln")), "no glimmerkiln command");

        var data = Path.Combine(dataHomeOrDefault, "glimmerkiln");
        var before = Snapshot(data);
        Assert.Contains("glimmerkiln.vbsv", before.Keys);

        var removed = release.Run(Path.Combine(game, "uninstall.sh"), home, dataHome, null);
        Assert.True(removed.ExitCode == 0, removed.ToString());
        Assert.False(File.Exists(entryFile), "the menu entry is still there");
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "lib", "glimmerkiln")), "the game is still installed");
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "glimmerkiln")), "the command is still there");
        Assert.Empty(Directory.GetFiles(Path.Combine(dataHomeOrDefault, "icons"), "glimmerkiln.png", SearchOption.AllDirectories));
        Assert.Equal(before, Snapshot(data));
    }

    [Fact]
    public void TheWindowsArchiveHoldsAWindowedProgramWithTheGamesIcon()
    {
        using var zip = release.OpenZip("win-x64");
        string top = $"glimmerkiln-{release.Version}-win-x64/";
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        foreach (var file in new[] { "Glimmerkiln.exe", "Glimmerkiln.Desktop.dll", "raylib.dll", "coreclr.dll", "assets/shaders/", "README.txt", "LICENSE.txt" })
            Assert.True(names.Any(n => n.StartsWith(top + file, StringComparison.Ordinal)), $"{file} is missing from the archive");
        Assert.DoesNotContain(top + "Glimmerkiln.Desktop.exe", names);

        var exe = Bytes(zip.GetEntry(top + "Glimmerkiln.exe")!);
        using var pe = new PEReader(new MemoryStream(exe));
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        Assert.Equal(Machine.Amd64, pe.PEHeaders.CoffHeader.Machine);

        var icons = IconResources(pe);
        Assert.Equal(GameIcon.WindowsSizes, icons.Keys.Order());
        foreach (var (size, image) in icons) Assert.Equal(GameIcon.Png(size), image);

        // The version resource names the game, not the project it is built from.
        var strings = VersionStrings(Assert.Single(Resources(pe, 16)).Value);
        Assert.Equal("Glimmerkiln", strings["ProductName"]);
        Assert.Equal("Glimmerkiln", strings["FileDescription"]);
        Assert.Equal("Glimmerkiln.exe", strings["OriginalFilename"]);
        Assert.DoesNotContain("Glimmerkiln.Desktop", strings["CompanyName"]);
        Assert.Equal(release.Version, strings["ProductVersion"]);
        Assert.Equal(release.Version.Split('-')[0] + ".0", strings["FileVersion"]);

        // The manifest: drawn for each monitor's pixels (never stretched by Windows on a 150 % display), and
        // supported on Windows 10 and 11.
        var manifest = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Assert.Single(Resources(pe, 24)).Value).TrimStart('\uFEFF'));
        var elements = manifest.Descendants().ToList();
        Assert.Equal("Glimmerkiln", elements.Single(e => e.Name.LocalName == "assemblyIdentity").Attribute("name")?.Value);
        Assert.Contains("PerMonitorV2", elements.Single(e => e.Name.LocalName == "dpiAwareness").Value);
        Assert.Equal("true/pm", elements.Single(e => e.Name.LocalName == "dpiAware").Value);
        Assert.Contains(elements, e => e.Name.LocalName == "supportedOS" && e.Attribute("Id")?.Value == "{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}");
    }

    // A version resource's strings (its StringFileInfo), key to value. Each node is its length, its value's
    // length, its type (1: text), its UTF-16 key, then its value and its children, each on a 4-byte boundary.
    private static Dictionary<string, string> VersionStrings(byte[] resource)
    {
        var strings = new Dictionary<string, string>();
        static int Align(int at) => (at + 3) & ~3;
        void Node(int at, int depth)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(resource.AsSpan(at));
            int valueLength = BinaryPrimitives.ReadUInt16LittleEndian(resource.AsSpan(at + 2));
            bool text = BinaryPrimitives.ReadUInt16LittleEndian(resource.AsSpan(at + 4)) == 1;
            int keyEnd = at + 6;
            while (BinaryPrimitives.ReadUInt16LittleEndian(resource.AsSpan(keyEnd)) != 0) keyEnd += 2;
            var key = System.Text.Encoding.Unicode.GetString(resource, at + 6, keyEnd - at - 6);
            int value = Align(keyEnd + 2);
            if (depth == 3) // VS_VERSIONINFO > StringFileInfo > a language's table > a string
            {
                strings[key] = System.Text.Encoding.Unicode.GetString(resource, value, Math.Max(0, valueLength - 1) * 2).TrimEnd('\0');
                return;
            }
            int child = Align(value + (text ? valueLength * 2 : valueLength));
            while (child < at + length)
            {
                int childLength = BinaryPrimitives.ReadUInt16LittleEndian(resource.AsSpan(child));
                if (childLength == 0) break;
                if (depth > 0 || key == "VS_VERSION_INFO") Node(child, depth + 1);
                child = Align(child + childLength);
            }
        }
        Node(0, 0);
        foreach (var key in new[] { "CompanyName", "FileDescription", "FileVersion", "OriginalFilename", "ProductName", "ProductVersion" })
            Assert.True(strings.ContainsKey(key), $"the version resource has no {key}");
        return strings;
    }

    [Fact]
    public void UnderWineTheWindowsBuildSaysItsVersionAndPlaysTheRoundsLinuxPlaysIntoItsAppDataFolder()
    {
        var exe = Path.Combine(release.Unzip("win-x64"), "Glimmerkiln.exe");
        var linux = Path.Combine(release.Require("linux-x64"), "glimmerkiln");
        var wine = release.Wine();

        // Wine can end a program that died with exit code 0: what it printed is checked, not only how it ended.
        var version = wine.Run(exe, "--version");
        Assert.True(version.ExitCode == 0 && version.Stdout.Trim() == $"Glimmerkiln {release.Version}", version.ToString());

        // The same seeded rounds as the Linux build: the same simulation, whose sums may part in the last digits
        // where the systems' maths libraries round differently.
        var home = release.Scratch("wine rounds, linux");
        for (int round = 1; round <= 2; round++)
        {
            var args = new[] { "--headless", "--autoplay", "--rounds", "1", "--seed", round.ToString(), "--mute" };
            var played = wine.Run(exe, args);
            Assert.True(played.ExitCode == 0 && played.Stdout.Contains("round 1:"), played.ToString());
            var onLinux = release.Run(linux, home, null, null, args);
            var (expected, actual) = (RoundFigures(onLinux.Stdout), RoundFigures(played.Stdout));
            Assert.True(Math.Abs(expected.Blow - actual.Blow) <= 0.005 && Math.Abs(expected.Shape - actual.Shape) <= 0.005
                && Math.Abs(expected.Value - actual.Value) <= 0.005 * expected.Value,
                $"seed {round}: Linux played {expected}, Windows {actual}");
        }

        var data = Path.Combine(wine.AppData, "Glimmerkiln");
        Assert.True(File.Exists(Path.Combine(data, "glimmerkiln.vbsv")), $"no save in %APPDATA%\\Glimmerkiln ({data})");
        var inspected = wine.Run(exe, "save", "inspect", wine.WindowsPathInPrefix(Path.Combine(data, "glimmerkiln.vbsv")));
        Assert.True(inspected.ExitCode == 0, inspected.ToString());
        using var save = JsonDocument.Parse(inspected.Stdout);
        Assert.Equal(2, save.RootElement.GetProperty("sculptures").GetArrayLength());
    }

    [Fact]
    public void UnderWineTheWindowsBuildDrawsTheWorkshopAsTheLinuxBuildDoes()
    {
        var exe = Path.Combine(release.Unzip("win-x64"), "Glimmerkiln.exe");
        var linux = Path.Combine(release.Require("linux-x64"), "glimmerkiln");
        var wine = release.Wine();
        var home = release.Scratch("wine window");
        string[] Args(string shot, string data) =>
            // Paced by frames, not the clock, at the window's full resolution: whatever the machine's load, both
            // builds draw the same 60th frame.
            ["--frames", "60", "--steady-frames", "--render-scale", "1", "--screenshot", shot, "--seed", "4", "--station", "shape", "--data-dir", data, "--mute"];

        var windowsShot = Path.Combine(home, "windows.png");
        var drawn = wine.Run(exe, Args(WinePrefix.WindowsPath(windowsShot), WinePrefix.WindowsPath(Path.Combine(home, "windows data"))));
        Assert.True(drawn.ExitCode == 0 && File.Exists(windowsShot), drawn.ToString());
        var linuxShot = Path.Combine(home, "linux.png");
        var onLinux = release.Run(linux, home, null, release.X.Display, Args(linuxShot, Path.Combine(home, "linux data")));
        Assert.True(onLinux.ExitCode == 0, onLinux.ToString());

        var windows = ImageResult.FromMemory(File.ReadAllBytes(windowsShot), ColorComponents.RedGreenBlueAlpha);
        var expected = ImageResult.FromMemory(File.ReadAllBytes(linuxShot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((expected.Width, expected.Height), (windows.Width, windows.Height));
        var (mean, differing) = Difference(expected.Data, windows.Data);
        // The same picture to the pixel here; a little room is left for the two systems rounding an edge apart.
        output.WriteLine($"Windows against Linux: mean difference {mean:P3} of full scale, {differing:P3} of pixels off by more than an eighth");
        Assert.True(mean < 0.005 && differing < 0.01,
            $"the Windows build's picture differs from the Linux build's: mean difference {mean:P2} of full scale, {differing:P2} of pixels off by more than an eighth");
    }

    // The figures of the line a headless round ends with ("round 1: blow 0.997  shape 0.980  value 127.01  35.7 s").
    private static (double Blow, double Shape, double Value) RoundFigures(string stdout)
    {
        var match = System.Text.RegularExpressions.Regex.Match(stdout, @"round 1: blow ([0-9.]+)\s+shape ([0-9.]+)\s+value ([0-9.]+)");
        Assert.True(match.Success, $"no round line in:\n{stdout}");
        double At(int group) => double.Parse(match.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (At(1), At(2), At(3));
    }

    // Two RGBA pictures of one size: the mean difference of their colour channels (0 to 1), and the share of pixels
    // where some channel differs by more than 32 of 255.
    private static (double Mean, double Differing) Difference(byte[] a, byte[] b)
    {
        long sum = 0, differing = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int most = 0;
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(a[i + c] - b[i + c]);
                sum += d;
                most = Math.Max(most, d);
            }
            if (most > 32) differing++;
        }
        long pixels = a.Length / 4;
        return (sum / (255.0 * 3 * pixels), (double)differing / pixels);
    }

    [Theory]
    [InlineData("osx-arm64", 0x0100000C)]
    [InlineData("osx-x64", 0x01000007)]
    public void TheMacArchiveHoldsAnAppBundleForItsProcessor(string rid, int cpuType)
    {
        using var zip = release.OpenZip(rid);
        string top = $"glimmerkiln-{release.Version}-{rid}/";
        string contents = top + "Glimmerkiln.app/Contents/";
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        foreach (var file in new[] { "MacOS/Glimmerkiln.Desktop.dll", "MacOS/libraylib.dylib", "MacOS/libcoreclr.dylib", "MacOS/assets/shaders/" })
            Assert.True(names.Any(n => n.StartsWith(contents + file, StringComparison.Ordinal)), $"{file} is missing from the bundle");
        Assert.Contains(top + "README.txt", names);
        Assert.Contains(top + "LICENSE.txt", names);

        var plist = Plist(Bytes(zip.GetEntry(contents + "Info.plist")!));
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal("Glimmerkiln", plist["CFBundleName"]);
        Assert.Matches(@"^[a-z]+(\.[A-Za-z0-9-]+){2,}$", plist["CFBundleIdentifier"]);
        Assert.Equal(release.Version.Split('-')[0], plist["CFBundleShortVersionString"]);
        Assert.Matches(@"^\d+\.\d+\.\d+$", plist["CFBundleVersion"]);
        // The bundle claims the newest of its files' minimum systems: on an older macOS some part would not load.
        var claim = Version.Parse(plist["LSMinimumSystemVersion"]);
        var claimed = new Version(claim.Major, claim.Minor, Math.Max(0, claim.Build));
        var machO = zip.Entries.Where(e => e.FullName.StartsWith(contents + "MacOS/", StringComparison.Ordinal) && e.Length >= 32)
            .Select(e => (e.Name, Bytes: Bytes(e))).Where(f => BinaryPrimitives.ReadUInt32LittleEndian(f.Bytes) == 0xFEEDFACFu)
            .ToDictionary(f => f.Name, f => MachO(f.Bytes));
        Assert.Contains("libraylib.dylib", machO.Keys);
        Assert.All(machO, f => Assert.True(f.Value.CpuType == cpuType, $"{f.Key} is for processor {f.Value.CpuType:X}"));
        Assert.All(machO, f => Assert.True(f.Value.MinimumSystem != null && f.Value.MinimumSystem <= claimed,
            $"{f.Key} needs macOS {f.Value.MinimumSystem?.ToString() ?? "(not said)"}, the bundle claims {claimed}"));
        Assert.Equal(claimed, machO.Values.Max(f => f.MinimumSystem));
        Assert.Contains($"macOS {claimed.Major} ", System.Text.Encoding.UTF8.GetString(Bytes(zip.GetEntry(top + "README.txt")!)));
        Assert.Contains($"macOS {claimed.Major} or later", File.ReadAllText(Path.Combine(release.Artifacts, "..", "README.md")));

        // Apple silicon runs no code without a signature, an ad-hoc one at least, whose page hashes match the
        // file: there every program and library carries one. An Intel Mac also runs unsigned code, but a
        // signature that is there must hold.
        bool appleSilicon = rid == "osx-arm64";
        Assert.All(machO, f => Assert.True(f.Value.Signature == "valid" || (!appleSilicon && f.Value.Signature == "none"), $"{f.Key}: signature {f.Value.Signature}"));
        Assert.Equal("valid", machO[plist["CFBundleExecutable"]].Signature);
        var executable = zip.GetEntry(contents + "MacOS/" + plist["CFBundleExecutable"]);
        Assert.NotNull(executable);
        Assert.True(((executable.ExternalAttributes >> 16) & 0b001_001_001) != 0, "the bundle's program is not executable");

        var icon = zip.GetEntry(contents + "Resources/" + plist["CFBundleIconFile"] + ".icns");
        Assert.NotNull(icon);
        Assert.Equal(GameIcon.Icns(), Bytes(icon));
    }

    private static bool IsExecutable(string path) =>
        !OperatingSystem.IsWindows() && File.Exists(path) && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;

    private static Dictionary<string, string> DesktopEntry(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        return lines.Skip(1).Where(l => l.Contains('=') && !l.StartsWith('#'))
            .Select(l => l.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
    }

    // The program an Exec line starts: its first word, unquoted as the desktop entry rules say.
    private static string ExecProgram(string exec)
    {
        if (!exec.StartsWith('"')) return exec.Split(' ')[0];
        var program = new System.Text.StringBuilder();
        for (int i = 1; i < exec.Length && exec[i] != '"'; i++)
        {
            if (exec[i] == '\\' && i + 1 < exec.Length) i++;
            program.Append(exec[i]);
        }
        return program.ToString();
    }

    private static Dictionary<string, string> Snapshot(string directory) =>
        Directory.GetFiles(directory, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(directory, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    private static byte[] Bytes(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static Dictionary<string, string> Plist(byte[] xml)
    {
        var dict = XDocument.Load(new MemoryStream(xml)).Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        for (int i = 0; i + 1 < dict.Count; i += 2)
            if (dict[i].Name == "key") values[dict[i].Value] = dict[i + 1].Name == "string" ? dict[i + 1].Value : dict[i + 1].Name.LocalName;
        return values;
    }

    // A 64-bit Mach-O file's processor, the oldest macOS it says it runs on (LC_BUILD_VERSION or
    // LC_VERSION_MIN_MACOSX), and its code signature: "none", "valid" when each page's hash in its code directory
    // matches the file, else what is wrong.
    private static (int CpuType, Version? MinimumSystem, string Signature) MachO(byte[] file)
    {
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(file));
        int cpu = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        int commands = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16));
        Version? minimum = null;
        string signature = "none";
        static Version Packed(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
        for (int i = 0, at = 32; i < commands; i++)
        {
            uint command = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            if (command == 0x32) minimum = Packed(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12))); // LC_BUILD_VERSION
            if (command == 0x24) minimum = Packed(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 8))); // LC_VERSION_MIN_MACOSX
            if (command == 0x1D) // LC_CODE_SIGNATURE
                signature = CodeSignature(file, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 8)));
            at += BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
        }
        return (cpu, minimum, signature);
    }

    // The signature's super blob (big-endian) and its code directory: every code page's SHA-256 (or SHA-1) hash.
    private static string CodeSignature(byte[] file, int offset)
    {
        var blob = file.AsSpan(offset);
        if (BinaryPrimitives.ReadUInt32BigEndian(blob) != 0xFADE0CC0) return "no signature blob";
        int count = BinaryPrimitives.ReadInt32BigEndian(blob[8..]);
        for (int i = 0; i < count; i++)
        {
            var directory = blob[BinaryPrimitives.ReadInt32BigEndian(blob[(16 + 8 * i)..])..];
            if (BinaryPrimitives.ReadUInt32BigEndian(directory) != 0xFADE0C02) continue;
            int hashes = BinaryPrimitives.ReadInt32BigEndian(directory[16..]);
            int codeSlots = BinaryPrimitives.ReadInt32BigEndian(directory[28..]);
            int codeLimit = BinaryPrimitives.ReadInt32BigEndian(directory[32..]);
            int hashSize = directory[36];
            byte hashType = directory[37];
            int pageSize = 1 << directory[39];
            if (hashType is not (1 or 2)) return $"hash type {hashType}";
            for (int page = 0; page < codeSlots; page++)
            {
                var code = file.AsSpan(page * pageSize, Math.Min(pageSize, codeLimit - page * pageSize));
                var hash = hashType == 2 ? SHA256.HashData(code) : SHA1.HashData(code);
                if (!hash.AsSpan(0, hashSize).SequenceEqual(directory.Slice(hashes + page * hashSize, hashSize)))
                    return $"page {page} of {codeSlots} does not match its hash";
            }
            return "valid";
        }
        return "no code directory";
    }

    // The images of the program's icon group, by size: the group (resource type 14) names each image
    // (type 3) by its id.
    private static Dictionary<int, byte[]> IconResources(PEReader pe)
    {
        var images = Resources(pe, 3);
        var group = Assert.Single(Resources(pe, 14)).Value;
        var bySize = new Dictionary<int, byte[]>();
        int entries = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        for (int i = 0; i < entries; i++)
        {
            var entry = group.AsSpan(6 + 14 * i, 14);
            int size = entry[0] == 0 ? 256 : entry[0];
            bySize[size] = images[BinaryPrimitives.ReadUInt16LittleEndian(entry[12..])];
        }
        return bySize;
    }

    // The program's resources of one type, each by its id with the data of its first language.
    private static Dictionary<int, byte[]> Resources(PEReader pe, int type)
    {
        var table = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        Assert.True(table.Size > 0, "the program has no resources");
        var rsrc = pe.GetSectionData(table.RelativeVirtualAddress).GetContent().ToArray();
        byte[] Leaf(int offset)
        {
            // A leaf's data is addressed by its RVA, counted from the resource section's start here.
            int rva = BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(offset));
            int size = BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(offset + 4));
            return rsrc.AsSpan(rva - table.RelativeVirtualAddress, size).ToArray();
        }
        IEnumerable<(int Id, int Offset, bool Directory)> Entries(int directory)
        {
            int count = BinaryPrimitives.ReadUInt16LittleEndian(rsrc.AsSpan(directory + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(rsrc.AsSpan(directory + 14));
            for (int i = 0; i < count; i++)
            {
                int at = directory + 16 + 8 * i;
                uint target = BinaryPrimitives.ReadUInt32LittleEndian(rsrc.AsSpan(at + 4));
                yield return (BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(at)), (int)(target & 0x7FFFFFFF), (target & 0x80000000) != 0);
            }
        }
        var found = new Dictionary<int, byte[]>();
        foreach (var t in Entries(0).Where(e => e.Id == type && e.Directory))
            foreach (var name in Entries(t.Offset).Where(e => e.Directory))
                found[name.Id] = Leaf(Entries(name.Offset).First().Offset);
        return found;
    }
}

/// <summary>
/// Finds the newest archives under artifacts/ and unpacks the Linux one once. Without them the tests are
/// skipped (run scripts/release first), except on CI, which builds them first and must not pass without them.
/// </summary>
public sealed class ReleaseArchives : IDisposable
{
    private static readonly string[] Tools =
        ["sh", "bash", "cp", "mkdir", "ln", "rm", "grep", "sed", "printf", "dirname", "basename", "readlink", "cat", "chmod", "ls", "find", "mount", "unshare"];

    private readonly string root = Path.Combine(Path.GetTempPath(), "glimmerkiln-release-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string> unpacked = new();
    private readonly Lazy<XServer> x = new(() => new XServer());
    private readonly Lazy<(WinePrefix? Prefix, string? Missing)> wine;

    public ReleaseArchives()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Glimmerkiln.slnx"))) continue;
            Artifacts = Path.Combine(dir.FullName, "artifacts");
            break;
        }
        Directory.CreateDirectory(root);
        wine = new(() => WinePrefix.Create(Path.Combine(root, "wine", "prefix"), X.Display!));
        // A PATH with the shell's tools and nothing else: no dotnet anywhere on it.
        ToolPath = Path.Combine(root, "tools");
        Directory.CreateDirectory(ToolPath);
        foreach (var tool in Tools)
        {
            var found = new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            if (found != null) File.CreateSymbolicLink(Path.Combine(ToolPath, tool), found);
        }
    }

    public string Artifacts { get; } = "";

    public string ToolPath { get; }

    /// <summary>The version the archives were made for, as their names say.</summary>
    public string Version { get; private set; } = "";

    public XServer X => x.Value;

    /// <summary>The archive for <paramref name="rid"/>, the newest if there are several; the test is skipped if there is none.</summary>
    public string Archive(string rid)
    {
        var found = Directory.Exists(Artifacts)
            ? Directory.GetFiles(Artifacts, $"glimmerkiln-*-{rid}.*").Where(f => !f.EndsWith(".sha256", StringComparison.Ordinal))
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        if (found == null)
        {
            var why = $"No {rid} archive under {Artifacts}: run scripts/release first.";
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(why);
            Assert.Skip(why);
        }
        var name = Path.GetFileName(found)!;
        Version = name["glimmerkiln-".Length..name.IndexOf("-" + rid, StringComparison.Ordinal)];
        return found!;
    }

    /// <summary>The unpacked folder of a tar archive, unpacked by tar as a player would.</summary>
    public string Require(string rid)
    {
        var archive = Archive(rid);
        lock (unpacked)
        {
            if (unpacked.TryGetValue(rid, out var done)) return done;
            var into = Path.Combine(root, rid);
            Directory.CreateDirectory(into);
            var tar = Process.Start(new ProcessStartInfo("tar") { ArgumentList = { "-xzf", archive, "-C", into }, UseShellExecute = false })!;
            tar.WaitForExit();
            Assert.Equal(0, tar.ExitCode);
            return unpacked[rid] = Assert.Single(Directory.GetDirectories(into));
        }
    }

    public ZipArchive OpenZip(string rid) => ZipFile.OpenRead(Archive(rid));

    /// <summary>The unpacked folder of a zip archive, unpacked once.</summary>
    public string Unzip(string rid)
    {
        var archive = Archive(rid);
        lock (unpacked)
        {
            if (unpacked.TryGetValue(rid, out var done)) return done;
            var into = Path.Combine(root, rid);
            ZipFile.ExtractToDirectory(archive, into);
            return unpacked[rid] = Assert.Single(Directory.GetDirectories(into));
        }
    }

    /// <summary>
    /// The Wine prefix the Windows build runs in, made on first use, its windows on the tests' X server. Without
    /// Wine or a display the test is skipped, except on CI, which installs both and must not pass without them.
    /// </summary>
    public WinePrefix Wine()
    {
        var missing = X.Unavailable;
        WinePrefix? prefix = null;
        if (missing == null) (prefix, missing) = wine.Value;
        if (missing != null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(missing);
            Assert.Skip(missing);
        }
        return prefix!;
    }

    public void AssertChecksum(string rid)
    {
        var archive = Archive(rid);
        var line = File.ReadAllText(archive + ".sha256").Trim();
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(archive)));
        Assert.Equal($"{hash}  {Path.GetFileName(archive)}", line);
    }

    /// <summary>
    /// The desktop's own check of a menu entry (desktop-file-validate), which menus apply before they show one;
    /// skipped without it, except on CI, which installs it.
    /// </summary>
    public void AssertValidDesktopEntry(string path)
    {
        var validator = new[] { "/usr/bin/desktop-file-validate", "/usr/local/bin/desktop-file-validate" }.FirstOrDefault(File.Exists);
        if (validator == null)
        {
            const string why = "desktop-file-validate is not installed (Debian: desktop-file-utils), so the menu entry is not validated.";
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(why);
            Assert.Skip(why);
        }
        var start = new ProcessStartInfo(validator, [path]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var check = Process.Start(start)!;
        var said = check.StandardOutput.ReadToEndAsync();
        var complained = check.StandardError.ReadToEndAsync();
        Assert.True(check.WaitForExit(TimeSpan.FromMinutes(1)), "desktop-file-validate did not finish");
        Assert.True(check.ExitCode == 0 && said.Result.Trim().Length == 0, $"desktop-file-validate {path}:\n{said.Result}{complained.Result}");
    }

    /// <summary>
    /// A script that runs its arguments with every ICU library of the system covered by an empty file, in a mount
    /// namespace of its own (unshare, as root), so the program finds no libicu. Skipped where that cannot be
    /// done, except on CI, which runs as root.
    /// </summary>
    public string IcuHider()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("ICU is hidden the Linux way.");
        var script = Path.Combine(root, "hide-icu");
        lock (unpacked)
        {
            if (!File.Exists(script))
            {
                File.WriteAllText(script, """
                    #!/bin/sh
                    # Runs "$@" as on a system with no libicu: each ICU library is covered by an empty file.
                    found=0
                    for f in $(find /usr/lib /lib /usr/lib64 /usr/local/lib -name 'libicu*.so*' -type f 2>/dev/null); do
                        mount --bind /dev/null "$f" || { echo "hide-icu: cannot cover $f" >&2; exit 97; }
                        found=1
                    done
                    [ "$found" = 1 ] || { echo "hide-icu: no ICU library found to hide" >&2; exit 98; }
                    exec "$@"
                    """.Replace("\r", ""));
                MakeExecutable(script);
            }
        }
        var wrapper = Path.Combine(root, "hide-icu-run");
        File.WriteAllText(wrapper, $"#!/bin/sh\nexec /usr/bin/unshare --mount --propagation private {script} \"$@\"\n");
        MakeExecutable(wrapper);
        var probe = Run(wrapper, Scratch("icu probe"), null, null, "/bin/true");
        if (probe.ExitCode != 0)
        {
            var why = $"The system's ICU cannot be hidden here (unshare and mount need root): {probe.Stderr.Trim()}";
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(why);
            Assert.Skip(why);
        }
        return wrapper;
    }

    private static void MakeExecutable(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>A fresh folder to be a player's home.</summary>
    public string Scratch(string name)
    {
        var dir = Path.Combine(root, "home-" + name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs a program of the release as a player's desktop would: HOME, a PATH without .NET, no DOTNET_ROOT.</summary>
    public GameRun Run(string program, string home, string? dataHome, string? display, params string[] args) =>
        RunIn(null, program, home, dataHome, display, args);

    /// <summary>Runs a program of the release on a desktop whose language (LANG) is <paramref name="lang"/>.</summary>
    public GameRun RunIn(string? lang, string program, string home, string? dataHome, string? display, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Clear();
        start.Environment["PATH"] = ToolPath;
        start.Environment["HOME"] = home;
        if (dataHome != null) start.Environment["XDG_DATA_HOME"] = dataHome;
        if (display != null) start.Environment["DISPLAY"] = display;
        if (lang != null) start.Environment["LANG"] = lang;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} ran longer than 2 minutes.\n{stderr.Result}");
        }
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        if (wine.IsValueCreated && wine.Value.Prefix != null) wine.Value.Prefix.Dispose();
        if (x.IsValueCreated) x.Value.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}
