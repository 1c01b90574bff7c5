using System.Text.Json;
using Trays.Platform.Storage;

namespace Trays.Desktop.Tests;

/// <summary>
/// A player's first start in the real window: the how-to-play opens by itself on a new data
/// folder, is followed with the keys alone to the player's first cleared line, and stays away at
/// the next start. Screenshots of each step are kept in a folder under /tmp (or TRAYS_SHOTS).
/// </summary>
[Collection("window")]
public sealed class TutorialPlayTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-tutorial-").FullName;
    static readonly string Shots = Environment.GetEnvironmentVariable("TRAYS_SHOTS") ?? Path.Combine(Path.GetTempPath(), "trays-tutorial-shots");

    /// <summary>A pack's texts, stored as choosing the language would store them.</summary>
    static void StorePack(string data, string lang)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Trays.sln"))) root = Path.GetDirectoryName(root)!;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src/Service/Content/lang", lang + ".json")));
        var texts = new[] { "lang_framework", "lang_app" }
            .SelectMany(s => doc.RootElement.GetProperty(s).EnumerateObject())
            .Select(m => new KeyValuePair<string, string>(m.Name, m.Value.GetString()!)).ToList();
        Directory.CreateDirectory(data);
        using var prefs = new Preferences(data);
        prefs.SetStrings(texts);
    }

    [Theory]
    [InlineData("en", "600x1000")]
    [InlineData("ru", "1280x800")]
    [InlineData("vi", "600x1000")]
    public void A_new_player_follows_it_by_keys_to_a_cleared_line_and_it_stays_away_next_time(string lang, string size)
    {
        var data = Path.Combine(_dir, lang);
        if (lang != "en") StorePack(data, lang);
        var name = $"{lang}-{size}";
        // A player's start: the events only tell what happened, and the how-to-play opens as it would.
        using (var app = new AppProcess(display.Name, data, "--seed", "5", "--size", size, "--silent", "--log-events", "--first-start"))
        {
            var x = new XDo(display.Name);
            var window = x.FindWindow("Trays");
            void Shot(string step)
            {
                app.Settle(x, window);
                Directory.CreateDirectory(Shots);
                File.Copy(app.Screenshot(x, window), Path.Combine(Shots, $"{name}-{step}.png"), overwrite: true);
            }
            // Each key once the game took the one before, as a hand's come a frame or more apart.
            void Press(params string[] keys)
            {
                foreach (var k in keys) x.Press(app, window, k);
            }

            var at = app.WaitFor("How to play: step 1 of 3").index;
            at = app.WaitFor("How to play: line cleared", at).index;
            Shot("1-line");
            Press("space"); // the highlighted Next
            at = app.WaitFor("How to play: step 2 of 3", at).index;
            // The scripted piece goes in and the next offer darkens its tray.
            at = app.WaitFor("Event: trays dark [4]", at).index;
            Shot("2-blocked");
            Press("space");
            at = app.WaitFor("How to play: step 3 of 3", at).index;
            Shot("3-your-turn");
            Press("Right", "Right", "space"); // the cursor to the row's free tray, and place
            at = app.WaitFor("How to play: line cleared by the player", at).index;
            at = app.WaitFor("How to play: well done", at).index;
            Shot("4-well-done");
            Press("space"); // "Play"
            at = app.WaitFor("How to play: done", at).index;
            Shot("5-board-back");
            Assert.DoesNotContain(app.Seen, l => l.StartsWith("Line true:", StringComparison.Ordinal)); // nothing scored
            Press("Escape"); // the exit dialog, then quit
            app.WaitFor("Event: panel exit shown", at);
            x.Key(window, "Escape");
            Assert.Equal(0, app.WaitForExit(20));
        }

        // The start decides it: a key the next start took, a few frames in, is later than it would have opened.
        using var again = new AppProcess(display.Name, data, "--seed", "5", "--size", size, "--silent", "--log-events", "--first-start");
        var x2 = new XDo(display.Name);
        again.WaitFor("First frame drawn");
        again.Settle(x2, x2.FindWindow("Trays"));
        Assert.DoesNotContain(again.Seen, l => l.StartsWith("How to play", StringComparison.Ordinal) || l.StartsWith("Event: panel tutorial", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("TRAYS_KEEP") == null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
