using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Trays.Service.Storage;

/// <summary>The single-instance store: one SQLite file in WAL mode.</summary>
internal sealed class SqliteServiceStore : SqlServiceStore, IDisposable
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
        // A recovery mail names its account; its password is made as it is sent, never stored.
        "ALTER TABLE mail_outbox ADD COLUMN recovery_account INTEGER;",
        // The day whose puzzle a game was, for the day's board; null for any other game.
        """
        ALTER TABLE score ADD COLUMN day INTEGER;
        CREATE INDEX score_day ON score(mode, day);
        """,
        // The game a score was reached in, as its record's bytes: the board shows only what was replayed.
        "ALTER TABLE score ADD COLUMN record BLOB;",
        // Each account's best of all time kept beside its rows, so that board reads its top and a
        // rank counts bests instead of reading every game of the mode; the periods' indexes carry
        // what their bests are worked out from.
        $"""
        CREATE TABLE score_best (
            mode INTEGER NOT NULL,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            score INTEGER NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (mode, account_id)) WITHOUT ROWID;
        CREATE INDEX score_best_board ON score_best(mode, score DESC, at, account_id);
        {KeepBestsSql}
        CREATE INDEX score_period ON score(mode, at, account_id, score);
        DROP INDEX score_board;
        CREATE INDEX score_of_day ON score(mode, day, account_id, score, at) WHERE day IS NOT NULL;
        DROP INDEX score_day;
        """,
    ];

    string _connectionString = "";

    public SqliteServiceStore(string databasePath) => UseFile(databasePath);

    public string DatabasePath { get; private set; } = "";

    /// <summary>Points the store at another file; only before <see cref="InitializeAsync"/>, while nothing else uses it.</summary>
    public void UseFile(string databasePath)
    {
        if (_connectionString.Length > 0)
        {
            // Pooled connections keep the old file open.
            using var old = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(old);
        }
        DatabasePath = databasePath;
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

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var connection = Open();
        return await work(connection);
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await _writer.WaitAsync();
        try
        {
            await using var connection = Open();
            return await work(connection);
        }
        finally { _writer.Release(); }
    }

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

    // Without ICU both fold ASCII only; the index on email is NOCASE, so this is the form it serves.
    protected override string EmailEquals(string parameter) => $"email = {parameter} COLLATE NOCASE";

    protected override string SessionOrder => "rowid";

    // One writer at a time: the pick and the claim are one step already.
    protected override string ClaimLock => "";

    // The writer queue already keeps every count-and-insert apart.
    protected override IEnumerable<Statement> LimitLock(string kind, string key) => [];

    protected override Arg CreatedAt(DateTimeOffset now) => Arg.Of("", now.ToString("O"));

    const int SQLITE_READONLY = 8, SQLITE_CORRUPT = 11, SQLITE_CANTOPEN = 14, SQLITE_NOTADB = 26;

    public override async Task<bool> InitializeAsync(string version, Func<SeedContent> seed)
    {
        Restrict(DatabasePath);
        if (WriteAheadLog.Damage(DatabasePath + "-wal") is { } damage)
            throw new UnusableStoreException(DatabasePath, StoreProblem.DamagedLog, damage);
        try { return await WriteAsync(connection => MigrateAsync(connection, version, seed)); }
        catch (Exception e) when (e is SqliteException or UnusableStoreException)
        {
            // No pooled connection may keep the file open for whoever deals with it next.
            using (var pooled = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(pooled);
            if (e is SqliteException { SqliteErrorCode: SQLITE_CORRUPT or SQLITE_NOTADB })
                throw new UnusableStoreException(DatabasePath, StoreProblem.Damaged, e.Message, e);
            if (e is SqliteException { SqliteErrorCode: SQLITE_READONLY or SQLITE_CANTOPEN })
                throw new UnusableStoreException(DatabasePath, StoreProblem.ReadOnly, e.Message, e);
            throw;
        }
    }

    /// <summary>
    /// The database and the journal files SQLite makes beside it hold password hashes: readable by
    /// the service's user only. SQLite gives the journal files the database's mode, so the file is
    /// made first, and an older one is tightened.
    /// </summary>
    static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            try { new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = owner }).Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return;
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            // A file we may not change is reported by the open that follows, not here.
            try { if (File.Exists(file) && (File.GetUnixFileMode(file) & ~owner) != 0) File.SetUnixFileMode(file, owner); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    async Task<bool> MigrateAsync(DbConnection connection, string version, Func<SeedContent> seed)
    {
        // A damaged page may sit anywhere in the file: look at every one once, before relying on any.
        await using (var check = Command(connection, null, "PRAGMA quick_check;"))
            if (await check.ExecuteScalarAsync() is not "ok" and var result)
                throw new UnusableStoreException(DatabasePath, StoreProblem.Damaged, $"integrity check: {result}");
        await using (var wal = Command(connection, null, "PRAGMA journal_mode = WAL;")) await wal.ExecuteNonQueryAsync();

        await using var tx = await connection.BeginTransactionAsync();
        long schema;
        await using (var get = Command(connection, tx, "PRAGMA user_version;")) schema = (long)(await get.ExecuteScalarAsync())!;
        if (schema > Migrations.Length)
            throw new UnusableStoreException(DatabasePath, StoreProblem.Newer, $"schema {schema}, this release knows {Migrations.Length}");
        for (var v = (int)schema; v < Migrations.Length; v++)
        {
            await using var migrate = Command(connection, tx, Migrations[v]);
            await migrate.ExecuteNonQueryAsync();
        }
        // Written on every start, also with nothing to migrate: a file that cannot be written shows here.
        // PRAGMA takes no parameters; the value is our own constant.
        await using (var set = Command(connection, tx, $"PRAGMA user_version = {Migrations.Length};")) await set.ExecuteNonQueryAsync();

        string? stored;
        await using (var get = Command(connection, tx, ContentVersionQuery)) stored = await get.ExecuteScalarAsync() as string;
        var refresh = stored != version;
        if (refresh) await ReplaceContentAsync(connection, tx, seed(), version);
        await tx.CommitAsync();
        return refresh;
    }
}
