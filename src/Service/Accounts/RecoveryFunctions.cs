using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Trays.Service.Actions;
using Trays.Service.Mail;
using Trays.Service.Storage;

namespace Trays.Service.Accounts;

/// <summary>"get_password": a temporary password by mail, with one answer whether or not an account matched.</summary>
internal sealed class RecoveryFunctions(IServiceStore store, WorkerPool workers, Limits limits, MailQueue mail,
    IOptions<ServiceOptions> options, ILogger<RecoveryFunctions> log)
{
    readonly ServiceOptions _options = options.Value;

    public async Task<JsonNode> GetPasswordAsync(ActionRequest request)
    {
        var text = (request.Get("inp_info") ?? "").Trim();
        if (text.Length == 0)
            throw new Refusal("msg_recovery_required", "Please enter your user name, e-mail address or phone number.");
        workers.ThrowIfFull();
        if (!await limits.TryTakeAsync(limits.RecoveriesFromAddress, request.ClientAddress))
            throw new Refusal("msg_too_many_recoveries", "Too many password requests. Please try again later.");
        await SignInGuard.TakeHashCallAsync(limits, request.ClientAddress);

        var account = await store.FindAccountForRecoveryAsync(text);
        var minutes = (int)_options.TemporaryPasswordLifetime.TotalMinutes;
        if (account is { Email.Length: > 0 }
            && await limits.TryTakeAsync(limits.RecoveriesOfAccount, account.Id.ToString(CultureInfo.InvariantCulture)))
        {
            // The password is made and set by the mail worker as it sends, so it never waits in the store.
            await mail.EnqueueAsync(new OutgoingMail(account.Email, "Your temporary password",
                $"Hello {account.Name},\n\nSomeone asked for a new password for the account \"{account.UserName}\".\n\n" +
                $"Temporary password: {MailQueue.PasswordMarker}\n\nIt works for {minutes} minutes. Sign in with it, then change it.\n" +
                "Your old password keeps working, so if you did not ask for this you can ignore this message.\n"), recoveryFor: account.Id);
            // Sent by the mail worker apart from the reply, so a slow mail server does not tell a known account.
            log.LogInformation("Temporary password for account {Id} queued", account.Id);
        }

        var reply = Replies.Ok("msg_password_sent",
            $"If an account matches, a message with a temporary password is on its way. It works for {minutes} minutes.");
        // The password itself never travels in a reply.
        reply["password"] = "";
        return reply;
    }
}
