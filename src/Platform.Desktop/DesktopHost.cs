using System.Diagnostics;
using Raylib_cs;
using Trays.Platform.Device;
using Trays.Platform.Hosting;
using Trays.Platform.Imaging;
using Trays.Platform.Net;
using Trays.Platform.Storage;
using Trays.Platform.Ui;

namespace Trays.Platform.Desktop;

public sealed record DesktopOptions
{
    public string Title { get; init; } = "Trays";
    /// <summary>The window's icon as a PNG file's bytes; null leaves the system's own.</summary>
    public byte[]? IconPng { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;
    public required string DataFolder { get; init; }
    public int? Seed { get; init; }
    /// <summary>Where the game's fonts are; by default the assets copied beside the program.</summary>
    public string FontFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    /// <summary>Off for hosts that must stay silent whatever the machine has.</summary>
    public bool Audio { get; init; } = true;
    public PlatformLog Log { get; init; } = new();
    /// <summary>Where F12 saves a picture of the window; null: F12 does nothing of the host's.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>HTTP for the framework; null: the host makes its own <see cref="HttpNetwork"/> and disposes it.</summary>
    public INetwork? Net { get; init; }
    /// <summary>Opens links instead of the desktop's opener (automation records them); null: the desktop's own.</summary>
    public Func<string, bool>? Launcher { get; init; }
    /// <summary>The machine's cameras; null: none.</summary>
    public Capture.ICameras? Cameras { get; init; }
    /// <summary>Open the window where the last run left it (off when the player asked for a size).</summary>
    public bool RestorePlacement { get; init; } = true;

    /// <summary>These options with the size the last run left the window at, and that placement.</summary>
    internal DesktopOptions WithSavedPlacement(out WindowPlacement? saved)
    {
        saved = RestorePlacement ? WindowPlacement.Load(new FileStore(Path.GetFullPath(DataFolder))) : null;
        return saved == null ? this : this with { Width = saved.Window.Width, Height = saved.Window.Height };
    }
    /// <summary>Where painted art is kept between starts; null: painted at every start.</summary>
    public PaintCache? Paintings { get; init; }
}

/// <summary>No window could open here: the message says why (no display, or it refused one).</summary>
public sealed class NoWindowException(string message) : InvalidOperationException(message);

/// <summary>
/// The game in a native window: raylib's window, input, audio and drawing around the runtime's
/// frame loop. One frame: hand over the input, run the runtime's frame (which draws in its step 6,
/// unless nothing changed), then wait for the next frame while sampling the input.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly DesktopInput _input = new();
    readonly GpuTextures _textures = new();
    readonly DesktopOptions _options;
    readonly RaylibAudio _audio;
    readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    readonly HttpNetwork? _ownNet;
    readonly string? _screenshotFolder;
    Fonts? _fonts;
    SceneRenderer? _renderer;
    string? _screenshotPath;
    bool _screenshotWritten;
    int _lastWidth, _lastHeight;

    /// <summary>
    /// The runtime at once; the window with <see cref="OpenWindow"/>, unless
    /// <paramref name="openWindow"/>. Apart, a scene can be built on another thread while the
    /// window opens: building touches no GPU.
    /// </summary>
    public DesktopHost(DesktopOptions options, bool openWindow = true)
    {
        _options = options;
        Log = options.Log;
        _screenshotFolder = options.ScreenshotFolder;
        _audio = new RaylibAudio(Log);
        var dataFolder = Path.GetFullPath(options.DataFolder);
        AppDataFolder.Ensure(dataFolder);
        Device = options.Launcher is { } launcher
            ? new DesktopDevice(new FileStore(dataFolder), Log) { Launcher = launcher }
            : new DesktopDevice(new FileStore(dataFolder), Log);
        Window = new DesktopWindow(new FileStore(dataFolder), Log);
        Device.Window = Window;
        if (options.Net == null) _ownNet = new HttpNetwork();
        Runtime = new Runtime(new RuntimeServices
        {
            DataFolder = dataFolder,
            Audio = _audio,
            Device = Device,
            Log = Log,
            Random = options.Seed is { } seed ? new Random(seed) : new Random(),
            Screen = new Screen { Width = options.Width, Height = options.Height },
            Net = options.Net ?? _ownNet,
            Cameras = options.Cameras,
            Paintings = options.Paintings,
        });
        _lastWidth = options.Width;
        _lastHeight = options.Height;
        if (openWindow) OpenWindow();
    }

    /// <summary>Opens the window, the audio device and the fonts. Call on the thread that runs the frames.</summary>
    static void SetIcon(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Width == 0) return; // not a picture the window library reads: the system's icon stays
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public void OpenWindow()
    {
        if (_renderer != null) return;
        PrepareFonts(System.Globalization.CultureInfo.CurrentUICulture);
        var x11 = OpenNativeWindow(_options.WithSavedPlacement(out var saved));
        Window.Saved = saved;
        AttachWindow(x11);
    }

    /// <summary>
    /// Opens the window on this thread while, beside it, the host and its runtime are made (the
    /// settings read) and <paramref name="build"/> runs with them: raylib's opening blocks this
    /// thread for most of a start, and none of that work needs the window. Call on the thread that
    /// runs the frames. Throws <see cref="NoWindowException"/> when no window opens.
    /// </summary>
    public static (DesktopHost Host, T Built) Open<T>(DesktopOptions options, Func<DesktopHost, T> build)
    {
        options = options.WithSavedPlacement(out var saved);
        var language = System.Globalization.CultureInfo.CurrentUICulture; // the caller's, not a worker's
        var making = Task.Run(() =>
        {
            var host = new DesktopHost(options, openWindow: false);
            try
            {
                PaintCache.Current = host.Runtime.Paintings; // for this flow only: the build below paints
                host.PrepareFonts(language);
                return (host, build(host));
            }
            catch
            {
                host.Dispose();
                throw;
            }
        });
        // Before the first frame: there is no loop yet to stall.
#pragma warning disable RS0030
        nint x11;
        try { x11 = OpenNativeWindow(options); }
        catch
        {
            try { making.GetAwaiter().GetResult().host.Dispose(); }
            catch (Exception) { } // the window's failure is the one to report
            throw;
        }
        (DesktopHost Host, T Built) made;
        try { made = making.GetAwaiter().GetResult(); }
        catch
        {
            Raylib.CloseWindow();
            X11Watch.Close(x11);
            throw;
        }
#pragma warning restore RS0030
        made.Host.Window.Saved = saved;
        made.Host.AttachWindow(x11);
        return made;
    }

    // Rasterising the faces needs no window: it runs on worker threads while the window opens.
    void PrepareFonts(System.Globalization.CultureInfo language) =>
        _fonts ??= new Fonts(_options.FontFolder, Math.Min(_options.Width, _options.Height), Fonts.FirstScripts(language));

    // Returns the X connection held while the window opened, for the watch (0 without X).
    static nint OpenNativeWindow(DesktopOptions options)
    {
        if (DisplayCheck.Problem() is { } problem) throw new NoWindowException(problem);
        var x11 = X11Watch.Connect();
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Always run: raylib would otherwise block in its poll while the window is minimized,
            // and the game's clock, its music and a quit by signal would all wait for the window.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
            WindowLibraryLog.Opening(() => Raylib.InitWindow(options.Width, options.Height, options.Title));
            if (!Raylib.IsWindowReady()) throw new NoWindowException("Could not open a window (is a display available?).");
        }
        catch
        {
            X11Watch.Close(x11);
            throw;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's back key
        if (options.IconPng is { Length: > 0 } icon) SetIcon(icon);
        Raylib.SetWindowMinSize(300, 300);
        Raylib.SetTargetFPS(0); // the host waits for the next frame itself, polling the input
        return x11;
    }

    // The open window's side of the host: its rate, the audio device, the renderer.
    void AttachWindow(nint x11)
    {
        // raylib reads the rate from the monitor's video mode without asking whether the window
        // library found one; its width asks, and is 0 when there is none.
        var monitor = Raylib.GetCurrentMonitor();
        var hz = Raylib.GetMonitorWidth(monitor) > 0 ? Raylib.GetMonitorRefreshRate(monitor) : 0;
        _refreshHz = hz is >= 30 and <= 360 ? hz : 60;
        Window.Restore();
        if (_options.Audio) _audio.Open();
        _watch = X11Watch.Open(_options.Title, x11);
        _raw = (button, down, at) =>
        {
            var screen = new System.Numerics.Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
            _input.Raw(button, down, at * (new System.Numerics.Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) / screen));
        };
        _renderer = new SceneRenderer(Runtime, _textures, _fonts!);
        Runtime.Draw = DrawFrame;
        // Sprites repaint at the sizes they are drawn at, from this thread's frames.
        PaintCache.Current = Runtime.Paintings;
        // Fields place their caret by the widths the window really draws.
        var fonts = _fonts!;
        Runtime.Text.Measure = (text, size, style) => fonts.UnitWidth(fonts.Get(style, 56, text), text) * size;
    }

    public Runtime Runtime { get; }
    public DesktopDevice Device { get; }
    /// <summary>Fullscreen, the window's place between starts, the pointer's shape.</summary>
    public DesktopWindow Window { get; }
    public PlatformLog Log { get; }
    public bool AudioReady => _audio.Ready;
    public RaylibAudio Audio => _audio;
    public long FramesDrawn { get; private set; }
    /// <summary>Milliseconds from the host's construction to the end of the first drawn frame.</summary>
    public double? FirstFrameMs { get; private set; }
    public int DrawnElements => _renderer?.DrawnElements ?? 0;

    /// <summary>
    /// The window was asked to close (its close button, the window manager) or destroyed under
    /// the game: the game quits as its own quit does. Without a handler the frames just stop.
    /// </summary>
    public event Action? Closing;

    /// <summary>Called with the new render size when the window changes size .</summary>
    public event Action<int, int>? Resized;

    /// <summary>Writes a PNG of the window at the end of the next drawn frame.</summary>
    public void RequestScreenshot(string path) { _screenshotPath = path; _screenshotWritten = false; }

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> frames
    /// have run (0: no limit). Returns the number of frames run.
    /// </summary>
    public long Run(long maxFrames = 0, Action<long>? afterFrame = null) => Run(maxFrames, afterFrame, null);

    /// <summary>Runs frames, at the display's pace, until <paramref name="done"/> says so after one, or <paramref name="maxFrames"/> have run.</summary>
    public long RunUntil(Func<bool> done, long maxFrames) => Run(maxFrames, null, done);

    long Run(long maxFrames, Action<long>? afterFrame, Func<bool>? done)
    {
        if (_renderer == null) throw new InvalidOperationException("Open the window first.");
        long frames = 0;
        _nextFrame = _sinceStart.Elapsed.TotalSeconds;
        while (!Device.QuitRequested)
        {
            if (_closeRequested || _watch is { Gone: true })
            {
                Log.Info(_watch is { Gone: true } ? "The window was destroyed: the game ends" : "The window was asked to close");
                Closing?.Invoke();
                break;
            }
            RunFrame();
            frames++;
            afterFrame?.Invoke(frames);
            if (maxFrames > 0 && frames >= maxFrames) break;
            if (done != null && done()) break;
            WaitForNextFrame();
        }
        if (_input.QuickClicksRecovered > 0) Log.Info($"Clicks the window library missed, kept from raw events: {_input.QuickClicksRecovered}");
        return frames;
    }

    /// <summary>One frame: input, the runtime's steps, drawing.</summary>
    public void RunFrame()
    {
        if (!_sampled) PollInput();
        _sampled = false;
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (w > 0 && h > 0 && (w != _lastWidth || h != _lastHeight))
        {
            _lastWidth = w; _lastHeight = h;
            Runtime.Screen.Width = w;
            Runtime.Screen.Height = h;
            Window.Remember();
            Resized?.Invoke(w, h);
        }
        _input.Poll(Runtime.Input);
        TakeWindowKeys(Runtime.Input);
        if (_screenshotFolder != null && Runtime.Input.GetKeyDown(Input.KeyCode.F12))
#pragma warning disable RS0030 // a file name the player reads: their own wall time
            RequestScreenshot(Path.Combine(_screenshotFolder, $"trays-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
#pragma warning restore RS0030
        var now = _sinceStart.Elapsed.TotalSeconds;
        var dt = _lastStep < 0 ? 1f / _refreshHz : (float)Math.Clamp(now - _lastStep, 0, 0.1);
        _lastStep = now;
        _audio.InBackground = !Raylib.IsWindowFocused();
        Runtime.Step(dt);
        Window.ShowPointer(Runtime.Events.PointerShape);
    }

    // F11 and Alt+Enter are the window's, on every desktop: the game never sees them go down.
    void TakeWindowKeys(Input.InputState input)
    {
        // Alt's own press or release may land a frame apart from Enter's when the keys come fast.
        bool alt = Held(input, Input.KeyCode.LeftAlt) || Held(input, Input.KeyCode.RightAlt);
        bool toggle = Take(input, Input.KeyCode.F11);
        if (alt) toggle |= Take(input, Input.KeyCode.Return) | Take(input, Input.KeyCode.KeypadEnter);
        if (toggle) Window.ToggleFullscreen();
    }

    static bool Held(Input.InputState input, Input.KeyCode key) => input.GetKey(key) || input.GetKeyDown(key) || input.GetKeyUp(key);

    static bool Take(Input.InputState input, Input.KeyCode key)
    {
        if (!input.GetKeyDown(key)) return false;
        input.Consume(key);
        return true;
    }

    // The frame wait is the host's own. Without the window system's watch it sleeps in 1 ms
    // slices with the input polled between them: raylib keeps only the buttons' levels, so a
    // click shorter than a frame would fall between two samples. With the watch, it sleeps until
    // an event comes or the frame is due (raw button events keep the quick clicks), and once the
    // picture has stood still for a while frames come only every IdleSeconds, or when a timed
    // wait ends, so an idle game hardly wakes. Game time follows the wall clock either way.
    void WaitForNextFrame()
    {
        var now = _sinceStart.Elapsed.TotalSeconds;
        // A gamepad's buttons come only as levels read at each poll, and wake nothing: with one
        // connected, frames keep the display's rate so a short press is not missed.
        bool idle = _watch != null && SleepWhenIdle && (_stillFrames >= StillFramesBeforeIdle || Raylib.IsWindowMinimized()) && now >= _activeUntil
            && Runtime.Input.JoystickNames.Length == 0;
        double period = idle ? IdleSeconds : 1.0 / _refreshHz;
        _nextFrame += period;
        if (_nextFrame < now - period) _nextFrame = now; // after a stall, no burst of frames to catch up
        if (idle)
        {
            // Game time may run faster or slower than the wall clock.
            var scale = Runtime.Clock.Scale;
            double due = scale > 0 ? now + (Runtime.Scheduler.NextTimedResume - Runtime.Clock.Time) / scale : double.PositiveInfinity;
            if (due < _nextFrame) _nextFrame = Math.Max(now, due);
        }
        if (_watch == null)
        {
            do
            {
                if (_nextFrame - now > 0.0005) Thread.Sleep(1);
                PollInput();
                now = _sinceStart.Elapsed.TotalSeconds;
            } while (now < _nextFrame);
            return;
        }
        while (true)
        {
            int ms = (int)Math.Ceiling((_nextFrame - now) * 1000);
            if (_input.RawWaiting) ms = Math.Min(ms, 2);
            bool woke = ms > 0 && _watch.Wait(ms);
            PollInput();
            now = _sinceStart.Elapsed.TotalSeconds;
            if (woke)
            {
                // Input or a repaint: the next frame at once, then the display's rate for a while.
                _activeUntil = now + ActiveSeconds;
                if (idle) break;
            }
            if (now >= _nextFrame) break;
        }
    }

    /// <summary>Off: frames keep the display's rate even when nothing moves (for measuring frames themselves).</summary>
    public bool SleepWhenIdle { get; set; } = true;

    /// <summary>Frames run while the window is idle (the picture still, no input), and timed waits end on time between them.</summary>
    public const double IdleSeconds = 0.05;
    const double ActiveSeconds = 0.5;
    const int StillFramesBeforeIdle = 15;
    double _activeUntil;
    int _stillFrames;

    void PollInput()
    {
        _watch?.Drain(_raw);
        Raylib.PollInputEvents();
        AfterPoll();
        _sampled = true;
    }

    // raylib clears the close request at every poll: it is kept here until a frame sees it.
    void AfterPoll()
    {
        _input.Sample();
        if (Raylib.WindowShouldClose()) _closeRequested = true;
    }

    /// <summary>Frames whose picture equalled the last one drawn, so the window kept it.</summary>
    public long FramesKept { get; private set; }

    /// <summary>Frames drawn with a picture unlike the one before (refreshes of the same picture do not count).</summary>
    public long PicturesChanged { get; private set; }

    /// <summary>Off: every frame is drawn, changed or not (to measure the drawing itself).</summary>
    public bool KeepUnchangedFrames { get; set; } = true;

    void DrawFrame()
    {
        float k = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetRenderWidth());
        var print = _renderer!.Fingerprint(k);
        var now = _sinceStart.Elapsed.TotalSeconds;
        bool focused = Raylib.IsWindowFocused();
        bool still = print == _lastPrint && FramesDrawn > 0;
        _stillFrames = still ? _stillFrames + 1 : 0;
        // An unchanged picture is not drawn again. The watch says when the window system wants
        // it again (uncovered, mapped); without it, raylib says nothing of exposure, so a slow
        // refresh and a focus change repair a window that was covered. A minimized window shows
        // nothing.
        bool asked = _watch != null ? _watch.RepaintAsked : focused != _wasFocused || now - _lastDraw >= RefreshSeconds;
        if (_screenshotPath == null && (Raylib.IsWindowMinimized() || (KeepUnchangedFrames && still && !asked)))
        {
            FramesKept++;
            return;
        }
        if (print != _lastPrint || FramesDrawn == 0) PicturesChanged++;
        if (_watch != null) _watch.RepaintAsked = false;
        _lastPrint = print;
        _lastDraw = now;
        _wasFocused = focused;
        Raylib.BeginDrawing();
        // raylib starts each frame from the scale it worked out when the window opened; a window
        // manager that shrank the window then leaves it stale, and the picture would no longer
        // meet the masks' scissors. Drawing units are 1/k pixels, now and always.
        Rlgl.LoadIdentity();
        if (k != 1) Rlgl.Scalef(1 / k, 1 / k, 1);
        _renderer.Draw(k);
        if (_fonts!.FacesMade != _facesTrimmed)
        {
            _facesTrimmed = _fonts.FacesMade;
            NativeHeap.Trim();
        }
        if (_screenshotPath != null && !_screenshotWritten)
        {
            WriteScreenshot(_screenshotPath);
            _screenshotWritten = true;
            _screenshotPath = null;
        }
        Raylib.EndDrawing(); // also polls raylib's events
        AfterPoll();
        FramesDrawn++;
        FirstFrameMs ??= _sinceStart.Elapsed.TotalMilliseconds;
    }

    const double RefreshSeconds = 2;
    ulong _lastPrint;
    double _lastDraw, _nextFrame, _lastStep = -1;
    bool _wasFocused, _sampled, _closeRequested;
    X11Watch? _watch;
    Action<MouseButton, bool, System.Numerics.Vector2> _raw = null!;
    int _facesTrimmed;
    int _refreshHz = 60;

    void WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Encoded straight into a file of another name: the folder never shows a picture half
            // written, and no copy of the encoded picture is kept in memory.
            var temp = full + ".tmp";
            try
            {
                using (var file = File.Create(temp)) WindowPng.Write(file);
            }
            catch
            {
                File.Delete(temp);
                throw;
            }
            File.Move(temp, full, overwrite: true);
            Log.Info($"Screenshot: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        Runtime.Text.Measure = null;
        Runtime.Dispose();
        _audio.Dispose();
        _textures.Dispose();
        _fonts?.Dispose();
        _ownNet?.Dispose();
        if (_renderer != null)
        {
            // A window the window manager destroyed has no place left to read.
            if (_watch is not { Gone: true }) Window.Save();
            Raylib.CloseWindow();
        }
        _watch?.Dispose();
    }
}
