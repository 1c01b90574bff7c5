using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Trays.Platform.Desktop;
using Trays.Platform.Input;

namespace Trays.Desktop.Tests;

/// <summary>
/// Clicks as quick as a touchpad's tap or a remote desktop's, whose press and release can reach
/// the game together: each reaches what it was aimed at, and a press carried off its button
/// presses nothing. First the input adapter alone, fed the window system's events as recorded;
/// then the real window.
/// </summary>
[Collection("window")]
public sealed class QuickClickTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-quick-").FullName;

    // A script of what the window system told the adapter, in order: "raw+ X,Y" and "raw- X,Y" a
    // raw press or release of the left button, "poll up" / "poll down" the level raylib reports
    // after a poll (the pointer then at 7,7), "frame" a frame taking what was sampled.
    public static TheoryData<string, string, string> Scripts => new()
    {
        { "press and release in one poll", "raw+ 5,5; raw- 5,5; poll up; poll up; poll up; frame; frame; frame", "down@5,5 up@5,5" },
        { "carried within one poll", "raw+ 5,5; raw- 50,60; poll up; poll up; poll up; frame; frame; frame", "down@5,5 up@50,60" },
        { "two taps in one poll", "raw+ 5,5; raw- 5,5; raw+ 9,9; raw- 9,9; poll up; poll up; poll up; frame; frame; frame; frame; frame", "down@5,5 up@5,5 down@9,9 up@9,9" },
        { "a click the levels saw", "raw+ 7,7; poll down; poll down; raw- 7,7; poll up; poll up; poll up; frame; frame; frame", "down@7,7 up@7,7" },
        { "raw read a poll after the level", "poll down; raw+ 7,7; poll down; raw- 7,7; poll up; poll up; poll up; frame; frame; frame", "down@7,7 up@7,7" },
        { "level seen a poll after the raw pair", "raw+ 7,7; raw- 7,7; poll up; poll down; poll up; poll up; poll up; frame; frame; frame", "down@7,7 up@7,7" },
        { "held over many polls", "raw+ 7,7; poll down; poll down; poll down; poll down; frame; poll down; raw- 7,7; poll up; poll up; poll up; frame; frame", "down@7,7 up@7,7" },
        { "no raw events at all", "poll down; poll down; poll up; poll up; frame; frame; frame", "down@7,7 up@7,7" },
        { "a press in one frame, its release in the next", "raw+ 5,5; raw- 5,5; poll up; poll up; poll up; frame", "down@5,5" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Raw_presses_and_releases_bring_back_the_clicks_levels_miss_and_no_more(string name, string script, string expected)
    {
        var input = new DesktopInput();
        var state = new InputState();
        var seen = new List<string>();
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "raw+":
                case "raw-":
                    input.Raw(MouseButton.Left, parts[0] == "raw+", At(parts[1]));
                    break;
                case "poll":
                    input.SampleButtons(b => b == MouseButton.Left && parts[1] == "down", new Vector2(7, 7));
                    break;
                default:
                    input.DeliverEdges(state);
                    var at = $"@{state.PointerPosition.X},{state.PointerPosition.Y}";
                    if (state.PointerPressedThisFrame) seen.Add("down" + at);
                    if (state.PointerReleasedThisFrame) seen.Add("up" + at);
                    state.EndFrame();
                    break;
            }
        }
        Assert.True(expected == string.Join(' ', seen), $"{name}: expected {expected}, got {string.Join(' ', seen)}");
    }

    static Vector2 At(string xy)
    {
        var p = xy.Split(',');
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    static Vector2 Point(string line, string name)
    {
        var m = Regex.Match(line, Regex.Escape(name) + @"@(-?\d+),(-?\d+)");
        Assert.True(m.Success, $"no {name}@ in \"{line}\"");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    // One xdotool call: `click` sends the press and the release back to back; a hold of 6 ms is a
    // quick finger's. The pointer rests first, as a player's would before tapping.
    static void QuickClick(XDo x, string window, Vector2 at, int holdMs)
    {
        var move = new[] { "mousemove", "--window", window, I(at.X), I(at.Y), "sleep", "0.05" };
        x.Run(holdMs == 0 ? [.. move, "click", "1"] : [.. move, "mousedown", "1", "sleep", (holdMs / 1000.0).ToString(CultureInfo.InvariantCulture), "mouseup", "1"]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void Quick_clicks_place_the_group_on_each_tray_every_time(int holdMs)
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data" + holdMs), "--seed", "5", "--size", "1100x760", "--log-events", "--silent");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        app.WaitFor("Event: score 0");
        var (layout, _) = app.SettledLayout("Event: layout landscape 1100x760");
        var (_, trays) = AppProcess.ParseLayout(layout);

        // Every tray starts empty, so none refuses the group offered.
        for (int t = 0; t < trays.Length; t++)
        {
            int from = app.Seen.Count;
            QuickClick(x, window, trays[t], holdMs);
            app.WaitFor(l => l.StartsWith($"Event: tray {t} holds [", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), from, seconds: 5);
        }
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    // A later start reads its kept art when first drawn, on the frames' thread: a tap the moment
    // the board shows still lands.
    [Fact]
    public void A_quick_click_in_the_first_frames_of_a_later_start_reaches_its_tray()
    {
        var data = Path.Combine(_dir, "first-frames");
        string[] args = ["--seed", "5", "--size", "1100x760", "--log-events", "--silent"];
        Vector2[] trays;
        using (var first = new AppProcess(display.Name, data, args))
            (_, trays) = AppProcess.ParseLayout(first.WaitFor("Event: layout landscape 1100x760").line);
        using var app = new AppProcess(display.Name, data, args);
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        var (_, from) = app.WaitFor("First frame drawn");
        QuickClick(x, window, trays[0], 0);
        app.WaitFor(l => l.StartsWith("Event: tray 0 holds [", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), from, seconds: 5);
    }

    [Fact]
    public void Quick_clicks_press_buttons_every_time_and_a_press_released_over_another_button_presses_neither()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--seed", "2", "--size", "1100x760", "--log-events", "--silent");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        app.WaitFor("Event: sound icon sound_on");
        app.WaitFor("Event: vibrate icon ");
        var (layout, _) = app.SettledLayout("Event: layout landscape 1100x760");

        int from = app.Seen.Count;
        QuickClick(x, window, Point(layout, "settings"), 0);
        var (panel, _) = app.WaitFor("Event: settings panel ", from, seconds: 5);
        var sound = Point(panel, "sound");
        var vibrate = Point(panel, "vibrate");

        for (int i = 0; i < 10; i++)
        {
            from = app.Seen.Count;
            QuickClick(x, window, sound, 0);
            app.WaitFor(i % 2 == 0 ? "Event: sound icon sound_off" : "Event: sound icon sound_on", from, seconds: 5);
        }

        // Pressed on the sound switch, carried to the vibration switch, released there, all at
        // once; then a click on the sound switch, whose change marks that the carried press was seen.
        from = app.Seen.Count;
        x.Run("mousemove", "--window", window, I(sound.X), I(sound.Y), "sleep", "0.05", "mousedown", "1",
            "mousemove", "--window", window, I(vibrate.X), I(vibrate.Y), "mouseup", "1");
        QuickClick(x, window, sound, 0);
        var (_, marker) = app.WaitFor("Event: sound icon sound_off", from, seconds: 5);
        Assert.DoesNotContain(app.Seen.Skip(from).Take(marker - from), l => l.StartsWith("Event: sound icon", StringComparison.Ordinal) || l.StartsWith("Event: vibrate icon", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Seen.Skip(from), l => l.StartsWith("Event: vibrate icon", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
