/*
 * Opens the settings panel with a click and toggles the sound twice, checking the log each time
 * and the pixels after the first. Positions come from the log: the layout line places the settings
 * button, and the panel line places the switch. Each wait starts from an index taken before the
 * click, so the "sound_on" logged at the start cannot pass for the one after the second click.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Trays.Platform.Imaging;

namespace Trays.Desktop.Tests;

/// <summary>The game's settings panel in the real window, switched with real mouse clicks.</summary>
[Collection("window")]
public sealed partial class ShellPlayTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-shell-").FullName;

    static Vector2 Point(string line, string name)
    {
        var m = Regex.Match(line, Regex.Escape(name) + @"@(-?\d+),(-?\d+)");
        Assert.True(m.Success, $"no {name}@ in \"{line}\"");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Clicking_the_sound_switch_changes_its_icon_and_back()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--seed", "2", "--size", "1100x760", "--log-events", "--silent");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        var (layout, _) = app.SettledLayout("Event: layout landscape 1100x760");
        // Confirms the sound starts on; otherwise the first click would switch it the other way.
        app.WaitFor("Event: sound icon sound_on");

        int from = app.Seen.Count;
        x.Tap(window, Point(layout, "settings"));
        var (panel, shown) = app.WaitFor("Event: settings panel ", from);
        var sound = Point(panel, "sound");
        // The panel must have stopped moving before the first picture, or its motion would count
        // as a change of the switch.
        app.WaitForStill(shown);
        var on = Pictures.Shot(x, window, app);

        from = app.Seen.Count;
        x.Tap(window, sound);
        app.WaitForStill(app.WaitFor("Event: sound icon sound_off", from).index);
        var off = Pictures.Shot(x, window, app);
        // Compares only a small area around the switch, so changes elsewhere in the window do not
        // count.
        Assert.True(Pictures.Change(on, off, sound, half: 24, step: 2) > 4, "the switch should look different once the sound is off");

        from = app.Seen.Count;
        x.Tap(window, sound);
        app.WaitFor("Event: sound icon sound_on", from);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
