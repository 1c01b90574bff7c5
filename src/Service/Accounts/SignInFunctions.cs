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
        var pending = account is { TemporaryPasswordHash: { } temp, TemporaryPasswordExpires: { } expires } && expires > _options.Time.GetUtcNow()
            ? temp : null;
        // The same two checks whether the name exists and whether a recovery is pending, so the
        // time of a refusal tells neither.
        var (ok, temporary) = await workers.VerifySignInAsync(password, account?.PasswordHash, pending);
        if (!ok && temporary && account is not null)
        {
            // The recovery password becomes the password once used, so "change password" can check it.
            var hash = await workers.HashAsync(password);
            await store.SetPasswordAsync(account.Id, hash);
            account = account with { PasswordHash = hash };
            ok = true;
        }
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

    /// <summary>"logout": ends the sending device's session. Answers the same whether it was still live, so a retry is harmless.</summary>
    public async Task<JsonNode> LogoutAsync(ActionRequest request)
    {
        await sessions.EndAsync(request);
        return Replies.Ok("msg_signed_out", "You are signed out.");
    }
}
