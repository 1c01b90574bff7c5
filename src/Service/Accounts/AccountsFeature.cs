using Microsoft.Extensions.Options;

namespace Trays.Service.Accounts;

internal static class AccountsFeature
{
    public static IServiceCollection AddAccounts(this IServiceCollection services) => services
        .AddSingleton(sp => new PasswordHasher(sp.GetRequiredService<IOptions<ServiceOptions>>().Value.PasswordIterations))
        .AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServiceOptions>>().Value;
            return new WorkerPool(sp.GetRequiredService<PasswordHasher>(), o.HashWorkers, o.HashQueueLength);
        })
        .AddSingleton<Limits>()
        .AddSingleton<Sessions>()
        .AddSingleton<SignInGuard>()
        .AddSingleton<AvatarStore>()
        .AddSingleton<SignInFunctions>()
        .AddSingleton<RegistrationFunctions>()
        .AddSingleton<ProfileFunctions>()
        .AddSingleton<RecoveryFunctions>();

    public static void MapAvatars(this WebApplication app)
    {
        var avatars = app.Services.GetRequiredService<AvatarStore>();
        app.MapGet("/media/avatar/{name}", (string name) =>
            avatars.PathOf(name) is { } path && File.Exists(path)
                ? Media.MediaFeature.Cached(Results.File(path, "image/png"))
                : Results.NotFound());
    }
}
