using System.Text.Encodings.Web;

namespace Trays.Service.Content;

internal sealed record AppPage(string Name, string Description);

/// <summary>The small web page of each of the studio's apps, which the other-apps list links to.</summary>
internal static class AppPages
{
    public static string Render(string slug, AppPage page)
    {
        var html = HtmlEncoder.Default;
        var name = html.Encode(page.Name);
        return $"""
            <!doctype html><html><head><meta charset="utf-8"><title>{name}</title>
            <meta name="viewport" content="width=device-width, initial-scale=1"></head>
            <body style="font-family:sans-serif;max-width:32em;margin:3em auto;text-align:center">
            <img src="/media/icons/app-{html.Encode(slug)}.png" width="96" height="96" alt="">
            <h1>{name}</h1><p>{html.Encode(page.Description)}</p></body></html>
            """;
    }

    public static void MapAppPages(this WebApplication app) =>
        app.MapGet("/apps/{slug}", (string slug) =>
            ContentSeed.AppPages.TryGetValue(slug, out var page)
                ? Results.Content(Render(slug, page), "text/html; charset=utf-8")
                : Results.NotFound());
}
