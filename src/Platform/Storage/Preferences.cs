using Microsoft.Data.Sqlite;

namespace Trays.Platform.Storage;

/// <summary>
/// The key-value store of texts and 32-bit integers that survives restarts. Backed by SQLite
/// in write-ahead mode with full sync, so a value is on disk when the call returns and a crash
/// leaves either the old or the new value.
/// </summary>
public sealed class Preferences : IDisposable
{
    readonly SqliteConnection _db;
    SqliteTransaction? _batch;

    public Preferences(string folder)
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, "preferences.db");
        try { _db = Open(Path); }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
        {
            // A damaged store would refuse every later start too: keep it for inspection and begin afresh.
            SetAside = SetAsidePath(Path);
            File.Move(Path, SetAside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, SetAside + suffix);
            _db = Open(Path);
        }
    }

    const int SQLITE_ERROR = 1, SQLITE_NOMEM = 7, SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26;
    const int SQLITE_READONLY = 8, SQLITE_IOERR = 10, SQLITE_FULL = 13, SQLITE_CANTOPEN = 14;

    /// <summary>
    /// A write could not reach the disk (full, read-only, gone). The write is dropped whole, the
    /// old value stays, and the caller goes on; the text says why, for the log.
    /// </summary>
    public event Action<string>? WriteFailed;

    static bool IsDiskTrouble(SqliteException e) => e.SqliteErrorCode is SQLITE_READONLY or SQLITE_IOERR or SQLITE_FULL or SQLITE_CANTOPEN;

    /// <summary>
    /// Whether a failed write is the disk's doing and so is reported and dropped; inside a batch the
    /// batch reports, once, after its rollback.
    /// </summary>
    bool Dropped(SqliteException e)
    {
        if (_batch != null || !IsDiskTrouble(e)) return false;
        WriteFailed?.Invoke(e.Message);
        return true;
    }

    /// <summary>Where a damaged store was moved at open, or null when it opened as it was.</summary>
    public string? SetAside { get; }

    // The one table, as SQLite keeps its statement; it has never changed.
    const string Schema = "prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, text_value TEXT, int_value INTEGER) WITHOUT ROWID";

    static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=FULL;");
            // A damaged page may sit anywhere in the file: look at all of them once, while it is small.
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                if (check.ExecuteScalar() as string != "ok") throw new SqliteException("The preferences store is damaged.", SQLITE_CORRUPT);
            }
            Exec(db, "CREATE TABLE IF NOT EXISTS " + Schema + ";");
            // A table by our name but not of our shape, or anything beside it (a trigger, an
            // index, a constraint), would fail or change later reads and writes: the file holds
            // our one table exactly, or it is not a store of ours.
            using (var schema = db.CreateCommand())
            {
                schema.CommandText = "SELECT type, name, sql FROM sqlite_master;";
                using var rows = schema.ExecuteReader();
                bool ours = rows.Read() && rows.GetValue(0) as string == "table" && rows.GetValue(1) as string == "prefs"
                    && rows.GetValue(2) as string == "CREATE TABLE " + Schema && !rows.Read();
                if (!ours) throw new SqliteException("The preferences store holds what this game never wrote.", SQLITE_CORRUPT);
            }
            return db;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_ERROR or SQLITE_NOMEM or SQLITE_READONLY)
        {
            // Our own fixed statements fail only on a file that is not a store we wrote: a damaged
            // header or schema, or another program's tables. It is as unusable as a damaged one.
            // (A header claiming absurd sizes makes SQLite answer "out of memory" at once, one
            // naming a newer file format opens it read-only.)
            db.Dispose();
            throw new SqliteException("The preferences store cannot be read: " + e.Message, SQLITE_CORRUPT);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    static string SetAsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        return aside;
    }

    public string Path { get; }

    public bool HasKey(string key) => Scalar("SELECT 1 FROM prefs WHERE key = $k", key) != null;

    public string GetString(string key, string defaultValue = "")
    {
        var v = Scalar("SELECT CASE kind WHEN 0 THEN text_value ELSE CAST(int_value AS TEXT) END FROM prefs WHERE key = $k", key);
        return v as string ?? defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var v = Scalar("SELECT int_value FROM prefs WHERE key = $k AND kind = 1", key);
        return v is long l ? (int)l : defaultValue;
    }

    public void SetString(string key, string value) => Write(key, 0, value, null);
    public void SetInt(string key, int value) => Write(key, 1, null, value);

    public void DeleteKey(string key)
    {
        using var cmd = Command("DELETE FROM prefs WHERE key = $k");
        cmd.Parameters.AddWithValue("$k", key);
        try { cmd.ExecuteNonQuery(); }
        catch (SqliteException e) when (Dropped(e)) { }
    }

    public void DeleteAll()
    {
        try { Exec("DELETE FROM prefs;"); }
        catch (SqliteException e) when (Dropped(e)) { }
    }

    /// <summary>Runs many writes as one transaction: all of them land, or none.</summary>
    public void Batch(Action writes)
    {
        if (_batch != null) { writes(); return; }
        try { _batch = _db.BeginTransaction(); }
        catch (SqliteException e) when (IsDiskTrouble(e)) { WriteFailed?.Invoke(e.Message); return; }
        try
        {
            writes();
            _batch.Commit();
        }
        catch (SqliteException e) when (IsDiskTrouble(e))
        {
            // None of the batch landed: the store holds what it held before.
            try { _batch.Rollback(); } catch (SqliteException) { }
            WriteFailed?.Invoke(e.Message);
        }
        catch
        {
            _batch.Rollback();
            throw;
        }
        finally
        {
            _batch.Dispose();
            _batch = null;
        }
    }

    /// <summary>
    /// Writes many texts as one transaction through one prepared statement: after a crash the
    /// store holds all of them or none.
    /// </summary>
    public void SetStrings(IReadOnlyCollection<KeyValuePair<string, string>> texts)
    {
        if (texts.Count == 0) return;
        Batch(() =>
        {
            using var cmd = Command(Upsert);
            var k = cmd.Parameters.Add("$k", SqliteType.Text);
            cmd.Parameters.AddWithValue("$kind", 0);
            var t = cmd.Parameters.Add("$t", SqliteType.Text);
            cmd.Parameters.AddWithValue("$i", DBNull.Value);
            cmd.Prepare();
            foreach (var (key, value) in texts)
            {
                k.Value = key;
                t.Value = value;
                cmd.ExecuteNonQuery();
            }
        });
    }

    const string Upsert = "INSERT INTO prefs (key, kind, text_value, int_value) VALUES ($k, $kind, $t, $i) " +
                          "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, text_value = excluded.text_value, int_value = excluded.int_value";

    public IReadOnlyList<string> Keys()
    {
        using var cmd = Command("SELECT key FROM prefs ORDER BY key");
        using var r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read()) keys.Add(r.GetString(0));
        return keys;
    }

    void Write(string key, int kind, string? text, int? number)
    {
        using var cmd = Command(Upsert);
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$t", (object?)text ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$i", (object?)number ?? DBNull.Value);
        try { cmd.ExecuteNonQuery(); }
        catch (SqliteException e) when (Dropped(e)) { }
    }

    object? Scalar(string sql, string key)
    {
        using var cmd = Command(sql);
        cmd.Parameters.AddWithValue("$k", key);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    SqliteCommand Command(string sql)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = _batch;
        return cmd;
    }

    void Exec(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => _db.Dispose();
}
