using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;
using Trays.Puzzle;

namespace Trays.Service.Tests;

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

    sealed record Player(string Id, string Token);

    async Task<TestService> Start(Action<ServiceOptions>? configure = null)
    {
        var service = TestService.With(o => configure?.Invoke(o), Backend);
        await service.InitializeAsync();
        return service;
    }

    static async Task<Player> SignUp(TestService service, string name)
    {
        var user = "u" + Guid.NewGuid().ToString("N")[..12];
        var registered = await service.PostAsync("register", FormEncoding.UrlEncoded, ("name", name), ("username", user),
            ("password", "pass-word-1"), ("email", user + "@example.com"), ("sdt", "+84 912 345 678"));
        Assert.Equal("0", registered.Error());
        var login = await service.LoginAsync(user, "pass-word-1");
        return new((string)login["user_id"]!, (string)login["token"]!);
    }

    static Task<JsonNode> Submit(TestService service, Player p, int score, string mode = "0", int moves = 40, int seconds = 60, string? day = null)
    {
        var fields = new List<(string, string)> { ("user_id", p.Id), ("token", p.Token), ("mode", mode),
            ("score", score.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("moves", moves.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)) };
        if (day != null) fields.Add(("day", day));
        return service.PostAsync("submit_score", FormEncoding.UrlEncoded, fields.ToArray());
    }

    static async Task<JsonNode> Board(TestService service, string period, Player? caller = null, string mode = "0", string lang = "en") =>
        await service.PostAsync("list_board", FormEncoding.UrlEncoded, [("mode", mode), ("period", period), ("user_id", caller?.Id ?? "")], [], lang);

    static string[] Rows(JsonNode board) =>
        board["list"]!.AsArray().Select(e => $"{(string?)e!["rank"]}:{(string?)e["name"]}:{(string?)e["score"]}").ToArray();

    [SkippableFact]
    public async Task A_submitted_score_is_read_back_with_its_rank_a_display_name_and_no_contact_field()
    {
        var service = await Start();
        try
        {
            var ann = await SignUp(service, "Ann");
            var saved = await Submit(service, ann, 120, mode: "1");
            Assert.Equal(("0", "msg_score_saved", "1", "120", "1", "120"),
                (saved.Error(), saved.Msg(), (string?)saved["user_rank"], (string?)saved["user_score"],
                 (string?)saved["user_rank_week"], (string?)saved["user_score_week"]));

            var board = await Board(service, "all", ann, mode: "1");
            Reply.AssertAllText(board);
            Assert.Equal(["1:Ann:120"], Rows(board));
            Assert.Equal((ann.Id, "1", "120"), ((string?)board["list"]![0]!["user_id"], (string?)board["user_rank"], (string?)board["user_score"]));
            Assert.DoesNotContain("@example.com", board.ToJsonString(), StringComparison.Ordinal);
            Assert.DoesNotContain("912", board.ToJsonString(), StringComparison.Ordinal);

            // Other modes keep their own boards; a reader without an account gets no place of its own.
            var other = await Board(service, "all", null, mode: "0");
            Assert.Equal(([], "", ""), (Rows(other), (string?)other["user_rank"], (string?)other["user_score"]));

            var french = await Board(service, "week", ann, mode: "1", lang: "fr");
            Assert.Equal(("week", "Cette semaine"), ((string?)french["period"], (string?)french["title"]));
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task Players_are_ranked_by_their_best_score_and_an_earlier_tie_ranks_first()
    {
        var service = await Start(o => o.BoardSize = 3);
        try
        {
            var names = new[] { "Ann", "Bo", "Cy", "Di", "Ed" };
            var scores = new[] { 30, 90, 60, 90, 10 };
            var players = new List<Player>();
            for (var i = 0; i < names.Length; i++)
            {
                players.Add(await SignUp(service, names[i]));
                Assert.Equal("0", (await Submit(service, players[i], scores[i])).Error());
                service.Clock.Advance(TimeSpan.FromSeconds(1));
            }
            // A worse game later does not lower Cy's best, a better one lifts Ann above him.
            await Submit(service, players[2], 5);
            await Submit(service, players[0], 61);

            var board = await Board(service, "all", players[4]);
            Assert.Equal(["1:Bo:90", "2:Di:90", "3:Ann:61"], Rows(board));
            Assert.Equal(("5", "10"), ((string?)board["user_rank"], (string?)board["user_score"]));
            Assert.Equal("4", (string?)(await Board(service, "all", players[2]))["user_rank"]);
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task The_week_s_board_starts_on_monday_and_leaves_out_last_week_s_scores()
    {
        var service = await Start();
        try
        {
            // The clock starts on Tuesday 1 January 2030, midnight UTC.
            var (ann, bo, cy) = (await SignUp(service, "Ann"), await SignUp(service, "Bo"), await SignUp(service, "Cy"));
            await Submit(service, ann, 80);
            service.Clock.Advance(TimeSpan.FromDays(6) - TimeSpan.FromMinutes(1));
            await Submit(service, bo, 50);
            Assert.Equal(["1:Ann:80", "2:Bo:50"], Rows(await Board(service, "week")));

            service.Clock.Advance(TimeSpan.FromMinutes(1));
            var saved = await Submit(service, cy, 20);
            Assert.Equal(("3", "1"), ((string?)saved["user_rank"], (string?)saved["user_rank_week"]));

            var week = await Board(service, "week", ann);
            Assert.Equal(["1:Cy:20"], Rows(week));
            Assert.Equal(("", ""), ((string?)week["user_rank"], (string?)week["user_score"]));
            Assert.Equal(["1:Ann:80", "2:Bo:50", "3:Cy:20"], Rows(await Board(service, "all")));
        }
        finally { await service.DisposeAsync(); }
    }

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
            var reply = await service.PostAsync("submit_score", FormEncoding.UrlEncoded, ("user_id", me.Id), ("token", sent),
                ("mode", mode), ("score", score), ("moves", moves), ("seconds", seconds));
            Assert.Equal("1", reply.Error());
            Assert.NotEqual("msg_server_error", reply.Msg());
            Assert.Empty(Rows(await Board(service, "all")));
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task The_highest_plausible_score_of_the_third_mode_is_taken()
    {
        var service = await Start();
        try
        {
            var me = await SignUp(service, "Me");
            Assert.Equal("0", (await Submit(service, me, 960, mode: "2", moves: 10, seconds: 30)).Error());
            Assert.Equal("1", (await Submit(service, me, 961, mode: "2", moves: 10, seconds: 30)).Error());
        }
        finally { await service.DisposeAsync(); }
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
            var best = Enumerable.Range(0, 600).Select(i => (byte)(i * 7)).ToArray();
            var start = service.Clock.GetUtcNow();
            await store.AddScoreAsync(Id(ann), 0, 12, start, [5, 0, 5]);
            await store.AddScoreAsync(Id(ann), 0, 30, start.AddSeconds(1), best);
            await store.AddScoreAsync(Id(ann), 1, 99, start.AddSeconds(2), [1]);
            // A row from before games were kept: on the board, but nothing to watch.
            await store.AddScoreAsync(Id(bo), 0, 20, start.AddSeconds(3));

            var rows = (await Board(service, "all"))["list"]!.AsArray();
            Assert.Equal(["Ann", "Bo"], rows.Select(r => (string)r!["name"]!));
            Assert.Null(rows[1]!["score_id"]);
            var id = (string)rows[0]!["score_id"]!;
            Assert.Equal(id, (string?)(await Board(service, "week"))["list"]![0]!["score_id"]);

            var game = await service.PostAsync("get_game_record", FormEncoding.UrlEncoded, ("score_id", id));
            Assert.Equal(("0", "msg_game_record"), (game.Error(), game.Msg()));
            Assert.Equal(("Ann", ann.Id, "0", "30", id), ((string?)game["name"], (string?)game["user_id"], (string?)game["mode"], (string?)game["score"], (string?)game["score_id"]));
            Assert.Equal(best, Convert.FromBase64String((string)game["record"]!));

            var at = start.AddSeconds(3).ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var unknown in new[] { "", "garbage", id + "-1", id.Replace("-0-", "-1-", StringComparison.Ordinal), $"{bo.Id}-0-{at}", "-1-0-5", "99999999999999999999-0-1" })
            {
                var refused = await service.PostAsync("get_game_record", FormEncoding.UrlEncoded, ("score_id", unknown));
                Assert.Equal(("1", "msg_game_record_not_found"), (refused.Error(), refused.Msg()));
            }
        }
        finally { await service.DisposeAsync(); }
    }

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
            Assert.Null(await store.FindBoardGameAsync(id, 1, start.AddSeconds(4)));
            var old = await store.FindBoardGameAsync(id, 1, start.AddSeconds(3));
            Assert.Equal(5, old!.Score);
            Assert.Null(old.Record);
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task Submissions_are_limited_per_account_and_the_window_passes()
    {
        var service = await Start(o => { o.MaxScoresPerAccount = 2; o.ScoreWindow = TimeSpan.FromMinutes(10); });
        try
        {
            var (me, other) = (await SignUp(service, "Me"), await SignUp(service, "Other"));
            Assert.Equal("0", (await Submit(service, me, 10)).Error());
            Assert.Equal("0", (await Submit(service, me, 11)).Error());
            var over = await Submit(service, me, 99);
            Assert.Equal(("1", "msg_too_many_scores"), (over.Error(), over.Msg()));
            Assert.Equal("0", (await Submit(service, other, 12)).Error());

            service.Clock.Advance(TimeSpan.FromMinutes(11));
            Assert.Equal("0", (await Submit(service, me, 13)).Error());
            Assert.Equal(["1:Me:13", "2:Other:12"], Rows(await Board(service, "all")));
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
            var saved = await Submit(service, ann, 50, day: "2030-01-01");
            Assert.Equal(("0", "2030-01-01", "1", "50"), (saved.Error(), (string?)saved["day"], (string?)saved["user_rank_day"], (string?)saved["user_score_day"]));
            await Submit(service, ann, 90);
            await Submit(service, bo, 30, day: "2030-01-01");
            // Another mode's day is a board of its own.
            await Submit(service, bo, 70, mode: "1", day: "2030-01-01");

            var today = await Board(service, "day", bo);
            Assert.Equal(("day", "2030-01-01", "Today"), ((string?)today["period"], (string?)today["day"], (string?)today["title"]));
            Assert.Equal(["1:Ann:50", "2:Bo:30"], Rows(today));
            Assert.Equal(("2", "30"), ((string?)today["user_rank"], (string?)today["user_score"]));
            // A day's game is a game like any other on the longer boards.
            Assert.Equal(["1:Ann:90", "2:Bo:30"], Rows(await Board(service, "week")));

            // Past midnight the day's board starts empty; yesterday's game sent late stays on yesterday's.
            service.Clock.Advance(TimeSpan.FromDays(1));
            var late = await Submit(service, bo, 80, day: "2030-01-01");
            Assert.Equal(("0", "1", "80"), (late.Error(), (string?)late["user_rank_day"], (string?)late["user_score_day"]));
            Assert.Empty(Rows(await Board(service, "day")));
            Assert.Equal(["1:Ann:90", "2:Bo:80"], Rows(await Board(service, "all")));
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task A_day_that_is_no_date_or_still_to_come_is_refused_and_not_stored()
    {
        var service = await Start();
        try
        {
            var me = await SignUp(service, "Me");
            foreach (var day in new[] { "2030-01-02", "2030-1-1", "01/01/2030", "today", "1969-12-31" })
            {
                var reply = await Submit(service, me, 10, day: day);
                Assert.Equal((day, "1", "msg_daily_day_invalid"), (day, reply.Error(), reply.Msg()));
            }
            Assert.Empty(Rows(await Board(service, "all")));
            var period = await Board(service, "month");
            Assert.Equal(("1", "msg_board_period_invalid"), (period.Error(), period.Msg()));
        }
        finally { await service.DisposeAsync(); }
    }
}
