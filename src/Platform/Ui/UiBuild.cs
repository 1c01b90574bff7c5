using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>Short ways to make user-interface objects, for the code that builds scenes.</summary>
public static class UiBuild
{
    public static SceneObject Node(SceneObject parent, string name, RectAnchors? anchors = null)
    {
        var o = parent.Runtime.CreateObject(name, parent);
        o.Transform.Anchors = anchors ?? RectAnchors.Stretch();
        return o;
    }

    /// <summary>An object placed by position and size, with no anchoring (world canvases).</summary>
    public static SceneObject At(SceneObject parent, string name, float x, float y, float w = 0, float h = 0)
    {
        var o = parent.Runtime.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Transform.Size = new Vector2(w, h);
        return o;
    }

    public static Image AddImage(SceneObject o, Color color, Sprite? sprite = null, bool sliced = false, bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Image Image(SceneObject parent, string name, RectAnchors anchors, Color color, Sprite? sprite = null, bool sliced = false) =>
        AddImage(Node(parent, name, anchors), color, sprite, sliced);

    public static Text Label(SceneObject parent, string name, RectAnchors anchors, string value, float size, Color color,
        TextAlign align = TextAlign.MiddleCenter, FontStyle style = FontStyle.Regular)
    {
        var t = Node(parent, name, anchors).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Style = style;
        return t;
    }

    /// <summary>A button whose own image is its face; the listener runs on click.</summary>
    public static Button Button(SceneObject parent, string name, RectAnchors anchors, Color face, Sprite? sprite, Action? onClick = null, bool sliced = true)
    {
        var o = Node(parent, name, anchors);
        var img = AddImage(o, face, sprite, sliced, raycast: true);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }
}

/// <summary>Turns presses and releases on an element into events, for objects that are not buttons.</summary>
public sealed class PointerTrigger : Component, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent onPointerDown = new();
    public UiEvent onPointerUp = new();

    public void OnPointerDown(PointerEvent e) => onPointerDown.Invoke();
    public void OnPointerUp(PointerEvent e) => onPointerUp.Invoke();
}
