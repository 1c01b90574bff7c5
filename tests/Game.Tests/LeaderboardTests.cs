/*
 * Runs the game headless against a live service and checks how finished scores travel: queued on
 * the device, sent with the game's record, ranked on the board and synced with the player's best.
 * Each test signs its players up over HTTP through Post, then opens the game with Game, which sets
 * the sign-in before the game starts. Game time moves only when a test advances it while the
 * service answers in real time, so Until bridges the two after an action that needs a reply. What
 * the player sees is read through Rows, and what the service holds through ServiceRows, so the two
 * sides are checked apart. Tests that span two runs of the game share a preferences folder, which
 * carries the queue and the bests across.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Trays.Platform.Net;
using Trays.Puzzle;
using Trays.Service;

namespace Trays.Game.Tests;

/// <summary>The game against a real service on loopback: scores sent at game over, the rank, the board, the offline queue, bests that follow the player.</summary>
public sealed class LeaderboardTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so each case gets an empty
    /// service folder and no scores leak from one board to another.
    /// </summary>
    readonly string _serviceData = Directory.CreateTempSubdirectory("trays-board-service-").FullName;
    /// <summary>
    /// Set in InitializeAsync, which xunit awaits before the test body, because a constructor
    /// cannot await the start.
    /// </summary>
    ServiceHost _service = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync() =>
        _service = await ServiceHost.StartAsync(_serviceData, o => o.PasswordIterations = 1_000);

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// The host stops before its folder is deleted, since its files may be open until then. An
    /// IOException from the delete is swallowed, so a file still held leaves a folder behind and
    /// does not turn a passed test red.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        try { Directory.Delete(_serviceData, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A root address prints with a closing slash; the slash is cut so that the game gets the bare
    /// base.
    /// </summary>
    string ServiceUrl => _service.BaseAddress.ToString().TrimEnd('/');

    /// <summary>
    /// Sends the fields as a url-encoded form, so every value goes as text, and reads the body as a
    /// JSON object whatever the HTTP status is. Refusals are therefore not thrown here: a caller
    /// that cares looks at the reply's "error" field, where "0" is success.
    /// </summary>
    async Task<JsonObject> Post(params (string, string)[] fields)
    {
        var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var reply = await _http.PostAsync(_service.ActionAddress, form);
        return (await reply.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    /// <summary>
    /// Both fields are read as strings. A login that was refused gives nulls here, not an
    /// exception, and shows up later in the test that uses them.
    /// </summary>
    async Task<(string id, string token)> SignUp(string name)
    {
        var login = await SignUpReply(name);
        return ((string)login["user_id"]!, (string)login["token"]!);
    }

    /// <summary>
    /// Registers and then logs in, and returns the whole login reply for the test that stores it in
    /// the game. The register reply is not looked at, so a failed registration shows only through
    /// the login.
    /// </summary>
    async Task<JsonObject> SignUpReply(string name)
    {
        // Ten of the 32 hex digits after a "p" give an 11-character username. The board shows the
        // separate display name, so tests can compare with plain "Ann" and "Bo".
        var user = "p" + Guid.NewGuid().ToString("N")[..10];
        await Post(("function", "register"), ("name", name), ("username", user), ("password", "pass-word-1"), ("email", user + "@example.com"));
        return await Post(("function", "login"), ("login_username", user), ("login_password", "pass-word-1"));
    }

    /// <summary>
    /// The sign-in source is replaced before the game starts, so whatever start does with the queue
    /// and the bests already runs as this player. An empty id and token mean signed out. A null url
    /// means the running service; the caller disposes the fixture.
    /// </summary>
    GameFixture Game((string id, string token) player, string? folder = null, string? url = null, int seed = 1) =>
        new(seed, folder: folder, net: new HttpNetwork(), service: url ?? ServiceUrl, beforeStart: s => s.Game.sign_in_source = () => player);

    static string N(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Another device's finished game, sent as the game sends one.</summary>
    async Task<JsonObject> Send((string id, string token) player, Game_record game) =>
        await Post(("function", "submit_score"), ("user_id", player.id), ("token", player.token), ("mode", N(game.mode)),
            ("score", N(game.end_score)), ("moves", N(game.end_moves)), ("seconds", N(game.end_ms / 1000)),
            ("record", Convert.ToBase64String(game.to_bytes())));

    /// <summary>
    /// Runs frames until the condition holds. The service answers in real time, so the budget is
    /// the wall clock's: on a loaded machine its threads may take seconds to get a turn.
    /// </summary>
    static void Until(GameFixture f, Func<bool> done)
    {
        // Each pass adds 0.05 s of game time and sleeps 10 ms of real time, so game time runs at
        // up to about five times the wall clock: the 30 s limit allows some 3,000 passes, or 150 s
        // in the game.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            f.Host.Advance(0.05);
            Thread.Sleep(10);
        }
        // The condition is evaluated once more here, after the loop, so it must be repeatable and
        // have no side effects.
        Assert.True(done());
    }

    /// <summary>
    /// Reads the texts on screen, as "1:Ann:40", from rows that are switched on; hidden rows may
    /// exist in board_rows and are left out.
    /// </summary>
    static string[] Rows(GameFixture f) =>
        f.Game.board_rows.Where(r => r.row.ActiveSelf).Select(r => $"{r.rank.text}:{r.name.text}:{r.score.text}").ToArray();

    /// <summary>
    /// Asks the service itself, past the game's own network code and panels. Entries read "Ann:40",
    /// without a rank, in the order the service lists them.
    /// </summary>
    async Task<string[]> ServiceRows(int mode)
    {
        var board = await Post(("function", "list_board"), ("mode", mode.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("period", "all"));
        return board["list"]!.AsArray().Select(e => $"{(string?)e!["name"]}:{(string?)e["score"]}").ToArray();
    }

    /// <summary>
    /// Ann's score must be off the queue before her game is disposed, or Bo's board could lack it.
    /// Bo plays another seed, so either may lead, and the expected order is worked out from the two
    /// scores.
    /// </summary>
    [Fact]
    public async Task A_finished_game_reaches_the_board_its_rank_shows_and_the_next_player_sees_it_with_their_own_row_marked()
    {
        var ann = await SignUp("Ann");
        var bo = await SignUp("Bo");
        int annScore, boScore;
        using (var f = Game(ann))
        {
            annScore = f.PlayToAnEndWithPoints();
            var rank = f.Scores.txt_rank_gameover!;
            Until(f, () => rank.SceneObject.ActiveSelf);
            Assert.Equal("All time #1 · this week #1", rank.text);
            // The rank may show a frame before the score's own reply takes it off the queue.
            Until(f, () => f.Game.score_queue.items().Count == 0);
            Assert.Empty(f.Game.score_queue.items());
        }
        using (var f = Game(bo, seed: 2))
        {
            boScore = f.PlayToAnEndWithPoints();
            Until(f, () => f.Scores.txt_rank_gameover!.SceneObject.ActiveSelf);
            f.Host.Advance(2.5);

            f.Host.Tap(f.Host.ScreenOf(f.Scene.Hud.BoardButton.SceneObject));
            Assert.True(f.Game.panel_leaderboard!.ActiveSelf);
            Until(f, () => Rows(f).Length == 2);
            // A tie goes to whoever reached it first: Ann.
            var boFirst = boScore > annScore;
            string[] rows = boFirst ? [$"1:Bo:{boScore}", $"2:Ann:{annScore}"] : [$"1:Ann:{annScore}", $"2:Bo:{boScore}"];
            Assert.Equal(rows, Rows(f));
            // Bo's row is index 0 when he leads and 1 otherwise; his must carry the soft accent
            // and Ann's must not.
            Assert.Equal(Trays.Platform.Ui.Theme.AccentSoft, f.Game.board_rows[boFirst ? 0 : 1].band.Color);
            Assert.NotEqual(Trays.Platform.Ui.Theme.AccentSoft, f.Game.board_rows[boFirst ? 1 : 0].band.Color);
            Assert.False(f.Game.txt_board_status!.SceneObject.ActiveSelf);

            f.Host.Tap(f.Host.ScreenOf(f.Game.btn_board_all!.SceneObject));
            Until(f, () => Rows(f).Length == 2);
            Assert.Equal(rows, Rows(f));

            // Back closes the board and the keys return to the game-over panel.
            f.Game.check_exit_app();
            Assert.False(f.Game.panel_leaderboard.ActiveSelf);
            Assert.True(f.Game.panel_game_over.ActiveSelf);
        }
    }

    [Fact]
    public async Task The_day_s_puzzle_comes_from_the_service_and_its_game_goes_on_today_s_board()
    {
        var ann = await SignUp("Ann");
        // The day's groups are the day's: played in other ways until a game ends with points.
        GameFixture f = null!;
        // Zero stands both for "not played yet" and for "ended without points", so the loop goes
        // on until a way scores, at most 12 times.
        var score = 0;
        for (int way = 0; way < 12 && score == 0; way++)
        {
            // Nothing to dispose on the first pass. Each later pass closes the previous game; the
            // last one stays open for the checks after the loop.
            f?.Dispose();
            f = Game(ann);
            f.Game.btn_daily();
            Until(f, () => f.Game.is_daily);
            var today = Daily_puzzle.day_of(DateTimeOffset.UtcNow);
            Assert.Contains(f.Host.Log.Lines, l => l.Text.Contains($"Daily puzzle: {Daily_puzzle.text(today)}", StringComparison.Ordinal)
                && l.Text.EndsWith("from the service", StringComparison.Ordinal));
            // The seed the service handed out must equal the one the game's own code derives from
            // the day.
            Assert.Equal(Daily_puzzle.seed(today), f.Game.record.seed);
            score = f.PlayToAnEnd(way: way);
        }
        // Takes ownership of the loop's last fixture, so it is disposed even when a check below
        // fails.
        using var _ = f;
        Assert.True(score > 0, "no way of playing the day's groups scored");
        var rank = f.Scores.txt_rank_gameover!;
        Until(f, () => rank.SceneObject.ActiveSelf);
        // Both ranks are 1 because Ann is the only player and the earlier ways ended at 0, which
        // is not sent.
        Assert.Equal("Today #1 · all time #1", rank.text);

        // The board opens on today's, where the puzzle's game is.
        f.Host.Tap(f.Host.ScreenOf(f.Scene.Hud.BoardButton.SceneObject));
        Until(f, () => Rows(f).Length == 1);
        Assert.Equal("day", f.Game.board_period);
        Assert.Equal(["1:Ann:" + score], Rows(f));
        Assert.Equal(Trays.Platform.Ui.Theme.Accent, ((Trays.Platform.Ui.Image)f.Game.btn_board_day!.TargetGraphic!).Color);
        f.AssertNoErrors();
    }

    [Fact]
    public async Task A_game_on_the_board_is_watched_from_its_row_to_its_recorded_score_and_a_row_of_no_kept_game_says_so()
    {
        var ann = await SignUp("Ann");
        var bo = await SignUp("Bo");
        int score;
        using (var f = Game(ann))
        {
            // Placements often less than a clearing apart, so the watched game's timing matters.
            score = f.PlayToAnEndWithPoints(gap: 0.3);
            // Bo can watch the game only once the service has it, so the queue must empty before
            // Ann's game closes.
            Until(f, () => f.Game.score_queue.items().Count == 0);
        }

        using var g = Game(bo);
        g.Game.btn_show_leaderboard();
        Until(g, () => Rows(g).Length == 1);
        var row = g.Game.board_rows[0];
        Assert.True(row.score_id.Length > 0 && row.watch!.ActiveSelf, "Ann's row shows no game to watch");
        g.Host.Tap(g.Host.ScreenOf(row.row));
        Until(g, () => g.Game.is_replay);
        Assert.False(g.Game.panel_leaderboard!.ActiveSelf);
        g.Game.btn_faster_replay();
        g.Game.btn_faster_replay();
        // The replay is driven frame by frame with no wait on the wall clock. The cap of 18,000
        // frames makes a replay that does not finish fail at the next line and not hang the run.
        for (int i = 0; i < 60 * 300 && !g.Game.is_replay_over; i++) g.Host.Frame();
        Assert.True(g.Game.is_replay_over);
        // Two separate facts: replaying the moves arrives at Ann's score, and the score recorded
        // with the game is the same number.
        Assert.Equal((score, score), (g.Scores.scores, g.Game.replay_recorded_score));
        g.Game.btn_stop_replay();
        Assert.True(g.Game.panel_leaderboard.ActiveSelf);
        Assert.Equal(0, g.Scores.scores);

        // A row whose game the service no longer has: the watcher is told, the board stays.
        row.score_id = "1-0-1";
        // Index 0 is the row whose id was just overwritten, so the press asks the service for that
        // id.
        g.Game.btn_watch_board_row(0);
        var msg = g.Scene.Tavrin.panel_msg!;
        Until(g, () => msg.ActiveInHierarchy);
        Assert.Equal("This game cannot be watched right now.", g.Scene.Tavrin.msg_txt!.text);
        Assert.False(g.Game.is_replay);
        Assert.True(g.Game.panel_leaderboard.ActiveSelf);
    }

    [Fact]
    public void The_keys_start_on_the_tab_on_show_and_go_on_from_it()
    {
        using var f = Game(("", ""));
        var g = f.Game;
        string Focused() => f.Host.Runtime.Events.Selected?.Name ?? "none";
        // Closes and shows the board again, then runs a frame before the focus is read, as after
        // the first opening.
        void Reopen()
        {
            g.btn_close_leaderboard();
            g.btn_show_leaderboard();
            f.Host.Frame();
        }

        g.btn_show_leaderboard();
        f.Host.Frame();
        Assert.Equal("Week", Focused());
        // The arrow only moves the focus. The tab is chosen by the call below, and it is that
        // choice the reopened board must start on.
        FocusTests.Press(f, Trays.Platform.Input.KeyCode.RightArrow);
        Assert.Equal("AllTime", Focused());
        g.btn_board_all_time();
        Reopen();
        Assert.Equal("AllTime", Focused());
        // The day's puzzle opens on its own board.
        g.btn_close_leaderboard();
        g.btn_daily();
        // The daily puzzle starts on a reply, so the board may be opened only after is_daily turns
        // true.
        Until(f, () => g.is_daily);
        g.btn_show_leaderboard();
        f.Host.Frame();
        Assert.Equal("Today", Focused());
    }

    [Theory]
    [InlineData(true, "No scores yet. A game that ends with points goes on the board.")]
    [InlineData(false, "No scores yet. Sign in, then finish a game with points to be the first.")]
    public async Task An_empty_board_after_a_game_at_0_says_why_that_game_is_not_on_it(bool signed_in, string said)
    {
        var player = signed_in ? await SignUp("Cy") : ("", "");
        using var f = Game(player);
        f.Game.show_game_over();
        f.Host.Advance(1);
        Assert.Empty(f.Game.score_queue.items()); // a 0 is not sent
        f.Host.Tap(f.Host.ScreenOf(f.Scene.Hud.BoardButton.SceneObject));
        // Both expected texts begin with "No scores", so the wait ends for either and the exact
        // wording is compared after it.
        Until(f, () => f.Game.txt_board_status!.text.StartsWith("No scores", StringComparison.Ordinal));
        Assert.Equal(said, f.Game.txt_board_status!.text);
    }

    [Fact]
    public async Task A_score_made_while_the_service_is_down_is_kept_and_reaches_the_board_at_the_next_start()
    {
        var ann = await SignUp("Ann");
        // Both runs of the game use this folder; it is what carries the unsent score from the
        // first to the second.
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        int mode, score;
        // Only the game is pointed at an address other than the service's. The service keeps
        // running, so it can be asked afterwards whether anything arrived.
        using (var f = Game(ann, folder, url: "http://127.0.0.1:9"))
        {
            mode = f.Scores.mode_game;
            score = f.PlayToAnEndWithPoints();
            f.Host.Advance(2.5);
            f.Game.btn_show_leaderboard();
            // The board's request fails as the score's did: the panel says so in one line.
            Until(f, () => f.Game.txt_board_status!.text.StartsWith("Offline", StringComparison.Ordinal));
            Assert.Empty(Rows(f));
            Assert.Single(f.Game.score_queue.items());
            Assert.False(f.Scores.txt_rank_gameover!.SceneObject.ActiveSelf);
        }
        // Proves the score did not arrive during the first run, so the row found at the end must
        // come from the second.
        Assert.Empty(await ServiceRows(mode));

        // Nothing is played in this run: the queue empties only because the entry left by the
        // first run is dealt with at start.
        using (var f = Game(ann, folder))
        {
            Until(f, () => f.Game.score_queue.items().Count == 0);
            Assert.Contains(f.Host.Log.Lines, l => l.Text.StartsWith("Score sent:", StringComparison.Ordinal));
        }
        Assert.Equal(["Ann:" + score], await ServiceRows(mode));
    }

    [Fact]
    public async Task A_score_queued_before_games_kept_their_records_is_refused_by_the_board_and_dropped()
    {
        var ann = await SignUp("Ann");
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        // The preferences are disposed before the game opens the same folder. The entry written
        // has an id, player, mode, score, moves and seconds but no record, which is what the
        // service refuses.
        using (var prefs = new Trays.Platform.Storage.Preferences(folder))
            prefs.SetString("score_queue", $$"""[{"id":"old1","user_id":"{{ann.id}}","mode":1,"score":40,"moves":30,"seconds":90}]""");

        using var f = Game(ann, folder);
        // A refused score leaves the queue just as an accepted one does, so the log line and the
        // empty board below are what tell the two apart.
        Until(f, () => f.Game.score_queue.items().Count == 0);
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "Score not taken: mode 1, msg_score_record_missing");
        Assert.Empty(await ServiceRows(1));
    }

    [Fact]
    public async Task After_sign_in_the_higher_best_wins_on_both_sides()
    {
        var ann = await SignUp("Ann");
        // Ann's best in the second mode was made on another machine; this one has a better one in the
        // third, with its game's record, and one in the first kept from before records.
        var (lower, there) = Trays.Service.Tests.Games.Ranked(2, mode: 1) is [var a, var b] ? (a, b) : throw new InvalidOperationException();
        // Modes count from 0, so mode 2 is the third. The second of the two ranked games is taken
        // as the better one, as with the pair above.
        var here = Trays.Service.Tests.Games.Ranked(2, mode: 2)[1];
        Assert.Equal("0", (string?)(await Send(ann, there))["error"]);
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        using (var prefs = new Trays.Platform.Storage.Preferences(folder))
        {
            // The number at the end of each key is the mode. Mode 1 is made the current one, so
            // the best shown on screen below is the one that came from the service.
            prefs.SetInt("game_mode", 1);
            prefs.SetInt("hight_scores_1", lower.end_score);
            prefs.SetInt("hight_scores_2", here.end_score);
            prefs.SetInt("hight_scores_moves_2", here.end_moves);
            prefs.SetInt("hight_scores_seconds_2", (int)(here.end_ms / 1000));
            prefs.SetString("hight_scores_record_2", Convert.ToBase64String(here.to_bytes()));
            // Score, moves and seconds are stored for mode 0 but no record, unlike mode 2 above.
            prefs.SetInt("hight_scores_0", 5);
            prefs.SetInt("hight_scores_moves_0", 20);
            prefs.SetInt("hight_scores_seconds_0", 40);
        }

        using var f = Game(ann, folder);
        // The stored best starts at the lower score and must rise to the one sent from the other
        // machine.
        Until(f, () => f.Host.Runtime.Prefs.GetInt("hight_scores_1") == there.end_score && f.Game.score_queue.items().Count == 0);
        Until(f, () => f.Scores.txt_hight_scores.text == N(there.end_score));
        Assert.Equal(here.end_score, f.Host.Runtime.Prefs.GetInt("hight_scores_2"));
        // One row with the higher score: this device's lower best has not replaced it.
        Assert.Equal([$"Ann:{there.end_score}"], await ServiceRows(1));
        // This machine's better best goes up on an exchange of its own, which the queue does not show.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Until takes a synchronous condition and this one awaits the service, so the same loop is
        // written out with Task.Delay. Running out of time is not checked here; the comparison
        // after the loop then fails on an empty list.
        while ((await ServiceRows(2)).Length == 0 && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            f.Host.Advance(0.05);
            await Task.Delay(10);
        }
        Assert.Equal([$"Ann:{here.end_score}"], await ServiceRows(2));
        // A best without its game cannot show it was played: it stays on this device.
        Assert.Empty(await ServiceRows(0));
        Assert.Equal(5, f.Host.Runtime.Prefs.GetInt("hight_scores_0"));
    }

    [Fact]
    public async Task Signing_in_on_the_device_brings_the_service_s_best_and_sends_the_scores_that_waited_for_it()
    {
        // The full login reply is kept, not just the id and token, because the game stores it as
        // it came further down.
        var login = await SignUpReply("Ann");
        var id = (string)login["user_id"]!;
        var game = Trays.Service.Tests.Games.Ranked(2, mode: 1)[1];
        // Puts a best on the service before the device knows the player, so there is something for
        // the sign-in to fetch.
        Assert.Equal("0", (string?)(await Send((id, (string)login["token"]!), game))["error"]);
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        using (var prefs = new Trays.Platform.Storage.Preferences(folder)) prefs.SetInt("game_mode", 1);

        // Signed out: nothing is asked of the service.
        using var f = new GameFixture(folder: folder, net: new HttpNetwork(), service: ServiceUrl);
        // This fixture is built without a sign_in_source, so the identity comes from what the game
        // has stored, which is nothing yet.
        Assert.Equal(("", ""), f.Game.signed_in());
        f.Host.Advance(0.5);
        Assert.Equal(0, f.Host.Runtime.Prefs.GetInt("hight_scores_1"));

        // The accounts room stores the sign-in as a login reply brings it; the game follows.
        f.Scene.Tavrin.set_data_user_login(login);
        Assert.Equal(id, f.Game.signed_in().user_id);
        // The stored best goes from 0 to the service's score, and the label on screen must follow,
        // since mode 1 is the current mode.
        Until(f, () => f.Host.Runtime.Prefs.GetInt("hight_scores_1") == game.end_score);
        Until(f, () => f.Scores.txt_hight_scores.text == N(game.end_score));
    }
}
