using System.Diagnostics;
using OpenCvSharp;
using Trays.Platform.Capture;
using Trays.Platform.OpenCv;

namespace Trays.Framework.Tests;

/// <summary>Short videos written with the capture library, read back by its own reader as cameras.</summary>
sealed class CameraVideos : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("trays-cam-").FullName;

    /// <summary>A still picture of four coloured quarters (BGR order as the library keeps it), repeated.</summary>
    public string Quarters(string name, int frames = 30, int w = 64, int h = 48)
    {
        var path = Path.Combine(Folder, name + ".avi");
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(w, h));
        using var m = new Mat(h, w, MatType.CV_8UC3, new Scalar(0, 0, 0));
        m[new Rect(0, 0, w / 2, h / 2)].SetTo(new Scalar(40, 40, 220));      // top left red
        m[new Rect(w / 2, 0, w / 2, h / 2)].SetTo(new Scalar(40, 200, 40));  // top right green
        m[new Rect(0, h / 2, w / 2, h / 2)].SetTo(new Scalar(220, 60, 40));  // bottom left blue
        m[new Rect(w / 2, h / 2, w / 2, h / 2)].SetTo(new Scalar(230, 230, 230));
        for (int i = 0; i < frames; i++) writer.Write(m);
        return path;
    }

    /// <summary>One colour throughout (r, g, b).</summary>
    public string Solid(string name, byte r, byte g, byte b, int frames = 30)
    {
        var path = Path.Combine(Folder, name + ".avi");
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(32, 24));
        using var m = new Mat(24, 32, MatType.CV_8UC3, new Scalar(b, g, r));
        for (int i = 0; i < frames; i++) writer.Write(m);
        return path;
    }

    public static OpenCvCameras.Source Device(string name, bool front, string path, bool loop = true) =>
        new(new CameraDevice(name, front), path, true, loop);

    /// <summary>Runs frames until the condition holds; the camera delivers on its own thread, in real time.</summary>
    public static void Until(Stage s, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The camera did not get there in time.");
            Thread.Sleep(5);
            s.Host.Frame();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
