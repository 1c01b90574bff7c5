/*
 * Checks the booth from outside, as a separate process with a real window. A test starts a Booth
 * on a fresh data folder, waits for event lines in its log, and clicks at the positions those
 * lines report. The log says that a panel opened; a screenshot, decoded and sampled by Count or
 * Changed, shows that it was also drawn. Indexes returned by WaitFor are passed on as starting
 * points, so that an earlier line cannot satisfy a later wait.
 */
using OpenCvSharp;
using Trays.Platform.Imaging;

namespace PhotoBooth.Tests;

/// <summary>
/// The booth's framework features reached in its real window by a player's clicks and keys:
/// each opens, and the window's picture shows it.
/// </summary>
// One booth at a time: their windows open at the same place, and a click reaches the one on top.
[Collection("window")]
public sealed class FeatureWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("photobooth-features-").FullName;

    public void Dispose()
    {
        // Each test's using has already ended its booth by now, so the process no longer writes
        // here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static string Keep(string shot, string name)
    {
        // The copy lies outside _dir and so outlives the test; the next run overwrites it. The
        // given path is returned so that the call can wrap a screenshot.
        File.Copy(shot, Path.Combine(Path.GetTempPath(), $"photobooth-{name}-last.png"), overwrite: true);
        return shot;
    }

    [SkippableFact]
    public void A_photo_opens_from_the_library_in_the_photo_tools()
    {
        TestDisplay.Need();
        var video = Path.Combine(_dir, "camera.avi");
        using (var writer = new VideoWriter(video, FourCC.MJPG, 30, new OpenCvSharp.Size(320, 240)))
        using (var m = new Mat(240, 320, MatType.CV_8UC3, new Scalar(30, 30, 220)))
            for (int i = 0; i < 30; i++) writer.Write(m);
        using var booth = new Booth(Path.Combine(_dir, "data"), "--camera-source", video, "--take-photo");
        // The booth's own automation takes the photo and closes the camera again.
        booth.WaitFor("Event: last photo shown");
        // The inner wait runs first, and its index makes sure that the hiding found comes after
        // the showing.
        booth.WaitFor("Event: camera hidden", booth.WaitFor("Event: camera shown").index);

        booth.Click(booth.PlaceOf("home Photos"));
        var library = booth.WaitFor("Event: photo library rows 1").index;
        booth.Click(booth.PlaceOf("first photo view", library));
        booth.WaitFor("Event: photo tools shown", library);

        var picture = Png.Decode(File.ReadAllBytes(Keep(booth.Screenshot(), "tools")))!;
        // The video is plain red (220, 30, 30), and the limits leave room for lossy compression.
        // Count looks at one pixel in 16, so 100 matches stand for about 1,600 pixels.
        Assert.True(Count(picture, c => c.r > 170 && c.g < 90 && c.b < 90) > 100, "the photo is not in the tools");
    }

    [SkippableTheory]
    [InlineData("home Language", "Event: list rows ", "language")]
    [InlineData("home SignIn", "Event: login shown", "signin")]
    public void A_home_button_opens_its_framework_panel(string button, string opened, string name)
    {
        TestDisplay.Need();
        using var booth = new Booth(Path.Combine(_dir, "data"));
        var before = Png.Decode(File.ReadAllBytes(booth.Screenshot()))!;
        booth.Click(booth.PlaceOf(button));
        var line = booth.WaitFor(opened).line;
        // For a prefix ending in "rows " the rest of the line is the number: "Event: list rows 12"
        // gives 12. An empty list also logs a matching line, hence the check above zero.
        if (opened.EndsWith("rows ", StringComparison.Ordinal)) Assert.True(int.Parse(line[opened.Length..], System.Globalization.CultureInfo.InvariantCulture) > 0, line);

        var after = Png.Decode(File.ReadAllBytes(Keep(booth.Screenshot(), name)))!;
        Assert.True(Changed(before, after) > 0.2, "the panel does not cover the home screen");
    }

    [SkippableFact]
    public void The_back_key_asks_to_exit_and_shows_the_studio_s_other_apps()
    {
        TestDisplay.Need();
        using var booth = new Booth(Path.Combine(_dir, "data"));
        // Called only for its wait: the home screen must be in view before the picture is taken
        // and Escape is sent.
        booth.PlaceOf("home TakePhoto");
        var before = Png.Decode(File.ReadAllBytes(booth.Screenshot()))!;
        booth.Key("Escape");
        var exit = booth.WaitFor("Event: exit shown").index;
        // The seed lists five apps: the booth leaves itself out.
        booth.WaitFor("Event: exit apps rows 4", exit);
        var after = Png.Decode(File.ReadAllBytes(Keep(booth.Screenshot(), "exit")))!;
        Assert.True(Changed(before, after) > 0.2, "the exit dialog does not cover the home screen");
    }

    static int Count(Texture p, Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y += 4)
            for (int x = 0; x < p.Width; x += 4)
            {
                var c = p.GetPixel(x, y);
                if (match((c.r, c.g, c.b))) n++;
            }
        return n;
    }

    /// <summary>The share of sampled pixels that differ clearly between two pictures of the window.</summary>
    static double Changed(Texture a, Texture b)
    {
        // Both pictures must have the same size, as b is read at a's coordinates. At 1280 x 800
        // there are 320 x 200 = 64,000 samples, so a share above 0.2 means more than 12,800
        // changed.
        int n = 0, changed = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                n++;
                // The differences of the three channels are summed: 20 + 20 + 20 = 60 does not
                // count as changed, 61 does.
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) changed++;
            }
        return changed / (double)n;
    }
}
