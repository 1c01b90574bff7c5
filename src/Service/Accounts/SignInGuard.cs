using Microsoft.Extensions.Options;
using Trays.Service.Actions;

namespace Trays.Service.Accounts;

/// <summary>
/// The limits around checking a password. An address that keeps failing for an account is
/// refused for that account only; the account itself is slowed down, never locked, so the right
/// password from anywhere else still gets in.
/// </summary>
internal sealed class SignInGuard(Limits limits, IOptions<ServiceOptions> options)
{
    readonly ServiceOptions _options = options.Value;

    public static string AccountKey(string userName) => userName.Trim().ToLowerInvariant();

    /// <summary>Runs before the hash: cheap refusals first, then the wait an attacked account imposes.</summary>
    public async Task BeforeCheckAsync(string accountKey, string address)
    {
        if (await limits.IsReachedAsync(limits.LoginFailuresFromAddress, Limits.Pair(accountKey, address)))
            throw new Refusal("msg_too_many_attempts", "Too many failed sign-ins. Please wait a few minutes and try again.");
        await TakeHashCallAsync(limits, address);
        var over = await limits.CountAsync(limits.LoginFailures, accountKey) - _options.FailedLoginsBeforeSlowDown;
        if (over >= 0)
            await Task.Delay(TimeSpan.FromTicks(Math.Min(_options.LoginSlowDownStep.Ticks * (over + 1), _options.MaxLoginSlowDown.Ticks)), _options.Time);
    }

    public async Task FailedAsync(string accountKey, string address)
    {
        await limits.RecordAsync(limits.LoginFailuresFromAddress, Limits.Pair(accountKey, address));
        await limits.RecordAsync(limits.LoginFailures, accountKey);
    }

    public async Task SucceededAsync(string accountKey, string address)
    {
        await limits.ClearAsync(limits.LoginFailuresFromAddress, Limits.Pair(accountKey, address));
        await limits.ClearAsync(limits.LoginFailures, accountKey);
    }

    public static async Task TakeHashCallAsync(Limits limits, string address)
    {
        if (!await limits.TryTakeAsync(limits.HashCalls, address))
            throw new Refusal("msg_too_many_requests", "Too many requests from your address. Please wait a minute and try again.");
    }
}
