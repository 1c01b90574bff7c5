/*
 * Starts the game as a separate process on a test display, sends it xdotool input, and judges the
 * result from two sources: the event lines it logs and the screenshots it saves. A test first
 * waits for a settled layout line, since the tray and offer coordinates it aims at are parsed from
 * that line. Log positions are then carried from one wait to the next, so that an old line cannot
 * satisfy a later wait.
 */
using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Desktop.Tests;

/// <summary>
/// The real game in a real window, played with real pointer events: what the player does
/// arrives through the X server, raylib and the host, and shows in the log and on screen.
/// </summary>
[Collection("window")]
public sealed class PlayTests(Display display) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts from an empty folder and no
    /// saved game carries over.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("trays-play-").FullName;

    [Fact]
    public void Dragging_the_group_onto_a_tray_and_tapping_another_places_pieces_there()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--seed", "5", "--size", "1100x760", "--log-events", "--silent");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        var (layoutLine, at) = app.SettledLayout("Event: layout landscape 1100x760");
        var (offer, trays) = AppProcess.ParseLayout(layoutLine);
        Assert.Equal(9, trays.Length);
        app.WaitFor("Event: score 0");
        // Shot moves this mark past its own log line, so the wait after the drag looks only at
        // what was logged after the first picture.
        int from = app.Seen.Count;
        var before = Pictures.Shot(x, window, app, ref from);

        // Drag the offered group onto the middle tray.
        x.Drag(window, offer, trays[4]);
        var (placed, i1) = app.WaitFor(l => l.StartsWith("Event: tray 4 holds [", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), from);
        // Between the picture and the landing on tray 4, no other tray may have logged a change,
        // so the drag dropped nothing on its way.
        Assert.DoesNotContain(app.Seen.Skip(from).Take(i1 - from), l => l.StartsWith("Event: tray", StringComparison.Ordinal) && !l.StartsWith("Event: tray 4", StringComparison.Ordinal));

        // Tap the upper-left tray: the next group goes there.
        x.Tap(window, trays[0]);
        var landed = app.WaitFor(l => l.StartsWith("Event: tray 0 holds [", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), i1).index;

        // Let the landing animations finish, then compare what the screen shows.
        app.WaitForStill(landed);
        // The mark is taken again so that Shot waits for its own line; from the old mark it could
        // only find lines logged since the first picture.
        from = app.Seen.Count;
        var after = Pictures.Shot(x, window, app, ref from);
        // With trays 150 pixels apart this gives 63, a square reaching 63 pixels each way, sampled
        // every 3 pixels as 43 by 43 points.
        int half = (int)((trays[1].X - trays[0].X) * 0.42f); // most of a tray: pieces are rings
        Assert.True(Pictures.Change(before, after, trays[4], half) > 6, $"tray 4 looks unchanged ({Pictures.Change(before, after, trays[4], half):F1})");
        Assert.True(Pictures.Change(before, after, trays[0], half) > 6, $"tray 0 looks unchanged ({Pictures.Change(before, after, trays[0], half):F1})");
        // Tray 8 received nothing, so it is the control: a change across the whole picture would
        // fail here even though trays 4 and 0 pass.
        Assert.True(Pictures.Change(before, after, trays[8], half) < 2, $"tray 8 changed though nothing went there ({Pictures.Change(before, after, trays[8], half):F1})");
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Making_the_window_tall_switches_to_the_portrait_layout_live()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data2"), "--seed", "2", "--size", "1000x700", "--log-events", "--silent");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        var (wide, i) = app.SettledLayout("Event: layout landscape 1000x700");
        // The resize goes to the running window, and the wait below starts at the landscape line,
        // so the portrait layout must come from this same process.
        x.Run("windowsize", window, "560", "980");
        var (tall, _) = app.SettledLayout("Event: layout portrait 560x980", i);

        var (_, wideTrays) = AppProcess.ParseLayout(wide);
        var (offer, tallTrays) = AppProcess.ParseLayout(tall);
        // Portrait puts the offered group under the board, landscape beside it.
        Assert.True(offer.Y > tallTrays[7].Y, $"offer at {offer}, lowest tray at {tallTrays[7]}");
        // The window is now 560 wide, so a tray left at its landscape position beyond that would
        // fail.
        Assert.All(tallTrays, t => Assert.InRange(t.X, 0, 560));
        Assert.NotEqual(wideTrays[0], tallTrays[0]);
    }

    [Fact]
    public void A_scripted_run_writes_a_picture_of_the_window_and_exits_cleanly()
    {
        var shot = Path.Combine(_dir, "run.png");
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data3"), "--seed", "1", "--size", "800x600", "--frames", "20", "--screenshot", shot);
        // The game ends by itself after its 20 frames; waiting for that exit means the picture is
        // read only once the process is done.
        Assert.Equal(0, app.WaitForExit(60));
        var png = Png.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((800, 600), (png.Width, png.Height));
        var colours = new HashSet<Color32>();
        // Every seventh pixel both ways gives 115 by 86 samples, enough to tell a drawn board from
        // a blank or flat window.
        for (int y = 0; y < png.Height; y += 7) for (int x = 0; x < png.Width; x += 7) colours.Add(png.GetPixel(x, y));
        Assert.True(colours.Count > 20, $"only {colours.Count} colours: the board was not drawn");
        Assert.Contains(app.Seen, l => l.StartsWith("First frame drawn", StringComparison.Ordinal));
        Assert.Contains(app.Seen, l => l.StartsWith("Ran 20 frames", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // Setting TRAYS_KEEP leaves the folder for inspection. A failed delete is swallowed so
        // that it does not fail a test that passed.
        if (Environment.GetEnvironmentVariable("TRAYS_KEEP") == null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
