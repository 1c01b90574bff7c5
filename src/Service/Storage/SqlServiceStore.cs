using System.Data;
using System.Data.Common;

namespace Trays.Service.Storage;

/// <summary>One named value of a statement, typed so a null still tells the server its type.</summary>
internal readonly record struct Arg(string Name, object? Value, DbType Type)
{
    public static Arg Of(string name, string? value) => new(name, value, DbType.String);
    public static Arg Of(string name, int value) => new(name, value, DbType.Int32);
    public static Arg Of(string name, int? value) => new(name, value, DbType.Int32);
    public static Arg Of(string name, long value) => new(name, value, DbType.Int64);
    public static Arg Of(string name, long? value) => new(name, value, DbType.Int64);
    public static Arg Of(string name, byte[]? value) => new(name, value, DbType.Binary);
}

/// <summary>A statement and its values, for work that must happen as one.</summary>
internal sealed record Statement(string Sql, params Arg[] Args);

/// <summary>
/// Every query the service runs, written once over ADO.NET. A database brings its connections,
/// its schema and the few places where its SQL or its way of taking turns differs.
/// Every statement is parameterised.
/// </summary>
internal abstract partial class SqlServiceStore : IServiceStore
{
    /// <summary>Runs work that only reads, on a connection of its own.</summary>
    protected abstract Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work);

    /// <summary>Runs work that writes; a database with one writer at a time queues it here.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> work);

    /// <summary>Runs the statements as one transaction; says how many rows each changed.</summary>
    protected virtual Task<int[]> RunTogetherAsync(IReadOnlyList<Statement> statements) => WriteAsync(async connection =>
    {
        await using var tx = await connection.BeginTransactionAsync();
        var counts = new int[statements.Count];
        for (var i = 0; i < statements.Count; i++)
        {
            await using var command = Command(connection, tx, statements[i].Sql, statements[i].Args);
            counts[i] = await command.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return counts;
    });

    // ---- the dialect's differences ---------------------------------------------------------

    /// <summary>A condition matching <c>email</c> against a parameter, ignoring case the way the email index does.</summary>
    protected abstract string EmailEquals(string parameter);

    /// <summary>A column that grows with every session inserted, so the lowest are the oldest.</summary>
    protected abstract string SessionOrder { get; }

    /// <summary>Appended to the pick of the next mail, so workers claiming at once never take the same row.</summary>
    protected abstract string ClaimLock { get; }

    /// <summary>Statements run before the limit counter's insert in the same transaction, so instances counting one key take turns.</summary>
    protected abstract IEnumerable<Statement> LimitLock(string kind, string key);

    /// <summary>The value of <c>account.created_at</c>, in the type of the database's column.</summary>
    protected abstract Arg CreatedAt(DateTimeOffset now);

    // ---- plumbing --------------------------------------------------------------------------

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params Arg[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var arg in args) command.Parameters.Add(Fill(command.CreateParameter(), arg));
        return command;
    }

    protected static DbParameter Fill(DbParameter parameter, Arg arg)
    {
        parameter.ParameterName = arg.Name;
        parameter.DbType = arg.Type;
        parameter.Value = arg.Value ?? DBNull.Value;
        return parameter;
    }

    protected Task<int> ExecuteAsync(string sql, params Arg[] args) => WriteAsync(async connection =>
    {
        await using var command = Command(connection, null, sql, args);
        return await command.ExecuteNonQueryAsync();
    });

    Task<object?> ScalarAsync(string sql, params Arg[] args) => ReadAsync(async connection =>
    {
        await using var command = Command(connection, null, sql, args);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    });

    Task<IReadOnlyList<T>> ListAsync<T>(string sql, Func<DbDataReader, T> read, params Arg[] args) =>
        ReadAsync(connection => ReadAllAsync(connection, sql, read, args));

    static async Task<IReadOnlyList<T>> ReadAllAsync<T>(DbConnection connection, string sql, Func<DbDataReader, T> read, params Arg[] args)
    {
        await using var command = Command(connection, null, sql, args);
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync()) list.Add(read(reader));
        return list;
    }

    async Task<T?> FirstAsync<T>(string sql, Func<DbDataReader, T> read, params Arg[] args) where T : class =>
        (await ListAsync(sql, read, args)) is [var first, ..] ? first : null;

    // ---- schema and seeded content ---------------------------------------------------------

    public abstract Task<bool> InitializeAsync(string version, Func<SeedContent> seed);

    protected const string ContentVersionQuery = "SELECT version FROM content_version LIMIT 1;";

    public async Task<string?> FindContentVersionAsync() => await ScalarAsync(ContentVersionQuery) as string;

    /// <summary>
    /// The seeded tables belong to the seed: no request writes them, so they are emptied and filled
    /// again whole. Accounts, sessions, counters, avatars, mail and scores stay as they are. Readers
    /// see the old rows until the commit, then the new ones.
    /// </summary>
    protected static async Task ReplaceContentAsync(DbConnection connection, DbTransaction tx, SeedContent seed, string version)
    {
        async Task Run(string sql, params Arg[] args)
        {
            await using var command = Command(connection, tx, sql, args);
            await command.ExecuteNonQueryAsync();
        }
        await Run("DELETE FROM language; DELETE FROM share_service; DELETE FROM studio_app; DELETE FROM promotion; DELETE FROM music_track; DELETE FROM content_version;");
        await Run("INSERT INTO content_version (version) VALUES (@v);", Arg.Of("@v", version));
        var sort = 0;
        foreach (var l in seed.Languages)
            await Run("INSERT INTO language (key, name, icon, lang_framework, lang_app, sort) VALUES (@k, @n, @i, @f, @a, @s);",
                Arg.Of("@k", l.Key), Arg.Of("@n", l.Name), Arg.Of("@i", l.Icon), Arg.Of("@f", l.LangFramework), Arg.Of("@a", l.LangApp), Arg.Of("@s", sort++));
        var id = 0;
        foreach (var s in seed.Shares)
            await Run("INSERT INTO share_service (id, name, url, icon) VALUES (@id, @n, @u, @i);",
                Arg.Of("@id", ++id), Arg.Of("@n", s.Name), Arg.Of("@u", s.Url), Arg.Of("@i", s.Icon));
        id = 0;
        foreach (var a in seed.Apps)
            await Run("INSERT INTO studio_app (id, name, url, icon, link_tavrin_app) VALUES (@id, @n, @u, @i, @l);",
                Arg.Of("@id", ++id), Arg.Of("@n", a.Name), Arg.Of("@u", a.Url), Arg.Of("@i", a.Icon), Arg.Of("@l", a.LinkTavrinApp));
        await Run("INSERT INTO promotion (id, name, tip, url, icon) VALUES (1, @n, @t, @u, @i);",
            Arg.Of("@n", seed.Promotion.Name), Arg.Of("@t", seed.Promotion.Tip), Arg.Of("@u", seed.Promotion.Url), Arg.Of("@i", seed.Promotion.Icon));
        sort = 0;
        foreach (var m in seed.Music)
            await Run("INSERT INTO music_track (id, name, file, sort) VALUES (@id, @n, @f, @s);",
                Arg.Of("@id", m.Id), Arg.Of("@n", m.Name), Arg.Of("@f", m.File), Arg.Of("@s", sort++));
    }

    public Task PingAsync() => ScalarAsync("SELECT 1;");

    static Language ReadLanguage(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));

    public Task<IReadOnlyList<Language>> ListLanguagesAsync() =>
        ListAsync("SELECT key, name, icon, '', '' FROM language ORDER BY sort;", ReadLanguage);

    public Task<Language?> FindLanguageAsync(string key) =>
        FirstAsync("SELECT key, name, icon, lang_framework, lang_app FROM language WHERE key = @k;", ReadLanguage, Arg.Of("@k", key));

    public Task<IReadOnlyList<ShareService>> ListSharesAsync() =>
        ListAsync("SELECT name, url, icon FROM share_service ORDER BY id;", r => new ShareService(r.GetString(0), r.GetString(1), r.GetString(2)));

    public Task<IReadOnlyList<StudioApp>> ListAppsAsync() =>
        ListAsync("SELECT name, url, icon, link_tavrin_app FROM studio_app ORDER BY id;",
            r => new StudioApp(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));

    public Task<Promotion?> FindPromotionAsync() =>
        FirstAsync("SELECT name, tip, url, icon FROM promotion ORDER BY id LIMIT 1;",
            r => new Promotion(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));

    public Task<IReadOnlyList<MusicTrack>> ListMusicAsync() =>
        ListAsync("SELECT id, name, file FROM music_track ORDER BY sort;", r => new MusicTrack(r.GetString(0), r.GetString(1), r.GetString(2)));

    // ---- avatars and mail ------------------------------------------------------------------

    public Task SaveAvatarAsync(string name, long accountId, byte[] png) =>
        ExecuteAsync("""
            INSERT INTO avatar (name, account_id, png) VALUES (@n, @a, @p)
            ON CONFLICT (name) DO UPDATE SET account_id = excluded.account_id, png = excluded.png;
            """,
            Arg.Of("@n", name), Arg.Of("@a", accountId), Arg.Of("@p", png));

    public async Task<byte[]?> LoadAvatarAsync(string name) =>
        await ScalarAsync("SELECT png FROM avatar WHERE name = @n;", Arg.Of("@n", name)) as byte[];

    public Task DeleteAvatarAsync(string name) => ExecuteAsync("DELETE FROM avatar WHERE name = @n;", Arg.Of("@n", name));

    public Task EnqueueMailAsync(string to, string subject, string body, DateTimeOffset at, long? recoveryFor = null) =>
        ExecuteAsync("INSERT INTO mail_outbox (to_address, subject, body, queued_at, recovery_account) VALUES (@t, @s, @b, @at, @r);",
            Arg.Of("@t", to), Arg.Of("@s", subject), Arg.Of("@b", body), Arg.Of("@at", at.ToUnixTimeMilliseconds()), Arg.Of("@r", recoveryFor));

    public Task<QueuedMail?> ClaimMailAsync(DateTimeOffset now, TimeSpan lease) => WriteAsync(async connection =>
        (await ReadAllAsync(connection,
            $"""
            UPDATE mail_outbox SET claimed_until = @until, attempts = attempts + 1
            WHERE id = (SELECT id FROM mail_outbox WHERE claimed_until <= @now ORDER BY id LIMIT 1{ClaimLock})
            RETURNING id, to_address, subject, body, attempts, recovery_account;
            """,
            r => new QueuedMail(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.IsDBNull(5) ? null : r.GetInt64(5)),
            Arg.Of("@until", (now + lease).ToUnixTimeMilliseconds()), Arg.Of("@now", now.ToUnixTimeMilliseconds()))) is [var mail] ? mail : null);

    public async Task<long> CountMailAsync() => Convert.ToInt64(await ScalarAsync("SELECT COUNT(*) FROM mail_outbox;"), System.Globalization.CultureInfo.InvariantCulture);

    public Task DeleteMailAsync(long id) => ExecuteAsync("DELETE FROM mail_outbox WHERE id = @id;", Arg.Of("@id", id));

    public Task PruneMailAsync(DateTimeOffset before) =>
        ExecuteAsync("DELETE FROM mail_outbox WHERE queued_at <= @b;", Arg.Of("@b", before.ToUnixTimeMilliseconds()));
}
