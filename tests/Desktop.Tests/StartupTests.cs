/*
 * Runs the game as a child process to its exit and judges it by exit code, standard output and
 * standard error. Run does this for every test: it sets the display the child sees, collects both
 * streams and filters them. The tests expect code 1 for a start that cannot go ahead, 2 for a bad
 * option, and 0 for help or for a start that recovers from damaged settings.
 */
using System.Diagnostics;

namespace Trays.Desktop.Tests;

/// <summary>Starts that cannot go ahead: one plain line saying why, the right exit code, no stack trace.</summary>
[Collection("window")]
public sealed class StartupTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-start-").FullName;

    /// <summary>
    /// Returns the exit code and the trimmed, non-empty lines of each stream, without raylib's font
    /// warnings. A null display name starts the game with no display at all.
    /// </summary>
    static (int code, string[] output, string[] errors) Run(string? displayName, params string[] args)
    {
        var psi = GameUnderTest.StartInfo(args);
        // The child inherits the test's environment; with a Wayland display left in it, DISPLAY
        // would not be the only way to a desktop.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (displayName == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = displayName;
        var output = new List<string>();
        var errors = new List<string>();
        using var p = new Process { StartInfo = psi };
        // The handlers run on other threads, hence the lock; a null Data marks the end of the
        // stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A game that hangs is killed, so it cannot outlive the test and hold its display.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(); throw new TimeoutException("the game did not exit"); }
        // The wait with a time limit can return before the redirected streams are read to their
        // end; this one waits for that too.
        p.WaitForExit(); // the last lines
        // A crash fails the test here with its own report, before a caller compares exit codes.
        if (Crashes.Keep(p.Id, p.ExitCode, output.Concat(errors)) is { } crash) Assert.Fail(crash);
        static string[] Lines(List<string> lines) => lines.Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith("WARNING: FONT:", StringComparison.Ordinal)).ToArray();
        return (p.ExitCode, Lines(output), Lines(errors));
    }

    /// <summary>
    /// Besides the single line, rules out what an unhandled exception prints: its type name and the
    /// "at" frames.
    /// </summary>
    static void AssertOneLine(string[] errors, string fragment)
    {
        Assert.True(errors.Length == 1, "one line, not:\n" + string.Join("\n", errors));
        Assert.Contains(fragment, errors[0]);
        Assert.DoesNotContain("   at ", errors[0]);
        Assert.DoesNotContain("Exception", errors[0]);
    }

    /// <summary>
    /// Each case holds a function and not a path, because this property is static while the folder
    /// it builds in belongs to the test instance.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> BadDataFolders => new()
    {
        { "a file", dir => { var f = Path.Combine(dir, "scores.txt"); File.WriteAllText(f, "x"); return f; }, "is a file" },
        { "a folder inside a file", dir => { var f = Path.Combine(dir, "plain"); File.WriteAllText(f, "x"); return Path.Combine(f, "data"); }, "cannot be written" },
        // A read-only file system: even root cannot write there.
        { "a read-only place", _ => "/proc/self/trays-data", "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public void A_data_folder_that_cannot_hold_files_stops_the_start_with_one_line(string what, Func<string, string> make, string expected)
    {
        var (code, output, errors) = Run(display.Name, "--data-dir", make(_dir), "--frames", "5", "--silent");
        Assert.True(code == 1, $"{what}: exit code {code}");
        AssertOneLine(errors, expected);
        Assert.Empty(output);
    }

    [Fact]
    public void No_display_gives_one_line_instead_of_a_crash()
    {
        // Never created here: both starts are to stop at the display, with a data folder that is
        // not at fault.
        var data = Path.Combine(_dir, "data");
        var unset = Run(null, "--data-dir", data, "--frames", "5", "--silent");
        Assert.Equal(1, unset.code);
        AssertOneLine(unset.errors, "X11 or Wayland desktop");

        // A display that is named but not there takes another path than none at all, and its
        // message must repeat the name.
        var gone = Run(":977", "--data-dir", data, "--frames", "5", "--silent");
        Assert.Equal(1, gone.code);
        AssertOneLine(gone.errors, "Cannot open the display :977");
    }

    // raylib goes on after its window library failed to connect and crashed the game (signal 11):
    // a server refusing every connection, or only the window library's, as one resetting does.
    [Theory]
    [InlineData(0, "Cannot open the display :9")]
    [InlineData(1, "Could not open a window: GLFW: Failed to initialize GLFW")]
    public void A_display_that_refuses_the_connection_gives_one_line_instead_of_a_crash(int letThrough, string expected)
    {
        // letThrough picks the case: with 0 the game's message names the display, with 1 the
        // failure comes from GLFW.
        using var refusing = new RefusingDisplay(display.Name, letThrough);
        var (code, _, errors) = Run(refusing.Name, "--data-dir", Path.Combine(_dir, "data"), "--frames", "5", "--silent", "--service", "http://127.0.0.1:9");
        Assert.Equal(1, code);
        AssertOneLine(errors, expected);
    }

    [Fact]
    public void Help_is_an_answer_and_a_bad_option_a_usage_error()
    {
        var help = Run(null, "--help");
        Assert.Equal(0, help.code);
        var text = string.Join("\n", help.output);
        foreach (var item in new[] { "--data-dir", "--service", "--develop", "--seed", "--size", "--open-panel", "Space or D", "F12" })
            Assert.Contains(item, text);
        Assert.Empty(help.errors);

        // There is no display here either, yet the code is 2 and not 1, so options are judged
        // before the display is opened.
        var bad = Run(null, "--service", "ftp://example.org");
        Assert.Equal(2, bad.code);
        Assert.Contains("--service wants an http or https address", bad.errors[0]);
        // The complaint comes first and the pointer to the help last, whatever stands between
        // them.
        Assert.Contains("--help", bad.errors[^1]);
    }

    [Fact]
    public void Damaged_settings_are_moved_aside_and_the_game_starts_with_fresh_ones()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Fills the file with a fixed pattern that is no database: the cast wraps at 256, giving
        // 0, 131, 6, 137 and so on.
        File.WriteAllBytes(Path.Combine(data, "preferences.db"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 131)).ToArray());

        var first = Run(display.Name, "--data-dir", data, "--frames", "20", "--silent", "--service", "http://127.0.0.1:9");
        Assert.Equal(0, first.code);
        var warning = Assert.Single(first.output, l => l.Contains("settings were damaged", StringComparison.Ordinal));
        Assert.StartsWith("Warning:", warning);
        Assert.Contains("fresh settings", warning);
        Assert.Empty(first.errors);
        // The damaged file must be kept under a new name, exactly once, and the warning must give
        // that name so the player can find it.
        var aside = Assert.Single(Directory.GetFiles(data, "preferences.db.damaged-*"));
        Assert.Contains(Path.GetFileName(aside), warning);

        // The next start finds sound settings and says nothing about them.
        var second = Run(display.Name, "--data-dir", data, "--frames", "20", "--silent", "--service", "http://127.0.0.1:9");
        Assert.Equal(0, second.code);
        Assert.DoesNotContain(second.output, l => l.Contains("damaged", StringComparison.Ordinal));
        // Shows that the second start really got as far as drawing, so the missing warning is not
        // just an early exit.
        Assert.Contains(second.output, l => l.StartsWith("First frame drawn", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
