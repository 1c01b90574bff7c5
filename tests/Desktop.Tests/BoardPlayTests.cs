using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Trays.Platform.Storage;
using Trays.Service;

namespace Trays.Desktop.Tests;

/// <summary>
/// Two signed-in players in the real window against a service on loopback, each playing a whole
/// game by keys: the first one's score reaches the board, the second sees it there beside their own.
/// </summary>
[Collection("window")]
public sealed class BoardPlayTests(Display display) : IAsyncLifetime, IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-board-").FullName;
    readonly HttpClient _http = new();
    readonly Dictionary<string, string> _users = new();
    ServiceHost _service = null!;

    /// <summary>Pictures of what the players saw, for a person to look at after the run.</summary>
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "trays-board-shots");

    public async Task InitializeAsync() =>
        _service = await ServiceHost.StartAsync(Path.Combine(_dir, "service"), o => o.PasswordIterations = 1_000);

    public async Task DisposeAsync() => await _service.DisposeAsync();

    public void Dispose()
    {
        _http.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    async Task<JsonObject> Post(params (string, string)[] fields)
    {
        using var reply = await _http.PostAsync(_service.ActionAddress,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (await reply.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    /// <summary>A device a player signed in on: the account's id in the settings, its token in its own file.</summary>
    async Task<string> SignedInDevice(string name, string? user = null, string folder = "")
    {
        if (user == null)
        {
            user = name.ToLowerInvariant() + Guid.NewGuid().ToString("N")[..6];
            await Post(("function", "register"), ("name", name), ("username", user), ("password", "pass-word-1"), ("email", user + "@example.com"));
            _users[name] = user;
        }
        var login = await Post(("function", "login"), ("login_username", user), ("login_password", "pass-word-1"));
        var data = Path.Combine(_dir, name + folder);
        Directory.CreateDirectory(data);
        using (var prefs = new Preferences(data))
        {
            prefs.SetString("id_user_login", (string)login["user_id"]!);
            prefs.SetInt("game_mode", 0);
        }
        File.WriteAllBytes(Path.Combine(data, "login_token"), Encoding.UTF8.GetBytes((string)login["token"]!));
        return data;
    }

    AppProcess Start(string data, string seed) =>
        new(display.Name, data, "--service", _service.BaseAddress.ToString(), "--seed", seed, "--size", "1100x760", "--log-events", "--silent");

    static void Picture(AppProcess app, XDo x, string window, string name)
    {
        var shot = app.Screenshot(x, window);
        Directory.CreateDirectory(Shots);
        File.Copy(shot, Path.Combine(Shots, name + ".png"), overwrite: true);
    }

    [Fact]
    public async Task The_second_player_sees_the_first_on_the_board_after_both_played_by_keys()
    {
        var ann = await SignedInDevice("Ann");
        var bo = await SignedInDevice("Bo");
        var x = new XDo(display.Name);

        int annScore;
        using (var app = Start(ann, "3"))
        {
            var window = x.FindWindow("Trays");
            app.SettledLayout("Event: layout landscape 1100x760");
            annScore = KeysPlay.ToTheEnd(app, x, window);
            Assert.True(annScore > 0, "the seeded game scored nothing");
            app.WaitFor(l => l.StartsWith("Event: rank All time #1", StringComparison.Ordinal), seconds: 10);
            app.WaitForAnimation("Gameover");
            Picture(app, x, window, "gameover-rank");
        }

        using (var app = Start(bo, "5"))
        {
            var window = x.FindWindow("Trays");
            app.SettledLayout("Event: layout landscape 1100x760");
            var boScore = KeysPlay.ToTheEnd(app, x, window);
            var ownRow = boScore > annScore ? "1 Bo" : "2 Bo";
            app.WaitForAnimation("Gameover");

            // The game-over panel's second button opens the board: Down moves onto it, Space presses it.
            int from = app.Seen.Count;
            x.Press(app, window, "Down");
            x.Key(window, "space");
            app.WaitFor("Event: panel leaderboard shown", from);
            var (board, _) = app.WaitFor(l => l.StartsWith("Event: board week [", StringComparison.Ordinal) && l.Contains("Ann", StringComparison.Ordinal), from, seconds: 10);
            Assert.Contains($"Ann {annScore}", board, StringComparison.Ordinal);
            if (boScore > 0) Assert.Contains($"{ownRow} {boScore} (own)", board, StringComparison.Ordinal);
            Picture(app, x, window, "leaderboard");

            // The keys start on the tab on show, this week's: Right to the all-time tab, Space: the same two from the same rows.
            from = app.Seen.Count;
            x.Press(app, window, "Right");
            x.Key(window, "space");
            var (all, _) = app.WaitFor(l => l.StartsWith("Event: board all [", StringComparison.Ordinal) && l.Contains("Ann", StringComparison.Ordinal), from, seconds: 10);
            Assert.Contains($"Ann {annScore}", all, StringComparison.Ordinal);

            // Escape closes the board and leaves the game-over panel.
            from = app.Seen.Count;
            x.Key(window, "Escape");
            app.WaitFor("Event: panel leaderboard hidden", from);
            Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));
        }

        // Ann signs in on a second machine: a fresh data folder shows her best from the service.
        var second = await SignedInDevice("Ann", _users["Ann"], folder: "-second");
        using (var app = Start(second, "7"))
        {
            app.WaitFor("Event: best " + annScore.ToString(System.Globalization.CultureInfo.InvariantCulture), seconds: 15);
            using var prefs = new Preferences(second);
            Assert.Equal(annScore, prefs.GetInt("hight_scores_0"));
        }
    }
}

/// <summary>A whole game played by keys in the real window.</summary>
public static class KeysPlay
{
    // A key the game does nothing with: its arrival closes the frames a key before it acted in.
    const string Marker = "F9";

    /// <summary>Space on every tray in reading order until the game is over; the final score.</summary>
    public static int ToTheEnd(AppProcess app, XDo x, string window)
    {
        int refusals = 0, guard = 0;
        while (!app.Seen.Contains("Event: game over"))
        {
            Assert.True(++guard < 800, "no game over after 800 key presses");
            // A placement is logged in the frame that took the key, before the marker's frame.
            int from = x.Press(app, window, "space");
            x.Press(app, window, Marker);
            bool placed = app.Seen.Skip(from).TakeWhile(l => l != "Event: key " + Marker)
                .Any(l => l.StartsWith("Event: tray ", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal));
            if (placed) { refusals = 0; continue; }
            if (++refusals >= 9) { app.WaitFor(l => l == "Event: game over", seconds: 3); break; }
            // A game over opens a moment after the last placement: let it, so the arrow moves the cursor and not the panel.
            try { app.WaitFor(l => l == "Event: game over", seconds: 1.2); break; }
            catch (TimeoutException) { }
            x.Press(app, window, "Right");
            if (refusals % 3 == 0) x.Press(app, window, "Down");
        }
        var over = app.WaitFor(l => l == "Event: game over").index;
        var score = app.Seen.Take(over).Last(l => l.StartsWith("Event: score ", StringComparison.Ordinal));
        return int.Parse(score["Event: score ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }
}
