using System.Buffers.Binary;
using System.IO.Compression;

namespace Trays.Raster;

/// <summary>
/// PNG files from eight-bit RGBA pixels, written a row at a time: a picture as large as a 4K
/// screen costs a few rows of memory beside its pixels, not copies of them.
/// </summary>
public static class PngWriter
{
    /// <summary>Fills <paramref name="rgba"/> with row <paramref name="y"/> of the picture, counted from the top.</summary>
    public delegate void RowSource(int y, Span<byte> rgba);

    /// <summary>Encodes <paramref name="rgba"/> with its first row at the top of the picture.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        using var ms = new MemoryStream();
        int stride = width * 4;
        Write(ms, width, height, (y, row) => rgba.AsSpan(y * stride, stride).CopyTo(row));
        return ms.ToArray();
    }

    /// <summary>Writes a PNG of <paramref name="width"/> by <paramref name="height"/> pixels, asking <paramref name="rows"/> for each row in turn.</summary>
    public static void Write(Stream output, int width, int height, RowSource rows)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(rows);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, header);

        int stride = width * 4;
        var previous = new byte[stride];
        var current = new byte[stride];
        var filtered = new byte[stride + 1];
        // The first row is filtered against the pixel to its left ("sub"), every other row against
        // the row above ("up"): on screenshots and painted art it packs about as well as choosing a
        // filter a row, for a fraction of the time. The platform's zlib deflates.
        using (var idat = new ChunkStream(output))
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                rows(y, current);
                var o = filtered.AsSpan(1);
                if (y == 0)
                {
                    filtered[0] = 1;
                    current.AsSpan(0, 4).CopyTo(o);
                    for (int i = 4; i < stride; i++) o[i] = (byte)(current[i] - current[i - 4]);
                }
                else
                {
                    filtered[0] = 2;
                    for (int i = 0; i < stride; i++) o[i] = (byte)(current[i] - previous[i]);
                }
                z.Write(filtered);
                (previous, current) = (current, previous);
            }
        }
        WriteChunk(output, "IEND"u8, []);
    }

    static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc.Of(type, data));
        output.Write(word);
    }

    /// <summary>Cuts what is written to it into IDAT chunks.</summary>
    sealed class ChunkStream(Stream output) : Stream
    {
        readonly byte[] _buffer = new byte[64 * 1024];
        int _used;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> data)
        {
            while (data.Length > 0)
            {
                int n = Math.Min(data.Length, _buffer.Length - _used);
                data[..n].CopyTo(_buffer.AsSpan(_used));
                _used += n;
                data = data[n..];
                if (_used == _buffer.Length) Flush();
            }
        }

        public override void Flush()
        {
            if (_used == 0) return;
            WriteChunk(output, "IDAT"u8, _buffer.AsSpan(0, _used));
            _used = 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) Flush();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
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
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Of(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
        {
            uint c = 0xFFFFFFFFu;
            foreach (var b in type) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
            foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFFu;
        }
    }
}
