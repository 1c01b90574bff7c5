using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Trays.Platform.Imaging;

namespace Trays.Desktop.Tests;

/// <summary>
/// Choosing languages with the mouse in the real window, against a real service on loopback:
/// the settings panel, the board and a framework message follow each choice, and the choice
/// outlives a restart. Screenshots of every step are kept in a folder under /tmp for a look.
/// </summary>
[Collection("window")]
public sealed class LanguagePlayTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-lang-").FullName;
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "trays-lang-shots");

    static Vector2 Point(string line, string name)
    {
        var m = Regex.Match(line, "(?:^| )" + Regex.Escape(name) + @"@(-?\d+),(-?\d+)");
        Assert.True(m.Success, $"no {name}@ in \"{line}\"");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    sealed class Session(AppProcess app, XDo x, string window, string layout) : IDisposable
    {
        public void Dispose()
        {
            Directory.CreateDirectory(Shots);
            File.AppendAllLines(Path.Combine(Shots, "log.txt"), App.Seen);
            App.Dispose();
        }

        public readonly AppProcess App = app;
        public readonly XDo X = x;
        public readonly string Window = window;
        public readonly string Layout = layout;

        public Texture Shot(string name)
        {
            App.Settle(X, Window);
            int from = App.Seen.Count;
            X.Key(Window, "F12");
            var (line, _) = App.WaitFor("Screenshot: ", from);
            var file = line["Screenshot: ".Length..];
            Directory.CreateDirectory(Shots);
            File.Copy(file, Path.Combine(Shots, name + ".png"), overwrite: true);
            return Png.Decode(File.ReadAllBytes(file))!;
        }

        public string OpenSettings()
        {
            int from = App.Seen.Count;
            X.Tap(Window, Point(Layout, "settings"));
            return App.WaitFor("Event: settings panel ", from).line;
        }
    }

    Session Start(string service, string size)
    {
        var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--seed", "3", "--size", size, "--log-events", "--silent", "--service", service);
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        var (layout, _) = app.SettledLayout("Event: layout ");
        return new Session(app, x, window, layout);
    }

    /// <summary>Settings, language button, the language's row; returns the settings panel's line.</summary>
    static string Choose(Session s, string key, string name, string? openSettings = null)
    {
        var settings = openSettings ?? s.OpenSettings();
        int from = s.App.Seen.Count;
        s.X.Tap(s.Window, Point(settings, "language"));
        // Every row shows its fetched flag before the click, so the choice stores that flag.
        var (rows, _) = s.App.WaitFor(l => l.StartsWith("Event: language rows ", StringComparison.Ordinal) && !l.Contains(":none") && Regex.Count(l, ":96x64") >= 8, from);
        Assert.Contains(" ru@", rows);
        s.Shot($"{key}-list");
        var row = Point(rows, key);
        if (row.Y > Point(rows, "en").Y + 280)
        {
            // Below the fold: the wheel brings it up.
            from = s.App.Seen.Count;
            s.X.Run("mousemove", "--window", s.Window, ((int)row.X).ToString(CultureInfo.InvariantCulture), ((int)Point(rows, "en").Y).ToString(CultureInfo.InvariantCulture));
            s.X.Run("click", "--repeat", "12", "--delay", "40", "5");
            rows = Settled(s.App, "Event: language rows ", from, rows);
            row = Point(rows, key);
            s.Shot($"{key}-list-scrolled");
        }
        s.X.Tap(s.Window, row);
        s.App.WaitFor("Event: panel box hidden", from);
        // The box closes once the pack is applied; the name is logged when it changes, by a frame after at the latest.
        s.App.Settle(s.X, s.Window);
        Assert.Equal("Event: language " + name, s.App.Seen.Last(l => l.StartsWith("Event: language ", StringComparison.Ordinal) && !l.StartsWith("Event: language rows", StringComparison.Ordinal)));
        return settings;
    }

    /// <summary>The last line with the prefix once no other came for a moment (a scroll glides to a stop); <paramref name="line"/> if none came.</summary>
    static string Settled(AppProcess app, string prefix, int from, string line)
    {
        int index = from - 1;
        var quiet = DateTime.UtcNow;
        while (DateTime.UtcNow - quiet < TimeSpan.FromSeconds(0.8))
        {
            var seen = app.Seen;
            for (int i = index + 1; i < seen.Count; i++)
                if (seen[i].StartsWith(prefix, StringComparison.Ordinal)) { (line, index) = (seen[i], i); quiet = DateTime.UtcNow; }
            Thread.Sleep(50);
        }
        return line;
    }

    /// <summary>The erase-data message: a framework message read from the chosen pack before the erase.</summary>
    static void EraseMessage(Session s, string settings, string shot)
    {
        int from = s.App.Seen.Count;
        s.X.Tap(s.Window, Point(settings, "erase"));
        // It asks first, the safe answer highlighted: the next button is the yes.
        s.App.WaitFor("Event: panel confirm shown", from);
        // Each key once the game took it: in one frame together, the focused button would take
        // the Space before the Right moved the focus on.
        s.X.Press(s.App, s.Window, "Right");
        s.X.Press(s.App, s.Window, "space");
        s.App.WaitFor("Event: panel msg shown", from);
        s.Shot(shot);
        // The game starts afresh a second later and closes every panel.
        s.App.WaitFor("Event: panel msg hidden", from);
        s.App.WaitFor("Event: language English", from);
    }

    [Fact]
    public async Task French_then_Vietnamese_then_Russian_chosen_with_the_mouse_and_Russian_kept_after_a_restart()
    {
        if (Directory.Exists(Shots)) Directory.Delete(Shots, recursive: true);
        await using var service = await Trays.Service.ServiceHost.StartAsync(Path.Combine(_dir, "service"));
        var url = service.BaseAddress.ToString();

        using (var s = Start(url, "1100x800"))
        {
            s.Shot("en-board");
            foreach (var (key, name) in new[] { ("fr", "Français"), ("vi", "Tiếng Việt") })
            {
                var settings = Choose(s, key, name);
                s.Shot($"{key}-settings");
                EraseMessage(s, settings, $"{key}-message");
                s.Shot($"{key}-board-after-erase");
            }
            var ru = Choose(s, "ru", "Русский");
            s.Shot("ru-settings");
            s.X.Tap(s.Window, Point(ru, "close"));
            s.Shot("ru-board");
        }

        // A restart keeps the language: the settings read Russian again and a message comes in Russian.
        using (var s = Start(url, "800x1100"))
        {
            s.App.WaitFor("Event: language Русский");
            var settings = s.OpenSettings();
            s.Shot("ru-settings-after-restart");
            // The list's own title is in Russian now; choosing the current language applies it again.
            Choose(s, "ru", "Русский", settings);
            EraseMessage(s, settings, "ru-message");
        }
    }

    [Fact]
    public async Task The_language_list_is_left_by_a_press_beside_it_or_by_its_close_button_and_marks_the_language_in_use()
    {
        await using var service = await Trays.Service.ServiceHost.StartAsync(Path.Combine(_dir, "service"));
        using var s = Start(service.BaseAddress.ToString(), "1100x800");
        var settings = s.OpenSettings();
        foreach (var leave in new[] { "beside", "close" })
        {
            int from = s.App.Seen.Count;
            s.X.Tap(s.Window, Point(settings, "language"));
            var (close, _) = s.App.WaitFor("Event: list box close@", from);
            s.App.WaitFor(l => l.StartsWith("Event: language rows ", StringComparison.Ordinal) && Regex.Count(l, ":96x64") >= 8, from);
            var shot = s.Shot("list-" + leave);
            // English is in use: its row is tinted with the highlight and ticked, the others are not.
            var rows = s.App.Seen.Last(l => l.StartsWith("Event: language rows ", StringComparison.Ordinal));
            var en = Point(rows, "en");
            var fr = Point(rows, "fr");
            Assert.True(Pictures.Colourfulness(shot, en) > Pictures.Colourfulness(shot, fr) + 40, "the language in use should stand out in the highlight colour");
            // The tick: white on the tinted row, right of its name, short of the close button's column.
            int white = 0;
            for (int px = (int)en.X + 150; px < (int)Point(close, "close").X; px++)
                for (int py = (int)en.Y - 20; py <= (int)en.Y + 20; py++)
                    if (shot.GetPixel(px, shot.Height - 1 - py) is { r: > 225, g: > 225, b: > 225 }) white++;
            Assert.True(white > 40, $"the row in use should carry its tick, saw {white} white pixels");
            from = s.App.Seen.Count;
            s.X.Tap(s.Window, leave == "close" ? Point(close, "close") : new Vector2(30, 770));
            s.App.WaitFor("Event: panel box hidden", from);
        }
        // Left without a choice: the settings are still open and the language is the same.
        Assert.DoesNotContain(s.App.Seen, l => l.StartsWith("Event: language ", StringComparison.Ordinal) && !l.StartsWith("Event: language rows", StringComparison.Ordinal) && l != "Event: language English");
        Assert.True(s.App.Seen.Last(l => l.StartsWith("Event: panel settings", StringComparison.Ordinal)).Contains("shown", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
