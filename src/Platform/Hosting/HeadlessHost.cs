using System.Numerics;
using Trays.Platform.Audio;
using Trays.Platform.Capture;
using Trays.Platform.Device;
using Trays.Platform.Imaging;
using Trays.Platform.Input;
using Trays.Platform.Net;
using Trays.Platform.Scenes;

namespace Trays.Platform.Hosting;

/// <summary>
/// Runs the real frame loop with a manual clock and injected input: no window, no GPU, no sound
/// card. Tests play whole games through it in microseconds.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <param name="net">HTTP for the framework; by default every exchange fails as if offline.</param>
    /// <param name="paintings">Where the art is kept; by default it is painted afresh. The caller's flow paints with it from here on.</param>
    public HeadlessHost(string dataFolder, int seed = 1, int width = 1080, int height = 1920, INetwork? net = null, ICameras? cameras = null, PaintCache? paintings = null)
    {
        var clock = new Clock();
        Device = new HeadlessDevice();
        AudioLog = new RecordingAudioBackend(clock);
        Runtime = new Runtime(new RuntimeServices
        {
            DataFolder = dataFolder,
            Audio = AudioLog,
            Device = Device,
            Random = new Random(seed),
            Clock = clock,
            Screen = new Screen { Width = width, Height = height },
            Net = net,
            Cameras = cameras,
            Paintings = paintings,
        });
        PaintCache.Current = Runtime.Paintings;
    }

    public Runtime Runtime { get; }
    public HeadlessDevice Device { get; }
    public RecordingAudioBackend AudioLog { get; }
    public PlatformLog Log => Runtime.Log;
    public double Time => Runtime.Clock.Time;

    /// <summary>Runs fixed frames until <paramref name="seconds"/> of game time have passed (at least one frame).</summary>
    public void Advance(double seconds)
    {
        var frames = Math.Max(1, (int)Math.Round(seconds / FrameTime));
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    public void Frame() => Runtime.Step(FrameTime);

    public void SetScreenSize(int width, int height)
    {
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
    }

    public void PointerMove(Vector2 screenPx) => Runtime.Input.PointerPosition = screenPx;
    public void PointerPress() => Runtime.Input.PressPointer();
    public void PointerRelease() => Runtime.Input.ReleasePointer();

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Key(KeyCode key)
    {
        Runtime.Input.PressKey(key);
        Frame();
        Runtime.Input.ReleaseKey(key);
        Frame();
    }

    public void Type(string text)
    {
        Runtime.Input.AddText(text);
        Frame();
    }

    /// <summary>A tap at a screen point: move, press for a few frames, release.</summary>
    public void Tap(Vector2 screenPx)
    {
        PointerMove(screenPx);
        Frame();
        PointerPress();
        Advance(0.05);
        PointerRelease();
        Frame();
    }

    /// <summary>Press at one point, move there in steps, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        PointerMove(from);
        Frame();
        PointerPress();
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Frame();
        PointerRelease();
        Frame();
    }

    /// <summary>Screen pixel of a world point, through the main camera.</summary>
    public Vector2 ScreenOf(Vector3 world) => Runtime.MainCamera.WorldToScreen(new Vector2(world.X, world.Y));

    /// <summary>Screen pixel of an element's centre in whatever canvas it belongs to.</summary>
    public Vector2 ScreenOf(SceneObject o)
    {
        var canvas = Ui.Canvas.Of(o);
        Span<Vector2> c = stackalloc Vector2[4];
        o.Transform.WorldCorners(c);
        var centre = (c[0] + c[2]) / 2;
        return canvas?.ToScreen(centre) ?? Runtime.MainCamera.WorldToScreen(centre);
    }

    public void Dispose() => Runtime.Dispose();
}
