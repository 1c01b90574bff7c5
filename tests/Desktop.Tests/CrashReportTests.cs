using System.Diagnostics;
using System.Text.RegularExpressions;
using Trays.App;
using Trays.Platform.Device;

namespace Trays.Desktop.Tests;

/// <summary>What a crash leaves behind: one line for the player, a report with nothing secret in it.</summary>
public sealed class CrashReportTests
{
    static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public static TheoryData<string, string, string> Secrets => new()
    {
        // line, the secret that must go, what must stay
        { "Sign-in reply: password=hunter2&user=7", "hunter2", "Sign-in reply: password=" },
        { """reply {"token":"q8ZrT0kLm2","score":12}""", "q8ZrT0kLm2", "\"score\":12" },
        { "session_token: 9f86d081884c7d659a2feaa0c55ad015", "9f86d081884c7d659a2feaa0c55ad015", "session_token: " },
        { "Authorization: Bearer eyJhbGciOiJIUzI1NiJ9.e30.abc", "eyJhbGciOiJIUzI1NiJ9", "Authorization" },
        { "Authorization: Basic dXNlcjpwYXNz", "dXNlcjpwYXNz", "Authorization: " },
        { "retrying with bearer Zm9vYmFyYmF6 now", "Zm9vYmFyYmF6", "retrying with bearer" },
        { "Request sent for ada.lovelace+games@example.org", "ada.lovelace+games@example.org", "Request sent for" },
        { "confirm code aGVsbG8gd29ybGQgc2VjcmV0IGtleQ== issued", "aGVsbG8gd29ybGQgc2VjcmV0IGtleQ==", "issued" },
        { "File \"" + Home + "/.local/share/Trays/preferences.db\" not saved", Home + "/", "/.local/share/Trays/preferences.db" },
    };

    [InProcessTheory]
    [MemberData(nameof(Secrets))]
    public void Secrets_and_personal_fields_are_taken_out_and_the_rest_stays(string line, string secret, string kept)
    {
        var text = CrashReport.Scrub(line);
        Assert.DoesNotContain(secret, text);
        Assert.Contains(kept, text);
    }

    [InProcessFact]
    public void What_a_developer_needs_survives_the_scrub()
    {
        var lines = new[]
        {
            "Service listening on http://127.0.0.1:40823 (seen 937 ms after start)",
            "Event: placed 3 on tray 4 at 640,400; score 12",
            "   at Trays.App.Program.<Main>$(String[] args) in /build/src/App/Program.cs:line 45",
            "System.InvalidOperationException: Sequence contains no elements",
        };
        foreach (var line in lines) Assert.Equal(line, CrashReport.Scrub(line));
    }

    [InProcessFact]
    public void The_report_holds_the_version_the_error_and_only_the_last_lines_of_the_log()
    {
        var log = Enumerable.Range(1, 100).Select(i => new LogLine(i % 10 == 0 ? LogLevel.Warning : LogLevel.Info, $"line {i:D3}")).ToList();
        Exception error;
        try { throw new InvalidOperationException("the tray list is empty"); }
        catch (InvalidOperationException e) { error = e; }

        var report = CrashReport.Compose(error, log, new DateTime(2026, 12, 24, 8, 30, 0, DateTimeKind.Utc));
        Assert.StartsWith($"Trays {AppVersion.Full} crashed at 2026-12-24 08:30:00 UTC", report);
        Assert.Contains("System.InvalidOperationException: the tray list is empty", report);
        Assert.Contains(nameof(The_report_holds_the_version_the_error_and_only_the_last_lines_of_the_log), report); // the stack
        var first = 100 - CrashReport.LogLinesKept + 1;
        Assert.DoesNotContain($"line {first - 1:D3}", report);
        Assert.Contains($"line {first:D3}", report);
        Assert.Contains("Warning: line 100", report);
    }

    [InProcessFact]
    public void A_data_folder_that_cannot_be_written_gives_no_path_and_a_line_that_says_so()
    {
        Assert.Null(CrashReport.Write("/proc/self/trays-crash", new InvalidOperationException("x"), Array.Empty<LogLine>(), DateTime.UtcNow));
        Assert.Contains("could not be written", CrashReport.Notice(null));
    }
}

/// <summary>How the real game ends other than by its window: a forced crash, a terminate signal.</summary>
[Collection("window")]
public sealed class GameEndTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_forced_crash_writes_the_report_into_the_XDG_data_home_and_says_where_in_one_line()
    {
        var psi = GameUnderTest.StartInfo(["--crash-test", "--silent", "--frames", "600"]);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_DATA_HOME"] = _dir; // no --data-dir: the default place is under test too
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);

        Assert.Equal(3, p.ExitCode);
        var lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("WARNING: FONT:", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "one line, not:\n" + string.Join("\n", lines));
        var path = Regex.Match(lines[0], @"is in (\S+crash-\d{8}-\d{6}\.txt)$").Groups[1].Value;
        Assert.Equal(Path.Combine(_dir, "Trays"), Path.GetDirectoryName(path));

        var report = File.ReadAllText(path);
        Assert.Contains($"Trays {AppVersion.Full} crashed", report);
        Assert.Contains("Crash test", report);
        Assert.Contains("First frame drawn", report); // the log's tail came along
        Assert.Contains("Service listening on", await output);
        var body = string.Join("\n", report.Split('\n').Skip(2)); // past the heading with the build's revision
        Assert.DoesNotMatch(@"(?<![\w/.-])(?=[A-Za-z0-9_+=-]*\d)[A-Za-z0-9_+=-]{24,}", body);
        Assert.DoesNotContain(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + "/", report);
    }

    // The published game is compiled ahead of time and has no dump writer: what the window tests
    // keep of it when it dies on a signal is the system's core, with gdb's stacks where gdb is.
    // (It ignores a fault that is only a signal sent, so an abort stands in for the crash.)
    [PublishedFact]
    public void A_published_game_that_dies_on_a_signal_leaves_its_last_lines_and_its_core()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--silent", "--service", "http://127.0.0.1:9");
        app.WaitFor("First frame drawn");
        var id = app.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using (var kill = Process.Start("kill", ["-ABRT", id])) kill.WaitForExit();
        Assert.Equal(134, app.WaitForExit(60));
        var report = app.Report();
        var stem = Path.Combine(Crashes.Folder, "trays-" + id);
        try
        {
            Assert.Contains("died on signal 6", report);
            Assert.Contains("First frame drawn", File.ReadAllText(stem + ".log"));
            if (report.Contains("hands cores to", StringComparison.Ordinal)) return; // the system's own collector has it
            Assert.True(File.Exists(stem + ".core"), report);
            // With its symbols beside it, gdb names the frame loop in the main thread's stack.
            if (report.Contains("stacks.txt", StringComparison.Ordinal) && File.Exists(Path.ChangeExtension(GameUnderTest.Published, ".dbg")))
                Assert.Contains("DesktopHost__Run", File.ReadAllText(stem + ".stacks.txt"));
        }
        finally
        {
            // A core is large: this one was asked for.
            foreach (var f in Directory.GetFiles(Crashes.Folder, "trays-" + id + ".*")) File.Delete(f);
        }
    }

    [Fact]
    public void A_terminate_signal_closes_the_game_as_its_window_would()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--silent");
        app.WaitFor("Service listening on");
        using (var kill = Process.Start("kill", ["-TERM", app.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.Equal(0, app.WaitForExit(20));
        app.WaitFor("Ran "); // the frame loop ended and the game closed down in order
    }
}
