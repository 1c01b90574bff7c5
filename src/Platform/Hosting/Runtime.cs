using System.Diagnostics.CodeAnalysis;
using Trays.Platform.Animation;
using Trays.Platform.Audio;
using Trays.Platform.Capture;
using Trays.Platform.Device;
using Trays.Platform.Imaging;
using Trays.Platform.Input;
using Trays.Platform.Net;
using Trays.Platform.Physics2D;
using Trays.Platform.Scenes;
using Trays.Platform.Storage;
using Trays.Platform.Tasks;
using Trays.Platform.Ui;

namespace Trays.Platform.Hosting;

/// <summary>The services a runtime is built from; hosts fill it.</summary>
public sealed class RuntimeServices
{
    public required string DataFolder { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required IDevice Device { get; init; }
    public Random Random { get; init; } = new();
    public PlatformLog Log { get; init; } = new();
    public Clock Clock { get; init; } = new();
    public Screen Screen { get; init; } = new();
    /// <summary>HTTP for the framework; null gives a network that fails every exchange.</summary>
    public INetwork? Net { get; init; }
    /// <summary>The device's cameras; null gives a device without any.</summary>
    public ICameras? Cameras { get; init; }
    /// <summary>Where the scene's painted art is kept between starts; null paints everything each time.</summary>
    public PaintCache? Paintings { get; init; }
}

/// <summary>
/// The engine: the scene, its components, frame tasks, trigger areas, animators and the
/// services they use, run one frame at a time in a fixed order on one thread.
/// </summary>
public sealed class Runtime : IDisposable
{
    readonly List<SceneObject> _roots = new();
    // Only components that have a per-frame step: the rest would cost a check a frame for nothing.
    readonly List<Component> _stepping = new();
    readonly List<Component> _toStart = new();
    readonly List<Animator> _animators = new();
    readonly List<SceneObject> _toDestroy = new();
    Component[] _snapshot = Array.Empty<Component>();
    Animator[] _animatorSnapshot = Array.Empty<Animator>();
    bool _animatorsChanged;
    bool _componentsChanged = true;
    int _startCheckedAt = -1;
    int _sceneVersion, _moveVersion;
    // Where in the snapshot the components that stepped in the last full pass are, and the scene
    // version that pass saw from start to end (-1: none to trust).
    int[] _live = Array.Empty<int>();
    int _liveCount, _liveAt = -1;
    readonly Action<Component, Exception> _reportError;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HasStep = new();

    public Runtime(RuntimeServices services)
    {
        Clock = services.Clock;
        Screen = services.Screen;
        Log = services.Log;
        Random = services.Random;
        Audio = services.Audio;
        Device = services.Device;
        Net = services.Net ?? new OfflineNetwork();
        Cameras = new CameraService(services.Cameras ?? new NoCameras());
        Paintings = services.Paintings ?? new PaintCache();
        DataFolder = Path.GetFullPath(services.DataFolder);
        AppDataFolder.Ensure(DataFolder);
        Prefs = new Preferences(DataFolder);
        if (Prefs.SetAside is { } damaged)
            Log.Warning($"The settings were damaged and have been moved to {damaged}; the game starts with fresh settings.");
        Files = new FileStore(DataFolder);
        Prefs.WriteFailed += OnSaveFailed;
        Files.WriteFailed += OnSaveFailed;
        MainCamera = new Camera(Screen);
        Scheduler = new Scheduler(this);
        Triggers = new TriggerWorld();
        Events = new EventSystem(this);
        _reportError = ReportError;
    }

    /// <summary>
    /// Something the game wrote could not be saved (the disk is full, the data folder read-only or
    /// gone). Raised on the thread that wrote, which may not be the main one.
    /// </summary>
    public event Action<string>? SaveFailed;

    int _saveFailures;

    void OnSaveFailed(string reason)
    {
        // One line per run: a full disk fails every save after the first.
        if (Interlocked.Increment(ref _saveFailures) == 1)
            Log.Warning($"Progress could not be saved ({reason}); later failures are not logged.");
        SaveFailed?.Invoke(reason);
    }

    public Clock Clock { get; }
    public Screen Screen { get; }
    public PlatformLog Log { get; }
    public Random Random { get; }
    public IAudioBackend Audio { get; }
    public IDevice Device { get; }
    public INetwork Net { get; }
    public CameraService Cameras { get; }
    /// <summary>The art painted in code, kept between starts when the host gave a folder for it.</summary>
    public PaintCache Paintings { get; }
    /// <summary>How wide text is drawn: the window's fonts once a window is open, an estimate headless.</summary>
    public TextMetrics Text { get; } = new();
    public string DataFolder { get; }
    public Preferences Prefs { get; }
    public FileStore Files { get; }
    public Camera MainCamera { get; }
    public Scheduler Scheduler { get; }
    public TriggerWorld Triggers { get; }
    public EventSystem Events { get; }
    public InputState Input { get; } = new();

    /// <summary>Set by the host to draw the frame (step 6).</summary>
    public Action? Draw { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Moves on with every change that can alter which objects are active, which components are
    /// live or what the tree holds; what is worked out from those keeps the version it saw.
    /// </summary>
    public int SceneVersion => _sceneVersion;

    // Atomic, so that a scene built on a worker thread can never see a count go back.
    internal void SceneChanged() => Interlocked.Increment(ref _sceneVersion);

    long _shownStamp;

    internal long NextShownStamp() => Interlocked.Increment(ref _shownStamp);

    /// <summary>Moves on whenever a transform of this scene changes or an object changes parent.</summary>
    internal int MoveVersion => _moveVersion;

    internal void TransformsMoved() => Interlocked.Increment(ref _moveVersion);

    /// <summary>A new object in the scene, under a parent or at the root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent == null)
        {
            o.IsSceneRoot = true;
            _roots.Add(o);
            SceneChanged();
        }
        else o.SetParent(parent);
        return o;
    }

    /// <summary>An object outside the scene: never stepped or drawn, only cloned.</summary>
    public SceneObject CreateTemplate(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null) o.SetParent(parent);
        return o;
    }

    /// <summary>The first object of the scene (depth first) with the given name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var d = r.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    internal void AddRoot(SceneObject o)
    {
        o.IsSceneRoot = true;
        if (!_roots.Contains(o)) _roots.Add(o);
        SceneChanged();
    }

    internal void RemoveRoot(SceneObject o)
    {
        o.IsSceneRoot = false;
        _roots.Remove(o);
        SceneChanged();
    }

    internal void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        var type = c.GetType();
        if (!HasStep.TryGetValue(type, out var steps)) HasStep[type] = steps = OverridesUpdate(type);
        if (steps)
        {
            _stepping.Add(c);
            _componentsChanged = true;
        }
        _toStart.Add(c);
        SceneChanged();
        if (c is Animator a) { _animators.Add(a); _animatorsChanged = true; }
        if (c is TriggerArea t) Triggers.Add(t);
    }

    static bool OverridesUpdate([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t) =>
        t.GetMethod(nameof(Component.Update), Type.EmptyTypes)!.DeclaringType != typeof(Component);

    internal void QueueDestroy(SceneObject o)
    {
        if (o.DestroyPending || o.IsDestroyed) return;
        o.DestroyPending = true;
        _toDestroy.Add(o);
    }

    /// <summary>Logs an exception that escaped a component and lets the frame go on.</summary>
    public void ReportError(Component c, Exception e) =>
        Log.Error($"Exception in {c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Runs one frame of <paramref name="dt"/> seconds. The host has filled <see cref="Input"/>.</summary>
    public void Step(float dt)
    {
        Clock.Advance(dt);

        // 1. input: the pointer and keyboard go to the user interface.
        Events.Process(Input);
        Cameras.Refresh();

        // 2. trigger areas.
        Triggers.Step(_reportError, SceneVersion, MoveVersion);

        // 3. new components start, then every active component steps.
        StartPending();
        StepComponents();

        // 4. frame tasks.
        Scheduler.ResumeDue();

        // 5. animators.
        // Animators made earlier in this frame advance from this frame on.
        if (_animatorSnapshot.Length != _animators.Count || _animatorsChanged)
        {
            _animatorSnapshot = _animators.ToArray();
            _animatorsChanged = false;
        }
        // Held game time holds what it times, but a picture under way still comes to rest.
        var animated = Clock.Scale > 0 ? Clock.DeltaTime : dt;
        foreach (var a in _animatorSnapshot)
        {
            try { a.Advance(animated); }
            catch (Exception e) { ReportError(a, e); }
        }
        Audio.Update();

        // 6. draw.
        Draw?.Invoke();

        // 7. end of frame: waits resume, destroyed objects go.
        Scheduler.ResumeEndOfFrame();
        FlushDestroyed();
        Input.EndFrame();
    }

    void StepComponents()
    {
        if (_componentsChanged)
        {
            _snapshot = _stepping.ToArray();
            if (_live.Length < _snapshot.Length) _live = new int[_snapshot.Length];
            _componentsChanged = false;
            _liveAt = -1;
        }
        int version = SceneVersion;
        int from = 0;
        if (_liveAt == version)
        {
            // Nothing changed since the last full pass: only the components live then can be live now.
            for (int k = 0; k < _liveCount; k++)
            {
                int i = _live[k];
                StepOne(_snapshot[i]);
                if (SceneVersion == version) continue;
                // An update changed the scene: the rest goes through every component, as it would have.
                from = i + 1;
                break;
            }
            if (from == 0) return;
            _liveAt = -1;
        }
        bool record = from == 0;
        _liveCount = 0;
        for (int i = from; i < _snapshot.Length; i++)
            if (StepOne(_snapshot[i]) && record) _live[_liveCount++] = i;
        if (record && SceneVersion == version) _liveAt = version;
    }

    bool StepOne(Component c)
    {
        if (!c.Started || !c.IsActiveAndEnabled) return false;
        try { c.Update(); }
        catch (Exception e) { ReportError(c, e); }
        return true;
    }

    void StartPending()
    {
        // Components that wait for their object to become active stay in the list; those
        // registered while this runs start next frame. While the scene has not changed since the
        // last pass, none of those waiting can start.
        if (_startCheckedAt == SceneVersion) return;
        _startCheckedAt = SceneVersion;
        int count = _toStart.Count;
        for (int i = 0; i < count;)
        {
            var c = _toStart[i];
            if (!c.IsDestroyed && !c.IsActiveAndEnabled) { i++; continue; }
            _toStart.RemoveAt(i);
            count--;
            if (c.IsDestroyed) continue;
            c.Started = true;
            _liveAt = -1;
            try { c.Start(); }
            catch (Exception e) { ReportError(c, e); }
        }
    }

    void FlushDestroyed()
    {
        if (_toDestroy.Count == 0) return;
        var batch = _toDestroy.ToArray();
        _toDestroy.Clear();
        foreach (var o in batch) o.DestroyNow();
        _stepping.RemoveAll(c => c.IsDestroyed);
        _toStart.RemoveAll(c => c.IsDestroyed);
        if (_animators.RemoveAll(c => c.IsDestroyed) > 0) _animatorsChanged = true;
        foreach (var t in Triggers.Areas.Where(a => a.IsDestroyed).ToArray()) Triggers.Remove(t);
        _componentsChanged = true;
    }

    public void Dispose()
    {
        Cameras.CloseAll();
        Prefs.Dispose();
    }
}
