using System.Buffers.Binary;

namespace Trays.Puzzle;

/// <summary>One placement: the tray the group went into and when, in game milliseconds since the game began.</summary>
public readonly record struct Placement(int tray, long at_ms);

/// <summary>
/// A game told by what decides it: the mode, the generator's seed, the score carried in from an
/// earlier mode, every placement with its game time, and how it ended. The generator draws only from
/// the seed and the rules time everything on game time, so the record plays back to the same board.
/// </summary>
public sealed class Game_record
{
    public const byte Version = 1;
    /// <summary>A record is refused above this size: no game of ours comes near it.</summary>
    public const int MaxBytes = 64 * 1024;
    static ReadOnlySpan<byte> Magic => "TRR"u8;

    public int mode;
    public int seed;
    public int base_score;
    public readonly List<Placement> placements = new();
    public bool is_over;
    public int end_score;
    public int end_moves;
    public long end_ms;

    public Game_record(int mode, int seed, int base_score = 0)
    {
        this.mode = mode;
        this.seed = seed;
        this.base_score = base_score;
    }

    public void add(int tray, long at_ms) => placements.Add(new Placement(tray, at_ms));

    public void end(int score, int moves, long at_ms)
    {
        is_over = true;
        end_score = score;
        end_moves = moves;
        end_ms = at_ms;
    }

    /// <summary>
    /// Binary: "TRR", the version, the mode, the seed (4 bytes, little-endian), then variable-length
    /// numbers: the carried score, the placement count, each placement's tray and the milliseconds
    /// since the one before (times never go back), and the end (a flag, then score, moves, time).
    /// </summary>
    public byte[] to_bytes()
    {
        var b = new List<byte>(16 + placements.Count * 3);
        b.AddRange(Magic);
        b.Add(Version);
        b.Add((byte)mode);
        Span<byte> seed_bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(seed_bytes, seed);
        b.AddRange(seed_bytes.ToArray());
        Put(b, (ulong)base_score);
        Put(b, (ulong)placements.Count);
        long last = 0;
        foreach (var p in placements)
        {
            b.Add((byte)p.tray);
            Put(b, (ulong)(p.at_ms - last));
            last = p.at_ms;
        }
        b.Add(is_over ? (byte)1 : (byte)0);
        if (is_over)
        {
            Put(b, (ulong)end_score);
            Put(b, (ulong)end_moves);
            Put(b, (ulong)(end_ms - last));
        }
        return b.ToArray();
    }

    /// <summary>The record, or null with the reason when the bytes are not one we could have written.</summary>
    public static Game_record? parse(ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        if (data.Length > MaxBytes) { error = "too large"; return null; }
        if (data.Length < 9 || !data[..3].SequenceEqual(Magic)) { error = "not a game record"; return null; }
        if (data[3] != Version) { error = "unknown version " + data[3]; return null; }
        int mode = data[4];
        if (mode > 2) { error = "unknown mode"; return null; }
        var seed = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(5, 4));
        int at = 9;
        try
        {
            var r = new Game_record(mode, seed, checked((int)Get(data, ref at)));
            var count = Get(data, ref at);
            // Each placement takes two bytes at least: a count beyond that is a lie, not a game.
            if (count > (ulong)(data.Length - at) / 2) { error = "truncated"; return null; }
            long time = 0;
            for (ulong i = 0; i < count; i++)
            {
                if (at >= data.Length) { error = "truncated"; return null; }
                int tray = data[at++];
                if (tray > 8) { error = "no such tray"; return null; }
                time = checked(time + (long)Get(data, ref at));
                r.add(tray, time);
            }
            if (at >= data.Length) { error = "truncated"; return null; }
            var over = data[at++];
            if (over > 1) { error = "bad end"; return null; }
            if (over == 1)
                r.end(checked((int)Get(data, ref at)), checked((int)Get(data, ref at)), checked(time + (long)Get(data, ref at)));
            if (at != data.Length) { error = "trailing bytes"; return null; }
            return r;
        }
        catch (Exception e) when (e is OverflowException or FormatException)
        {
            error = "truncated";
            return null;
        }
    }

    internal static void Put(List<byte> b, ulong v)
    {
        while (v >= 0x80)
        {
            b.Add((byte)(v | 0x80));
            v >>= 7;
        }
        b.Add((byte)v);
    }

    internal static ulong Get(ReadOnlySpan<byte> d, ref int at)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= d.Length) throw new FormatException();
            var x = d[at++];
            v |= (ulong)(x & 0x7F) << shift;
            if (x < 0x80) return v;
        }
        throw new FormatException();
    }
}
