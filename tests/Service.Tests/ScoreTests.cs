/*
 * Tests score submission, the boards, kept game records and the daily puzzle through the service's
 * HTTP actions, going to the store directly where rows are needed that the HTTP path would not
 * produce. The tests sit in an abstract class, and two small subclasses run them on Sqlite and on
 * Postgres. A typical test starts its own service, signs players up, submits games made by Games,
 * and compares the board as short text rows. Time moves when a test advances the service's clock,
 * so ties, weeks and days are exact. Each test disposes its service in a finally block.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;
using Trays.Puzzle;

namespace Trays.Service.Tests;

/// <summary>
/// The test runner skips the abstract base and runs the inherited tests once in each subclass, so a
/// test added to the base is checked on both databases without further work.
/// </summary>
public sealed class ScoreTestsOnSqlite : ScoreTests
{
    protected override Backend Backend => Backend.Sqlite;
}

/// <summary>The same boards on the shared database, whose board queries are its own.</summary>
public sealed class ScoreTestsOnPostgres : ScoreTests
{
    protected override Backend Backend => Backend.Postgres;
}

/// <summary>Boards over real HTTP, each test on its own service so ranks start from an empty board.</summary>
public abstract class ScoreTests
{
    protected abstract Backend Backend { get; }

    /// <summary>
    /// Both values stay text, as the login reply gives them and the forms send them back; tests
    /// that talk to the store parse the id to a long first.
    /// </summary>
    sealed record Player(string Id, string Token);

    /// <summary>
    /// The options are changed before the service is initialised, since limits, queue sizes and the
    /// hasher have to be in place when it starts. The caller owns the result and must dispose it.
    /// </summary>
    async Task<TestService> Start(Action<ServiceOptions>? configure = null)
    {
        var service = TestService.With(o => configure?.Invoke(o), Backend);
        await service.InitializeAsync();
        return service;
    }

    /// <summary>
    /// The username is random, so only the display name matters to a test and shows up on the
    /// boards. The e-mail domain and the phone digits are fixed on purpose: a later check searches
    /// the board's JSON for them.
    /// </summary>
    static async Task<Player> SignUp(TestService service, string name)
    {
        var user = "u" + Guid.NewGuid().ToString("N")[..12];
        var registered = await service.PostAsync("register", FormEncoding.UrlEncoded, ("name", name), ("username", user),
            ("password", "pass-word-1"), ("email", user + "@example.com"), ("sdt", "+84 912 345 678"));
        Assert.Equal("0", registered.Error());
        var login = await service.LoginAsync(user, "pass-word-1");
        return new((string)login["user_id"]!, (string)login["token"]!);
    }

    /// <summary>
    /// Invariant formatting keeps the form values and the expected text alike whatever culture the
    /// machine runs in.
    /// </summary>
    static string N(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A finished game with its record, claimed as the game claims it; <paramref name="change"/> tampers with the form.</summary>
    static Task<JsonNode> Submit(TestService service, Player p, Game_record game, string? day = null,
        Func<List<(string Name, string Value)>, List<(string Name, string Value)>>? change = null)
    {
        // The claim repeats what the record itself says, so an untouched form agrees with its
        // replay. Seconds come from whole division: a game of 1999 ms is sent as 1.
        var fields = new List<(string Name, string Value)> { ("user_id", p.Id), ("token", p.Token), ("mode", N(game.mode)),
            ("score", N(game.end_score)), ("moves", N(game.end_moves)), ("seconds", N(game.end_ms / 1000)),
            ("record", Convert.ToBase64String(game.to_bytes())) };
        if (day != null) fields.Add(("day", day));
        // Applied last, so a test can alter or drop whichever field it likes, the record included.
        if (change != null) fields = change(fields);
        return service.PostAsync("submit_score", FormEncoding.UrlEncoded, fields.ToArray());
    }

    static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Without a caller the user id goes out empty. No token is sent in either case, because
    /// reading a board needs no sign-in.
    /// </summary>
    static async Task<JsonNode> Board(TestService service, string period, Player? caller = null, string mode = "0", string lang = "en") =>
        await service.PostAsync("list_board", FormEncoding.UrlEncoded, [("mode", mode), ("period", period), ("user_id", caller?.Id ?? "")], [], lang);

    /// <summary>
    /// Turns each row into rank:name:score, such as 1:Ann:12, so that a single comparison covers
    /// order, rank and content. The casts to string also require the reply to carry these values as
    /// JSON strings.
    /// </summary>
    static string[] Rows(JsonNode board) =>
        board["list"]!.AsArray().Select(e => $"{(string?)e!["rank"]}:{(string?)e["name"]}:{(string?)e["score"]}").ToArray();

    [SkippableFact]
    public async Task A_submitted_score_is_read_back_with_its_rank_a_display_name_and_no_contact_field()
    {
        var service = await Start();
        try
        {
            var ann = await SignUp(service, "Ann");
            var game = Games.Ranked(2, mode: 1)[1];
            var points = N(game.end_score);
            var saved = await Submit(service, ann, game);
            // With a single score stored, the all-time and the weekly place must agree: rank 1
            // with the same points in both.
            Assert.Equal(("0", "msg_score_saved", points, "1", points, "1", points),
                (saved.Error(), saved.Msg(), (string?)saved["score"], (string?)saved["user_rank"], (string?)saved["user_score"],
                 (string?)saved["user_rank_week"], (string?)saved["user_score_week"]));

            var board = await Board(service, "all", ann, mode: "1");
            Reply.AssertAllText(board);
            Assert.Equal(["1:Ann:" + points], Rows(board));
            Assert.Equal((ann.Id, "1", points), ((string?)board["list"]![0]!["user_id"], (string?)board["user_rank"], (string?)board["user_score"]));
            // Searching the whole JSON text finds a leaked address or phone number whatever field
            // carries it.
            Assert.DoesNotContain("@example.com", board.ToJsonString(), StringComparison.Ordinal);
            Assert.DoesNotContain("912", board.ToJsonString(), StringComparison.Ordinal);

            // Other modes keep their own boards; a reader without an account gets no place of its own.
            var other = await Board(service, "all", null, mode: "0");
            Assert.Equal(([], "", ""), (Rows(other), (string?)other["user_rank"], (string?)other["user_score"]));

            // The period comes back as the key that was asked for, while the title follows the
            // language.
            var french = await Board(service, "week", ann, mode: "1", lang: "fr");
            Assert.Equal(("week", "Cette semaine"), ((string?)french["period"], (string?)french["title"]));
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>
    /// Five players share a board of three rows, so this covers the order, the tie and the places
    /// below the cut. After the later games the order is Bo and Di with g[5], Ann with g[4], Cy
    /// with g[3] and Ed with g[1].
    /// </summary>
    [SkippableFact]
    public async Task Players_are_ranked_by_their_best_score_and_an_earlier_tie_ranks_first()
    {
        var service = await Start(o => o.BoardSize = 3);
        try
        {
            // Six scores, lowest first: Cy's later worse game, Ed, Ann, Cy, Ann's later better one, Bo and Di.
            var g = Games.Ranked(6);
            var names = new[] { "Ann", "Bo", "Cy", "Di", "Ed" };
            var games = new[] { g[2], g[5], g[3], g[5], g[1] };
            var players = new List<Player>();
            for (var i = 0; i < names.Length; i++)
            {
                players.Add(await SignUp(service, names[i]));
                Assert.Equal("0", (await Submit(service, players[i], games[i])).Error());
                // One second between players puts Bo's g[5] before Di's equal one. Without the
                // step both would have reached it at the same moment, and the test would no longer
                // show that the earlier score wins.
                service.Clock.Advance(TimeSpan.FromSeconds(1));
            }
            // A worse game later does not lower Cy's best, a better one lifts Ann above him.
            await Submit(service, players[2], g[0]);
            await Submit(service, players[0], g[4]);

            var board = await Board(service, "all", players[4]);
            Assert.Equal([$"1:Bo:{g[5].end_score}", $"2:Di:{g[5].end_score}", $"3:Ann:{g[4].end_score}"], Rows(board));
            // Ed is fifth and outside the three listed rows, but his own rank and score are still
            // reported; the same goes for Cy in fourth place.
            Assert.Equal(("5", N(g[1].end_score)), ((string?)board["user_rank"], (string?)board["user_score"]));
            Assert.Equal("4", (string?)(await Board(service, "all", players[2]))["user_rank"]);
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>
    /// Compares two ways to the same all-time board: the bests kept in a table of their own, and a
    /// query over the score rows. It does so for rows added one by one, then again after the table
    /// has been dropped and a migration has had to rebuild it.
    /// </summary>
    [SkippableFact]
    public async Task The_all_time_board_kept_beside_the_rows_is_the_board_the_rows_make_as_inserted_and_as_migrated()
    {
        var old = await Start();
        // Only created here. It must not be initialised before the schema has been wound back,
        // because its start is what runs the migration under test.
        var migrated = TestService.SharingStoreWith(old, _ => { });
        try
        {
            var players = new List<long>();
            foreach (var name in new[] { "Ann", "Bo", "Cy", "Di", "Ed" })
                players.Add(long.Parse((await SignUp(old, name)).Id, System.Globalization.CultureInfo.InvariantCulture));
            var (ann, bo, cy, di, ed) = (players[0], players[1], players[2], players[3], players[4]);
            var t = old.Clock.GetUtcNow();
            byte[] record = [1, 2, 3];
            // This local function writes the rows; inside this test it hides the class's Rows,
            // which reads a board. It goes through the store because the cases need chosen times
            // and rows without a record.
            async Task Rows(Storage.IServiceStore store)
            {
                // Ann's 30 comes twice, the earlier sent later (a clock set back), and without its record;
                // Bo reaches 30 at that same moment; Cy's 40 comes twice at one moment, once with its record.
                await store.AddScoreAsync(ann, 0, 10, t.AddSeconds(1), record);
                await store.AddScoreAsync(ann, 0, 30, t.AddSeconds(5), record);
                await store.AddScoreAsync(ann, 0, 30, t.AddSeconds(2));
                await store.AddScoreAsync(bo, 0, 30, t.AddSeconds(2), record);
                await store.AddScoreAsync(cy, 0, 40, t.AddSeconds(9));
                await store.AddScoreAsync(cy, 0, 40, t.AddSeconds(9), record);
                await store.AddScoreAsync(cy, 0, 12, t.AddSeconds(10), record);
                await store.AddScoreAsync(di, 1, 50, t.AddSeconds(3), record);
                await store.AddDailyScoreAsync(ed, 0, 5, t.AddSeconds(4), Daily_puzzle.number(Daily_puzzle.day_of(t)), record);
                await store.AddScoreAsync(di, 0, 5, t.AddSeconds(4));
            }
            // The same board worked out from the rows themselves: a period starting before every row.
            async Task<string> Both(Storage.IServiceStore store, int mode)
            {
                // Takes two starting points. The Unix epoch asks for the all-time board, one
                // second before t asks for a period; as no row is older than t, both cover the
                // same rows and must give the same text.
                var sides = new List<string>();
                foreach (var since in new[] { DateTimeOffset.UnixEpoch, t.AddSeconds(-1) })
                {
                    // An entry reads name:score:seconds after t:kept or -, so Cy:40:9:kept is 40
                    // points reached nine seconds in, with its record.
                    static string Text(Storage.BoardEntry e, DateTimeOffset t) => $"{e.Name}:{e.Score}:{(e.At - t).TotalSeconds}:{(e.HasRecord ? "kept" : "-")}";
                    var entries = (await store.ListBoardAsync(mode, since, 10)).Select(e => Text(e, t)).ToArray();
                    // A shorter board is the top of the longer one, cut inside the tie at 30.
                    Assert.Equal(entries.Take(2), (await store.ListBoardAsync(mode, since, 2)).Select(e => Text(e, t)));
                    var places = new List<string>();
                    // Places are listed in the order of sign-up, Ann to Ed, with a dash for a
                    // player who has no score in this mode.
                    foreach (var p in players) places.Add(await store.FindBoardPlaceAsync(p, mode, since) is { } place ? $"{place.Rank}:{place.Score}" : "-");
                    sides.Add(string.Join(" ", entries) + " | " + string.Join(" ", places));
                }
                Assert.Equal(sides[1], sides[0]);
                return sides[0];
            }

            var store = old.Host.Services.GetRequiredService<Storage.IServiceStore>();
            await Rows(store);
            // Ann shows 30 at second 2 without a record, since an earlier time beats having one;
            // Cy shows kept, since at the very same moment the row with a record wins. Equal score
            // and time do not fall back on the order of insertion: Ed's 5 was added before Di's,
            // yet Di stands first. The second text is mode 1, where Di alone has played.
            var expected = (
                "Cy:40:9:kept Ann:30:2:- Bo:30:2:kept Di:5:4:- Ed:5:4:kept | 2:30 3:30 1:40 4:5 5:5",
                "Di:50:3:kept | - - - 1:50 -");
            Assert.Equal(expected, (await Both(store, 0), await Both(store, 1)));

            // A store from before the kept bests: its migration fills them from the rows it holds.
            await old.Host.StopAsync();
            // Sets the stored version one lower, each database in its own way, so that the next
            // start finds exactly one migration step to run.
            var version = Backend == Backend.Sqlite
                ? $"PRAGMA user_version = {Storage.SqliteServiceStore.SchemaVersion - 1};"
                : $"UPDATE schema_version SET version = {Storage.PostgresServiceStore.SchemaVersion - 1};";
            // Undoes that one step by hand: the table of bests and the newer indexes go, the
            // earlier indexes return. The version is computed from the current constant but the
            // statements are fixed, so a change that raises the schema version has to revisit this
            // script as well.
            await ContentRefreshTests.ExecuteAsync(old, """
                DROP TABLE score_best;
                DROP INDEX score_period;
                DROP INDEX score_of_day;
                CREATE INDEX score_board ON score (mode, at);
                CREATE INDEX score_day ON score (mode, day);
                """ + version);
            await migrated.InitializeAsync();
            var after = migrated.Host.Services.GetRequiredService<Storage.IServiceStore>();
            Assert.Equal(expected, (await Both(after, 0), await Both(after, 1)));
            // And it keeps them from then on.
            await after.AddScoreAsync(ed, 0, 45, t.AddSeconds(20));
            // The new best must reach the migrated table too: Ed rises from last to first, with a
            // dash because this row came without a record.
            Assert.StartsWith("Ed:45:20:- Cy:40:9:kept", await Both(after, 0), StringComparison.Ordinal);
        }
        finally
        {
            // The service that borrows the store is disposed before the one it was borrowed from.
            await migrated.DisposeAsync();
            await old.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task The_week_s_board_starts_on_monday_and_leaves_out_last_week_s_scores()
    {
        var service = await Start();
        try
        {
            // The clock starts on Tuesday 1 January 2030, midnight UTC.
            var (ann, bo, cy) = (await SignUp(service, "Ann"), await SignUp(service, "Bo"), await SignUp(service, "Cy"));
            // The games come lowest score first. The pattern names the three and throws if there
            // are not exactly three, so the test can't go on with too few.
            var (low, mid, high) = Games.Ranked(3) is [var a, var b, var c] ? (a, b, c) : throw new InvalidOperationException();
            await Submit(service, ann, high);
            // Six days less one minute from Tuesday midnight is Sunday 6 January, 23:59, the last
            // minute of the week, so Bo's score still shares a board with Ann's.
            service.Clock.Advance(TimeSpan.FromDays(6) - TimeSpan.FromMinutes(1));
            await Submit(service, bo, mid);
            Assert.Equal([$"1:Ann:{high.end_score}", $"2:Bo:{mid.end_score}"], Rows(await Board(service, "week")));

            service.Clock.Advance(TimeSpan.FromMinutes(1));
            var saved = await Submit(service, cy, low);
            // It is now Monday 00:00. Cy has the lowest score of all, third for all time, yet is
            // first in a week that has only just begun; this also shows that midnight itself
            // belongs to the new week.
            Assert.Equal(("3", "1"), ((string?)saved["user_rank"], (string?)saved["user_rank_week"]));

            var week = await Board(service, "week", ann);
            Assert.Equal([$"1:Cy:{low.end_score}"], Rows(week));
            // Ann's score from last week gives her no place in this one, and that is sent as empty
            // text, not as a zero.
            Assert.Equal(("", ""), ((string?)week["user_rank"], (string?)week["user_score"]));
            Assert.Equal([$"1:Ann:{high.end_score}", $"2:Bo:{mid.end_score}", $"3:Cy:{low.end_score}"], Rows(await Board(service, "all")));
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>
    /// Each row departs in one respect from a claim of 10 points, 10 moves and 30 seconds in mode 0
    /// with the player's own token. The first column is a label for the test's name and is
    /// otherwise ignored; the second says whose token is sent.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Refused() => new()
    {
        // name, token, mode, score, moves, seconds
        { "no token", "", "0", "10", "10", "30" },
        { "someone else's token", "other", "0", "10", "10", "30" },
        { "more than every placement can pay", "own", "0", "321", "10", "30" },
        { "the third mode's bound in the first", "own", "0", "900", "10", "30" },
        { "more placements than hands can make", "own", "0", "10", "200", "30" },
        { "no game length", "own", "0", "10", "", "30" },
        { "a negative score", "own", "0", "-5", "10", "30" },
        { "a mode without a board", "own", "3", "10", "10", "30" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused), MemberType = typeof(ScoreTests))]
    public async Task A_submission_without_a_live_token_or_beyond_the_game_s_bound_is_refused_and_not_stored(
        string _, string token, string mode, string score, string moves, string seconds)
    {
        var service = await Start();
        try
        {
            var (me, other) = (await SignUp(service, "Me"), await SignUp(service, "Other"));
            var sent = token switch { "own" => me.Token, "other" => other.Token, _ => "" };
            // A real game's record beside the claim: the bound refuses before anything is replayed.
            var game = Games.Ranked(1)[0];
            var reply = await service.PostAsync("submit_score", FormEncoding.UrlEncoded, ("user_id", me.Id), ("token", sent),
                ("mode", mode), ("score", score), ("moves", moves), ("seconds", seconds), ("record", Convert.ToBase64String(game.to_bytes())));
            Assert.Equal("1", reply.Error());
            // The order of these conditions is the rule for the expected message: a bad token is
            // named first, then a mode without a board, and the remaining rows share the general
            // refusal.
            var expected = token != "own" ? "msg_not_signed_in" : mode == "3" ? "msg_score_mode_invalid" : "msg_score_refused";
            Assert.Equal(expected, reply.Msg());
            Assert.Empty(Rows(await Board(service, "all")));
        }
        finally { await service.DisposeAsync(); }
    }

    public static TheoryData<int, int, long[]> Played() => new()
    {
        // mode, seed, milliseconds between placements (taken in turn)
        { 0, 11, [300, 300, 2500] },      // a second match while the first line is still lit
        { 0, 23, [1300, 600, 1299] },     // placements on the clearing's and the lighting's very moment
        { 1, 5, [450, 2000, 900, 1500] },
        { 2, 77, [250, 700] },
        { 2, 8, [2000] },                 // every clearing over before the next placement
    };

    /// <summary>
    /// The game is played here, in the test process, and replayed by the service from its record
    /// alone. Both must reach the same score, so the timings in the data aim at moments where a
    /// small difference in the rules would show.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Played), MemberType = typeof(ScoreTests))]
    public async Task A_game_s_record_is_replayed_to_its_score_which_the_board_shows_with_the_record_kept(int mode, int seed, long[] gaps)
    {
        var service = await Start();
        try
        {
            var me = await SignUp(service, "Me");
            var game = Games.Play(mode, seed, playing: 30, gaps: gaps);
            var saved = await Submit(service, me, game);
            Assert.Equal(("0", N(game.end_score)), (saved.Error(), (string?)saved["score"]));
            Assert.Equal([$"1:Me:{game.end_score}"], Rows(await Board(service, "all", mode: N(mode))));

            var store = service.Host.Services.GetRequiredService<Storage.IServiceStore>();
            // The epoch as the start means the all-time best. The stored record has to equal the
            // sent one byte for byte, since it is handed out later for watching.
            var kept = await store.FindBoardGameAsync(long.Parse(me.Id, System.Globalization.CultureInfo.InvariantCulture), mode, DateTimeOffset.UnixEpoch);
            Assert.Equal(game.to_bytes(), kept!.Record);
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>A copy of the record with its placements changed and its end as given.</summary>
    static Game_record Changed(Game_record r, Func<int, Placement, Placement> change, int? score = null, long? end = null)
    {
        // Rebuilds the record through its own add and end calls, so the result can be read and
        // only its content is altered. The number of moves is carried over as it was; score and
        // end time are too, unless given.
        var copy = new Game_record(r.mode, r.seed, r.base_score);
        for (int i = 0; i < r.placements.Count; i++)
        {
            var p = change(i, r.placements[i]);
            copy.add(p.tray, p.at_ms);
        }
        copy.end(score ?? r.end_score, r.end_moves, end ?? r.end_ms);
        return copy;
    }

    /// <summary>A placement moved into a tray the board had blocked at that moment.</summary>
    static Game_record IntoABlockedTray(Game_record r)
    {
        for (int i = 1; i < r.placements.Count; i++)
        {
            // Begins with a new board for each placement, because placing changes it. The first i
            // placements are played at their recorded times and the board is advanced to the
            // moment of placement i, which is when its blocked trays count. The search starts at
            // 1, so at least one placement has been made.
            var board = new Bare_board(r.mode, r.seed, r.base_score);
            var turns = new Board_turns<Bare_piece>(board);
            turns.update_blocks();
            for (int j = 0; j < i; j++) turns.place(r.placements[j].tray, r.placements[j].at_ms);
            turns.advance(r.placements[i].at_ms);
            // The fallback is -1 because 0 is a real tray; the plain default could not tell tray 0
            // from none at all.
            var blocked = Enumerable.Range(0, 9).FirstOrDefault(t => board.is_blocked(t), -1);
            if (blocked >= 0) return Changed(r, (k, p) => k == i ? p with { tray = blocked } : p);
        }
        throw new InvalidOperationException("no tray was ever blocked");
    }

    /// <summary>A pause put in before one placement, the claimed score kept: its match then lights beside other lines, or alone.</summary>
    static Game_record Paused(Game_record r)
    {
        foreach (var pause in new long[] { 700, 400, 1000 })
            for (int i = 1; i < r.placements.Count; i++)
            {
                // Placement i and all after it move by the same pause, and so does the end. With
                // 700 ms put in before placement 3, placements 0 to 2 keep their times and the
                // rest keep their distances from one another.
                var moved = Changed(r, (k, p) => k >= i ? p with { at_ms = p.at_ms + pause } : p, end: r.end_ms + pause);
                var replay = Game_replay.play(moved);
                // Takes the first change that still plays through but pays another score. A pause
                // that made the game impossible would be refused for another reason, and one that
                // left the score alone would be accepted.
                if (replay.outcome == Replay_outcome.Played && replay.score != r.end_score) return moved;
            }
        throw new InvalidOperationException("no pause changes the score");
    }

    /// <summary>
    /// Sends twelve spoiled versions of one good game and expects a message that tells the kinds of
    /// failure apart. The game is the first of up to 40 seeds that scores at least 3 and stays
    /// playable when everything after its first placement comes 700 ms later; First throws if no
    /// seed fits.
    /// </summary>
    [SkippableFact]
    public async Task A_record_that_does_not_replay_to_its_claim_or_cannot_be_read_is_refused_and_nothing_is_stored()
    {
        var service = await Start();
        try
        {
            var me = await SignUp(service, "Me");
            // A game whose matches come close together, so that when they happen decides what they pay.
            var game = Enumerable.Range(1, 40).Select(s => Games.Play(0, s, playing: 40, gaps: [300, 350, 2500]))
                .First(g => g.end_score >= 3 && Game_replay.play(Changed(g, (k, p) => k > 0 ? p with { at_ms = p.at_ms + 700 } : p, end: g.end_ms + 700)).outcome == Replay_outcome.Played);
            // Holds the same placements but is never given its end, so it can be read and is still
            // refused as unfinished.
            var unfinished = new Game_record(game.mode, game.seed);
            foreach (var p in game.placements) unfinished.add(p.tray, p.at_ms);
            // The raw bytes serve two cases: cut by two at the end they can't be read, and with
            // MaxBytes more appended they are over the size limit.
            var bytes = game.to_bytes();

            (string Case, Task<JsonNode> Reply)[] cases =
            [
                ("score one more", Submit(service, me, Changed(game, (_, p) => p, score: game.end_score + 1))),
                ("form's score one more", Submit(service, me, game, change: f => Set(f, "score", N(game.end_score + 1)))),
                ("form's moves one fewer", Submit(service, me, game, change: f => Set(f, "moves", N(game.end_moves - 1)))),
                ("another mode's board", Submit(service, me, game, change: f => Set(f, "mode", "1"))),
                ("the end moved", Submit(service, me, Changed(game, (_, p) => p, end: game.end_ms + 1))),
                ("a time shifted", Submit(service, me, Paused(game))),
                ("a placement into a blocked tray", Submit(service, me, IntoABlockedTray(game))),
                ("not ended", Submit(service, me, game, change: f => Set(f, "record", Convert.ToBase64String(unfinished.to_bytes())))),
                ("truncated", Submit(service, me, game, change: f => Set(f, "record", Convert.ToBase64String(bytes[..^2])))),
                ("not base64", Submit(service, me, game, change: f => Set(f, "record", "not*base64"))),
                ("oversized", Submit(service, me, game, change: f => Set(f, "record", Convert.ToBase64String(bytes.Concat(new byte[Game_record.MaxBytes]).ToArray())))),
                ("missing", Submit(service, me, game, change: f => f.Where(x => x.Name != "record").ToList())),
            ];
            var replies = new List<(string, string, string)>();
            // The submissions started when the array was built, so they overlap; awaiting them in
            // array order keeps the replies in line with the expected list. Awaiting a finished
            // task a second time simply returns its result again.
            foreach (var (name, reply) in cases) replies.Add((name, (await reply).Error(), (await reply).Msg()));
            Assert.Equal(
            [
                ("score one more", "1", "msg_score_refused"),
                ("form's score one more", "1", "msg_score_refused"),
                ("form's moves one fewer", "1", "msg_score_refused"),
                ("another mode's board", "1", "msg_score_refused"),
                ("the end moved", "1", "msg_score_refused"),
                ("a time shifted", "1", "msg_score_refused"),
                ("a placement into a blocked tray", "1", "msg_score_record_impossible"),
                ("not ended", "1", "msg_score_record_unfinished"),
                ("truncated", "1", "msg_score_record_invalid"),
                ("not base64", "1", "msg_score_record_invalid"),
                ("oversized", "1", "msg_score_record_too_large"),
                ("missing", "1", "msg_score_record_missing"),
            ], replies);
            // Both boards are read because one of the cases claimed mode 1 for a game of mode 0.
            Assert.Empty(Rows(await Board(service, "all")));
            Assert.Empty(Rows(await Board(service, "all", mode: "1")));

            // The untouched game goes through.
            Assert.Equal("0", (await Submit(service, me, game)).Error());
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>
    /// Replaces the value in place and keeps the order of the fields. A name that isn't in the form
    /// changes nothing.
    /// </summary>
    static List<(string Name, string Value)> Set(List<(string Name, string Value)> fields, string name, string value) =>
        fields.Select(f => f.Name == name ? (f.Name, value) : f).ToList();

    [SkippableFact]
    public async Task A_score_carried_in_from_another_mode_is_not_the_board_s_only_the_record_s_own_points_are()
    {
        var service = await Start();
        try
        {
            var me = await SignUp(service, "Me");
            // Needed for its seed alone; the game that is submitted is played again from that seed
            // with 5000 points carried in.
            var own = Games.Ranked(2, mode: 2)[1];
            // More than the game's own placements could pay: the bound counts only what was made here.
            var game = Games.Play(2, own.seed, playing: 30, carried: 5000);
            var saved = await Submit(service, me, game);
            // The form claims the full end score, and the service takes off what the record says
            // was carried in. A game that ends at 5012 is stored as 12.
            Assert.Equal(("0", N(game.end_score - 5000)), (saved.Error(), (string?)saved["score"]));
            Assert.Equal([$"1:Me:{game.end_score - 5000}"], Rows(await Board(service, "all", mode: "2")));
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task A_replay_past_its_bound_is_refused()
    {
        // The limit is lowered to five placements so that an ordinary game exceeds it. It has its
        // own message, apart from the one for a record with too many bytes.
        var service = await Start(o => o.MaxRecordPlacements = 5);
        try
        {
            var me = await SignUp(service, "Me");
            var reply = await Submit(service, me, Games.Ranked(1)[0]);
            Assert.Equal(("1", "msg_score_record_too_long"), (reply.Error(), reply.Msg()));
            Assert.Empty(Rows(await Board(service, "all")));
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>
    /// Shows that replaying a record uses the same small worker pool as password hashing. With one
    /// worker and one place in the queue, two held sign-ins fill it completely, and a submission
    /// then has to be turned away at once instead of waiting.
    /// </summary>
    [SkippableFact]
    public async Task Replays_wait_with_the_password_hashes_and_are_refused_as_busy_when_the_queue_is_full()
    {
        var hasher = new GatedHasher();
        var service = await Start(o => { o.Hasher = hasher; o.HashWorkers = 1; o.HashQueueLength = 1; });
        try
        {
            var me = await SignUp(service, "Me");
            var game = Games.Ranked(2)[1];
            // Closed only after the sign-up, which has to hash a password itself and would
            // otherwise wait at the gate.
            hasher.Gate.Reset();
            // One sign-in holds the only worker, then another waits in the one place of the queue:
            // one after the other, as the second sent while the first still queued is refused itself.
            var workers = service.Host.Services.GetRequiredService<Accounts.WorkerPool>();
            Task<JsonNode> SignIn(string name) => service.PostAsync("login", FormEncoding.UrlEncoded,
                ("login_username", name), ("login_password", "guess-pass-1"));
            var first = SignIn("nobody1");
            // The name belongs to no account, but the sign-in reaches the hasher all the same, and
            // this is how the test knows that the worker is taken.
            await Until(() => hasher.Inside >= 1, "the first sign-in never reached the worker");
            var second = SignIn("nobody2");
            await Until(() => workers.Waiting >= 1, "the second sign-in never queued");
            var held = new[] { first, second };

            // No worker is free and the queue is full, so the answer must come back while the gate
            // is still shut; a submission that waited would hang here.
            var busy = await Submit(service, me, game);
            Assert.Equal(("1", "msg_busy"), (busy.Error(), busy.Msg()));
            hasher.Gate.Set();
            await Task.WhenAll(held);
            // The same game is accepted once the pool is free, so being turned away as busy left
            // nothing behind that blocks a second try.
            Assert.Equal("0", (await Submit(service, me, game)).Error());
        }
        finally
        {
            // Opened again in case a check failed early: a worker still waiting at the gate could
            // hold up the disposal. Setting an open gate does no harm.
            hasher.Gate.Set();
            await service.DisposeAsync();
        }
    }

    // A wait that fails instead of hanging the run when what it waits for never comes.
    static async Task Until(Func<bool> done, string what)
    {
        // Uses real time, because the service's own clock stands still until a test advances it.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(30), what);
            await Task.Delay(5);
        }
    }

    /// <summary>Hashes as the service does, but only while its gate is open.</summary>
    sealed class GatedHasher : Accounts.IPasswordHasher
    {
        readonly Accounts.PasswordHasher _inner = new(TestService.Iterations);
        /// <summary>
        /// Counts the calls that have entered, including those waiting at the gate. Workers change
        /// it while the test's thread reads it, hence the interlocked writes and the volatile read.
        /// </summary>
        int _inside;
        public ManualResetEventSlim Gate { get; } = new(true);
        public int Inside => Volatile.Read(ref _inside);

        /// <summary>
        /// Counts the call before waiting, so Inside rises as soon as a worker arrives at a closed
        /// gate. The wait ends after 120 seconds at the latest and the work then goes ahead, so a
        /// forgotten gate can't hold a worker for good; the finally lowers the count even if
        /// hashing throws.
        /// </summary>
        T Through<T>(Func<T> work)
        {
            Interlocked.Increment(ref _inside);
            try { Gate.Wait(TimeSpan.FromSeconds(120)); return work(); }
            finally { Interlocked.Decrement(ref _inside); }
        }

        public string Hash(string password) => Through(() => _inner.Hash(password));
        public bool Verify(string password, string? stored) => Through(() => _inner.Verify(password, stored));
        /// <summary>
        /// The two methods for temporary passwords go round the gate and the count; just Hash and
        /// Verify can be held.
        /// </summary>
        public string HashTemporary(string password) => _inner.HashTemporary(password);
        public bool VerifyTemporary(string password, string? stored) => _inner.VerifyTemporary(password, stored);
    }

    [SkippableFact]
    public async Task A_board_row_s_game_is_served_by_its_score_id_to_anyone_and_a_name_of_no_kept_game_is_refused()
    {
        var service = await Start();
        try
        {
            var (ann, bo) = (await SignUp(service, "Ann"), await SignUp(service, "Bo"));
            var store = service.Host.Services.GetRequiredService<Storage.IServiceStore>();
            long Id(Player p) => long.Parse(p.Id, System.Globalization.CultureInfo.InvariantCulture);
            // The multiplication wraps in a byte, for instance 37 * 7 = 259 becomes 3, so the 600
            // bytes take in every byte value and would show up damage from text handling on the
            // way. The rows go straight to the store, where a record need not be a playable game.
            var best = Enumerable.Range(0, 600).Select(i => (byte)(i * 7)).ToArray();
            var start = service.Clock.GetUtcNow();
            await store.AddScoreAsync(Id(ann), 0, 12, start, [5, 0, 5]);
            await store.AddScoreAsync(Id(ann), 0, 30, start.AddSeconds(1), best);
            await store.AddScoreAsync(Id(ann), 1, 99, start.AddSeconds(2), [1]);
            // A row from before games were kept: on the board, but nothing to watch.
            await store.AddScoreAsync(Id(bo), 0, 20, start.AddSeconds(3));

            var rows = (await Board(service, "all"))["list"]!.AsArray();
            Assert.Equal(["Ann", "Bo"], rows.Select(r => (string)r!["name"]!));
            // Bo's row has no record, so it carries no score id and a reader can see that there is
            // no game to fetch.
            Assert.Null(rows[1]!["score_id"]);
            var id = (string)rows[0]!["score_id"]!;
            // The weekly board lists the same row and must give it the same id.
            Assert.Equal(id, (string?)(await Board(service, "week"))["list"]![0]!["score_id"]);

            var game = await service.PostAsync("get_game_record", FormEncoding.UrlEncoded, ("score_id", id));
            Assert.Equal(("0", "msg_game_record"), (game.Error(), game.Msg()));
            Assert.Equal(("Ann", ann.Id, "0", "30", id), ((string?)game["name"], (string?)game["user_id"], (string?)game["mode"], (string?)game["score"], (string?)game["score_id"]));
            Assert.Equal(best, Convert.FromBase64String((string)game["record"]!));

            var at = start.AddSeconds(3).ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The later candidates follow the pattern player-mode-milliseconds. They try an extra
            // part, Ann's time under mode 1 where her row is a second later, Bo's row that has no
            // record, a negative player, and a number too large for a long. Each must get the same
            // plain answer and not a server error.
            foreach (var unknown in new[] { "", "garbage", id + "-1", id.Replace("-0-", "-1-", StringComparison.Ordinal), $"{bo.Id}-0-{at}", "-1-0-5", "99999999999999999999-0-1" })
            {
                var refused = await service.PostAsync("get_game_record", FormEncoding.UrlEncoded, ("score_id", unknown));
                Assert.Equal(("1", "msg_game_record_not_found"), (refused.Error(), refused.Msg()));
            }
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>
    /// Works on the store itself to pin which row counts as a player's best and what comes back for
    /// it: the highest score, the earlier of two equal ones, and that row's own record.
    /// </summary>
    [SkippableFact]
    public async Task A_score_row_keeps_its_game_record_and_the_board_s_row_finds_it()
    {
        var service = await Start();
        try
        {
            var me = await SignUp(service, "Me");
            var id = long.Parse(me.Id, System.Globalization.CultureInfo.InvariantCulture);
            var store = service.Host.Services.GetRequiredService<Storage.IServiceStore>();
            var (worse, best, later) = (new byte[] { 1, 2, 3 }, Enumerable.Range(0, 300).Select(i => (byte)i).ToArray(), new byte[] { 9 });
            var start = service.Clock.GetUtcNow();
            await store.AddScoreAsync(id, 1, 10, start, worse);
            await store.AddScoreAsync(id, 1, 40, start.AddSeconds(1), best);
            await store.AddScoreAsync(id, 1, 40, start.AddSeconds(2), later);
            await store.AddScoreAsync(id, 1, 5, start.AddSeconds(3));

            var game = await store.FindBoardGameAsync(id, 1, DateTimeOffset.UnixEpoch);
            Assert.Equal(40, game!.Score);
            Assert.Equal(best, game.Record);
            Assert.Null(await store.FindBoardGameAsync(id, 0, DateTimeOffset.UnixEpoch));
            // The start of a period is inclusive. Four seconds in there is no row left, while
            // three seconds in still finds the one stored at exactly that moment, a 5 whose record
            // is null.
            Assert.Null(await store.FindBoardGameAsync(id, 1, start.AddSeconds(4)));
            var old = await store.FindBoardGameAsync(id, 1, start.AddSeconds(3));
            Assert.Equal(5, old!.Score);
            Assert.Null(old.Record);
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>
    /// Two submissions are allowed in ten minutes, counted for each account, so Other gets through
    /// while Me is held back. Eleven minutes later Me may submit again.
    /// </summary>
    [SkippableFact]
    public async Task Submissions_are_limited_per_account_and_the_window_passes()
    {
        var service = await Start(o => { o.MaxScoresPerAccount = 2; o.ScoreWindow = TimeSpan.FromMinutes(10); });
        try
        {
            var (me, other) = (await SignUp(service, "Me"), await SignUp(service, "Other"));
            var g = Games.Ranked(5);
            Assert.Equal("0", (await Submit(service, me, g[0])).Error());
            Assert.Equal("0", (await Submit(service, me, g[1])).Error());
            var over = await Submit(service, me, g[4]);
            Assert.Equal(("1", "msg_too_many_scores"), (over.Error(), over.Msg()));
            Assert.Equal("0", (await Submit(service, other, g[2])).Error());

            service.Clock.Advance(TimeSpan.FromMinutes(11));
            Assert.Equal("0", (await Submit(service, me, g[3])).Error());
            // The refused game, g[4], was the best of the five. Me standing at g[3] therefore
            // proves that the refusal stored nothing.
            Assert.Equal([$"1:Me:{g[3].end_score}", $"2:Other:{g[2].end_score}"], Rows(await Board(service, "all")));
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task The_daily_seed_holds_for_one_utc_day_and_changes_at_midnight()
    {
        var service = await Start();
        try
        {
            // The clock starts at midnight UTC on 1 January 2030.
            async Task<(string Day, string Seed)> Daily()
            {
                var reply = await service.PostAsync("get_daily", FormEncoding.UrlEncoded);
                Assert.Equal(("0", "msg_daily"), (reply.Error(), reply.Msg()));
                return ((string)reply["day"]!, (string)reply["seed"]!);
            }
            var first = await Daily();
            Assert.Equal("2030-01-01", first.Day);
            // Stops one millisecond short of midnight, where day and seed must be unchanged; the
            // single millisecond that follows must change both.
            service.Clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromMilliseconds(1));
            Assert.Equal(first, await Daily());

            service.Clock.Advance(TimeSpan.FromMilliseconds(1));
            var next = await Daily();
            Assert.Equal("2030-01-02", next.Day);
            Assert.NotEqual(first.Seed, next.Seed);
            // The device works the seed out the same way, without asking.
            Assert.Equal(next.Seed, Daily_puzzle.seed(new DateOnly(2030, 1, 2)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task The_day_s_board_holds_only_today_s_puzzle_and_a_late_game_counts_on_its_own_day()
    {
        var service = await Start();
        try
        {
            var (ann, bo) = (await SignUp(service, "Ann"), await SignUp(service, "Bo"));
            // Two games of the day's puzzle, the lower first, and a better one on another seed.
            var seed = Daily_puzzle.seed(new DateOnly(2030, 1, 1));
            var (low, high) = Games.Ranked(2, seed: seed) is [var a, var b] ? (a, b) : throw new InvalidOperationException();
            var other = Games.Above(high.end_score);
            // Sent with its day, so the reply also gives the place on that day's board.
            var saved = await Submit(service, ann, high, day: "2030-01-01");
            Assert.Equal(("0", "2030-01-01", "1", N(high.end_score)), (saved.Error(), (string?)saved["day"], (string?)saved["user_rank_day"], (string?)saved["user_score_day"]));
            // Sent without a day: this better game lifts Ann on the longer boards but must stay
            // off the day's board, where her lower daily game keeps its place.
            await Submit(service, ann, other);
            await Submit(service, bo, low, day: "2030-01-01");
            // Another mode's day is a board of its own.
            Assert.Equal("0", (await Submit(service, bo, Games.Ranked(1, mode: 1, seed: seed)[0], day: "2030-01-01")).Error());

            var today = await Board(service, "day", bo);
            Assert.Equal(("day", "2030-01-01", "Today"), ((string?)today["period"], (string?)today["day"], (string?)today["title"]));
            Assert.Equal([$"1:Ann:{high.end_score}", $"2:Bo:{low.end_score}"], Rows(today));
            Assert.Equal(("2", N(low.end_score)), ((string?)today["user_rank"], (string?)today["user_score"]));
            // A day's game is a game like any other on the longer boards.
            Assert.Equal([$"1:Ann:{other.end_score}", $"2:Bo:{low.end_score}"], Rows(await Board(service, "week")));

            // Past midnight the day's board starts empty; yesterday's game sent late stays on yesterday's,
            // behind Ann's equal score reached first.
            service.Clock.Advance(TimeSpan.FromDays(1));
            // The service's date is now 2 January, but the named day decides where the game
            // counts. Bo improves from the lower to the higher score there and comes second, as
            // Ann had the same score a day earlier.
            var late = await Submit(service, bo, high, day: "2030-01-01");
            Assert.Equal(("0", "2", N(high.end_score)), (late.Error(), (string?)late["user_rank_day"], (string?)late["user_score_day"]));
            Assert.Empty(Rows(await Board(service, "day")));
            Assert.Equal([$"1:Ann:{other.end_score}", $"2:Bo:{high.end_score}"], Rows(await Board(service, "all")));
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>
    /// Covers a day still to come, an unpadded date, another date format, a word, a day before
    /// 1970, and a real past day whose puzzle has a different seed from this game's. All are
    /// answered with the same message.
    /// </summary>
    [SkippableFact]
    public async Task A_day_that_is_no_date_or_still_to_come_is_refused_and_not_stored()
    {
        var service = await Start();
        try
        {
            var me = await SignUp(service, "Me");
            var game = Games.Ranked(1, seed: Daily_puzzle.seed(new DateOnly(2030, 1, 1)))[0];
            // Well formed, but another day's: a game of one day's puzzle is not another's.
            foreach (var day in new[] { "2030-01-02", "2030-1-1", "01/01/2030", "today", "1969-12-31", "2029-12-31" })
            {
                var reply = await Submit(service, me, game, day: day);
                // The day stands on both sides of the comparison just so that a failure names the
                // case that caused it.
                Assert.Equal((day, "1", "msg_daily_day_invalid"), (day, reply.Error(), reply.Msg()));
            }
            Assert.Empty(Rows(await Board(service, "all")));
            // An unknown period is refused by name and does not fall back to one of the known
            // boards.
            var period = await Board(service, "month");
            Assert.Equal(("1", "msg_board_period_invalid"), (period.Error(), period.Msg()));
        }
        finally { await service.DisposeAsync(); }
    }
}
