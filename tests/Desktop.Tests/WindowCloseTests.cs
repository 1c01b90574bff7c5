using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Trays.Desktop.Tests;

/// <summary>
/// The window closed from outside the game, under a real window manager: by its close button, by
/// the window manager's close request, and by a window destroyed under the game. Each ends the
/// game as the exit dialog's quit does: exit code 0, nothing on stderr, the settings kept.
/// </summary>
[Collection("window")]
public sealed class WindowCloseTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-close-").FullName;

    public static TheoryData<string> Ways => new() { "close request", "title bar button", "window destroyed" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Closing_the_window_ends_the_game_cleanly_and_keeps_its_settings(string way)
    {
        using var wm = WindowManager.Start(display.Name);
        var data = Path.Combine(_dir, "data");
        using (var app = new AppProcess(display.Name, data, "--size", "900x700", "--log-events", "--silent", "--open-panel", "settings"))
        {
            var x = new XDo(display.Name);
            var window = x.FindWindow("Trays");
            var (panel, from) = app.WaitFor("Event: settings panel ");
            app.WaitFor("Event: sound icon sound_on");
            x.Tap(window, Point(panel, "sound"));
            app.WaitFor("Event: sound icon sound_off", from);

            from = app.Seen.Count;
            switch (way)
            {
                case "close request":
                    WindowManager.Wmctrl(display.Name, "-c", "Trays");
                    break;
                case "title bar button":
                    // openbox puts the close button at the title bar's right end, 20 px tall above the game.
                    x.Run("mousemove", "--window", window, "890", "0", "mousemove_relative", "--", "0", "-10", "click", "1");
                    break;
                default:
                    x.Run("windowclose", window);
                    break;
            }
            Assert.Equal(0, app.WaitForExit(15));
            Assert.Contains(way == "window destroyed" ? "The window was destroyed: the game ends" : "The window was asked to close", app.Seen.Skip(from));
            Assert.Contains("Application Exit", app.Seen.Skip(from));
            Assert.True(app.ErrorOutput.Length == 0, app.Report());
        }

        // The next start finds the setting as it was left.
        using var again = new AppProcess(display.Name, data, "--size", "900x700", "--log-events", "--silent");
        Assert.Equal("Event: sound icon sound_off", again.WaitFor("Event: sound icon ").line);
    }

    static Vector2 Point(string line, string name)
    {
        var m = Regex.Match(line, Regex.Escape(name) + @"@(-?\d+),(-?\d+)");
        Assert.True(m.Success, $"no {name}@ in \"{line}\"");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
