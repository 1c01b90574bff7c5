/*
 * Times the game's photo routines against runs of ImageMagick's convert on one generated picture.
 * Setup makes the picture once, keeps it in memory for the game's routines and writes the same
 * pixels to a raw file for convert. Each category pairs a routine with a convert run, which is the
 * baseline, so a ratio below 1 means the routine is faster. Every convert run starts a new process
 * that reads the input file and overwrites the same output file, so its time includes start-up and
 * file access.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Trays.Framework;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Photo.Bench;

/// <summary>
/// Each photo routine on a 1280x720 photo beside ImageMagick's convert doing the nearest operation
/// on the same picture, read and written as raw RGBA so that no file codec is timed. convert's
/// own start and copy is measured alone too ("copy only"), to show what of its time is the work.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class PhotoBenchmark
{
    const int W = 1280, H = 720;
    readonly Tavrin_camera _camera = new();
    readonly Tavrin _hub = new();
    Texture _photo = null!;
    string _folder = "", _input = "", _output = "";

    [GlobalSetup]
    public void Setup()
    {
        _photo = MakePhoto();
        _folder = Directory.CreateTempSubdirectory("trays-photo-bench-").FullName;
        _input = Path.Combine(_folder, "photo.rgba");
        _output = Path.Combine(_folder, "out.rgba");
        // Raw RGBA has no header, so the file must hold exactly W x H pixels of four bytes, in the
        // row order convert reads: top row first.
        File.WriteAllBytes(_input, _photo.TopRowFirst());
    }

    /// <summary>Soft gradients with grain and a few shapes: a picture with every kind of pixel, opaque.</summary>
    static Texture MakePhoto()
    {
        var t = new Texture(W, H);
        // The fixed seed gives the same grain on every run, so results from different runs are
        // about the same picture.
        var rng = new Random(5);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int n = rng.Next(-12, 13);
                // A disc of radius 160 around (500, 360), compared by squares to avoid a root.
                bool ball = (x - 500) * (x - 500) + (y - 360) * (y - 360) < 160 * 160;
                // Outside the disc, red rises from left to right: x = 640 gives 60 + 150 * 640 /
                // 1280 = 135, then grain of -12 to 12 is added.
                byte r = (byte)Math.Clamp((ball ? 240 : 60 + 150 * x / W) + n, 0, 255);
                byte g = (byte)Math.Clamp((ball ? 170 : 90 + 100 * y / H) + n, 0, 255);
                byte b = (byte)Math.Clamp((ball ? 40 : 180 - 120 * x / W) + n, 0, 255);
                t.SetPixel(x, y, new Color32(r, g, b, 255));
            }
        return t;
    }

    void Convert(params string[] operation)
    {
        var psi = new ProcessStartInfo("/usr/bin/convert") { UseShellExecute = false, RedirectStandardError = true };
        // Size and depth must come before the input name, because convert needs them to read a
        // file without a header. Each argument is passed as it stands, with no shell, so a value
        // such as 512x512^ needs no quoting.
        foreach (var a in new[] { "-size", $"{W}x{H}", "-depth", "8", "rgba:" + _input }) psi.ArgumentList.Add(a);
        foreach (var a in operation) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("rgba:" + _output);
        using var p = Process.Start(psi)!;
        // Drained before the wait: a child that fills the error pipe would block on it and never
        // exit.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("convert failed");
    }

    /// <summary>
    /// Several baselines in one class work because results are grouped by category, with one
    /// baseline in each.
    /// </summary>
    [Benchmark, BenchmarkCategory("brightness")] public Texture Brightness() => _camera.AdjustBrightness("60", _photo);
    [Benchmark(Baseline = true), BenchmarkCategory("brightness")] public void BrightnessImageMagick() => Convert("-brightness-contrast", "20x0");

    [Benchmark, BenchmarkCategory("saturation")] public Texture Saturation() => _camera.Saturation(_photo, 0.5f);
    [Benchmark(Baseline = true), BenchmarkCategory("saturation")] public void SaturationImageMagick() => Convert("-modulate", "100,150");

    [Benchmark, BenchmarkCategory("tint")] public Texture Tint() => _camera.color_text(_photo, 0.5f, new Color(1, 0, 0, 1));
    [Benchmark(Baseline = true), BenchmarkCategory("tint")] public void TintImageMagick() => Convert("-fill", "red", "-colorize", "50");

    [Benchmark, BenchmarkCategory("turn")] public Texture Turn() => ImageRotator.RotateImage(_photo, 90);
    [Benchmark(Baseline = true), BenchmarkCategory("turn")] public void TurnImageMagick() => Convert("-distort", "SRT", "90");

    [Benchmark, BenchmarkCategory("flip")] public Texture Flip() => PhotoPixels.FlipRows(_photo);
    [Benchmark(Baseline = true), BenchmarkCategory("flip")] public void FlipImageMagick() => Convert("-flip");

    [Benchmark, BenchmarkCategory("crop")] public Texture ResampleAndCrop() => _hub.ResampleAndCrop(_photo, 512, 512);
    /// <summary>
    /// The ^ makes 512 the least length of either side: 1280x720 becomes about 910x512, and -extent
    /// then cuts the middle 512x512 out of it.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("crop")] public void ResampleAndCropImageMagick() => Convert("-resize", "512x512^", "-gravity", "center", "-extent", "512x512");

    /// <summary>
    /// With no operation, convert only reads the input and writes it out again.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("copy only")] public void CopyOnlyImageMagick() => Convert();

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(PhotoBenchmark).Assembly).Run(args);
}
