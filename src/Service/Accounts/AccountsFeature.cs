using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;

namespace Trays.Service.Accounts;

internal static partial class AccountsFeature
{
    public static IServiceCollection AddAccounts(this IServiceCollection services) => services
        .AddSingleton(sp => new PasswordHasher(sp.GetRequiredService<IOptions<ServiceOptions>>().Value.PasswordIterations))
        .AddSingleton<AccountFunctions>();

    public static void MapAvatars(this WebApplication app)
    {
        var avatars = app.Services.GetRequiredService<AccountFunctions>().AvatarFolder;
        app.MapGet("/media/avatar/{name}", (string name) =>
        {
            var path = Path.Combine(avatars, name);
            return AvatarName().IsMatch(name) && File.Exists(path)
                ? Media.MediaFeature.Cached(Results.File(path, "image/png"))
                : Results.NotFound();
        });
    }

    [GeneratedRegex(@"^[0-9]{1,19}-[0-9a-f]{16}\.png$")] private static partial Regex AvatarName();
}
