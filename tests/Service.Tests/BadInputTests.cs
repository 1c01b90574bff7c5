/*
 * Sends damaged, oversized and hostile input to the service over HTTP and checks that it answers
 * with a JSON refusal and keeps its data. The main test starts from a valid form for a function,
 * spoils one field, and afterwards lists countries and signs in a standing "keeper" account to see
 * that the store still works. Other tests cover values registration must refuse, malformed bodies,
 * size limits, avatars and translated messages. These share one service, whose collected replies
 * the translation test reads. A second class starts a service per test, because it counts log
 * lines, moves the clock or swaps in a failing hasher.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Trays.Service.Tests;

/// <summary>Every field of every function meets bad input; the service answers JSON refusals and stays intact.</summary>
public sealed class BadInputTests(TestService service) : IClassFixture<TestService>
{
    /// <summary>
    /// The ways a field is spoiled. Missing leaves the field out and Empty sends it without a
    /// value. NotUtf8 needs a body built by hand, because a form made from strings cannot carry
    /// such bytes.
    /// </summary>
    public enum Bad { Missing, Empty, OneMegabyte, SqlMetacharacters, NotUtf8 }

    /// <summary>
    /// Holds both kinds of quote, a statement end and a comment mark, so it would break out of a
    /// query built by joining text. It is also stored and read back as an ordinary name further
    /// down.
    /// </summary>
    const string Sql = "x' OR '1'='1'; DROP TABLE account; --\"";

    // function, field, whether the function must refuse the request without it
    static readonly (string Function, string Field, bool Required)[] Fields =
    [
        ("login", "login_username", true), ("login", "login_password", true),
        ("get_password", "inp_info", true),
        ("get_user_by_id", "user_id", true), ("get_user_by_id", "user_lang", false),
        ("show_register", "lang", false),
        ("register", "name", true), ("register", "username", true), ("register", "password", true), ("register", "email", true),
        ("register", "sdt", false), ("register", "address", false), ("register", "sex", false), ("register", "status", false),
        ("update_account", "user_id", true), ("update_account", "token", true), ("update_account", "name", false),
        ("update_account", "email", false), ("update_account", "sdt", false), ("update_account", "address", false),
        ("update_account", "sex", false), ("update_account", "status", false), ("update_account", "user_lang", false),
        ("change_password", "user_id", true), ("change_password", "token", true), ("change_password", "password", true),
        ("change_password", "password_new", true), ("change_password", "password_re_new", true),
        ("list_country", "search", false), ("list_country", "lang", false), ("list_share", "search", false),
        ("list_app_tavrin", "search", false), ("load_ads", "lang", false), ("list_music_game", "search", false),
        ("download_lang", "key", true), ("dowwnload_lang_by_key", "key", true),
        ("login", "function", true),
    ];

    /// <summary>
    /// Crosses each listed field with each kind of bad input: 37 fields times 5 kinds make 185
    /// cases. A new row in the table is picked up without further work, but a new kind also needs a
    /// branch in the test, or it is sent as the SQL text.
    /// </summary>
    public static TheoryData<string, string, bool, Bad> Cases()
    {
        var data = new TheoryData<string, string, bool, Bad>();
        foreach (var (function, field, required) in Fields)
            foreach (var bad in Enum.GetValues<Bad>())
                data.Add(function, field, required, bad);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Bad_input_in_any_field_gets_a_json_refusal_and_harms_nothing(string function, string field, bool required, Bad bad)
    {
        // Starts from a form the function would accept, so that the one spoiled field is the only
        // cause of a refusal.
        var fields = await ValidFormAsync(function);
        var index = fields.FindIndex(f => f.Name == field);
        // Some listed fields, such as "search", are not part of the valid form. They are added
        // empty so that there is an entry to spoil; for Missing it is removed again.
        if (index < 0) { fields.Add((field, "")); index = fields.Count - 1; }

        JsonNode reply;
        if (bad == Bad.NotUtf8)
        {
            // The bytes FF and FE never occur in UTF-8, and C3 opens a two-byte character that 28
            // cannot finish, so no lenient reading makes this valid text.
            reply = await service.SendAsync(RawForm(fields, index, [0x61, 0xFF, 0xFE, 0xC3, 0x28]));
        }
        else
        {
            if (bad == Bad.Missing) fields.RemoveAt(index);
            else fields[index] = (field, bad switch
            {
                Bad.Empty => "",
                Bad.OneMegabyte => new string('a', 1024 * 1024),
                _ => Sql,
            });
            // FormUrlEncodedContent escapes names and values, so quotes, "&" and "=" inside a
            // value reach the service as data and cannot split the form.
            reply = await service.SendAsync(new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));
        }

        // Length and encoding are checked for each field, optional or not, so these two kinds
        // expect a fixed message whatever the function does with the field.
        if (bad == Bad.OneMegabyte) Assert.Equal(("1", "msg_field_too_long"), (reply.Error(), reply.Msg()));
        if (bad == Bad.NotUtf8) Assert.Equal(("1", "msg_invalid_text"), (reply.Error(), reply.Msg()));
        // The "or" belongs to the pattern, so this reads as required and (Missing or Empty).
        // Optional fields may be left out, and for them no error is demanded.
        if (required && bad is Bad.Missing or Bad.Empty) Assert.Equal("1", reply.Error());
        // List functions may answer with an array, which has no message, hence the type test
        // first. A refusal must carry both a message key and an English text.
        if (reply is JsonObject o && reply.Error() == "1")
            Assert.False(string.IsNullOrEmpty(reply.Msg()) || string.IsNullOrEmpty((string?)o["msg_en"]));
        // An exception's name in a reply would show that an internal failure had been passed on to
        // the client.
        Assert.DoesNotContain("Exception", reply.ToJsonString());

        // The store survived whatever came in.
        Assert.Equal(ContentSeed.LanguageKeys.Length, ((JsonArray)await service.PostAsync("list_country", FormEncoding.UrlEncoded)).Count);
        // Reads the accounts after the countries, so damage to either shows up. The keeper's
        // password still works after the recovery cases too, because the temporary password mailed
        // there is never used.
        await service.LoginAsync("keeper", "keeper-pass-1");
    }

    /// <summary>
    /// Builds the fields of a request that the function accepts, for the caller to spoil one. It
    /// talks to the service itself: it makes sure the keeper exists and, where a token is needed,
    /// registers a user and signs in.
    /// </summary>
    async Task<List<(string Name, string Value)>> ValidFormAsync(string function)
    {
        // The fixture is shared by all cases, so the keeper is registered only when the sign-in
        // fails, which is the case on first use.
        if ((await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", "keeper"), ("login_password", "keeper-pass-1"))).Error() == "1")
            await service.RegisterAsync("keeper", "keeper-pass-1");

        // These fields go with each function. Functions without a branch below, such as
        // list_country, are sent just these.
        var form = new List<(string, string)>
        {
            ("function", function), ("lang", "en"), ("lang_name", "English"), ("lang_sys", "English"),
            ("id_device", "dev"), ("os", "window"), ("store", "tavrin_store"),
        };
        // A new name on each call, 13 characters long. Registering needs a name not yet taken, and
        // the functions that change an account then work on a throwaway one and leave the keeper
        // alone.
        var user = "b" + Guid.NewGuid().ToString("N")[..12];
        switch (function)
        {
            case "login": form.AddRange([("login_username", "keeper"), ("login_password", "keeper-pass-1")]); break;
            case "get_password": form.Add(("inp_info", "keeper")); break;
            case "get_user_by_id": form.AddRange([("user_id", "1"), ("user_lang", "en")]); break;
            case "register":
                form.AddRange([("name", "N"), ("username", user), ("password", "pass-word-1"), ("email", "e@example.com"),
                    ("sdt", "123 456"), ("address", "A"), ("sex", "0"), ("status", "S")]);
                break;
            case "update_account" or "change_password":
                // Both functions need a live token, so the account is registered and signed in
                // before the form is complete.
                await service.RegisterAsync(user, "pass-word-1");
                var login = await service.LoginAsync(user, "pass-word-1");
                form.AddRange([("user_id", (string)login["user_id"]!), ("user_lang", "en"), ("token", (string)login["token"]!)]);
                if (function == "update_account")
                    form.AddRange([("name", "N"), ("sdt", "123 456"), ("address", "A"), ("email", "e@example.com"), ("sex", "1"), ("status", "S")]);
                else
                    form.AddRange([("password", "pass-word-1"), ("password_new", "pass-word-2"), ("password_re_new", "pass-word-2")]);
                break;
            case "download_lang" or "dowwnload_lang_by_key": form.Add(("key", "fr")); break;
        }
        return form;
    }

    /// <summary>A URL-encoded body whose field at <paramref name="index"/> carries raw bytes that are not UTF-8.</summary>
    static ByteArrayContent RawForm(List<(string Name, string Value)> fields, int index, byte[] raw)
    {
        // Writes the body byte by byte, so that one value can bypass the escaping. With index 1,
        // the result is the first pair, "&", the second name and "=", then the raw bytes as they
        // are.
        var body = new MemoryStream();
        for (var i = 0; i < fields.Count; i++)
        {
            if (i > 0) body.WriteByte((byte)'&');
            // EscapeDataString gives only ASCII characters, so the ASCII encoder loses nothing
            // here, even for names or values that had other letters.
            body.Write(Encoding.ASCII.GetBytes(Uri.EscapeDataString(fields[i].Name) + "="));
            if (i == index) body.Write(raw);
            else body.Write(Encoding.ASCII.GetBytes(Uri.EscapeDataString(fields[i].Value)));
        }
        var content = new ByteArrayContent(body.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return content;
    }

    [SkippableFact]
    public async Task Text_with_sql_metacharacters_is_stored_and_read_back_verbatim()
    {
        var user = "s" + Guid.NewGuid().ToString("N")[..12];
        // The address holds a second statement, and the status the LIKE wildcards with a
        // backslash. Each has to come back unchanged: neither run, nor stripped, nor escaped
        // twice.
        var reply = await service.PostAsync("register", FormEncoding.UrlEncoded, ("name", Sql), ("username", user),
            ("password", "pass-word-1"), ("email", "q@example.com"), ("address", "1; DELETE FROM session"), ("status", "%_\\"));
        Assert.Equal("0", reply.Error());

        var login = await service.LoginAsync(user, "pass-word-1");
        var info = login["list_info"]!.AsArray().ToDictionary(e => (string)e!["id_name"]!, e => (string?)e!["val"]);
        Assert.Equal((Sql, "1; DELETE FROM session", "%_\\"), (info["name"], info["address"], info["status"]));
        // The password is the right one for the account just made, so a lookup that took "%" as a
        // pattern could find it and sign in. The name must match literally.
        var wildcard = await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", "%"), ("login_password", "pass-word-1"));
        Assert.Equal("1", wildcard.Error());
    }

    /// <summary>
    /// Each row gives a field, a value and the expected message. Several sit near a limit: a
    /// password of 7 characters is too short and one of 129 too long, and a name of 101 is too
    /// long. A name of blanks counts as missing.
    /// </summary>
    public static TheoryData<string, string, string> RefusedValues() => new()
    {
        { "email", "not-an-address", "msg_email_invalid" },
        { "email", "a@b", "msg_email_invalid" },
        { "email", "a b@example.com", "msg_email_invalid" },
        { "password", "seven77", "msg_password_short" },
        { "password", new string('p', 129), "msg_password_long" },
        { "username", "ab", "msg_username_invalid" },
        { "username", "has space", "msg_username_invalid" },
        { "sex", "3", "msg_option_invalid" },
        { "sex", "-1", "msg_option_invalid" },
        { "sex", "male", "msg_option_invalid" },
        { "sdt", "call me", "msg_phone_invalid" },
        { "name", "   ", "msg_name_required" },
        { "name", new string('n', 101), "msg_name_too_long" },
    };

    [SkippableTheory]
    [MemberData(nameof(RefusedValues))]
    public async Task Registration_validates_what_the_device_does_not(string field, string value, string msg)
    {
        var fields = new Dictionary<string, string>
        {
            ["name"] = "N", ["username"] = "r" + Guid.NewGuid().ToString("N")[..12], ["password"] = "pass-word-1",
            ["email"] = "ok@example.com", ["sdt"] = "", ["address"] = "", ["sex"] = "0", ["status"] = "",
        };
        // Replaces one valid value only, so the message can be traced to that field.
        fields[field] = value;

        var reply = await service.PostAsync("register", FormEncoding.Multipart, fields.Select(f => (f.Key, f.Value)).ToArray());

        Assert.Equal(("1", msg), (reply.Error(), reply.Msg()));
        // A refused registration must not leave an account behind, so signing in under the name
        // that was sent has to fail as well.
        var login = await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", fields["username"]), ("login_password", "pass-word-1"));
        Assert.Equal("1", login.Error());
    }

    /// <summary>
    /// Each row gives a content type, a body and the expected message. The rows cover wrong types,
    /// a multipart body without its closing boundary or without a boundary parameter, and unusable
    /// charsets. In the last row the broken escape and empty pairs do not spoil the form; they only
    /// yield an unknown function name.
    /// </summary>
    public static TheoryData<string, string, string> MalformedBodies() => new()
    {
        { "application/json", """{"function":"list_country"}""", "msg_bad_request" },
        { "text/plain", "function=list_country", "msg_bad_request" },
        { "multipart/form-data; boundary=XYZ", "--XYZ\r\nContent-Disposition: form-data; name=\"function\"\r\n\r\nlist_country", "msg_bad_request" },
        { "multipart/form-data", "garbage", "msg_bad_request" },
        { "application/x-www-form-urlencoded; charset=utf-7", "function=list_country", "msg_bad_request" },
        { "application/x-www-form-urlencoded; charset=klingon", "function=list_country", "msg_bad_request" },
        { "application/x-www-form-urlencoded", "lang=en", "msg_missing_function" },
        { "application/x-www-form-urlencoded", "function=drop_tables", "msg_unknown_function" },
        { "application/x-www-form-urlencoded", "function=%ZZ&&==&", "msg_unknown_function" },
    };

    [SkippableTheory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_bodies_get_a_json_refusal(string contentType, string body, string msg)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Adds the header as plain text, so .NET does not parse or correct it before it reaches
        // the service.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        var reply = await service.SendAsync(content);

        Assert.Equal(("1", msg), (reply.Error(), reply.Msg()));
    }

    [SkippableFact]
    public async Task A_body_over_the_size_limit_gets_a_json_refusal()
    {
        // The filler alone is 6 x 1024 x 1024 = 6,291,456 bytes. The function name comes first and
        // is valid, so the size is what is wrong with the request.
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes("function=login&x=" + new string('a', 6 * 1024 * 1024)));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");

        // Posts through the bare client because the status code is needed, and SendAsync hands
        // back only the JSON.
        using var response = await service.Http.PostAsync(service.Host.ActionAddress, content);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        // Any status below 500 will do: the request is the client's mistake and must not be
        // reported as a failure of the service.
        Assert.True((int)response.StatusCode < 500);
        Assert.Equal("1", reply.Error());
    }

    /// <summary>
    /// An upload with no bytes gets "msg_avatar_too_big", while the two with unusable content get
    /// "msg_avatar_invalid".
    /// </summary>
    [SkippableTheory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, "msg_avatar_invalid")]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 1, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "msg_avatar_invalid")]
    [InlineData(new byte[0], "msg_avatar_too_big")]
    public async Task An_avatar_that_is_not_a_png_is_refused(byte[] bytes, string msg)
    {
        var user = "a" + Guid.NewGuid().ToString("N")[..12];
        await service.RegisterAsync(user, "pass-word-1");
        var login = await service.LoginAsync(user, "pass-word-1");

        // Sends a valid new name along with the bad picture, to check that the update is all or
        // nothing: the lookup must still show the old name and no avatar.
        var reply = await service.PostAsync("update_account", FormEncoding.Multipart,
            [("user_id", (string)login["user_id"]!), ("token", (string)login["token"]!), ("name", "Changed")], [("avatar", bytes)]);

        Assert.Equal(("1", msg), (reply.Error(), reply.Msg()));
        var record = await service.PostAsync("get_user_by_id", FormEncoding.UrlEncoded, ("user_id", (string)login["user_id"]!));
        Assert.Equal(("Test Player", ""), ((string?)record["list_info"]![0]!["val"], (string?)record["avatar"]));
    }

    [SkippableFact]
    public async Task Every_refusal_names_a_text_key_that_every_language_pack_translates()
    {
        // The pack arrives as a JSON text inside a JSON reply, so it is parsed a second time to
        // get its keys.
        var packs = new List<JsonObject>();
        foreach (var key in new[] { "en", "fr", "es", "de", "vi", "it", "pl", "ru" })
            packs.Add(JsonNode.Parse((string)(await service.PostAsync("download_lang", FormEncoding.UrlEncoded, ("key", key)))["lang_framework"]!)!.AsObject());

        // Drives a spread of refusals, then checks every message key the service has sent so far.
        foreach (var (function, field, _) in Fields.DistinctBy(f => f.Function))
            await service.PostAsync(function, FormEncoding.UrlEncoded, (field, ""));
        await service.PostAsync("nope", FormEncoding.UrlEncoded);
        // Takes the keys from replies collected since the fixture started, earlier tests included,
        // so the set grows with what has run. Arrays and empty messages are dropped; keys of
        // successful replies stay and must be translated too.
        var keys = service.Replies.Select(r => JsonNode.Parse(r)).OfType<JsonObject>()
            .Select(r => (string?)r["msg"]).Where(m => !string.IsNullOrEmpty(m)).Distinct().ToList();

        // Proves that the collecting worked: the request for "nope" just above must have left this
        // key, and with an empty list the loop below would pass unseen.
        Assert.Contains("msg_unknown_function", keys);
        foreach (var pack in packs)
            Assert.All(keys, k => Assert.True(pack.ContainsKey(k!), $"pack lacks {k}"));
    }

    [SkippableFact]
    public async Task A_get_on_the_action_path_is_a_json_refusal()
    {
        // GetStringAsync throws on a status that is not a success, so the refusal must come with a
        // success status as well as an error in the JSON.
        var text = await service.Http.GetStringAsync(service.Host.ActionAddress);
        Assert.Equal("1", JsonNode.Parse(text)!.Error());
    }
}

/// <summary>What the log and the status say about a client's bad request, and about a fault of the service's own.</summary>
public sealed class QuietRefusalTests
{
    /// <summary>
    /// The body is a valid request and only the charset is unusable, so the refusal comes from
    /// reading the form and not from the function.
    /// </summary>
    static ByteArrayContent Malformed()
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("function=list_country"));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=utf-7");
        return content;
    }

    [SkippableFact]
    public async Task Malformed_requests_are_logged_once_per_address_and_minute_and_never_as_a_failure()
    {
        // Uses a service of its own, because the test counts log lines and moves the clock, and
        // other tests' requests would upset both.
        await using var service = new TestService();
        await service.InitializeAsync();

        // Twenty requests in the same minute by the service's clock: each gets its refusal, but
        // only the first may write a log line.
        for (var i = 0; i < 20; i++) Assert.Equal("msg_bad_request", (await service.SendAsync(Malformed())).Msg());
        var first = service.LogLines.Count(l => l.Contains("Malformed request from 127.0.0.1", StringComparison.Ordinal));
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        await service.SendAsync(Malformed());
        await service.SendAsync(Malformed());
        // The count covers the whole log. One line from the first twenty requests and one from the
        // two sent after the clock moved a full minute make 2.
        var second = service.LogLines.Count(l => l.Contains("Malformed request from 127.0.0.1", StringComparison.Ordinal));

        Assert.Equal((1, 2), (first, second));
        // Log lines begin with their level, so this shows that a client's bad request was logged
        // below Warning.
        Assert.DoesNotContain(service.LogLines, l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws from each method, so whichever one a sign-in reaches causes a fault inside the
    /// service that no client input explains.
    /// </summary>
    sealed class BrokenHasher : IPasswordHasher
    {
        public string Hash(string password) => throw new InvalidOperationException("broken");
        public bool Verify(string password, string? stored) => throw new InvalidOperationException("broken");
        public string HashTemporary(string password) => throw new InvalidOperationException("broken");
        public bool VerifyTemporary(string password, string? stored) => throw new InvalidOperationException("broken");
    }

    [SkippableFact]
    public async Task A_fault_of_the_service_s_own_answers_500_with_the_contract_s_error_and_is_logged_as_one()
    {
        // The hasher is set through the options before the service starts, so it is in place for
        // the first request.
        await using var service = TestService.With(o => o.Hasher = new BrokenHasher());
        await service.InitializeAsync();

        // This test never registers "anyone", so it relies on the hasher being called for an
        // unknown name too; otherwise the answer would be an ordinary refusal. The bare client is
        // used to see the status code.
        using var response = await service.Http.PostAsync(service.Host.ActionAddress,
            TestService.Form("login", FormEncoding.UrlEncoded, [("login_username", "anyone"), ("login_password", "pass-word-1")], []));

        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("msg_server_error", System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!.Msg());
        // The log must name the exception type at Error level, while the reply tells the client
        // only "msg_server_error".
        Assert.Contains(service.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(nameof(InvalidOperationException)));
    }
}
