using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trays.Platform.Desktop;

/// <summary>
/// raylib's log, printed as raylib prints it. raylib goes on after its window library failed to
/// start (no connection to the display, no window of the kind asked for) and crashes the process
/// on its first drawing call; while the window opens, such a failure ends the process here with
/// one line on standard error and exit code 1, as a missing display does.
/// </summary>
static unsafe class WindowLibraryLog
{
    static volatile bool _opening;
    static bool _installed;

    /// <summary>Runs raylib's window opening with its failures caught as the class says.</summary>
    public static void Opening(Action open)
    {
        // Installed once for good: raylib reads the callback without a lock, from any thread.
        if (!_installed)
        {
            Raylib.SetTraceLogCallback(&OnLog);
            _installed = true;
        }
        _opening = true;
        try { open(); }
        finally { _opening = false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* format, sbyte* args)
    {
        var text = Logging.GetLogMessage((nint)format, (nint)args);
        Console.Out.WriteLine(Prefix((TraceLogLevel)level) + text);
        if (_opening && IsFailedStart((TraceLogLevel)level, new string(format)))
        {
            Console.Out.Flush();
            Console.Error.WriteLine($"Could not open a window: {text}. Is a display available?");
            Environment.Exit(1);
        }
    }

    /// <summary>Whether raylib's line says its window library did not start, so raylib is about to crash.</summary>
    internal static bool IsFailedStart(TraceLogLevel level, string format) =>
        level >= TraceLogLevel.Fatal
        || format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || format.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal);

    static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
