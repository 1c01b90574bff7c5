using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Trays.Puzzle;
using Trays.Service.Accounts;
using Trays.Service.Actions;
using Trays.Service.Storage;

namespace Trays.Service.Scores;

/// <summary>"submit_score", "list_board" and "get_daily": best scores per mode, all time, this week and of the day's puzzle.</summary>
internal sealed class ScoreFunctions(IServiceStore store, Sessions sessions, Limits limits, ReplyCache cache, WorkerPool workers,
    IOptions<ServiceOptions> options)
{
    readonly ServiceOptions _options = options.Value;
    readonly LimitRule _submissions = new("score", options.Value.MaxScoresPerAccount, options.Value.ScoreWindow);
    // The packs' texts, read with the reply cache's generation: a refresh of the seeded content
    // starts a new one, so the boards then speak the new packs' words.
    volatile Packs _packs = new(-1, new(StringComparer.Ordinal));

    sealed record Packs(int Generation, ConcurrentDictionary<string, Dictionary<string, string>> ByLang);

    public async Task<JsonNode> SubmitScoreAsync(ActionRequest request)
    {
        var (account, _) = await sessions.AuthorizeAsync(request);
        // The bound before the replay: reading the record costs nothing, replaying it a little.
        var (bytes, record) = RecordCheck.Read(request);
        var (mode, claimed, moves, seconds) = ScoreRules.Submission(request, record.base_score);
        var day = PuzzleDay(request, _options.Time.GetUtcNow());
        RecordCheck.MatchesClaim(record, mode, claimed, moves, seconds);
        if (day is { } played && record.seed != Daily_puzzle.seed(Daily_puzzle.from_number(played)))
            throw new Refusal("msg_daily_day_invalid", "This game is not a day's puzzle.");
        workers.ThrowIfFull();
        if (!await limits.TryTakeAsync(_submissions, account.Id.ToString(CultureInfo.InvariantCulture)))
            throw new Refusal("msg_too_many_scores", "Too many scores in a short time. Please try again later.");
        var replay = await workers.Run(() => Game_replay.play(record, _options.MaxRecordPlacements, _options.ReplayBudget));
        var score = RecordCheck.Verify(record, replay);

        var now = _options.Time.GetUtcNow();
        if (day is { } d) await store.AddDailyScoreAsync(account.Id, mode, score, now, d, bytes);
        else await store.AddScoreAsync(account.Id, mode, score, now, bytes);
        var reply = Replies.Ok("msg_score_saved", "Your score is on the board.");
        reply["mode"] = Text(mode);
        reply["score"] = Text(score);
        await AddPlaceAsync(reply, "", account.Id, mode, DateTimeOffset.UnixEpoch);
        await AddPlaceAsync(reply, "_week", account.Id, mode, WeekStart(now));
        if (day is { } puzzle)
        {
            reply["day"] = Daily_puzzle.text(Daily_puzzle.from_number(puzzle));
            SetPlace(reply, "_day", await store.FindDayBoardPlaceAsync(account.Id, mode, puzzle));
        }
        return reply;
    }

    /// <summary>Anyone may read a board; "user_id" only adds that account's own best and rank.</summary>
    public async Task<JsonNode> ListBoardAsync(ActionRequest request)
    {
        var mode = ScoreRules.Mode(request);
        var period = request.Get("period") switch
        {
            "day" => "day",
            "week" => "week",
            null or "" or "all" => "all",
            _ => throw new Refusal("msg_board_period_invalid", "A board is for today, this week or all time."),
        };
        var now = _options.Time.GetUtcNow();
        var since = period == "week" ? WeekStart(now) : DateTimeOffset.UnixEpoch;
        var today = Daily_puzzle.number(Daily_puzzle.day_of(now));

        var reply = Replies.Ok("msg_board", "The best scores.");
        reply["mode"] = Text(mode);
        reply["period"] = period;
        var (key, english) = period switch { "day" => ("board_today", "Today"), "week" => ("board_week", "This week"), _ => ("board_all_time", "All time") };
        reply["title"] = await TextAsync(request.Lang, key, english);
        if (period == "day") reply["day"] = Daily_puzzle.text(Daily_puzzle.from_number(today));
        var list = new JsonArray();
        var rank = 1;
        var entries = period == "day"
            ? await store.ListDayBoardAsync(mode, today, _options.BoardSize)
            : await store.ListBoardAsync(mode, since, _options.BoardSize);
        // Added as nodes: JsonArray.Add<T> converts through reflection, which the trimmed game lacks.
        foreach (var entry in entries)
        {
            var row = new JsonObject
            {
                ["rank"] = Text(rank++),
                ["user_id"] = Text(entry.AccountId),
                ["name"] = entry.Name,
                ["score"] = Text(entry.Score),
            };
            // Only a game kept with its record can be watched.
            if (entry.HasRecord) row["score_id"] = ScoreId(entry.AccountId, mode, entry.At);
            list.Add((JsonNode)row);
        }
        reply["list"] = list;

        long? caller = long.TryParse(request.Get("user_id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;
        if (caller is not { } me) (reply["user_rank"], reply["user_score"]) = ("", "");
        else if (period == "day") SetPlace(reply, "", await store.FindDayBoardPlaceAsync(me, mode, today));
        else await AddPlaceAsync(reply, "", me, mode, since);
        return reply;
    }

    /// <summary>"get_game_record": the record of a board row's game, named by its "score_id", for anyone to watch.</summary>
    public async Task<JsonNode> GetGameRecordAsync(ActionRequest request)
    {
        var game = TryParseScoreId(request.Get("score_id"), out var account, out var mode, out var at)
            ? await store.FindWatchedGameAsync(account, mode, at) : null;
        if (game is null) throw new Refusal("msg_game_record_not_found", "That game is not on the board.");
        var reply = Replies.Ok("msg_game_record", "The game, to watch.");
        reply["score_id"] = ScoreId(game.AccountId, game.Mode, at);
        reply["user_id"] = Text(game.AccountId);
        reply["name"] = game.Name;
        reply["mode"] = Text(game.Mode);
        reply["score"] = Text(game.Score);
        reply["record"] = Convert.ToBase64String(game.Record);
        return reply;
    }

    /// <summary>A board row's game is named by who finished it, in which mode and at what moment, as the row itself is.</summary>
    static string ScoreId(long account, int mode, DateTimeOffset at) =>
        string.Create(CultureInfo.InvariantCulture, $"{account}-{mode}-{at.ToUnixTimeMilliseconds()}");

    static bool TryParseScoreId(string? id, out long account, out int mode, out DateTimeOffset at)
    {
        (account, mode, at) = (0, 0, default);
        var parts = (id ?? "").Split('-');
        if (parts.Length != 3
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out account)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out mode)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
            || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
            return false;
        at = DateTimeOffset.FromUnixTimeMilliseconds(ms);
        return true;
    }

    /// <summary>"get_daily": the UTC day and its puzzle's seed, the same the device works out offline.</summary>
    public Task<JsonNode> GetDailyAsync(ActionRequest request)
    {
        var day = Daily_puzzle.day_of(_options.Time.GetUtcNow());
        var reply = Replies.Ok("msg_daily", "Today's puzzle.");
        reply["day"] = Daily_puzzle.text(day);
        reply["seed"] = Text(Daily_puzzle.seed(day));
        return Task.FromResult<JsonNode>(reply);
    }

    /// <summary>
    /// The day whose puzzle a submitted game was, or null for any other game. A game queued on a
    /// device goes out days later and still counts on its own day; a day to come cannot have been played.
    /// </summary>
    static int? PuzzleDay(ActionRequest request, DateTimeOffset now)
    {
        var text = request.Get("day");
        if (string.IsNullOrEmpty(text)) return null;
        if (!Daily_puzzle.try_parse(text, out var day) || Daily_puzzle.number(day) < 0 || day > Daily_puzzle.day_of(now))
            throw new Refusal("msg_daily_day_invalid", "This game is not a day's puzzle.");
        return Daily_puzzle.number(day);
    }

    async Task AddPlaceAsync(JsonObject reply, string suffix, long accountId, int mode, DateTimeOffset since) =>
        SetPlace(reply, suffix, await store.FindBoardPlaceAsync(accountId, mode, since));

    static void SetPlace(JsonObject reply, string suffix, BoardPlace? place)
    {
        reply["user_rank" + suffix] = place is null ? "" : Text(place.Rank);
        reply["user_score" + suffix] = place is null ? "" : Text(place.Score);
    }

    /// <summary>Weeks start on Monday at midnight UTC, the same moment for every player on one board.</summary>
    internal static DateTimeOffset WeekStart(DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        var sinceMonday = ((int)day.DayOfWeek + 6) % 7;
        return new DateTimeOffset(day.AddDays(-sinceMonday), TimeSpan.Zero);
    }

    async Task<string> TextAsync(string lang, string key, string english)
    {
        var generation = cache.Generation;
        var packs = _packs;
        if (packs.Generation != generation) _packs = packs = new Packs(generation, new(StringComparer.Ordinal));
        if (!packs.ByLang.TryGetValue(lang, out var pack))
        {
            // Only seeded languages are kept: a client can name any language, and each would stay.
            if (await store.FindLanguageAsync(lang) is not { } language) return english;
            pack = Texts(language.LangApp);
            packs.ByLang.TryAdd(lang, pack);
        }
        return pack.TryGetValue(key, out var text) && text.Length > 0 ? text : english;
    }

    /// <summary>A pack's texts as a plain map, which many requests may read at once.</summary>
    static Dictionary<string, string> Texts(string pack)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (JsonNode.Parse(pack) is JsonObject o)
            foreach (var (k, v) in o)
                if (v is JsonValue value && value.TryGetValue(out string? text)) texts[k] = text;
        return texts;
    }

    static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

internal static class ScoresFeature
{
    public static IServiceCollection AddScores(this IServiceCollection services) => services.AddSingleton<ScoreFunctions>();
}
