/*
 * Answers user lookups, profile edits and password changes. Both kinds of change start with
 * Sessions.AuthorizeAsync, which throws unless the request's token is a live session of the
 * account it names, while a lookup works without one. Input is checked before the account is
 * written, and a refused request leaves as a thrown Refusal, not as a return value. Password work
 * and picture decoding go through the shared WorkerPool.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Trays.Service.Actions;
using Trays.Service.Storage;

namespace Trays.Service.Accounts;

/// <summary>"get_user_by_id", "update_account" and "change_password".</summary>
internal sealed class ProfileFunctions(IServiceStore store, WorkerPool workers, Sessions sessions, SignInGuard guard, Limits limits,
    AvatarStore avatars, IOptions<ServiceOptions> options, ILogger<ProfileFunctions> log)
{
    readonly ServiceOptions _options = options.Value;

    /// <summary>Anyone may look a user up; the contact fields go only to the account's own session.</summary>
    public async Task<JsonNode> GetUserByIdAsync(ActionRequest request)
    {
        var id = AccountChecks.AccountId(request);
        var account = await store.FindAccountByIdAsync(id)
            ?? throw new Refusal("msg_user_not_found", "This user does not exist.");
        // A missing, empty or overlong token only makes IsOwnAsync false, so the lookup still
        // answers, without the contact fields.
        return UserRecords.Record(account, request, "", "", withContact: await sessions.IsOwnAsync(request, id));
    }

    public async Task<JsonNode> UpdateAccountAsync(ActionRequest request)
    {
        var (account, token) = await sessions.AuthorizeAsync(request);

        // A field absent from the request skips its check and stays null in the ProfileChange,
        // while one sent as an empty string is still checked.
        var name = request.Get("name") is { } n ? AccountChecks.Name(n) : null;
        var email = request.Get("email") is { } e ? AccountChecks.Email(e) : null;
        var phone = request.Get("sdt") is { } p ? AccountChecks.Phone(p) : null;
        var address = request.Get("address") is { } ad ? AccountChecks.Address(ad) : null;
        var sex = AccountChecks.Sex(request.Get("sex"));
        var status = request.Get("status") is { } st ? AccountChecks.Status(st) : null;
        var lang = AccountChecks.LangKey(request.Get("user_lang"));

        string? avatar = null;
        // The picture is stored after the field checks, so a refused field leaves no orphaned
        // avatar behind.
        if (request.Files.TryGetValue("avatar", out var file))
            avatar = await SaveAvatarAsync(account, file);

        await store.UpdateProfileAsync(account.Id, new ProfileChange(name, email, phone, address, sex, status, lang, avatar));
        // The old picture goes only once the account points at the new one; if the update throws,
        // the old address still works. DeleteAsync ignores an address that AvatarStore did not
        // form.
        if (avatar is not null) await avatars.DeleteAsync(account.Avatar);
        var updated = await store.FindAccountByIdAsync(account.Id) ?? account;
        var record = UserRecords.Record(updated, request, "msg_update_success", "Your account information was updated.", withContact: true);
        // The client replaces its stored record with this one; the token keeps it signed in.
        record["token"] = token;
        return record;
    }

    public async Task<JsonNode> ChangePasswordAsync(ActionRequest request)
    {
        var (account, _) = await sessions.AuthorizeAsync(request);
        var current = request.Get("password") ?? "";
        // An account with no password hash has nothing to compare with, so its session alone lets
        // it set a password.
        if (account.PasswordHash is not null && current.Length == 0)
            throw new Refusal("msg_password_current_required", "Please enter your current password.");
        var newPassword = request.Get("password_new") ?? "";
        if (newPassword.Length == 0)
            throw new Refusal("msg_password_required", "Please enter a password.");
        AccountChecks.NewPassword(newPassword);
        if (request.Get("password_re_new") != newPassword)
            throw new Refusal("msg_password_mismatch", "The new password and its repeat are not the same.");

        workers.ThrowIfFull();
        if (account.PasswordHash is not null)
        {
            // The key is built as in LoginAsync, so wrong guesses made here are reported to the
            // same guard as failed sign-ins.
            var accountKey = SignInGuard.AccountKey(account.UserName);
            await guard.BeforeCheckAsync(accountKey, request.ClientAddress);
            if (!await workers.VerifyAsync(current, account.PasswordHash))
            {
                await guard.FailedAsync(accountKey, request.ClientAddress);
                throw new Refusal("msg_password_wrong", "The current password is not correct.");
            }
        }
        else await SignInGuard.TakeHashCallAsync(limits, request.ClientAddress);

        // The password is stored before the sessions end, so a failed write leaves both the old
        // password and the sign-ins in place. The session making this request ends too.
        await store.SetPasswordAsync(account.Id, await workers.HashAsync(newPassword));
        // Every device signs in again with the new password.
        await sessions.EndAllAsync(account.Id);
        log.LogInformation("Account {Id} changed its password", account.Id);
        return Replies.Ok("msg_password_changed", "Your password was changed. Please sign in again.");
    }

    async Task<string> SaveAvatarAsync(Account account, IFormFile file)
    {
        // The length is bounded before the array is allocated from it.
        if (file.Length == 0 || file.Length > _options.MaxAvatarBytes)
            throw new Refusal("msg_avatar_too_big", "The picture is empty or too big.");
        var bytes = new byte[file.Length];
        // ReadExactlyAsync throws when the stream ends early, so a cut-off upload is not padded
        // with zeros.
        await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(bytes);
        // Normalize refuses anything but a readable PNG within the pixel limit, and shrinks the
        // rest: with a longest side of 256, 1024 by 512 becomes 256 by 128.
        var png = await workers.Run(() => AvatarImages.Normalize(bytes, _options.MaxAvatarPixels, _options.AvatarMaxSide));
        return await avatars.SaveAsync(account.Id, png);
    }
}
