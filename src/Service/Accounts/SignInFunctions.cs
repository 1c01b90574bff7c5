/*
 * Signs a user in by name and password and answers with the account record and a new session
 * token. The guard is asked before any password is checked and is told the outcome afterwards,
 * with the same key and address. A temporary password from recovery is tried only when the normal
 * one fails.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Trays.Service.Actions;
using Trays.Service.Storage;

namespace Trays.Service.Accounts;

/// <summary>"login": a user record and a fresh session token.</summary>
internal sealed class SignInFunctions(IServiceStore store, WorkerPool workers, Sessions sessions, SignInGuard guard,
    IOptions<ServiceOptions> options, ILogger<SignInFunctions> log)
{
    readonly ServiceOptions _options = options.Value;

    public async Task<JsonNode> LoginAsync(ActionRequest request)
    {
        var userName = (request.Get("login_username") ?? "").Trim();
        var password = request.Get("login_password") ?? "";
        if (userName.Length == 0 || password.Length == 0)
            throw new Refusal("msg_login_required", "Please enter your user name and password.");

        workers.ThrowIfFull();
        var accountKey = SignInGuard.AccountKey(userName);
        await guard.BeforeCheckAsync(accountKey, request.ClientAddress);

        var account = await store.FindAccountByUserNameAsync(userName);
        // An unknown name must still reach the check with a null hash: PasswordHasher.Verify
        // spends a full hash on it before returning false.
        var ok = await workers.VerifyAsync(password, account?.PasswordHash);
        // The expiry must lie strictly in the future: a password expiring at 12:00:00 is already
        // refused at 12:00:00.
        if (!ok && account is { TemporaryPasswordHash: { } temp, TemporaryPasswordExpires: { } expires }
                && expires > _options.Time.GetUtcNow() && await workers.VerifyAsync(password, temp))
        {
            // The recovery password becomes the password once used, so "change password" can check it.
            await store.SetPasswordAsync(account.Id, temp);
            // Keeps the copy in hand in step with the store, as the reply is built from it.
            account = account with { PasswordHash = temp };
            ok = true;
        }
        // An unknown name and a wrong password share one refusal, so the message does not reveal
        // which accounts exist.
        if (!ok || account is null)
        {
            await guard.FailedAsync(accountKey, request.ClientAddress);
            throw new Refusal("msg_login_failed", "The user name or password is not correct.");
        }

        await guard.SucceededAsync(accountKey, request.ClientAddress);
        var token = await sessions.StartAsync(account.Id);
        log.LogInformation("Account {Id} signed in", account.Id);
        var record = UserRecords.Record(account, request, "msg_login_success", "You are signed in.", withContact: true);
        record["token"] = token;
        return record;
    }
}
