using System.Numerics;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

public enum CanvasMode { Overlay, World }

/// <summary>
/// The root of a tree of user-interface elements. An overlay canvas scales from a reference
/// resolution so that the whole reference area fits the screen; a world canvas lays its
/// elements out in world units, seen through the main camera.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.Overlay;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>Canvases with a higher order draw later and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// The fewest screen pixels per canvas unit (overlay only): on a small screen the canvas keeps its
    /// elements at a readable size and shows less of the reference area instead of shrinking them.
    /// </summary>
    public float MinScale { get; set; }

    /// <summary>Screen pixels per canvas unit (overlay only).</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Fits the canvas rectangle to the screen; the runtime calls it every frame.</summary>
    public void Refresh()
    {
        if (Mode != CanvasMode.Overlay) return;
        var screen = Runtime.Screen;
        var sw = Math.Max(1, screen.Width);
        var sh = Math.Max(1, screen.Height);
        Scale = MathF.Max(MinScale, MathF.Min(sw / ReferenceResolution.X, sh / ReferenceResolution.Y));
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        Transform.Pivot = new Vector2(0.5f, 0.5f);
        Transform.Size = new Vector2(sw / Scale, sh / Scale);
    }

    /// <summary>Screen pixel (top-left origin) of a point in this canvas's root space.</summary>
    public Vector2 ToScreen(Vector2 p)
    {
        if (Mode == CanvasMode.World) return Runtime.MainCamera.WorldToScreen(p);
        var s = Runtime.Screen;
        return new Vector2(s.Width / 2f + p.X * Scale, s.Height / 2f - p.Y * Scale);
    }

    public Vector2 FromScreen(Vector2 px)
    {
        if (Mode == CanvasMode.World) return Runtime.MainCamera.ScreenToWorld(px);
        var s = Runtime.Screen;
        return new Vector2((px.X - s.Width / 2f) / Scale, -(px.Y - s.Height / 2f) / Scale);
    }

    /// <summary>The canvas an object belongs to: the nearest ancestor (or itself) carrying one.</summary>
    public static Canvas? Of(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>The four screen corners of an element's rectangle.</summary>
    public void ScreenCorners(Transform t, Span<Vector2> corners)
    {
        t.WorldCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = ToScreen(corners[i]);
    }
}
