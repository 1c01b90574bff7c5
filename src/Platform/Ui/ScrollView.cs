using System.Numerics;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>
/// A vertical scroll view: a masked viewport and a content rectangle hung from its top. The
/// wheel and a drag move the content; rows that take clicks still get them unless the press
/// turned into a drag.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    public Transform? Viewport { get; set; }
    public Transform? Content { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 110;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the fling speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.08f;
    /// <summary>A bar along the view's right edge showing where the view is in the list; hidden while it all fits.</summary>
    public Transform? Thumb { get; set; }

    float _offset; // how far the content's top has moved up past the viewport's top
    float _velocity;
    bool _dragging;

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float Range => MathF.Max(0, ContentHeight - ViewHeight);

    public float ContentHeight => Content?.Size.Y ?? 0;
    public float ViewHeight => (Viewport ?? Transform).Size.Y;

    /// <summary>Scroll position in 0..1: y = 1 is the top, y = 0 the bottom; x stays 0 (vertical only).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(0, Range <= 0 ? 1 : 1 - _offset / Range);
        set
        {
            _velocity = 0;
            _offset = (1 - Math.Clamp(value.Y, 0, 1)) * Range;
            Apply();
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(0, value);
    }

    public override void Start() => Apply();

    public override void Update()
    {
        if (!_dragging && Inertia && MathF.Abs(_velocity) > 1)
        {
            var dt = Runtime.Clock.DeltaTime;
            _offset += _velocity * dt;
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_offset < 0 || _offset > Range) _velocity = 0;
        }
        Apply();
    }

    public void OnScroll(PointerEvent e)
    {
        _velocity = 0;
        _offset += e.Scroll * ScrollSensitivity;
        Apply();
    }

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = 0;
    }

    public void OnDrag(PointerEvent e)
    {
        // Screen y grows downwards; dragging down pulls the content down.
        var move = -e.Delta.Y / CanvasScale;
        _offset += move;
        var dt = MathF.Max(Runtime.Clock.DeltaTime, 1e-4f);
        _velocity = Vector2.Lerp(new Vector2(_velocity), new Vector2(move / dt), 0.5f).X;
        Apply();
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    /// <summary>
    /// Scrolls the least that shows the whole of <paramref name="item"/>, a row under the content,
    /// with <paramref name="margin"/> to spare (a focus ring around it); a row taller than the
    /// view shows its top.
    /// </summary>
    public void Reveal(Transform item, float margin = Theme.SpaceS)
    {
        if (Content == null) return;
        // Rows placed this frame may not have been laid out yet.
        Content.SceneObject.GetComponent<LayoutGroup>()?.Layout();
        Apply();
        var view = Viewport ?? Transform;
        Span<Vector2> r = stackalloc Vector2[4], v = stackalloc Vector2[4];
        item.WorldCorners(r);
        view.WorldCorners(v);
        float rowTop = MathF.Max(MathF.Max(r[0].Y, r[1].Y), MathF.Max(r[2].Y, r[3].Y));
        float rowBottom = MathF.Min(MathF.Min(r[0].Y, r[1].Y), MathF.Min(r[2].Y, r[3].Y));
        float viewTop = MathF.Max(MathF.Max(v[0].Y, v[1].Y), MathF.Max(v[2].Y, v[3].Y));
        float viewBottom = MathF.Min(MathF.Min(v[0].Y, v[1].Y), MathF.Min(v[2].Y, v[3].Y));
        if (ViewHeight <= 0 || viewTop - viewBottom <= 0) return;
        // World units per content unit: the card may be scaled down to fit its window.
        float unit = (viewTop - viewBottom) / ViewHeight;
        float above = (rowTop - viewTop) / unit + margin, below = (viewBottom - rowBottom) / unit + margin;
        if (above > 0) _offset -= above;
        else if (below > 0) _offset += MathF.Min(below, -above);
        _velocity = 0;
        Apply();
    }

    /// <summary>Reveals <paramref name="item"/> in the nearest scroll view holding it, if any.</summary>
    public static void RevealInView(SceneObject item)
    {
        for (var p = item.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { } view)
            {
                view.Reveal(item.Transform);
                return;
            }
    }

    float CanvasScale => Canvas.Of(SceneObject) is { Mode: CanvasMode.Overlay } c ? MathF.Max(c.Scale, 1e-4f) : 1;

    void Apply()
    {
        _offset = Math.Clamp(_offset, 0, Range);
        if (Content == null) return;
        var a = Content.Anchors ??= new RectAnchors();
        a.Min = new Vector2(0, 1);
        a.Max = new Vector2(1, 1);
        Content.Pivot = new Vector2(0.5f, 1);
        a.Offset = new Vector2(0, _offset);
        a.SizeDelta = new Vector2(0, a.SizeDelta.Y);
        PlaceThumb();
    }

    void PlaceThumb()
    {
        if (Thumb?.Anchors is not { } t) return;
        var range = Range;
        Thumb.SceneObject.SetActive(range > 0.5f);
        if (range <= 0.5f) return;
        float view = ViewHeight, length = MathF.Max(MinThumb, view * view / ContentHeight);
        t.SizeDelta = new Vector2(t.SizeDelta.X, length);
        t.Offset = new Vector2(t.Offset.X, -length / 2 - (view - length) * _offset / range);
    }

    const float MinThumb = 48;
}
