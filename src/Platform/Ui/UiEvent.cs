using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>
/// A list of listeners set by the scene or the app. A cloned element gets its own list; a
/// listener bound to a component inside the cloned tree is bound to that component's copy.
/// </summary>
public sealed class UiEvent : ICloneField
{
    readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }

    public object CloneFor(IReadOnlyDictionary<object, object> map)
    {
        var copy = new UiEvent();
        foreach (var l in _listeners) copy._listeners.Add(EventRebind.Rebind(l, map));
        return copy;
    }
}

/// <summary>An event with one argument (a text, a number).</summary>
public sealed class UiEvent<T> : ICloneField
{
    readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }

    public object CloneFor(IReadOnlyDictionary<object, object> map)
    {
        var copy = new UiEvent<T>();
        foreach (var l in _listeners) copy._listeners.Add(EventRebind.Rebind(l, map));
        return copy;
    }
}

static class EventRebind
{
    public static TDelegate Rebind<TDelegate>(TDelegate d, IReadOnlyDictionary<object, object> map) where TDelegate : Delegate
    {
        if (d.Target != null && map.TryGetValue(d.Target, out var mapped))
            return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, d.Method);
        return d;
    }
}
