using System.Buffers.Binary;
using System.IO.Compression;

namespace Trays.Raster;

/// <summary>PNG files from eight-bit RGBA pixels.</summary>
public static class PngWriter
{
    /// <summary>Encodes <paramref name="rgba"/> with its first row at the top of the picture.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(ms, "IHDR"u8, header);
        Chunk(ms, "IDAT"u8, Compress(width, height, rgba));
        Chunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    // Every row but the first is filtered against the row above ("up"): on screenshots and painted
    // art it packs about as well as choosing a filter a row, for a fraction of the time. The
    // platform's zlib deflates, far faster than managed code.
    static byte[] Compress(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var cur = rgba.AsSpan(y * stride, stride);
                var output = row.AsSpan(1, stride);
                if (y == 0)
                {
                    row[0] = 1; // "sub": against the pixel to the left
                    cur[..4].CopyTo(output);
                    for (int i = 4; i < stride; i++) output[i] = (byte)(cur[i] - cur[i - 4]);
                }
                else
                {
                    row[0] = 2;
                    var up = rgba.AsSpan((y - 1) * stride, stride);
                    for (int i = 0; i < output.Length; i++) output[i] = (byte)(cur[i] - up[i]);
                }
                z.Write(row);
            }
        }
        return packed.ToArray();
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        uint crc = Crc.Update(Crc.Update(0xFFFFFFFF, type), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    static class Crc
    {
        static readonly uint[] Table = Make();

        static uint[] Make()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
