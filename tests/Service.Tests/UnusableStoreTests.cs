/*
 * Builds stores that cannot be used and checks what the service does with each. MakeAsync prepares
 * the file for a Case, Fingerprints records the folder's store files before the service runs, and
 * Problem gives the words the refusal must contain. By default a start must throw and leave those
 * files as they were; with RecoverUnusableStore set, a file store is put aside or bypassed and the
 * service goes on, while a PostgreSQL database is still refused. ReadOnlyFile makes a file
 * unwritable and must be undone before the folder can be deleted.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Trays.Service.Storage;

namespace Trays.Service.Tests;

/// <summary>
/// A store the service cannot use: an operator's service refuses to start and touches nothing; a
/// service inside the game keeps the file for inspection (or leaves it alone) and goes on.
/// </summary>
public sealed class UnusableStoreTests
{
    /// <summary>
    /// The first three kinds count as damage, while the last two leave a sound file that this
    /// service must not or cannot write; the tests expect different handling for the two groups.
    /// </summary>
    public enum Case { Truncated, RandomBytes, DamagedLog, NewerRelease, ReadOnly }

    /// <summary>Puts a store of the case into <paramref name="dir"/>; false when this machine cannot make it.</summary>
    static async Task<bool> MakeAsync(Case kind, string dir)
    {
        var path = Path.Combine(dir, "service.db");
        if (kind == Case.RandomBytes)
        {
            // The fixed seed gives the same 20,000 bytes on each run, drawn from all 256 byte
            // values.
            await File.WriteAllBytesAsync(path, new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 20_000));
            return true;
        }
        // A sound store with an account in it, its last changes still in the log as a crash leaves them.
        var store = new SqliteServiceStore(path);
        await store.InitializeAsync(ContentSeed.Build());
        await store.CreateAccountAsync(new NewAccount("kept", "hash", "Kept", "kept@example.com", "", "", 0, "", "en"));
        store.Dispose();
        // Pooled connections would keep the file open, and the steps below copy, replace or cut
        // it.
        SqliteConnection.ClearAllPools();
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // The newer release is imitated by a version one above the current one. In the other
            // cases automatic checkpoints are off, so the new name stays in the log while the main
            // file still says "Kept".
            command.CommandText = kind == Case.NewerRelease
                ? $"PRAGMA user_version = {SqliteServiceStore.SchemaVersion + 1};"
                : "PRAGMA wal_autocheckpoint = 0; UPDATE account SET name = 'Changed';";
            command.ExecuteNonQuery();
            if (kind == Case.DamagedLog)
            {
                // Copied while open, so the log is not checkpointed away on close.
                File.Copy(path, path + ".copy");
                File.Copy(path + "-wal", path + "-wal.copy");
            }
        }
        if (kind == Case.DamagedLog)
        {
            // Closing the connection may have merged the log into the database, so both copies go
            // back over the results: a main file without the change and a log that holds it.
            File.Move(path + ".copy", path, overwrite: true);
            File.Move(path + "-wal.copy", path + "-wal", overwrite: true);
            await using var log = File.OpenWrite(path + "-wal");
            // OpenWrite does not truncate, so only the first 16 bytes are overwritten. They are
            // half of the 32-byte header of an SQLite log, and the rest stays in place.
            log.Write(new byte[16]);
        }
        if (kind == Case.Truncated)
        {
            await using var file = File.OpenWrite(path);
            // At SQLite's default page size of 4096 bytes this leaves one whole page and 904 bytes
            // of the second.
            file.SetLength(5000);
        }
        // Write access is taken away last, since the steps above still had to write; the other
        // kinds never reach TryMake.
        return kind != Case.ReadOnly || ReadOnlyFile.TryMake(path);
    }

    static string Problem(Case kind) => kind switch
    {
        Case.NewerRelease => "was made by a newer release",
        Case.ReadOnly => "cannot be written",
        _ => "is damaged",
    };

    /// <summary>
    /// Maps each file name to the SHA-256 of its content, including companions such as
    /// service.db-wal, so that a change to the log shows as well as one to the database.
    /// </summary>
    static Dictionary<string, string> Fingerprints(string dir) => Directory.GetFiles(dir, "service.db*")
        .ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    [SkippableTheory]
    [InlineData(Case.Truncated)]
    [InlineData(Case.RandomBytes)]
    [InlineData(Case.DamagedLog)]
    [InlineData(Case.NewerRelease)]
    [InlineData(Case.ReadOnly)]
    public async Task A_standalone_service_refuses_to_start_naming_the_file_and_changes_nothing(Case kind)
    {
        var dir = Directory.CreateTempSubdirectory("service-unusable-").FullName;
        try
        {
            Skip.IfNot(await MakeAsync(kind, dir), "this machine cannot make a file its own user cannot write");
            var before = Fingerprints(dir);

            // No recovery option is passed, so this is the default behaviour; ThrowsAsync accepts
            // exactly this exception type, not a derived one.
            var refusal = await Assert.ThrowsAsync<UnusableStoreException>(() => ServiceHost.StartAsync(dir, logging: _ => { }));

            Assert.Contains(Path.Combine(dir, "service.db"), refusal.Message);
            Assert.Contains(Problem(kind), refusal.Message);
            // SQLite may add its empty journal files beside; what was there stays as it was.
            var after = Fingerprints(dir);
            // Looks up only the names that existed before: a deleted or renamed file reads "gone"
            // and fails the comparison, while an added file is ignored.
            Assert.Equal(before, before.Keys.ToDictionary(k => k, k => after.GetValueOrDefault(k, "gone")));
        }
        finally { SqliteConnection.ClearAllPools(); ReadOnlyFile.Undo(Path.Combine(dir, "service.db")); Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The second value is the start of a file name that must exist afterwards. Damaged files are
    /// set aside under a new name, only the log when only the log is bad, whereas sound files stay
    /// put and a store beside them is used.
    /// </summary>
    [SkippableTheory]
    [InlineData(Case.Truncated, "service.db.damaged-")]
    [InlineData(Case.RandomBytes, "service.db.damaged-")]
    [InlineData(Case.DamagedLog, "service.db-wal.damaged-")]
    [InlineData(Case.NewerRelease, "service.beside.db")]
    [InlineData(Case.ReadOnly, "service.beside.db")]
    public async Task The_games_service_keeps_the_file_says_so_and_goes_on(Case kind, string kept)
    {
        var dir = Directory.CreateTempSubdirectory("service-unusable-").FullName;
        try
        {
            Skip.IfNot(await MakeAsync(kind, dir), "this machine cannot make a file its own user cannot write");
            var original = Fingerprints(dir);

            // The inner scope shuts the service down before the folder is examined; InFolder
            // leaves the folder to the caller, so disposal does not delete it.
            await using (var service = TestService.InFolder(dir, o => o.RecoverUnusableStore = true))
            {
                await service.InitializeAsync();
                await service.RegisterAsync("after", "pass-word-1");
                // Captured lines start with the log level, so this demands a warning that also
                // names the file.
                Assert.Contains(service.LogLines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains(Path.Combine(dir, "service.db")));
            }

            var files = Directory.GetFiles(dir).Select(Path.GetFileName).ToArray();
            Assert.Contains(files, f => f!.StartsWith(kept, StringComparison.Ordinal));
            if (kind is Case.NewerRelease or Case.ReadOnly)
                Assert.Equal(original["service.db"], Fingerprints(dir)["service.db"]);
            if (kind == Case.DamagedLog)
            {
                // The database as last checkpointed goes on: the account is there, the change in the log is not.
                var store = new SqliteServiceStore(Path.Combine(dir, "service.db"));
                // "Changed" here would mean the damaged log had been applied, and null that the
                // account was lost with it.
                Assert.Equal("Kept", (await store.FindAccountByUserNameAsync("kept"))?.Name);
                store.Dispose();
            }

            // The next start finds the store it went on with, and what was written there.
            await using var again = TestService.InFolder(dir, o => o.RecoverUnusableStore = true);
            await again.InitializeAsync();
            // LoginAsync asserts success, so the account registered before the restart must be in
            // the store this start chose.
            await again.LoginAsync("after", "pass-word-1");
        }
        finally { SqliteConnection.ClearAllPools(); ReadOnlyFile.Undo(Path.Combine(dir, "service.db")); Directory.Delete(dir, recursive: true); }
    }

    [SkippableFact]
    public async Task A_shared_database_from_a_newer_release_is_refused_and_left_as_it_is()
    {
        var postgres = await TestDatabase.CreateSchemaAsync();
        try
        {
            // A proper store is created first, so the version number is the only thing wrong with
            // it later.
            await using (var store = new PostgresServiceStore(postgres)) await store.InitializeAsync(ContentSeed.Build());
            await using (var connection = new Npgsql.NpgsqlConnection(postgres))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                command.CommandText = $"UPDATE schema_version SET version = {PostgresServiceStore.SchemaVersion + 1};";
                await command.ExecuteNonQueryAsync();
            }

            // Recovery is switched on here and the start must still be refused, because other
            // instances may depend on a shared database.
            var refusal = await Assert.ThrowsAsync<UnusableStoreException>(() =>
                ServiceHost.StartAsync(Directory.CreateTempSubdirectory("service-unusable-").FullName,
                    o => { o.PostgresConnectionString = postgres; o.RecoverUnusableStore = true; }, logging: _ => { }));

            Assert.Contains("was made by a newer release", refusal.Message);
            // The connection string can hold credentials, and the message must not repeat that
            // part of it.
            Assert.DoesNotContain("Password", refusal.Message, StringComparison.OrdinalIgnoreCase);
            await using var again = new PostgresServiceStore(postgres);
            // A second refusal shows that the first attempt did not reset the version or otherwise
            // make the database acceptable.
            await Assert.ThrowsAsync<UnusableStoreException>(() => again.InitializeAsync(ContentSeed.Build()));
        }
        finally { await TestDatabase.DropSchemaAsync(postgres); }
    }

    [SkippableFact]
    public async Task The_standalone_program_says_it_in_one_line_and_exits_with_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("service-unusable-").FullName;
        try
        {
            // The result can be ignored because this kind returns true on any machine.
            await MakeAsync(Case.RandomBytes, dir);
            var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Trays.Service.dll"),
                "--urls", "http://127.0.0.1:0", "--data-dir", dir]) { RedirectStandardError = true, RedirectStandardOutput = true };
            using var process = Process.Start(start)!;
            // Both streams are read while the process runs; if it filled an unread pipe it would
            // block and never exit.
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(30_000), "the service kept running");

            var lines = (await errors + await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.NotEqual(0, process.ExitCode);
            // Comparing whole collections allows exactly one line across both streams. Whatever
            // follows the first " (" is cut off, so details in brackets may vary.
            Assert.Equal([$"The service store {Path.Combine(dir, "service.db")} is damaged"], lines.Select(l => l.Split(" (")[0]));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

/// <summary>A file its own user cannot write: plain permissions, or for root, whom they do not stop, the immutable flag.</summary>
static class ReadOnlyFile
{
    public static bool TryMake(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // On Windows the attribute also blocks deletion, which is why Undo has to come before
            // the folder is removed.
            File.SetAttributes(path, FileAttributes.ReadOnly);
            return true;
        }
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
            return true;
        }
        // May fail, for instance where the file system has no such flag or the rights are missing;
        // the false result then makes the tests skip.
        return Run("chattr", "+i", path);
    }

    /// <summary>
    /// Runs in the finally block for each kind, so it has to cope with a file that was never made
    /// read-only, was moved away or was never created.
    /// </summary>
    public static void Undo(string path)
    {
        if (!File.Exists(path)) return;
        if (OperatingSystem.IsWindows()) File.SetAttributes(path, FileAttributes.Normal);
        else if (Environment.UserName == "root") Run("chattr", "-i", path);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// True only for exit code 0. A program that cannot be started raises Win32Exception, which
    /// counts as a plain false, so a machine without chattr skips the case instead of failing.
    /// </summary>
    static bool Run(string program, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
