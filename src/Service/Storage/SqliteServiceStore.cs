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
    ];

    readonly string _connectionString;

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

    public override Task<bool> InitializeAsync(string version, Func<SeedContent> seed) => WriteAsync(async connection =>
    {
        await using (var wal = Command(connection, null, "PRAGMA journal_mode = WAL;")) await wal.ExecuteNonQueryAsync();

        await using var tx = await connection.BeginTransactionAsync();
        long schema;
        await using (var get = Command(connection, tx, "PRAGMA user_version;")) schema = (long)(await get.ExecuteScalarAsync())!;
        for (var v = (int)schema; v < Migrations.Length; v++)
        {
            await using var migrate = Command(connection, tx, Migrations[v]);
            await migrate.ExecuteNonQueryAsync();
        }
        // PRAGMA takes no parameters; the value is our own constant.
        await using (var set = Command(connection, tx, $"PRAGMA user_version = {Migrations.Length};")) await set.ExecuteNonQueryAsync();

        string? stored;
        await using (var get = Command(connection, tx, ContentVersionQuery)) stored = await get.ExecuteScalarAsync() as string;
        var refresh = stored != version;
        if (refresh) await ReplaceContentAsync(connection, tx, seed(), version);
        await tx.CommitAsync();
        return refresh;
    });
}
