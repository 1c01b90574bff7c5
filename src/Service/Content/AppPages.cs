/*
 * Serves one static HTML page per app at /apps/{slug}. The slug is looked up in
 * ContentSeed.AppPages, then Render fills the template and the reply gets headers that restrict
 * what the page may load and who may frame it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;

namespace Trays.Service.Content;

internal sealed record AppPage(string Name, string Description);

/// <summary>The small web page of each of the studio's apps, which the other-apps list links to.</summary>
internal static class AppPages
{
    /// <summary>
    /// Hashed into the policy below, so the text between the style tags must equal this to the
    /// byte; even a space added there makes browsers drop the style.
    /// </summary>
    const string Style = "body{font-family:sans-serif;max-width:32em;margin:3em auto;text-align:center}";

    /// <summary>The pages run no script and load nothing but our own pictures and their one style block.</summary>
    public static readonly string ContentSecurityPolicy =
        "default-src 'none'; img-src 'self'; style-src 'sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style))) +
        "'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// Each inserted value is HTML-encoded except Style, which must stay as hashed.
    /// </summary>
    public static string Render(string slug, AppPage page)
    {
        var html = HtmlEncoder.Default;
        var name = html.Encode(page.Name);
        return $"""
            <!doctype html><html><head><meta charset="utf-8"><title>{name}</title>
            <meta name="viewport" content="width=device-width, initial-scale=1"><style>{Style}</style></head>
            <body><img src="/media/icons/app-{html.Encode(slug)}.png" width="96" height="96" alt="">
            <h1>{name}</h1><p>{html.Encode(page.Description)}</p></body></html>
            """;
    }

    public static void MapAppPages(this WebApplication app) =>
        app.MapGet("/apps/{slug}", http => Page(http.RouteValue("slug"), http).ExecuteAsync(http));

    static IResult Page(string slug, HttpContext http)
    {
        // The lookup is case-sensitive, so "/apps/Trays" is not found. It comes first, so an
        // unknown slug never reaches Render.
        if (!ContentSeed.AppPages.TryGetValue(slug, out var page)) return Results.NotFound();
        http.Response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
        http.Response.Headers.XFrameOptions = "DENY";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        return Results.Content(Render(slug, page), "text/html; charset=utf-8");
    }
}
