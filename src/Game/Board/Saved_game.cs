/*
 * Turns a game in progress into bytes and back. to_bytes writes a marker and version, seven
 * numbers, the offered group, the trays and last the whole Game_record; parse reads them in that
 * same order, so a change to one method needs the same change in the other and a new Version.
 * Input that fails a check gives null and an error text. Whether the pieces suit the board is left
 * to Tray_Create.restore.
 */
namespace Trays.Puzzle;

/// <summary>
/// The game in progress as it is kept between runs: its record, and the board the record has come
/// to (trays, offered group, score, the generator's place in its seed's stream), so that a start
/// puts it back at once instead of playing the timeline through again.
/// </summary>
public sealed class Saved_game
{
    const byte Version = 1;
    static ReadOnlySpan<byte> Magic => "TRS"u8;

    public required Game_record record;
    public int draws;
    public int skin;
    public int palette;
    public int score;
    public int moves;
    public int seconds;
    /// <summary>Milliseconds on the record's clock when kept.</summary>
    public long ms;
    public (int type, int color)[] offer = [];
    public (int type, int color)[][] trays = [];

    public int mode => record.mode;
    public int seed => record.seed;

    public byte[] to_bytes()
    {
        var b = new List<byte>(64);
        b.AddRange(Magic);
        b.Add(Version);
        // parse picks these up by position, v[0] to v[6], so the order here is part of the format.
        foreach (var v in new long[] { draws, skin, palette, score, moves, seconds, ms }) Game_record.Put(b, (ulong)v);
        put_pieces(b, offer);
        Game_record.Put(b, (ulong)trays.Length);
        foreach (var t in trays) put_pieces(b, t);
        var r = record.to_bytes();
        Game_record.Put(b, (ulong)r.Length);
        b.AddRange(r);
        return b.ToArray();
    }

    static void put_pieces(List<byte> b, (int type, int color)[] pieces)
    {
        // The count and each type take one byte: a group of two is 2, then type, colour, type,
        // colour.
        b.Add((byte)pieces.Length);
        foreach (var (type, color) in pieces)
        {
            b.Add((byte)type);
            Game_record.Put(b, (ulong)color);
        }
    }

    public static Saved_game? parse(ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        if (data.Length > Game_record.MaxBytes + 1024) { error = "too large"; return null; }
        if (data.Length < 4 || !data[..3].SequenceEqual(Magic)) { error = "not a saved game"; return null; }
        if (data[3] != Version) { error = "unknown version " + data[3]; return null; }
        int at = 4;
        try
        {
            var v = new int[7];
            for (int i = 0; i < v.Length; i++) v[i] = checked((int)Game_record.Get(data, ref at));
            var offer = get_pieces(data, ref at);
            // Capped before the array is allocated, so a damaged count cannot ask for a huge one;
            // restore compares the number of trays with the board's.
            var count = (int)Math.Min(16, Game_record.Get(data, ref at));
            var trays = new (int, int)[count][];
            for (int i = 0; i < count; i++) trays[i] = get_pieces(data, ref at);
            var length = checked((int)Game_record.Get(data, ref at));
            // The record must fill the rest exactly: with 40 bytes left, a length of 39 or 41 is
            // refused.
            if (length != data.Length - at) { error = "truncated"; return null; }
            if (Game_record.parse(data[at..], out error) is not { } record) return null;
            return new Saved_game
            {
                record = record, draws = v[0], skin = v[1], palette = v[2], score = v[3], moves = v[4], seconds = v[5], ms = v[6],
                offer = offer, trays = trays,
            };
        }
        catch (Exception e) when (e is OverflowException or FormatException)
        {
            error = "truncated";
            return null;
        }
    }

    static (int, int)[] get_pieces(ReadOnlySpan<byte> d, ref int at)
    {
        if (at >= d.Length) throw new FormatException();
        var n = d[at++];
        // A tray holds at most one piece of each of the four types, so a larger count can only be
        // damaged data.
        if (n > 4) throw new FormatException();
        var pieces = new (int, int)[n];
        for (int i = 0; i < n; i++)
        {
            if (at >= d.Length) throw new FormatException();
            int type = d[at++];
            pieces[i] = (type, checked((int)Game_record.Get(d, ref at)));
        }
        return pieces;
    }
}
