using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Trays.Platform.Hosting;
using Trays.Platform.Physics2D;
using Trays.Platform.Tasks;

namespace Trays.Platform.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls <see cref="Start"/> once before
/// the first step, <see cref="Update"/> every frame while the component is enabled and its
/// object active, and <see cref="OnDestroy"/> when the object goes away.
/// </summary>
// The runtime asks a component's type whether it overrides Update, and cloning copies its fields by
// reflection: the trimmer keeps both for every component type.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    SceneObject? _sceneObject;
    bool _enabled = true;
    internal bool Started;
    internal bool Registered;
    internal readonly List<FrameTask> Tasks = new();

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneChanged();
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled, not destroyed, and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDestroy() { }
    protected virtual void OnEnabledChanged() { }
    public virtual void OnTriggerEnter(TriggerArea other) { }
    public virtual void OnTriggerExit(TriggerArea other) { }

    /// <summary>Called on a fresh clone after its fields were copied.</summary>
    protected internal virtual void OnCloned(IReadOnlyDictionary<object, object> map) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The component of type T on the scene object with the given name, if any.</summary>
    public T? GetComponentOn<T>(string objectName) where T : class => Runtime.Find(objectName)?.GetComponent<T>();

    /// <summary>Starts a frame task owned by this component. It runs at once up to its first wait.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        var task = new FrameTask(this, routine);
        Tasks.Add(task);
        Runtime.Scheduler.Start(task);
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        if (task == null) return;
        task.Stop();
        Tasks.Remove(task);
    }

    /// <summary>Ends every frame task this component owns.</summary>
    public void StopAllTasks()
    {
        foreach (var t in Tasks) t.Stop();
        Tasks.Clear();
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Tells the runtime that what is live or drawn may have changed.</summary>
    internal void SceneChanged() => _sceneObject?.Runtime.SceneChanged();

    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        copy.Started = false;
        copy.Registered = false;
        copy.IsDestroyed = false;
        // MemberwiseClone shares the readonly list; the clone must own its tasks.
        typeof(Component).GetField(nameof(Tasks), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(copy, new List<FrameTask>());
        return copy;
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        StopAllTasks();
        if (Started || !Registered)
        {
            try { OnDestroy(); }
            catch (Exception e) { Runtime.Log.Error($"{GetType().Name}.OnDestroy: {e.Message}"); }
        }
        IsDestroyed = true;
        SceneChanged();
    }

    public override string ToString() => $"{(_sceneObject?.Name ?? "?")}:{GetType().Name}";
}
