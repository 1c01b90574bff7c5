/*
 * Times single frames of the whole game scene on a host that has no window. Setup builds the
 * scene, lets it run and puts pieces on every second tray; each timed call then steps that same
 * host by one frame and goes on from the state the last call left. Main passes the command line to
 * BenchmarkDotNet, which picks the benchmarks to run.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Trays.Platform.Hosting;
using Trays.Puzzle.Scene;

namespace Trays.Game.Bench;

/// <summary>One frame of the whole game scene, headless: idle, and while the group is dragged over the board.</summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The benchmark runner ends it in GlobalCleanup.")]
public class FrameBenchmark
{
    HeadlessHost _host = null!;
    GameScene.Built _scene = null!;
    string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("trays-bench-").FullName;
        _host = new HeadlessHost(_folder, seed: 3);
        _scene = GameScene.Build(_host.Runtime);
        _host.Advance(1.5);
        // Half a board of pieces, so the frame has real work.
        for (int t = 0; t < 9; t += 2) _scene.Game.add_tomb_to_tray(_scene.Game.tray[t], true);
        _host.Advance(2);
    }

    [Benchmark]
    public void IdleFrame() => _host.Frame();

    [Benchmark]
    public void DragFrame()
    {
        _scene.Game.tray_create.is_drag_tomb = true;
        var p = _host.ScreenOf(_scene.Game.tray[4].Transform.Position);
        // The offset goes from 0 to 117 in steps of 3 and then jumps back: frame 39 gives 117,
        // frame 40 gives 0.
        _host.PointerMove(p + new System.Numerics.Vector2((_host.Runtime.Clock.Frame % 40) * 3, 0));
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
}
