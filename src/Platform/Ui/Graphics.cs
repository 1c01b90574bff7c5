using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>Something drawn in a canvas: a colour, a tint its selectable sets, and whether it takes the pointer.</summary>
public abstract class Graphic : Component, IColored
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplied into the colour; buttons set it for their hover, pressed and disabled looks.</summary>
    public Color Tint = Color.White;
    public bool RaycastTarget = true;
    /// <summary>Draw order among siblings in world canvases; higher draws later.</summary>
    public int SortOrder;

    public Color DrawColor => new(Color.r * Tint.r, Color.g * Tint.g, Color.b * Tint.b, Color.a * Tint.a);
}

public enum ImageType { Simple, Sliced }

/// <summary>A sprite (or a plain colour) stretched over the element's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public bool PreserveAspect;
    /// <summary>Fraction shown for filled bars (0..1, from the left); 1 shows it whole.</summary>
    public float FillAmount = 1f;
    /// <summary>Sliced corner size in canvas units for a pixel of border (1 = one pixel).</summary>
    public float PixelsPerUnitMultiplier = 1f;
}

/// <summary>A texture stretched over the element's rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Regular, Bold }

/// <summary>Text in the element's rectangle.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public float FontSize = 40;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap = true;
    public FontStyle Style = FontStyle.Regular;
    /// <summary>Shrinks the font (down to half) until the text fits its rectangle.</summary>
    public bool BestFit;

    public Text() => RaycastTarget = false;

    public string text { get => Value; set => Value = value ?? ""; }
}

/// <summary>A rectangle that hides what its children draw outside it (scroll views).</summary>
public sealed class RectMask : Component;
