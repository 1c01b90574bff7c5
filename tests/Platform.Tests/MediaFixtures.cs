namespace Trays.Testing;

static class MediaFixtures
{
    /// <summary>
    /// Silent MPEG-1 layer III audio, mono, 44.1 kHz, 128 kbit/s: each 417-byte frame is a header
    /// and all-zero side information and data, 1152 samples of silence.
    /// </summary>
    public static byte[] SilentMp3(int frames)
    {
        const int frameLength = 144 * 128000 / 44100;
        var data = new byte[frames * frameLength];
        for (int f = 0; f < frames; f++)
        {
            int at = f * frameLength;
            data[at] = 0xFF;
            data[at + 1] = 0xFB; // MPEG-1, layer III, no CRC
            data[at + 2] = 0x90; // 128 kbit/s, 44.1 kHz, no padding
            data[at + 3] = 0xC0; // mono
        }
        return data;
    }

    /// <summary>The eight-byte signature and a header chunk claiming the given size, and nothing after.</summary>
    public static byte[] PngHeaderClaiming(int width, int height)
    {
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        var chunk = new List<byte>();
        chunk.AddRange(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        chunk.AddRange(new byte[] { 0, 0, 0, 13 });
        var typed = "IHDR"u8.ToArray().Concat(ihdr).ToArray();
        chunk.AddRange(typed);
        uint crc = Crc32(typed);
        chunk.AddRange(new[] { (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc });
        // An image data chunk with a few bytes, so a decoder gets as far as allocating.
        chunk.AddRange(new byte[] { 0, 0, 0, 2, (byte)'I', (byte)'D', (byte)'A', (byte)'T', 0x78, 0x9C, 0, 0, 0, 0 });
        return chunk.ToArray();
    }

    static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
