using System.Numerics;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

public enum LayoutAlign { Start, Center, End }

/// <summary>
/// Places the active children of its object, every frame and on demand. Children are driven:
/// their anchors are dropped and their position (and, where asked, their size) set.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    /// <summary>Where the children sit along the main axis when they take less room than there is.</summary>
    public LayoutAlign Align { get; set; } = LayoutAlign.Start;
    /// <summary>Grows or shrinks the group's own rectangle along its main axis to fit the children.</summary>
    public bool FitContent { get; set; }

    public float Padding { set => PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = value; }

    public override void Update() => Layout();

    /// <summary>Arranges the children now.</summary>
    public abstract void Layout();

    readonly List<Transform> _kids = new();

    /// <summary>The children to place, in one list the group keeps: a frame with a panel open allocates nothing.</summary>
    protected List<Transform> LaidOutChildren()
    {
        _kids.Clear();
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf && !c.DestroyPending && !c.IsDestroyed && c.GetComponent<LayoutIgnore>() == null) _kids.Add(c.Transform);
        }
        return _kids;
    }

    protected static float SumOfSizes(List<Transform> kids, bool heights)
    {
        float sum = 0;
        for (int i = 0; i < kids.Count; i++) sum += heights ? kids[i].Size.Y : kids[i].Size.X;
        return sum;
    }

    protected static void Place(Transform child, float left, float top, Vector2 size, (Vector2 min, Vector2 max) rect)
    {
        child.Anchors = null;
        child.Size = size;
        var p = child.Pivot;
        var x = rect.min.X + left + size.X * p.X;
        var y = rect.max.Y - top - size.Y * (1 - p.Y);
        child.LocalPosition = new Vector3(x, y, child.LocalPosition.Z);
    }

    protected void SetOwnSize(float? width, float? height)
    {
        var size = Transform.Size;
        Transform.Size = new Vector2(width ?? size.X, height ?? size.Y);
    }
}

/// <summary>
/// Marks a child a layout group leaves alone: it keeps its own anchors, as a panel's shadow and
/// surface do that stretch with a panel sized to its content.
/// </summary>
public sealed class LayoutIgnore : Component;

/// <summary>
/// Makes its object as tall as a content rectangle plus a fixed frame, within bounds: a list panel
/// as tall as its rows, up to the room it is given for the screen's shape.
/// </summary>
public sealed class FitHeightToContent : Component
{
    public Transform? Content { get; set; }
    /// <summary>Height around the content: header, footer, paddings.</summary>
    public float Frame { get; set; }
    public float MinHeight { get; set; }
    public float MaxHeight { get; set; } = float.MaxValue;
    /// <summary>The bound on a screen wider than tall.</summary>
    public float MaxHeightWide { get; set; } = float.MaxValue;
    /// <summary>Share of the parent's height the object may take at most.</summary>
    public float RoomShare { get; set; } = 0.94f;

    public override void Update() => Fit();

    public void Fit()
    {
        if (Content == null) return;
        var screen = Runtime.Screen;
        var max = screen.Height < screen.Width ? MaxHeightWide : MaxHeight;
        // A small screen gives less room than the layout was drawn for: the list scrolls sooner.
        if (Transform.Parent is { } parent) max = MathF.Min(max, parent.Size.Y * RoomShare);
        var height = Math.Clamp(Content.Size.Y + Frame, MinHeight, Math.Max(MinHeight, max));
        var size = Transform.Size;
        if (MathF.Abs(size.Y - height) > 0.01f) Transform.Size = new Vector2(size.X, height);
    }
}

/// <summary>
/// A text whose height a vertical layout group takes from the lines it needs at the width it is
/// given, so a panel grows with its message and closes up around a short one.
/// </summary>
public sealed class FitTextHeight : Component
{
    public float MinHeight { get; set; }
    /// <summary>Beyond this the text shrinks to fit instead (with best fit).</summary>
    public float MaxHeight { get; set; } = float.MaxValue;

    // The last measure: breaking a text into lines allocates, and the same text is asked for every frame.
    (string value, float size, float width, FontStyle style, float need)? _measured;

    public float HeightFor(float width)
    {
        var text = SceneObject.GetComponent<Text>();
        float need = 0;
        if (text != null)
        {
            if (_measured is { } m && ReferenceEquals(m.value, text.Value) && m.size == text.FontSize && m.width == width && m.style == text.Style)
                need = m.need;
            else
            {
                need = Runtime.Text.Height(text.Value, text.FontSize, width, text.Style);
                _measured = (text.Value, text.FontSize, width, text.Style, need);
            }
        }
        return Math.Clamp(need, MinHeight, Math.Max(MinHeight, MaxHeight));
    }
}

/// <summary>Children one under the other, from the top.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <summary>Stretch every child to the group's inner width.</summary>
    public bool ControlChildWidth { get; set; } = true;

    public override void Layout()
    {
        var kids = LaidOutChildren();
        var rect = Transform.LocalRect;
        float innerW = rect.max.X - rect.min.X - PaddingLeft - PaddingRight;
        foreach (var k in kids)
            if (k.SceneObject.GetComponent<FitTextHeight>() is { } fit)
                k.Size = new Vector2(k.Size.X, fit.HeightFor(ControlChildWidth ? innerW : k.Size.X));
        float total = SumOfSizes(kids, heights: true) + Spacing * Math.Max(0, kids.Count - 1);
        if (FitContent)
        {
            SetOwnSize(null, total + PaddingTop + PaddingBottom);
            rect = Transform.LocalRect;
        }
        float room = rect.max.Y - rect.min.Y - PaddingTop - PaddingBottom;
        float y = PaddingTop + Align switch { LayoutAlign.Center => (room - total) / 2, LayoutAlign.End => room - total, _ => 0 };
        foreach (var k in kids)
        {
            var size = new Vector2(ControlChildWidth ? innerW : k.Size.X, k.Size.Y);
            float x = PaddingLeft + (ControlChildWidth ? 0 : (innerW - size.X) / 2);
            Place(k, x, y, size, rect);
            y += size.Y + Spacing;
        }
    }
}

/// <summary>Children side by side, from the left.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    /// <summary>Stretch every child to the group's inner height.</summary>
    public bool ControlChildHeight { get; set; } = true;
    /// <summary>Share the inner width equally between the children.</summary>
    public bool ControlChildWidth { get; set; }

    public override void Layout()
    {
        var kids = LaidOutChildren();
        var rect = Transform.LocalRect;
        float innerH = rect.max.Y - rect.min.Y - PaddingTop - PaddingBottom;
        float innerW = rect.max.X - rect.min.X - PaddingLeft - PaddingRight;
        float gaps = Spacing * Math.Max(0, kids.Count - 1);
        float shared = kids.Count == 0 ? 0 : (innerW - gaps) / kids.Count;
        float total = (ControlChildWidth ? shared * kids.Count : SumOfSizes(kids, heights: false)) + gaps;
        if (FitContent && !ControlChildWidth)
        {
            SetOwnSize(total + PaddingLeft + PaddingRight, null);
            rect = Transform.LocalRect;
            innerW = total;
        }
        float x = PaddingLeft + Align switch { LayoutAlign.Center => (innerW - total) / 2, LayoutAlign.End => innerW - total, _ => 0 };
        foreach (var k in kids)
        {
            var size = new Vector2(ControlChildWidth ? shared : k.Size.X, ControlChildHeight ? innerH : k.Size.Y);
            float top = PaddingTop + (ControlChildHeight ? 0 : (innerH - size.Y) / 2);
            Place(k, x, top, size, rect);
            x += size.X + Spacing;
        }
    }
}

/// <summary>Equal cells in rows from the upper left; as many columns as fit, or a fixed count.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 CellSpacing { get; set; } = new(16, 16);
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    /// <summary>Cells widen to share the inner width: the cell width is then the least a column takes.</summary>
    public bool StretchCells { get; set; }

    public int ColumnCount
    {
        get
        {
            if (Columns > 0) return Columns;
            var rect = Transform.LocalRect;
            float innerW = rect.max.X - rect.min.X - PaddingLeft - PaddingRight;
            return Math.Max(1, (int)((innerW + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
        }
    }

    public override void Layout()
    {
        var kids = LaidOutChildren();
        int cols = ColumnCount;
        int rows = (kids.Count + cols - 1) / cols;
        if (FitContent)
            SetOwnSize(null, PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);
        var rect = Transform.LocalRect;
        float innerW = rect.max.X - rect.min.X - PaddingLeft - PaddingRight;
        var cell = CellSize;
        if (StretchCells) cell.X = MathF.Max(cell.X, (innerW - (cols - 1) * CellSpacing.X) / cols);
        float used = cols * cell.X + (cols - 1) * CellSpacing.X;
        float startX = PaddingLeft + Align switch { LayoutAlign.Center => (innerW - used) / 2, LayoutAlign.End => innerW - used, _ => 0 };
        for (int i = 0; i < kids.Count; i++)
        {
            int r = i / cols, c = i % cols;
            Place(kids[i], startX + c * (cell.X + CellSpacing.X), PaddingTop + r * (cell.Y + CellSpacing.Y), cell, rect);
        }
    }
}
