using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>Short ways to make user-interface objects, for the code that builds scenes.</summary>
public static class UiBuild
{
    /// <summary>An anchored element, filling its parent unless told otherwise.</summary>
    public static SceneObject Node(SceneObject parent, string name, RectAnchors? anchors = null) =>
        Kit.Rect(parent, name, anchors ?? RectAnchors.Stretch());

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

    /// <summary>A button whose own image is its face; the listener runs on click.</summary>
    public static Button Button(SceneObject parent, string name, RectAnchors anchors, Color face, Sprite? sprite, Action? onClick = null, bool sliced = true)
    {
        var o = Node(parent, name, anchors);
        var img = AddImage(o, face, sprite, sliced, raycast: true);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        Kit.FocusRing(b, round: sprite == Theme.CircleSprite);
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }
}

/// <summary>Turns presses and releases on an element into events, for objects that are not buttons.</summary>
public sealed class PointerTrigger : Component, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent PointerDown { get; set; } = new();
    public UiEvent PointerUp { get; set; } = new();

    public void OnPointerDown(PointerEvent e) => PointerDown.Invoke();
    public void OnPointerUp(PointerEvent e) => PointerUp.Invoke();
}
