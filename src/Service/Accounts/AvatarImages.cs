using StbImageSharp;
using Trays.Raster;
using Trays.Service.Actions;

namespace Trays.Service.Accounts;

/// <summary>
/// An uploaded avatar is decoded in full and stored as a fresh PNG of its pixels alone, so
/// whatever else rode along in the file (a page appended after the image, say) is gone.
/// </summary>
internal static class AvatarImages
{
    static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Normalize(byte[] bytes, int maxPixels, int maxSide)
    {
        if (!bytes.AsSpan().StartsWith(PngSignature)) throw Invalid();
        ImageInfo? info;
        using (var header = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(header);
        // The size check comes before decoding, so a small file cannot unpack into a huge picture.
        if (info is not { Width: > 0, Height: > 0 } size) throw Invalid();
        if ((long)size.Width * size.Height > maxPixels)
            throw new Refusal("msg_avatar_too_big", "The picture is empty or too big.");

        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw Invalid();
        }
        if (image?.Data is not { } pixels || image.Width != size.Width || image.Height != size.Height) throw Invalid();

        var (width, height, scaled) = Downscale(pixels, image.Width, image.Height, maxSide);
        return PngWriter.Encode(width, height, scaled);
    }

    static Refusal Invalid() => new("msg_avatar_invalid", "The picture must be a PNG image.");

    /// <summary>Box-filters the picture down so its longer side is at most <paramref name="maxSide"/>.</summary>
    internal static (int Width, int Height, byte[] Rgba) Downscale(byte[] rgba, int width, int height, int maxSide)
    {
        var longer = Math.Max(width, height);
        if (longer <= maxSide) return (width, height, rgba);
        var w = Math.Max(1, (int)Math.Round((double)width * maxSide / longer));
        var h = Math.Max(1, (int)Math.Round((double)height * maxSide / longer));
        var result = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            int y0 = y * height / h, y1 = Math.Max(y0 + 1, (y + 1) * height / h);
            for (var x = 0; x < w; x++)
            {
                int x0 = x * width / w, x1 = Math.Max(x0 + 1, (x + 1) * width / w);
                double r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                for (var sx = x0; sx < x1; sx++)
                {
                    var i = (sy * width + sx) * 4;
                    // Weighted by alpha, so clear pixels do not darken the edges.
                    double alpha = rgba[i + 3];
                    r += rgba[i] * alpha; g += rgba[i + 1] * alpha; b += rgba[i + 2] * alpha; a += alpha;
                }
                var o = (y * w + x) * 4;
                var count = (x1 - x0) * (y1 - y0);
                if (a > 0) { result[o] = ToByte(r / a); result[o + 1] = ToByte(g / a); result[o + 2] = ToByte(b / a); }
                result[o + 3] = ToByte(a / count);
            }
        }
        return (w, h, result);
    }

    static byte ToByte(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);
}
