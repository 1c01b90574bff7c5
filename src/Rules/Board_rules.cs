namespace Trays.Puzzle;

/// <summary>
/// The board's fixed rules: its lines, the groups each mode offers, how long a matched line takes,
/// and the tests that decide a placement. The game's scene and the service's replay both read them
/// from here, so a game plays out the same wherever it is judged.
/// </summary>
public static class Board_rules
{
    public const int Trays = 9;
    public const int Types = 4;
    /// <summary>A matched line lights this long after its placement, and its points count then.</summary>
    public const long ShowMs = 600;
    /// <summary>A matched line's pieces leave this long after its placement.</summary>
    public const long ClearMs = 1300;
    /// <summary>A board left with no open tray ends the game this long after the move that left it so.</summary>
    public const long GameOverMs = 800;

    /// <summary>Lines by tray index: the three rows first, each left to right, then the columns and the diagonals.</summary>
    public static readonly int[][] Lines =
    {
        new[] { 0, 1, 2 }, new[] { 3, 4, 5 }, new[] { 6, 7, 8 },
        new[] { 0, 3, 6 }, new[] { 1, 4, 7 }, new[] { 2, 5, 8 },
        new[] { 0, 4, 8 }, new[] { 2, 4, 6 },
    };

    /// <summary>The skins a game can draw (circles, squares, triangles).</summary>
    public const int Skins = 3;

    /// <summary>
    /// Colours in each palette, in the order a game draws them from (fall, summer, winter, spring).
    /// The scene's palettes must have exactly these sizes: a colour's index is what a game records.
    /// </summary>
    public static readonly int[] PaletteSizes = { 5, 5, 4, 5 };

    /// <summary>Every group a game can offer, in draw order; a mode takes the rows up to its count.</summary>
    static readonly int[][] Combinations =
    {
        new[] { 0, -1, -1, -1 }, new[] { 1, -1, -1, -1 }, new[] { 2, -1, -1, -1 }, new[] { 3, -1, -1, -1 },
        new[] { 0, 1, -1, -1 }, new[] { 0, 2, -1, -1 }, new[] { 0, 3, -1, -1 }, new[] { 1, 2, -1, -1 }, new[] { 1, 3, -1, -1 },
        new[] { 0, 1, 2, -1 }, new[] { 0, 1, 3, -1 }, new[] { 1, 0, 3, -1 }, new[] { 1, 2, 3, -1 }, new[] { 2, 0, 1, -1 }, new[] { 2, 0, 3, -1 },
    };

    static readonly int[] CombinationsInMode = { 4, 9, 15 };

    public const int Modes = 3;

    /// <summary>The groups mode <paramref name="mode"/> offers: singles, then pairs, then triples.</summary>
    public static IEnumerable<int[]> combinations(int mode)
    {
        var count = CombinationsInMode[Math.Clamp(mode, 0, Modes - 1)];
        for (int i = 0; i < count; i++) yield return (int[])Combinations[i].Clone();
    }

    /// <summary>A game's look: its skin, then its palette, the first two draws of its seed.</summary>
    public static (int skin, int palette) draw_look(Piece_stream stream, int skins, int palettes) =>
        (stream.draw(skins), stream.draw(palettes));

    /// <summary>The next offered group: a row of the combination list, then a colour for each of its pieces.</summary>
    public static List<(int type, int color)> draw_group(Piece_stream stream, IReadOnlyList<int[]> combinations, int palette_size)
    {
        var row = combinations[stream.draw(combinations.Count)];
        var group = new List<(int, int)>(3);
        foreach (var slot in row)
            if (slot >= 0) group.Add((slot, stream.draw(palette_size)));
        return group;
    }

    /// <summary>One bit per type held.</summary>
    public static int type_mask(int type) => 1 << type;

    /// <summary>A tray refuses a group when it already holds a piece of any of the group's types; colours play no part.</summary>
    public static bool blocks(int held_types, int offered_types) => (held_types & offered_types) != 0;
}

/// <summary>
/// A game's random numbers: every draw comes from its seed alone, counted, so that the seed and the
/// count give the next draws back.
/// </summary>
public sealed class Piece_stream
{
    readonly Random rng;

    public Piece_stream(int seed, int skip = 0)
    {
        this.seed = seed;
        rng = new Random(seed);
        // Each draw takes one number off the stream, whatever its range.
        for (int i = 0; i < skip; i++) rng.Next(2);
        draws = skip;
    }

    public int seed { get; }
    public int draws { get; private set; }

    public int draw(int count)
    {
        draws++;
        return rng.Next(count);
    }
}
