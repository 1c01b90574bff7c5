using System.Collections;
using System.Diagnostics;
using Raylib_cs;
using Trays.Platform.Desktop;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;
using Trays.Puzzle.Scene;

namespace Trays.Desktop.Tests;

/// <summary>
/// The game in a window of this process, minimized under a window manager: nothing is drawn,
/// not even the hand tip that plays meanwhile, yet game time keeps up with the wall and a timed
/// call fires on time; brought back, the window is drawn again at once.
/// </summary>
[Collection("window")]
public sealed class MinimizedWindowTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-min-").FullName;

    sealed class Probe : Component
    {
        public double? FiredAt;
        public IEnumerator After(double seconds)
        {
            yield return Wait.Seconds(seconds);
            FiredAt = Runtime.Clock.Time;
        }
    }

    [InProcessFact]
    public void A_minimized_window_draws_nothing_and_its_timers_keep_time()
    {
        using var wm = WindowManager.Start(display.Name);
        using var host = new DesktopHost(new DesktopOptions { Width = 900, Height = 640, DataFolder = _dir, Audio = false, Seed = 4, Title = "Trays minimized test" });
        GameScene.Build(host.Runtime);
        host.RunUntil(() => host.Runtime.Clock.Time > 1.5, 600);
        var probe = host.Runtime.CreateObject("probe").AddComponent<Probe>();

        Raylib.MinimizeWindow();
        host.RunUntil(() => Raylib.IsWindowMinimized(), 600);
        Assert.True(Raylib.IsWindowMinimized(), "the window manager did not minimize the window");
        long drawn = host.FramesDrawn;
        double start = host.Runtime.Clock.Time;
        var wall = Stopwatch.StartNew();
        // Nine seconds: the hand tip starts eight seconds after the last move, so it plays meanwhile.
        probe.StartTask(probe.After(9));
        host.RunUntil(() => probe.FiredAt != null, 2000);
        wall.Stop();

        Assert.Equal(drawn, host.FramesDrawn);
        Assert.NotNull(probe.FiredAt);
        Assert.InRange(probe.FiredAt!.Value - start, 9, 9.1);
        Assert.InRange(wall.Elapsed.TotalSeconds, 8.9, 10);

        Raylib.RestoreWindow();
        host.RunUntil(() => host.FramesDrawn > drawn, 120);
        Assert.True(host.FramesDrawn > drawn, "the window was not drawn again once restored");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
