using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.IO.Hashing;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Raylib_cs;

namespace Glimmerkiln.Desktop.Window;

/// <summary>
/// Counts every mouse-button press and release as the windowing library delivers it. Raylib keeps only the
/// state of the latest event, so a press and a release that arrive between two frames (a touchpad tap, a
/// quick click while a frame is slow) would leave no trace. The windowing library's mouse-button hook is not
/// exported; in the one native library this was checked on (the bundled Linux build, known by its size and
/// hash below) it is found in the symbol table, and ours is put in front of Raylib's, which still gets every
/// event. Any other library, any failure of the lookup, and nothing is installed: only the held state counts,
/// as without the hook.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    /// <summary>The native library the hook was checked on: Raylib-cs 7.0.2's linux-x64 libraylib.so.</summary>
    internal const long CheckedLibraryBytes = 2436384;

    // Its 128-bit xxHash (SHA-256 03280fbca0146e18139cc4c8828a68835ce50acdc1d5b0b3095077d884546a17): a hash that
    // tells one build from another needs no cryptography, and the platform's would map its 5 MB library for
    // this one look.
    internal const string CheckedLibraryHash = "d835b912cb21d4655512b95aca39334d";

    private const int Buttons = 3;
    private const int Press = 1;

    private static readonly int[] Changes = new int[Buttons];
    private static readonly bool[] Reported = new bool[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibHook;

    private static Task<Lookup>? lookingUp;

    /// <summary>The windowing library's functions the hook needs, or why they were not taken.</summary>
    internal readonly record struct Lookup(nint SetMouseButtonCallback, nint GetCurrentContext, string? WhyNot);

    public static bool Installed { get; private set; }

    /// <summary>
    /// Starts looking for the windowing library's hook on a worker: hashing the library and reading its symbol
    /// table take a while, and need no window.
    /// </summary>
    public static void StartLookup() => lookingUp ??= Task.Run(FindHook);

    /// <summary>Puts the counting hook in front of Raylib's; call once the window is open, on its thread. Says once whether it is on.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        string? whyNot;
        try
        {
            whyNot = Install((lookingUp ?? Task.Run(FindHook)).GetAwaiter().GetResult());
        }
        catch (Exception e)
        {
            whyNot = e.Message;
        }
        Glimmerkiln.Engine.Log.Info(whyNot == null
            ? "The mouse-button hook is on: clicks quicker than a frame are counted."
            : $"The mouse-button hook is off ({whyNot}); clicks count by the buttons' state each frame.");
        return Installed;
    }

    private static string? Install(Lookup found)
    {
        if (found.WhyNot != null) return found.WhyNot;
        // The windowing library's own window, the one Raylib made current on this thread; not Raylib's handle,
        // which another build may give as something else.
        var window = ((delegate* unmanaged[Cdecl]<nint>)found.GetCurrentContext)();
        if (window == 0) return "the windowing library has no current window";
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found.SetMouseButtonCallback;
        raylibHook = set(window, &OnButton);
        Installed = raylibHook != null;
        if (Installed) return null;
        set(window, null);
        return "Raylib had no mouse-button hook of its own to pass the events on to";
    }

    /// <summary>
    /// How many times the button went down and back up (or up and back down) since the last call, so that
    /// the held state alone hides it.
    /// </summary>
    public static int TakeQuickClicks(int button, bool heldNow)
    {
        if (!Installed || button is < 0 or >= Buttons) return 0;
        int flips = Changes[button] - (Reported[button] != heldNow ? 1 : 0);
        Changes[button] = 0;
        Reported[button] = heldNow;
        return Math.Max(0, flips / 2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button is >= 0 and < Buttons && action is 0 or Press) Changes[button]++;
        raylibHook(window, button, action, mods);
    }

    private static Lookup FindHook()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return Off("only the Linux build of the native library was checked");
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return Off("the native library could not be loaded");
            var path = LoadedPath();
            if (path == null) return Off("the native library's file was not found among the process's mappings");
            if (CheckLibrary(path) is string other) return Off(other);
            return FindHidden(library, path);
        }
        catch (Exception e)
        {
            // Whatever the lookup meets, the game goes on without the hook.
            return Off(e.Message);
        }
    }

    private static Lookup Off(string why) => new(0, 0, why);

    /// <summary>Null when the file is byte for byte the library the hook was checked on, else what differs.</summary>
    internal static string? CheckLibrary(string path)
    {
        long bytes = new FileInfo(path).Length;
        if (bytes != CheckedLibraryBytes) return $"{path} is {bytes} bytes, not the {CheckedLibraryBytes} of the library the hook was checked on";
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var hasher = new XxHash128();
        hasher.Append(file);
        string hash = Convert.ToHexStringLower(hasher.GetCurrentHash());
        return hash == CheckedLibraryHash ? null : $"{path} is not the library the hook was checked on (xxHash128 {hash})";
    }

    // The addresses of functions the library does not export, from its symbol table. Two exported functions
    // must agree on where the library was loaded, so a file that is not the one in memory is never trusted.
    internal static Lookup FindHidden(nint library, string path)
    {
        const string setter = "glfwSetMouseButtonCallback", current = "glfwGetCurrentContext";
        try
        {
            using var elf = ELFReader.Load<ulong>(path);
            if (!elf.TryGetSection(".symtab", out var section) || section is not ISymbolTable symbols) return Off("the native library has no symbol table");
            var wanted = new Dictionary<string, ulong>();
            foreach (var entry in symbols.Entries)
            {
                if (entry is not SymbolEntry<ulong> { Type: SymbolType.Function } e || e.Value == 0) continue;
                if (e.Name is setter or current or "GetWindowHandle" or "InitWindow") wanted[e.Name] = e.Value;
            }
            if (wanted.Count != 4) return Off("the native library's symbol table lacks the windowing functions");

            nint baseA = NativeLibrary.GetExport(library, "GetWindowHandle") - (nint)wanted["GetWindowHandle"];
            nint baseB = NativeLibrary.GetExport(library, "InitWindow") - (nint)wanted["InitWindow"];
            if (baseA != baseB) return Off("the native library's symbol table does not match the library in memory");
            return new Lookup(baseA + (nint)wanted[setter], baseA + (nint)wanted[current], null);
        }
        catch (Exception e)
        {
            // A file the reader cannot make sense of throws what it likes.
            return Off($"the native library's symbol table cannot be read: {e.Message}");
        }
    }

    // The file the process mapped for Raylib, as the kernel lists it.
    private static string? LoadedPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/libraylib.so", StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}
