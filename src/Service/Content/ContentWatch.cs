using System.Data.Common;
using Microsoft.Extensions.Options;
using Trays.Service.Actions;
using Trays.Service.Storage;

namespace Trays.Service.Content;

/// <summary>
/// Keeps the reply cache true to the store: when an instance of another release refreshes the
/// seeded content of a shared store, this one's cached replies are dropped and built again.
/// </summary>
internal sealed class ContentWatch(IServiceStore store, ReplyCache cache, IOptions<ServiceOptions> options, ILogger<ContentWatch> log)
    : BackgroundService
{
    readonly Lock _gate = new();
    string? _seen;
    bool _databaseDown;

    /// <summary>The version the store held when this instance started; replies cached since are of it.</summary>
    public void Started(string version)
    {
        lock (_gate) _seen = version;
    }

    /// <summary>Looks at the store's version once; says whether the cache was dropped.</summary>
    public async Task<bool> CheckAsync()
    {
        var version = await store.FindContentVersionAsync();
        lock (_gate)
        {
            if (version is null || version == _seen) return false;
            _seen = version;
            cache.Clear();
        }
        log.LogInformation("Seeded content is now version {Version}; cached replies dropped", version[..Math.Min(12, version.Length)]);
        return true;
    }

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // Wall time: this is about other instances' starts, not the service's clock. A plain delay,
        // not a periodic timer, whose stopping reads every assembly's debug symbols for a stack trace.
        try
        {
            while (true)
            {
                await Task.Delay(options.Value.ContentCheckInterval, stopping);
                try
                {
                    await CheckAsync();
                    _databaseDown = false;
                }
                catch (DbException e)
                {
                    if (!_databaseDown) log.LogWarning("Content check cannot reach the database: {Type}", e.GetType().Name);
                    _databaseDown = true;
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
