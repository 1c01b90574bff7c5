using System.Numerics;
using System.Text.RegularExpressions;
using Trays.Platform.Imaging;
using Trays.Platform.Storage;

namespace Trays.Desktop.Tests;

/// <summary>
/// The day's puzzle in the real window on two fresh data folders, each with its own service and
/// its own random numbers: both are offered the same groups, and each player's own game is back
/// as it was once they leave the puzzle.
/// </summary>
[Collection("window")]
public sealed partial class DailyPlayTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-daily-").FullName;

    /// <summary>Pictures of what the players saw, for a person to look at after the run.</summary>
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "trays-daily-shots");

    const int Placements = 6;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string Data(string name)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        using var prefs = new Preferences(data);
        prefs.SetInt("is_tutorial_shown", 1);
        return data;
    }

    [GeneratedRegex(@" daily@(-?\d+),(-?\d+)")]
    private static partial Regex DailyPoint();

    [GeneratedRegex(@"^Event: trays dark \[([\d,]*)\]")]
    private static partial Regex Dark();

    /// <summary>A tap on the first tray the group can go into, and its pieces showing.</summary>
    static void PlaceOnFirstOpenTray(AppProcess app, XDo x, string window, Vector2[] trays)
    {
        var dark = app.Seen.Select(l => Dark().Match(l)).LastOrDefault(m => m.Success)?.Groups[1].Value ?? "";
        var blocked = dark.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        var t = Enumerable.Range(0, 9).First(i => !blocked.Contains(i));
        int from = app.Seen.Count;
        x.Tap(window, trays[t]);
        app.WaitFor("Event: offer @", from, seconds: 5);
        // A clearing runs to its end before the next placement, so both players' boards keep in step.
        var clearing = app.Seen.Skip(from).LastOrDefault(l => l.StartsWith("Event: clearing ", StringComparison.Ordinal));
        if (clearing != null && clearing != "Event: clearing 0") app.WaitFor("Event: clearing 0", from);
    }

    /// <summary>The groups offered since line <paramref name="from"/>, in order.</summary>
    static string[] Offers(AppProcess app, int from) =>
        app.Seen.Skip(from).Where(l => l.StartsWith("Event: offer @", StringComparison.Ordinal)).ToArray();

    static string Board(AppProcess app) =>
        string.Join("\n", Enumerable.Range(0, 9)
            .Select(t => app.Seen.LastOrDefault(l => l.StartsWith($"Event: tray {t} holds [", StringComparison.Ordinal)) ?? $"Event: tray {t} holds []")
            .Append(app.Seen.Last(l => l.StartsWith("Event: score ", StringComparison.Ordinal))));

    static Texture Shot(AppProcess app, XDo x, string window, string name)
    {
        x.Run("mousemove", "--window", window, "3", "3", "click", "1");
        app.Settle(x, window);
        var shot = app.Screenshot(x, window);
        Directory.CreateDirectory(Shots);
        File.Copy(shot, Path.Combine(Shots, name + ".png"), overwrite: true);
        return Png.Decode(File.ReadAllBytes(shot))!;
    }

    /// <summary>One player: a little of their own game, then the day's puzzle, by the pointer or by the keys.</summary>
    (string[] offers, Texture board) Play(string name, int seed, bool by_keys)
    {
        var x = new XDo(display.Name);
        using var app = new AppProcess(display.Name, Data(name), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--size", "1280x800", "--log-events", "--silent");
        var window = x.FindWindow("Trays");
        var layout = app.SettledLayout("Event: layout landscape 1280x800").line;
        var trays = AppProcess.ParseLayout(layout).trays;
        var at = DailyPoint().Match(layout);
        Assert.True(at.Success, layout);
        var daily = new Vector2(float.Parse(at.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(at.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        PlaceOnFirstOpenTray(app, x, window, trays);
        PlaceOnFirstOpenTray(app, x, window, trays);
        var own = Board(app);
        var ownBefore = Shot(app, x, window, name + "-own-game-before");

        int from = app.Seen.Count;
        if (by_keys)
        {
            // Tab walks the home screen's buttons; Return presses the calendar's.
            for (int i = 0; i < 8 && !app.Seen.Skip(from).Any(l => l.StartsWith("Event: focus DailyButton", StringComparison.Ordinal)); i++)
                x.Press(app, window, "Tab");
            Assert.Contains(app.Seen.Skip(from), l => l.StartsWith("Event: focus DailyButton", StringComparison.Ordinal));
            x.Press(app, window, "Return");
        }
        else x.Tap(window, daily);
        app.WaitFor("Event: daily on ", from);
        var said = app.WaitFor("Daily puzzle: ", from).line;
        Assert.EndsWith("from the service", said, StringComparison.Ordinal);
        for (int i = 0; i < Placements; i++) PlaceOnFirstOpenTray(app, x, window, trays);
        var offers = Offers(app, from);
        var picture = Shot(app, x, window, name + "-daily");

        // The way back: the player's own game as it was.
        from = app.Seen.Count;
        x.Tap(window, daily);
        app.WaitFor("Event: daily off", from);
        app.Settle(x, window);
        Assert.Equal(own, Board(app));
        var ownAfter = Shot(app, x, window, name + "-own-game-after");
        Assert.True(Pictures.Differing(ownBefore, ownAfter) == 0, $"{name}'s own game looks different after the puzzle (pictures in {Shots})");
        return (offers, picture);
    }

    [Fact]
    public void The_daily_puzzle_on_two_fresh_data_folders_offers_the_same_groups()
    {
        var (first, firstBoard) = Play("ann", seed: 11, by_keys: false);
        var (second, secondBoard) = Play("bo", seed: 97, by_keys: true);
        Assert.True(first.Length > Placements, string.Join("\n", first));
        Assert.Equal(first, second);
        // The same groups on the same trays: the same board to the pixel.
        var differing = Pictures.Differing(firstBoard, secondBoard);
        Assert.True(differing == 0, $"{differing} pixels differ between the two players' puzzles (pictures in {Shots})");
    }

}
