using Microsoft.Extensions.Options;
using Trays.Service.Storage;

namespace Trays.Service.Accounts;

/// <summary>A sliding-window limit: at most <see cref="Max"/> events of a kind per key inside <see cref="Window"/>.</summary>
internal sealed record LimitRule(string Kind, int Max, TimeSpan Window);

/// <summary>The service's rate limits and failure counters, kept in the store so every instance sees them.</summary>
internal sealed class Limits
{
    readonly IServiceStore _store;
    readonly TimeProvider _time;
    readonly TimeSpan _longestWindow;
    long _nextPruneTicks;

    public Limits(IServiceStore store, IOptions<ServiceOptions> options)
    {
        var o = options.Value;
        _store = store;
        _time = o.Time;
        HashCalls = new("hash_call", o.MaxHashCallsPerAddress, o.HashCallWindow);
        Registrations = new("register", o.MaxRegistrationsPerAddress, o.RegistrationWindow);
        LoginFailuresFromAddress = new("login_pair", o.MaxFailedLoginsPerAccountAndAddress, o.LoginWindow);
        LoginFailures = new("login_account", o.FailedLoginsBeforeSlowDown, o.LoginWindow);
        RecoveriesFromAddress = new("recovery_address", 10, TimeSpan.FromHours(1));
        RecoveriesOfAccount = new("recovery_account", 3, TimeSpan.FromHours(1));
        _longestWindow = new[] { HashCalls, Registrations, LoginFailuresFromAddress, LoginFailures, RecoveriesFromAddress, RecoveriesOfAccount }
            .Max(r => r.Window);
    }

    /// <summary>Per client address: every call that is about to hash a password.</summary>
    public LimitRule HashCalls { get; }
    /// <summary>Per client address.</summary>
    public LimitRule Registrations { get; }
    /// <summary>Per account and client address pair: that address is refused for that account at the limit.</summary>
    public LimitRule LoginFailuresFromAddress { get; }
    /// <summary>Per account, from anywhere: past the limit sign-ins are slowed down, not refused.</summary>
    public LimitRule LoginFailures { get; }
    public LimitRule RecoveriesFromAddress { get; }
    public LimitRule RecoveriesOfAccount { get; }

    public static string Pair(string account, string address) => account + "|" + address;

    /// <summary>Counts one event and says yes, or says no at the limit (and counts nothing).</summary>
    public async Task<bool> TryTakeAsync(LimitRule rule, string key)
    {
        await PruneNowAndThenAsync();
        var now = _time.GetUtcNow();
        return await _store.TryAddLimitEventAsync(rule.Kind, key, rule.Max, now, now - rule.Window);
    }

    public Task<int> CountAsync(LimitRule rule, string key) =>
        _store.CountLimitEventsAsync(rule.Kind, key, _time.GetUtcNow() - rule.Window);

    public async Task<bool> IsReachedAsync(LimitRule rule, string key) => await CountAsync(rule, key) >= rule.Max;

    public async Task RecordAsync(LimitRule rule, string key)
    {
        await PruneNowAndThenAsync();
        await _store.AddLimitEventAsync(rule.Kind, key, _time.GetUtcNow());
    }

    public Task ClearAsync(LimitRule rule, string key) => _store.ClearLimitEventsAsync(rule.Kind, key);

    // Old events only cost space; once a minute is plenty to keep the table small.
    async Task PruneNowAndThenAsync()
    {
        var now = _time.GetUtcNow();
        var next = Interlocked.Read(ref _nextPruneTicks);
        if (now.UtcTicks < next || Interlocked.CompareExchange(ref _nextPruneTicks, (now + TimeSpan.FromMinutes(1)).UtcTicks, next) != next)
            return;
        await _store.PruneLimitEventsAsync(now - _longestWindow);
    }
}
