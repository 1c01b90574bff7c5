/*
 * Sends abusive requests to the account calls over HTTP and checks what the replies give away,
 * refuse or store. The tests of the first class share one service through the class fixture, so
 * they make randomly named users and put the clock back after moving it. The limit tests would
 * spoil each other's counts on a shared service, so each starts its own with tight settings and
 * disposes of it. Time comes from the service's test clock, which they advance, or read for
 * recorded waits, instead of sleeping.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Trays.Service.Tests;

/// <summary>The account calls against the ways they get abused, each over real HTTP on loopback.</summary>
public sealed class HardeningTests(TestService service) : IClassFixture<TestService>
{
    /// <summary>
    /// Thirteen characters, new on each call, since the shared store still holds the users of
    /// earlier tests.
    /// </summary>
    static string NewUser() => "h" + Guid.NewGuid().ToString("N")[..12];

    async Task<(string Id, string Token)> SignedInAsync(string user, string password = "pass-word-1")
    {
        await service.RegisterAsync(user, password);
        var login = await service.LoginAsync(user, password);
        return ((string)login["user_id"]!, (string)login["token"]!);
    }

    /// <summary>
    /// Keeps the order of the reply, so a comparison checks the order of the fields as well as
    /// their presence.
    /// </summary>
    static string[] FieldIds(JsonNode record) => [.. record["list_info"]!.AsArray().Select(e => (string)e!["id_name"]!)];

    /// <summary>
    /// Each row sends the same lookup and varies only the token field, so a difference in the
    /// fields returned can come from nothing else.
    /// </summary>
    [SkippableTheory]
    [InlineData("own", true)]
    [InlineData("none", false)]
    [InlineData("other user's", false)]
    [InlineData("made up", false)]
    public async Task Contact_fields_of_a_looked_up_user_go_only_to_that_user_s_own_session(string session, bool contact)
    {
        var (id, token) = await SignedInAsync(NewUser());
        var (_, otherToken) = await SignedInAsync(NewUser());
        (string, string)[] tokenField = session switch
        {
            "own" => [("token", token)],
            "other user's" => [("token", otherToken)],
            // Another first character: a token that starts with "x" stays itself under "x" + the rest.
            "made up" => [("token", (token[0] == 'x' ? "y" : "x") + token[1..])],
            _ => [],
        };

        var record = await service.PostAsync("get_user_by_id", FormEncoding.UrlEncoded, [("user_id", id), ("user_lang", "en"), .. tokenField], []);

        // A wrong or missing token does not refuse the lookup: it succeeds all the same and only
        // leaves out email, sdt and address.
        Assert.Equal("0", record.Error());
        Assert.Equal(contact ? ["name", "username", "email", "sdt", "address", "sex", "status"] : ["name", "username", "sex", "status"],
            FieldIds(record));
        Assert.Equal(contact, record.ToJsonString().Contains("player@example.com", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Recovery_answers_the_same_for_a_known_and_an_unknown_account()
    {
        var user = NewUser();
        await service.RegisterAsync(user, "pass-word-1", email: user + "@example.com");

        var known = await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", user));
        var unknown = await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", "nobody-" + user));

        // Compares the whole replies, as any difference would tell a caller which accounts exist.
        Assert.Equal(known.ToJsonString(), unknown.ToJsonString());
        Assert.Equal(("0", "msg_password_sent"), (known.Error(), known.Msg()));
        Assert.Contains("Temporary password:", await service.WaitForMailAsync(user + "@example.com"));
    }

    [SkippableFact]
    public async Task Sessions_per_account_are_capped_the_oldest_ending_first_and_sessions_expire()
    {
        var user = NewUser();
        var (id, first) = await SignedInAsync(user);
        var tokens = new List<string> { first };
        // With the first sign-in this makes eleven tokens, tokens[0] the oldest and tokens[10] the
        // newest.
        for (var i = 0; i < 10; i++) tokens.Add((string)(await service.LoginAsync(user, "pass-word-1"))["token"]!);

        async Task<string> Update(string token) =>
            (await service.PostAsync("update_account", FormEncoding.UrlEncoded, ("user_id", id), ("token", token), ("status", "s"))).Msg();

        // The default keeps ten devices signed in: the eleventh sign-in ended the first.
        Assert.Equal("msg_not_signed_in", await Update(tokens[0]));
        // The second sign-in is now the oldest of the ten left, so this shows that only one
        // session was ended.
        Assert.Equal("msg_update_success", await Update(tokens[1]));
        Assert.Equal("msg_update_success", await Update(tokens[10]));

        // tokens[10] worked a moment ago, so only the 31 days can have ended its session.
        service.Clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal("msg_not_signed_in", await Update(tokens[10]));
        // The clock belongs to the service the whole class shares, so it goes back to where it
        // was.
        service.Clock.Advance(-TimeSpan.FromDays(31));
    }

    public static TheoryData<string, string> AvatarRefusals() => new()
    {
        // A picture header that promises pixels and holds none: what the first bytes alone let in.
        { "header only", "msg_avatar_invalid" },
        { "pixel data cut short", "msg_avatar_invalid" },
        { "more pixels than the cap", "msg_avatar_too_big" },
        { "not a picture", "msg_avatar_invalid" },
    };

    [SkippableTheory]
    [MemberData(nameof(AvatarRefusals))]
    public async Task An_avatar_that_does_not_decode_in_full_is_refused(string kind, string msg)
    {
        var (id, token) = await SignedInAsync(NewUser());
        var good = TestImages.Png(64, 64, Gradient(64, 64));
        // The first 33 bytes are the PNG signature (8) and the whole IHDR chunk (4 length, 4 type,
        // 13 data, 4 checksum), so the header is intact and no pixel data follows. The oversized
        // case claims 25 million pixels over the data of a 64 x 64 picture.
        var bytes = kind switch
        {
            "header only" => good[..33],
            "pixel data cut short" => good[..(good.Length / 2)],
            "more pixels than the cap" => Claiming(good, 5000, 5000),
            _ => Encoding.UTF8.GetBytes("<html><script>alert(1)</script></html>"),
        };

        var reply = await service.PostAsync("update_account", FormEncoding.Multipart, [("user_id", id), ("token", token)], [("avatar", bytes)]);

        // The oversized claim gets its own message although its data doesn't fit the claim either,
        // so the size has to be judged before the pixels are decoded.
        Assert.Equal(("1", msg), (reply.Error(), reply.Msg()));
    }

    [SkippableFact]
    public async Task An_avatar_is_stored_re_encoded_as_its_picture_alone_and_scaled_down_to_the_bound()
    {
        var (id, token) = await SignedInAsync(NewUser());
        var page = Encoding.UTF8.GetBytes("<html><body><script>alert(document.cookie)</script></body></html>");
        var small = TestImages.Png(3, 2, Gradient(3, 2));

        // A valid PNG with a page after its end. The picture decodes in full, so storing the
        // upload as it came would keep the script.
        var withPage = await service.PostAsync("update_account", FormEncoding.Multipart, [("user_id", id), ("token", token)], [("avatar", [.. small, .. page])]);
        var stored = await service.Http.GetByteArrayAsync((string)withPage["avatar"]!);
        var large = await service.PostAsync("update_account", FormEncoding.Multipart, [("user_id", id), ("token", token)],
            [("avatar", TestImages.Png(1200, 600, Gradient(1200, 600)))]);
        var scaled = TestImages.Decode(await service.Http.GetByteArrayAsync((string)large["avatar"]!));

        // Latin-1 turns each byte into one character, so a search for ASCII text works on binary
        // data.
        Assert.DoesNotContain("script", Encoding.Latin1.GetString(stored), StringComparison.Ordinal);
        var (width, height, pixels) = TestImages.Decode(stored);
        Assert.Equal((3, 2), (width, height));
        // A picture within the bound keeps its size and its exact pixel values through the
        // re-encoding.
        Assert.Equal(Gradient(3, 2), pixels);
        // The longer side comes down to 512 and the other by the same ratio: 600 * 512 / 1200 =
        // 256.
        Assert.Equal((512, 256), (scaled.Width, scaled.Height));
    }

    /// <summary>The picture with a header claiming another size: a small file that would unpack huge.</summary>
    static byte[] Claiming(byte[] png, int width, int height)
    {
        var bytes = png.ToArray();
        // In a PNG the IHDR data follows the signature (8), the chunk length (4) and the chunk
        // type (4), which puts the width at byte 16 and the height at byte 20, both big-endian.
        // The checksum is left as it was.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// RGBA pixels row by row, red rising from left to right and green from top to bottom, so a
    /// picture that comes back mirrored or with red and green swapped differs.
    /// </summary>
    static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // The column times 255 over the last column: a width of 3 gives 0, 127 and 255. Max
            // keeps a width of 1 from dividing by zero.
            rgba[i * 4] = (byte)(i % width * 255 / Math.Max(1, width - 1));
            // The integer division by the width comes first and leaves the row number: a height of
            // 2 gives 0 and 255.
            rgba[i * 4 + 1] = (byte)(i / width * 255 / Math.Max(1, height - 1));
            rgba[i * 4 + 2] = 128;
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    [SkippableFact]
    public async Task Addresses_in_replies_ignore_a_forged_host_header()
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, service.Host.ActionAddress)
        {
            Content = TestService.Form("list_country", FormEncoding.UrlEncoded, [], []),
        };
        // Changes only the header; the connection still goes to the service's real address.
        message.Headers.Host = "evil.example";
        using var response = await service.Http.SendAsync(message);
        var list = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsArray();

        // The base address loses its trailing slash before "/media/" is added, so that the
        // expected prefix has just one.
        Assert.All(list, l => Assert.StartsWith(service.Host.BaseAddress.ToString().TrimEnd('/') + "/media/", (string?)l!["icon"]));
    }

    [SkippableFact]
    public async Task Replies_carry_the_standard_headers()
    {
        var (id, token) = await SignedInAsync(NewUser());
        // This sign-in fails, and its reply must stay out of caches like that of a good one.
        var login = (await service.SendFullAsync(TestService.Form("login", FormEncoding.UrlEncoded,
            [("login_username", "nobody"), ("login_password", "x")], []))).Headers;
        var lookup = (await service.SendFullAsync(TestService.Form("get_user_by_id", FormEncoding.UrlEncoded, [("user_id", id)], []))).Headers;
        var update = (await service.SendFullAsync(TestService.Form("update_account", FormEncoding.UrlEncoded,
            [("user_id", id), ("token", token), ("status", "s")], []))).Headers;
        var content = (await service.SendFullAsync(TestService.Form("list_country", FormEncoding.UrlEncoded, [], []))).Headers;
        using var page = await service.Http.GetAsync(service.Host.BaseAddress + "apps/trays");
        using var icon = await service.Http.GetAsync(service.Host.BaseAddress + "media/icons/flag-en.png");
        using var missing = await service.Http.GetAsync(service.Host.BaseAddress + "media/icons/none.png");

        // Comparing with a list of one value also fails if a reply carries the header twice. The
        // 404 for the missing icon needs it too.
        foreach (var headers in new[] { login, lookup, update, content, page.Headers, icon.Headers, missing.Headers })
            Assert.Equal(["nosniff"], headers.GetValues("X-Content-Type-Options"));
        Assert.All(new[] { login, lookup, update }, h => Assert.True(h.CacheControl?.NoStore));
        // Passes for a reply with no Cache-Control at all, where the value is null, as well as for
        // one without no-store.
        Assert.NotEqual(true, content.CacheControl?.NoStore);
        var policy = string.Join(";", page.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("frame-ancestors 'none'", policy);
        Assert.DoesNotContain("unsafe", policy);
        Assert.Equal(["DENY"], page.Headers.GetValues("X-Frame-Options"));
    }
}

/// <summary>
/// The runner finds the inherited tests in each concrete class, so a test added to the base class
/// runs on both stores.
/// </summary>
public sealed class AccountLimitTestsOnSqlite : AccountLimitTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class AccountLimitTestsOnPostgres : AccountLimitTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>Limits on the calls that cost a password hash, and on failed sign-ins, each on its own service.</summary>
public abstract class AccountLimitTests
{
    protected abstract Backend Backend { get; }

    /// <summary>
    /// No fixture initializes this service, so it is done here. The caller owns the result and
    /// disposes of it in a finally block.
    /// </summary>
    async Task<TestService> Start(Action<ServiceOptions> configure)
    {
        var service = TestService.With(configure, Backend);
        await service.InitializeAsync();
        return service;
    }

    /// <summary>
    /// Goes through SendFullAsync to pass on the client address a proxy would forward. A refusal is
    /// JSON too, so callers read the outcome from the body.
    /// </summary>
    static async Task<JsonNode> Login(TestService s, string user, string password, string? from = null)
    {
        var (body, _) = await s.SendFullAsync(TestService.Form("login", FormEncoding.UrlEncoded,
            [("login_username", user), ("login_password", password)], []), from);
        return JsonNode.Parse(body)!;
    }

    static Task<JsonNode> Register(TestService s, string user, string email = "e@example.com") =>
        s.PostAsync("register", FormEncoding.UrlEncoded, ("name", "N"), ("username", user), ("password", "pass-word-1"), ("email", email));

    [SkippableFact]
    public async Task Hash_bound_calls_are_limited_per_address_and_cheap_refusals_spend_none_of_the_allowance()
    {
        // The registration limit is high so that it can't be what refuses. Registering "taken"
        // spends one of the two hash calls and the first good sign-in the other. The four refusals
        // between them must spend none, or that sign-in would be refused.
        var service = await Start(o => { o.MaxHashCallsPerAddress = 2; o.MaxRegistrationsPerAddress = 100; });
        try
        {
            // Bad names, bad fields and a taken name never reach the hash.
            await service.RegisterAsync("taken", "pass-word-1");
            Assert.Equal("msg_username_invalid", (await Register(service, "x")).Msg());
            Assert.Equal("msg_email_invalid", (await Register(service, "fine-name", "nope")).Msg());
            Assert.Equal("msg_username_taken", (await Register(service, "TAKEN")).Msg());
            Assert.Equal("msg_login_required", (await Login(service, "taken", "")).Msg());

            Assert.Equal("0", (await Login(service, "taken", "pass-word-1")).Error());
            Assert.Equal("msg_too_many_requests", (await Login(service, "taken", "pass-word-1")).Msg());
            // Registration draws on the same allowance as sign-in, which is used up by now.
            Assert.Equal("msg_too_many_requests", (await Register(service, "another")).Msg());
            Assert.Equal(ContentSeed.LanguageKeys.Length, ((JsonArray)await service.PostAsync("list_country", FormEncoding.UrlEncoded)).Count);

            // Two minutes outlast the period over which the calls are counted, so the allowance is
            // back.
            service.Clock.Advance(TimeSpan.FromMinutes(2));
            Assert.Equal("0", (await Register(service, "another")).Error());
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task Registrations_are_limited_per_address()
    {
        var service = await Start(o => o.MaxRegistrationsPerAddress = 2);
        try
        {
            // Three different names, so the third is refused for the count and not as taken.
            Assert.Equal(["0", "0", "msg_too_many_registrations"],
                new[] { (await Register(service, "one")).Error(), (await Register(service, "two")).Error(), (await Register(service, "three")).Msg() });
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task A_flood_of_sign_ins_waits_for_the_hash_workers_or_is_refused_as_busy_while_cheap_calls_answer()
    {
        // Slow hashes, one worker and one place in the queue, so eight sign-ins arriving together
        // can't all find room.
        var service = await Start(o => { o.PasswordIterations = 1_000_000; o.HashWorkers = 1; o.HashQueueLength = 1; });
        try
        {
            // ToList sends the eight requests now. Left lazy, they would not start until WhenAll,
            // after the cheap call has been answered.
            var logins = Enumerable.Range(0, 8).Select(i => Login(service, "nobody" + i, "guess-pass-1")).ToList();
            var list = (JsonArray)await service.PostAsync("list_country", FormEncoding.UrlEncoded);
            var replies = await Task.WhenAll(logins);

            Assert.Equal(ContentSeed.LanguageKeys.Length, list.Count);
            Assert.Contains(replies, r => r.Msg() == "msg_busy");
            Assert.Contains(replies, r => r.Msg() == "msg_login_failed");
            // How many end each way depends on timing, so the test asks for at least one of both
            // and for no third outcome.
            Assert.All(replies, r => Assert.Contains(r.Msg(), new[] { "msg_busy", "msg_login_failed" }));
        }
        finally { await service.DisposeAsync(); }
    }

    /// <summary>
    /// Names loopback, where the tests connect from, as a proxy, so that the address given to Login
    /// counts as the client's. Three failures then refuse an address for one account, and three on
    /// an account make its sign-ins wait, 5 s at most.
    /// </summary>
    static void BehindProxy(ServiceOptions o)
    {
        o.KnownProxies = ["127.0.0.1"];
        o.MaxFailedLoginsPerAccountAndAddress = 3;
        o.FailedLoginsBeforeSlowDown = 3;
        o.LoginSlowDownStep = TimeSpan.FromSeconds(2);
        o.MaxLoginSlowDown = TimeSpan.FromSeconds(5);
    }

    [SkippableFact]
    public async Task Failing_from_one_address_refuses_that_address_for_that_account_and_slows_the_account_without_locking_it()
    {
        var service = await Start(BehindProxy);
        try
        {
            await service.RegisterAsync("target", "right-pass-1");
            await service.RegisterAsync("neighbour", "right-pass-2");
            for (var i = 0; i < 3; i++) Assert.Equal("msg_login_failed", (await Login(service, "target", "guess" + i, "203.0.113.7")).Msg());
            // Drops the waits recorded so far, so that the checks below see only those of their
            // own sign-ins.
            service.Clock.Waits.Clear();

            // Refused even with the right password, and the capitals show that another spelling of
            // the name gets no fresh count.
            Assert.Equal("msg_too_many_attempts", (await Login(service, "TARGET", "right-pass-1", "203.0.113.7")).Msg());
            Assert.Equal("0", (await Login(service, "neighbour", "right-pass-2", "203.0.113.7")).Error());
            Assert.Empty(service.Clock.Waits);
            // The owner, elsewhere, gets in after the wait the attack has built up.
            Assert.Equal("0", (await Login(service, "target", "right-pass-1", "198.51.100.20")).Error());
            Assert.Equal([TimeSpan.FromSeconds(2)], service.Clock.Waits);

            // More failures from more addresses lengthen the wait up to its cap; none refuses the owner.
            for (var i = 0; i < 6; i++) await Login(service, "target", "guess", "192.0.2." + i);
            service.Clock.Waits.Clear();
            Assert.Equal("0", (await Login(service, "target", "right-pass-1", "198.51.100.21")).Error());
            Assert.Equal([TimeSpan.FromSeconds(5)], service.Clock.Waits);

            // After sixteen minutes the failures no longer count against the address that was
            // refused.
            service.Clock.Advance(TimeSpan.FromMinutes(16));
            Assert.Equal("0", (await Login(service, "target", "right-pass-1", "203.0.113.7")).Error());
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task Failures_spread_over_many_accounts_do_not_lock_an_address_out_of_its_own_account()
    {
        var service = await Start(BehindProxy);
        try
        {
            await service.RegisterAsync("someone", "right-pass-1");
            // Twenty failures from one address, but one for each account, so no pair of account
            // and address comes near the limit of three.
            for (var i = 0; i < 20; i++) await Login(service, "spray" + i, "guess", "203.0.113.9");

            Assert.Equal("0", (await Login(service, "someone", "right-pass-1", "203.0.113.9")).Error());
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_forwarded_client_address_counts_only_from_a_configured_proxy(bool trusted)
    {
        var service = await Start(o =>
        {
            BehindProxy(o);
            // Has to follow BehindProxy, which sets the same list. Loopback is then no known
            // proxy, so the forwarded address is ignored.
            if (!trusted) o.KnownProxies = ["192.0.2.1"];
        });
        try
        {
            await service.RegisterAsync("target", "right-pass-1");
            for (var i = 0; i < 3; i++) await Login(service, "target", "guess", "203.0.113.7");

            var elsewhere = await Login(service, "target", "right-pass-1", "198.51.100.20");

            // Untrusted, both "addresses" are the connection's own, which has failed three times.
            Assert.Equal(trusted ? "0" : "1", elsewhere.Error());
            if (!trusted) Assert.Equal("msg_too_many_attempts", elsewhere.Msg());
        }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task Instances_sharing_a_store_share_its_counters()
    {
        var first = await Start(BehindProxy);
        var second = TestService.SharingStoreWith(first, BehindProxy);
        await second.InitializeAsync();
        try
        {
            await first.RegisterAsync("target", "right-pass-1");
            for (var i = 0; i < 3; i++) await Login(first, "target", "guess", "203.0.113.7");

            // This instance has seen no failure itself: the refusal comes from the counts the
            // first one left in the store.
            Assert.Equal("msg_too_many_attempts", (await Login(second, "target", "right-pass-1", "203.0.113.7")).Msg());
        }
        finally
        {
            // The second goes first, as it works on the store it shares with the first.
            await second.DisposeAsync();
            await first.DisposeAsync();
        }
    }
}
