/*
 * Drives the game as a separate process with key events sent through XDo, and judges it by its log
 * lines, the brightness of a screenshot and its exit code. The three text-field tests begin with
 * SearchTyped, which hands over a running game that the caller must dispose. Waits start from a
 * log position taken before the action, so that an earlier line cannot satisfy them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Trays.Platform.Imaging;

namespace Trays.Desktop.Tests;

/// <summary>The framework's back key and text field in the real window, driven by real key events.</summary>
[Collection("window")]
public sealed class FrameworkPlayTests(Display display) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the same "data" subfolder name never carries
    /// state from one test to the next.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("trays-fw-").FullName;

    [Fact]
    public void Escape_with_nothing_open_shows_the_exit_dialog_and_a_second_escape_quits()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--seed", "2", "--size", "900x700", "--log-events", "--silent");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        app.SettledLayout("Event: layout landscape 900x700");
        var centre = new Vector2(450, 350);
        var before = Pictures.Brightness(Pictures.Shot(x, window, app), centre);

        int from = app.Seen.Count;
        x.Key(window, "Escape");
        app.WaitForStill(app.WaitFor("Event: panel exit shown", from).index);
        var shown = Pictures.Brightness(Pictures.Shot(x, window, app), centre);
        Assert.True(shown > before + 60, $"the exit card should light the middle of the window ({before:F0} -> {shown:F0})");
        // The wait below searches from before the first Escape, so this check is what proves that
        // the first one did not quit.
        Assert.DoesNotContain(app.Seen, l => l == "Application Exit");

        x.Key(window, "Escape");
        app.WaitFor(l => l == "Application Exit", from);
        Assert.Equal(0, app.WaitForExit(10));
    }

    [Fact]
    public void Typing_into_the_search_field_shows_the_text()
    {
        var (app, x, window, from) = SearchTyped("Grace Hopx");
        using var _ = app;
        // Typing "Grace Hopx" letter by letter can already have logged "Grace Hop", so the wait
        // for the deletion must start after it.
        int typed = app.Seen.Count;
        x.Key(window, "BackSpace");
        // The deletion shows on its own before the next letters go.
        app.WaitFor("Event: search text \"Grace Hop\"", typed, seconds: 10);
        x.Run("type", "--window", window, "--delay", "60", "per");
        app.WaitFor("Event: search text \"Grace Hopper\"", from, seconds: 10);
    }

    [Fact]
    public void Keys_that_pile_up_while_the_game_is_held_up_reach_the_field_in_the_order_typed()
    {
        var (app, x, window, from) = SearchTyped("Grace");
        using var _ = app;

        // Held up as by a long frame: the window system keeps the keys meanwhile, and the next
        // poll takes them all at once.
        Assert.Equal(0, kill(app.Process.Id, SigStop));
        try
        {
            // In order, "Grace Hox" loses its x and gains "pper"; a backspace handled last would
            // leave "Grace Hoxppe" instead.
            x.Run("type", "--window", window, "--delay", "0", " Hox");
            x.Key(window, "BackSpace");
            x.Run("type", "--window", window, "--delay", "0", "pper");
        }
        finally { Assert.Equal(0, kill(app.Process.Id, SigCont)); }
        app.WaitFor("Event: search text \"Grace Hopper\"", from, seconds: 10);
    }

    [Fact]
    public void A_held_backspace_goes_on_deleting_at_the_desktop_s_repeat()
    {
        var (app, x, window, from) = SearchTyped("Grace Hopper");
        using var _ = app;
        // One press without a release has to clear all 12 characters, so only key repeat can empty
        // the field.
        x.Run("keydown", "--window", window, "BackSpace");
        try { app.WaitFor("Event: search text \"\"", from, seconds: 15); }
        finally { x.Run("keyup", "--window", window, "BackSpace"); }
    }

    // The search panel open, TEXT typed into its field and shown; from: the log's line before the typing.
    (AppProcess app, XDo x, string window, int from) SearchTyped(string text)
    {
        var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--size", "900x700", "--log-events", "--silent", "--open-panel", "search");
        try
        {
            var x = new XDo(display.Name);
            var window = x.FindWindow("Trays");
            app.WaitFor("Event: panel search shown");
            int from = app.Seen.Count;
            x.Run("type", "--window", window, "--delay", "60", text);
            app.WaitFor($"Event: search text \"{text}\"", from, seconds: 10);
            return (app, x, window, from);
        }
        catch
        {
            // On failure the caller never receives the process, so it has to be disposed here.
            app.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Linux signal numbers on x86 and ARM; SIGSTOP cannot be caught or ignored, so the game
    /// freezes wherever it is.
    /// </summary>
    const int SigCont = 18, SigStop = 19;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
