/*
 * Checks how the hub fetches pictures and music over HTTP, with a web server on loopback and a
 * Stage that holds the runtime under test. A test calls a fetch method on _s.T, runs frames by
 * hand through FramesUntil until a condition shows that the result has arrived, then checks the
 * scene, the log or the stored files. The sample bytes are static and shared, while xUnit builds a
 * new instance, and so a new server and Stage, for each test case.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Trays.Platform.Imaging;
using Trays.Platform.Net;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Trays.Testing;

namespace Trays.Framework.Tests;

/// <summary>Picture and music fetches of the hub against a real server on loopback.</summary>
public sealed class MediaTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Must stay above PictureBytes: static initialisers run in textual order, and the encoder
    /// needs the finished texture.
    /// </summary>
    static readonly Texture Picture = Pattern(5, 3);
    static readonly byte[] PictureBytes = Png.Encode(Picture);
    static readonly byte[] Music = MediaFixtures.SilentMp3(60);

    LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(Routes);

    static void Routes(WebApplication app)
    {
        app.MapGet("/pic.png", () => Results.Bytes(PictureBytes, "image/png"));
        app.MapGet("/not-a-picture", () => Results.Text("<html>hello</html>", "text/html"));
        app.MapGet("/missing", () => Results.NotFound());
        app.MapGet("/song.mp3", async (HttpContext ctx) =>
        {
            // Throttled: ten slices a few frames apart, so progress can be watched.
            ctx.Response.ContentType = "audio/mpeg";
            ctx.Response.ContentLength = Music.Length;
            // The added 1 rounds the slice up so that ten writes are enough: 100 bytes give slices
            // of 11, nine full ones and a last one of 1 byte, which Math.Min cuts to what is left.
            int slice = Music.Length / 10 + 1;
            for (int at = 0; at < Music.Length; at += slice)
            {
                await ctx.Response.Body.WriteAsync(Music.AsMemory(at, Math.Min(slice, Music.Length - at)));
                // Without the flush, slices could wait in the server's buffer and arrive together,
                // leaving no steps of progress to see.
                await ctx.Response.Body.FlushAsync();
                await Task.Delay(40);
            }
        });
    }

    readonly Stage _s = new();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _s.Dispose();

    static Texture Pattern(int w, int h)
    {
        var t = new Texture(w, h);
        // Gives each pixel its own colour, so a shifted or swapped pixel fails the comparison. At
        // 5 by 3 the largest channel values are 200, 160 and 30, which fit a byte.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 50), (byte)(y * 80), (byte)(7 * x + y), 255));
        return t;
    }

    string At(string path) => _server.Url + path;

    Image NewImage()
    {
        var img = _s.Runtime.CreateObject("img").AddComponent<Image>();
        // Half-transparent red differs from white, so a test can tell a colour that was reset from
        // one left alone.
        img.Color = new Color(1, 0, 0, 0.5f);
        return img;
    }

    /// <summary>
    /// Runs up to 4000 frames and sleeps 2 ms after an unfinished one, which gives the real server
    /// time to answer. The condition is evaluated up to twice a frame and once more at the end, so
    /// its side effects must bear repetition.
    /// </summary>
    void FramesUntil(Func<bool> done)
    {
        for (int i = 0; i < 4000 && !done(); i++)
        {
            _s.Host.Frame();
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), "the download never finished");
    }

    [Fact]
    public void A_fetched_picture_goes_into_the_image_whole_and_white()
    {
        var img = NewImage();
        _s.T.get_img(At("/pic.png"), img);
        FramesUntil(() => img.Sprite != null);
        Assert.Equal(Picture.Pixels, img.Sprite!.Texture.Pixels);
        Assert.Equal(Color.White, img.Color);
    }

    [Theory]
    [InlineData("/missing", "HTTP/1.1 404 Not Found")]
    [InlineData("/not-a-picture", "Not a picture")]
    [InlineData("file:///etc/hostname", "Only http and https")]
    public void A_failed_picture_fetch_is_logged_and_leaves_the_image_and_hands_the_callback_nothing(string path, string error)
    {
        var url = path.StartsWith('/') ? At(path) : path;
        var img = NewImage();
        _s.T.get_img(url, img);
        bool called = false;
        // Starts as a real texture, so the null check below passes only if the callback was handed
        // null.
        Texture? handed = Picture;
        _s.T.get_img(url, t => { called = true; handed = t; });
        // Two matching lines are expected because both overloads fetch the same address and each
        // logs its own failure.
        FramesUntil(() => called && _s.Host.Log.Lines.Count(l => l.Text.Contains(error)) == 2);
        _s.Host.Frame();
        Assert.Null(img.Sprite);
        Assert.Equal(new Color(1, 0, 0, 0.5f), img.Color);
        Assert.Null(handed);
        Assert.Equal(2, _s.Host.Log.Lines.Count(l => l.Text.Contains(error)));
    }

    [Fact]
    public void The_picture_callback_slot_calls_the_latest_callback_with_the_texture()
    {
        Texture? first = null, second = null;
        _s.T.get_img(At("/pic.png"), t => first = t);
        // Replaces the first callback before a frame has run; the half second advanced later gives
        // a late call to the first one time to show up.
        _s.T.get_img(At("/pic.png"), t => second = t);
        FramesUntil(() => second != null);
        _s.Host.Advance(0.5);
        Assert.Null(first);
        Assert.Equal(Picture.Pixels, second!.Pixels);
    }

    [Fact]
    public void A_caching_fetch_shows_the_picture_keeps_its_colour_and_stores_it_as_png()
    {
        var img = NewImage();
        // Puts bytes that are no picture under the name first, so the decode below proves that the
        // fetch overwrote the file.
        _s.T.save_file("avatar", new byte[] { 1, 2, 3 });
        var task = _s.T.StartTask(_s.T.get_img_form_url(At("/pic.png"), img, "avatar"));
        FramesUntil(() => task.IsDone);
        Assert.Equal(Picture.Pixels, img.Sprite!.Texture.Pixels);
        Assert.Equal(new Color(1, 0, 0, 0.5f), img.Color);
        Assert.Equal(Picture.Pixels, Png.Decode(_s.Runtime.Files.ReadAllBytes("avatar"))!.Pixels);

        var shown = NewImage();
        _s.T.load_file_img("avatar", shown);
        Assert.Equal(Picture.Pixels, shown.Sprite!.Texture.Pixels);
        Assert.Equal(Color.White, shown.Color);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/missing")]
    public void A_caching_fetch_with_an_empty_address_or_a_failure_saves_nothing(string path)
    {
        var img = NewImage();
        var task = _s.T.StartTask(_s.T.get_img_form_url(path == "" ? "" : At(path), img, "avatar"));
        // An empty address has to end the task inside StartTask, before any frame runs.
        if (path == "") Assert.True(task.IsDone);
        FramesUntil(() => task.IsDone);
        Assert.Null(img.Sprite);
        Assert.False(_s.T.check_file_exist("avatar"));
        // Looks at the folder itself as well, so a partly written file under some other name would
        // also fail the test.
        Assert.All(Directory.GetFiles(_s.Runtime.DataFolder), f => Assert.StartsWith("preferences", Path.GetFileName(f)));
    }

    [Fact]
    public void A_music_download_moves_the_loading_bar_up_then_hands_over_the_clip_and_the_bytes()
    {
        AudioDownload? finished = null;
        bool loadingWhenCalled = true;
        _s.T.get_mp3(At("/song.mp3"), d => { finished = d; loadingWhenCalled = Stage.Shown(_s.T.panel_loading); });
        Assert.True(Stage.Shown(_s.T.panel_loading));
        Assert.True(Stage.Shown(_s.T.slider_loading!.SceneObject));

        var seen = new List<float>();
        FramesUntil(() =>
        {
            // Values may be added twice per frame, which does no harm: the checks below use
            // distinct values and an order that allows repeats.
            if (finished == null) seen.Add(_s.T.slider_loading!.value);
            return finished != null;
        });
        var between = seen.Where(v => v is > 0 and < 1).Distinct().ToList();
        Assert.True(between.Count >= 3, "progress seen: " + string.Join(", ", seen.Distinct()));
        // Comparing the list with its sorted self proves that the bar did not move backwards.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.False(loadingWhenCalled);
        Assert.Equal(Music, finished!.Bytes);
        Assert.NotNull(finished.Clip);
        Assert.True(finished.Clip!.Length > 1.5f);
    }

    [Fact]
    public void A_failed_music_download_hides_the_loading_panel_and_calls_nothing()
    {
        bool called = false;
        _s.T.get_mp3(At("/missing"), _ => called = true);
        Assert.True(Stage.Shown(_s.T.panel_loading));
        FramesUntil(() => !Stage.Shown(_s.T.panel_loading));
        // One more frame gives a late callback the chance to run before the check.
        _s.Host.Frame();
        Assert.False(called);
        Assert.False(Stage.Shown(_s.T.panel_loading));
    }
}
