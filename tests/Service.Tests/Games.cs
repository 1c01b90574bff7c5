using Trays.Puzzle;

namespace Trays.Service.Tests;

/// <summary>
/// Finished games, played on the rules in memory and recorded as the game records them. For its
/// first placements the player looks one placement ahead (the tray that leaves the most room and
/// points by the next one); after that it fills the board until the game ends.
/// </summary>
public static class Games
{
    /// <param name="gaps">Milliseconds between placements, taken in turn: some shorter than a clearing.</param>
    public static Game_record Play(int mode, int seed, int playing = 40, int variant = 0, int carried = 0, params long[] gaps)
    {
        if (gaps.Length == 0) gaps = [450, 2000, 900, 1500];
        var record = new Game_record(mode, seed, carried);
        var pick = new Random(seed + 7919 * variant);
        long t = 0;
        for (int step = 0; step < 20_000; step++)
        {
            t += gaps[step % gaps.Length];
            var (board, turns) = Board(record, t);
            if (turns.is_over) break;
            var open = Enumerable.Range(0, 9).Where(i => !board.is_blocked(i)).ToList();
            if (open.Count == 0) continue;
            var next = t + gaps[(step + 1) % gaps.Length];
            var tray = record.placements.Count < playing
                ? open.OrderByDescending(i => Worth(record, i, t, next)).ThenBy(_ => pick.Next()).First()
                : open[pick.Next(open.Count)];
            record.add(tray, t);
        }
        var (end, over) = Board(record, t + 10_000);
        if (!over.is_over) throw new InvalidOperationException("the game should have ended");
        record.end(end.score_at_end, end.moves, over.over_at);
        return record;
    }

    /// <summary>The board a record's placements come to by <paramref name="at_ms"/>.</summary>
    static (Bare_board, Board_turns<Bare_piece>) Board(Game_record record, long at_ms)
    {
        var board = new Bare_board(record.mode, record.seed, record.base_score);
        var turns = new Board_turns<Bare_piece>(board);
        turns.update_blocks();
        foreach (var p in record.placements)
            if (turns.place(p.tray, p.at_ms) != Placing.Placed) throw new InvalidOperationException("a placement the board refuses");
        turns.advance(at_ms);
        return (board, turns);
    }

    /// <summary>The best a placement here leads to, looking <paramref name="depth"/> placements on (the next groups are known: they come from the seed).</summary>
    static int Worth(Game_record record, int tray, long at, long next, int depth = 1)
    {
        var tried = new Game_record(record.mode, record.seed, record.base_score);
        foreach (var p in record.placements) tried.add(p.tray, p.at_ms);
        tried.add(tray, at);
        var (board, turns) = Board(tried, next);
        if (turns.is_over) return int.MinValue;
        var open = Enumerable.Range(0, 9).Where(i => !board.is_blocked(i)).ToList();
        if (depth > 1 && open.Count > 0)
            return open.Max(i => Worth(tried, i, next, next + (next - at), depth - 1));
        var pieces = Enumerable.Range(0, 9).Sum(i => board.pieces(i).Count);
        return board.score * 20 + open.Count * 10 - pieces;
    }

    /// <summary>
    /// <paramref name="count"/> finished games of the mode with rising scores, the lowest there are:
    /// on many seeds, or all on <paramref name="seed"/> (a day's puzzle) played in other ways.
    /// </summary>
    public static Game_record[] Ranked(int count, int mode = 0, int? seed = null)
    {
        var ranked = Of(mode, seed).GroupBy(g => g.end_score).OrderBy(g => g.Key).Select(g => g.First()).Take(count).ToArray();
        return ranked.Length == count ? ranked : throw new InvalidOperationException($"only {ranked.Length} different scores");
    }

    /// <summary>A finished game of the mode scoring more than <paramref name="score"/>.</summary>
    public static Game_record Above(int score, int mode = 0) =>
        Of(mode, null).Where(g => g.end_score > score).MinBy(g => g.end_score) ?? throw new InvalidOperationException("none above " + score);

    static List<Game_record> Of(int mode, int? seed)
    {
        List<Game_record> games;
        lock (Pool)
            if (!Pool.TryGetValue((mode, seed), out games!))
                Pool[(mode, seed)] = games = (seed is { } one
                    ? Enumerable.Range(0, 120).Select(v => Play(mode, one, playing: v % 30 * 2, variant: v, gaps: Paces[v % Paces.Length]))
                    : Enumerable.Range(1, 60).Select(s => Play(mode, s * 101, playing: s % 20 * 3))).ToList();
        return games;
    }

    static readonly Dictionary<(int, int?), List<Game_record>> Pool = new();
    static readonly long[][] Paces = [[450, 2000, 900, 1500], [300, 300, 2500], [2000], [700, 250]];
}
