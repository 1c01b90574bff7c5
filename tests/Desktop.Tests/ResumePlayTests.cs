using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Storage;

namespace Trays.Desktop.Tests;

/// <summary>
/// The game in progress in the real window, under a window manager: closed by the window's close
/// button and started again, it is the same game, and it goes on as if never closed.
/// </summary>
[Collection("window")]
public sealed class ResumePlayTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-resume-").FullName;

    /// <summary>Pictures of what the player saw, for a person to look at after the run.</summary>
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "trays-resume-shots");

    static readonly int[] FirstTaps = { 4, 0, 8, 2, 6 };
    const int NextTap = 1;

    string Data(string name)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        using var prefs = new Preferences(data);
        prefs.SetInt("is_tutorial_shown", 1);
        prefs.SetInt("game_mode", 1);
        return data;
    }

    AppProcess Start(string data) => new(display.Name, data, "--seed", "7", "--size", "1100x760", "--log-events", "--silent");

    static Vector2[] Trays(AppProcess app, int from = 0) =>
        AppProcess.ParseLayout(app.SettledLayout("Event: layout landscape 1100x760", from).line).trays;

    /// <summary>Taps each tray and waits for its pieces to show: quick, so that clearings overlap the next taps.</summary>
    static void Place(AppProcess app, XDo x, string window, Vector2[] trays, params int[] order)
    {
        foreach (var t in order)
        {
            int from = app.Seen.Count;
            x.Tap(window, trays[t]);
            app.WaitFor(l => l.StartsWith($"Event: tray {t} holds [", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), from, seconds: 5);
        }
    }

    /// <summary>
    /// Every clearing over, the pointer off the board, the window at rest: a picture of the board.
    /// A click on the bare background first, so the tray tapped last no longer shows as the one
    /// selected (a started game has none).
    /// </summary>
    static Texture Rest(AppProcess app, XDo x, string window, string name)
    {
        var last = app.Seen.Select((l, i) => (l, i)).LastOrDefault(e => e.l.StartsWith("Event: clearing ", StringComparison.Ordinal));
        if (last.l is { } line && line != "Event: clearing 0") app.WaitFor("Event: clearing 0", last.i + 1);
        x.Run("mousemove", "--window", window, "3", "3", "click", "1");
        app.Settle(x, window);
        var shot = app.Screenshot(x, window);
        Directory.CreateDirectory(Shots);
        File.Copy(shot, Path.Combine(Shots, name + ".png"), overwrite: true);
        return Png.Decode(File.ReadAllBytes(shot))!;
    }

    /// <summary>The board as the log tells it: each tray's last line (an empty tray may have none) and the score.</summary>
    static string Board(AppProcess app) =>
        string.Join("\n", Enumerable.Range(0, 9)
            .Select(t => app.Seen.LastOrDefault(l => l.StartsWith($"Event: tray {t} holds [", StringComparison.Ordinal)) ?? $"Event: tray {t} holds []")
            .Append(app.Seen.Last(l => l.StartsWith("Event: score ", StringComparison.Ordinal))));

    static double Differing(Texture a, Texture b) => Pictures.Differing(a, b) / (double)(a.Width * a.Height);

    [Fact]
    public void Closed_by_its_button_and_started_again_the_game_is_the_same_and_goes_on_the_same()
    {
        using var wm = WindowManager.Start(display.Name);
        var x = new XDo(display.Name);
        var data = Data("player");
        Texture before;
        using (var app = Start(data))
        {
            var window = x.FindWindow("Trays");
            var trays = Trays(app);
            Place(app, x, window, trays, FirstTaps);
            before = Rest(app, x, window, "before-close");
            int from = app.Seen.Count;
            WindowManager.Wmctrl(display.Name, "-c", "Trays");
            Assert.Equal(0, app.WaitForExit(15));
            Assert.Contains("The window was asked to close", app.Seen.Skip(from));
        }

        string resumedBoard, nextBoard;
        using (var again = Start(data))
        {
            var window = x.FindWindow("Trays");
            again.WaitFor("Saved game restored: 5 placements");
            var trays = Trays(again);
            var after = Rest(again, x, window, "after-restart");
            var share = Differing(before, after);
            Assert.True(share == 0, $"{share:P2} of the pixels differ after the restart (pictures in {Shots})");
            resumedBoard = Board(again);
            Place(again, x, window, trays, NextTap);
            Rest(again, x, window, "next-after-restart");
            nextBoard = Board(again);
        }

        // The same game never closed: the same next placement gives the same board.
        using var straight = Start(Data("straight"));
        {
            var window = x.FindWindow("Trays");
            var trays = Trays(straight);
            Place(straight, x, window, trays, FirstTaps);
            Rest(straight, x, window, "straight-before");
            Assert.Equal(resumedBoard, Board(straight));
            Place(straight, x, window, trays, NextTap);
            Rest(straight, x, window, "straight-next");
            Assert.Equal(nextBoard, Board(straight));
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
