/*
 * Runs the desktop host inside the test process, lets it draw a few frames, and asks for a
 * screenshot from the frame callback. Once the run has returned, the PNG is decoded and compared,
 * either at chosen points against expected colours or whole against a second picture. Expected
 * points are worked out in window pixels with y down, and At turns them into the texture's rows,
 * which start at the bottom. Host, window and pictures belong to one test and share its temporary
 * folder.
 */
using System.Numerics;
using Trays.Platform.Desktop;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Desktop.Tests;

/// <summary>The renderer in a real window: each primitive of the demo scene shows where and how it should.</summary>
[Collection("window")]
public sealed class RendererTests(Display display) : IDisposable
{
    /// <summary>
    /// Serves both as the host's data folder and as the place for pictures; it is new for each
    /// test.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("trays-render-").FullName;

    /// <summary>
    /// Each colour channel may be off by up to the tolerance, inclusive: at 40, a red of 215 still
    /// matches 255 and 214 does not. Alpha is not compared.
    /// </summary>
    static bool Near(Color32 p, Color c, int tol = 40)
    {
        // The expected colour is converted to bytes first, so both sides are on the 0 to 255
        // scale.
        var e = (Color32)c;
        return Math.Abs(p.r - e.r) <= tol && Math.Abs(p.g - e.g) <= tol && Math.Abs(p.b - e.b) <= tol;
    }

    // Screen pixels (top-left origin) to the capture's rows (bottom first).
    static Color32 At(Texture shot, float x, float y) => shot.GetPixel((int)x, shot.Height - 1 - (int)y);

    [InProcessFact]
    public void Every_primitive_of_the_demo_scene_lands_in_its_place()
    {
        Assert.False(string.IsNullOrEmpty(display.Name));
        using var host = new DesktopHost(new DesktopOptions { Width = 800, Height = 800, DataFolder = _dir, Audio = false, Title = "Trays render test" });
        var parts = DemoScene.Build(host.Runtime);
        // TRAYS_SHOTS puts the picture in a folder that Dispose does not delete, so it can be
        // looked at afterwards.
        var shotPath = Path.Combine(Environment.GetEnvironmentVariable("TRAYS_SHOTS") ?? _dir, "demo.png");
        host.Run(5, f => { if (f == 4) host.RequestScreenshot(shotPath); });
        var shot = Png.Decode(File.ReadAllBytes(shotPath))!;
        Assert.Equal((800, 800), (shot.Width, shot.Height));

        // Overlay: 1000 reference units over 800 pixels.
        Vector2 O(float x, float y) => new(400 + x * 0.8f, 400 - y * 0.8f);
        // O flips y and scales by 0.8, so O(-350, 350) is pixel (120, 120). The sliced image's
        // left edge, at -420 units, is pixel 64, and its 16-unit border ends near pixel 77: the
        // point 12 units in (about 74) must be white, the one 28 units in (about 86) blue.
        var cases = new (string what, Vector2 px, Color expected)[]
        {
            ("background", new(20, 400), DemoScene.Background),
            ("world square, turned over: its lower half on top", new(400, 400 - 40), DemoScene.WorldRed),
            ("world square, its upper half below", new(400, 400 + 40), DemoScene.Green),
            // One world unit is 80 pixels: the sprite spans x 600-680 and y 240-320, rows bottom first.
            ("world sprite, its lower half", new(640, 300), DemoScene.Yellow),
            ("world sprite, its upper half", new(640, 260), DemoScene.Blue),
            ("world sprite, left of its lower-left corner", new(590, 300), DemoScene.Background),
            ("world sprite, below its lower-left corner", new(640, 330), DemoScene.Background),
            ("fill bar, filled half", O(-350, 350), DemoScene.Yellow),
            ("fill bar, empty half", O(-250, 350), DemoScene.Background),
            ("mask shows the child inside", O(280, 350), DemoScene.Green),
            ("mask hides the child outside", O(380, 350), DemoScene.Background),
            ("sliced middle", O(-300, -100), DemoScene.Blue),
            ("sliced corner keeps its border size", O(-300 - 120 + 3, -100 + 60 - 3), Color.White),
            ("sliced border is the sprite's border, 16 units at two units a pixel", O(-300 - 120 + 12, -100), Color.White),
            ("sliced edge beyond the border is the middle", O(-300 - 120 + 28, -100), DemoScene.Blue),
        };
        foreach (var (what, px, expected) in cases)
            Assert.True(Near(At(shot, px.X, px.Y), expected), $"{what}: {At(shot, px.X, px.Y)} at {px}, wanted {(Color32)expected}");

        // Text: light pixels inside the label's box, none far outside it.
        int lit = 0, stray = 0;
        // The label's box works out to x 80 to 720 and y 616 to 744, in pixels.
        var tl = O(-400, -350 + 80); var br = O(400, -350 - 80);
        for (int y = 0; y < 800; y += 2)
            for (int x = 0; x < 800; x += 2)
            {
                var p = At(shot, x, y);
                bool bright = p.r > 200 && p.g > 200 && p.b > 200;
                bool inBox = x >= tl.X && x <= br.X && y >= tl.Y && y <= br.Y;
                if (bright && inBox) lit++;
                // Only the area more than 4 pixels below the box counts as stray. Higher up, the
                // white border of the sliced image would be counted too.
                if (bright && y > br.Y + 4) stray++;
            }
        // Samples are taken every second pixel both ways, so 150 of them stand for roughly 600
        // bright pixels.
        Assert.True(lit > 150, $"the label drew only {lit} bright samples");
        Assert.Equal(0, stray);
    }

    [InProcessFact]
    public void A_window_the_window_manager_shrank_as_it_opened_draws_inside_its_masks_and_reads_the_pointer_where_it_is()
    {
        // The window manager has to be running before the host opens its window, or nothing would
        // shrink it. Being declared first, it is also disposed last, after the host.
        using var wm = WindowManager.Start(display.Name);
        // Taller than the 1080-pixel screen: the window manager gives the window less as it maps it.
        using var host = new DesktopHost(new DesktopOptions { Width = 800, Height = 1400, DataFolder = _dir, Audio = false, Title = "Trays shrunk test" });
        var rt = host.Runtime;
        rt.MainCamera.Background = DemoScene.Background;
        var overlay = rt.CreateObject("Overlay");
        var canvas = overlay.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1000, 1000);
        // Low in the window, where a picture squeezed to the opening height misses the most.
        var mask = rt.CreateObject("Mask", overlay);
        // The mask covers y from -350 to -250 in canvas units; the edge checks further down use
        // these same two numbers.
        mask.Transform.LocalPosition = new Vector3(0, -300, 0);
        mask.Transform.Size = new Vector2(300, 100);
        mask.AddComponent<RectMask>();
        var inside = rt.CreateObject("Inside", mask);
        // Three times as tall as the mask, so green would show above and below it if the clipping
        // were missing or misplaced.
        inside.Transform.Size = new Vector2(300, 300);
        inside.AddComponent<Image>().Color = DemoScene.Green;

        var x = new XDo(display.Name);
        var shotPath = Path.Combine(Environment.GetEnvironmentVariable("TRAYS_SHOTS") ?? _dir, "shrunk.png");
        Vector2 pointer = default;
        host.Run(12, f =>
        {
            // The pointer is moved by a real X event, and the frames up to 10 give that event time
            // to arrive before the position is read.
            if (f == 3) x.Run("mousemove", "--window", x.FindWindow("Trays shrunk test"), "400", "900");
            if (f == 10) { pointer = rt.Input.PointerPosition; host.RequestScreenshot(shotPath); }
        });
        var shot = Png.Decode(File.ReadAllBytes(shotPath))!;
        // Guards the test itself: at full height, the checks after it would say nothing about a
        // shrunk window.
        Assert.True(shot.Height < 1400, $"the window kept its height {shot.Height}: nothing was shrunk");
        // The position must match exactly what xdotool was given; a scale left over from the
        // opening height would move the 900.
        Assert.Equal(new Vector2(400, 900), pointer);

        // Converted after the run, so the canvas answers for the window's shrunk size. The results
        // have y down, so adding to y moves down the screen.
        var top = canvas.ToScreen(new Vector2(0, -250));
        var bottom = canvas.ToScreen(new Vector2(0, -350));
        // Points 4 pixels to either side of each edge pin the mask's position closely while
        // staying clear of rounding at the edge itself.
        var cases = new (string what, Vector2 px, Color expected)[]
        {
            ("inside the mask, by its top edge", top + new Vector2(0, 4), DemoScene.Green),
            ("inside the mask, by its bottom edge", bottom - new Vector2(0, 4), DemoScene.Green),
            ("above the mask", top - new Vector2(0, 4), DemoScene.Background),
            ("below the mask", bottom + new Vector2(0, 4), DemoScene.Background),
        };
        foreach (var (what, px, expected) in cases)
            Assert.True(Near(At(shot, px.X, px.Y), expected), $"{what}: {At(shot, px.X, px.Y)} at {px}, wanted {(Color32)expected}");
    }

    /// <summary>
    /// The second size is odd both ways, so a read that only works for even widths or heights would
    /// show up there.
    /// </summary>
    [InProcessTheory]
    [InlineData(800, 800)]
    [InlineData(641, 497)]
    public void A_screenshot_read_in_bands_is_the_window_read_whole(int width, int height)
    {
        using var host = new DesktopHost(new DesktopOptions { Width = width, Height = height, DataFolder = _dir, Audio = false, Title = "Trays screenshot test" });
        DemoScene.Build(host.Runtime);
        string banded = Path.Combine(_dir, "banded.png"), whole = Path.Combine(_dir, "whole.png");
        try
        {
            // The scene stands still: frames 4 and 6 are the same picture.
            host.Run(7, f =>
            {
                if (f == 3) host.RequestScreenshot(banded);
                // The switch is static and is set only two frames after the banded request, so the
                // first picture is still read in bands.
                if (f == 5) { WindowPng.ReadWhole = true; host.RequestScreenshot(whole); }
            });
        }
        finally { WindowPng.ReadWhole = false; }
        // The size is compared first, then every pixel with no tolerance, since both pictures show
        // the same still scene.
        var a = Png.Decode(File.ReadAllBytes(banded))!;
        var b = Png.Decode(File.ReadAllBytes(whole))!;
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), "the banded read differs from the whole one");
    }

    public void Dispose()
    {
        // Runs after each test, once its host is disposed; a folder that cannot be deleted does
        // not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
