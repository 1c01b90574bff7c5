/*
 * Describes the sign-up form and creates accounts from it. RegisterAsync checks the fields, then
 * room in the worker pool, the limit per address and whether the name is free, and only then
 * hashes the password and inserts the account. Success opens no session, so the client has to sign
 * in separately.
 */
using System.Text.Json.Nodes;
using Trays.Service.Actions;
using Trays.Service.Storage;

namespace Trays.Service.Accounts;

/// <summary>"show_register" and "register".</summary>
internal sealed class RegistrationFunctions(IServiceStore store, WorkerPool workers, Limits limits, ILogger<RegistrationFunctions> log)
{
    public static Task<JsonNode> ShowRegisterAsync(ActionRequest request)
    {
        var reply = Replies.Ok("", "");
        reply["list_info"] = UserRecords.RegistrationFields();
        return Task.FromResult<JsonNode>(reply);
    }

    public async Task<JsonNode> RegisterAsync(ActionRequest request)
    {
        // Every cheap check runs before the one costly step, the hash.
        var userName = AccountChecks.UserName(AccountChecks.Required(request, "username", "msg_username_required", "Please enter a user name.").Trim());
        // Unlike the user name, the password is not trimmed; LoginAsync treats the two the same
        // way, so spaces around a password count.
        var password = AccountChecks.Required(request, "password", "msg_password_required", "Please enter a password.");
        AccountChecks.NewPassword(password);
        var name = AccountChecks.Name(AccountChecks.Required(request, "name", "msg_name_required", "Please enter your name."));
        var email = AccountChecks.Email(AccountChecks.Required(request, "email", "msg_email_required", "Please enter your e-mail address."));
        // Optional fields that are missing become empty text and still pass through their checks;
        // a null sex falls back to 0 and a null language to "en".
        var phone = AccountChecks.Phone(request.Get("sdt") ?? "");
        var address = AccountChecks.Address(request.Get("address") ?? "");
        var sex = AccountChecks.Sex(request.Get("sex")) ?? 0;
        var status = AccountChecks.Status(request.Get("status") ?? "");
        var lang = AccountChecks.LangKey(request.Lang) ?? "en";

        // Checked before TryTakeAsync, so a refusal here uses up none of the address's
        // registrations.
        workers.ThrowIfFull();
        // The event is counted before the name is looked up, so a taken name costs one as well:
        // with a limit of 5, five such tries make the sixth in the window fail.
        if (!await limits.TryTakeAsync(limits.Registrations, request.ClientAddress))
            throw new Refusal("msg_too_many_registrations", "Too many new accounts from your address. Please try again later.");
        // This look-up spares the hash for a name already in use but reserves nothing; the null
        // from CreateAccountAsync settles a race.
        if (await store.FindAccountByUserNameAsync(userName) is not null) throw Taken();
        await SignInGuard.TakeHashCallAsync(limits, request.ClientAddress);

        var hash = await workers.HashAsync(password);
        // A second registration of the same name may have got here first.
        var id = await store.CreateAccountAsync(new NewAccount(userName, hash, name, email, phone, address, sex, status, lang))
            ?? throw Taken();
        log.LogInformation("Account {Id} registered", id);
        var reply = Replies.Ok("msg_register_success", "Your account was created. You can sign in now.");
        // The name as the account holds it, for the client's login form; never the password.
        reply["login_username"] = userName;
        return reply;
    }

    static Refusal Taken() => new("msg_username_taken", "This user name is already taken. Please choose another one.");
}
