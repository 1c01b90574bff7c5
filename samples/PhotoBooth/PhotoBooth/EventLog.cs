using System.Numerics;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace PhotoBooth;

/// <summary>
/// Lines a test of the real window waits on instead of a fixed time: an element's coming into
/// view (with the window pixel of its centre, where a click reaches it), its going, and a list's
/// row count as it changes.
/// </summary>
internal sealed class EventLog(Action<string> write)
{
    readonly List<(string name, Func<SceneObject?> find, bool rows)> _watched = new();
    readonly Dictionary<string, string> _last = new();
    readonly Dictionary<string, string> _pending = new();

    public EventLog Watch(string name, Func<SceneObject?> find)
    {
        _watched.Add((name, find, false));
        return this;
    }

    public EventLog WatchRows(string name, Func<SceneObject?> find)
    {
        _watched.Add((name, find, true));
        return this;
    }

    public void AfterFrame()
    {
        foreach (var (name, find, rows) in _watched)
        {
            var o = find();
            var state = o is not { ActiveInHierarchy: true } ? "hidden"
                : rows ? $"rows {o.Children.Count}"
                : "shown at " + At(o);
            // A place is told once it held for a frame: a layout group may still move what just came.
            var seen = _pending.TryGetValue(name, out var p) && p == state;
            _pending[name] = state;
            if (state.StartsWith("shown", StringComparison.Ordinal) && !seen) continue;
            if (_last.TryGetValue(name, out var was) && was == state) continue;
            // Nothing to say about what was never there.
            if (was == null && state == "hidden") { _last[name] = state; continue; }
            _last[name] = state;
            write($"Event: {name} {state}");
        }
    }

    static string At(SceneObject o)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        o.Transform.WorldCorners(c);
        var centre = (c[0] + c[2]) / 2;
        var p = Canvas.Of(o)?.ToScreen(centre) ?? centre;
        return $"{(int)MathF.Round(p.X)},{(int)MathF.Round(p.Y)}";
    }
}
