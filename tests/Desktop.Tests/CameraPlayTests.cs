using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using OpenCvSharp;
using Trays.Platform.Imaging;

namespace Trays.Desktop.Tests;

/// <summary>The camera in the real window: a generated video as the camera, a photo, the grid, the tools and a slider dragged by the mouse.</summary>
[Collection("window")]
public sealed partial class CameraPlayTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-cam-").FullName;

    /// <summary>
    /// A plain ground with a ball and a block on it, the ball moving: a picture nothing else in the
    /// window looks like. The ball never leaves the picture's middle as the file loops, so a shot
    /// finds it there whichever frame it catches.
    /// </summary>
    string Video()
    {
        var path = Path.Combine(_dir, "camera.avi");
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new OpenCvSharp.Size(640, 480));
        for (int i = 0; i < 45; i++)
        {
            using var m = new Mat(480, 640, MatType.CV_8UC3, new Scalar(150, 110, 70));
            Cv2.Circle(m, new OpenCvSharp.Point(300 + i, 240), 70, new Scalar(40, 180, 250), -1);
            Cv2.Rectangle(m, new Rect(420, 90, 140, 110), new Scalar(220, 90, 60), -1);
            writer.Write(m);
        }
        return path;
    }

    static Vector2 At(string line, string name)
    {
        var m = Regex.Match(line, " " + Regex.Escape(name) + @"@(-?\d+),(-?\d+)");
        Assert.True(m.Success, $"no {name} in: {line}");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static void Keep(Texture shot, string name) => File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "trays-camera-" + name + ".png"), Png.Encode(shot));

    [Fact]
    public void A_photo_of_the_camera_picture_goes_to_the_grid_and_the_brightness_slider_is_dragged_by_the_mouse()
    {
        var data = Path.Combine(_dir, "data");
        using var app = new AppProcess(display.Name, data, "--size", "1280x800", "--log-events", "--silent", "--open-panel", "camera", "--camera-source", Video());
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        app.WaitFor("Event: camera picture 640x480");
        var camera = app.WaitFor("Event: camera panel at").line;
        app.Settle(x, window);
        int from = 0;
        var live = Pictures.Shot(x, window, app, ref from);
        Keep(live, "1-live");
        // The viewfinder shows the video's ball, orange, not the dark empty frame.
        var ball = live.GetPixel(640, live.Height - 1 - 350);
        Assert.True(ball.r > 180 && ball.g > 120 && ball.b < 120, $"the camera picture should show in the viewfinder, saw {ball}");

        x.Tap(window, At(camera, "btn_take_photo"));
        app.WaitFor("Event: photos 1");
        Assert.True(File.Exists(Path.Combine(data, "img_photo_0")));
        var photo = Png.Decode(File.ReadAllBytes(Path.Combine(data, "img_photo_0")))!;
        Assert.Equal((640, 480), (photo.Width, photo.Height));

        x.Tap(window, At(camera, "btn_photo_libary"));
        var grid = app.WaitFor("Event: grid panel at").line;
        app.Settle(x, window);
        Keep(Pictures.Shot(x, window, app, ref from), "2-grid");

        x.Tap(window, At(grid, "view0"));
        var tools = app.WaitFor("Event: tools panel at").line;
        x.Tap(window, At(tools, "btn_tool_0"));
        var value = app.WaitFor("Event: tool value panel at").line;
        app.WaitFor("Event: tool value 43");
        app.Settle(x, window);
        var darker = Pictures.Shot(x, window, app, ref from);
        Keep(darker, "3-tools");

        var m = Regex.Match(value, @"slider@(\d+),(\d+)-(\d+)");
        float x0 = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), y = float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), x1 = float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        x.Drag(window, new Vector2(x0 + (x1 - x0) * 0.45f, y), new Vector2(x1 + 30, y));
        app.WaitFor("Event: tool value 60");
        app.Settle(x, window);
        var brighter = Pictures.Shot(x, window, app, ref from);
        Keep(brighter, "4-slider");
        var centre = new Vector2(640, 330);
        Assert.True(Pictures.Brightness(brighter, centre) > Pictures.Brightness(darker, centre) + 30, "the photo should brighten as the slider moves right");

        x.Tap(window, At(value, "btn_save_tool_photo"));
        app.WaitFor("Event: tool value panel hidden");
        var saved = Png.Decode(File.ReadAllBytes(Path.Combine(data, "img_photo_0")))!;
        var (p, q) = (photo.GetPixel(20, 20), saved.GetPixel(20, 20));
        Assert.Equal(Math.Min(255, p.r + 51), q.r);
    }

    [Fact]
    public void A_photo_taken_turned_is_saved_from_the_tools_as_they_show_it()
    {
        using var wm = WindowManager.Start(display.Name);
        var data = Path.Combine(_dir, "data");
        using var app = new AppProcess(display.Name, data, "--size", "1280x800", "--log-events", "--silent", "--open-panel", "camera", "--camera-source", Video());
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        app.WaitFor("Event: camera picture 640x480");
        var camera = app.WaitFor("Event: camera panel at").line;
        x.Tap(window, At(camera, "btn_rotation_camera_photo"));
        app.WaitFor("Event: camera turned 90");
        x.Tap(window, At(camera, "btn_take_photo"));
        app.WaitFor("Event: photos 1");

        x.Tap(window, At(camera, "btn_photo_libary"));
        var grid = app.WaitFor("Event: grid panel at").line;
        x.Tap(window, At(grid, "view0"));
        var tools = app.WaitFor("Event: tools panel at").line;
        x.Tap(window, At(tools, "btn_tool_0"));
        var value = app.WaitFor("Event: tool value panel at").line;
        app.WaitFor("Event: tool value 43");
        x.Tap(window, At(value, "btn_save_tool_photo"));
        app.WaitFor("Event: tool value panel hidden");
        app.Settle(x, window);
        int from = 0;
        var shown = Pictures.Shot(x, window, app, ref from);
        Keep(shown, "5-turned-saved");

        // The stored photo was turned once when taken; the tools show it turned by the camera's
        // setting again, a quarter more, and that is what was saved: taller than wide.
        var saved = Png.Decode(File.ReadAllBytes(Path.Combine(data, "img_photo_0")))!;
        Assert.Equal((480, 640), (saved.Width, saved.Height));
        var corners = Regex.Match(tools, @"picture@(-?\d+),(-?\d+);(-?\d+),(-?\d+);(-?\d+),(-?\d+);(-?\d+),(-?\d+)");
        Assert.True(corners.Success, tools);
        var xs = new[] { 1, 3, 5, 7 }.Select(g => int.Parse(corners.Groups[g].Value, CultureInfo.InvariantCulture)).ToArray();
        var ys = new[] { 2, 4, 6, 8 }.Select(g => int.Parse(corners.Groups[g].Value, CultureInfo.InvariantCulture)).ToArray();
        var (left, top, width, height) = (xs.Min(), ys.Min(), xs.Max() - xs.Min(), ys.Max() - ys.Min());
        Assert.InRange(height / (double)width, 1.25, 1.42);

        // The ball and the block stand where the file has them: found by colour, as fractions of the box.
        static bool Ball(Trays.Platform.Scenes.Color32 p) => p.a == 255 && p.r > 180 && p.g > 110 && p.b < 100;
        static bool Block(Trays.Platform.Scenes.Color32 p) => p.a == 255 && p.b > 150 && p.r < 80;
        static Vector2 Centre(int w, int h, Func<int, int, Trays.Platform.Scenes.Color32> pixel, Func<Trays.Platform.Scenes.Color32, bool> match)
        {
            var sum = Vector2.Zero; int n = 0;
            for (int y = 0; y < h; y += 2)
                for (int x = 0; x < w; x += 2)
                    if (match(pixel(x, y))) { sum += new Vector2(x / (float)w, y / (float)h); n++; }
            Assert.True(n > 20, "nothing of that colour");
            return sum / n;
        }
        Trays.Platform.Scenes.Color32 OnScreen(int x, int y) => shown.GetPixel(left + x, shown.Height - 1 - (top + y));
        Trays.Platform.Scenes.Color32 InFile(int x, int y) => saved.GetPixel(x, saved.Height - 1 - y);
        foreach (var (what, match) in new (string, Func<Trays.Platform.Scenes.Color32, bool>)[] { ("ball", Ball), ("block", Block) })
        {
            var screen = Centre(width, height, OnScreen, match);
            var file = Centre(saved.Width, saved.Height, InFile, match);
            Assert.True(Vector2.Distance(screen, file) < 0.04f, $"the {what} is at {screen} of the picture on screen, at {file} of the saved photo");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
