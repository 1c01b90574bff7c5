using StbImageSharp;
using Trays.Raster;

namespace Trays.Platform.Imaging;

/// <summary>PNG encoding and image decoding (PNG, JPEG, and what else the decoder reads) into textures.</summary>
public static class Png
{
    /// <summary>
    /// The most pixels a decoded picture may have (4096 x 4096, 64 MiB of RGBA). A file's header
    /// can claim any size, so the claim is checked before anything is allocated for it.
    /// </summary>
    public const long DefaultMaxPixels = 4096L * 4096L;

    public static byte[] Encode(Texture texture)
    {
        using var ms = new MemoryStream();
        int stride = texture.Width * 4, last = texture.Height - 1;
        PngWriter.Write(ms, texture.Width, texture.Height, (y, row) => texture.Pixels.AsSpan((last - y) * stride, stride).CopyTo(row));
        return ms.ToArray();
    }

    /// <summary>Decodes an image file; null when the bytes are no image it can read or the picture is too large.</summary>
    public static Texture? Decode(byte[] data, long maxPixels = DefaultMaxPixels) =>
        TryDecode(data, out var texture, out _, maxPixels) ? texture : null;

    /// <summary>Decodes an image file, or says why it cannot.</summary>
    public static bool TryDecode(byte[] data, out Texture? texture, out string error, long maxPixels = DefaultMaxPixels)
    {
        texture = null;
        error = "";
        if (data.Length == 0) { error = "The picture is empty"; return false; }
        try
        {
            if (ClaimedSize(data) is not var (width, height) || width <= 0 || height <= 0) { error = "Not a picture that can be decoded"; return false; }
            if (width * height > maxPixels)
            {
                error = $"The picture is too large ({width} x {height} pixels, at most {maxPixels} pixels)";
                return false;
            }
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0 || img.Data.Length != img.Width * img.Height * 4)
            {
                error = "Not a picture that can be decoded";
                return false;
            }
            texture = Texture.FromTopRowFirst(img.Width, img.Height, img.Data);
            return true;
        }
        catch (Exception e)
        {
            error = "Not a picture that can be decoded: " + e.Message;
            return false;
        }
    }

    static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The size a file's header claims; a PNG's is read here, as the decoder refuses some claims without saying why.</summary>
    static (long width, long height)? ClaimedSize(byte[] data)
    {
        if (data.Length >= 24 && data.AsSpan(0, 8).SequenceEqual(Signature) && data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)),
                    System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20)));
        using var header = new MemoryStream(data, writable: false);
        return ImageInfo.FromStream(header) is { } i ? (i.Width, i.Height) : null;
    }
}
