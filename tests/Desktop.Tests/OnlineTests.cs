using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Trays.Desktop.Tests;

/// <summary>The real game and the service it starts in its own process, talking over loopback.</summary>
[Collection("window")]
public sealed partial class OnlineTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-online-").FullName;

    [Fact]
    public void The_list_box_shows_the_apps_and_icons_the_embedded_service_sends()
    {
        var data = Path.Combine(_dir, "data");
        // Asked for on the second frame, long before the service listens in a cold process.
        using var app = new AppProcess(display.Name, data, "--size", "1280x800", "--log-events", "--silent", "--open-panel", "apps");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        var (listening, _) = app.WaitFor("Service listening on http://127.0.0.1:");
        var (rows, at) = app.WaitFor(l => l.StartsWith("Event: list box rows", StringComparison.Ordinal) && PictureRow().Count(l) == 4, seconds: 30);
        app.WaitForStill(at);
        rows = app.Seen.Skip(at).Last(l => l.StartsWith("Event: list box rows", StringComparison.Ordinal));

        // Names only the service's seed content knows, each with the icon fetched from it; the
        // game itself, which the seed lists too, does not advertise itself.
        Assert.Equal(["Word Garden", "Tile Tide", "Sky Sums", "Photo Booth"], PictureRow().Matches(rows).Select(m => m.Groups[1].Value));
        Assert.True(File.Exists(Path.Combine(data, "service", "service.db")), "the service keeps its data inside the game's folder");
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));

        var shot = Pictures.Shot(x, window, app);
        foreach (Match m in PictureRow().Matches(rows))
        {
            var centre = new Vector2(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
            Assert.True(Pictures.Colourfulness(shot, centre) > 30, $"the {m.Groups[1].Value} icon should be drawn at {centre} (the card around it is white)");
        }

        // Leaving the game stops the service with it: the port is free afterwards.
        var port = int.Parse(Regex.Match(listening, @"127\.0\.0\.1:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        int from = app.Seen.Count;
        x.Key(window, "Escape"); // closes the list box
        app.WaitFor("Event: panel box hidden", from);
        x.Key(window, "Escape");
        app.WaitFor("Event: panel exit shown", from);
        x.Key(window, "Escape");
        Assert.Equal(0, app.WaitForExit(15));
        Assert.DoesNotContain(app.Seen, l => l.Contains("did not stop", StringComparison.Ordinal));
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        probe.Start();
    }

    [Fact]
    public void With_a_service_address_nothing_is_started_here_and_the_game_still_plays()
    {
        // Port 9 (discard) has no listener on loopback: every request is refused at once.
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--service", "http://127.0.0.1:9", "--size", "900x700", "--log-events", "--silent", "--open-panel", "apps");
        app.WaitFor("Event: panel loading shown");
        app.WaitFor("Event: panel loading hidden", seconds: 30);
        app.SettledLayout("Event: layout landscape 900x700");
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Service listening", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Event: panel box shown", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_dir, "data", "service")));
    }

    [GeneratedRegex(@"(?:\[|, )([^,\[(]+) \(\d+x\d+ picture @(\d+),(\d+)\)")]
    private static partial Regex PictureRow();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
