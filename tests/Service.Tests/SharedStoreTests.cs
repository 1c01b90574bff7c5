/*
 * Runs several service or store instances against one database and checks that they behave as one
 * service, then that an instance survives losing its database or starting before it. The
 * two-instance tests initialise the first TestService before building the second from it, and
 * dispose them in reverse, since the first owns the data folder and schema. The outage tests pass
 * the connection string through Through, which starts a CuttableLink relay and points the service
 * at it. Cutting and restoring that link plays the outage, while Eventually polls for states that
 * need time to settle.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Trays.Service.Content;
using Trays.Service.Storage;

namespace Trays.Service.Tests;

/// <summary>What several instances on one store rely on: one schema, one copy of each mail, every avatar everywhere.</summary>
public sealed class SharedStoreTests
{
    [SkippableFact]
    public async Task Instances_starting_at_once_on_an_empty_database_migrate_and_seed_it_once()
    {
        // Outside the try because a missing server setting throws here, when there is nothing to
        // clean up yet.
        var connection = await TestDatabase.CreateSchemaAsync();
        // ToArray fixes the four stores; a lazy sequence would build new ones each time it was
        // enumerated.
        var stores = Enumerable.Range(0, 4).Select(_ => new PostgresServiceStore(connection)).ToArray();
        try
        {
            await Task.WhenAll(stores.Select(s => s.InitializeAsync(ContentSeed.Build())));
            // A later start on the filled schema must add nothing either, so the counts below
            // cover both the race and the repeat.
            await stores[0].InitializeAsync(ContentSeed.Build());

            Assert.Equal(ContentSeed.LanguageKeys.Length, (await stores[1].ListLanguagesAsync()).Count);
            Assert.Equal(3, (await stores[2].ListMusicAsync()).Count);
            Assert.Equal(ContentSeed.Build().Shares.Count, (await stores[3].ListSharesAsync()).Count);
        }
        finally
        {
            // The stores let go of their connections before the schema under them is dropped.
            foreach (var s in stores) await s.DisposeAsync();
            await TestDatabase.DropSchemaAsync(connection);
        }
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task Two_instances_send_each_queued_mail_exactly_once(Backend backend)
    {
        var first = TestService.With(_ => { }, backend);
        await first.InitializeAsync();
        // The sharing constructor copies Postgres, which the first service sets only in
        // InitializeAsync; built any earlier, the second would get null instead of the schema's
        // connection string.
        var second = TestService.SharingStoreWith(first, _ => { });
        await second.InitializeAsync();
        try
        {
            var queues = new[] { first, second }.Select(s => s.Host.Services.GetService(typeof(Mail.MailQueue)) as Mail.MailQueue).ToArray();
            // Even numbers go to the first instance and odd ones to the second, 20 mails each, all
            // with different recipients.
            await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
                queues[i % 2]!.EnqueueAsync(new Mail.OutgoingMail($"m{i}@example.com", "Hello", "Body"))));

            // Both instances' workers drain the one queue into the shared pickup folder.
            string[] Sent() => Directory.Exists(first.Outbox) ? Directory.GetFiles(first.Outbox, "*.eml") : [];
            // Polls for up to about ten seconds, leaving as soon as 40 files are there.
            for (var i = 0; i < 100 && Sent().Length < 40; i++) await Task.Delay(100);
            // Reaching 40 files does not rule out a 41st, so a duplicate gets another half second
            // to appear.
            await Task.Delay(500);

            // Both counts matter: 40 files with 39 distinct recipients would mean one mail sent
            // twice and another lost.
            var recipients = Sent().Select(f => File.ReadAllLines(f).First(l => l.StartsWith("To: ", StringComparison.Ordinal))).ToArray();
            Assert.Equal(40, recipients.Length);
            Assert.Equal(40, recipients.Distinct().Count());
        }
        finally
        {
            // The second only borrows the folder and schema; the first removes them, so it goes
            // last.
            await second.DisposeAsync();
            await first.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task An_avatar_stored_through_one_instance_is_served_by_another(Backend backend)
    {
        var first = TestService.With(_ => { }, backend);
        await first.InitializeAsync();
        var second = TestService.SharingStoreWith(first, _ => { });
        await second.InitializeAsync();
        try
        {
            await first.RegisterAsync("pictured", "pass-word-1");
            var login = await first.LoginAsync("pictured", "pass-word-1");
            // The picture is one red and one blue pixel: 2 x 1 pixels at 4 RGBA bytes each make
            // the 8 bytes given.
            var updated = await first.PostAsync("update_account", FormEncoding.Multipart,
                [("user_id", (string)login["user_id"]!), ("token", (string)login["token"]!)],
                [("avatar", TestImages.Png(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]))]);
            // The address in the reply is cut down to its path, so the request below can be aimed
            // at the second instance.
            var path = new Uri((string)updated["avatar"]!).AbsolutePath;

            using var response = await second.Http.GetAsync(new Uri(second.Host.BaseAddress, path));

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("public, max-age=86400", response.Headers.CacheControl?.ToString());
            Assert.Equal((2, 1), TestImages.Decode(await response.Content.ReadAsByteArrayAsync()) is var (w, h, _) ? (w, h) : default);
            // Both instances share one data folder, so a picture kept there as a file would also
            // be served by the second; the absent folder rules that out.
            Assert.False(Directory.Exists(Path.Combine(first.DataDir, "avatars")));
        }
        finally
        {
            await second.DisposeAsync();
            await first.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task An_instance_that_loses_its_database_refuses_clearly_and_recovers_without_a_restart()
    {
        using var link = new CuttableLink();
        // This callback runs after TestService has put the schema's connection string into the
        // options, so it reroutes a string that is already set.
        var service = TestService.With(o => o.PostgresConnectionString = Through(link, o.PostgresConnectionString!), Backend.Postgres);
        await service.InitializeAsync();
        try
        {
            await service.RegisterAsync("steady", "pass-word-1");
            var health = new Uri(service.Host.BaseAddress, "health");
            Assert.Equal("ok", await service.Http.GetStringAsync(health));

            link.Cut();
            // PostAsync also asserts status 200 and a JSON body, so the outage has to arrive as an
            // ordinary error reply, not as a failed request.
            var refused = await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", "steady"), ("login_password", "pass-word-1"));
            Assert.Equal(("1", "msg_server_error"), (refused.Error(), refused.Msg()));
            Assert.Contains("database is not available", (string?)refused["msg_en"]);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await Eventually(async () =>
                (await service.Http.GetAsync(health)).StatusCode, HttpStatusCode.ServiceUnavailable));
            // Three spaces and "at" begin a .NET stack trace line; no form reply so far may carry
            // one.
            Assert.DoesNotContain(service.Replies, r => r.Contains("   at ", StringComparison.Ordinal));

            link.Restore();
            // Each probe is a complete login, repeated because the first ones after the link
            // returns may still fail.
            Assert.Equal("0", await Eventually(async () => (await service.PostAsync("login", FormEncoding.UrlEncoded,
                ("login_username", "steady"), ("login_password", "pass-word-1"))).Error(), "0"));
            Assert.Equal(HttpStatusCode.OK, await Eventually(async () => (await service.Http.GetAsync(health)).StatusCode, HttpStatusCode.OK));
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task An_instance_started_before_its_database_waits_for_it()
    {
        // Without this the skip would end the start task early, and the IsCompleted check would
        // report a failure instead of a skip.
        TestDatabase.Require();
        using var link = new CuttableLink();
        // Cut before the service exists, so its first connection attempt already meets a dead
        // link.
        link.Cut();
        var service = TestService.With(o => o.PostgresConnectionString = Through(link, o.PostgresConnectionString!), Backend.Postgres);
        var starting = service.InitializeAsync();
        await Task.Delay(1500);
        Assert.False(starting.IsCompleted);

        link.Restore();
        // The limit turns a start that never notices the database into a TimeoutException instead
        // of a hung run.
        await starting.WaitAsync(TimeSpan.FromSeconds(20));
        try { await service.RegisterAsync("early", "pass-word-1"); }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>The connection string, its host and port replaced by the link's (which relays to them).</summary>
    static string Through(CuttableLink link, string connectionString)
    {
        var target = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        // Start comes before Port is read, because the listener has no real port until it listens,
        // and before Host and Port are overwritten, because it needs the true target.
        link.Start(target.Host!, target.Port);
        target.Host = "127.0.0.1";
        target.Port = link.Port;
        return target.ToString();
    }

    /// <summary>
    /// Probes once, then up to 50 more times at 100 ms intervals, and returns the last value even
    /// if it is not the wanted one, so the caller's assertion shows what was really seen. An
    /// exception from the probe ends the polling.
    /// </summary>
    static async Task<T> Eventually<T>(Func<Task<T>> probe, T wanted)
    {
        var value = await probe();
        for (var i = 0; i < 50 && !EqualityComparer<T>.Default.Equals(value, wanted); i++)
        {
            await Task.Delay(100);
            value = await probe();
        }
        return value;
    }

    /// <summary>A loopback relay to the database that the test can cut, as a network or server outage would.</summary>
    sealed class CuttableLink : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly ConcurrentBag<TcpClient> _open = [];
        /// <summary>
        /// Written by the test and read by the accept loop on another thread, hence volatile.
        /// </summary>
        volatile bool _cut;

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public void Start(string host, int port)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient client;
                    // Stopping the listener makes the pending accept throw, which is how this loop
                    // ends.
                    try { client = await _listener.AcceptTcpClientAsync(); } catch (Exception) { return; }
                    // While cut, the listener still accepts but closes at once, so a client sees a
                    // dropped connection.
                    if (_cut) { client.Dispose(); continue; }
                    // Not awaited, so the loop can take the next connection while this one is
                    // relayed.
                    _ = RelayAsync(client, host, port);
                }
            });
        }

        async Task RelayAsync(TcpClient client, string host, int port)
        {
            var server = new TcpClient();
            _open.Add(client);
            _open.Add(server);
            try
            {
                await server.ConnectAsync(host, port);
                var a = client.GetStream();
                var b = server.GetStream();
                // When either direction ends, the finally block closes both sockets, which also
                // ends the other copy.
                await Task.WhenAny(a.CopyToAsync(b), b.CopyToAsync(a));
            }
            catch (Exception) { }
            finally { client.Dispose(); server.Dispose(); }
        }

        public void Cut()
        {
            // The flag goes up before the open sockets are closed, so a client that reconnects at
            // once is turned away.
            _cut = true;
            foreach (var c in _open) c.Dispose();
        }

        /// <summary>
        /// Only new connections benefit; those closed by Cut stay closed, and the service has to
        /// open others.
        /// </summary>
        public void Restore() => _cut = false;

        public void Dispose()
        {
            Cut();
            _listener.Stop();
        }
    }
}
