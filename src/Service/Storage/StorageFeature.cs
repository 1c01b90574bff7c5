using Microsoft.Extensions.Options;
using Trays.Service.Content;

namespace Trays.Service.Storage;

internal static class StorageFeature
{
    public static IServiceCollection AddServiceStore(this IServiceCollection services) =>
        services.AddSingleton<IServiceStore>(sp =>
        {
            var dataDir = sp.GetRequiredService<IOptions<ServiceOptions>>().Value.DataDir;
            DataFolder.CreatePrivate(dataDir);
            return new SqliteServiceStore(Path.Combine(dataDir, "service.db"));
        });

    /// <summary>Migrates the schema and seeds an empty store before the first request.</summary>
    public static Task InitializeStoreAsync(this WebApplication app) =>
        app.Services.GetRequiredService<IServiceStore>().InitializeAsync(ContentSeed.Build());
}
