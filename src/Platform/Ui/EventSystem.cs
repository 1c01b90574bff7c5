using System.Numerics;
using Trays.Platform.Hosting;
using Trays.Platform.Input;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>What the pointer shows: a hand where a press does something, a text beam over a field.</summary>
public enum PointerShape { Default, Hand, Text }

/// <summary>
/// Delivers the pointer to the topmost element that takes it, and the keyboard to the current
/// selection. Headless tests and the window go through the same path.
/// </summary>
public sealed class EventSystem
{
    readonly Runtime _runtime;
    readonly List<(Graphic g, Canvas c)> _targets = new();
    List<Canvas> _canvases = new();
    List<Canvas> _lastCanvases = new();
    readonly List<Canvas> _canvasesInTree = new();
    // The scene versions the canvas walk and the pointer targets were last made at: the tree is
    // walked again only after it changed.
    int _canvasesAt = -1, _targetsAt = -1;
    static readonly Comparison<Canvas> BySortOrder = (a, b) => a.SortOrder.CompareTo(b.SortOrder);
    SceneObject? _pressDown, _pressClick, _pressDrag, _hovered;
    bool _dragging;
    Vector2 _pressPos, _lastPos;
    readonly PointerEvent _event = new();
    const float DragThreshold = 10f;

    internal EventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The element with keyboard focus, or null.</summary>
    public SceneObject? Selected
    {
        get => _selected;
        private set
        {
            _selected = value;
            if (value != null) _lastSelected = value;
        }
    }

    SceneObject? _selected, _lastSelected;

    /// <summary>
    /// Whether the focus was given by the keys (Tab, the arrows, a panel opening) rather than by
    /// the pointer: only then does the focused element show its ring.
    /// </summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The colour of the focus ring; an app sets its highlight colour here.</summary>
    public Color FocusColor { get; set; } = Theme.Accent;

    public void SetSelected(SceneObject? o) => SetSelected(o, visible: true);

    public void SetSelected(SceneObject? o, bool visible)
    {
        Selected = o;
        FocusVisible = visible;
        if (o != null && visible) ScrollView.RevealInView(o);
    }

    /// <summary>Drops the focus but remembers where it was, so the next Tab goes on from there.</summary>
    public void LeaveFocus() => _selected = null;

    /// <summary>The shape over the element under the pointer, as of this frame.</summary>
    public PointerShape PointerShape { get; private set; }

    /// <summary>Every canvas of the scene in draw order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Process(InputState input)
    {
        CollectCanvases();
        var pos = input.PointerPosition;
        // One event object for every frame: no handler keeps it past its call.
        var ev = _event;
        ev.ScreenPosition = pos;
        ev.Delta = pos - _lastPos;
        ev.PressPosition = _pressPos;
        ev.Scroll = input.Scroll;
        var hit = HitTest(pos);

        if (hit != _hovered)
        {
            foreach (var h in Handlers<IPointerEnterExitHandler>(_hovered)) h.OnPointerExit();
            _hovered = hit;
            foreach (var h in Handlers<IPointerEnterExitHandler>(_hovered)) h.OnPointerEnter();
        }

        if (input.PointerPressedThisFrame)
        {
            _pressPos = pos;
            ev.PressPosition = pos;
            _pressDown = Find<IPointerDownHandler>(hit);
            _pressClick = Find<IPointerClickHandler>(hit);
            _pressDrag = Find<IDragHandler>(hit);
            _dragging = false;
            if (Find<Selectable>(hit) == null && Find<IKeyboardHandler>(hit) == null) Selected = _lastSelected = null;
            _pressDown?.GetComponent<IPointerDownHandler>()?.OnPointerDown(ev);
        }

        if (input.PointerHeld && _pressDrag != null)
        {
            if (!_dragging && Vector2.Distance(pos, _pressPos) > DragThreshold)
            {
                _dragging = true;
                _pressDrag.GetComponent<IDragHandler>()?.OnBeginDrag(ev);
            }
            else if (_dragging && ev.Delta != Vector2.Zero) _pressDrag.GetComponent<IDragHandler>()?.OnDrag(ev);
        }

        if (input.PointerReleasedThisFrame)
        {
            _pressDown?.GetComponent<IPointerUpHandler>()?.OnPointerUp(ev);
            if (_dragging) _pressDrag?.GetComponent<IDragHandler>()?.OnEndDrag(ev);
            var click = Find<IPointerClickHandler>(hit);
            // A press that turned into a drag is no click, whichever element along the way was dragged.
            if (click != null && click == _pressClick && !_dragging)
                click.GetComponent<IPointerClickHandler>()?.OnPointerClick(ev);
            _pressDown = _pressClick = _pressDrag = null;
            _dragging = false;
        }

        if (input.Scroll != 0) Find<IScrollHandler>(hit)?.GetComponent<IScrollHandler>()?.OnScroll(ev);

        PointerShape = ShapeOver(hit);

        if (Selected is { IsDestroyed: true } or { ActiveInHierarchy: false }) _selected = null;
        if (input.GetKeyDown(KeyCode.Tab))
        {
            input.Consume(KeyCode.Tab);
            MoveFocus(input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? -1 : +1);
        }
        else if (Selected is { } sel)
        {
            var comps = sel.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IKeyboardHandler { } k and Component { Enabled: true, IsDestroyed: false }) k.OnKeyboard(input);
        }
        _lastPos = pos;
    }

    // Focus order.

    /// <summary>
    /// Moves the focus to the next (+1) or previous (-1) element of the panel on top, in reading
    /// order, round from the last to the first. With nothing focused yet it starts at the first
    /// (or the last), or goes on from where the focus was before it left a field.
    /// </summary>
    public void MoveFocus(int step)
    {
        var order = FocusOrder();
        if (order.Count == 0) return;
        var from = Selected ?? (_lastSelected is { } last && order.Contains(last) ? last : null);
        int at = from == null ? -1 : order.IndexOf(from);
        int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        // Leaving a field by the keys ends its editing as leaving it by a click does.
        SetSelected(order[next], visible: true);
    }

    /// <summary>The scope the keys work in: the focus scope in view that was shown last.</summary>
    public SceneObject? FocusScopeOnTop()
    {
        var scopes = new List<SceneObject?>();
        var roots = _runtime.Roots;
        for (int i = 0; i < roots.Count; i++) AddScopes(roots[i], scopes);
        return SceneObject.LastShown(scopes);
    }

    static void AddScopes(SceneObject o, List<SceneObject?> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<FocusScope>() is { Enabled: true }) into.Add(o);
        foreach (var kid in o.Children) AddScopes(kid, into);
    }

    /// <summary>The elements the focus visits in the panel on top, top row first, each row left to right.</summary>
    public List<SceneObject> FocusOrder()
    {
        var found = new List<(SceneObject o, Vector2 min, Vector2 max)>();
        if (FocusScopeOnTop() is { } scope) AddFocusable(scope, scope, found);
        found.Sort((a, b) => b.max.Y.CompareTo(a.max.Y));
        // Rows: what overlaps the first element of a row by half its height shares the row.
        var order = new List<SceneObject>(found.Count);
        for (int i = 0; i < found.Count;)
        {
            var top = found[i];
            int end = i + 1;
            while (end < found.Count && found[end].max.Y > (top.min.Y + top.max.Y) / 2) end++;
            var row = found.GetRange(i, end - i);
            row.Sort((a, b) => a.min.X.CompareTo(b.min.X));
            foreach (var e in row) order.Add(e.o);
            i = end;
        }
        return order;
    }

    static float ScrolledBy(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { Content: { } content, Viewport: { } viewport })
            {
                Span<Vector2> c = stackalloc Vector2[4];
                content.WorldCorners(c);
                float contentTop = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
                viewport.WorldCorners(c);
                float viewTop = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
                return contentTop - viewTop;
            }
        return 0;
    }

    static void AddFocusable(SceneObject o, SceneObject scope, List<(SceneObject, Vector2, Vector2)> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A scope inside the scope is a panel of its own.
        if (o != scope && o.GetComponent<FocusScope>() != null) return;
        if (o.GetComponent<Selectable>() is { Enabled: true, interactable: true, Focusable: true })
        {
            Span<Vector2> c = stackalloc Vector2[4];
            o.Transform.WorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            // In a list, the place as if scrolled to its start: scrolling must not change the order.
            var scrolled = new Vector2(0, ScrolledBy(o));
            into.Add((o, min - scrolled, max - scrolled));
        }
        foreach (var kid in o.Children) AddFocusable(kid, scope, into);
    }

    /// <summary>The topmost element under a screen pixel that takes the pointer.</summary>
    public SceneObject? HitTest(Vector2 screenPos)
    {
        if (_targetsAt != _runtime.SceneVersion)
        {
            _targets.Clear();
            foreach (var canvas in _canvases) Collect(canvas.SceneObject, canvas, _targets);
            _targetsAt = _runtime.SceneVersion;
        }
        Canvas? mappedFor = null;
        var local = Vector2.Zero;
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var (g, c) = _targets[i];
            // Targets come canvas by canvas: the point is mapped once for each.
            if (c != mappedFor) { mappedFor = c; local = c.FromScreen(screenPos); }
            if (g.Transform.ContainsWorldPoint(local) && !Masked(g.SceneObject, c, local)) return g.SceneObject;
        }
        return null;
    }

    static bool Masked(SceneObject o, Canvas c, Vector2 point)
    {
        for (var p = o.Parent; p != null && p != c.SceneObject; p = p.Parent)
            if (p.GetComponent<RectMask>() != null && !p.Transform.ContainsWorldPoint(point)) return true;
        return false;
    }

    /// <summary>Elements in draw order: depth first, siblings by sort order then by place.</summary>
    public static void Collect(SceneObject o, Canvas canvas, List<(Graphic, Canvas)> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } g) into.Add((g, canvas));
        var kids = OrderedChildren(o);
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GetComponent<Canvas>() == null) Collect(kids[i], canvas, into);
    }

    /// <summary>Children in draw order: sort order of their first graphic, then place.</summary>
    public static IReadOnlyList<SceneObject> OrderedChildren(SceneObject o)
    {
        var kids = o.Children;
        bool sorted = true;
        for (int i = 1; i < kids.Count && sorted; i++)
            if (SortOf(kids[i]) < SortOf(kids[i - 1])) sorted = false;
        if (sorted) return kids;
        // Most children are already in order; the rest sort into the object's own buffer, stably,
        // so a frame allocates nothing once the buffer has the children's count.
        var buffer = o.OrderBuffer;
        if (buffer == null || buffer.Length != kids.Count) o.OrderBuffer = buffer = new SceneObject[kids.Count];
        for (int i = 0; i < kids.Count; i++)
        {
            var kid = kids[i];
            int sort = SortOf(kid), j = i;
            for (; j > 0 && SortOf(buffer[j - 1]) > sort; j--) buffer[j] = buffer[j - 1];
            buffer[j] = kid;
        }
        return buffer;
    }

    static int SortOf(SceneObject o) => o.GetComponent<Graphic>()?.SortOrder ?? 0;

    void CollectCanvases()
    {
        if (_canvasesAt != _runtime.SceneVersion)
        {
            _canvasesInTree.Clear();
            var roots = _runtime.Roots;
            for (int i = 0; i < roots.Count; i++) AddCanvases(roots[i]);
            _canvasesAt = _runtime.SceneVersion;
        }
        // Sort orders are plain settings and may change any frame, so the order is made afresh.
        (_canvases, _lastCanvases) = (_lastCanvases, _canvases);
        _canvases.Clear();
        _canvases.AddRange(_canvasesInTree);
        _canvases.Sort(BySortOrder);
        if (!SameOrder(_canvases, _lastCanvases)) _targetsAt = -1;
        foreach (var c in _canvases) c.Refresh();
    }

    static bool SameOrder(List<Canvas> a, List<Canvas> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    void AddCanvases(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<Canvas>() is { Enabled: true } c) _canvasesInTree.Add(c);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) AddCanvases(kids[i]);
    }

    static PointerShape ShapeOver(SceneObject? hit)
    {
        for (var p = hit; p != null; p = p.Parent)
        {
            if (p.GetComponent<Selectable>() is { Enabled: true } s)
                return !s.interactable ? PointerShape.Default : s is InputField ? PointerShape.Text : PointerShape.Hand;
            if (p.GetComponent<IPointerClickHandler>() is Component { Enabled: true }
                || p.GetComponent<IPointerDownHandler>() is Component { Enabled: true }) return PointerShape.Hand;
        }
        return PointerShape.Default;
    }

    static SceneObject? Find<T>(SceneObject? o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<T>() is Component { Enabled: true }) return p;
        return null;
    }

    static IEnumerable<T> Handlers<T>(SceneObject? o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<T>() is { } h) yield return h;
    }
}
