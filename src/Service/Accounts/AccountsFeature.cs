/*
 * Registers the account services as singletons and serves stored avatars over HTTP. The factories
 * run when a service is first resolved, so the options are read then. Each avatar request goes
 * through AvatarAsync, which turns what AvatarStore returns or throws into a response.
 */
using Microsoft.Extensions.Options;

namespace Trays.Service.Accounts;

internal static class AccountsFeature
{
    public static IServiceCollection AddAccounts(this IServiceCollection services) => services
        .AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServiceOptions>>().Value;
            // Resolving the hasher here works although it is registered further down, because both
            // factories run only after registration.
            return new WorkerPool(sp.GetRequiredService<IPasswordHasher>(), o.HashWorkers, o.HashQueueLength);
        })
        .AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServiceOptions>>().Value;
            // A hasher set in the options wins, and PasswordIterations then goes unused.
            return o.Hasher ?? new PasswordHasher(o.PasswordIterations);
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
        var services = app.Services;
        // A stored avatar never changes at its address (a new one gets a new name), so it may be kept.
        app.MapGet("/media/avatar/{name}", async http => await (await AvatarAsync(services, http.RouteValue("name"))).ExecuteAsync(http));
    }

    static async Task<IResult> AvatarAsync(IServiceProvider services, string name)
    {
        try
        {
            // Null covers both a malformed name and an absent picture, so either gives 404.
            return await services.GetRequiredService<AvatarStore>().LoadAsync(name) is { } png
                ? Media.MediaFeature.Cached(Results.Bytes(png, "image/png"))
                : Results.NotFound();
        }
        catch (System.Data.Common.DbException)
        {
            // An outage answers 503, not 404, and bypasses Cached.
            return Results.Text("database unreachable", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
