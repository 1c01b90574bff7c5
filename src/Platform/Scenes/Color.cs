namespace Trays.Platform.Scenes;

/// <summary>A drawing colour, four channels from 0 to 1.</summary>
// Channels named as the scene code reads them (colour.a for the fade).
#pragma warning disable IDE1006
public readonly record struct Color(float r, float g, float b, float a = 1f)
#pragma warning restore IDE1006
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static Color Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);
}

/// <summary>A stored colour: four bytes r, g, b, a.</summary>
// Channels named as the scene code reads them (colour.a for the fade).
#pragma warning disable IDE1006
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
#pragma warning restore IDE1006
{
    public static Color32 Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    public static explicit operator Color32(Color c) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Anything an animation can tint.</summary>
internal interface IColored
{
    Color Color { get; set; }
}
