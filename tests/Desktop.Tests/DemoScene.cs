using System.Numerics;
using Trays.Platform.Hosting;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Desktop.Tests;

/// <summary>
/// A small scene that uses every primitive the renderer draws, each in a known place and a
/// colour of its own, so a screenshot tells whether each one arrived.
/// </summary>
static class DemoScene
{
    public static readonly Color Background = Color.Hex(0x102030);
    public static readonly Color WorldRed = Color.Hex(0xE02020);
    public static readonly Color Green = Color.Hex(0x20C040);
    public static readonly Color Blue = Color.Hex(0x2040E0);
    public static readonly Color Yellow = Color.Hex(0xF0D020);

    public sealed class Parts
    {
        public required SceneObject WorldSquare, Overlay, FillBar, Masked, Label, Sliced, WorldSprite;
    }

    /// <summary>A texture whose bottom half is one colour and top half another (rows bottom first).</summary>
    public static Texture TwoTone(Color bottom, Color top, int size = 8)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, (Color32)(y < size / 2 ? bottom : top));
        t.Apply();
        return t;
    }

    /// <summary>A texture with a one-pixel white frame around a blue middle, for slicing.</summary>
    static Texture Framed()
    {
        var t = new Texture(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, (Color32)(x < 8 || y < 8 || x >= 24 || y >= 24 ? Color.White : Blue));
        t.Apply();
        return t;
    }

    static SceneObject Rect(Runtime rt, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.Size = size;
        return o;
    }

    public static Parts Build(Runtime rt)
    {
        rt.MainCamera.Background = Background;
        rt.MainCamera.Position = Vector2.Zero;
        rt.MainCamera.OrthographicSize = 5;

        var world = rt.CreateObject("World");
        world.AddComponent<Canvas>().Mode = CanvasMode.World;
        // A square at the world origin, upside down: its sprite's lower half shows on top.
        var square = Rect(rt, world, "Square", Vector2.Zero, new Vector2(2, 2));
        square.Transform.LocalRotation = 180;
        square.AddComponent<Image>().Sprite = new Sprite(TwoTone(WorldRed, Green));

        // A sprite renderer outside any canvas: 100 pixels a unit, its lower-left corner at (2.5, 1).
        var loose = rt.CreateObject("Loose sprite");
        loose.Transform.LocalPosition = new Vector3(2.5f, 1, 0);
        loose.AddComponent<SpriteRenderer>().Sprite = new Sprite(TwoTone(Yellow, Blue, 100));

        var overlayObj = rt.CreateObject("Overlay");
        var canvas = overlayObj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1000, 1000);
        canvas.SortOrder = 5;

        // A bar filled to its left half, in the upper-left of the reference area.
        var bar = Rect(rt, overlayObj, "Bar", new Vector2(-300, 350), new Vector2(200, 60));
        var barImg = bar.AddComponent<Image>();
        barImg.Color = Yellow;
        barImg.FillAmount = 0.5f;

        // A mask that shows only the left half of a wider child.
        var mask = Rect(rt, overlayObj, "Mask", new Vector2(300, 350), new Vector2(100, 100));
        mask.AddComponent<RectMask>();
        var inside = Rect(rt, mask, "Inside", new Vector2(50, 0), new Vector2(200, 100));
        inside.AddComponent<Image>().Color = Green;

        var label = Rect(rt, overlayObj, "Label", new Vector2(0, -350), new Vector2(800, 160));
        var text = label.AddComponent<Text>();
        text.Value = "Trays Ünïcödé Кириллица";
        text.FontSize = 60;
        text.Color = Color.White;

        var sliced = Rect(rt, overlayObj, "Sliced", new Vector2(-300, -100), new Vector2(240, 120));
        var slicedImg = sliced.AddComponent<Image>();
        slicedImg.Sprite = new Sprite(Framed()) { Border = (8, 8, 8, 8) };
        slicedImg.Type = ImageType.Sliced;
        slicedImg.PixelsPerUnitMultiplier = 2;

        return new Parts { WorldSquare = square, Overlay = overlayObj, FillBar = bar, Masked = inside, Label = label, Sliced = sliced, WorldSprite = loose };
    }
}
