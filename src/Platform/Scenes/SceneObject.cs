using System.Numerics;
using Trays.Platform.Hosting;

namespace Trays.Platform.Scenes;

/// <summary>
/// An object of the scene: a name, an active flag, a transform, ordered children and
/// components. Objects made with <see cref="Runtime.CreateTemplate"/> live outside the
/// scene and serve only as item templates to clone.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _activeCheckedAt = -1;
    internal bool DestroyPending;
    internal bool IsSceneRoot;

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    /// <summary>The children in draw order when they are not already; kept for the next frame.</summary>
    internal SceneObject[]? OrderBuffer { get; set; }
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when this object belongs to the running scene (not a template).</summary>
    public bool InScene
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o.IsSceneRoot;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Asked many times a frame for every component; the answer only moves with the scene.
            var version = Runtime.SceneVersion;
            if (_activeCheckedAt != version)
            {
                _activeInHierarchy = _activeSelf && (Parent == null || Parent.ActiveInHierarchy);
                _activeCheckedAt = version;
            }
            return _activeInHierarchy;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (active) ShownAt = Runtime.NextShownStamp();
        Runtime.SceneChanged();
    }

    /// <summary>
    /// When the object last went from inactive to active, as a count that only grows within its
    /// runtime; 0 for an object never switched on. Of several panels open at once, the one shown
    /// last is the one on top.
    /// </summary>
    public long ShownAt { get; private set; }

    /// <summary>Of the objects in view, the one switched on last; null when none is in view.</summary>
    public static SceneObject? LastShown(IEnumerable<SceneObject?> objects)
    {
        SceneObject? top = null;
        foreach (var o in objects)
            if (o is { ActiveInHierarchy: true, IsDestroyed: false } && (top == null || o.ShownAt > top.ShownAt)) top = o;
        return top;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Runtime.SceneChanged();
        if (InScene) Runtime.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
        foreach (var child in _children)
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    /// <summary>The first descendant (depth first) with the given name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.FindDescendant(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (parent == this) throw new ArgumentException("An object cannot be its own parent.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new ArgumentException("An object cannot be parented under its own descendant.");
        var world = Transform.Position;
        var wasInScene = InScene;
        if (Parent != null) Parent._children.Remove(this);
        else if (IsSceneRoot) { Runtime.RemoveRoot(this); }
        Parent = parent;
        Runtime.SceneChanged();
        Runtime.TransformsMoved();
        if (parent != null) parent._children.Add(this);
        else if (wasInScene) Runtime.AddRoot(this);
        if (worldPositionStays) Transform.Position = world;
        if (!wasInScene && InScene) RegisterTree();
    }

    void RegisterTree()
    {
        foreach (var c in _components) Runtime.Register(c);
        foreach (var child in _children) child.RegisterTree();
    }

    /// <summary>Marks this object and its children for destruction at the end of the frame.</summary>
    public void Destroy() => Runtime.QueueDestroy(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.DestroyNow();
        IsDestroyed = true;
        Runtime.SceneChanged();
        foreach (var c in _components) c.DestroyComponent();
        if (Parent != null) Parent._children.Remove(this);
        else if (IsSceneRoot) Runtime.RemoveRoot(this);
    }

    /// <summary>
    /// A deep copy of this object, its children and components, parented under
    /// <paramref name="parent"/>. References that point inside the copied tree are
    /// redirected to their copies; everything else is shared.
    /// </summary>
    public SceneObject Clone(SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(map);
        foreach (var (source, target) in map)
            if (source is Component sc) ComponentCloner.CopyFields(sc, (Component)target, map);
        copy.Parent = null;
        if (parent != null)
        {
            copy.Parent = parent;
            parent._children.Add(copy);
            Runtime.SceneChanged();
            Runtime.TransformsMoved();
            if (parent.InScene) copy.RegisterTree();
        }
        return copy;
    }

    /// <summary>Clones an item template under a container at unit scale, zero depth and no rotation, active.</summary>
    public SceneObject Instantiate(SceneObject container)
    {
        var copy = Clone(container);
        var p = copy.Transform.LocalPosition;
        copy.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalRotation = 0;
        copy.SetActive(true);
        return copy;
    }

    SceneObject CloneTree(Dictionary<object, object> map)
    {
        var copy = new SceneObject(Runtime, Name) { _activeSelf = _activeSelf };
        map[this] = copy;
        map[Transform] = copy.Transform;
        copy.Transform.LocalPosition = Transform.LocalPosition;
        copy.Transform.LocalScale = Transform.LocalScale;
        copy.Transform.LocalRotation = Transform.LocalRotation;
        copy.Transform.Pivot = Transform.Pivot;
        copy.Transform.Anchors = Transform.Anchors?.Clone();
        copy.Transform.Size = Transform.Size;
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.ShallowCopy();
            cc.Attach(copy);
            copy._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in _children)
        {
            if (child.DestroyPending || child.IsDestroyed) continue;
            var cchild = child.CloneTree(map);
            cchild.Parent = copy;
            Runtime.TransformsMoved();
            copy._children.Add(cchild);
        }
        return copy;
    }

    public override string ToString() => Name;
}
