/*
 * Checks how a store's seeded content is replaced when its version differs from the one a starting
 * service brings, and what must survive that. Some tests age a store by hand or write newer
 * content into it, then watch services that share it; others call the stores' InitializeAsync
 * directly and count refreshes. Its result drives them: true means the content was written, false
 * that the version already matched. Most of the store tests run on both SQLite and Postgres, with
 * helpers choosing the backend from the service. The last group needs no store and checks that the
 * version reacts to changes in the seed.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Trays.Service.Content;
using Trays.Service.Storage;

namespace Trays.Service.Tests;

/// <summary>A store whose seeded content comes from another release gets this release's, and player data stays.</summary>
public sealed class ContentRefreshTests
{
    const string Password = "pass-word-1";

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task A_store_made_by_an_older_release_gets_the_new_content_and_keeps_its_players(Backend backend)
    {
        var old = TestService.With(_ => { }, backend);
        await old.InitializeAsync();
        // The second service is only built here. It must not start until the store has been aged
        // below, because its start is what migrates and refreshes.
        var second = TestService.SharingStoreWith(old, _ => { });
        try
        {
            await old.RegisterAsync("keeper", Password);
            var login = await old.LoginAsync("keeper", Password);
            var (id, token) = ((string)login["user_id"]!, (string)login["token"]!);
            // The better game is submitted now and the worse one after the upgrade, so the final
            // check can tell a kept score from a newly sent one.
            var (worse, better) = Games.Ranked(2) is [var a, var b] ? (a, b) : throw new InvalidOperationException();
            Assert.Equal("0", (await SubmitAsync(old, id, token, better)).Error());
            // The old host stops before its tables are altered, so it no longer serves requests
            // from a store whose schema has moved back under it.
            await old.Host.StopAsync();

            // What an older release left: fewer languages, older texts, no content version at all,
            // the outbox as it was before recovery mails named their account, and scores before the day's puzzle, the games' records
            // and the kept bests (which the migration fills from the rows: the rank below reads them).
            var schemaBefore = backend == Backend.Sqlite
                ? $"PRAGMA user_version = {SqliteServiceStore.SchemaVersion - 5};"
                : $"UPDATE schema_version SET version = {PostgresServiceStore.SchemaVersion - 5};";
            // The SQL must leave the store in the shape that belongs to the schema version set at
            // its end, five steps back. When SchemaVersion rises by one, the subtraction has to
            // become six and the new step has to be undone here too, or the migrations would start
            // from a state that never existed. Indexes go before columns because SQLite refuses to
            // drop a column that an index still uses.
            await ExecuteAsync(old, """
                DELETE FROM language WHERE key NOT IN ('en', 'fr');
                UPDATE language SET lang_framework = '{"lost_connect":"Connection gone"}' WHERE key = 'en';
                DELETE FROM music_track WHERE id = '3';
                UPDATE promotion SET tip = 'An old tip';
                DROP TABLE content_version;
                ALTER TABLE mail_outbox DROP COLUMN recovery_account;
                DROP TABLE score_best;
                DROP INDEX score_period;
                DROP INDEX score_of_day;
                CREATE INDEX score_board ON score (mode, at);
                ALTER TABLE score DROP COLUMN day;
                ALTER TABLE score DROP COLUMN record;
                """ + schemaBefore);

            // Starting on the aged store runs the migrations and then the content refresh;
            // everything below reads the outcome through this service.
            await second.InitializeAsync();

            var languages = (JsonArray)await second.PostAsync("list_country", FormEncoding.UrlEncoded);
            Assert.Equal(ContentSeed.LanguageKeys, languages.Select(l => (string)l!["key"]!).ToArray());
            var english = await second.PostAsync("download_lang", FormEncoding.UrlEncoded, ("key", "en"));
            Assert.Equal("Lost Internet connection", (string?)JsonNode.Parse((string)english["lang_framework"]!)!["lost_connect"]);
            // Track 3 was deleted above, so a count of three means it was put back.
            Assert.Equal(3, ((JsonArray)await second.PostAsync("list_music_game", FormEncoding.UrlEncoded)).Count);
            Assert.Equal(ContentSeed.Build().Promotion.Tip, (string?)(await second.PostAsync("load_ads", FormEncoding.UrlEncoded))["tip"]);
            Assert.Contains(second.LogLines, l => l.Contains("Seeded content refreshed", StringComparison.Ordinal));

            // The account, its password, its session and its score came through.
            await second.LoginAsync("keeper", Password);
            // The id and token come from the login on the old service, so this also proves that
            // the session survived. The reply must show the better score although the worse one
            // was just sent: score_best was dropped, so that value can only come from the older
            // score row.
            var saved = await SubmitAsync(second, id, token, worse);
            Assert.Equal(("0", "1", N(better.end_score)), (saved.Error(), (string?)saved["user_rank"], (string?)saved["user_score"]));
        }
        finally
        {
            // The second service works on the first one's store, so it is closed first.
            await second.DisposeAsync();
            await old.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task Running_instances_drop_cached_replies_when_a_newer_release_refreshes_their_shared_store(Backend backend)
    {
        // A short check interval lets running services notice new content within the waiting loop
        // below.
        static void Watch(ServiceOptions o) => o.ContentCheckInterval = TimeSpan.FromMilliseconds(50);
        var first = TestService.With(Watch, backend);
        await first.InitializeAsync();
        var second = TestService.SharingStoreWith(first, Watch);
        await second.InitializeAsync();
        try
        {
            // Both services answer once before the refresh, for the very language that is added
            // later. A reply kept from this moment would lack "pt" and be caught below.
            foreach (var service in new[] { first, second })
                Assert.Equal(ContentSeed.LanguageKeys.Length, (await LanguageKeysAsync(service, "pt")).Length);

            // This store object writes beside the two services, as a third instance would, so
            // neither of them is told about the change directly.
            var store = OpenStore(first);
            var newer = Newer(ContentSeed.Build());
            Assert.True(await store.InitializeAsync(newer));
            // The same content a second time has a version the store already holds, so nothing is
            // written.
            Assert.False(await store.InitializeAsync(newer));
            (store as IDisposable)?.Dispose();

            foreach (var service in new[] { first, second })
            {
                string[] keys = [];
                // The change arrives at an unknown moment, so the list is polled up to 200 times
                // with 50 ms between, at least ten seconds in all. If "pt" never appears, the loop
                // ends and the comparison below fails with the last list seen.
                for (var i = 0; i < 200 && !keys.Contains("pt"); i++)
                {
                    await Task.Delay(50);
                    keys = await LanguageKeysAsync(service, "pt");
                }
                Assert.Equal([.. ContentSeed.LanguageKeys, "pt"], keys);
                // The new language is now a known one: its list marks it, and its pack is served.
                var list = (JsonArray)await service.PostAsync("list_country", FormEncoding.UrlEncoded, [], [], "pt");
                // Single throws when no language or more than one is marked, so this checks for
                // exactly one.
                Assert.Equal("pt", (string?)list.Single(l => (string?)l!["sel"] == "1")!["key"]);
                Assert.Equal("Português", (string?)(await service.PostAsync("download_lang", FormEncoding.UrlEncoded, ("key", "pt")))["name"]);
                Assert.Equal("A newer tip", (string?)(await service.PostAsync("load_ads", FormEncoding.UrlEncoded))["tip"]);
            }
        }
        finally
        {
            await second.DisposeAsync();
            await first.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task A_running_instance_gives_its_boards_the_texts_of_a_refreshed_pack(Backend backend)
    {
        var service = TestService.With(o => o.ContentCheckInterval = TimeSpan.FromMilliseconds(50), backend);
        await service.InitializeAsync();
        try
        {
            // Asking for the title before the refresh makes sure that the old French text has been
            // in use and must really be replaced.
            Assert.Equal("Cette semaine", await BoardTitleAsync(service, "fr"));
            Assert.Equal("This week", await BoardTitleAsync(service, "xx")); // no such pack: the English words

            var store = OpenStore(service);
            // Only one French text differs from the stored seed, which is enough to change the
            // version and make this return true.
            Assert.True(await store.InitializeAsync(WithFrenchWeek(ContentSeed.Build(), "Semaine en cours")));
            (store as IDisposable)?.Dispose();

            var title = "";
            for (var i = 0; i < 200 && title != "Semaine en cours"; i++)
            {
                await Task.Delay(50);
                title = await BoardTitleAsync(service, "fr");
            }
            Assert.Equal("Semaine en cours", title);
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    static async Task<string?> BoardTitleAsync(TestService service, string lang) =>
        (string?)(await service.PostAsync("list_board", FormEncoding.UrlEncoded, [("mode", "0"), ("period", "week")], [], lang))["title"];

    static SeedContent WithFrenchWeek(SeedContent seed, string text) => seed with
    {
        Languages = [.. seed.Languages.Select(l =>
        {
            // Other languages pass through untouched. The French pack is JSON held as text, so it
            // is parsed, given the new board_week and written back as text.
            if (l.Key != "fr") return l;
            var pack = JsonNode.Parse(l.LangApp)!.AsObject();
            pack["board_week"] = text;
            return l with { LangApp = pack.ToJsonString() };
        })],
    };

    [SkippableFact]
    public async Task Instances_starting_at_once_on_a_store_with_older_content_refresh_it_once()
    {
        var connection = await TestDatabase.CreateSchemaAsync();
        // Four stores on one schema stand for four instances starting together.
        var stores = Enumerable.Range(0, 4).Select(_ => new PostgresServiceStore(connection)).ToArray();
        try
        {
            var seed = ContentSeed.Build();
            // The schema is new, so this first call writes the older content and gives the others
            // something to replace.
            Assert.True(await stores[0].InitializeAsync(Older(seed)));

            var refreshed = await Task.WhenAll(stores.Select(s => s.InitializeAsync(seed)));

            // Exactly one of the four calls may report a refresh; the others must find the version
            // already up to date, although all were started together.
            Assert.Single(refreshed, r => r);
            Assert.Equal(ContentSeed.LanguageKeys, (await stores[1].ListLanguagesAsync()).Select(l => l.Key).ToArray());
            Assert.Equal(seed.Shares, await stores[2].ListSharesAsync());
            Assert.Equal(seed.ComputeVersion(), await stores[3].FindContentVersionAsync());
        }
        finally
        {
            // Every store is closed before the schema it uses is dropped.
            foreach (var s in stores) await s.DisposeAsync();
            await TestDatabase.DropSchemaAsync(connection);
        }
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task A_start_makes_the_seed_only_when_the_store_holds_another_version(Backend backend)
    {
        var dir = Directory.CreateTempSubdirectory("seed-once-").FullName;
        var postgres = backend == Backend.Postgres ? await TestDatabase.CreateSchemaAsync() : null;
        IServiceStore store = postgres is null ? new SqliteServiceStore(Path.Combine(dir, "service.db")) : new PostgresServiceStore(postgres);
        var made = 0;
        // Counts how often the seed is built, which the return value of InitializeAsync alone
        // would not show.
        SeedContent Make() { made++; return ContentSeed.Build(); }
        try
        {
            // An empty store has no version, so the seed is made once. The second call finds the
            // same version and must not call Make, which leaves the count at 1.
            Assert.True(await store.InitializeAsync(ContentSeed.Version, Make));
            Assert.False(await store.InitializeAsync(ContentSeed.Version, Make));
            Assert.Equal((1, ContentSeed.Version), (made, await store.FindContentVersionAsync()));

            // Another release's packs: made again, and the store says so.
            Assert.True(await store.InitializeAsync("another release", Make));
            Assert.Equal((2, ContentSeed.LanguageKeys.Length), (made, (await store.ListLanguagesAsync()).Count));
        }
        finally
        {
            if (store is IAsyncDisposable d) await d.DisposeAsync();
            else (store as IDisposable)?.Dispose();
            if (postgres is not null) await TestDatabase.DropSchemaAsync(postgres);
            // Pooled SQLite connections can keep the database file open after the store is
            // disposed, and on Windows an open file would stop the directory from being deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Rows carry only the name of a change; the test looks up the function by it, so a new entry
    /// in ContentChanges becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> Changes() => new(ContentChanges.Keys);

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_seeded_content_changes_its_version(string change)
    {
        var seed = ContentSeed.Build();

        // Two separate builds must agree on the version. If they did not, an unchanged release
        // would rewrite the content at every start.
        Assert.Equal(seed.ComputeVersion(), ContentSeed.Build().ComputeVersion());
        Assert.NotEqual(seed.ComputeVersion(), ContentChanges[change](seed).ComputeVersion());
    }

    /// <summary>
    /// Each entry must really alter the seed, or its test fails: the first, for example, relies on
    /// the first pack containing "score" in lower case. The shifted boundary turns an id "1" with a
    /// name "Abc" into "1A" and "bc", which look the same when simply joined, so the version has to
    /// take field limits into account.
    /// </summary>
    static readonly Dictionary<string, Func<SeedContent, SeedContent>> ContentChanges = new()
    {
        ["a pack text"] = s => s with { Languages = [s.Languages[0] with { LangApp = s.Languages[0].LangApp.Replace("score", "Score") }, .. s.Languages.Skip(1)] },
        ["a language more"] = Newer,
        ["the language order"] = s => s with { Languages = [.. s.Languages.Reverse()] },
        ["a share address"] = s => s with { Shares = [s.Shares[0] with { Url = s.Shares[0].Url + "&x" }, .. s.Shares.Skip(1)] },
        ["an app icon"] = s => s with { Apps = [.. s.Apps.SkipLast(1), s.Apps[^1] with { Icon = "/media/icons/other.png" }] },
        ["the promotion"] = s => s with { Promotion = s.Promotion with { Name = s.Promotion.Name + "!" } },
        ["a track less"] = s => s with { Music = [.. s.Music.SkipLast(1)] },
        // The same characters split differently between two fields.
        ["a shifted boundary"] = s => s with { Music = [s.Music[0] with { Id = s.Music[0].Id + s.Music[0].Name[0], Name = s.Music[0].Name[1..] }, .. s.Music.Skip(1)] },
    };

    /// <summary>
    /// The added language borrows the packs of the first one, since the tests look only at its key,
    /// name and place at the end of the list.
    /// </summary>
    static SeedContent Newer(SeedContent seed) => seed with
    {
        Languages = [.. seed.Languages, seed.Languages[0] with { Key = "pt", Name = "Português", Icon = "/media/icons/flag-pt.png" }],
        Promotion = seed.Promotion with { Tip = "A newer tip" },
    };

    /// <summary>
    /// Keeps the first two languages and one track, so a later refresh has rows to add in both
    /// tables.
    /// </summary>
    static SeedContent Older(SeedContent seed) => seed with
    {
        Languages = [.. seed.Languages.Take(2)],
        Music = [.. seed.Music.Take(1)],
    };

    static async Task<string[]> LanguageKeysAsync(TestService service, string lang) =>
        ((JsonArray)await service.PostAsync("list_country", FormEncoding.UrlEncoded, [], [], lang)).Select(l => (string)l!["key"]!).ToArray();

    /// <summary>
    /// Form values are written with the invariant culture, so the machine's regional settings
    /// cannot change the digits or sign sent.
    /// </summary>
    static string N(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The form fields are taken from the same game as the encoded record, so the two agree.
    /// Seconds come from a whole-number division: 61,999 ms is sent as 61.
    /// </summary>
    static Task<JsonNode> SubmitAsync(TestService service, string id, string token, Trays.Puzzle.Game_record game) =>
        service.PostAsync("submit_score", FormEncoding.UrlEncoded, ("user_id", id), ("token", token), ("mode", N(game.mode)),
            ("score", N(game.end_score)), ("moves", N(game.end_moves)), ("seconds", N(game.end_ms / 1000)),
            ("record", Convert.ToBase64String(game.to_bytes())));

    /// <summary>
    /// Opens a separate store object on the service's own data; a null Postgres connection text
    /// means the SQLite file in its data directory.
    /// </summary>
    static IServiceStore OpenStore(TestService service) => service.Postgres is { } postgres
        ? new PostgresServiceStore(postgres)
        : new SqliteServiceStore(Path.Combine(service.DataDir, "service.db"));

    /// <summary>
    /// Runs the text as it stands, without parameters, over a connection of its own and past the
    /// store classes. One call may hold several statements, which both drivers accept.
    /// </summary>
    internal static async Task ExecuteAsync(TestService service, string sql)
    {
        if (service.Postgres is { } postgres)
        {
            await using var connection = new Npgsql.NpgsqlConnection(postgres);
            await connection.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
            return;
        }
        await using var file = new SqliteConnection($"Data Source={Path.Combine(service.DataDir, "service.db")}");
        await file.OpenAsync();
        await using var sqlite = file.CreateCommand();
        sqlite.CommandText = sql;
        await sqlite.ExecuteNonQueryAsync();
    }
}
