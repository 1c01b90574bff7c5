/*
 * Tests the service's building blocks from the bottom up: password hashing, rate limits, the
 * hashing worker pool, the SQLite store and finally whole embedded hosts. The limit and storage
 * tests each work on a real database in their own temporary folder, which must be released by
 * SQLite before it can be deleted. Time in the limit tests moves only through a ManualClock, while
 * the pool test uses real threads and gates them with events. The host test starts two complete
 * services and checks that they share neither address nor accounts.
 */
using Microsoft.Data.Sqlite;
using Trays.Service.Storage;

namespace Trays.Service.Tests;

public sealed class PasswordHasherTests
{
    /// <summary>
    /// The count shows up in the stored text, so the prefix assertion below depends on this 1,000.
    /// </summary>
    readonly PasswordHasher _hasher = new(iterations: 1_000);

    [SkippableFact]
    public void A_hash_verifies_its_own_password_only_and_is_salted()
    {
        var first = _hasher.Hash("correct horse");
        var second = _hasher.Hash("correct horse");

        // Equal passwords give different texts because of the salt, yet both must verify.
        Assert.NotEqual(first, second);
        Assert.True(_hasher.Verify("correct horse", first));
        Assert.True(_hasher.Verify("correct horse", second));
        // Differs from the right password only in the case of its last letter.
        Assert.False(_hasher.Verify("correct horsE", first));
        Assert.False(_hasher.Verify("", first));
        Assert.StartsWith("pbkdf2-sha256$1000$", first);
    }

    [SkippableFact]
    public void A_hash_keeps_its_iteration_count_so_raising_the_setting_keeps_old_passwords_valid()
    {
        var old = new PasswordHasher(iterations: 500).Hash("pass-word-1");
        // The hash was made with 500 iterations and the verifier is set to 1,000, so this holds
        // only if Verify takes the count from the stored text.
        Assert.True(_hasher.Verify("pass-word-1", old));
    }

    /// <summary>
    /// Verify has to answer false here, not throw. The third value equals the password being tried,
    /// which rules out falling back to a plain comparison; the others cover missing text, a zero
    /// iteration count, broken base64 and an unknown scheme name.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("plain-text-password")]
    [InlineData("pbkdf2-sha256$0$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64!$AAAA")]
    [InlineData("md5$1000$AAAA$AAAA")]
    public void Stored_values_that_are_not_our_hash_never_verify(string? stored)
    {
        Assert.False(_hasher.Verify("plain-text-password", stored));
    }

    [SkippableFact]
    public void The_default_cost_is_600000_iterations()
    {
        Assert.Equal(600_000, new ServiceOptions().PasswordIterations);
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so each one gets its own folder, clock and store, and
/// InitializeAsync fills in _store before the test body runs.
/// </summary>
public sealed class LimitsTests : IAsyncLifetime, IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("service-limits-").FullName;
    readonly ManualClock _clock = new();
    SqliteServiceStore _store = null!;

    public async Task InitializeAsync()
    {
        _store = new SqliteServiceStore(Path.Combine(_folder, "service.db"));
        await _store.InitializeAsync(ContentSeed.Build());
    }

    public Task DisposeAsync()
    {
        // Pooled connections keep the database file open after use, and on Windows an open file
        // would make the delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Each call gives a separate Limits over the same store and clock, which lets a test show that
    /// counts live in the store and not in the instance.
    /// </summary>
    Limits NewLimits() => new(_store, Microsoft.Extensions.Options.Options.Create(new ServiceOptions
    {
        Time = _clock, MaxFailedLoginsPerAccountAndAddress = 3, LoginWindow = TimeSpan.FromMinutes(10), MaxHashCallsPerAddress = 2,
    }));

    [SkippableFact]
    public async Task A_key_reaches_its_limit_and_is_free_again_once_its_events_leave_the_window()
    {
        var limits = NewLimits();
        var rule = limits.LoginFailuresFromAddress;

        await limits.RecordAsync(rule, "a");
        _clock.Advance(TimeSpan.FromMinutes(6));
        await limits.RecordAsync(rule, "a");
        await limits.RecordAsync(rule, "a");
        // Three events, at minutes 0, 6 and 6, all lie inside the ten-minute window and meet the
        // limit of three.
        Assert.True(await limits.IsReachedAsync(rule, "a"));
        Assert.False(await limits.IsReachedAsync(rule, "b"));
        // Another instance on the same store sees the same count.
        Assert.True(await NewLimits().IsReachedAsync(rule, "a"));

        _clock.Advance(TimeSpan.FromMinutes(5)); // the first event is now outside the window
        // At minute 11 the first event is 11 minutes old and the other two are 5, so two remain.
        // The next record makes three again.
        Assert.False(await limits.IsReachedAsync(rule, "a"));
        await limits.RecordAsync(rule, "a");
        Assert.True(await limits.IsReachedAsync(rule, "a"));
        await limits.ClearAsync(rule, "a");
        Assert.False(await limits.IsReachedAsync(rule, "a"));
    }

    [SkippableFact]
    public async Task Taking_stops_at_the_limit_without_counting_the_refused_call()
    {
        var limits = NewLimits();

        var taken = new List<bool>();
        // With two hash calls allowed per address, the four tries at the same instant give true,
        // true, false, false.
        for (var i = 0; i < 4; i++) taken.Add(await limits.TryTakeAsync(limits.HashCalls, "10.0.0.1"));
        // NewLimits sets no window for hash calls; the test expects 61 seconds to be enough to
        // free the address.
        _clock.Advance(TimeSpan.FromSeconds(61));

        Assert.Equal([true, true, false, false], taken);
        Assert.True(await limits.TryTakeAsync(limits.HashCalls, "10.0.0.1"));
    }
}

public sealed class WorkerPoolTests
{
    [SkippableFact]
    public async Task Work_past_the_queue_is_refused_as_busy_at_once_and_the_rest_completes()
    {
        // One worker and one waiting place make the outcome exact: the first item runs, the second
        // waits and the third is refused.
        using var pool = new WorkerPool(new PasswordHasher(iterations: 1_000), workers: 1, queueLength: 1);
        using var release = new ManualResetEventSlim();

        using var entered = new ManualResetEventSlim();
        // Occupies the only worker until release is set. The wait returns false after 30 seconds,
        // so a failing test cannot block the worker for ever, and the later check on running
        // proves it ended by the signal.
        var running = pool.Run(() => { entered.Set(); return release.Wait(TimeSpan.FromSeconds(30)); });
        // Inside the work, not merely out of the queue: the queue gives its place back only after
        // the item has left it, and a loaded machine can hold the worker in between.
        await WaitUntil(() => entered.IsSet);
        Assert.True(QueueIsEmpty(pool));
        var queued = pool.HashAsync("pass-word-1");
        // The refusal is thrown by the call itself and not through the returned task, hence
        // Assert.Throws without an await. It has to come before release.Set, while the worker and
        // the queue are both still full.
        var refusal = Assert.Throws<Trays.Service.Actions.Refusal>(() => { _ = pool.HashAsync("pass-word-2"); });
        release.Set();

        Assert.Equal("msg_busy", refusal.Key);
        Assert.True(await running);
        Assert.StartsWith("pbkdf2-sha256$1000$", await queued);
    }

    static bool QueueIsEmpty(WorkerPool pool) => pool.Waiting == 0;

    static async Task WaitUntil(Func<bool> condition)
    {
        // Measures real time, up to 30 seconds; the final assertion turns a timeout into a test
        // failure.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && wall.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
        Assert.True(condition());
    }
}

public sealed class StorageTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("service-store-").FullName;
    string DbPath => Path.Combine(_folder, "service.db");

    public void Dispose()
    {
        // Drops the pooled connections that still hold the database file, so the folder can be
        // removed.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [SkippableFact]
    public async Task Starting_again_keeps_accounts_and_does_not_seed_twice()
    {
        var store = new SqliteServiceStore(DbPath);
        await store.InitializeAsync(ContentSeed.Build());
        var id = await store.CreateAccountAsync(new NewAccount("Keep", "h", "N", "e@example.com", "", "", 0, "", "en"));

        var again = new SqliteServiceStore(DbPath);
        await again.InitializeAsync(ContentSeed.Build());

        // Both starts pass the same seed, so a second insertion would show up as extra rows here
        // or as a key conflict during initialization.
        Assert.Equal(ContentSeed.LanguageKeys.Length, (await again.ListLanguagesAsync()).Count);
        Assert.Equal(3, (await again.ListMusicAsync()).Count);
        Assert.Equal("Keep", (await again.FindAccountByUserNameAsync("keep"))!.UserName);
        // User names are matched without regard to case: "keep" finds "Keep", and creating "KEEP"
        // returns null for the taken name instead of throwing.
        Assert.Null(await again.CreateAccountAsync(new NewAccount("KEEP", "h", "N", "e@example.com", "", "", 0, "", "en")));
        Assert.NotNull(id);
    }

    [SkippableFact]
    public async Task A_database_from_the_first_schema_is_migrated_in_place()
    {
        // The first released schema, with one account in it.
        using (var connection = new SqliteConnection($"Data Source={DbPath}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The account table has no column for a temporary password, and user_version = 1 tells
            // the store where migration has to start. The content tables are left empty, so the
            // language count at the end also shows that seeding ran on the migrated file.
            command.CommandText = """
                CREATE TABLE account (id INTEGER PRIMARY KEY AUTOINCREMENT, user_name TEXT NOT NULL, user_name_key TEXT NOT NULL UNIQUE,
                    password_hash TEXT, name TEXT NOT NULL DEFAULT '', email TEXT NOT NULL DEFAULT '', phone TEXT NOT NULL DEFAULT '',
                    address TEXT NOT NULL DEFAULT '', sex INTEGER NOT NULL DEFAULT 0, status TEXT NOT NULL DEFAULT '',
                    lang TEXT NOT NULL DEFAULT 'en', avatar TEXT NOT NULL DEFAULT '', created_at TEXT NOT NULL);
                CREATE TABLE session (token_hash TEXT PRIMARY KEY, account_id INTEGER NOT NULL, expires_at INTEGER NOT NULL);
                CREATE TABLE language (key TEXT PRIMARY KEY, name TEXT NOT NULL, icon TEXT NOT NULL, lang_framework TEXT NOT NULL, lang_app TEXT NOT NULL, sort INTEGER NOT NULL);
                CREATE TABLE share_service (id INTEGER PRIMARY KEY, name TEXT NOT NULL, url TEXT NOT NULL, icon TEXT NOT NULL);
                CREATE TABLE studio_app (id INTEGER PRIMARY KEY, name TEXT NOT NULL, url TEXT NOT NULL, icon TEXT NOT NULL, link_tavrin_app TEXT NOT NULL);
                CREATE TABLE promotion (id INTEGER PRIMARY KEY, name TEXT NOT NULL, tip TEXT NOT NULL, url TEXT NOT NULL, icon TEXT NOT NULL);
                CREATE TABLE music_track (id TEXT PRIMARY KEY, name TEXT NOT NULL, file TEXT NOT NULL, sort INTEGER NOT NULL);
                INSERT INTO account (user_name, user_name_key, password_hash, created_at) VALUES ('Old', 'old', 'h', 'then');
                PRAGMA user_version = 1;
                """;
            command.ExecuteNonQuery();
        }

        var store = new SqliteServiceStore(DbPath);
        await store.InitializeAsync(ContentSeed.Build());
        var old = (await store.FindAccountByUserNameAsync("old"))!;
        // Writing and reading back a temporary hash works only if migration added its storage
        // while keeping the existing account row.
        await store.SetTemporaryPasswordAsync(old.Id, "t", DateTimeOffset.UnixEpoch.AddYears(60));

        Assert.Equal("t", (await store.FindAccountByIdAsync(old.Id))!.TemporaryPasswordHash);
        Assert.Equal(ContentSeed.LanguageKeys.Length, (await store.ListLanguagesAsync()).Count);
    }
}

public sealed class EmbeddedHostTests
{
    [SkippableFact]
    public async Task Two_embedded_services_run_side_by_side_on_their_own_ports_and_folders()
    {
        var first = new TestService();
        var second = new TestService();
        await first.InitializeAsync();
        await second.InitializeAsync();
        try
        {
            Assert.Equal("127.0.0.1", first.Host.BaseAddress.Host);
            Assert.NotEqual(first.Host.BaseAddress.Port, second.Host.BaseAddress.Port);
            // Joined as plain text: the base address prints with a closing slash, which separates
            // it from the action path.
            Assert.Equal(first.Host.BaseAddress + ServiceOptions.DefaultActionPath, first.Host.ActionAddress.ToString());
            await first.RegisterAsync("only-here", "pass-word-1");

            var elsewhere = await second.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", "only-here"), ("login_password", "pass-word-1"));

            // The account exists only in the first service, so the same name and password must be
            // refused by the second.
            Assert.Equal("1", elsewhere.Error());
            Assert.True(File.Exists(Path.Combine(first.DataDir, "service.db")));
        }
        finally
        {
            await first.DisposeAsync();
            await second.DisposeAsync();
        }
    }
}
