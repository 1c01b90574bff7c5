/*
 * Checks Preferences, a store of text and integer settings in an SQLite file: exact round trips,
 * batches that land whole or not at all, refused writes, and damaged or foreign files being moved
 * aside. Each test has its own temporary folder, and calling Open again on it plays the next start
 * of the program. Most tests therefore write, dispose and reopen to see what really reached the
 * disk. Tests on damaged files alter preferences.db between two openings, then look at SetAside
 * and at whether the fresh store works.
 */
using Microsoft.Data.Sqlite;
using Trays.Platform.Storage;

namespace Trays.Platform.Tests;

public sealed class PreferencesTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly List<Preferences> _open = new();

    /// <summary>
    /// Remembers each store so that Dispose can close it even when an assertion fails halfway.
    /// </summary>
    Preferences Open()
    {
        var p = new Preferences(_folder.Path);
        _open.Add(p);
        return p;
    }

    /// <summary>
    /// Stores are closed before the folder goes, as an open database file can block its deletion.
    /// Many tests close theirs earlier, so a second Dispose must be harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _open) p.Dispose();
        _folder.Dispose();
    }

    [SkippableFact]
    public void A_write_the_disk_refuses_is_dropped_whole_and_reported_and_the_old_values_stay()
    {
        var prefs = Open();
        prefs.SetInt("score", 1);
        prefs.SetStrings([new("a", "1"), new("b", "2")]);
        var reasons = new List<string>();
        prefs.WriteFailed += reasons.Add;
        // SQLite's write-ahead log, the "-wal" file, takes new commits first, so blocking it makes
        // writes fail while the store stays open and readable.
        Skip.IfNot(Trays.Testing.Unwritable.TryMake(prefs.Path + "-wal"), "this machine cannot make an open file unwritable");
        try
        {
            prefs.SetInt("score", 2);
            prefs.SetStrings([new("a", "changed"), new("b", "changed")]);
            prefs.DeleteKey("score");

            // One report for each refused call: SetStrings counts once, not once for each of its
            // two pairs.
            Assert.Equal(3, reasons.Count);
            // Both pairs keep their old values, so no part of the batch got through, and "score"
            // was neither changed nor deleted.
            Assert.Equal((1, "1", "2"), (prefs.GetInt("score"), prefs.GetString("a"), prefs.GetString("b")));
        }
        finally { Trays.Testing.Unwritable.Undo(prefs.Path + "-wal"); }
        // The store must recover without being reopened once the disk accepts writes again.
        prefs.SetInt("score", 3);
        Assert.Equal(3, prefs.GetInt("score"));
    }

    [Fact]
    public void Absent_keys_give_the_callers_default()
    {
        var prefs = Open();
        Assert.Equal("English", prefs.GetString("lang_name", "English"));
        Assert.Equal("", prefs.GetString("lang"));
        Assert.Equal(-1, prefs.GetInt("game_mode", -1));
        Assert.Equal(0, prefs.GetInt("hight_scores_0"));
        Assert.False(prefs.HasKey("is_sound"));
    }

    /// <summary>
    /// The rows aim at what storage tends to spoil: empty text taken for an absent key, characters
    /// beyond the basic plane, quotes that would break SQL put together from strings, and a nul
    /// that could cut the text short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("Привет, мир — ẞ ✓ 🎲")]
    [InlineData("quote ' and \" and ; DROP TABLE prefs; --")]
    [InlineData("line\nbreak\0nul")]
    public void Texts_come_back_exactly(string value)
    {
        var prefs = Open();
        prefs.SetString("data_user_login", value);
        Assert.True(prefs.HasKey("data_user_login"));
        Assert.Equal(value, prefs.GetString("data_user_login", "default"));
        prefs.Dispose();
        // Read again through a new store, so the value has to come from the file.
        Assert.Equal(value, Open().GetString("data_user_login", "default"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Integers_come_back_exactly(int value)
    {
        var prefs = Open();
        prefs.SetInt("hight_scores_2", value);
        // The default equals none of the tested values, so a lost write cannot pass for a correct
        // read.
        Assert.Equal(value, prefs.GetInt("hight_scores_2", 12345));
    }

    [Fact]
    public void A_key_written_again_takes_the_new_value_and_kind()
    {
        var prefs = Open();
        prefs.SetString("k", "text");
        prefs.SetInt("k", 5);
        Assert.Equal(5, prefs.GetInt("k", -1));
        prefs.SetString("k", "again");
        Assert.Equal("again", prefs.GetString("k"));
        Assert.Equal(-1, prefs.GetInt("k", -1)); // a text is no integer
        // Changing the kind replaces the entry; text and integer do not sit side by side under one
        // key.
        Assert.Single(prefs.Keys());
    }

    [Fact]
    public void Keys_are_deleted_one_by_one_or_all_at_once()
    {
        var prefs = Open();
        prefs.SetString("lang", "vi");
        prefs.SetInt("gamepad_0", 330);
        prefs.SetInt("gamepad_1", 331);
        prefs.DeleteKey("gamepad_0");
        // Deleting an absent key is allowed and does nothing.
        prefs.DeleteKey("never_there");
        // Keys come back sorted, not in the order written: "lang" was set first but stands last.
        Assert.Equal(new[] { "gamepad_1", "lang" }, prefs.Keys());
        Assert.Equal(7, prefs.GetInt("gamepad_0", 7));
        prefs.DeleteAll();
        Assert.Empty(prefs.Keys());
        prefs.Dispose();
        Assert.Empty(Open().Keys());
    }

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        var prefs = Open();
        prefs.SetString("login_username", "ana");
        prefs.SetInt("is_vibrate", 1);
        prefs.Dispose();

        var again = Open();
        Assert.Equal("ana", again.GetString("login_username"));
        Assert.Equal(1, again.GetInt("is_vibrate"));
    }

    [Fact]
    public void A_write_is_on_disk_when_the_call_returns()
    {
        var prefs = Open();
        prefs.SetInt("hight_scores_1", 50);
        // Another connection reading the file while the first one never closed: what a
        // restart after a crash would find.
        using var reader = new SqliteConnection($"Data Source={prefs.Path};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var cmd = reader.CreateCommand();
        cmd.CommandText = "SELECT int_value FROM prefs WHERE key = 'hight_scores_1'";
        // SQLite integers arrive as long, hence 50L; a plain 50 would be a boxed int and not
        // compare as equal.
        Assert.Equal(50L, cmd.ExecuteScalar());
        // A second store can also open the file while the first is still in use.
        Assert.Equal(50, Open().GetInt("hight_scores_1"));
    }

    [Fact]
    public void A_batch_lands_whole()
    {
        var prefs = Open();
        prefs.Batch(() =>
        {
            for (int i = 0; i < 2000; i++) prefs.SetString("key_" + i, "text " + i);
            prefs.SetString("lang", "fr");
        });
        prefs.Dispose();
        var again = Open();
        // The 2000 numbered keys and "lang".
        Assert.Equal(2001, again.Keys().Count);
        Assert.Equal("text 1999", again.GetString("key_1999"));
    }

    [Fact]
    public void A_batch_that_fails_leaves_the_old_state_even_for_nested_writes()
    {
        var prefs = Open();
        prefs.SetString("lang", "en");
        prefs.SetString("txt_login", "Login");
        var e = Assert.Throws<InvalidOperationException>(() => prefs.Batch(() =>
        {
            prefs.SetString("lang", "de");
            prefs.DeleteKey("txt_login");
            // This inner batch completes without error, yet its write must vanish with the outer
            // one: only the outermost batch may commit.
            prefs.Batch(() => prefs.SetString("txt_register", "Registrieren"));
            prefs.SetInt("half", 1);
            throw new InvalidOperationException("download broke off");
        }));
        // The caller gets the exception thrown inside the batch, after the writes have been rolled
        // back.
        Assert.Equal("download broke off", e.Message);
        Assert.Equal("en", prefs.GetString("lang"));
        Assert.Equal("Login", prefs.GetString("txt_login"));
        Assert.False(prefs.HasKey("txt_register"));
        Assert.False(prefs.HasKey("half"));

        // The store is usable after the failed batch, and the state holds across a reopen.
        prefs.SetString("after", "yes");
        prefs.Dispose();
        var again = Open();
        // "after" shows that the rollback left no transaction open that would swallow later
        // writes.
        Assert.Equal(new[] { "after", "lang", "txt_login" }, again.Keys());
    }

    [Fact]
    public void Reads_inside_a_batch_see_its_writes()
    {
        var prefs = Open();
        prefs.Batch(() =>
        {
            prefs.SetInt("leng_img_photo", 3);
            Assert.Equal(3, prefs.GetInt("leng_img_photo"));
            // Reads its own uncommitted 3 and writes 4; a read that went past the batch would find
            // nothing and give 1.
            prefs.SetInt("leng_img_photo", prefs.GetInt("leng_img_photo") + 1);
        });
        Assert.Equal(4, prefs.GetInt("leng_img_photo"));
    }

    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "not a database at all", path => File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray()) },
        { "pages overwritten behind an intact header", path =>
            {
                // Leaves the first 4096 bytes alone, SQLite's 100-byte header among them, and
                // overwrites the next 8192. The file looks right at the start, and the damage
                // shows only when later pages are read.
                using (var f = File.OpenWrite(path)) { f.Position = 4096; f.Write(Enumerable.Repeat((byte)0xA5, 8192).ToArray()); }
            } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_is_moved_aside_and_a_fresh_one_opens(string what, Action<string> damage)
    {
        var prefs = Open();
        prefs.SetInt("hight_scores_0", 120);
        // 200 texts of 100 characters take over 20,000 bytes, so the overwritten range, which ends
        // at 12,288, lies inside the file.
        for (int i = 0; i < 200; i++) prefs.SetString("txt_" + i, new string('x', 100)); // a few pages to damage
        prefs.Dispose();
        // Pooled connections may keep the file open after Dispose and get in the way of damaging
        // it.
        SqliteConnection.ClearAllPools();
        // A leftover write-ahead log could be replayed over the damaged pages and mend them, so
        // the side files go first.
        foreach (var leftover in Directory.GetFiles(_folder.Path, "preferences.db-*")) File.Delete(leftover);
        var path = Path.Combine(_folder.Path, "preferences.db");
        damage(path);
        var damagedBytes = File.ReadAllBytes(path);

        var fresh = Open();
        Assert.NotNull(fresh.SetAside);
        // The name gains a stamp of eight and six digits; the pattern is tied to the end, so
        // nothing may follow it.
        Assert.Matches(@"preferences\.db\.damaged-\d{8}-\d{6}$", fresh.SetAside);
        Assert.Equal(damagedBytes, File.ReadAllBytes(fresh.SetAside!)); // kept as it was, for a look later
        Assert.Empty(fresh.Keys());
        fresh.SetString("lang", "de");
        fresh.Dispose();

        // The next start finds a sound store: nothing moved again, the new setting kept.
        var next = Open();
        // Passes the name of the damage as the message, so a failure tells which case broke.
        Assert.True(next.SetAside == null, what);
        Assert.Equal("de", next.GetString("lang"));
        Assert.Single(Directory.GetFiles(_folder.Path, "preferences.db.damaged-*"));
    }

    /// <summary>
    /// Files the fuzzer made from a sound store: SQLite opens them, but the header names a file
    /// format it does not know, or the schema no longer has our columns.
    /// </summary>
    [Theory]
    [InlineData("prefs-key-column-renamed.db")]
    [InlineData("prefs-int-column-cut.db")]
    [InlineData("prefs-schema-format-unknown.db")]
    [InlineData("prefs-header-asks-absurd-memory.db")] // SQLite answers "out of memory" at its first statement
    [InlineData("prefs-header-newer-write-format.db")] // SQLite opens it read-only
    public void A_store_whose_schema_is_not_ours_is_moved_aside_like_a_damaged_one(string finding)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Findings", finding));
        // Put in place before any store is opened, so the first opening already meets the foreign
        // file.
        File.WriteAllBytes(Path.Combine(_folder.Path, "preferences.db"), bytes);

        var fresh = Open();
        Assert.NotNull(fresh.SetAside);
        Assert.Equal(bytes, File.ReadAllBytes(fresh.SetAside!));
        Assert.Empty(fresh.Keys());
        fresh.SetInt("game_mode", 2);
        Assert.Equal(2, fresh.GetInt("game_mode"));
    }

    /// <summary>
    /// Each statement leaves a valid database that SQLite opens without complaint, so only a look
    /// at the schema can tell. The last row keeps the table's name but refuses any kind other than
    /// 7.
    /// </summary>
    [Theory]
    [InlineData("CREATE TRIGGER refuse BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'no'); END;")]
    [InlineData("CREATE INDEX by_kind ON prefs(kind);")]
    [InlineData("CREATE TABLE other (x);")]
    [InlineData("DROP TABLE prefs; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL CHECK (kind = 7), text_value TEXT, int_value INTEGER) WITHOUT ROWID;")]
    public void A_store_with_anything_beside_our_one_table_is_moved_aside_and_writes_work(string extra)
    {
        Open().SetInt("game_mode", 2);
        SqliteConnection.ClearAllPools();
        var path = Path.Combine(_folder.Path, "preferences.db");
        // The change goes in through a plain connection, since Preferences offers no way to run
        // such a statement, and unpooled so that it lets go of the file before the next opening.
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = extra;
            cmd.ExecuteNonQuery();
        }
        var fresh = Open();
        Assert.NotNull(fresh.SetAside);
        fresh.SetInt("game_mode", 3); // a trigger or a constraint of the old file would refuse this
        Assert.Equal(3, fresh.GetInt("game_mode"));
    }
}
