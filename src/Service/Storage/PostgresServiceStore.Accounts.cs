/*
 * Runs the account, session and limit-counter queries against PostgreSQL. The account lookups
 * share one SELECT and one row reader and differ only in their WHERE clause; single statements go
 * through Execute or Scalar, while typed parameters and batches are built on a connection lent by
 * Use. Times are stored as Unix numbers: whole seconds for session and temporary-password expiry,
 * milliseconds for limit events. Reads and clean-up share one boundary, so a session or event
 * exactly at the cut-off no longer counts and may be deleted.
 */
using Npgsql;

namespace Trays.Service.Storage;

/// <summary>Accounts, sessions and the limit counters.</summary>
internal sealed partial class PostgresServiceStore
{
    const string AccountColumns =
        "id, user_name, password_hash, name, email, phone, address, sex, status, lang, avatar, temp_password_hash, temp_password_expires";

    /// <summary>
    /// Reads by position, so a column added or moved in AccountColumns must change here in the same
    /// way. Only positions 2, 11 and 12 are checked for null; a null in another column would make
    /// its getter throw.
    /// </summary>
    static Account ReadAccount(NpgsqlDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
        r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt32(7),
        r.GetString(8), r.GetString(9), r.GetString(10),
        r.IsDBNull(11) ? null : r.GetString(11),
        r.IsDBNull(12) ? null : DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(12)));

    /// <summary>
    /// The condition is pasted into the SQL text, so it must be constant text like that of the
    /// callers here; outside values belong in the parameters. Zero rows give null, and when several
    /// accounts match, the lowest id wins.
    /// </summary>
    async Task<Account?> FindAccount(string where, params (string, object?)[] p) =>
        (await List($"SELECT {AccountColumns} FROM account WHERE {where} ORDER BY id LIMIT 1;", ReadAccount, p)) is [var first] ? first : null;

    public Task<Account?> FindAccountByIdAsync(long id) => FindAccount("id = @id", ("@id", id));

    public Task<Account?> FindAccountByUserNameAsync(string userName) =>
        FindAccount("user_name_key = @k", ("@k", UserNameKey(userName)));

    /// <summary>
    /// Only the user name comparison trims the text; e-mail and phone are compared with it as
    /// typed, e-mail ignoring case. The check for a non-empty phone keeps accounts without a number
    /// from matching a blank text through that column.
    /// </summary>
    public Task<Account?> FindAccountForRecoveryAsync(string text) =>
        FindAccount("user_name_key = @k OR lower(email) = lower(@t) OR (phone <> '' AND phone = @t)",
            ("@k", UserNameKey(text)), ("@t", text));

    /// <summary>
    /// Writing and looking up must use the same key: " Anna " and "anna" both become "anna", while
    /// the user_name column keeps the spelling given. Changing this rule would strand the keys
    /// already stored.
    /// </summary>
    static string UserNameKey(string userName) => userName.Trim().ToLowerInvariant();

    /// <summary>
    /// Leaves the uniqueness check to the insert itself, so two simultaneous registrations cannot
    /// both pass it. On a taken key DO NOTHING returns no row, Scalar then has no id to give, and
    /// the cast yields null.
    /// </summary>
    public async Task<long?> CreateAccountAsync(NewAccount account) =>
        await Scalar(
            """
            INSERT INTO account (user_name, user_name_key, password_hash, name, email, phone, address, sex, status, lang)
            VALUES (@u, @k, @p, @n, @e, @ph, @a, @s, @st, @l)
            ON CONFLICT (user_name_key) DO NOTHING
            RETURNING id;
            """,
            ("@u", account.UserName), ("@k", UserNameKey(account.UserName)), ("@p", account.PasswordHash), ("@n", account.Name),
            ("@e", account.Email), ("@ph", account.Phone), ("@a", account.Address), ("@s", account.Sex), ("@st", account.Status),
            ("@l", account.Lang)) as long?;

    /// <summary>
    /// COALESCE keeps the stored value wherever the change holds null, so one fixed statement
    /// serves every mix of fields. An empty string is not null and does overwrite. An unknown id
    /// updates no row and raises no error.
    /// </summary>
    public Task UpdateProfileAsync(long id, ProfileChange change) => Use(async connection =>
    {
        await using var command = connection.CreateCommand();
        command.CommandText =
            """
            UPDATE account SET
                name = COALESCE(@n, name), email = COALESCE(@e, email), phone = COALESCE(@ph, phone),
                address = COALESCE(@a, address), sex = COALESCE(@s, sex), status = COALESCE(@st, status),
                lang = COALESCE(@l, lang), avatar = COALESCE(@av, avatar)
            WHERE id = @id;
            """;
        // Typed, so an absent field is a typed null the server needs no guess for.
        command.Parameters.Add(new NpgsqlParameter<string?>("n", change.Name));
        command.Parameters.Add(new NpgsqlParameter<string?>("e", change.Email));
        command.Parameters.Add(new NpgsqlParameter<string?>("ph", change.Phone));
        command.Parameters.Add(new NpgsqlParameter<string?>("a", change.Address));
        command.Parameters.Add(new NpgsqlParameter<int?>("s", change.Sex));
        command.Parameters.Add(new NpgsqlParameter<string?>("st", change.Status));
        command.Parameters.Add(new NpgsqlParameter<string?>("l", change.Lang));
        command.Parameters.Add(new NpgsqlParameter<string?>("av", change.Avatar));
        command.Parameters.Add(new NpgsqlParameter<long>("id", id));
        return await command.ExecuteNonQueryAsync();
    });

    /// <summary>
    /// One statement changes the password and clears the temporary one, so no reader sees the new
    /// password beside a temporary one that still works.
    /// </summary>
    public Task SetPasswordAsync(long id, string passwordHash) =>
        Execute("UPDATE account SET password_hash = @p, temp_password_hash = NULL, temp_password_expires = NULL WHERE id = @id;",
            ("@p", passwordHash), ("@id", id));

    /// <summary>
    /// Leaves password_hash as it is, so the regular password is not replaced; an earlier temporary
    /// one is overwritten.
    /// </summary>
    public Task SetTemporaryPasswordAsync(long id, string passwordHash, DateTimeOffset expires) =>
        Execute("UPDATE account SET temp_password_hash = @p, temp_password_expires = @x WHERE id = @id;",
            ("@p", passwordHash), ("@x", expires.ToUnixTimeSeconds()), ("@id", id));

    /// <summary>
    /// The order matters: expired sessions of all accounts go first, then the new one is added,
    /// then the account is cut to its limit with the new session counted in.
    /// </summary>
    public Task CreateSessionAsync(string tokenHash, long accountId, DateTimeOffset now, DateTimeOffset expires, int maxPerAccount) =>
        Use(async connection =>
        {
            // One batch is one implicit transaction and one round trip.
            await using var batch = new NpgsqlBatch(connection);
            void Add(string sql, params (string Name, object Value)[] p)
            {
                var command = new NpgsqlBatchCommand(sql);
                foreach (var (name, value) in p) command.Parameters.AddWithValue(name, value);
                batch.BatchCommands.Add(command);
            }
            Add("DELETE FROM session WHERE expires_at <= @now;", ("now", now.ToUnixTimeSeconds()));
            Add("INSERT INTO session (token_hash, account_id, expires_at) VALUES (@t, @a, @x);",
                ("t", tokenHash), ("a", accountId), ("x", expires.ToUnixTimeSeconds()));
            // Keeps the rows with the highest seq. With a limit of 10 and 10 live sessions, the
            // insert makes 11 and the lowest seq is deleted; a limit of 0 would delete the new
            // session too.
            Add("""
                DELETE FROM session WHERE account_id = @a AND seq NOT IN
                    (SELECT seq FROM session WHERE account_id = @a ORDER BY seq DESC LIMIT @n);
                """, ("a", accountId), ("n", maxPerAccount));
            return await batch.ExecuteNonQueryAsync();
        });

    public async Task<long?> FindSessionAsync(string tokenHash, DateTimeOffset now) =>
        await Scalar("SELECT account_id FROM session WHERE token_hash = @t AND expires_at > @now;",
            ("@t", tokenHash), ("@now", now.ToUnixTimeSeconds())) as long?;

    public Task DeleteSessionsAsync(long accountId) => Execute("DELETE FROM session WHERE account_id = @a;", ("@a", accountId));

    /// <summary>
    /// Counts and inserts in one step under a lock per kind and key. With a max of 3 and three
    /// events later than since, 3 &lt; 3 is false, so nothing is inserted and the result is false.
    /// </summary>
    public Task<bool> TryAddLimitEventAsync(string kind, string key, int max, DateTimeOffset at, DateTimeOffset since) =>
        Use(async connection =>
        {
            // Instances counting the same key take turns: the lock lasts until the batch's transaction ends,
            // and the insert's count, a statement of its own, sees every event committed before it.
            await using var batch = new NpgsqlBatch(connection);
            // Must stay the first command of the batch, or two callers could both count before
            // either inserts. Two keys that happen to hash alike only wait for each other; their
            // counts stay separate.
            var lockKey = new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock(hashtextextended(@k || '|' || @key, 0));");
            lockKey.Parameters.AddWithValue("k", kind);
            lockKey.Parameters.AddWithValue("key", key);
            var insert = new NpgsqlBatchCommand(
                """
                INSERT INTO limit_event (kind, key, at)
                SELECT @k, @key, @at
                WHERE (SELECT COUNT(*) FROM limit_event WHERE kind = @k AND key = @key AND at > @since) < @max;
                """);
            insert.Parameters.AddWithValue("k", kind);
            insert.Parameters.AddWithValue("key", key);
            insert.Parameters.AddWithValue("at", at.ToUnixTimeMilliseconds());
            insert.Parameters.AddWithValue("since", since.ToUnixTimeMilliseconds());
            insert.Parameters.AddWithValue("max", (long)max);
            batch.BatchCommands.Add(lockKey);
            batch.BatchCommands.Add(insert);
            await batch.ExecuteNonQueryAsync();
            // Asks the insert's own command: one row means the event was added, zero means the
            // limit was already reached.
            return insert.RecordsAffected == 1;
        });

    /// <summary>
    /// Records without a limit or a lock, for events that must count whatever the total.
    /// </summary>
    public Task AddLimitEventAsync(string kind, string key, DateTimeOffset at) =>
        Execute("INSERT INTO limit_event (kind, key, at) VALUES (@k, @key, @at);", ("@k", kind), ("@key", key), ("@at", at.ToUnixTimeMilliseconds()));

    /// <summary>
    /// COUNT(*) arrives as a 64-bit number, hence the conversion, which throws rather than wraps if
    /// it does not fit an int.
    /// </summary>
    public async Task<int> CountLimitEventsAsync(string kind, string key, DateTimeOffset since) =>
        Convert.ToInt32(await Scalar("SELECT COUNT(*) FROM limit_event WHERE kind = @k AND key = @key AND at > @since;",
            ("@k", kind), ("@key", key), ("@since", since.ToUnixTimeMilliseconds())), System.Globalization.CultureInfo.InvariantCulture);

    public Task ClearLimitEventsAsync(string kind, string key) =>
        Execute("DELETE FROM limit_event WHERE kind = @k AND key = @key;", ("@k", kind), ("@key", key));

    public Task PruneLimitEventsAsync(DateTimeOffset before) =>
        Execute("DELETE FROM limit_event WHERE at <= @before;", ("@before", before.ToUnixTimeMilliseconds()));
}
