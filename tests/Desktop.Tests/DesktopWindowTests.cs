using System.Globalization;
using System.Runtime.InteropServices;
using Trays.Platform.Desktop;

namespace Trays.Desktop.Tests;

/// <summary>Where the window opens and how it fills the screen, as a desktop player handles it.</summary>
public sealed class WindowPlacementTests
{
    static readonly ScreenRect Primary = new(0, 0, 1920, 1080);
    static readonly ScreenRect Right = new(1920, 0, 1280, 1024);

    public static TheoryData<ScreenRect, ScreenRect[], ScreenRect> Places => new()
    {
        // Kept where a monitor shows it, on the first or the second.
        { new(200, 150, 1000, 700), [Primary], new(200, 150, 1000, 700) },
        { new(2000, 100, 1000, 700), [Primary, Right], new(2000, 100, 1000, 700) },
        // The second monitor was unplugged: centred on the primary.
        { new(2000, 100, 1000, 700), [Primary], new(460, 190, 1000, 700) },
        // Half off the left edge with its title bar still in reach: kept, pulled in.
        { new(-400, 150, 1000, 700), [Primary], new(0, 150, 1000, 700) },
        // Larger than the monitor now (another resolution): it fits.
        { new(100, 100, 1000, 700), [new(0, 0, 800, 600)], new(0, 0, 800, 600) },
    };

    [InProcessTheory]
    [MemberData(nameof(Places))]
    public void A_saved_place_comes_back_where_a_monitor_shows_its_title_bar_and_centred_otherwise(ScreenRect saved, ScreenRect[] monitors, ScreenRect expected) =>
        Assert.Equal(expected, new WindowPlacement(saved, false, false).PlaceOn(monitors));

    [InProcessTheory]
    [InlineData("200 150 1000 700 1 0", true)]
    [InlineData("-1500 20 800 600 0 1", true)]
    [InlineData("200 150 1000 700 1", false)]     // cut short
    [InlineData("200 150 100 700 0 0", false)]    // smaller than a window may be
    [InlineData("200 150 1000 700 2 0", false)]
    [InlineData("x 150 1000 700 0 0", false)]
    [InlineData("99999999 150 1000 700 0 0", false)]
    public void Only_a_whole_sane_placement_is_read_back(string text, bool read)
    {
        var p = WindowPlacement.Parse(text);
        Assert.Equal(read, p != null);
        if (p != null) Assert.Equal(p, WindowPlacement.Parse(p.ToText()));
    }
}

/// <summary>The real window under a window manager: fullscreen and back, its place between starts, one game per data folder.</summary>
[Collection("window")]
public sealed class DesktopWindowTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-window-").FullName;

    static ScreenRect Geometry(XDo x, string window)
    {
        var values = x.Run("getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return new ScreenRect(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Ends the game as a log-out does: it quits as its close button would, and keeps its window's place.</summary>
    static void Quit(AppProcess app)
    {
        Assert.Equal(0, kill(app.Process.Id, 15));
        Assert.Equal(0, app.WaitForExit(20));
    }

    [Fact]
    public void F11_and_alt_enter_fill_the_screen_and_give_the_window_back()
    {
        using var wm = WindowManager.Start(display.Name);
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "full"), "--seed", "3", "--size", "900x600", "--log-events", "--silent");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        var (_, at) = app.SettledLayout("Event: layout landscape 900x600");
        var windowed = Geometry(x, window);
        // The window manager gives the keyboard to the window a player clicked on.
        x.Run("windowactivate", "--sync", window);

        x.Press(app, window, "F11");
        app.WaitFor("Window: fullscreen", at);
        (_, at) = app.SettledLayout("Event: layout landscape 1920x1080", at);
        Assert.Equal(new ScreenRect(0, 0, 1920, 1080), Geometry(x, window));

        x.Key(window, "alt+Return");
        (_, at) = app.WaitFor("Window: windowed", at);
        app.SettledLayout("Event: layout landscape 900x600", at);
        var back = Geometry(x, window);
        Assert.Equal((windowed.Width, windowed.Height), (back.Width, back.Height));
        // Alt+Enter was the window's: the game saw no Enter, so no new game was asked for.
        Assert.DoesNotContain(app.Seen.Skip(at), l => l.StartsWith("Event: panel confirm", StringComparison.Ordinal));
        Quit(app);
    }

    [Fact]
    public void The_window_opens_where_it_was_left_and_a_place_off_every_screen_comes_back_centred()
    {
        using var wm = WindowManager.Start(display.Name);
        var data = Path.Combine(_dir, "place");
        var x = new XDo(display.Name);
        ScreenRect left;
        using (var app = new AppProcess(display.Name, data, "--seed", "3", "--log-events", "--silent"))
        {
            var window = x.FindWindow("Trays");
            var (_, at) = app.SettledLayout("Event: layout");
            x.Run("windowsize", window, "1000", "700");
            x.Run("windowmove", window, "300", "200");
            app.SettledLayout("Event: layout landscape 1000x700", at);
            left = Geometry(x, window);
            Quit(app);
        }
        Assert.True(File.Exists(Path.Combine(data, WindowPlacement.FileName)));
        using (var again = new AppProcess(display.Name, data, "--seed", "3", "--log-events", "--silent"))
        {
            var window = x.FindWindow("Trays");
            again.SettledLayout("Event: layout landscape 1000x700");
            Assert.Equal(left, Geometry(x, window));
            Quit(again);
        }

        // A monitor that is gone: the saved place is off the screen.
        File.WriteAllText(Path.Combine(data, WindowPlacement.FileName), "5200 3900 800 600 0 0\n");
        using (var moved = new AppProcess(display.Name, data, "--seed", "3", "--log-events", "--silent"))
        {
            var window = x.FindWindow("Trays");
            moved.SettledLayout("Event: layout landscape 800x600");
            var g = Geometry(x, window);
            // Centred, give or take the title bar the window manager adds.
            Assert.InRange(g.X, (1920 - 800) / 2 - 40, (1920 - 800) / 2 + 40);
            Assert.InRange(g.Y, (1080 - 600) / 2 - 40, (1080 - 600) / 2 + 40);
            Quit(moved);
        }
    }

    [Fact]
    public void A_second_start_on_the_same_data_says_the_game_runs_and_leaves_it_alone()
    {
        var data = Path.Combine(_dir, "one");
        using var first = new AppProcess(display.Name, data, "--seed", "3", "--size", "800x600", "--log-events", "--silent");
        first.SettledLayout("Event: layout landscape 800x600");
        using (var second = new AppProcess(display.Name, data, "--seed", "3", "--size", "800x600", "--log-events", "--silent"))
        {
            Assert.Equal(0, second.WaitForExit(30));
            Assert.Contains(second.Seen, l => l.StartsWith("Trays is already running", StringComparison.Ordinal));
            Assert.DoesNotContain(second.Seen, l => l.StartsWith("First frame drawn", StringComparison.Ordinal));
        }
        Assert.False(first.Process.HasExited);
        Quit(first);
        // Once it has gone, the next start plays.
        using var next = new AppProcess(display.Name, data, "--seed", "3", "--size", "800x600", "--log-events", "--silent");
        next.WaitFor("First frame drawn");
        Quit(next);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
