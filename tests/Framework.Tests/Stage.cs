using System.Numerics;
using Trays.Platform.Capture;
using Trays.Platform.Hosting;
using Trays.Platform.Input;
using Trays.Platform.Net;
using Trays.Platform.Scenes;

namespace Trays.Framework.Tests;

/// <summary>
/// A headless program with the framework object built and started, on a real preferences
/// store in its own temporary folder.
/// </summary>
sealed class Stage : IDisposable
{
    readonly string _folder;
    readonly bool _ownsFolder;

    /// <summary>One real HTTP client for every stage; tests point the hub at a loopback server.</summary>
    public static readonly HttpNetwork Net = new();

    /// <param name="folder">A data folder to start on (a restart); the caller removes it.</param>
    public Stage(TavrinSceneOptions? options = null, int width = 1080, int height = 1920, bool load = true, Action<Stage>? beforeLoad = null, INetwork? net = null, ICameras? cameras = null, string? folder = null)
    {
        _ownsFolder = folder == null;
        _folder = folder ?? Directory.CreateTempSubdirectory("trays-fw-").FullName;
        Host = new HeadlessHost(_folder, width: width, height: height, net: net ?? Net, cameras: cameras);
        Root = TavrinScene.Build(Host.Runtime, options ?? new TavrinSceneOptions());
        T = Root.GetComponent<Tavrin>()!;
        beforeLoad?.Invoke(this);
        if (load) T.Load_Tavrin();
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public Tavrin T { get; }
    public Runtime Runtime => Host.Runtime;

    public void Escape() => Host.Key(KeyCode.Escape);

    public void Tap(SceneObject o) => Host.Tap(Host.ScreenOf(o));

    public static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    /// <summary>Names of the framework panels that are in view.</summary>
    public string[] OpenPanels() =>
        T.Canvas_tavrin!.SceneObject.Children.Where(c => c.Name.StartsWith("panel_", StringComparison.Ordinal) && c.ActiveInHierarchy).Select(c => c.Name).ToArray();

    /// <summary>Runs frames until the condition holds; exchanges run on the thread pool meanwhile.</summary>
    public void FramesUntil(Func<bool> done, string what = "the exchange never finished")
    {
        // A wall-clock budget: on a loaded machine the thread pool may take seconds to run the exchange.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            Host.Frame();
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), what);
    }

    /// <summary>Runs frames for a while of real time, for exchanges that must change nothing.</summary>
    public void FramesFor(int milliseconds)
    {
        var until = Environment.TickCount64 + milliseconds;
        while (Environment.TickCount64 < until)
        {
            Host.Frame();
            Thread.Sleep(2);
        }
    }

    public SceneObject Find(string name) => Runtime.Find(name) ?? throw new InvalidOperationException("no " + name);

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsFolder) return;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
