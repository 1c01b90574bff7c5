/*
 * Keeps accounts, sessions, limit events, scores and seeded content in one SQLite database file.
 * InitializeAsync has to run before the other operations, because it creates the tables they use
 * and fills the content. Each operation gets a connection from Open and its statement from
 * Command; reads run straight away, while later changes go through Write, which runs them one
 * after another. Times are integers whose unit depends on the table: seconds for sessions and
 * temporary passwords, milliseconds for limit events, scores and mail.
 */
using Microsoft.Data.Sqlite;

namespace Trays.Service.Storage;

/// <summary>The single-instance store: one SQLite file in WAL mode. Every statement is parameterised.</summary>
internal sealed partial class SqliteServiceStore : IServiceStore, IDisposable
{
    // Each entry moves the schema one version up; append, never edit a shipped one.
    static readonly string[] Migrations =
    [
        """
        CREATE TABLE account (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_name TEXT NOT NULL,
            user_name_key TEXT NOT NULL UNIQUE,
            password_hash TEXT,
            name TEXT NOT NULL DEFAULT '',
            email TEXT NOT NULL DEFAULT '',
            phone TEXT NOT NULL DEFAULT '',
            address TEXT NOT NULL DEFAULT '',
            sex INTEGER NOT NULL DEFAULT 0,
            status TEXT NOT NULL DEFAULT '',
            lang TEXT NOT NULL DEFAULT 'en',
            avatar TEXT NOT NULL DEFAULT '',
            created_at TEXT NOT NULL);
        CREATE INDEX account_email ON account(email COLLATE NOCASE);
        CREATE INDEX account_phone ON account(phone);
        CREATE TABLE session (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL);
        CREATE INDEX session_account ON session(account_id);
        CREATE TABLE language (
            key TEXT PRIMARY KEY, name TEXT NOT NULL, icon TEXT NOT NULL,
            lang_framework TEXT NOT NULL, lang_app TEXT NOT NULL, sort INTEGER NOT NULL);
        CREATE TABLE share_service (id INTEGER PRIMARY KEY, name TEXT NOT NULL, url TEXT NOT NULL, icon TEXT NOT NULL);
        CREATE TABLE studio_app (id INTEGER PRIMARY KEY, name TEXT NOT NULL, url TEXT NOT NULL, icon TEXT NOT NULL, link_tavrin_app TEXT NOT NULL);
        CREATE TABLE promotion (id INTEGER PRIMARY KEY, name TEXT NOT NULL, tip TEXT NOT NULL, url TEXT NOT NULL, icon TEXT NOT NULL);
        CREATE TABLE music_track (id TEXT PRIMARY KEY, name TEXT NOT NULL, file TEXT NOT NULL, sort INTEGER NOT NULL);
        """,
        // Recovery sets a second, expiring password so a stranger's request cannot lock the owner out.
        """
        ALTER TABLE account ADD COLUMN temp_password_hash TEXT;
        ALTER TABLE account ADD COLUMN temp_password_expires INTEGER;
        """,
        // Counters live here rather than in one process, so instances sharing the store share them.
        """
        CREATE TABLE limit_event (kind TEXT NOT NULL, key TEXT NOT NULL, at INTEGER NOT NULL);
        CREATE INDEX limit_event_key ON limit_event(kind, key, at);
        CREATE INDEX limit_event_at ON limit_event(at);
        """,
        // Avatars and queued mail in the database, so no instance keeps state of its own.
        """
        CREATE TABLE avatar (name TEXT PRIMARY KEY, account_id INTEGER NOT NULL, png BLOB NOT NULL);
        CREATE TABLE mail_outbox (
            id INTEGER PRIMARY KEY AUTOINCREMENT, to_address TEXT NOT NULL, subject TEXT NOT NULL, body TEXT NOT NULL,
            queued_at INTEGER NOT NULL, claimed_until INTEGER NOT NULL DEFAULT 0, attempts INTEGER NOT NULL DEFAULT 0);
        """,
        """
        CREATE TABLE score (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            mode INTEGER NOT NULL,
            score INTEGER NOT NULL,
            at INTEGER NOT NULL);
        CREATE INDEX score_board ON score(mode, at);
        CREATE INDEX score_account ON score(account_id, mode, score);
        """,
        // Which seed the content tables hold, so a newer release can bring its own.
        "CREATE TABLE content_version (version TEXT NOT NULL);",
    ];

    readonly string _connectionString;

    /// <summary>
    /// Only builds the connection string; the file is created by the first Open if it is missing,
    /// but its folder has to exist by then. Pooling is what makes a connection per operation cheap.
    /// </summary>
    public SqliteServiceStore(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Default,
            Pooling = true,
        }.ToString();
    }

    /// <summary>
    /// Equals the user_version that InitializeAsync leaves in the file, since each migration counts
    /// as one version.
    /// </summary>
    public static int SchemaVersion => Migrations.Length;

    // SQLite takes one writer at a time. Writers queue here without holding a thread, instead of
    // in SQLite's busy wait, which blocks one per writer: a flood of writes would starve every call.
    readonly SemaphoreSlim _writer = new(1, 1);

    /// <summary>
    /// Runs the delegate synchronously on a fresh connection once the semaphore is free. The
    /// connection is closed before the semaphore is released, so a result must be fully read by
    /// then and must not hold on to a reader. The semaphore is not reentrant: a delegate that
    /// blocks on another Write waits for ever. An exception in the delegate still releases the
    /// semaphore and reaches the caller through the task.
    /// </summary>
    async Task<T> Write<T>(Func<SqliteConnection, T> write)
    {
        await _writer.WaitAsync();
        try
        {
            using var connection = Open();
            return write(connection);
        }
        finally { _writer.Release(); }
    }

    /// <summary>
    /// Lets a delegate without a result share the queue above; the true is only a filler to give T
    /// a type. The inner lambda returns a value, so it binds to the generic overload and does not
    /// call itself.
    /// </summary>
    Task<bool> Write(Action<SqliteConnection> write) => Write(connection => { write(connection); return true; });

    public void Dispose() => _writer.Dispose();

    /// <summary>
    /// The caller owns the connection and disposes it. SQLite keeps foreign_keys per connection, so
    /// it is set on each Open; without it, deleting an account would leave its sessions and scores
    /// behind despite ON DELETE CASCADE. The busy timeout of 5,000 ms covers locks the semaphore
    /// knows nothing of, such as one held by another process.
    /// </summary>
    SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// The provider refuses a parameter whose value is null, so null is turned into DBNull and
    /// arrives as SQL NULL, which UpdateProfileAsync relies on. The SQL text is used as given, so
    /// values belong in the parameters. The caller disposes the command.
    /// </summary>
    static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Migrations, the version number and the content share one transaction, so a failure part way
    /// leaves the file at its old version and the call can be repeated. The seed function is called
    /// only when the stored content version differs. The result is true when the content was
    /// replaced.
    /// </summary>
    public Task<bool> InitializeAsync(string version, Func<SeedContent> seed)
    {
        using var connection = Open();
        // SQLite cannot switch to WAL inside a transaction, so this comes before BeginTransaction.
        // WAL lets readers carry on while a writer is at work.
        using (var wal = Command(connection, "PRAGMA journal_mode = WAL;")) wal.ExecuteNonQuery();

        // The provider's default transaction takes the write lock at once, before the version is
        // read, so two processes starting together cannot both apply the same migration.
        using var tx = connection.BeginTransaction();
        long schema;
        // A new file reports 0.
        using (var get = Command(connection, "PRAGMA user_version;")) { get.Transaction = tx; schema = (long)get.ExecuteScalar()!; }
        // The stored version is also the index of the next migration to run. With six entries, a
        // file at version 4 runs indexes 4 and 5 and is then marked 6; a new file runs all six.
        for (var v = (int)schema; v < Migrations.Length; v++)
        {
            using var migrate = Command(connection, Migrations[v]);
            migrate.Transaction = tx;
            migrate.ExecuteNonQuery();
        }
        // PRAGMA takes no parameters; the value is our own constant.
        using (var set = Command(connection, $"PRAGMA user_version = {Migrations.Length};")) { set.Transaction = tx; set.ExecuteNonQuery(); }

        // Null on a newly created database, where the table exists but is empty, so the first
        // start seeds it.
        string? stored;
        using (var get = Command(connection, "SELECT version FROM content_version LIMIT 1;")) { get.Transaction = tx; stored = get.ExecuteScalar() as string; }
        // Versions are compared for equality, not order, so going back to an earlier release
        // brings that release's content back too.
        var refresh = stored != version;
        if (refresh) ReplaceContent(connection, tx, seed(), version);
        tx.Commit();
        return Task.FromResult(refresh);
    }

    /// <summary>
    /// Reads what the file holds now, which may have been written by another process since this one
    /// started. Null means no content has been seeded.
    /// </summary>
    public Task<string?> FindContentVersionAsync()
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT version FROM content_version LIMIT 1;");
        return Task.FromResult(command.ExecuteScalar() as string);
    }

    /// <summary>
    /// The seeded tables belong to the seed: no request writes them, so they are emptied and filled
    /// again whole. Accounts, sessions, counters, avatars, mail and scores stay as they are.
    /// </summary>
    static void ReplaceContent(SqliteConnection connection, SqliteTransaction tx, SeedContent seed, string version)
    {
        // Ties each statement to the caller's transaction, so other connections see either the old
        // content or the new, and never the emptied tables.
        void Run(string sql, params (string, object?)[] p)
        {
            using var command = Command(connection, sql, p);
            command.Transaction = tx;
            command.ExecuteNonQuery();
        }
        // content_version is emptied as well, which keeps it at a single row; the LIMIT 1 reads
        // elsewhere depend on that.
        Run("DELETE FROM language; DELETE FROM share_service; DELETE FROM studio_app; DELETE FROM promotion; DELETE FROM music_track; DELETE FROM content_version;");
        Run("INSERT INTO content_version (version) VALUES ($v);", ("$v", version));
        // Stores the position in the seed, because the text key says nothing about the order to
        // list languages in. Shares and apps need no such column: their tables were just emptied,
        // so the ids SQLite assigns grow in seed order.
        var sort = 0;
        foreach (var l in seed.Languages)
            Run("INSERT INTO language (key, name, icon, lang_framework, lang_app, sort) VALUES ($k, $n, $i, $f, $a, $s);",
                ("$k", l.Key), ("$n", l.Name), ("$i", l.Icon), ("$f", l.LangFramework), ("$a", l.LangApp), ("$s", sort++));
        foreach (var s in seed.Shares)
            Run("INSERT INTO share_service (name, url, icon) VALUES ($n, $u, $i);", ("$n", s.Name), ("$u", s.Url), ("$i", s.Icon));
        foreach (var a in seed.Apps)
            Run("INSERT INTO studio_app (name, url, icon, link_tavrin_app) VALUES ($n, $u, $i, $l);",
                ("$n", a.Name), ("$u", a.Url), ("$i", a.Icon), ("$l", a.LinkTavrinApp));
        Run("INSERT INTO promotion (name, tip, url, icon) VALUES ($n, $t, $u, $i);",
            ("$n", seed.Promotion.Name), ("$t", seed.Promotion.Tip), ("$u", seed.Promotion.Url), ("$i", seed.Promotion.Icon));
        // Music is ordered separately from languages, so its numbering starts again at 0.
        sort = 0;
        foreach (var m in seed.Music)
            Run("INSERT INTO music_track (id, name, file, sort) VALUES ($id, $n, $f, $s);",
                ("$id", m.Id), ("$n", m.Name), ("$f", m.File), ("$s", sort++));
    }

    /// <summary>
    /// ReadAccount reads these by position, so a column added, removed or moved here has to be
    /// matched there.
    /// </summary>
    const string AccountColumns =
        "id, user_name, password_hash, name, email, phone, address, sex, status, lang, avatar, temp_password_hash, temp_password_expires";

    /// <summary>
    /// The two password hashes and the expiry may be NULL, and calling GetString or GetInt64 on a
    /// NULL would throw, hence the checks. The expiry is in seconds, the unit
    /// SetTemporaryPasswordAsync writes.
    /// </summary>
    static Account ReadAccount(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
        r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt32(7),
        r.GetString(8), r.GetString(9), r.GetString(10),
        r.IsDBNull(11) ? null : r.GetString(11),
        r.IsDBNull(12) ? null : DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(12)));

    /// <summary>
    /// The where text becomes part of the SQL, so it has to be fixed text with its values passed in
    /// p. If several accounts match, the one with the lowest id is returned; if none does, null.
    /// </summary>
    Task<Account?> FindAccount(string where, params (string, object?)[] p)
    {
        using var connection = Open();
        using var command = Command(connection, $"SELECT {AccountColumns} FROM account WHERE {where} ORDER BY id LIMIT 1;", p);
        using var reader = command.ExecuteReader();
        return Task.FromResult(reader.Read() ? ReadAccount(reader) : null);
    }

    public Task<Account?> FindAccountByIdAsync(long id) => FindAccount("id = $id", ("$id", id));

    /// <summary>
    /// The name is normalised first, so " Ada_L " finds the account stored as "ada_l".
    /// </summary>
    public Task<Account?> FindAccountByUserNameAsync(string userName) =>
        FindAccount("user_name_key = $k", ("$k", UserNameKey(userName)));

    /// <summary>
    /// Accepts a user name, an e-mail address or a phone number in one text. Only the user name is
    /// trimmed and lowercased; the e-mail ignores ASCII case and the phone must match exactly. When
    /// different accounts match in different ways, the lowest id wins, not the user name.
    /// </summary>
    public Task<Account?> FindAccountForRecoveryAsync(string text) =>
        FindAccount("user_name_key = $k OR email = $t COLLATE NOCASE OR (phone <> '' AND phone = $t)",
            ("$k", UserNameKey(text)), ("$t", text));

    /// <summary>
    /// The key is what the UNIQUE column holds, so "Ada_L" and "ada_l " count as the same name.
    /// Changing this rule would leave stored keys that lookups no longer produce, unless a
    /// migration rewrites them.
    /// </summary>
    static string UserNameKey(string userName) => userName.Trim().ToLowerInvariant();

    /// <summary>
    /// Returns the new id, or null when the user name is taken: the conflict clause then inserts
    /// nothing, RETURNING gives no row and ExecuteScalar yields null. The UNIQUE key decides this
    /// within the insert, so no separate check is needed beforehand.
    /// </summary>
    public Task<long?> CreateAccountAsync(NewAccount account) => Write(connection =>
    {
        using var command = Command(connection,
            """
            INSERT INTO account (user_name, user_name_key, password_hash, name, email, phone, address, sex, status, lang, created_at)
            VALUES ($u, $k, $p, $n, $e, $ph, $a, $s, $st, $l, $c)
            ON CONFLICT (user_name_key) DO NOTHING
            RETURNING id;
            """,
            ("$u", account.UserName), ("$k", UserNameKey(account.UserName)), ("$p", account.PasswordHash), ("$n", account.Name),
            ("$e", account.Email), ("$ph", account.Phone), ("$a", account.Address), ("$s", account.Sex), ("$st", account.Status),
            ("$l", account.Lang), ("$c", DateTimeOffset.UtcNow.ToString("O")));
        var id = command.ExecuteScalar();
        return id is long value ? value : (long?)null;
    });

    /// <summary>
    /// A null field keeps the stored value, while an empty string replaces it: a Status of ""
    /// clears the status and null leaves it alone. An unknown id changes nothing and raises no
    /// error.
    /// </summary>
    public Task UpdateProfileAsync(long id, ProfileChange change) => Write(connection =>
    {
        using var command = Command(connection,
            """
            UPDATE account SET
                name = COALESCE($n, name), email = COALESCE($e, email), phone = COALESCE($ph, phone),
                address = COALESCE($a, address), sex = COALESCE($s, sex), status = COALESCE($st, status),
                lang = COALESCE($l, lang), avatar = COALESCE($av, avatar)
            WHERE id = $id;
            """,
            ("$n", change.Name), ("$e", change.Email), ("$ph", change.Phone), ("$a", change.Address), ("$s", change.Sex),
            ("$st", change.Status), ("$l", change.Lang), ("$av", change.Avatar), ("$id", id));
        command.ExecuteNonQuery();
    });

    /// <summary>
    /// Also drops any temporary password, so one sent earlier stops working once a new password is
    /// set. Sessions are not touched; DeleteSessionsAsync ends those.
    /// </summary>
    public Task SetPasswordAsync(long id, string passwordHash) => Write(connection =>
    {
        using var command = Command(connection,
            "UPDATE account SET password_hash = $p, temp_password_hash = NULL, temp_password_expires = NULL WHERE id = $id;",
            ("$p", passwordHash), ("$id", id));
        command.ExecuteNonQuery();
    });

    /// <summary>
    /// Leaves the ordinary password in place and overwrites an earlier temporary one. The expiry is
    /// only stored: account lookups return the hash even after that time, so the reader of the
    /// account has to compare it.
    /// </summary>
    public Task SetTemporaryPasswordAsync(long id, string passwordHash, DateTimeOffset expires) => Write(connection =>
    {
        using var command = Command(connection,
            "UPDATE account SET temp_password_hash = $p, temp_password_expires = $x WHERE id = $id;",
            ("$p", passwordHash), ("$x", expires.ToUnixTimeSeconds()), ("$id", id));
        command.ExecuteNonQuery();
    });

    /// <summary>
    /// Clears expired sessions, adds the new one and trims the account to its newest maxPerAccount,
    /// all in one transaction. With a maximum of 3 and three live sessions, the new one makes four
    /// and the oldest is deleted. The insert comes before the trim so that the new session is
    /// counted. A token hash that already exists throws, and the transaction is rolled back.
    /// </summary>
    public Task CreateSessionAsync(string tokenHash, long accountId, DateTimeOffset now, DateTimeOffset expires, int maxPerAccount) => Write(connection =>
    {
        using var tx = connection.BeginTransaction();
        void Run(string sql, params (string, object?)[] p)
        {
            using var command = Command(connection, sql, p);
            command.Transaction = tx;
            command.ExecuteNonQuery();
        }
        // Covers all accounts, not just this one, and uses the same boundary as FindSessionAsync,
        // so it removes only sessions that lookup would already refuse.
        Run("DELETE FROM session WHERE expires_at <= $now;", ("$now", now.ToUnixTimeSeconds()));
        Run("INSERT INTO session (token_hash, account_id, expires_at) VALUES ($t, $a, $x);",
            ("$t", tokenHash), ("$a", accountId), ("$x", expires.ToUnixTimeSeconds()));
        // Rowids grow with every insert, so the lowest are the oldest sessions.
        Run("""
            DELETE FROM session WHERE account_id = $a AND rowid NOT IN
                (SELECT rowid FROM session WHERE account_id = $a ORDER BY rowid DESC LIMIT $n);
            """, ("$a", accountId), ("$n", maxPerAccount));
        tx.Commit();
    });

    /// <summary>
    /// Times are cut to whole seconds and the expiry second itself is excluded: a session stored
    /// with 100 is found at 99 but not at 100. Null stands for both an unknown and an expired
    /// token.
    /// </summary>
    public Task<long?> FindSessionAsync(string tokenHash, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT account_id FROM session WHERE token_hash = $t AND expires_at > $now;",
            ("$t", tokenHash), ("$now", now.ToUnixTimeSeconds()));
        var id = command.ExecuteScalar();
        return Task.FromResult(id is long value ? value : (long?)null);
    }

    public Task DeleteSessionsAsync(long accountId) => Write(connection =>
    {
        using var command = Command(connection, "DELETE FROM session WHERE account_id = $a;", ("$a", accountId));
        command.ExecuteNonQuery();
    });

    /// <summary>
    /// Records an event only while fewer than max lie after since, and tells whether it did. With
    /// max 3 and two recent events the insert goes ahead and returns true; the next call counts
    /// three, inserts nothing and returns false. A refused attempt leaves no row, so repeated
    /// refusals do not lengthen the wait.
    /// </summary>
    public Task<bool> TryAddLimitEventAsync(string kind, string key, int max, DateTimeOffset at, DateTimeOffset since) => Write(connection =>
    {
        // One statement, so the count and the insert cannot interleave with another request's.
        using var command = Command(connection,
            """
            INSERT INTO limit_event (kind, key, at)
            SELECT $k, $key, $at
            WHERE (SELECT COUNT(*) FROM limit_event WHERE kind = $k AND key = $key AND at > $since) < $max;
            """,
            ("$k", kind), ("$key", key), ("$at", at.ToUnixTimeMilliseconds()), ("$since", since.ToUnixTimeMilliseconds()), ("$max", max));
        // The number of rows inserted is 1 when the WHERE held and 0 when the limit was reached.
        return command.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// Records without looking at any limit. Pairing it with CountLimitEventsAsync takes two steps,
    /// and another request can come between them; TryAddLimitEventAsync does both in one.
    /// </summary>
    public Task AddLimitEventAsync(string kind, string key, DateTimeOffset at) => Write(connection =>
    {
        using var command = Command(connection, "INSERT INTO limit_event (kind, key, at) VALUES ($k, $key, $at);",
            ("$k", kind), ("$key", key), ("$at", at.ToUnixTimeMilliseconds()));
        command.ExecuteNonQuery();
    });

    /// <summary>
    /// Counts the same window as TryAddLimitEventAsync, with an event exactly at since left out.
    /// SQLite returns the count as a long, hence the conversion.
    /// </summary>
    public Task<int> CountLimitEventsAsync(string kind, string key, DateTimeOffset since)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT COUNT(*) FROM limit_event WHERE kind = $k AND key = $key AND at > $since;",
            ("$k", kind), ("$key", key), ("$since", since.ToUnixTimeMilliseconds()));
        return Task.FromResult(Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    public Task ClearLimitEventsAsync(string kind, string key) => Write(connection =>
    {
        using var command = Command(connection, "DELETE FROM limit_event WHERE kind = $k AND key = $key;", ("$k", kind), ("$key", key));
        command.ExecuteNonQuery();
    });

    /// <summary>
    /// The boundary mirrors the "at &gt; $since" of the counts: pruning up to a window's start
    /// removes nothing that window counts, but a later time would make its limit looser.
    /// </summary>
    public Task PruneLimitEventsAsync(DateTimeOffset before) => Write(connection =>
    {
        using var command = Command(connection, "DELETE FROM limit_event WHERE at <= $before;", ("$before", before.ToUnixTimeMilliseconds()));
        command.ExecuteNonQuery();
    });

    // Each account's best in the period, with the first time it reached it; the order is the board's.
    const string BestPerAccount =
        """
        WITH best AS (
            SELECT account_id, MAX(score) AS score FROM score WHERE mode = $m AND at >= $since GROUP BY account_id),
        placed AS (
            SELECT b.account_id, b.score, MIN(s.at) AS at FROM best b
            JOIN score s ON s.account_id = b.account_id AND s.mode = $m AND s.score = b.score AND s.at >= $since
            GROUP BY b.account_id, b.score)
        """;

    /// <summary>
    /// Adds a row for each result and replaces none; the best is worked out when a board is read,
    /// since it depends on the period. An account id that does not exist fails on the foreign key.
    /// </summary>
    public Task AddScoreAsync(long accountId, int mode, int score, DateTimeOffset at) => Write(connection =>
    {
        using var command = Command(connection, "INSERT INTO score (account_id, mode, score, at) VALUES ($a, $m, $s, $at);",
            ("$a", accountId), ("$m", mode), ("$s", score), ("$at", at.ToUnixTimeMilliseconds()));
        command.ExecuteNonQuery();
    });

    /// <summary>
    /// Higher scores come first, then whoever reached the score earlier, then the lower account id,
    /// so the order is never left to chance. If account 7 scored 80 at times 20 and 30 and account
    /// 9 scored 80 at 25, account 7 is ahead with 20. With since at 25 its earlier row drops out,
    /// and account 9 leads.
    /// </summary>
    public Task<IReadOnlyList<BoardEntry>> ListBoardAsync(int mode, DateTimeOffset since, int count) =>
        List(BestPerAccount + """
            SELECT p.account_id, a.name, p.score, p.at FROM placed p JOIN account a ON a.id = p.account_id
            ORDER BY p.score DESC, p.at, p.account_id LIMIT $n;
            """,
            r => new BoardEntry(r.GetInt64(0), r.GetString(1), r.GetInt32(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))),
            ("$m", mode), ("$since", since.ToUnixTimeMilliseconds()), ("$n", count));

    /// <summary>
    /// The rank is one more than the number of accounts ahead. With 90, then 80 at time 20, then 80
    /// at 25, the last has two ahead and is third. The comparison repeats the ORDER BY of
    /// ListBoardAsync and has to change with it, or the rank would disagree with the board. Null
    /// means the account has no score in the period.
    /// </summary>
    public async Task<BoardPlace?> FindBoardPlaceAsync(long accountId, int mode, DateTimeOffset since) =>
        (await List(BestPerAccount + """
            SELECT me.score, 1 + (SELECT COUNT(*) FROM placed o WHERE o.score > me.score
                OR (o.score = me.score AND (o.at < me.at OR (o.at = me.at AND o.account_id < me.account_id))))
            FROM placed me WHERE me.account_id = $a;
            """,
            r => new BoardPlace(r.GetInt32(0), r.GetInt32(1)),
            ("$m", mode), ("$since", since.ToUnixTimeMilliseconds()), ("$a", accountId))) is [var place, ..] ? place : null;

    /// <summary>
    /// Reads every row into memory before returning, because the connection closes on the way out.
    /// No rows gives an empty list, not null. The read function sees one row at a time and must
    /// copy what it needs from it.
    /// </summary>
    Task<IReadOnlyList<T>> List<T>(string sql, Func<SqliteDataReader, T> read, params (string, object?)[] p)
    {
        using var connection = Open();
        using var command = Command(connection, sql, p);
        using var reader = command.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(read(reader));
        return Task.FromResult<IReadOnlyList<T>>(list);
    }

    static Language ReadLanguage(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));

    /// <summary>
    /// The two empty strings stand in for lang_framework and lang_app, keeping the five positions
    /// ReadLanguage expects without loading those texts. FindLanguageAsync returns them for a
    /// single language.
    /// </summary>
    public Task<IReadOnlyList<Language>> ListLanguagesAsync() =>
        List("SELECT key, name, icon, '', '' FROM language ORDER BY sort;", ReadLanguage);

    /// <summary>
    /// The key has to match exactly, including case; null when there is no such language.
    /// </summary>
    public async Task<Language?> FindLanguageAsync(string key) =>
        (await List("SELECT key, name, icon, lang_framework, lang_app FROM language WHERE key = $k;", ReadLanguage, ("$k", key))) is [var first, ..] ? first : null;

    /// <summary>
    /// Ordering by id gives the seed's order, as the rows are inserted in that order.
    /// </summary>
    public Task<IReadOnlyList<ShareService>> ListSharesAsync() =>
        List("SELECT name, url, icon FROM share_service ORDER BY id;", r => new ShareService(r.GetString(0), r.GetString(1), r.GetString(2)));

    public Task<IReadOnlyList<StudioApp>> ListAppsAsync() =>
        List("SELECT name, url, icon, link_tavrin_app FROM studio_app ORDER BY id;",
            r => new StudioApp(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));

    public async Task<Promotion?> FindPromotionAsync() =>
        (await List("SELECT name, tip, url, icon FROM promotion ORDER BY id LIMIT 1;",
            r => new Promotion(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)))) is [var first, ..] ? first : null;

    /// <summary>
    /// The id is the seed's own text, so the order comes from the sort column.
    /// </summary>
    public Task<IReadOnlyList<MusicTrack>> ListMusicAsync() =>
        List("SELECT id, name, file FROM music_track ORDER BY sort;", r => new MusicTrack(r.GetString(0), r.GetString(1), r.GetString(2)));
}
