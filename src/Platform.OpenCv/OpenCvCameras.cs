using System.Globalization;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Trays.Platform.Capture;

namespace Trays.Platform.OpenCv;

/// <summary>
/// Cameras through OpenCV's video capture: the system's video4linux devices, or video files
/// standing in for cameras (a file plays in a loop, as a camera never runs out of frames).
/// </summary>
public sealed class OpenCvCameras : ICameras
{
    /// <summary>What one camera is read from: a device node, or a file.</summary>
    public sealed record Source(CameraDevice Device, string Path, bool IsFile, bool Loop = true);

    readonly Func<IReadOnlyList<Source>> _list;

    static OpenCvCameras()
    {
        // OpenCV warns on stderr about every device it probes; our own log says what matters.
        Environment.SetEnvironmentVariable("OPENCV_LOG_LEVEL", "ERROR");
        // Compiled ahead of time, the game has no list of native files for the loader: the
        // wrapper's search paths leave out the game's own folder, where its library ships.
        NativeLibrary.SetDllImportResolver(typeof(Mat).Assembly, FromGameFolder);
    }

    static IntPtr FromGameFolder(string name, System.Reflection.Assembly assembly, DllImportSearchPath? paths)
    {
        if (name != "OpenCvSharpExtern") return IntPtr.Zero;
        var file = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".dll" : "lib" + name + ".so");
        // Elsewhere (a build beside the tests) the runtime's own search finds it.
        return NativeLibrary.TryLoad(file, out var handle) ? handle : IntPtr.Zero;
    }

    OpenCvCameras(Func<IReadOnlyList<Source>> list) => _list = list;

    /// <summary>The system's cameras, looked up again each time the list is asked for.</summary>
    public static OpenCvCameras System(string sysFolder = "/sys/class/video4linux") => new(() => SystemSources(sysFolder));

    /// <summary>Video files as cameras, in the given order.</summary>
    public static OpenCvCameras FromFiles(params Source[] sources) => new(() => sources);

    /// <summary>One video file as the only camera, facing the user.</summary>
    public static OpenCvCameras FromFile(string path, bool loop = true) =>
        FromFiles(new Source(new CameraDevice(global::System.IO.Path.GetFileNameWithoutExtension(path), true), path, true, loop));

    public IReadOnlyList<CameraDevice> Devices => _list().Select(s => s.Device).ToArray();

    public ICameraPicture Open(string deviceName)
    {
        var sources = _list();
        // No name, or one that is gone: the first camera, as a system's default would be.
        var source = sources.FirstOrDefault(s => s.Device.Name == deviceName) ?? (sources.Count > 0 ? sources[0] : null);
        return source == null ? new NoCameras().Open(deviceName) : new Picture(source);
    }

    /// <summary>
    /// Capture nodes of video4linux: the name the driver gives, node index 0 only (a webcam's
    /// second node carries metadata). A desktop webcam faces the user.
    /// </summary>
    static IReadOnlyList<Source> SystemSources(string sysFolder)
    {
        if (!Directory.Exists(sysFolder)) return Array.Empty<Source>();
        var list = new List<(int n, Source s)>();
        foreach (var dir in Directory.GetDirectories(sysFolder, "video*"))
        {
            var node = global::System.IO.Path.GetFileName(dir);
            if (!int.TryParse(node.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) continue;
            if (ReadLine(global::System.IO.Path.Combine(dir, "index")) is { } index && index != "0") continue;
            var name = ReadLine(global::System.IO.Path.Combine(dir, "name")) is { Length: > 0 } nm ? nm : node;
            list.Add((n, new Source(new CameraDevice(name, true), "/dev/" + node, false)));
        }
        // Two cameras of one model share a name; the later gets its node so names stay apart.
        var result = new List<Source>();
        foreach (var (n, s) in list.OrderBy(x => x.n))
        {
            var named = result.Any(r => r.Device.Name == s.Device.Name)
                ? s with { Device = s.Device with { Name = s.Device.Name + " (video" + n.ToString(CultureInfo.InvariantCulture) + ")" } }
                : s;
            result.Add(named);
        }
        return result;
    }

    static string? ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    sealed class Picture(Source source) : CameraPicture(source.Device.Name)
    {
        VideoCapture? _capture;
        readonly Mat _frame = new();
        readonly Mat _rgba = new();
        double _frameSeconds;
        long _nextDue;

        protected override bool OpenDevice()
        {
            _capture = source.IsFile ? new VideoCapture(source.Path) : new VideoCapture(source.Path, VideoCaptureAPIs.V4L2);
            if (!_capture.IsOpened()) return false;
            // A file is read as fast as the disk allows; pace it like the camera it stands for.
            var fps = source.IsFile ? _capture.Fps : 0;
            _frameSeconds = fps is > 1 and < 240 ? 1 / fps : source.IsFile ? 1 / 30.0 : 0;
            _nextDue = Environment.TickCount64;
            return true;
        }

        protected override bool ReadFrame(out int width, out int height)
        {
            width = height = 0;
            var cap = _capture!;
            if (_frameSeconds > 0)
            {
                var wait = _nextDue - Environment.TickCount64;
                if (wait > 0) Thread.Sleep((int)wait);
                _nextDue = Math.Max(_nextDue, Environment.TickCount64 - 1000) + (long)(_frameSeconds * 1000);
            }
            if (!cap.Read(_frame) || _frame.Empty())
            {
                if (!source.IsFile || !source.Loop) return false;
                cap.Set(VideoCaptureProperties.PosFrames, 0);
                if (!cap.Read(_frame) || _frame.Empty()) return false;
            }
            width = _frame.Width;
            height = _frame.Height;
            return width > 0 && height > 0;
        }

        protected override unsafe void CopyFrame(byte[] rgba)
        {
            var code = _frame.Channels() switch { 1 => ColorConversionCodes.GRAY2RGBA, 4 => ColorConversionCodes.BGRA2RGBA, _ => ColorConversionCodes.BGR2RGBA };
            Cv2.CvtColor(_frame, _rgba, code);
            // OpenCV keeps the top row first; textures keep the bottom row first.
            fixed (byte* p = rgba)
            {
                using var dst = Mat.FromPixelData(_rgba.Rows, _rgba.Cols, MatType.CV_8UC4, (IntPtr)p);
                Cv2.Flip(_rgba, dst, FlipMode.X);
            }
        }

        protected override void CloseDevice()
        {
            _capture?.Release();
            _capture?.Dispose();
            _capture = null;
        }
    }
}
