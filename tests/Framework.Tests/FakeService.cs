using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Testing;

namespace Trays.Framework.Tests;

/// <summary>
/// A stand-in for the makers' service on loopback: the action endpoint answers each function
/// with the reply a test sets (status 500 when it set none), and /media serves the files a test
/// puts there, each fetch counted. A file can be held back until the test lets it go.
/// </summary>
sealed class FakeService : IAsyncDisposable
{
    public const string ActionPath = "tavrin/action";

    LoopbackServer _http = null!;
    public ConcurrentDictionary<string, string> Replies { get; } = new();
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    public ConcurrentDictionary<string, int> Fetches { get; } = new();
    public ConcurrentDictionary<string, TaskCompletionSource> Held { get; } = new();

    public static readonly Texture Icon = Pattern(4, 3);
    public static readonly byte[] IconPng = Png.Encode(Icon);

    public static async Task<FakeService> StartAsync()
    {
        var s = new FakeService();
        s._http = await LoopbackServer.StartAsync(app =>
        {
            app.MapPost("/" + ActionPath, async (HttpContext ctx) =>
            {
                var form = await ctx.Request.ReadFormAsync();
                var function = form["function"].ToString();
                return s.Replies.TryGetValue(function, out var reply)
                    ? Results.Text(reply, "application/json")
                    : Results.StatusCode(500);
            });
            app.MapGet("/media/{name}", async (string name) =>
            {
                s.Fetches.AddOrUpdate(name, 1, (_, n) => n + 1);
                if (s.Held.TryGetValue(name, out var gate)) await gate.Task;
                return s.Files.TryGetValue(name, out var bytes)
                    ? Results.Bytes(bytes, name.EndsWith(".mp3", StringComparison.Ordinal) ? "audio/mpeg" : "image/png")
                    : Results.NotFound();
            });
        });
        s.Files["icon.png"] = IconPng;
        return s;
    }

    public string Url => _http.Url;

    public string Media(string name) => _http.Url + "/media/" + name;

    public int FetchesOf(string name) => Fetches.TryGetValue(name, out var n) ? n : 0;

    /// <summary>Points the hub at this service.</summary>
    public void Serve(Stage s)
    {
        s.T.url = Url;
        s.T.path_php_file_action = ActionPath;
    }

    static Texture Pattern(int w, int h)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(60 * x), (byte)(90 * y), 200, 255));
        return t;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var gate in Held.Values) gate.TrySetResult();
        await _http.DisposeAsync();
    }
}
