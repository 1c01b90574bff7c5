using Trays.Platform.Hosting;
using Trays.Platform.Physics2D;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;

namespace Trays.Platform.Tests;

/// <summary>A temporary data folder, removed with everything in it when the test ends.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("trays-platform-").FullName;
    }

    public string Path { get; }

    public void Dispose()
    {
        try { if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A headless host on a fresh data folder. Strict: a test fails on any error the runtime logged.</summary>
sealed class TestHost : IDisposable
{
    readonly TempFolder _folder = new();

    public TestHost(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(_folder.Path, seed: 7, width, height);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public string Folder => _folder.Path;
    public long Frame => Runtime.Clock.Frame;

    public IEnumerable<string> Errors => Host.Log.Errors.Select(l => l.Text);

    public void AssertNoErrors() => Assert.Empty(Errors);

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}

/// <summary>A component whose steps are set by the test.</summary>
sealed class Probe : Component
{
    public Action<Probe>? OnStart, OnUpdate, OnDestroyed;
    public int Starts, Updates, Destroys;
    public readonly List<string> Enters = new(), Exits = new();

    public override void Start() { Starts++; OnStart?.Invoke(this); }
    public override void Update() { Updates++; OnUpdate?.Invoke(this); }
    public override void OnDestroy() { Destroys++; OnDestroyed?.Invoke(this); }
    public override void OnTriggerEnter(TriggerArea other) => Enters.Add(other.SceneObject.Name);
    public override void OnTriggerExit(TriggerArea other) => Exits.Add(other.SceneObject.Name);
}

/// <summary>A wait that the test completes by hand, standing in for a web exchange.</summary>
sealed class ManualWait : IAsyncWait
{
    public bool IsCompleted { get; set; }
}
