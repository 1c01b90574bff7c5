using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Trays.Platform.Imaging;

namespace Trays.Desktop.Tests;

/// <summary>
/// Sharing, the other apps, the exit strip and the background music in the real window against
/// the service the game starts, driven with the mouse from the game's settings.
/// </summary>
[Collection("window")]
public sealed partial class OutreachPlayTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-outreach-").FullName;

    static Vector2 Point(string line, string name)
    {
        var m = Regex.Match(line, Regex.Escape(name) + @"@(-?\d+),(-?\d+)");
        Assert.True(m.Success, $"no {name}@ in \"{line}\"");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The latest line with the prefix, once the first that satisfies <paramref name="ready"/>
    /// has come and the window has come to rest with what it lists in place.
    /// </summary>
    static string Settled(AppProcess app, string prefix, Func<string, bool> ready, int from)
    {
        var (_, at) = app.WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal) && ready(l), from, seconds: 30);
        app.WaitForStill(at);
        return app.Seen.Skip(at).Last(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>Whether the line lists this many pictures, all of the service's icon size.</summary>
    static Func<string, bool> ServiceIcons(int count) => l => ServiceIcon().Count(l) == count;

    static Vector2[] Pictures(string line) =>
        PictureAt().Matches(line).Select(m => new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToArray();

    /// <summary>The machines have no sound card: ALSA's null device takes the sound, so the stream really plays.</summary>
    Dictionary<string, string> NullSoundCard()
    {
        var conf = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type null }\n");
        return new() { ["ALSA_CONFIG_PATH"] = conf };
    }

    /// <summary>A screenshot; kept in the folder TRAYS_TEST_SHOTS names, when it names one, for a person to look at.</summary>
    static Texture Shot(XDo x, string window, AppProcess app, string name)
    {
        var shot = Desktop.Tests.Pictures.Shot(x, window, app);
        if (Environment.GetEnvironmentVariable("TRAYS_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.WriteAllBytes(Path.Combine(keep, name + ".png"), Png.Encode(shot));
        }
        return shot;
    }

    static void AssertIconsDrawn(Texture shot, Vector2[] at, string what)
    {
        foreach (var p in at) Assert.True(Desktop.Tests.Pictures.Colourfulness(shot, p, half: 16) > 30, $"a {what} icon should be drawn at {p}");
    }

    /// <summary>Mean channel difference between the squares around two points of one picture.</summary>
    static double Unlike(Texture t, Vector2 a, Vector2 b)
    {
        double sum = 0;
        int n = 0;
        for (int dy = -20; dy <= 20; dy += 2)
            for (int dx = -20; dx <= 20; dx += 2)
            {
                var p = t.GetPixel((int)a.X + dx, t.Height - 1 - ((int)a.Y + dy));
                var q = t.GetPixel((int)b.X + dx, t.Height - 1 - ((int)b.Y + dy));
                sum += (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b)) / 3.0;
                n++;
            }
        return sum / n;
    }

    (AppProcess app, XDo x, string window, string settings) Start(string data, string links, Dictionary<string, string>? env = null)
    {
        var args = new List<string> { "--size", "1100x760", "--log-events", "--open-url-log", links };
        if (env == null) args.Add("--silent");
        var app = new AppProcess(display.Name, data, env, args.ToArray());
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        app.WaitFor("Service listening on http://127.0.0.1:", seconds: 30);
        var (layout, _) = app.SettledLayout("Event: layout landscape 1100x760");
        int from = app.Seen.Count;
        x.Tap(window, Point(layout, "settings"));
        var (panel, _) = app.WaitFor("Event: settings panel ", from);
        return (app, x, window, panel);
    }

    [Fact]
    public void Share_other_apps_and_the_exit_strip_show_the_services_icons_and_open_the_right_links()
    {
        var links = Path.Combine(_dir, "links.txt");
        var (app, x, window, settings) = Start(Path.Combine(_dir, "data"), links);
        using var _ = app;
        var service = Regex.Match(app.Seen.First(l => l.StartsWith("Service listening on ", StringComparison.Ordinal)), @"http://127\.0\.0\.1:\d+").Value;

        // Share from the settings: on its own embedded service the game has no public page, and
        // says so rather than offer a link to this machine.
        int from = app.Seen.Count;
        x.Tap(window, Point(settings, "share"));
        var (panel, _) = app.WaitFor("Event: panel share shown", from);
        app.WaitFor("Event: share without a link: This game has no public page to share yet.", from);
        Shot(x, window, app, "share-without-link");
        Assert.DoesNotContain(app.Seen.Skip(from), l => l.StartsWith("Event: share link", StringComparison.Ordinal));
        x.Tap(window, Point(panel, "close"));
        app.WaitFor("Event: panel share hidden", from);

        // The other apps, each row with the icon the service sent.
        from = app.Seen.Count;
        x.Tap(window, Point(settings, "apps"));
        app.WaitFor("Event: panel box shown", from, seconds: 30);
        // The service lists five; the game leaves itself out.
        var rows = Settled(app, "Event: list box rows", ServiceIcons(4), from);
        Assert.Contains("Word Garden (", rows);
        Assert.DoesNotMatch(@"(\[|, )Trays \(", rows);
        AssertIconsDrawn(Shot(x, window, app, "apps"), Pictures(rows), "app");
        // A press on the row itself (here on its icon) opens the app's page.
        x.Tap(window, Point(rows, "Word Garden (96x96 picture "));
        WaitForFile(links, service + "/apps/word-garden");

        // A row's share button shares that app's page: five service buttons, each with its icon
        // from the service, and the link goes into each service's address escaped.
        var garden = rows[rows.IndexOf("Word Garden (", StringComparison.Ordinal)..];
        from = app.Seen.Count;
        x.Tap(window, Point(garden, "btn_share"));
        panel = app.WaitFor("Event: panel share shown", from).line;
        app.WaitFor($"Event: share link \"{service}/apps/word-garden\"", from);
        var buttons = Settled(app, "Event: share buttons", ServiceIcons(5), from);
        var icons = Pictures(buttons);
        // Each service has its own picture (one is black and white): five unlike buttons, not five template glyphs.
        var shot = Shot(x, window, app, "share");
        for (int i = 0; i < icons.Length; i++)
            for (int j = i + 1; j < icons.Length; j++)
                Assert.True(Unlike(shot, icons[i], icons[j]) > 20, $"the share buttons at {icons[i]} and {icons[j]} should show different icons");
        x.Tap(window, icons[1]);
        WaitForFile(links, "https://www.facebook.com/sharer/sharer.php?u=" + Uri.EscapeDataString(service + "/apps/word-garden"));
        x.Tap(window, Point(panel, "close"));
        app.WaitFor("Event: panel share hidden", from);

        // Escape closes the settings, then opens the exit dialog, whose strip fills from the service.
        from = app.Seen.Count;
        x.Press(app, window, "Escape"); // one back key a frame
        x.Key(window, "Escape");
        app.WaitFor("Event: panel exit shown", from);
        var strip = Settled(app, "Event: exit strip", ServiceIcons(4), from);
        AssertIconsDrawn(Shot(x, window, app, "exit"), Pictures(strip), "exit strip");
        x.Key(window, "Escape");
        Assert.Equal(0, app.WaitForExit(15));
    }

    [Fact]
    public async Task A_previewed_track_plays_the_choice_is_the_services_file_and_it_plays_on_the_next_start()
    {
        var data = Path.Combine(_dir, "data");
        var links = Path.Combine(_dir, "links.txt");
        var sound = NullSoundCard();
        byte[] served;
        {
            var (app, x, window, settings) = Start(data, links, sound);
            using var _ = app;
            Assert.DoesNotContain(app.Seen, l => l.Contains("no audio device", StringComparison.Ordinal));
            var service = Regex.Match(app.Seen.First(l => l.StartsWith("Service listening on ", StringComparison.Ordinal)), @"http://127\.0\.0\.1:\d+").Value;

            int from = app.Seen.Count;
            x.Tap(window, Point(settings, "music"));
            var (box, _) = app.WaitFor("Event: panel box shown", from, seconds: 30);
            var rows = Settled(app, "Event: list box rows [Morning Trays", _ => true, from);

            // A press on the row previews it on the framework's source; its icon turns to pause.
            from = app.Seen.Count;
            x.Tap(window, Point(rows, "Morning Trays (icon_play "));
            app.WaitFor("Event: audio framework playing morning-trays.mp3 (", from, seconds: 30);
            var playing = Settled(app, "Event: list box rows [Morning Trays (icon_pause", _ => true, from);
            Shot(x, window, app, "music");

            from = app.Seen.Count;
            x.Tap(window, Point(playing, "choose"));
            app.WaitFor("Event: panel box hidden", from, seconds: 30);
            app.WaitFor("Event: audio framework quiet", from);
            using (var http = new HttpClient())
                served = await http.GetByteArrayAsync(new Uri(service + "/media/music/morning-trays.mp3"));
            Assert.Equal(served, File.ReadAllBytes(Path.Combine(data, "music_bk")));

            // Closing the settings plays the choice on the game's own source.
            from = app.Seen.Count;
            x.Tap(window, Point(settings, "close"));
            app.WaitFor("Event: audio game music playing music_bk (", from, seconds: 30);
            x.Key(window, "Escape");
            app.WaitFor("Event: panel exit shown", from);
            x.Key(window, "Escape");
            Assert.Equal(0, app.WaitForExit(15));
        }

        using var again = new AppProcess(display.Name, data, sound, "--size", "900x700", "--log-events");
        again.WaitFor("Event: audio game music playing music_bk (", seconds: 30);
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(data, "music_bk")));
    }

    static void WaitForFile(string file, string line)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!(File.Exists(file) && File.ReadAllLines(file).Contains(line)))
        {
            if (DateTime.UtcNow > until) Assert.Fail($"\"{line}\" was not opened; opened: {(File.Exists(file) ? File.ReadAllText(file) : "nothing")}");
            Thread.Sleep(50);
        }
    }

    [GeneratedRegex(@"\d+x\d+ picture @(\d+),(\d+)")]
    private static partial Regex PictureAt();

    [GeneratedRegex(@"96x96 picture @")]
    private static partial Regex ServiceIcon();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
