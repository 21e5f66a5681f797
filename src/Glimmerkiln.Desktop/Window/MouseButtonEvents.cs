using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Raylib_cs;

namespace Glimmerkiln.Desktop.Window;

/// <summary>
/// Counts every mouse-button press and release as the windowing library delivers it. Raylib keeps only the
/// state of the latest event, so a press and a release that arrive between two frames (a touchpad tap, a
/// quick click while a frame is slow) would leave no trace. Where the bundled native library carries its
/// symbol table (Linux), the windowing library's mouse-button hook is found there and ours is put in front
/// of Raylib's, which still gets every event. Elsewhere nothing is installed and only the held state counts.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int Buttons = 3;
    private const int Press = 1;

    private static readonly int[] changes = new int[Buttons];
    private static readonly bool[] reported = new bool[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibHook;

    private static Task<nint>? lookingUp;

    public static bool Installed { get; private set; }

    /// <summary>
    /// Starts looking for the windowing library's hook on a worker: reading the library's symbol table takes
    /// a while, and needs no window.
    /// </summary>
    public static void StartLookup() => lookingUp ??= Task.Run(FindHook);

    /// <summary>Puts the counting hook in front of Raylib's; call once the window is open.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        var setHook = (lookingUp ?? Task.Run(FindHook)).GetAwaiter().GetResult();
        if (setHook == 0) return false;

        var window = (nint)Raylib.GetWindowHandle();
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setHook;
        raylibHook = set(window, &OnButton);
        Installed = raylibHook != null;
        if (!Installed) set(window, null);
        return Installed;
    }

    /// <summary>
    /// How many times the button went down and back up (or up and back down) since the last call, so that
    /// the held state alone hides it.
    /// </summary>
    public static int TakeQuickClicks(int button, bool heldNow)
    {
        if (!Installed || button is < 0 or >= Buttons) return 0;
        int flips = changes[button] - (reported[button] != heldNow ? 1 : 0);
        changes[button] = 0;
        reported[button] = heldNow;
        return Math.Max(0, flips / 2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button is >= 0 and < Buttons && action is 0 or Press) changes[button]++;
        raylibHook(window, button, action, mods);
    }

    private static nint FindHook()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
            return 0;
        return FindHidden(library, "glfwSetMouseButtonCallback");
    }

    // The address of a function the library does not export, from its symbol table. Two exported functions
    // must agree on where the library was loaded, so a file that is not the one in memory is never trusted.
    private static nint FindHidden(nint library, string name)
    {
        var path = LoadedPath();
        if (path == null) return 0;
        try
        {
            using var elf = ELFReader.Load<ulong>(path);
            if (!elf.TryGetSection(".symtab", out var section) || section is not ISymbolTable symbols) return 0;
            var wanted = new Dictionary<string, ulong>();
            foreach (var entry in symbols.Entries)
            {
                if (entry is not SymbolEntry<ulong> { Type: SymbolType.Function } e || e.Value == 0) continue;
                if (e.Name == name || e.Name is "GetWindowHandle" or "InitWindow") wanted[e.Name] = e.Value;
            }
            if (!wanted.TryGetValue(name, out var target) || wanted.Count != 3) return 0;

            nint baseA = NativeLibrary.GetExport(library, "GetWindowHandle") - (nint)wanted["GetWindowHandle"];
            nint baseB = NativeLibrary.GetExport(library, "InitWindow") - (nint)wanted["InitWindow"];
            return baseA == baseB ? baseA + (nint)target : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    // The file the process mapped for Raylib, as the kernel lists it.
    private static string? LoadedPath()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash >= 0 && line.EndsWith("/libraylib.so", StringComparison.Ordinal)) return line[slash..];
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}
