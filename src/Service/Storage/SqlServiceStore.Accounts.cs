/*
 * Builds and runs the SQL for accounts, login sessions, rate-limit events and scores. Methods bind
 * their values as Args and pass them to the shared helpers: ScalarAsync and FirstAsync read,
 * ExecuteAsync writes, and RunTogetherAsync runs several statements as one transaction. Each score
 * is written to score and, if it is the account's best, to score_best; boards reaching back to
 * 1970 read score_best, while shorter periods and single days are worked out from score. Board SQL
 * is assembled once from shared pieces, so lists and ranks follow the same order. Sessions and
 * temporary passwords store times in seconds, limit events and scores in milliseconds.
 */
using System.Data.Common;

namespace Trays.Service.Storage;

/// <summary>Accounts, sessions, the limit counters and scores.</summary>
internal abstract partial class SqlServiceStore
{
    /// <summary>
    /// ReadAccount reads these by position, so a column inserted or moved here must shift its
    /// ordinals too.
    /// </summary>
    const string AccountColumns =
        "id, user_name, password_hash, name, email, phone, address, sex, status, lang, avatar, temp_password_hash, temp_password_expires";

    /// <summary>
    /// Only ordinals 2, 11 and 12 are checked for NULL; the other columns must hold a value.
    /// </summary>
    static Account ReadAccount(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
        r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt32(7),
        r.GetString(8), r.GetString(9), r.GetString(10),
        r.IsDBNull(11) ? null : r.GetString(11),
        r.IsDBNull(12) ? null : DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(12)));

    /// <summary>
    /// The condition is spliced into the SQL text, so it must be fixed text with its values passed
    /// through args. When several accounts match, the lowest id wins; when none does, the result is
    /// null.
    /// </summary>
    Task<Account?> FindAccount(string where, params Arg[] args) =>
        FirstAsync($"SELECT {AccountColumns} FROM account WHERE {where} ORDER BY id LIMIT 1;", ReadAccount, args);

    public Task<Account?> FindAccountByIdAsync(long id) => FindAccount("id = @id", Arg.Of("@id", id));

    public Task<Account?> FindAccountByUserNameAsync(string userName) =>
        FindAccount("user_name_key = @k", Arg.Of("@k", UserNameKey(userName)));

    /// <summary>
    /// The text is tried as user name, email and phone at once. Accounts with no phone store an
    /// empty string, and the phone &lt;&gt; '' test keeps an empty text from matching them.
    /// </summary>
    public Task<Account?> FindAccountForRecoveryAsync(string text) =>
        FindAccount($"user_name_key = @k OR {EmailEquals("@t")} OR (phone <> '' AND phone = @t)",
            Arg.Of("@k", UserNameKey(text)), Arg.Of("@t", text));

    /// <summary>
    /// The form in which user names are compared and kept unique: " Anna " becomes "anna". Inserts
    /// and lookups both go through it, so changing the rule would leave stored keys that no longer
    /// match until they are rebuilt.
    /// </summary>
    static string UserNameKey(string userName) => userName.Trim().ToLowerInvariant();

    /// <summary>
    /// Returns the new id, or null when the user name is taken. The database settles that inside
    /// the insert, so two sign-ups for one name at the same moment cannot both succeed. The name is
    /// stored as typed beside its key.
    /// </summary>
    public Task<long?> CreateAccountAsync(NewAccount account) => WriteAsync(async connection =>
    {
        await using var command = Command(connection, null,
            """
            INSERT INTO account (user_name, user_name_key, password_hash, name, email, phone, address, sex, status, lang, created_at)
            VALUES (@u, @k, @p, @n, @e, @ph, @a, @s, @st, @l, @c)
            ON CONFLICT (user_name_key) DO NOTHING
            RETURNING id;
            """,
            Arg.Of("@u", account.UserName), Arg.Of("@k", UserNameKey(account.UserName)), Arg.Of("@p", account.PasswordHash),
            Arg.Of("@n", account.Name), Arg.Of("@e", account.Email), Arg.Of("@ph", account.Phone), Arg.Of("@a", account.Address),
            Arg.Of("@s", account.Sex), Arg.Of("@st", account.Status), Arg.Of("@l", account.Lang), CreatedAt(DateTimeOffset.UtcNow) with { Name = "@c" });
        // On a conflict RETURNING yields no row, so the scalar is null and fails the long pattern.
        return await command.ExecuteScalarAsync() is long id ? id : (long?)null;
    });

    /// <summary>
    /// A null field keeps the stored value through COALESCE, while an empty string overwrites it;
    /// clearing a field therefore takes an empty string, not null.
    /// </summary>
    public Task UpdateProfileAsync(long id, ProfileChange change) =>
        ExecuteAsync("""
            UPDATE account SET
                name = COALESCE(@n, name), email = COALESCE(@e, email), phone = COALESCE(@ph, phone),
                address = COALESCE(@a, address), sex = COALESCE(@s, sex), status = COALESCE(@st, status),
                lang = COALESCE(@l, lang), avatar = COALESCE(@av, avatar)
            WHERE id = @id;
            """,
            Arg.Of("@n", change.Name), Arg.Of("@e", change.Email), Arg.Of("@ph", change.Phone), Arg.Of("@a", change.Address),
            Arg.Of("@s", change.Sex), Arg.Of("@st", change.Status), Arg.Of("@l", change.Lang), Arg.Of("@av", change.Avatar),
            Arg.Of("@id", id));

    /// <summary>
    /// Drops any temporary password in the same statement, so none outlives the change.
    /// </summary>
    public Task SetPasswordAsync(long id, string passwordHash) =>
        ExecuteAsync("UPDATE account SET password_hash = @p, temp_password_hash = NULL, temp_password_expires = NULL WHERE id = @id;",
            Arg.Of("@p", passwordHash), Arg.Of("@id", id));

    /// <summary>
    /// Leaves password_hash untouched, so the account holds both until SetPasswordAsync clears this
    /// one. A second call replaces the first.
    /// </summary>
    public Task SetTemporaryPasswordAsync(long id, string passwordHash, DateTimeOffset expires) =>
        ExecuteAsync("UPDATE account SET temp_password_hash = @p, temp_password_expires = @x WHERE id = @id;",
            Arg.Of("@p", passwordHash), Arg.Of("@x", expires.ToUnixTimeSeconds()), Arg.Of("@id", id));

    /// <summary>
    /// The order matters: expired sessions of all accounts go first, then the new one is added,
    /// then this account is cut to its newest maxPerAccount. With a limit of 3 and 3 live sessions,
    /// the insert makes 4 and the oldest is removed. The new session has the highest SessionOrder,
    /// so it survives any limit of 1 or more.
    /// </summary>
    public Task CreateSessionAsync(string tokenHash, long accountId, DateTimeOffset now, DateTimeOffset expires, int maxPerAccount) =>
        RunTogetherAsync([
            new("DELETE FROM session WHERE expires_at <= @now;", Arg.Of("@now", now.ToUnixTimeSeconds())),
            new("INSERT INTO session (token_hash, account_id, expires_at) VALUES (@t, @a, @x);",
                Arg.Of("@t", tokenHash), Arg.Of("@a", accountId), Arg.Of("@x", expires.ToUnixTimeSeconds())),
            new($"""
                DELETE FROM session WHERE account_id = @a AND {SessionOrder} NOT IN
                    (SELECT {SessionOrder} FROM session WHERE account_id = @a ORDER BY {SessionOrder} DESC LIMIT @n);
                """, Arg.Of("@a", accountId), Arg.Of("@n", maxPerAccount)),
        ]);

    /// <summary>
    /// An expired row may linger until the next CreateSessionAsync, so expiry is tested here as
    /// well. A session expiring exactly at now counts as expired, in line with that method's
    /// delete.
    /// </summary>
    public async Task<long?> FindSessionAsync(string tokenHash, DateTimeOffset now) =>
        await ScalarAsync("SELECT account_id FROM session WHERE token_hash = @t AND expires_at > @now;",
            Arg.Of("@t", tokenHash), Arg.Of("@now", now.ToUnixTimeSeconds())) as long?;

    /// <summary>
    /// True only when a row was removed; repeating the call gives false.
    /// </summary>
    public async Task<bool> DeleteSessionAsync(string tokenHash) =>
        await ExecuteAsync("DELETE FROM session WHERE token_hash = @t;", Arg.Of("@t", tokenHash)) > 0;

    /// <summary>
    /// Leaves out expired rows that have not been deleted yet.
    /// </summary>
    public async Task<long> CountSessionsAsync(DateTimeOffset now) =>
        Convert.ToInt64(await ScalarAsync("SELECT COUNT(*) FROM session WHERE expires_at > @now;", Arg.Of("@now", now.ToUnixTimeSeconds())),
            System.Globalization.CultureInfo.InvariantCulture);

    public Task DeleteSessionsAsync(long accountId) =>
        ExecuteAsync("DELETE FROM session WHERE account_id = @a;", Arg.Of("@a", accountId));

    /// <summary>
    /// Records an event only while fewer than max lie after since, and says whether it did. With
    /// max 5, four earlier events let a fifth in and return true; the next call inserts nothing and
    /// returns false. A refused attempt is not recorded, so it does not prolong the wait.
    /// </summary>
    public async Task<bool> TryAddLimitEventAsync(string kind, string key, int max, DateTimeOffset at, DateTimeOffset since)
    {
        // The count and the insert are one statement, so they cannot interleave with another request's.
        var counts = await RunTogetherAsync([
            .. LimitLock(kind, key),
            new("""
                INSERT INTO limit_event (kind, key, at)
                SELECT @k, @key, @at
                WHERE (SELECT COUNT(*) FROM limit_event WHERE kind = @k AND key = @key AND at > @since) < @max;
                """,
                Arg.Of("@k", kind), Arg.Of("@key", key), Arg.Of("@at", at.ToUnixTimeMilliseconds()),
                Arg.Of("@since", since.ToUnixTimeMilliseconds()), Arg.Of("@max", max)),
        ]);
        // LimitLock may put any number of statements in front, so the insert's row count is the
        // last: 1 when added, 0 when the limit was reached.
        return counts[^1] == 1;
    }

    /// <summary>
    /// Adds without testing a limit, but the event counts towards TryAddLimitEventAsync for the
    /// same kind and key.
    /// </summary>
    public Task AddLimitEventAsync(string kind, string key, DateTimeOffset at) =>
        ExecuteAsync("INSERT INTO limit_event (kind, key, at) VALUES (@k, @key, @at);",
            Arg.Of("@k", kind), Arg.Of("@key", key), Arg.Of("@at", at.ToUnixTimeMilliseconds()));

    /// <summary>
    /// Uses the same window as TryAddLimitEventAsync: an event exactly at since is already outside
    /// it.
    /// </summary>
    public async Task<int> CountLimitEventsAsync(string kind, string key, DateTimeOffset since) =>
        Convert.ToInt32(await ScalarAsync("SELECT COUNT(*) FROM limit_event WHERE kind = @k AND key = @key AND at > @since;",
            Arg.Of("@k", kind), Arg.Of("@key", key), Arg.Of("@since", since.ToUnixTimeMilliseconds())), System.Globalization.CultureInfo.InvariantCulture);

    public Task ClearLimitEventsAsync(string kind, string key) =>
        ExecuteAsync("DELETE FROM limit_event WHERE kind = @k AND key = @key;", Arg.Of("@k", kind), Arg.Of("@key", key));

    /// <summary>
    /// Covers every kind and key, so before must not be later than the start of the longest window
    /// still counted.
    /// </summary>
    public Task PruneLimitEventsAsync(DateTimeOffset before) =>
        ExecuteAsync("DELETE FROM limit_event WHERE at <= @before;", Arg.Of("@before", before.ToUnixTimeMilliseconds()));

    // Each account's best in the period, with the first time it reached it; the order is the board's.
    static readonly string BestPerAccount = BestOf("at >= @since");
    /// <summary>
    /// Matches the day number stored with the score; it is not derived from the time in at.
    /// </summary>
    static readonly string BestOfDay = BestOf("day = @d");

    /// <summary>
    /// The condition is used twice, once bare and once prefixed with "s.", so it must be a single
    /// comparison that starts with a column of score. For scores 50 at time 10, 80 at 20 and 80 at
    /// 30, best gives 80 and placed gives 80 at 20. The text ends after placed and needs a SELECT
    /// appended.
    /// </summary>
    static string BestOf(string rows) =>
        $"""
        WITH best AS (
            SELECT account_id, MAX(score) AS score FROM score WHERE mode = @m AND {rows} GROUP BY account_id),
        placed AS (
            SELECT b.account_id, b.score, MIN(s.at) AS at FROM best b
            JOIN score s ON s.account_id = b.account_id AND s.mode = @m AND s.score = b.score AND s.{rows}
            GROUP BY b.account_id, b.score)
        """;

    // The top of BESTS (each account's best, one row each) with names, and whether the row's game
    // can be watched: a row of that score at that moment keeps its record. The top is cut before
    // names and records are looked up, so only its rows are (PostgreSQL would otherwise check the
    // records of every row of the mode at once).
    static string TopOf(string bests) =>
        $"""
        SELECT p.account_id, a.name, p.score, p.at,
            CASE WHEN EXISTS (SELECT 1 FROM score w WHERE w.account_id = p.account_id AND w.mode = @m AND w.at = p.at
                AND w.score = p.score AND w.record IS NOT NULL) THEN 1 ELSE 0 END
        FROM (SELECT account_id, score, at FROM {bests} ORDER BY score DESC, at, account_id LIMIT @n) p
        JOIN account a ON a.id = p.account_id
        ORDER BY p.score DESC, p.at, p.account_id;
        """;

    /// <summary>
    /// Reads placed, so it works only after a BestOf prefix. Static fields initialise in textual
    /// order: this and the BestOf strings must stay above the fields that join them, or those would
    /// silently join a null as empty text.
    /// </summary>
    static readonly string TopOfBoard = TopOf("placed");

    /// <summary>
    /// Ordinals follow TopOf's select list; the last is its 1 or 0 for a kept record.
    /// </summary>
    static BoardEntry ReadBoardEntry(System.Data.Common.DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetInt32(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)), r.GetInt32(4) == 1);

    /// <summary>
    /// The moment must equal the stored milliseconds, as the At of a BoardEntry does. If two
    /// recorded games share it, the higher score is taken; without a record the result is null.
    /// </summary>
    public Task<WatchedGame?> FindWatchedGameAsync(long accountId, int mode, DateTimeOffset at) =>
        FirstAsync("""
            SELECT s.account_id, a.name, s.mode, s.score, s.record FROM score s JOIN account a ON a.id = s.account_id
            WHERE s.account_id = @a AND s.mode = @m AND s.at = @at AND s.record IS NOT NULL
            ORDER BY s.score DESC LIMIT 1;
            """,
            r => new WatchedGame(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), (byte[])r.GetValue(4)),
            Arg.Of("@a", accountId), Arg.Of("@m", mode), Arg.Of("@at", at.ToUnixTimeMilliseconds()));

    /// <summary>
    /// Rank is one plus the accounts ahead, by TopOf's order: higher score, then earlier time, then
    /// lower id. With 90, 80 at time 10 and 80 at time 20, the last gets 1 + 2 = 3. The cast is
    /// there because ReadBoardPlace reads a 32-bit value and a count may be wider.
    /// </summary>
    const string PlaceOnBoard =
        """
        SELECT me.score, CAST(1 + (SELECT COUNT(*) FROM placed o WHERE o.score > me.score
            OR (o.score = me.score AND (o.at < me.at OR (o.at = me.at AND o.account_id < me.account_id)))) AS INTEGER)
        FROM placed me WHERE me.account_id = @a;
        """;

    // Of all time, each account's best comes from score_best, kept beside every insert: reading
    // the rows themselves would read every game of the mode on every call.
    internal static readonly string ListAllTimeSql = TopOf("score_best WHERE mode = @m");

    // Two counts, each a range of the board's index: an OR across the three keys would walk all of it.
    internal const string AllTimePlaceSql =
        """
        SELECT me.score, CAST(1
            + (SELECT COUNT(*) FROM score_best o WHERE o.mode = @m AND o.score > me.score)
            + (SELECT COUNT(*) FROM score_best o WHERE o.mode = @m AND o.score = me.score AND o.at <= me.at
                AND (o.at < me.at OR o.account_id < me.account_id)) AS INTEGER)
        FROM score_best me WHERE me.mode = @m AND me.account_id = @a;
        """;

    /// <summary>
    /// Fills score_best from the rows already kept, in one sorted pass whatever indexes there are
    /// (a join back to the rows can be planned as a walk of the mode per account). Run by a
    /// shipped migration of each store: never edit it; a change is a new step.
    /// </summary>
    internal const string KeepBestsSql =
        """
        INSERT INTO score_best (mode, account_id, score, at)
        SELECT mode, account_id, score, at FROM (
            SELECT mode, account_id, score, at,
                ROW_NUMBER() OVER (PARTITION BY mode, account_id ORDER BY score DESC, at) AS n
            FROM score) ranked
        WHERE n = 1;
        """;

    // A later game only replaces the kept best when it beats it, or ties it earlier (a clock set back).
    internal const string KeepBestSql =
        """
        INSERT INTO score_best (mode, account_id, score, at) VALUES (@m, @a, @s, @at)
        ON CONFLICT (mode, account_id) DO UPDATE SET score = excluded.score, at = excluded.at
        WHERE excluded.score > score_best.score OR (excluded.score = score_best.score AND excluded.at < score_best.at);
        """;

    // Internal so the board benchmark runs the very statements the store runs.
    internal static readonly string ListBoardSql = BestPerAccount + TopOfBoard;
    /// <summary>
    /// Shares its prefix with ListBoardSql, so the rank is judged on the same rows as the list.
    /// </summary>
    internal static readonly string BoardPlaceSql = BestPerAccount + PlaceOnBoard;
    internal static readonly string ListDayBoardSql = BestOfDay + TopOfBoard;
    internal static readonly string DayBoardPlaceSql = BestOfDay + PlaceOnBoard;
    internal const string AddScoreSql = "INSERT INTO score (account_id, mode, score, at, record) VALUES (@a, @m, @s, @at, @r);";
    internal const string AddDailyScoreSql = "INSERT INTO score (account_id, mode, score, at, day, record) VALUES (@a, @m, @s, @at, @d, @r);";

    /// <summary>Since 1970 or before, the board is of all time.</summary>
    static bool AllTime(DateTimeOffset since) => since <= DateTimeOffset.UnixEpoch;

    /// <summary>
    /// A daily game also counts towards the all-time board, because AddAsync updates the kept best
    /// too.
    /// </summary>
    public Task AddDailyScoreAsync(long accountId, int mode, int score, DateTimeOffset at, int day, byte[]? record = null) =>
        AddAsync(AddDailyScoreSql, accountId, mode, score, at, Arg.Of("@r", record), Arg.Of("@d", day));

    // The row and the kept best in one transaction: a board never sees one without the other.
    Task<int[]> AddAsync(string insert, long accountId, int mode, int score, DateTimeOffset at, params Arg[] more)
    {
        // These four values serve both statements; the extras, such as the record and day, go to
        // the insert alone.
        Arg[] row = [Arg.Of("@a", accountId), Arg.Of("@m", mode), Arg.Of("@s", score), Arg.Of("@at", at.ToUnixTimeMilliseconds())];
        // If the kept best is 80, a score of 70 adds a row and leaves the best alone; 90 adds a
        // row and replaces it.
        return RunTogetherAsync([new(insert, [.. row, .. more]), new(KeepBestSql, row)]);
    }

    public Task<IReadOnlyList<BoardEntry>> ListDayBoardAsync(int mode, int day, int count) =>
        ListAsync(ListDayBoardSql,
            ReadBoardEntry,
            Arg.Of("@m", mode), Arg.Of("@d", day), Arg.Of("@n", count));

    /// <summary>
    /// Ranks among all accounts with a score that day, however many the list shows; null when the
    /// account has none.
    /// </summary>
    public Task<BoardPlace?> FindDayBoardPlaceAsync(long accountId, int mode, int day) =>
        FirstAsync(DayBoardPlaceSql, ReadBoardPlace,
            Arg.Of("@m", mode), Arg.Of("@d", day), Arg.Of("@a", accountId));

    public Task AddScoreAsync(long accountId, int mode, int score, DateTimeOffset at, byte[]? record = null) =>
        AddAsync(AddScoreSql, accountId, mode, score, at, Arg.Of("@r", record));

    /// <summary>
    /// Picks the highest score and, on a tie, the earliest, which is the game the board shows. It
    /// reads score even for all time, because score_best keeps no record.
    /// </summary>
    public Task<ScoreGame?> FindBoardGameAsync(long accountId, int mode, DateTimeOffset since) =>
        FirstAsync("""
            SELECT score, at, record FROM score WHERE account_id = @a AND mode = @m AND at >= @since
            ORDER BY score DESC, at LIMIT 1;
            """,
            r => new ScoreGame(r.GetInt32(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.IsDBNull(2) ? null : (byte[])r.GetValue(2)),
            Arg.Of("@a", accountId), Arg.Of("@m", mode), Arg.Of("@since", since.ToUnixTimeMilliseconds()));

    public Task<IReadOnlyList<BoardEntry>> ListBoardAsync(int mode, DateTimeOffset since, int count) => AllTime(since)
        ? ListAsync(ListAllTimeSql, ReadBoardEntry, Arg.Of("@m", mode), Arg.Of("@n", count))
        : ListAsync(ListBoardSql, ReadBoardEntry, Arg.Of("@m", mode), Arg.Of("@since", since.ToUnixTimeMilliseconds()), Arg.Of("@n", count));

    /// <summary>
    /// Splits on the same test as ListBoardAsync, so list and rank come from the same table for a
    /// given since. Null when the account has no score in the period.
    /// </summary>
    public Task<BoardPlace?> FindBoardPlaceAsync(long accountId, int mode, DateTimeOffset since) => AllTime(since)
        ? FirstAsync(AllTimePlaceSql, ReadBoardPlace, Arg.Of("@m", mode), Arg.Of("@a", accountId))
        : FirstAsync(BoardPlaceSql, ReadBoardPlace, Arg.Of("@m", mode), Arg.Of("@since", since.ToUnixTimeMilliseconds()), Arg.Of("@a", accountId));

    /// <summary>
    /// Serves both PlaceOnBoard and AllTimePlaceSql, so each must select the score first and the
    /// rank second.
    /// </summary>
    static BoardPlace ReadBoardPlace(DbDataReader r) => new(r.GetInt32(0), r.GetInt32(1));
}
