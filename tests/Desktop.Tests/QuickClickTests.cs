using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Trays.Desktop.Tests;

/// <summary>
/// Clicks as quick as a swift finger or a touchpad tap, shorter than a frame, in the real window:
/// each reaches what it was aimed at, and a press carried off its button presses nothing.
/// </summary>
[Collection("window")]
public sealed class QuickClickTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-quick-").FullName;

    static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    static Vector2 Point(string line, string name)
    {
        var m = Regex.Match(line, Regex.Escape(name) + @"@(-?\d+),(-?\d+)");
        Assert.True(m.Success, $"no {name}@ in \"{line}\"");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    // One xdotool call, so the button is held for 6 ms and not for however long a process start takes.
    static void QuickClick(XDo x, string window, Vector2 at) =>
        x.Run("mousemove", "--window", window, I(at.X), I(at.Y), "sleep", "0.05", "mousedown", "1", "sleep", "0.006", "mouseup", "1");

    [Fact]
    public void Clicks_held_six_milliseconds_place_the_group_on_the_tray_every_time()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--seed", "5", "--size", "1100x760", "--log-events", "--silent");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        app.SettledLayout("Event: layout landscape 1100x760");
        app.WaitFor("Event: score 0");
        Thread.Sleep(1500); // the board refits once the window has settled
        var layout = app.Seen.Last(l => l.StartsWith("Event: layout", StringComparison.Ordinal));
        var (_, trays) = AppProcess.ParseLayout(layout);

        foreach (var t in new[] { 0, 4, 8, 2, 6, 1 })
        {
            int from = app.Seen.Count;
            QuickClick(x, window, trays[t]);
            app.WaitFor(l => l.StartsWith($"Event: tray {t} holds [", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), from, seconds: 5);
            Thread.Sleep(700); // the next group comes in and the pieces land
        }
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_quick_click_presses_a_button_and_a_press_released_over_another_button_presses_neither()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data2"), "--seed", "2", "--size", "1100x760", "--log-events", "--silent");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        var (layout, _) = app.SettledLayout("Event: layout landscape 1100x760");
        app.WaitFor("Event: sound icon sound_on");
        app.WaitFor("Event: vibrate icon ");

        int from = app.Seen.Count;
        QuickClick(x, window, Point(layout, "settings"));
        var (panel, _) = app.WaitFor("Event: settings panel ", from, seconds: 5);
        var sound = Point(panel, "sound");
        var vibrate = Point(panel, "vibrate");
        Thread.Sleep(300);

        // Pressed on the sound switch, carried to the vibration switch within a frame, released there.
        from = app.Seen.Count;
        x.Run("mousemove", "--window", window, I(sound.X), I(sound.Y), "sleep", "0.05", "mousedown", "1", "sleep", "0.004",
            "mousemove", "--window", window, I(vibrate.X), I(vibrate.Y), "mouseup", "1");
        Thread.Sleep(600);
        Assert.DoesNotContain(app.Seen.Skip(from), l => l.StartsWith("Event: sound icon", StringComparison.Ordinal) || l.StartsWith("Event: vibrate icon", StringComparison.Ordinal));
        // and back over the sound switch the press had left, which a quick click then switches
        QuickClick(x, window, sound);
        app.WaitFor("Event: sound icon sound_off", from, seconds: 5);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
