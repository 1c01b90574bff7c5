using System.Collections;
using System.Diagnostics;
using OpenCvSharp;
using Trays.Framework;
using Trays.Platform.Capture;
using Trays.Platform.Desktop;
using Trays.Platform.OpenCv;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;
using Trays.Puzzle.Scene;

namespace Trays.Desktop.Tests;

/// <summary>
/// The game in a window of this process, left alone: it stops drawing, yet what waits on time
/// still happens on time, and its frames, drawn or kept, allocate nothing.
/// </summary>
[Collection("window")]
public sealed class IdleWindowTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-idle-").FullName;

    sealed class Probe : Component
    {
        public double? FiredAt;
        public long DrawnWhenFired;
        public IEnumerator After(double seconds, DesktopHost host)
        {
            yield return Wait.Seconds(seconds);
            FiredAt = Runtime.Clock.Time;
            DrawnWhenFired = host.FramesDrawn;
        }
    }

    (DesktopHost host, GameScene.Built built) Open(ICameras? cameras = null)
    {
        Assert.False(string.IsNullOrEmpty(display.Name));
        var host = new DesktopHost(new DesktopOptions { Width = 900, Height = 640, DataFolder = _dir, Audio = false, Seed = 4, Title = "Trays idle test", Cameras = cameras });
        var built = GameScene.Build(host.Runtime);
        // Until the opening animations are over: a second of frames kept in a row.
        long lastKept = 0, streak = 0;
        host.RunUntil(() =>
        {
            streak = host.FramesKept == lastKept + 1 ? streak + 1 : 0;
            lastKept = host.FramesKept;
            return streak >= 60;
        }, 1200);
        Assert.True(streak >= 60, "the window never came to rest");
        host.Run(30);
        return (host, built);
    }

    [InProcessFact]
    public void A_delayed_call_fires_on_time_while_nothing_is_drawn()
    {
        var (host, _) = Open();
        using var window = host;
        var probe = host.Runtime.CreateObject("probe").AddComponent<Probe>();
        host.Run(1);
        long drawn = host.FramesDrawn;
        double start = host.Runtime.Clock.Time;
        var wall = Stopwatch.StartNew();
        probe.StartTask(probe.After(0.75, host));
        host.RunUntil(() => probe.FiredAt != null, 200);
        wall.Stop();

        Assert.NotNull(probe.FiredAt);
        Assert.InRange(probe.FiredAt!.Value - start, 0.75, 0.75 + 0.1);
        // Game time kept up with the clock on the wall while the window rested.
        Assert.InRange(wall.Elapsed.TotalSeconds, 0.7, 2.0);
        Assert.InRange(probe.DrawnWhenFired - drawn, 0, 1); // at most the slow refresh
    }

    [InProcessFact]
    public void The_connectivity_retry_fires_on_time_while_nothing_is_drawn()
    {
        var (host, built) = Open();
        using var window = host;
        var watch = host.Runtime.CreateObject("watch").AddComponent<Tavrin_lost_internet>();
        watch.tavrin = built.Tavrin;
        int online = 0;
        double? at = null;
        watch.act_when_online.AddListener(() => { online++; at ??= host.Runtime.Clock.Time; });
        host.Run(1);
        Assert.False(built.Tavrin.is_offline()); // this machine's network is up: the first retry succeeds
        // The hand tip plays after eight still seconds: held back, nothing moves for the whole wait.
        built.Game.set_hide_hand_tip();
        host.Run(1);
        double start = host.Runtime.Clock.Time;
        long drawn = host.FramesDrawn;
        watch.try_connect();
        host.RunUntil(() => at != null && host.Runtime.Clock.Time > at + 0.5, 420);

        Assert.Equal(1, online);
        Assert.InRange(at!.Value - start, 5.0, 5.1);
        // Over five and a half seconds: the slow refresh and a change or two, not sixty frames a second.
        Assert.True(host.FramesDrawn - drawn <= 10, $"{host.FramesDrawn - drawn} frames drawn while nothing moved");
    }

    [InProcessTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_in_the_window_allocate_nothing_kept_or_drawn(bool keep)
    {
        var (host, _) = Open();
        using var window = host;
        host.KeepUnchangedFrames = keep;
        // Past the start's one-off work (timed layout checks and the like): the state a long session lives in.
        host.RunUntil(() => host.Runtime.Clock.Time > 10, 1200);
        var (bytes, drawn) = SteadyBytes(host);

        Assert.Equal(0, bytes);
        if (!keep) Assert.Equal(drawn + 300, host.FramesDrawn);
    }

    [InProcessTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_in_the_window_with_the_camera_panel_open_allocate_nothing(bool live)
    {
        var (host, built) = Open(live ? OpenCvCameras.FromFile(Video()) : new NoCameras());
        using var window = host;
        host.KeepUnchangedFrames = false; // a live picture changes every frame anyway
        built.Tavrin.show_camera(null);
        host.RunUntil(() => host.Runtime.Clock.Time > 12, 1200);
        Assert.Equal(live, built.Tavrin.camera_photo!.CameraPicture!.HasFrame);

        Assert.Equal(0, SteadyBytes(host).bytes);
    }

    /// <summary>Bytes the main thread allocated over 300 frames once the counter reads steady, and the frames drawn before them.</summary>
    static (long bytes, long drawnBefore) SteadyBytes(DesktopHost host)
    {
        // As headless: the frame's own allocations would show in every window, the runtime's
        // late tiering in one or two. Frames at the display's rate, so 300 of them take seconds.
        host.SleepWhenIdle = false;
        long bytes = -1, drawn = 0;
        for (int round = 0; round < 4 && bytes != 0; round++)
        {
            drawn = host.FramesDrawn;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(300);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (bytes, drawn);
    }

    /// <summary>A camera's worth of frames: a ball moving over a plain ground, played in a loop.</summary>
    string Video()
    {
        var path = Path.Combine(_dir, "camera.avi");
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new OpenCvSharp.Size(640, 480));
        for (int i = 0; i < 45; i++)
        {
            using var m = new Mat(480, 640, MatType.CV_8UC3, new Scalar(150, 110, 70));
            Cv2.Circle(m, new OpenCvSharp.Point(220 + i * 3, 240), 70, new Scalar(40, 180, 250), -1);
            writer.Write(m);
        }
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
