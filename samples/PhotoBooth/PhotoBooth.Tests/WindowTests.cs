using System.Diagnostics;
using OpenCvSharp;
using Trays.Platform.Imaging;

namespace PhotoBooth.Tests;

/// <summary>
/// The booth in its real window (a virtual display of the tests' own): a video stands in for the
/// camera, the booth takes a photo of it, and the window's own picture shows that photo.
/// </summary>
[Collection("window")]
public sealed class WindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("photobooth-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public async Task A_photo_taken_from_the_camera_shows_in_the_window()
    {
        TestDisplay.Need();
        // Left half red, right half blue: colours nothing else in the booth's window has.
        var video = Path.Combine(_dir, "camera.avi");
        using (var writer = new VideoWriter(video, FourCC.MJPG, 30, new OpenCvSharp.Size(320, 240)))
        using (var m = new Mat(240, 320, MatType.CV_8UC3, new Scalar(30, 30, 220)))
        {
            m[new Rect(160, 0, 160, 240)].SetTo(new Scalar(220, 60, 30));
            for (int i = 0; i < 30; i++) writer.Write(m);
        }
        var shot = Path.Combine(_dir, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PhotoBooth.dll"), "--data", Path.Combine(_dir, "data"),
            "--width", "1280", "--height", "800", "--camera-source", video, "--take-photo", "--frames", "400", "--screenshot", shot })
            start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            await app.WaitForExitAsync(limit.Token);
        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {await errors}");
        Assert.True(File.Exists(shot), "no screenshot: " + await output);

        var picture = Png.Decode(File.ReadAllBytes(shot))!;
        // The home screen's photo frame, in the window's middle: the photo's two halves in it.
        int red = 0, blue = 0;
        for (int y = picture.Height / 4; y < picture.Height * 3 / 4; y += 4)
            for (int x = picture.Width / 4; x < picture.Width * 3 / 4; x += 4)
            {
                var c = picture.GetPixel(x, y);
                if (c.r > 170 && c.g < 90 && c.b < 90) red++;
                else if (c.b > 170 && c.r < 90 && c.g < 120) blue++;
            }
        Assert.True(red > 200 && blue > 200, $"the photo should fill the frame: {red} red and {blue} blue samples");
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "photobooth-window-last.png"), overwrite: true);
    }
}
