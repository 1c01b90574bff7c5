/*
 * Runs HttpNetwork against a real loopback server whose routes reply normally, stall, redirect or
 * send too much. The test framework makes a new instance for each test case, so each has its own
 * server and client; InitializeAsync must have finished before _server is used. Requests return a
 * wait object at once, and Finished blocks until it completes. The tests then read its error,
 * bytes or decoded result.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Trays.Platform.Imaging;
using Trays.Platform.Net;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;
using Trays.Testing;

namespace Trays.Platform.Tests;

public sealed class NetworkTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The cast wraps, so the values run 0 to 255 over and over. At 3000 bytes the body is above
    /// the JSON cap and below the picture cap, and it is neither a picture nor MPEG audio.
    /// </summary>
    static readonly byte[] Kilobytes = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
    static readonly byte[] SmallPng = Png.Encode(new Texture(3, 2));
    static readonly byte[] Music = MediaFixtures.SilentMp3(40);

    LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(Routes);

    static void Routes(WebApplication app)
    {
        app.MapGet("/bytes", () => Results.Bytes(Kilobytes, "application/octet-stream"));
        // A UTF-8 byte order mark in front of "{}", to check that the mark does not end up in the
        // reply text.
        app.MapGet("/bom", () => Results.Bytes(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, "application/json"));
        app.MapGet("/mp3", () => Results.Bytes(Music, "audio/mpeg"));
        app.MapGet("/unsized", async (HttpContext ctx) =>
        {
            // No length announced: the cap has to hold while the body streams in.
            for (int i = 0; i < 3; i++) { await ctx.Response.Body.WriteAsync(Kilobytes); await ctx.Response.Body.FlushAsync(); }
        });
        app.MapGet("/png", () => Results.Bytes(SmallPng, "image/png"));
        app.MapGet("/huge-png", () => Results.Bytes(MediaFixtures.PngHeaderClaiming(50_000, 50_000), "image/png"));
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        // Sends nothing at all and ends only when the client drops the request.
        app.MapGet("/stall", async (HttpContext ctx) => await Task.Delay(Timeout.Infinite, ctx.RequestAborted));
        // Announces 100 bytes, sends 10 and then goes quiet, so the stall happens after part of
        // the body has arrived.
        app.MapGet("/stall-in-body", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 100;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        });
        app.MapGet("/trickle", async (HttpContext ctx) =>
        {
            // A byte every 0.1 s: never stalled, but past the bound on the whole exchange.
            for (int i = 0; i < 100 && !ctx.RequestAborted.IsCancellationRequested; i++)
            {
                await ctx.Response.Body.WriteAsync(new byte[1]);
                await ctx.Response.Body.FlushAsync();
                await Task.Delay(100);
            }
        });
        app.MapGet("/to-file", () => Results.Redirect("file:///etc/passwd"));
        app.MapGet("/to-bytes", () => Results.Redirect("/bytes"));
        app.MapGet("/loop", () => Results.Redirect("/loop"));
        // Returns the request's content type on the first line and its body after it, so a test
        // can see exactly what was sent.
        app.MapPost("/echo", async (HttpContext ctx) =>
        {
            using var r = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            return Results.Text(ctx.Request.ContentType + "\n" + await r.ReadToEndAsync());
        });
        // Answers with status 302. The target is mapped for GET only, so the test succeeds only if
        // the client changes the method from POST on the way.
        app.MapPost("/see-other", () => Results.Redirect("/bytes"));
    }

    /// <summary>
    /// Limits are kept short so that failures come quickly, and are spaced so that each route meets
    /// one of them. The trickle route sends every 0.1 s, well inside the 0.4 s stall limit, but
    /// would take 10 s and so passes the 2 s bound on the whole exchange.
    /// </summary>
    readonly HttpNetwork _net = new(new HttpNetworkOptions
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        StallTimeout = TimeSpan.FromMilliseconds(400),
        ExchangeTimeout = TimeSpan.FromSeconds(2),
        MaxJsonBytes = 2000,
        MaxPictureBytes = 1 << 20,
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _net.Dispose();

    static T Finished<T>(T wait) where T : IAsyncWait
    {
        // Far above the client's own limits, so this deadline is reached only when a wait fails to
        // complete at all.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!wait.IsCompleted && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(wait.IsCompleted, "the exchange never finished");
        return wait;
    }

    [Fact]
    public void A_download_brings_the_bytes_and_reports_their_length()
    {
        // Asked for as a picture only because the JSON cap would refuse 3000 bytes. Get does not
        // decode, so content that is no picture raises no error here.
        var x = Finished(_net.Get(_server.Url + "/bytes", ReplyKind.Picture));
        Assert.Null(x.Error);
        Assert.Equal(Kilobytes, x.Bytes);
        Assert.Equal(Kilobytes.Length, x.TotalBytes);
        Assert.Equal(Kilobytes.Length, x.BytesReceived);
        Assert.Equal(1f, x.Progress);
        Assert.Equal("{}", Finished(_net.Get(_server.Url + "/bom", ReplyKind.Json)).Text);
    }

    [Fact]
    public void A_redirect_to_http_is_followed_and_a_post_answered_with_see_other_carries_on_as_a_get()
    {
        Assert.Equal(Kilobytes, Finished(_net.Get(_server.Url + "/to-bytes", ReplyKind.Audio)).Bytes);
        var form = new RequestForm();
        form.AddField("a", "1");
        Assert.Equal(Kilobytes, Finished(_net.Post(_server.Url + "/see-other", form, ReplyKind.Picture)).Bytes);
    }

    [Fact]
    public void A_text_form_goes_url_encoded_in_order_and_a_form_with_bytes_as_multipart_with_a_png_file_part()
    {
        var text = new RequestForm();
        text.AddField("function", "login");
        text.AddField("name", "A & B");
        text.AddField("name", "ü");
        var reply = Finished(_net.Post(_server.Url + "/echo", text)).Text.Split('\n');
        Assert.Equal("application/x-www-form-urlencoded", reply[0]);
        // A space becomes "+", "&" becomes %26 and "ü" its two UTF-8 bytes. Both "name" fields
        // survive in the order they were added, so the form is a list and not a map.
        Assert.Equal("function=login&name=A+%26+B&name=%C3%BC", reply[1]);

        var multi = new RequestForm();
        multi.AddField("function", "update_account");
        multi.AddBinaryData("avatar", SmallPng);
        multi.AddBinaryData("blob", new byte[] { 1, 2, 3 });
        // The picture kind has a cap of 1 MiB, which leaves room for the echoed files where the
        // JSON cap is 2000 bytes.
        var body = Finished(_net.Post(_server.Url + "/echo", multi, ReplyKind.Picture)).Text;
        Assert.StartsWith("multipart/form-data; boundary=", body);
        Assert.Contains("name=function", body);
        Assert.Contains("filename=avatar.png", body);
        Assert.Contains("Content-Type: image/png", body);
        Assert.Contains("filename=blob.dat", body);
        Assert.Contains("Content-Type: application/octet-stream", body);
    }

    /// <summary>
    /// Each row holds an address, the kind of reply asked for and a piece of the error text
    /// expected.
    /// </summary>
    public static TheoryData<string, ReplyKind, string> Failures => new()
    {
        { "refused", ReplyKind.Json, "refused" },
        { "/status/404", ReplyKind.Json, "HTTP/1.1 404 Not Found" },
        { "/status/500", ReplyKind.Picture, "HTTP/1.1 500 Internal Server Error" },
        { "/bytes", ReplyKind.Json, "too large for a server reply (over 2000 bytes)" },
        { "/unsized", ReplyKind.Json, "too large for a server reply (over 2000 bytes)" },
        { "/stall", ReplyKind.Audio, "stalled: nothing arrived for 0.4 s" },
        { "/stall-in-body", ReplyKind.Audio, "stalled: nothing arrived for 0.4 s" },
        { "/trickle", ReplyKind.Audio, "timed out after 2 s" },
        { "/to-file", ReplyKind.Audio, "Redirected to an address that is not http or https: file:" },
        { "/loop", ReplyKind.Json, "Too many redirects" },
        { "file:///etc/passwd", ReplyKind.Audio, "Only http and https addresses can be fetched, not file:" },
        { "", ReplyKind.Picture, "Not an address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failed_exchange_finishes_with_its_error_text_and_no_bytes(string address, ReplyKind kind, string error)
    {
        // A path gets the server's address put in front and "refused" becomes a port without a
        // listener; anything else goes to the client as written, to test how it checks addresses.
        var url = address switch
        {
            "refused" => LoopbackServer.RefusingUrl() + "/x",
            _ when address.StartsWith('/') => _server.Url + address,
            _ => address,
        };
        var x = Finished(_net.Get(url, kind));
        Assert.NotNull(x.Error);
        Assert.Contains(error, x.Error, StringComparison.OrdinalIgnoreCase);
        // Holds also for the routes that had sent part of a body before failing: what had arrived
        // is not handed out.
        Assert.Empty(x.Bytes);
    }

    /// <summary>
    /// A null error marks the row that must decode; the others must give no texture and an error
    /// containing the text.
    /// </summary>
    public static TheoryData<string, string?> Pictures => new()
    {
        { "/png", null },
        { "/bytes", "Not a picture" },
        { "/huge-png", "too large (50000 x 50000 pixels" },
        { "/status/404", "HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_download_decodes_or_says_why_not(string path, string? error)
    {
        var d = Finished(_net.GetPicture(_server.Url + path));
        if (error == null)
        {
            Assert.Null(d.Error);
            Assert.Equal((3, 2), (d.Texture!.Width, d.Texture.Height));
            return;
        }
        Assert.Null(d.Texture);
        Assert.Contains(error, d.Error);
    }

    /// <summary>
    /// 50,000 x 50,000 is 2.5 billion pixels, more than an int can hold, so a product taken in 32
    /// bits would wrap. The last row has a width of 1, so a limit on width alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(50_000, 50_000)]
    [InlineData(8_000, 8_000)]
    [InlineData(1, 20_000_000)]
    public void A_picture_whose_header_claims_too_many_pixels_is_refused_before_decoding(int width, int height)
    {
        // Counts allocations of this thread only, which is enough because TryDecode is called
        // directly. The fixture's own small arrays are included in the 1 MiB allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(Png.TryDecode(MediaFixtures.PngHeaderClaiming(width, height), out var texture, out var error));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the claimed size was allocated");
        Assert.Null(texture);
        Assert.Contains("too large", error);
    }

    [Fact]
    public void An_audio_download_gives_a_playable_clip_and_the_bytes_as_received()
    {
        var d = Finished(_net.GetAudio(_server.Url + "/mp3"));
        Assert.Null(d.Error);
        Assert.Equal(Music, d.Bytes);
        Assert.Equal("mp3", d.Clip!.Format);
        // 40 frames of 1152 samples at 44,100 Hz last about 1.045 s; the tolerance of 0.05 s is a
        // little under two frames.
        Assert.Equal(40 * 1152 / 44100f, d.Clip.Length, 0.05f);

        // The transfer itself succeeds, but the content is no audio, so the failure has to clear
        // the bytes as well as the clip.
        var noise = Finished(_net.GetAudio(_server.Url + "/bytes"));
        Assert.Null(noise.Clip);
        Assert.Empty(noise.Bytes);
        Assert.Contains("Not MPEG audio", noise.Error);
    }
}
