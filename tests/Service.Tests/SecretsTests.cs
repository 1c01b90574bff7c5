/*
 * Runs a TestService per test and checks what password handling gives away: the hashing cost of a
 * refused sign-in, and what a recovery request leaves on disk. The cost test puts CountingHasher
 * into the service options and compares counter readings taken around each login. The other two
 * tests request a recovery for a freshly registered account, then inspect the SQLite file or the
 * pickup folder directly, sharing OwnerOnly and Mode for the permission checks.
 */
using Microsoft.Data.Sqlite;

namespace Trays.Service.Tests;

/// <summary>What an attacker learns from a sign-in's time, and what a copy of the data folder holds.</summary>
public sealed class SecretsTests
{
    /// <summary>The service's hasher, counting what it computes.</summary>
    sealed class CountingHasher : IPasswordHasher
    {
        readonly PasswordHasher _inner = new(TestService.Iterations);
        /// <summary>
        /// Updated with Interlocked because the service may hash on threads other than the test's.
        /// </summary>
        int _slow, _fast, _made;
        public (int Slow, int Fast, int Made) Counts => (_slow, _fast, _made);
        public string Hash(string password) { Interlocked.Increment(ref _made); return _inner.Hash(password); }
        public bool Verify(string password, string? stored) { Interlocked.Increment(ref _slow); return _inner.Verify(password, stored); }
        /// <summary>
        /// Passed on uncounted, so the Made figure covers Hash alone.
        /// </summary>
        public string HashTemporary(string password) => _inner.HashTemporary(password);
        public bool VerifyTemporary(string password, string? stored) { Interlocked.Increment(ref _fast); return _inner.VerifyTemporary(password, stored); }
    }

    [SkippableFact]
    public async Task A_refused_sign_in_costs_the_same_hashing_whether_the_name_exists_and_whether_a_recovery_is_pending()
    {
        var hasher = new CountingHasher();
        await using var service = TestService.With(o => o.Hasher = hasher);
        await service.InitializeAsync();
        foreach (var user in new[] { "plain", "pending", "expired" })
            await service.RegisterAsync(user, "pass-word-1", email: user + "@example.com");
        await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", "expired"));
        await service.WaitForMailAsync("expired@example.com");
        // The order matters: "expired" asked for its recovery before this jump and "pending" asks
        // after it, so only the first temporary password is two hours old at sign-in.
        service.Clock.Advance(TimeSpan.FromHours(2));
        await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", "pending"));
        await service.WaitForMailAsync("pending@example.com");

        var costs = new Dictionary<string, (int, int, int)>();
        foreach (var user in new[] { "nobody", "plain", "pending", "expired" })
        {
            var before = hasher.Counts;
            var reply = await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", user), ("login_password", "wrong-password"));
            Assert.Equal("msg_login_failed", reply.Msg());
            var after = hasher.Counts;
            // Differences are taken because registration and earlier rounds have already moved the
            // counters.
            costs[user] = (after.Slow - before.Slow, after.Fast - before.Fast, after.Made - before.Made);
        }

        // One Verify, one VerifyTemporary and no Hash for all four names, including "nobody",
        // which has no account.
        Assert.All(costs, c => Assert.Equal((1, 1, 0), c.Value));
    }

    [SkippableFact]
    public async Task A_queued_recovery_mail_holds_no_password_and_the_files_are_the_owner_s_only()
    {
        // A mail server that is not there: the mail stays queued, as it would while one is down.
        await using var service = TestService.With(o => { o.Smtp.Host = "127.0.0.1"; o.Smtp.Port = 9; o.Smtp.EnableSsl = false; });
        await service.InitializeAsync();
        await service.RegisterAsync("queued", "pass-word-1", email: "queued@example.com");
        await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", "queued"));

        var path = Path.Combine(service.DataDir, "service.db");
        string? body = null, temporary = null;
        // Polls for at least five seconds (200 times 25 ms) and stops once a temporary hash is
        // read.
        for (var i = 0; i < 200 && temporary is null; i++)
        {
            await Task.Delay(25);
            // Without pooling, disposing the connection really closes the file, so polling leaves
            // no open handles behind.
            using var db = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            db.Open();
            using var command = db.CreateCommand();
            // Rows count only after a delivery attempt, so the body examined is the one still
            // queued after a failure.
            command.CommandText = "SELECT m.body, a.temp_password_hash FROM mail_outbox m JOIN account a ON a.id = m.recovery_account WHERE m.attempts > 0;";
            using var reader = command.ExecuteReader();
            if (reader.Read()) (body, temporary) = (reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1));
        }

        Assert.NotNull(body);
        // The stored body carries the character U+0001 where the password would stand.
        Assert.Contains("Temporary password: \u0001\n", body);
        Assert.StartsWith("sha256$", temporary);
        // The pattern also catches SQLite's side files, such as service.db-wal.
        if (!OperatingSystem.IsWindows())
            Assert.All(Directory.GetFiles(service.DataDir, "service.db*"), f => Assert.Equal(OwnerOnly, Mode(f)));
    }

    [SkippableFact]
    public async Task A_mail_in_the_pickup_folder_is_readable_by_the_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        await using var service = new TestService();
        await service.InitializeAsync();
        await service.RegisterAsync("picked", "pass-word-1", email: "picked@example.com");
        await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", "picked"));
        // Assert.All passes on an empty list, so the mail must have arrived before the folder is
        // listed.
        await service.WaitForMailAsync("picked@example.com");

        Assert.All(Directory.GetFiles(service.Outbox), f => Assert.Equal(OwnerOnly, Mode(f)));
    }

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static UnixFileMode Mode(string file) => OperatingSystem.IsWindows() ? OwnerOnly : File.GetUnixFileMode(file);
}
