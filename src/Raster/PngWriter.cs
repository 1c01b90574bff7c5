using StbImageWriteSharp;

namespace Trays.Raster;

/// <summary>PNG files from eight-bit RGBA pixels.</summary>
public static class PngWriter
{
    /// <summary>Encodes <paramref name="rgba"/> with its first row at the top of the picture.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
