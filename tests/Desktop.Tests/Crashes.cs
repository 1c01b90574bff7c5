using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Trays.Desktop.Tests;

/// <summary>
/// A game that dies on a signal leaves the runtime's dump and crash report (native and managed
/// frames of every thread) in <see cref="Folder"/>, and the test keeps its last log lines beside
/// them: a crash seen once in a hundred runs can then be read, not only rerun.
/// </summary>
public static class Crashes
{
    public const string Variable = "TRAYS_CRASH_DIR";

    /// <summary>Where dumps go: TRAYS_CRASH_DIR, or "crashes" beside the tests.</summary>
    public static string Folder { get; } = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } dir
        ? Path.GetFullPath(dir) : Path.Combine(AppContext.BaseDirectory, "crashes");

    /// <summary>Asks the runtime of the game started by <paramref name="psi"/> to dump itself if it dies on a signal.</summary>
    public static void Arm(ProcessStartInfo psi)
    {
        Directory.CreateDirectory(Folder);
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "1";
        psi.Environment["DOTNET_DbgMiniDumpType"] = "1"; // every thread's stack, without the heap
        psi.Environment["DOTNET_DbgMiniDumpName"] = Path.Combine(Folder, "trays-%p.dmp");
        psi.Environment["DOTNET_EnableCrashReport"] = "1";
    }

    /// <summary>
    /// For a game that exited on a signal: keeps <paramref name="lastLines"/> beside its dump and
    /// says where both are, with the frames of the thread that crashed. Null for any other exit.
    /// </summary>
    public static string? Keep(int processId, int exitCode, IEnumerable<string> lastLines)
    {
        if (exitCode < 128) return null;
        var stem = Path.Combine(Folder, $"trays-{processId.ToString(CultureInfo.InvariantCulture)}");
        File.WriteAllLines(stem + ".log", lastLines.TakeLast(200));
        var text = new StringBuilder($"The game died on signal {exitCode - 128}. Its last log lines: {stem}.log; its dump: {stem}.dmp");
        var report = stem + ".dmp.crashreport.json";
        // The runtime writes the report after the process is gone from the test's view; give it a moment.
        for (int i = 0; i < 50 && !File.Exists(report); i++) Thread.Sleep(100);
        if (File.Exists(report)) text.Append("\nThe crashed thread:\n").Append(CrashedThread(report));
        return text.ToString();
    }

    /// <summary>The frames of the thread that crashed, one a line, innermost first.</summary>
    public static string CrashedThread(string reportPath)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
            foreach (var thread in doc.RootElement.GetProperty("payload").GetProperty("threads").EnumerateArray())
            {
                if (thread.GetProperty("crashed").GetString() != "true") continue;
                var lines = new StringBuilder();
                foreach (var f in thread.GetProperty("stack_frames").EnumerateArray().Take(40))
                {
                    string Get(string name) => f.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";
                    var line = Get("method_name") is { Length: > 0 } method ? $"{Get("filename")}!{method}"
                        : Get("unmanaged_name") is { Length: > 0 } symbol ? $"{Get("native_module")}!{symbol}"
                        : $"{Get("native_module")}+{Get("native_image_offset")}";
                    lines.Append("  ").AppendLine(line);
                }
                return lines.ToString();
            }
            return "  (no thread marked as crashed)";
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            return $"  (the crash report could not be read: {e.Message})";
        }
    }
}
