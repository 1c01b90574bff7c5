using BenchmarkDotNet.Attributes;
using Trays.Puzzle;
using Trays.Service.Accounts;

namespace Trays.Service.Bench;

/// <summary>
/// What verifying a submitted game costs beside what a sign-in costs: the replay of records with
/// 200 placements in all, and one password check at the deployed setting (the baseline).
/// </summary>
[MemoryDiagnoser]
public class RecordBenchmarks
{
    readonly PasswordHasher _hasher = new(PasswordHasher.DefaultIterations);
    string _stored = "";
    byte[] _longest = [];
    byte[][] _two_hundred = [];

    [GlobalSetup]
    public void Setup()
    {
        _stored = _hasher.Hash("correct horse battery");
        var games = LongGames.All();
        _longest = games.MaxBy(g => g.placements.Count)!.to_bytes();
        _two_hundred = games.Select(g => g.to_bytes()).ToArray();
        if (games.Sum(g => g.placements.Count) < 200) throw new InvalidOperationException("fewer than 200 placements");
    }

    [Benchmark(Baseline = true, Description = "one login's password check")]
    public bool PasswordCheck() => _hasher.Verify("correct horse battery", _stored);

    [Benchmark(Description = "verify the longest game (57 placements)")]
    public int VerifyLongest() => Verify(_longest);

    [Benchmark(Description = "verify 200 placements (four games)")]
    public int VerifyTwoHundred()
    {
        var sum = 0;
        foreach (var bytes in _two_hundred) sum += Verify(bytes);
        return sum;
    }

    /// <summary>As the service does it: read the bytes, replay, compare with the claimed end.</summary>
    static int Verify(byte[] bytes)
    {
        var record = Game_record.parse(bytes, out var error) ?? throw new InvalidOperationException(error);
        var replay = Game_replay.play(record);
        if (!replay.is_over || replay.score != record.end_score || replay.over_at != record.end_ms) throw new InvalidOperationException("did not replay");
        return replay.score;
    }
}

/// <summary>
/// The longest finished games we have found: each placement two seconds after the last, on these
/// seeds of the first mode, the trays from a search that knew the groups to come; then the board is
/// filled until the game ends. Finished games rarely pass 50 placements: the trays fill first.
/// </summary>
public static class LongGames
{
    static readonly (int seed, string trays)[] Found =
    [
        (23, "0,0,0,1,1,0,2,1,1,2,3,4,2,5,3,6,0,3,2,4,3,5,3,4,4,5,6,3,4,2,5,7,4,6,8,7,6,3,0,3,5,6,4,8,6,7,6,0,6,2,3,7,5,8,4,8,6"),
        (28, "0,0,1,2,1,2,0,1,0,2,3,1,0,2,4,5,3,1,2,3,4,6,3,4,7,5,6,4,5,7,1,4,8,8,5,6,8,2,0,5,0,2,5,7,8,6,8,8,7"),
        (35, "0,1,0,0,2,1,1,2,3,2,0,3,4,6,5,3,1,7,4,5,8,6,6,4,8,8,0,2,2,3,3,5,5,4,7,2,3,4,1,4,5,6,5,6,6,2,7,8,7"),
        (38, "0,1,0,0,2,1,1,2,2,3,3,4,3,0,1,4,4,6,6,0,2,4,5,7,1,2,4,3,3,4,6,5,5,8,5,6,7,2,2,7,4,5,6,7,6,8,6,2"),
    ];

    public static List<Game_record> All() => Found.Select(f => Finish(f.seed, f.trays.Split(',').Select(int.Parse).ToList())).ToList();

    static Game_record Finish(int seed, List<int> trays)
    {
        var board = new Bare_board(0, seed);
        var turns = new Board_turns<Bare_piece>(board);
        turns.update_blocks();
        var record = new Game_record(0, seed);
        long at = 0;
        for (int i = 0; !turns.is_over && i < 500; i++)
        {
            at += 2000;
            turns.advance(at);
            if (turns.is_over) break;
            var open = Enumerable.Range(0, 9).Where(t => !board.is_blocked(t)).ToList();
            // Nothing open: the end is due; wait for it.
            if (open.Count == 0) continue;
            var tray = record.placements.Count < trays.Count ? trays[record.placements.Count] : open[0];
            if (turns.place(tray, at) != Placing.Placed) throw new InvalidOperationException("a placement the board refuses");
            record.add(tray, at);
        }
        turns.advance(at + 10_000);
        record.end(board.score_at_end, board.moves, turns.over_at);
        return record;
    }
}
