/*
 * Serves a service's account actions: the async actions read the fields of an ActionRequest, check
 * them, call the store and return a JSON reply. A failed check throws a Refusal with a message key
 * and English text, which ends the action before its later steps run. LoginAsync issues the
 * session token that UpdateAccountAsync and ChangePasswordAsync need, as both go through
 * AuthorizeAsync first. GetPasswordAsync mails a temporary password, and LoginAsync completes the
 * recovery when that password is used. The failure limiters belong to the instance, so sign-in and
 * password change add to the same count of wrong passwords for a user.
 */
using System.Globalization;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Service.Storage;

namespace Service;

/// <summary>The account functions: registration, sign-in, profile, password change and recovery.</summary>
public sealed partial class Accounts
{
    /// <summary>
    /// Both limits count UTF-16 units as string.Length does, so a character stored as a surrogate
    /// pair counts as two.
    /// </summary>
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    /// <summary>
    /// The position in this array is the value an account stores: "1" means sex_female. SexEnglish
    /// must keep the same order and length, and reordering either would change the meaning of
    /// stored accounts.
    /// </summary>
    static readonly string[] SexKeys = ["sex_male", "sex_female", "sex_other"];
    static readonly string[] SexEnglish = ["Male", "Female", "Other"];
    static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    readonly IServiceStore _store;
    readonly PasswordHasher _hasher;
    readonly IOutbox _outbox;
    readonly ServiceOptions _options;
    readonly ILogger _log;
    /// <summary>
    /// The sign-in pair takes its limits from the options; the recovery pair is fixed at 3 and 10
    /// in an hour. The recovery pair records requests rather than failures, so a successful
    /// recovery counts too.
    /// </summary>
    readonly FailureLimiter _loginFailuresByUser, _loginFailuresByAddress, _recoveryByAccount, _recoveryByAddress;
    readonly string _avatarFolder;

    /// <summary>
    /// Creates the avatar folder up front, because SaveAvatarAsync writes into it without checking
    /// that it exists.
    /// </summary>
    public Accounts(IServiceStore store, PasswordHasher hasher, IOutbox outbox, ServiceOptions options, ILogger<Accounts> log)
    {
        _store = store; _hasher = hasher; _outbox = outbox; _options = options; _log = log;
        _loginFailuresByUser = new(options.MaxFailedLoginsPerUser, options.LoginWindow, options.Time);
        _loginFailuresByAddress = new(options.MaxFailedLoginsPerAddress, options.LoginWindow, options.Time);
        _recoveryByAccount = new(3, TimeSpan.FromHours(1), options.Time);
        _recoveryByAddress = new(10, TimeSpan.FromHours(1), options.Time);
        _avatarFolder = Path.Combine(options.DataDir, "avatars");
        DataFolder.CreatePrivate(_avatarFolder);
    }

    public string AvatarFolder => _avatarFolder;

    // ---- field entries ---------------------------------------------------------------

    static JsonObject Field(string id, string titleKey, string titleEn, string kind, string val)
    {
        var entry = new JsonObject
        {
            ["id_name"] = id, ["title"] = titleKey, ["title_en"] = titleEn, ["val"] = val, ["type_update"] = kind,
        };
        // Only the option list carries its choices. Keys and English names go out as parallel
        // arrays, and the client sends back an index into them, which CheckSex verifies.
        if (id == "sex")
        {
            entry["val_update"] = new JsonArray(SexKeys.Select(k => (JsonNode)JsonValue.Create(k)!).ToArray());
            entry["val_update_en"] = new JsonArray(SexEnglish.Select(k => (JsonNode)JsonValue.Create(k)!).ToArray());
        }
        return entry;
    }

    // Kind codes: "1" plain text, "2" option list, "3" password, "5" e-mail, "8" phone, "9" postal address.
    static JsonArray RegistrationFields() =>
    [
        Field("name", "field_name", "Full name", "1", ""),
        Field("username", "field_username", "User name", "1", ""),
        Field("password", "field_password", "Password", "3", ""),
        Field("email", "field_email", "E-mail", "5", ""),
        Field("sdt", "field_phone", "Phone number", "8", ""),
        Field("address", "field_address", "Address", "9", ""),
        Field("sex", "field_sex", "Sex", "2", "0"),
        Field("status", "field_status", "Status", "1", ""),
    ];

    /// <summary>
    /// Builds the one record shared by sign-in, lookup and profile update, so a change here reaches
    /// all three replies. The list repeats the registration fields without the password, each with
    /// its current value; numbers are written culture-independently.
    /// </summary>
    static JsonObject UserRecord(Account a, ActionRequest request, string msgKey, string msgEn)
    {
        var record = Replies.Ok(msgKey, msgEn);
        record["user_id"] = a.Id.ToString(CultureInfo.InvariantCulture);
        record["user_name"] = a.UserName;
        // A marker only: the client needs to know whether to ask for the current password.
        record["user_password"] = a.PasswordHash is null ? "" : "1";
        record["user_lang"] = a.Lang;
        record["avatar"] = request.Absolute(a.Avatar);
        record["list_info"] = new JsonArray(
            Field("name", "field_name", "Full name", "1", a.Name),
            Field("username", "field_username", "User name", "1", a.UserName),
            Field("email", "field_email", "E-mail", "5", a.Email),
            Field("sdt", "field_phone", "Phone number", "8", a.Phone),
            Field("address", "field_address", "Address", "9", a.Address),
            Field("sex", "field_sex", "Sex", "2", a.Sex.ToString(CultureInfo.InvariantCulture)),
            Field("status", "field_status", "Status", "1", a.Status));
        return record;
    }

    // ---- functions -------------------------------------------------------------------

    public Task<JsonNode> ShowRegisterAsync(ActionRequest request)
    {
        var reply = Replies.Ok("", "");
        reply["list_info"] = RegistrationFields();
        return Task.FromResult<JsonNode>(reply);
    }

    /// <summary>
    /// Runs the field checks in order and reports only the first that fails. Hashing comes after
    /// them, as an argument of the store call, so refused input never costs a hash.
    /// </summary>
    public async Task<JsonNode> RegisterAsync(ActionRequest request)
    {
        var userName = Required(request, "username", "msg_username_required", "Please enter a user name.").Trim();
        if (!UserNamePattern().IsMatch(userName))
            throw new Refusal("msg_username_invalid", "A user name has 3 to 32 letters, digits, dots, dashes or underscores.");
        // Taken exactly as typed: Required tests a trimmed copy but returns the raw value, so
        // spaces around a password are part of it.
        var password = Required(request, "password", "msg_password_required", "Please enter a password.");
        CheckNewPassword(password);
        var name = CheckName(Required(request, "name", "msg_name_required", "Please enter your name."));
        var email = CheckEmail(Required(request, "email", "msg_email_required", "Please enter your e-mail address."));
        var phone = CheckPhone(request.Get("sdt") ?? "");
        var address = CheckLength(request.Get("address") ?? "", 300, "msg_address_too_long", "The address is too long.");
        // A missing field becomes 0, the value the registration form also offers as its default; a
        // present but invalid one is refused.
        var sex = CheckSex(request.Get("sex")) ?? 0;
        var status = CheckLength(request.Get("status") ?? "", 300, "msg_status_too_long", "The status is too long.");
        // A missing or malformed language falls back to English instead of refusing the
        // registration.
        var lang = LangKey(request.Lang) ?? "en";

        // No lookup goes before this call: a null id from the store is the sign that the name is
        // taken, so uniqueness rests on the store alone.
        var id = await _store.CreateAccountAsync(new NewAccount(userName, _hasher.Hash(password), name, email, phone, address, sex, status, lang));
        if (id is null)
            throw new Refusal("msg_username_taken", "This user name is already taken. Please choose another one.");
        _log.LogInformation("Account {Id} registered", id);
        return Replies.Ok("msg_register_success", "Your account was created. You can sign in now.");
    }

    /// <summary>
    /// Tries the normal password, then an unexpired temporary one, and opens a session for
    /// whichever matches. An unknown name and a wrong password end in the same refusal, so the
    /// reply does not tell them apart.
    /// </summary>
    public async Task<JsonNode> LoginAsync(ActionRequest request)
    {
        var userName = (request.Get("login_username") ?? "").Trim();
        var password = request.Get("login_password") ?? "";
        if (userName.Length == 0 || password.Length == 0)
            throw new Refusal("msg_login_required", "Please enter your user name and password.");

        // Lower-cased so that "Anna" and "anna" add to one count; ChangePasswordAsync must build
        // its key the same way to share it.
        var userKey = userName.ToLowerInvariant();
        var addressKey = request.ClientAddress;
        // Tested before the lookup and the hash, so a blocked attempt costs neither and is not
        // recorded as a further failure.
        if (_loginFailuresByUser.IsBlocked(userKey) || _loginFailuresByAddress.IsBlocked(addressKey))
            throw new Refusal("msg_too_many_attempts", "Too many failed sign-ins. Please wait a few minutes and try again.");

        var account = await _store.FindAccountByUserNameAsync(userName);
        // An unknown name also goes through Verify, with a null hash. The result alone does not
        // admit anyone, since the test below refuses a null account as well.
        var ok = _hasher.Verify(password, account?.PasswordHash);
        // Reached only when the normal password fails. Both the temporary hash and its expiry must
        // be set, and the expiry must lie strictly after now, so a password expiring at this very
        // moment is refused.
        if (!ok && account is { TemporaryPasswordHash: { } temp, TemporaryPasswordExpires: { } expires }
                && expires > _options.Time.GetUtcNow() && _hasher.Verify(password, temp))
        {
            // The recovery password becomes the password once used, so "change password" can check it.
            await _store.SetPasswordAsync(account.Id, temp);
            // Keeps the local copy in step with the store, because UserRecord reads PasswordHash
            // from it: an account that had no password would otherwise be reported without one.
            account = account with { PasswordHash = temp };
            ok = true;
        }
        if (!ok || account is null)
        {
            // A failure counts against the name even when no such account exists, and against the
            // address whatever name was tried.
            _loginFailuresByUser.RecordFailure(userKey);
            _loginFailuresByAddress.RecordFailure(addressKey);
            throw new Refusal("msg_login_failed", "The user name or password is not correct.");
        }

        // Only the user's count is cleared. The address keeps its failures, so signing in to one
        // account does not wipe out guesses made at others from there.
        _loginFailuresByUser.Reset(userKey);
        var token = Tokens.NewToken();
        // The store receives the token's hash; the token itself goes out only in this reply.
        // AuthorizeAsync hashes what the client sends and looks that up.
        await _store.CreateSessionAsync(Tokens.HashToken(token), account.Id, _options.Time.GetUtcNow() + _options.SessionLifetime);
        _log.LogInformation("Account {Id} signed in", account.Id);
        var record = UserRecord(account, request, "msg_login_success", "You are signed in.");
        record["token"] = token;
        return record;
    }

    public async Task<JsonNode> GetUserByIdAsync(ActionRequest request)
    {
        var id = AccountId(request);
        var account = await _store.FindAccountByIdAsync(id)
            ?? throw new Refusal("msg_user_not_found", "This user does not exist.");
        return UserRecord(account, request, "", "");
    }

    /// <summary>
    /// Changes just the submitted fields. An absent field is passed on as null, which differs from
    /// an empty one: an empty "sdt" gives an empty phone number, while an empty "name" is refused.
    /// </summary>
    public async Task<JsonNode> UpdateAccountAsync(ActionRequest request)
    {
        var account = await AuthorizeAsync(request);

        var name = request.Get("name") is { } n ? CheckName(n) : null;
        var email = request.Get("email") is { } e ? CheckEmail(e) : null;
        var phone = request.Get("sdt") is { } p ? CheckPhone(p) : null;
        var address = request.Get("address") is { } ad ? CheckLength(ad, 300, "msg_address_too_long", "The address is too long.") : null;
        var sex = CheckSex(request.Get("sex"));
        var status = request.Get("status") is { } st ? CheckLength(st, 300, "msg_status_too_long", "The status is too long.") : null;
        // A malformed language becomes null, the same as an absent one, so it does not stop the
        // other changes.
        var lang = LangKey(request.Get("user_lang"));

        // The picture is saved after the text checks, so a refused field leaves no new file
        // behind.
        string? avatar = null;
        if (request.Files.TryGetValue("avatar", out var file))
            avatar = await SaveAvatarAsync(account, file);

        await _store.UpdateProfileAsync(account.Id, new ProfileChange(name, email, phone, address, sex, status, lang, avatar));
        // The account was loaded before the update, so it still holds the old path. Deleting comes
        // last: if the update throws, the stored profile still points at a file that exists.
        if (avatar is not null) DeleteOldAvatar(account.Avatar);
        // Read again so the reply shows what was stored; the earlier copy serves if the account is
        // gone by now.
        var updated = await _store.FindAccountByIdAsync(account.Id) ?? account;
        return UserRecord(updated, request, "msg_update_success", "Your account information was updated.");
    }

    /// <summary>
    /// Checks the token, then the current password, then the new one, and ends by closing the
    /// account's sessions, including the one that made this request.
    /// </summary>
    public async Task<JsonNode> ChangePasswordAsync(ActionRequest request)
    {
        var account = await AuthorizeAsync(request);
        var userKey = account.UserName.ToLowerInvariant();

        // An account without a password has nothing to compare, so the token alone is enough;
        // user_password is empty in its record, which tells the client not to ask.
        if (account.PasswordHash is not null)
        {
            if (_loginFailuresByUser.IsBlocked(userKey))
                throw new Refusal("msg_too_many_attempts", "Too many failed sign-ins. Please wait a few minutes and try again.");
            var current = request.Get("password") ?? "";
            if (current.Length == 0)
                throw new Refusal("msg_password_current_required", "Please enter your current password.");
            if (!_hasher.Verify(current, account.PasswordHash))
            {
                // Adds to the count LoginAsync uses, so wrong guesses here can block sign-in for
                // this name, and failed sign-ins can block this check.
                _loginFailuresByUser.RecordFailure(userKey);
                throw new Refusal("msg_password_wrong", "The current password is not correct.");
            }
        }

        var newPassword = request.Get("password_new") ?? "";
        if (newPassword.Length == 0)
            throw new Refusal("msg_password_required", "Please enter a password.");
        CheckNewPassword(newPassword);
        // An exact, case-sensitive comparison; a missing repeat is null and so counts as a
        // mismatch.
        if (request.Get("password_re_new") != newPassword)
            throw new Refusal("msg_password_mismatch", "The new password and its repeat are not the same.");

        // The new password is stored before the sessions go, so a client that has to sign in again
        // finds it already in force.
        await _store.SetPasswordAsync(account.Id, _hasher.Hash(newPassword));
        // Every device signs in again with the new password.
        await _store.DeleteSessionsAsync(account.Id);
        _log.LogInformation("Account {Id} changed its password", account.Id);
        return Replies.Ok("msg_password_changed", "Your password was changed. Please sign in again.");
    }

    /// <summary>
    /// Finds an account by the text entered, stores a hashed temporary password beside the current
    /// one and mails the plain text to the account's own address.
    /// </summary>
    public async Task<JsonNode> GetPasswordAsync(ActionRequest request)
    {
        var text = (request.Get("inp_info") ?? "").Trim();
        if (text.Length == 0)
            throw new Refusal("msg_recovery_required", "Please enter your user name, e-mail address or phone number.");
        if (_recoveryByAddress.IsBlocked(request.ClientAddress))
            throw new Refusal("msg_too_many_recoveries", "Too many password requests. Please try again later.");
        // Recorded before the lookup, so requests that match no account also use up the address's
        // allowance.
        _recoveryByAddress.RecordFailure(request.ClientAddress);

        var account = await _store.FindAccountForRecoveryAsync(text)
            ?? throw new Refusal("msg_account_not_found", "No account matches what you entered.");
        if (account.Email.Length == 0)
            throw new Refusal("msg_no_email", "This account has no e-mail address to send a password to.");
        // Counted by account id, so asking once by user name and once by phone number adds to the
        // same count. A request stopped for want of an e-mail address is not counted here.
        var accountKey = account.Id.ToString(CultureInfo.InvariantCulture);
        if (_recoveryByAccount.IsBlocked(accountKey))
            throw new Refusal("msg_too_many_recoveries", "Too many password requests. Please try again later.");
        _recoveryByAccount.RecordFailure(accountKey);

        var temporary = Tokens.NewTemporaryPassword();
        // The cast drops the fraction: a lifetime of 90 seconds is announced as 1 minute, while
        // the stored expiry keeps the full length.
        var minutes = (int)_options.TemporaryPasswordLifetime.TotalMinutes;
        // Stored before the mail is sent, so the password already works when it arrives. If
        // sending throws, the stored hash stays until it is replaced or expires.
        await _store.SetTemporaryPasswordAsync(account.Id, _hasher.Hash(temporary), _options.Time.GetUtcNow() + _options.TemporaryPasswordLifetime);
        await _outbox.SendAsync(new OutgoingMail(account.Email, "Your temporary password",
            $"Hello {account.Name},\n\nSomeone asked for a new password for the account \"{account.UserName}\".\n\n" +
            $"Temporary password: {temporary}\n\nIt works for {minutes} minutes. Sign in with it, then change it.\n" +
            "Your old password keeps working, so if you did not ask for this you can ignore this message.\n"));
        _log.LogInformation("Temporary password for account {Id} sent through {Outbox}", account.Id, _outbox.Describe());

        var reply = Replies.Ok("msg_password_sent",
            $"A temporary password was sent to {MaskEmail(account.Email)}. It works for {minutes} minutes.");
        // The password itself never travels in a reply.
        reply["password"] = "";
        return reply;
    }

    // ---- checks ------------------------------------------------------------------------

    async Task<Account> AuthorizeAsync(ActionRequest request)
    {
        // Returns the account only if the token's session belongs to the user_id in the request: a
        // token of account 5 sent with user_id 7 is refused.
        var id = AccountId(request);
        var token = request.Get("token") ?? "";
        // An empty or over-long token is not hashed or looked up. Its owner is null, which never
        // equals an id, so it gets the same refusal as an unknown token.
        var owner = token.Length is > 0 and <= 200
            ? await _store.FindSessionAsync(Tokens.HashToken(token), _options.Time.GetUtcNow())
            : null;
        if (owner != id)
            throw new Refusal("msg_not_signed_in", "Your sign-in is not valid any more. Please sign in again.");
        return await _store.FindAccountByIdAsync(id)
            ?? throw new Refusal("msg_not_signed_in", "Your sign-in is not valid any more. Please sign in again.");
    }

    static long AccountId(ActionRequest request)
    {
        var text = request.Get("user_id") ?? "";
        if (text.Length == 0) throw new Refusal("msg_user_id_required", "The request names no user.");
        // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail to parse, as does a
        // number too large for long; "0" parses and is refused by the second test.
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, null, out var id) || id <= 0)
            throw new Refusal("msg_user_not_found", "This user does not exist.");
        return id;
    }

    /// <summary>
    /// Refuses a missing or blank field but returns the value untrimmed, leaving each caller to
    /// decide whether the outer spaces matter.
    /// </summary>
    static string Required(ActionRequest request, string field, string key, string english) =>
        request.Get(field) is { } value && value.Trim().Length > 0 ? value : throw new Refusal(key, english);

    static void CheckNewPassword(string password)
    {
        if (password.Length < MinPasswordLength)
            throw new Refusal("msg_password_short", $"A password needs at least {MinPasswordLength} characters.");
        if (password.Length > MaxPasswordLength)
            throw new Refusal("msg_password_long", $"A password has at most {MaxPasswordLength} characters.");
    }

    static string CheckName(string name)
    {
        name = name.Trim();
        // Needed although registration already uses Required, because UpdateAccountAsync passes
        // the submitted text straight in.
        if (name.Length == 0) throw new Refusal("msg_name_required", "Please enter your name.");
        return CheckLength(name, 100, "msg_name_too_long", "The name is too long.");
    }

    static string CheckEmail(string email)
    {
        email = email.Trim();
        if (email.Length == 0) throw new Refusal("msg_email_required", "Please enter your e-mail address.");
        // The length test comes first, so the pattern never runs on text over 254 characters.
        if (email.Length > 254 || !EmailPattern().IsMatch(email))
            throw new Refusal("msg_email_invalid", "The e-mail address is not valid.");
        return email;
    }

    static string CheckPhone(string phone)
    {
        phone = phone.Trim();
        // Empty text passes, which makes the phone number optional.
        if (!PhonePattern().IsMatch(phone))
            throw new Refusal("msg_phone_invalid", "The phone number is not valid.");
        return phone;
    }

    /// <summary>
    /// Null means the field was absent, and the caller picks the default; empty text is refused.
    /// Signs do not parse, so the index cannot be negative, and with three options "2" passes and
    /// "3" does not.
    /// </summary>
    static int? CheckSex(string? text)
    {
        if (text is null) return null;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, null, out var index) || index >= SexKeys.Length)
            throw new Refusal("msg_option_invalid", "Please choose one of the offered options.");
        return index;
    }

    /// <summary>
    /// Measures the text as given and trims afterwards, so outer spaces count towards the limit
    /// unless the caller has trimmed already, as CheckName does.
    /// </summary>
    static string CheckLength(string text, int max, string key, string english) =>
        text.Length <= max ? text.Trim() : throw new Refusal(key, english);

    static string? LangKey(string? text) =>
        text is { Length: > 0 } && LangPattern().IsMatch(text) ? text : null;

    static string MaskEmail(string email)
    {
        var at = email.IndexOf('@');
        return at <= 1 ? "***" + email[Math.Max(at, 0)..] : email[0] + new string('*', Math.Min(at - 1, 6)) + email[at..];
    }

    /// <summary>
    /// Checks the upload, writes it to the avatar folder and returns the path to store in the
    /// profile; the caller removes the previous picture.
    /// </summary>
    async Task<string> SaveAvatarAsync(Account account, IFormFile file)
    {
        // Must come before the buffer is allocated, as the declared length sets its size.
        if (file.Length == 0 || file.Length > _options.MaxAvatarBytes)
            throw new Refusal("msg_avatar_too_big", "The picture is empty or too big.");
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(bytes);
        if (!LooksLikePng(bytes))
            throw new Refusal("msg_avatar_invalid", "The picture must be a PNG image.");
        // A fresh name per upload, so clients never see a cached old picture at the same address.
        var fileName = $"{account.Id}-{Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant()}.png";
        var path = Path.Combine(_avatarFolder, fileName);
        // Written under a temporary name and then moved within the same folder, so the final name
        // does not appear until the whole picture is written.
        await File.WriteAllBytesAsync(path + ".tmp", bytes);
        File.Move(path + ".tmp", path, overwrite: true);
        return "/media/avatar/" + fileName;
    }

    void DeleteOldAvatar(string oldAvatar)
    {
        const string prefix = "/media/avatar/";
        // Only paths made by SaveAvatarAsync name a file here; anything else, such as an empty
        // avatar, is left alone.
        if (!oldAvatar.StartsWith(prefix, StringComparison.Ordinal)) return;
        var name = Path.GetFileName(oldAvatar[prefix.Length..]);
        // The profile already points at the new picture, so an IOException leaves a stray file
        // instead of failing the update.
        try { File.Delete(Path.Combine(_avatarFolder, name)); } catch (IOException) { }
    }

    static bool LooksLikePng(byte[] bytes)
    {
        // 33 bytes are the signature (8) and a whole IHDR chunk: length (4), type (4), data (13)
        // and checksum (4). That puts the type at offset 12, the width at 16 and the height at 20,
        // so the reads below stay in range.
        if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature)) return false;
        // The first chunk must be IHDR with sane dimensions.
        if (!bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return false;
        var width = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
        var height = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        // Only the header is examined and no pixels are decoded. Sides of 1 to 4096 pass, each
        // judged on its own.
        return width is > 0 and <= 4096 && height is > 0 and <= 4096;
    }

    [GeneratedRegex(@"^[A-Za-z0-9._-]{3,32}$")] private static partial Regex UserNamePattern();
    [GeneratedRegex(@"^[^@\s""<>(),;:\\\[\]]+@[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?)+$")]
    private static partial Regex EmailPattern();
    /// <summary>
    /// An optional plus, a digit, then 2 to 30 digits, spaces, brackets, dots or dashes; the whole
    /// group is optional, so empty text matches too.
    /// </summary>
    [GeneratedRegex(@"^(?:\+?[0-9][0-9 ().-]{2,30})?$")] private static partial Regex PhonePattern();
    [GeneratedRegex(@"^[a-z]{2,3}(?:-[A-Za-z0-9]{2,8})?$")] private static partial Regex LangPattern();
}
