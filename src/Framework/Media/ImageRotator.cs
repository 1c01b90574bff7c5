using System.Buffers;
using Trays.Platform.Imaging;

namespace Trays.Framework;

/// <summary>
/// Turns a picture about its centre inside its own frame: the size stays, what falls outside is
/// cut off and what nothing covers is transparent.
/// </summary>
public static class ImageRotator
{
    /// <summary>A new texture of the source's size holding the source turned by <paramref name="angle"/> degrees.</summary>
    public static Texture RotateImage(Texture originTexture, int angle)
    {
        ArgumentNullException.ThrowIfNull(originTexture);
        // Every pixel is written below, so the pixels need no clearing first.
        var result = new Texture(originTexture.Width, originTexture.Height, GC.AllocateUninitializedArray<byte>(originTexture.Width * originTexture.Height * 4));
        rotateSquare(result.Pixels, angle * 0.017453292519943295, originTexture);
        result.Apply();
        return result;
    }

    /// <summary>
    /// Fills <paramref name="arr"/> with the turned pixels. Every coordinate is the sum, in this order and
    /// rounded after each step, of products that do not depend on the other axis, so the products are
    /// worked out once per row and once per column instead of once per pixel; the sums, and so every
    /// truncated coordinate, are the same as computing it all per pixel.
    /// </summary>
    static void rotateSquare(byte[] arr, double phi, Texture originTexture)
    {
        int w = originTexture.Width, h = originTexture.Height;
        double sn = Math.Sin(phi), cs = Math.Cos(phi);
        int xc = w / 2, yc = h / 2;
        var colCos = ArrayPool<double>.Shared.Rent(w);
        var colSin = ArrayPool<double>.Shared.Rent(w);
        for (int i = 0; i < w; i++)
        {
            colCos[i] = cs * (i - xc);
            colSin[i] = sn * (i - xc);
        }
        var src = originTexture.Pixels;
        PhotoPixels.ForRows(h, w, (j0, j1) =>
        {
            var from = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(src.AsSpan());
            var to = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(arr.AsSpan());
            for (int j = j0; j < j1; j++)
            {
                double rowSin = sn * (j - yc), rowCos = cs * (j - yc);
                var row = to.Slice(j * w, w);
                for (int i = 0; i < row.Length; i++)
                {
                    int x = (int)((rowSin + colCos[i]) + xc);
                    int y = (int)((rowCos - colSin[i]) + yc);
                    row[i] = (uint)x < (uint)w && (uint)y < (uint)h ? from[y * w + x] : 0u;
                }
            }
        });
        ArrayPool<double>.Shared.Return(colCos);
        ArrayPool<double>.Shared.Return(colSin);
    }
}
