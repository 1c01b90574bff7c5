using System.Data.Common;
using Microsoft.Extensions.Options;
using Trays.Service.Content;

namespace Trays.Service.Storage;

internal static class StorageFeature
{
    public static IServiceCollection AddServiceStore(this IServiceCollection services) =>
        services.AddSingleton<IServiceStore>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<ServiceOptions>>().Value;
            if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            {
                if (!ServerFeatures.IsSupported) throw ServerFeatures.Missing(nameof(options.PostgresConnectionString));
                return new PostgresServiceStore(options.PostgresConnectionString);
            }
            DataFolder.CreatePrivate(options.DataDir);
            return new SqliteServiceStore(Path.Combine(options.DataDir, "service.db"));
        })
        .AddSingleton<DatabaseHealth>();

    /// <summary>
    /// Migrates the schema and brings the seeded content to this release's before the first request.
    /// A database server that is not up yet (started together with the instances, say) is waited
    /// for, up to a timeout; a local file that fails will not get better by waiting. A store that
    /// cannot be used stops the start with <see cref="UnusableStoreException"/>, unless the host
    /// asked for <see cref="ServiceOptions.RecoverUnusableStore"/>.
    /// </summary>
    public static async Task InitializeStoreAsync(this WebApplication app)
    {
        var store = app.Services.GetRequiredService<IServiceStore>();
        var options = app.Services.GetRequiredService<IOptions<ServiceOptions>>().Value;
        var giveUp = store is PostgresServiceStore ? DateTimeOffset.UtcNow + options.DatabaseStartTimeout : DateTimeOffset.MinValue;
        // A fresh file beside an unusable one may itself be damaged from an earlier run: a few turns settle it.
        var recoveries = 3;
        while (true)
        {
            try
            {
                var version = ContentSeed.Version;
                if (await store.InitializeAsync(version, ContentSeed.Build))
                    app.Logger.LogInformation("Seeded content refreshed to version {Version}", version[..12]);
                app.Services.GetRequiredService<ContentWatch>().Started(version);
                return;
            }
            catch (UnusableStoreException e) when (options.RecoverUnusableStore && store is SqliteServiceStore sqlite && recoveries-- > 0)
            {
                sqlite.UseFile(UnusableStoreRecovery.Recover(e, app.Logger));
            }
            catch (DbException e) when (DateTimeOffset.UtcNow < giveUp)
            {
                app.Logger.LogWarning("The database cannot be reached yet ({Type}); trying again", e.GetType().Name);
                await Task.Delay(TimeSpan.FromSeconds(1));
            }
        }
    }
}

/// <summary>Whether the database answers, asked at most once a second however often /health is called.</summary>
internal sealed class DatabaseHealth(IServiceStore store)
{
    static readonly TimeSpan Reuse = TimeSpan.FromSeconds(1);
    readonly Lock _gate = new();
    Task<bool>? _ping;
    DateTimeOffset _pingedAt;

    public Task<bool> IsReachableAsync()
    {
        lock (_gate)
        {
            // Callers during a ping share it; a finished one is reused for a second.
            if (_ping is null || (_ping.IsCompleted && DateTimeOffset.UtcNow - _pingedAt >= Reuse))
            {
                _pingedAt = DateTimeOffset.UtcNow;
                _ping = PingAsync();
            }
            return _ping;
        }
    }

    async Task<bool> PingAsync()
    {
        try { await store.PingAsync(); return true; }
        catch (DbException) { return false; }
    }
}
