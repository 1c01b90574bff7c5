/*
 * Plays one game to its end as a signed-in player so that its score reaches the leaderboard, then
 * has two watchers who are not signed in replay it from there. One service, started before the
 * test, serves the three runs of the game, and each run gets its own data folder under the same
 * temporary directory. The test steers the window with keys and mouse and follows it through the
 * event log: it notes an index into the lines seen, acts, then waits for a line from that index
 * on, so an older line cannot satisfy a later wait.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Trays.Platform.Storage;
using Trays.Service;

namespace Trays.Desktop.Tests;

/// <summary>
/// A game on the board watched in the real window by another player: chosen with the mouse,
/// paused and sped up with the keys and the mouse, watched to its end, where it shows the score
/// the board has; the watcher's own game is there again after. Pictures are kept under /tmp.
/// </summary>
[Collection("window")]
public sealed class ReplayPlayTests(Display display) : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Holds the service's files and every player's data folder, so one delete clears up after the
    /// test.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("trays-replay-").FullName;
    readonly HttpClient _http = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; Post and Start must not run
    /// earlier.
    /// </summary>
    ServiceHost _service = null!;

    /// <summary>
    /// Lies outside _dir so the pictures outlive the clean-up; the names are fixed, so the next run
    /// overwrites them.
    /// </summary>
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "trays-replay-shots");

    public async Task InitializeAsync() =>
        _service = await ServiceHost.StartAsync(Path.Combine(_dir, "service"), o => o.PasswordIterations = 1_000);

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the service is down before its folder is
    /// deleted.
    /// </summary>
    public async Task DisposeAsync() => await _service.DisposeAsync();

    public void Dispose()
    {
        _http.Dispose();
        // A folder that is still busy is left behind and does not fail a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends the pairs as a form and reads the reply as JSON without looking at the status code, so
    /// a refused call shows only in the fields the caller reads.
    /// </summary>
    async Task<JsonObject> Post(params (string, string)[] fields)
    {
        using var reply = await _http.PostAsync(_service.ActionAddress,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (await reply.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    /// <summary>
    /// Registers and logs in over HTTP, then leaves the user id and the token in a data folder, so
    /// the game started on it is already signed in. The random suffix applies to the user name
    /// alone; the name shown on the board stays as given.
    /// </summary>
    async Task<string> SignedInDevice(string name)
    {
        var user = name.ToLowerInvariant() + Guid.NewGuid().ToString("N")[..6];
        await Post(("function", "register"), ("name", name), ("username", user), ("password", "pass-word-1"), ("email", user + "@example.com"));
        var login = await Post(("function", "login"), ("login_username", user), ("login_password", "pass-word-1"));
        var data = Device(name);
        // Closed straight away, so the preferences are not held open here when the game starts on
        // the same folder.
        using (var prefs = new Preferences(data)) prefs.SetString("id_user_login", (string)login["user_id"]!);
        File.WriteAllBytes(Path.Combine(data, "login_token"), Encoding.UTF8.GetBytes((string)login["token"]!));
        return data;
    }

    /// <summary>A data folder in mode 0, in the language given, as a pack chosen earlier leaves it.</summary>
    string Device(string name, string lang = "en")
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        using var prefs = new Preferences(data);
        prefs.SetInt("game_mode", 0);
        // English needs no stored texts; another language gets both sections of its pack written
        // to the preferences.
        if (lang == "en") return data;
        using var pack = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root(), "src/Service/Content/lang", lang + ".json")));
        var texts = new List<KeyValuePair<string, string>> { new("lang", lang), new("lang_name", lang) };
        foreach (var section in new[] { "lang_framework", "lang_app" })
            texts.AddRange(pack.RootElement.GetProperty(section).EnumerateObject().Select(m => KeyValuePair.Create(m.Name, m.Value.GetString()!)));
        prefs.SetStrings(texts);
        return data;
    }

    static string Root()
    {
        // Climbs from the test binaries; GetDirectoryName gives null above the root, which ends
        // the loop.
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Trays.sln"))) return dir;
        throw new InvalidOperationException("The repository root is not above the test's folder.");
    }

    AppProcess Start(string data, string size, params string[] more) =>
        new(display.Name, data, ["--service", _service.BaseAddress.ToString(), "--seed", "3", "--size", size, "--log-events", "--silent", .. more]);

    /// <summary>
    /// Reads the position logged as name@x,y. The name must start the line or follow a space: in
    /// "11@40,90 1@40,60" the name "1" gives 40,60 and not the end of "11".
    /// </summary>
    static Vector2 Point(string line, string name)
    {
        var m = Regex.Match(line, "(?:^| )" + Regex.Escape(name) + @"@(-?\d+),(-?\d+)");
        Assert.True(m.Success, $"no {name}@ in \"{line}\"");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Waits for <paramref name="count"/> trays to take pieces after line <paramref name="from"/>.</summary>
    static void Placements(AppProcess app, int from, int count)
    {
        // Each search starts after the line found before, so no placement counts twice; a line
        // ending in "[]" is a tray emptied, not filled.
        for (int i = 0; i < count; i++)
            from = app.WaitFor(l => l.StartsWith("Event: tray ", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), from + 1).index;
    }

    static void Picture(AppProcess app, XDo x, string window, string name)
    {
        var shot = app.Screenshot(x, window);
        Directory.CreateDirectory(Shots);
        File.Copy(shot, Path.Combine(Shots, name + ".png"), overwrite: true);
    }

    [Fact]
    public async Task A_top_ten_game_chosen_on_the_board_plays_to_its_end_and_shows_its_recorded_score()
    {
        var x = new XDo(display.Name);
        int recorded;
        // The player's window is closed before a watcher's opens, so FindWindow has one game to
        // find.
        using (var app = Start(await SignedInDevice("Ann"), "1100x760"))
        {
            var window = x.FindWindow("Trays");
            app.SettledLayout("Event: layout landscape 1100x760");
            recorded = KeysPlay.ToTheEnd(app, x, window);
            // With a score of 0, the comparison at the end of the replay would prove little.
            Assert.True(recorded > 0, "the seeded game scored nothing");
            // The rank line has to come before the game closes, as the watchers need this score on
            // the board.
            app.WaitFor(l => l.StartsWith("Event: rank All time #1", StringComparison.Ordinal), seconds: 10);
        }
        var score = recorded.ToString(CultureInfo.InvariantCulture);

        // Someone else, not signed in: in English on a wide window, in German on a tall one.
        foreach (var (lang, size, shape) in new[] { ("en", "1280x800", "landscape"), ("de", "600x1000", "portrait") })
        {
            using var app = Start(Device("Bo-" + lang, lang), size, "--open-panel", "leaderboard");
            var window = x.FindWindow("Trays");
            app.SettledLayout($"Event: layout {shape} {size}");
            var (rows, _) = app.WaitFor("Event: board watch ", seconds: 15);
            // Takes the newest board line that lists rows, and expects the player in first place
            // with exactly the score from her own game.
            Assert.Contains($"1 Ann {score}", app.Seen.Last(l => l.StartsWith("Event: board ", StringComparison.Ordinal) && l.Contains('[')));

            Picture(app, x, window, $"board-{lang}-{size}");
            // Taken before the click, so the waits below see only what the click brought about.
            int from = app.Seen.Count;
            x.Tap(window, Point(rows, "1"));
            app.WaitFor("Event: replay playing x1", from, seconds: 10);
            app.WaitFor("Event: panel leaderboard hidden", from);
            var (buttons, _) = app.WaitFor("Event: replay buttons ", from);

            // The keys hold the controls as they hold a panel's: the highlight starts on Pause,
            // pressed once a few pieces are down.
            Placements(app, from, 4);
            from = x.Press(app, window, "space");
            app.WaitFor("Event: replay paused", from);
            app.Settle(x, window);
            Picture(app, x, window, $"paused-{lang}-{size}");
            // Right and space press Faster while paused, and Left and space press the first button
            // again to resume. The speed therefore goes from x1 to x2 before play goes on, and the
            // one line "playing x2" confirms both.
            from = x.Press(app, window, "Right");
            x.Press(app, window, "space");
            x.Press(app, window, "Left");
            x.Press(app, window, "space");
            app.WaitFor("Event: replay playing x2", from);
            // The pointer presses them too: twice more, the top speed.
            x.Tap(window, Point(buttons, "faster"));
            // Moving the index on at each step makes the speeds arrive in order: x4 after one
            // click, x8 after the next.
            from = app.WaitFor("Event: replay playing x4", from).index;
            x.Tap(window, Point(buttons, "faster"));
            from = app.WaitFor("Event: replay playing x8", from).index;
            Placements(app, from, 3);
            Picture(app, x, window, $"playing-{lang}-{size}");

            var (over, _) = app.WaitFor("Event: replay over ", from, seconds: 60);
            // Both numbers must equal the score seen in the live game: the one the playback
            // arrived at and the one recorded with it.
            Assert.Equal($"Event: replay over score {score} recorded {score}", over);
            app.Settle(x, window);
            Picture(app, x, window, $"over-{lang}-{size}");

            // Stop goes back to the board, the watcher's own empty board under it as it was.
            from = app.Seen.Count;
            x.Key(window, "Escape");
            app.WaitFor("Event: replay stopped", from);
            app.WaitFor("Event: panel leaderboard shown", from);
            app.WaitFor("Event: score 0", from);
            from = x.Press(app, window, "Escape");
            app.WaitFor("Event: panel leaderboard hidden", from);
            app.Settle(x, window);
            // The replay fills trays through the same events, so only the last line of each of the
            // nine trays tells what the board holds now.
            for (int t = 0; t < 9; t++)
                Assert.Equal($"Event: tray {t} holds []", app.Seen.Last(l => l.StartsWith($"Event: tray {t} holds", StringComparison.Ordinal)));
            // Searches the whole log, so an error or a playback mismatch at any moment fails the
            // test even if the final score was right.
            Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal) || l.Contains("Replay: the playback came to", StringComparison.Ordinal));
        }
    }
}
