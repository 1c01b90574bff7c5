using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>An event without arguments whose listeners the scene or the app sets.</summary>
public class On_event_change : ICloneField
{
    UiEvent _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.AddListener(a);
    public void RemoveListener(Action a) => _listeners.RemoveListener(a);
    public void RemoveAllListeners() => _listeners.RemoveAllListeners();
    public void Invoke() => _listeners.Invoke();

    protected virtual On_event_change Create() => new();

    public object CloneFor(IReadOnlyDictionary<object, object> map)
    {
        var copy = Create();
        copy._listeners = (UiEvent)_listeners.CloneFor(map);
        return copy;
    }
}

/// <summary>Raised by the connectivity watch when it shows its online or offline set.</summary>
public sealed class On_Action_where_online : On_event_change
{
    protected override On_event_change Create() => new On_Action_where_online();
}

/// <summary>An event with one text: a custom profile field was pressed.</summary>
public sealed class OnClickFieldUserActCustomer : ICloneField
{
    UiEvent<string> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action<string> a) => _listeners.AddListener(a);
    public void RemoveListener(Action<string> a) => _listeners.RemoveListener(a);
    public void RemoveAllListeners() => _listeners.RemoveAllListeners();
    public void Invoke(string value) => _listeners.Invoke(value);

    public object CloneFor(IReadOnlyDictionary<object, object> map) =>
        new OnClickFieldUserActCustomer { _listeners = (UiEvent<string>)_listeners.CloneFor(map) };
}
