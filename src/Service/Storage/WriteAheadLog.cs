using System.Buffers.Binary;

namespace Trays.Service.Storage;

/// <summary>
/// SQLite drops a write-ahead log whose header does not check out, and with it every change since
/// the last checkpoint, without a word. This looks at the header first, so that loss is a decision.
/// A log whose header is sound but whose last frames are not is what a crash mid-write leaves: SQLite
/// keeps every committed transaction of it, so that is no damage.
/// </summary>
internal static class WriteAheadLog
{
    const uint MagicLittleEndian = 0x377f0682, MagicBigEndian = 0x377f0683;
    const int HeaderBytes = 32;

    /// <summary>Why the log at <paramref name="path"/> would be thrown away, or null when there is none or it is sound.</summary>
    public static string? Damage(string path)
    {
        byte[] header;
        try
        {
            using var file = File.OpenRead(path);
            // Shorter than a header: no frame was ever written, nothing is lost.
            if (file.Length < HeaderBytes) return null;
            header = new byte[HeaderBytes];
            file.ReadExactly(header);
        }
        catch (FileNotFoundException) { return null; }

        if (header.All(b => b == 0)) return null;
        var magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (MagicLittleEndian or MagicBigEndian)) return "its write-ahead log has no valid header";
        var (s0, s1) = Checksum(header.AsSpan(0, 24), bigEndian: magic == MagicBigEndian);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28)))
            return "its write-ahead log's header fails its checksum";
        return null;
    }

    // SQLite's own: pairs of 32-bit words, summed crosswise.
    static (uint, uint) Checksum(ReadOnlySpan<byte> data, bool bigEndian)
    {
        uint s0 = 0, s1 = 0;
        for (var i = 0; i + 8 <= data.Length; i += 8)
        {
            var x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            var x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
        return (s0, s1);
    }
}
