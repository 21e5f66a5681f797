using System.Runtime.InteropServices;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop;

/// <summary>
/// What raylib reports (a shader that does not compile, a file it cannot load) goes into the game's log as well
/// as to the terminal, so a crash report's last lines hold the message of the fault that caused it.
/// </summary>
internal static unsafe class NativeLog
{
    public static void Install() => SetTraceLogCallback(&OnMessage);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Rl.Logging.GetLogMessage((nint)text, (nint)args);
            string kind = (Rl.TraceLogLevel)level switch
            {
                Rl.TraceLogLevel.Warning => "WARNING",
                Rl.TraceLogLevel.Error => "ERROR",
                Rl.TraceLogLevel.Fatal => "FATAL",
                Rl.TraceLogLevel.Debug => "DEBUG",
                _ => "INFO",
            };
            Console.Out.WriteLine(Log.Printable($"{kind}: {message}"));
            Log.Native($"raylib {kind.ToLowerInvariant()}: {message}");
        }
        catch (Exception)
        {
            // A message that cannot be formatted is lost; the library's work goes on.
        }
    }
}
