namespace Trays.Service.Storage;

/// <summary>Scores and boards on the shared database, in the same order as the single-instance store.</summary>
internal sealed partial class PostgresServiceStore
{
    // Each account's best in the period, with the first time it reached it; the order is the board's.
    const string BestPerAccount =
        """
        WITH best AS (
            SELECT account_id, MAX(score) AS score FROM score WHERE mode = @m AND at >= @since GROUP BY account_id),
        placed AS (
            SELECT b.account_id, b.score, MIN(s.at) AS at FROM best b
            JOIN score s ON s.account_id = b.account_id AND s.mode = @m AND s.score = b.score AND s.at >= @since
            GROUP BY b.account_id, b.score)
        """;

    public Task AddScoreAsync(long accountId, int mode, int score, DateTimeOffset at) =>
        Execute("INSERT INTO score (account_id, mode, score, at) VALUES (@a, @m, @s, @at);",
            ("@a", accountId), ("@m", mode), ("@s", score), ("@at", at.ToUnixTimeMilliseconds()));

    /// <summary>
    /// The account id settles what score and time leave equal, so the order is the same on every
    /// call.
    /// </summary>
    public Task<IReadOnlyList<BoardEntry>> ListBoardAsync(int mode, DateTimeOffset since, int count) =>
        List(BestPerAccount + """
            SELECT p.account_id, a.name, p.score, p.at FROM placed p JOIN account a ON a.id = p.account_id
            ORDER BY p.score DESC, p.at, p.account_id LIMIT @n;
            """,
            r => new BoardEntry(r.GetInt64(0), r.GetString(1), r.GetInt32(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))),
            ("@m", mode), ("@since", since.ToUnixTimeMilliseconds()), ("@n", count));

    /// <summary>
    /// The rank is one plus the accounts ahead, and this condition must mirror the board's ORDER
    /// BY. With scores 90, 80 and 80, the later 80 has two ahead and ranks third. The cast is
    /// needed because COUNT gives a bigint and GetInt32 reads the column.
    /// </summary>
    public async Task<BoardPlace?> FindBoardPlaceAsync(long accountId, int mode, DateTimeOffset since) =>
        (await List(BestPerAccount + """
            SELECT me.score, (1 + (SELECT COUNT(*) FROM placed o WHERE o.score > me.score
                OR (o.score = me.score AND (o.at < me.at OR (o.at = me.at AND o.account_id < me.account_id)))))::INTEGER
            FROM placed me WHERE me.account_id = @a;
            """,
            r => new BoardPlace(r.GetInt32(0), r.GetInt32(1)),
            ("@m", mode), ("@since", since.ToUnixTimeMilliseconds()), ("@a", accountId))) is [var place, ..] ? place : null;
}
