using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>Something drawn in a canvas: a colour, a tint its selectable sets, and whether it takes the pointer.</summary>
public abstract class Graphic : Component, IColored
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplied into the colour; buttons set it for their hover, pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;
    bool _raycastTarget = true;
    int _sortOrder;

    // Both decide what the pointer can hit and in which order, which the event system keeps between frames.
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set { if (_raycastTarget != value) { _raycastTarget = value; SceneChanged(); } }
    }

    /// <summary>Draw order among siblings in world canvases; higher draws later.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder != value) { _sortOrder = value; SceneChanged(); } }
    }

    public Color DrawColor => new(Color.r * Tint.r, Color.g * Tint.g, Color.b * Tint.b, Color.a * Tint.a);
}

public enum ImageType { Simple, Sliced }

/// <summary>A sprite (or a plain colour) stretched over the element's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    /// <summary>Fraction shown for filled bars (0..1, from the left); 1 shows it whole.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Sliced corner size in canvas units for a pixel of border (1 = one pixel).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
}

/// <summary>A texture stretched over the element's rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Regular, Bold }

/// <summary>Text in the element's rectangle.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public FontStyle Style { get; set; } = FontStyle.Regular;
    /// <summary>Shrinks the font (down to half) until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }

    public Text() => RaycastTarget = false;

    // Named as the scene code reads it, like the other kit members the game's scenes set.
    #pragma warning disable IDE1006
    public string text { get => Value; set => Value = value ?? ""; }
    #pragma warning restore IDE1006
}

/// <summary>A rectangle that hides what its children draw outside it (scroll views).</summary>
public sealed class RectMask : Component;
