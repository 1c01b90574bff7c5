/*
 * Drives the account functions of a running service over HTTP, each call a form post whose JSON
 * reply carries an error flag and a message key. The tests sit in an abstract generic class, and
 * two sealed classes run them against different fixtures. One fixture serves a whole class, so its
 * database, clock, outbox, replies and log are shared state, and tests register their own user to
 * stay apart. The usual path is register, sign in, take the id and token from the reply, call the
 * function under test, then look up or sign in again to see what was really stored.
 */
using System.Text.Json.Nodes;

namespace Trays.Service.Tests;

/// <summary>Accounts end to end over real HTTP: registration, sign-in, lookup, update, password change and recovery.</summary>
public sealed class AccountTestsOnSqlite(TestService service) : AccountTests<TestService>(service);
/// <summary>
/// Inherits the same tests and changes only the fixture, so a test added to the base class runs on
/// both stores. The fixture type must derive from TestService, as the base class's constraint
/// demands.
/// </summary>
public sealed class AccountTestsOnPostgres(PostgresTestService service) : AccountTests<PostgresTestService>(service);

/// <summary>
/// Being abstract, this class is not run by itself. xUnit makes a new instance for each test but
/// hands them all the one fixture, so nothing may be kept in instance fields between tests, while
/// what a test does to the service stays.
/// </summary>
public abstract class AccountTests<TService>(TService service) : IClassFixture<TService> where TService : TestService
{
    /// <summary>
    /// Gives "u" and the first 12 hex digits of a new GUID, 13 characters in lower case. The
    /// leading letter means the upper-case form always differs, even if the digits hold no letter,
    /// which the tests on case rely on.
    /// </summary>
    static string NewUser() => "u" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// One long walk through an account's life, run once per form encoding. The order matters: each
    /// step uses the id, token or password that the steps before it left valid.
    /// </summary>
    [SkippableTheory]
    [InlineData(FormEncoding.UrlEncoded)]
    [InlineData(FormEncoding.Multipart)]
    public async Task Register_login_lookup_update_and_change_password(FormEncoding encoding)
    {
        var user = NewUser();
        const string password = "first-pass-1";

        var fields = await service.PostAsync("show_register", encoding);
        var entries = fields["list_info"]!.AsArray();
        // Compares the whole sequence, so the order of the registration fields is part of what is
        // checked, not just their presence.
        Assert.Equal(["name", "username", "password", "email", "sdt", "address", "sex", "status"],
            entries.Select(e => (string)e!["id_name"]!).ToArray());
        // Single throws unless exactly one entry has this name. The entry's two option lists must
        // be equally long, as an option is matched to its English text by position.
        var sex = entries.Single(e => (string?)e!["id_name"] == "sex")!;
        Assert.Equal("2", (string?)sex["type_update"]);
        Assert.Equal(sex["val_update"]!.AsArray().Count, sex["val_update_en"]!.AsArray().Count);
        Assert.All(entries, e => Assert.False(string.IsNullOrEmpty((string?)e!["title_en"])));
        Reply.AssertAllText(fields);

        var registered = await service.RegisterAsync(user, password, encoding);
        Assert.Equal(user, (string?)registered["login_username"]);
        Assert.DoesNotContain(password, registered.ToJsonString(), StringComparison.Ordinal);
        // Signs in with the name in upper case though it was registered in lower case, so this
        // step fails if names are compared by case.
        var login = await service.LoginAsync(user.ToUpperInvariant(), password, encoding);
        Reply.AssertAllText(login);
        var id = (string)login["user_id"]!;
        var token = (string)login["token"]!;
        Assert.Equal("1", (string?)login["user_password"]);
        Assert.Equal("en", (string?)login["user_lang"]);
        Assert.True(token.Length >= 40);
        // ToDictionary throws on a repeated key, so this also checks that no id_name occurs twice
        // in the record.
        var info = login["list_info"]!.AsArray().ToDictionary(e => (string)e!["id_name"]!, e => e!);
        // The name, phone and sex were not given by this test; they are the values RegisterAsync
        // fills in by default. Other tests compare with "Test Player" for the same reason.
        Assert.Equal(("Test Player", "5", "+84 912 345 678", "8", "9", "1"),
            ((string?)info["name"]["val"], (string?)info["email"]["type_update"], (string?)info["sdt"]["val"],
             (string?)info["sdt"]["type_update"], (string?)info["address"]["type_update"], (string?)info["sex"]["val"]));

        // A lookup shows the record but must not hand out a token, even to a caller who sent a
        // valid one.
        var looked = await service.PostAsync("get_user_by_id", encoding, ("user_id", id), ("user_lang", "en"), ("token", token));
        Assert.Equal((id, "0"), ((string?)looked["user_id"], looked.Error()));
        Assert.Null(looked["token"]);
        Assert.Equal(7, looked["list_info"]!.AsArray().Count);

        // Four opaque RGBA pixels of 4 bytes each, 16 bytes for a 2 x 2 picture. Each pixel
        // differs from the others, so a flipped or reordered picture would be noticed.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var avatar = TestImages.Png(2, 2, pixels);
        // A URL-encoded form has no file part, so the avatar goes only with the multipart run. The
        // other run expects an empty avatar address below.
        var files = encoding == FormEncoding.Multipart ? new[] { ("avatar", avatar) } : [];
        var updated = await service.PostAsync("update_account", encoding,
            [("user_id", id), ("user_lang", "fr"), ("token", token), ("name", "Renamed O'Brien"), ("sdt", "0123 456"),
             ("address", "2 Pond Lane"), ("email", "new@example.com"), ("sex", "2"), ("status", "Away")], files);
        // The language sent was "fr" where the sign-in had "en", so the reply must show the new
        // value and not the one the session began with.
        Assert.Equal(("0", "msg_update_success"), (updated.Error(), updated.Msg()));
        // The client stores this record in place of the old one and stays signed in with its token.
        Assert.Equal(token, (string?)updated["token"]);
        Assert.Equal("fr", (string?)updated["user_lang"]);
        var after = updated["list_info"]!.AsArray().ToDictionary(e => (string)e!["id_name"]!, e => (string?)e!["val"]);
        Assert.Equal(("Renamed O'Brien", "new@example.com", "2", "Away"), (after["name"], after["email"], after["sex"], after["status"]));
        if (encoding == FormEncoding.Multipart)
        {
            // Fetches the picture from the address in the reply and compares decoded pixels, not
            // file bytes, so the service may encode the PNG anew without failing the test.
            var (width, height, stored) = TestImages.Decode(await service.Http.GetByteArrayAsync((string)updated["avatar"]!));
            Assert.Equal((2, 2), (width, height));
            Assert.Equal(pixels, stored);
        }
        else
            Assert.Equal("", (string?)updated["avatar"]);

        // The token is still the one from the first sign-in, as the update kept it valid. From
        // here on it must be dead.
        var changed = await service.PostAsync("change_password", encoding, ("user_id", id), ("user_lang", "fr"), ("token", token),
            ("password", password), ("password_new", "second-pass-2"), ("password_re_new", "second-pass-2"));
        Assert.Equal(("0", "msg_password_changed"), (changed.Error(), changed.Msg()));

        // The change signs every device out and retires the old password.
        var stale = await service.PostAsync("update_account", encoding, ("user_id", id), ("token", token), ("name", "X"));
        Assert.Equal("msg_not_signed_in", stale.Msg());
        var old = await service.PostAsync("login", encoding, ("login_username", user), ("login_password", password));
        Assert.Equal(("1", "msg_login_failed"), (old.Error(), old.Msg()));
        // Ends by signing in with the new password: refusing the old one would prove little if the
        // new one had not been stored.
        await service.LoginAsync(user, "second-pass-2", encoding);
    }

    [SkippableFact]
    public async Task A_user_name_is_registered_once_whatever_its_case()
    {
        var user = NewUser();
        await service.RegisterAsync(user, "pass-word-1");

        // Sends another password and address with the same name in upper case, so that an
        // overwritten account could be told from an untouched one.
        var again = await service.PostAsync("register", FormEncoding.UrlEncoded, ("name", "Other"), ("username", user.ToUpperInvariant()),
            ("password", "pass-word-2"), ("email", "other@example.com"));

        Assert.Equal(("1", "msg_username_taken"), (again.Error(), again.Msg()));
        // The first password is used again after the refusal, to see that the second registration
        // did not replace it.
        await service.LoginAsync(user, "pass-word-1");
    }

    /// <summary>
    /// Three ways to fail: a wrong password, an empty one, which has a message of its own, and the
    /// right one in the wrong case. User names ignore case, passwords do not.
    /// </summary>
    [SkippableTheory]
    [InlineData("wrong-password", "msg_login_failed")]
    [InlineData("", "msg_login_required")]
    [InlineData("PASS-WORD-1", "msg_login_failed")]
    public async Task A_wrong_or_missing_password_is_refused(string password, string msg)
    {
        var user = NewUser();
        await service.RegisterAsync(user, "pass-word-1");

        var reply = await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", user), ("login_password", password));

        Assert.Equal(("1", msg), (reply.Error(), reply.Msg()));
        // A refusal must not reveal the account's id, which the lookup function would accept
        // without a token.
        Assert.Null(reply["user_id"]);
        Assert.Null(reply["token"]);
    }

    /// <summary>
    /// Tries to change one account with a token that is missing, made up or owned by a second
    /// account. The first parameter only labels the case in the test's name.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(AccountCases.BadTokens), MemberType = typeof(AccountCases))]
    public async Task Update_and_password_change_need_the_account_s_own_token(string _, string token, string msg)
    {
        var victim = NewUser();
        await service.RegisterAsync(victim, "victim-pass-1");
        var victimId = (string)(await service.LoginAsync(victim, "victim-pass-1"))["user_id"]!;
        var attacker = NewUser();
        await service.RegisterAsync(attacker, "attacker-pass-1");
        // A real token exists only once the service runs, so the case data holds the marker
        // "OTHER" and it is exchanged here for the second account's token.
        if (token == "OTHER") token = (string)(await service.LoginAsync(attacker, "attacker-pass-1"))["token"]!;
        // An empty token means the field is left out altogether, not sent empty.
        var tokenField = token.Length == 0 ? Array.Empty<(string, string)>() : [("token", token)];

        var update = await service.PostAsync("update_account", FormEncoding.UrlEncoded,
            [("user_id", victimId), .. tokenField, ("name", "Hacked")], []);
        // The current password is left out on purpose. The expected message is still the one about
        // the token, so the token has to be checked before the missing password is reported.
        var change = await service.PostAsync("change_password", FormEncoding.UrlEncoded,
            [("user_id", victimId), .. tokenField, ("password_new", "hacked-pass-1"), ("password_re_new", "hacked-pass-1")], []);

        Assert.Equal(("1", msg), (update.Error(), update.Msg()));
        Assert.Equal(("1", msg), (change.Error(), change.Msg()));
        // Entry 0 of list_info is the name. It must still be the registered one, as the message
        // alone would not show that nothing was written.
        var record = await service.PostAsync("get_user_by_id", FormEncoding.UrlEncoded, ("user_id", victimId));
        Assert.Equal("Test Player", (string?)record["list_info"]![0]!["val"]);
        await service.LoginAsync(victim, "victim-pass-1");
    }

    /// <summary>
    /// Each row breaks one rule and expects that rule's message. With both new passwords empty the
    /// answer is "required", not "short", although an empty text is also too short.
    /// </summary>
    [SkippableTheory]
    [InlineData("bad-current-1", "new-pass-word", "new-pass-word", "msg_password_wrong")]
    [InlineData("", "new-pass-word", "new-pass-word", "msg_password_current_required")]
    [InlineData("pass-word-1", "new-pass-word", "new-pass-wordX", "msg_password_mismatch")]
    [InlineData("pass-word-1", "short", "short", "msg_password_short")]
    [InlineData("pass-word-1", "", "", "msg_password_required")]
    public async Task A_password_change_checks_the_current_password_and_the_new_one(string current, string next, string repeat, string msg)
    {
        var user = NewUser();
        await service.RegisterAsync(user, "pass-word-1");
        var login = await service.LoginAsync(user, "pass-word-1");

        var reply = await service.PostAsync("change_password", FormEncoding.UrlEncoded, ("user_id", (string)login["user_id"]!),
            ("token", (string)login["token"]!), ("password", current), ("password_new", next), ("password_re_new", repeat));

        Assert.Equal(("1", msg), (reply.Error(), reply.Msg()));
        // After each refusal the old password is tried again, so a change that reports an error
        // yet stores the new password is caught.
        await service.LoginAsync(user, "pass-word-1");
    }

    /// <summary>
    /// Recovery may be asked for by user name, e-mail address or phone number. In each case the
    /// temporary password may appear only in the mail.
    /// </summary>
    [SkippableTheory]
    [InlineData("user name")]
    [InlineData("e-mail")]
    [InlineData("phone")]
    public async Task Password_recovery_mails_a_temporary_password_and_never_replies_with_it(string by)
    {
        var user = NewUser();
        // The address is built from the unique user name, so waiting for mail to this address
        // cannot pick up another test's mail from the shared outbox.
        var email = user + "@example.com";
        await service.RegisterAsync(user, "pass-word-1", email: email);
        var outbox = service.Outbox;
        // The outbox folder may not exist before the first mail, and GetFiles throws on a missing
        // folder, so that case counts as 0.
        var before = Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.eml").Length : 0;

        // The e-mail address is asked for in upper case to check that the search ignores case. The
        // phone value here is only a start and is replaced in the block below.
        var asked = by switch { "user name" => user, "e-mail" => email.ToUpperInvariant(), _ => "+84 912 345 678" };
        if (by == "phone")
        {
            // Phones are not unique across the fixture's accounts; give this one its own.
            var login = await service.LoginAsync(user, "pass-word-1");
            // The upper bound of Next is exclusive, so this gives 100000 to 999998, always six
            // digits.
            asked = "+1 555 " + Random.Shared.Next(100000, 999999);
            await service.PostAsync("update_account", FormEncoding.UrlEncoded, ("user_id", (string)login["user_id"]!),
                ("token", (string)login["token"]!), ("sdt", asked));
        }
        var reply = await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", asked));

        Assert.Equal(("0", "msg_password_sent", ""), (reply.Error(), reply.Msg(), (string?)reply["password"]));
        // The message must not contain "@", so it cannot tell whoever asked which address the mail
        // went to.
        Assert.DoesNotContain("@", (string?)reply["msg_en"]);
        // The mail is waited for before files are counted, as it need not be in the outbox when
        // the reply arrives. The count must then have grown by exactly one.
        var mail = await service.WaitForMailAsync(email);
        Assert.Equal(before + 1, Directory.GetFiles(outbox, "*.eml").Length);
        // Takes the 12 characters after the label. If the label is missing, Split returns a single
        // piece and index 1 throws, which fails the test.
        var temporary = mail.Split("Temporary password: ")[1][..12];
        Assert.DoesNotContain(temporary, reply.ToJsonString());

        // A stranger's request must not lock the owner out: both passwords work until one is used.
        await service.LoginAsync(user, "pass-word-1");
        // The sign-in with the old password just before did not cancel the temporary one. Using
        // the temporary password is what retires the old one, as the next request shows, so these
        // sign-ins cannot be swapped.
        await service.LoginAsync(user, temporary);
        var old = await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", user), ("login_password", "pass-word-1"));
        Assert.Equal("msg_login_failed", old.Msg());
    }

    [SkippableFact]
    public async Task Signing_out_ends_that_device_s_session_only_and_may_be_repeated()
    {
        var user = NewUser();
        await service.RegisterAsync(user, "pass-word-1");
        // Two sign-ins of one user give two sessions, one to end and one that has to outlive it.
        var leaving = await service.LoginAsync(user, "pass-word-1");
        var staying = await service.LoginAsync(user, "pass-word-1");
        var id = (string)leaving["user_id"]!;

        // Tells whether a session is alive by trying a small update with its token and returning
        // the message key; "msg_not_signed_in" means it has ended.
        async Task<string> UpdateWith(JsonNode login) => (await service.PostAsync("update_account", FormEncoding.UrlEncoded,
            ("user_id", id), ("token", (string)login["token"]!), ("status", "here"))).Msg();

        var first = await service.PostAsync("logout", FormEncoding.UrlEncoded, ("user_id", id), ("token", (string)leaving["token"]!));
        var again = await service.PostAsync("logout", FormEncoding.UrlEncoded, ("user_id", id), ("token", (string)leaving["token"]!));

        Assert.Equal(("0", "msg_signed_out"), (first.Error(), first.Msg()));
        // The second sign-out uses a token that is already dead, yet its reply must equal the
        // first, so a client may repeat the request after losing an answer.
        Assert.Equal(first.ToJsonString(), again.ToJsonString());
        Assert.Equal("msg_not_signed_in", await UpdateWith(leaving));
        Assert.NotEqual("msg_not_signed_in", await UpdateWith(staying));
    }

    [SkippableFact]
    public async Task A_temporary_password_expires()
    {
        var user = NewUser();
        await service.RegisterAsync(user, "pass-word-1", email: user + "@example.com");
        await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", user));
        var mail = await service.WaitForMailAsync(user + "@example.com");
        var temporary = mail.Split("Temporary password: ")[1][..12];

        // Moves the service's clock instead of waiting. The clock belongs to the shared fixture
        // and is not set back, so tests that run later in this class see the later time.
        service.Clock.Advance(TimeSpan.FromHours(2));
        var reply = await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", user), ("login_password", temporary));

        Assert.Equal("msg_login_failed", reply.Msg());
    }

    [SkippableFact]
    public async Task Password_recovery_needs_something_to_look_for()
    {
        // Two spaces, not an empty text: a blank value has to count as missing.
        var reply = await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", "  "));
        Assert.Equal(("1", "msg_recovery_required"), (reply.Error(), reply.Msg()));
    }

    /// <summary>
    /// Walks one account through the functions that handle secrets, then searches what the service
    /// replied and logged. The passwords are used by no other test here, so a hit comes from these
    /// requests.
    /// </summary>
    [SkippableFact]
    public async Task No_reply_or_log_line_holds_a_password_a_hash_or_a_token()
    {
        var user = NewUser();
        const string password = "leak-check-pass-1";
        await service.RegisterAsync(user, password);
        var login = await service.LoginAsync(user, password);
        var token = (string)login["token"]!;
        var id = (string)login["user_id"]!;
        // The wrong password contains the right one, so a log line that echoes a failed attempt
        // would be found by the same search.
        await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", user), ("login_password", "wrong-" + password));
        await service.PostAsync("get_user_by_id", FormEncoding.UrlEncoded, ("user_id", id));
        await service.PostAsync("update_account", FormEncoding.Multipart, ("user_id", id), ("token", token), ("status", "hi"));
        await service.PostAsync("change_password", FormEncoding.UrlEncoded, ("user_id", id), ("token", token),
            ("password", password), ("password_new", "leak-check-pass-2"), ("password_re_new", "leak-check-pass-2"));
        await service.PostAsync("get_password", FormEncoding.UrlEncoded, ("inp_info", user));

        var replies = service.Replies.ToArray();
        var logs = service.LogLines.ToArray();
        // Without this check an empty log would pass the searches below without proving anything.
        Assert.NotEmpty(logs);
        // Looks for both passwords, the name of the hash scheme and the token's hash, ignoring
        // case so that a hash printed in other letters is still found.
        foreach (var secret in new[] { password, "leak-check-pass-2", "pbkdf2", Tokens.HashToken(token) })
        {
            Assert.DoesNotContain(replies, r => r.Contains(secret, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(logs, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
        }
        // The raw token is searched for apart from the other secrets, because replies may hold it
        // in two places while the log may not hold it at all.
        Assert.DoesNotContain(logs, l => l.Contains(token));
        // The login reply and the update reply, which keeps the device signed in; nothing else.
        Assert.Equal(2, replies.Count(r => r.Contains(token)));
    }
}

/// <summary>
/// The cases stand outside the generic test class because an attribute argument cannot use a type
/// parameter; MemberType can name this class with a plain typeof.
/// </summary>
public static class AccountCases
{
    /// <summary>
    /// Each row holds a label, the token and the expected message. The test reads two tokens
    /// specially: an empty one leaves the field out, and "OTHER" is replaced by a second account's
    /// token.
    /// </summary>
    public static TheoryData<string, string, string> BadTokens() => new()
    {
        { "missing", "", "msg_not_signed_in" },
        { "random", "not-a-real-token-at-all-0000000000000000", "msg_not_signed_in" },
        { "other user's", "OTHER", "msg_not_signed_in" },
    };
}
