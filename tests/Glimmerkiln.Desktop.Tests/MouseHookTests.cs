/*
 * Tests the lookup of hidden functions in the native library and the game's report of whether its
 * hook is on. CheckLibrary decides whether a file is the known library, and FindHidden gets the
 * addresses by reading the symbols from a file on disk. The tests run both on the bundled library
 * and on damaged copies written to a work folder of each test's own, and one starts the game in a
 * window to read its stderr.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Glimmerkiln.Desktop.Window;

namespace Glimmerkiln.Desktop.Tests;

// The quick-click hook reaches into the native library for a function it does not export, so it is put in only
// for the very library it was checked on, and whatever the lookup meets, the game starts and plays without it.
[Collection("Scene")]
public sealed class MouseHookTests : IClassFixture<XServer>, IDisposable
{
    private static readonly string Bundled = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    private readonly string work = Path.Combine(Path.GetTempPath(), "glimmerkiln-hook-" + Guid.NewGuid().ToString("N"));

    private readonly XServer x;

    public MouseHookTests(XServer x)
    {
        this.x = x;
        Directory.CreateDirectory(work);
    }

    /// <summary>
    /// The constructor has made the folder for this test, so it is there to delete even when the
    /// test was skipped.
    /// </summary>
    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void The_bundled_library_is_the_one_the_hook_was_checked_on_and_its_hidden_functions_are_found()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the hook is looked up in the Linux build of the library only");
        Assert.Null(MouseButtonEvents.CheckLibrary(Bundled));
        var found = MouseButtonEvents.FindHidden(NativeLibrary.Load(Bundled), Bundled);
        Assert.Null(found.WhyNot);
        Assert.NotEqual(0, found.SetMouseButtonCallback);
        Assert.NotEqual(0, found.GetCurrentContext);
    }

    [Fact]
    public void The_window_says_once_whether_the_hook_is_on()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        var run = GameProcess.Run(x.Display, "--frames", "10", "--mute", "--data-dir", Path.Combine(work, "D"));
        Assert.True(run.ExitCode == 0, run.ToString());
        var said = run.Stderr.Split('\n').Where(l => l.Contains("mouse-button hook", StringComparison.Ordinal)).ToList();
        // Elsewhere than on Linux the line must still appear, once, and say the hook is off.
        string expected = OperatingSystem.IsLinux() ? "info: The mouse-button hook is on" : "info: The mouse-button hook is off";
        Assert.StartsWith(expected, Assert.Single(said));
    }

    /// <summary>
    /// Each name must match a case of the switch below; one without a case would leave the copy
    /// intact, and CheckLibrary would then accept it.
    /// </summary>
    public static TheoryData<string> Damages => ["one byte changed", "cut short", "section table past the end", "section names out of range", "symbol table too long"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void Any_other_library_is_refused_and_a_symbol_table_that_cannot_be_read_turns_the_hook_off_without_throwing(string damage)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the hook is looked up in the Linux build of the library only");
        var bytes = File.ReadAllBytes(Bundled);
        var elf = bytes.AsSpan();
        // Offsets into the 64-bit ELF header: 0x28 holds where the section table starts, 0x3C the
        // number of its entries and 0x3E the index of the section with the names.
        long sections = BinaryPrimitives.ReadInt64LittleEndian(elf[0x28..]);
        switch (damage)
        {
            // Flipping one bit always changes the byte, whatever it held, and keeps the file's
            // length.
            case "one byte changed": bytes[bytes.Length / 2] ^= 1; break;
            case "cut short": bytes = bytes[..(bytes.Length - 1)]; break;
            case "section table past the end": BinaryPrimitives.WriteInt64LittleEndian(elf[0x28..], bytes.Length + 4096L); break;
            case "section names out of range": BinaryPrimitives.WriteUInt16LittleEndian(elf[0x3E..], 0xFFF0); break;
            case "symbol table too long":
                // Every section's size, as the symbol table's would be, far past the file.
                int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
                // Section headers are 64 bytes each, with the type at 4 and the size at 0x20. Only
                // those of type 2, the symbol table, are changed, to a size of 2^40 bytes.
                for (int i = 0; i < count; i++)
                {
                    var header = elf[(int)(sections + i * 64L)..];
                    if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) == 2) BinaryPrimitives.WriteInt64LittleEndian(header[0x20..], 1L << 40);
                }
                break;
        }
        var path = Path.Combine(work, "libraylib.so");
        File.WriteAllBytes(path, bytes);

        Assert.NotNull(MouseButtonEvents.CheckLibrary(path));
        // The handle is of the intact library and only the path leads to the damaged copy, so the
        // damaged file is parsed but never loaded as code.
        var found = MouseButtonEvents.FindHidden(NativeLibrary.Load(Bundled), path);
        // These two may leave the symbol table readable, so for them the lookup only has to return
        // without throwing, whatever it finds.
        if (damage is "one byte changed" or "cut short") return;
        Assert.NotNull(found.WhyNot);
        Assert.Equal(0, found.SetMouseButtonCallback);
    }
}
