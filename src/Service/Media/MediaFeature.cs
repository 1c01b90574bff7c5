/*
 * Maps two GET routes, one answering from the icon map in memory and one streaming embedded music,
 * and marks only found items as cacheable, so a 404 carries no such header.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Trays.Service.Media;

/// <summary>The pictures and music that replies link to.</summary>
internal static partial class MediaFeature
{
    public static void MapMedia(this WebApplication app)
    {
        app.MapGet("/media/icons/{name}", http => Icon(http.RouteValue("name")).ExecuteAsync(http));
        app.MapGet("/media/music/{name}", http => Music(http.RouteValue("name")).ExecuteAsync(http));
    }

    static IResult Icon(string name) =>
        Icons.All.TryGetValue(name, out var png) ? Cached(Results.Bytes(png, "image/png")) : Results.NotFound();

    static IResult Music(string name)
    {
        // Checked before the name becomes part of a resource name: "tide-1.mp3" passes, while
        // "Tide.mp3" or a name with a slash gets 404.
        if (!SafeName().IsMatch(name)) return Results.NotFound();
        // Gives null when no resource has exactly this name.
        var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("music/" + name);
        return stream is null ? Results.NotFound() : Cached(Results.Stream(stream, "audio/mpeg"));
    }

    /// <summary>Media never change at one address, so clients may keep them for a day.</summary>
    public static IResult Cached(IResult result) => new CachedResult(result);

    sealed class CachedResult(IResult inner) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Set before the inner result runs, because headers can't change once the body has
            // started.
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return inner.ExecuteAsync(http);
        }
    }

    [GeneratedRegex(@"^[a-z0-9-]{1,64}\.mp3$")] private static partial Regex SafeName();
}
