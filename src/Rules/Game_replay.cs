using System.Diagnostics;

namespace Trays.Puzzle;

/// <summary>A piece on a board in memory.</summary>
public sealed class Bare_piece(int type, int color)
{
    public int type { get; } = type;
    public int color { get; } = color;
    public override string ToString() => type + "," + color;
}

/// <summary>The board with nothing drawn: trays, the offered group and the score, played by <see cref="Board_turns{T}"/>.</summary>
public sealed class Bare_board : IBoard<Bare_piece>
{
    static readonly int[][] Through = Enumerable.Range(0, Board_rules.Trays)
        .Select(t => Enumerable.Range(0, Board_rules.Lines.Length).Where(l => Board_rules.Lines[l].Contains(t)).ToArray()).ToArray();

    readonly List<Bare_piece>[] trays = Enumerable.Range(0, Board_rules.Trays).Select(_ => new List<Bare_piece>()).ToArray();
    readonly bool[] blocked = new bool[Board_rules.Trays];
    readonly bool[] lit = new bool[Board_rules.Lines.Length];
    readonly List<int[]> combos;
    readonly Piece_stream stream;
    List<Bare_piece> group = new();

    /// <summary>A new game of the mode on the seed: the look is drawn, then the first group, as the game does.</summary>
    public Bare_board(int mode, int seed, int score = 0)
    {
        stream = new Piece_stream(seed);
        (skin, palette) = Board_rules.draw_look(stream, Board_rules.Skins, Board_rules.PaletteSizes.Length);
        combos = Board_rules.combinations(mode).ToList();
        this.score = score;
        next_offer();
    }

    public int skin { get; }
    public int palette { get; }
    public int score { get; private set; }
    public int moves { get; private set; }
    /// <summary>The score when the game ended, or -1 while it has not.</summary>
    public int score_at_end { get; private set; } = -1;

    public IReadOnlyList<int> line_trays(int line) => Board_rules.Lines[line];
    public IReadOnlyList<int> lines_through(int tray) => Through[tray];
    public int line_count => Board_rules.Lines.Length;
    public int tray_count => Board_rules.Trays;
    public IReadOnlyList<Bare_piece> pieces(int tray) => trays[tray];
    public IReadOnlyList<Bare_piece> offer() => group;
    public int type_of(Bare_piece piece) => piece.type;
    public int color_of(Bare_piece piece) => piece.color;
    public bool is_blocked(int tray) => blocked[tray];
    public void set_blocked(int tray, bool blocked) => this.blocked[tray] = blocked;
    public bool is_lit(int line) => lit[line];
    public void light(int line, bool lit) => this.lit[line] = lit;
    public void put_offer(int tray)
    {
        foreach (var p in group) trays[tray].Add(new Bare_piece(p.type, p.color));
    }
    public void matched(int line, Bare_piece piece) { }
    public void placed(int tray, long at_ms, bool matched) => moves++;
    public void next_offer() =>
        group = Board_rules.draw_group(stream, combos, Board_rules.PaletteSizes[palette]).Select(p => new Bare_piece(p.type, p.color)).ToList();
    public void reward(int lit) => score += lit;
    public void take(int tray, Bare_piece piece) => trays[tray].Remove(piece);
    public void cleared(int line) { }
    public void settled() { }
    public void game_over(long at_ms) => score_at_end = score;

    /// <summary>Each tray's pieces as "type,colour" keys, trays split by " | ".</summary>
    public string describe() => string.Join(" | ", trays.Select(t => string.Join(" ", t)));
}

/// <summary>Where a record's replay came to.</summary>
public sealed record Replay_result(Replay_outcome outcome, int placement, int score, int moves, bool is_over, long over_at, string board, string offer);

public enum Replay_outcome { Played, Impossible, TooLong }

/// <summary>
/// Plays a game record on a board in memory with the game's own rules and times, to the board,
/// score and end it comes to. Bounded: a record of more placements than allowed, or one that
/// takes longer than its budget, is given up.
/// </summary>
public static class Game_replay
{
    /// <summary>How long after the last placement everything it started has happened: a clearing, then an end.</summary>
    const long Settle = Board_rules.ClearMs + Board_rules.GameOverMs + 1;

    public static Replay_result play(Game_record record, int max_placements = 40_000, TimeSpan? budget = null)
    {
        var board = new Bare_board(record.mode, record.seed, record.base_score);
        var turns = new Board_turns<Bare_piece>(board);
        turns.update_blocks();
        if (record.placements.Count > max_placements) return result(Replay_outcome.TooLong, -1);
        var limit = budget ?? TimeSpan.FromSeconds(1);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < record.placements.Count; i++)
        {
            var p = record.placements[i];
            if (turns.place(p.tray, p.at_ms) != Placing.Placed) return result(Replay_outcome.Impossible, i);
            if ((i & 63) == 63 && clock.Elapsed > limit) return result(Replay_outcome.TooLong, i);
        }
        var last = record.placements.Count > 0 ? record.placements[^1].at_ms : 0;
        turns.advance(last + Settle);
        return result(Replay_outcome.Played, record.placements.Count);

        Replay_result result(Replay_outcome outcome, int at) => new(outcome, at,
            turns.is_over ? board.score_at_end : board.score, board.moves, turns.is_over, turns.over_at,
            board.describe(), string.Join(" ", board.offer()));
    }
}
