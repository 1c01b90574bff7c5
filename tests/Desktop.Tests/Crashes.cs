using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Trays.Desktop.Tests;

/// <summary>
/// A game that dies on a signal leaves the runtime's dump and crash report (native and managed
/// frames of every thread) in <see cref="Folder"/>, and the test keeps its last log lines beside
/// them: a crash seen once in a hundred runs can then be read, not only rerun. A published game is
/// compiled ahead of time and has no dump writer: the system's core file is kept instead, with
/// gdb's stacks of it where gdb is installed.
/// </summary>
public static partial class Crashes
{
    public const string Variable = "TRAYS_CRASH_DIR";

    /// <summary>Where dumps go: TRAYS_CRASH_DIR, or "crashes" beside the tests.</summary>
    public static string Folder { get; } = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } dir
        ? Path.GetFullPath(dir) : Path.Combine(AppContext.BaseDirectory, "crashes");

    /// <summary>
    /// Asks the runtime of the game started by <paramref name="psi"/> to dump itself if it dies on
    /// a signal; for the <paramref name="published"/> game, the system to write its core.
    /// </summary>
    public static void Arm(ProcessStartInfo psi, bool published)
    {
        Directory.CreateDirectory(Folder);
        if (published)
        {
            AllowCores();
            return;
        }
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
        if (GameUnderTest.Published is { } game) return KeepCore(processId, exitCode, stem, game);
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

    // Children take the test process's limit; the soft one is often 0, the hard one unlimited.
    static void AllowCores()
    {
        if (!OperatingSystem.IsLinux() || getrlimit(RlimitCore, out var limit) != 0 || limit.Current == limit.Max) return;
        limit.Current = limit.Max;
        _ = setrlimit(RlimitCore, limit);
    }

    static string KeepCore(int processId, int exitCode, string stem, string game)
    {
        var text = $"The game died on signal {exitCode - 128}. Its last log lines: {stem}.log";
        var pattern = File.Exists(CorePatternFile) ? File.ReadAllText(CorePatternFile).Trim() : "core";
        if (pattern.StartsWith('|')) return text + $"; the system hands cores to {pattern[1..].Split(' ')[0]} (coredumpctl may hold it)";
        var core = FindCore(pattern, processId, Path.GetFileName(game));
        if (core == null) return text + $"; no core file (pattern \"{pattern}\", core size limit {CoreLimit()})";
        var kept = stem + ".core";
        File.Move(core, kept, overwrite: true);
        text += $"; its core: {kept}";
        var stacks = Gdb(game, kept);
        if (stacks == null) return text + $"\nRead it with: gdb -batch -ex bt -ex 'thread apply all bt' {game} {kept}";
        File.WriteAllText(stem + ".stacks.txt", stacks);
        // gdb's first stack is the thread that took the signal.
        var crashed = stacks.Split('\n').SkipWhile(l => !l.StartsWith("#0", StringComparison.Ordinal)).TakeWhile(l => l.StartsWith('#')).Take(40);
        return text + $", every thread's stack in {stem}.stacks.txt\nThe crashed thread:\n" + string.Join('\n', crashed.Select(l => "  " + l));
    }

    const string CorePatternFile = "/proc/sys/kernel/core_pattern";

    /// <summary>The core file the system wrote by <paramref name="pattern"/> for the process, or null.</summary>
    internal static string? FindCore(string pattern, int processId, string executable)
    {
        var pid = processId.ToString(CultureInfo.InvariantCulture);
        var name = new StringBuilder();
        for (int i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] != '%' || i + 1 == pattern.Length) { name.Append(pattern[i]); continue; }
            // The process id and name are known; times, hosts and signals are matched by any text.
            name.Append(pattern[++i] switch { 'p' or 'P' => pid, 'e' => executable.Length > 15 ? executable[..15] : executable, '%' => "%", _ => "*" });
        }
        var file = name.ToString();
        if (!pattern.Contains("%p", StringComparison.Ordinal) && ReadInt("/proc/sys/kernel/core_uses_pid") == 1) file += "." + pid;
        var full = Path.GetFullPath(file, Environment.CurrentDirectory);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return null;
        return Directory.GetFiles(dir, Path.GetFileName(full)).Select(f => new FileInfo(f))
            .Where(f => f.LastWriteTimeUtc > DateTime.UtcNow.AddMinutes(-5)).OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
    }

    static int? ReadInt(string path) =>
        File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    static string CoreLimit() => getrlimit(RlimitCore, out var limit) != 0 ? "unknown" : limit.Current == ulong.MaxValue ? "unlimited" : limit.Current.ToString(CultureInfo.InvariantCulture);

    // gdb's stacks of every thread, or null without gdb. The game's symbols are read where
    // they lie beside it (the release's Trays.dbg).
    static string? Gdb(string game, string core)
    {
        var psi = new ProcessStartInfo("gdb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-batch", "-nx", "-q", "-ex", "bt 40", "-ex", "thread apply all bt 30", game, core }) psi.ArgumentList.Add(a);
        try
        {
            using var gdb = Process.Start(psi)!;
            _ = gdb.StandardError.ReadToEndAsync();
            var output = gdb.StandardOutput.ReadToEnd();
            gdb.WaitForExit();
            return output;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // no gdb
    }

    const int RlimitCore = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit { public ulong Current; public ulong Max; }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out RLimit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in RLimit limit);
}
