using StbImageSharp;

namespace Trays.Platform.Imaging;

/// <summary>PNG encoding and image decoding (PNG, JPEG, and what else the decoder reads) into textures.</summary>
public static class Png
{
    public static byte[] Encode(Texture texture) =>
        Trays.Raster.Png.Encode(texture.Width, texture.Height, texture.TopRowFirst());

    /// <summary>Decodes an image file; null when the bytes are no image it can read.</summary>
    public static Texture? Decode(byte[] data)
    {
        if (data.Length == 0) return null;
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0) return null;
            return Texture.FromTopRowFirst(img.Width, img.Height, img.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
