namespace Trays.Puzzle;

/// <summary>
/// What the turn rules read on a board and what they change on it: the game's scene does the
/// changes with pictures and sounds, a board in memory just keeps them.
/// </summary>
public interface IBoard<T> where T : class
{
    IReadOnlyList<int> line_trays(int line);
    IReadOnlyList<int> lines_through(int tray);
    int line_count { get; }
    int tray_count { get; }
    /// <summary>A tray's pieces in placement order.</summary>
    IReadOnlyList<T> pieces(int tray);
    IReadOnlyList<T> offer();
    int type_of(T piece);
    int color_of(T piece);
    bool is_blocked(int tray);
    void set_blocked(int tray, bool blocked);
    bool is_lit(int line);
    void light(int line, bool lit);
    /// <summary>Copies of the offered group go into the tray.</summary>
    void put_offer(int tray);
    /// <summary>The line holds <paramref name="piece"/>'s key in all three trays; its clearing is under way.</summary>
    void matched(int line, T piece);
    void placed(int tray, long at_ms, bool matched);
    void next_offer();
    /// <summary>A line has lit while <paramref name="lit"/> lines are lit: that many points.</summary>
    void reward(int lit);
    /// <summary>One matched piece leaves its tray, if it is still there.</summary>
    void take(int tray, T piece);
    void cleared(int line);
    /// <summary>No line is waiting to clear any more.</summary>
    void settled();
    void game_over(long at_ms);
}

public enum Placing { Placed, Blocked, Over }

/// <summary>
/// Turn resolution on game time, in whole milliseconds: a placement, the lines it matches, their
/// lighting and clearing, and the end of the game. Anything due at or before a placement happens
/// before it, in the order it was made due, so a board given the same placements at the same times
/// always comes to the same end.
/// </summary>
public sealed class Board_turns<T> where T : class
{
    enum Kind : byte { Show, Clear, Over }

    readonly record struct Due(long at, long order, Kind kind, int line, T[]? pieces);

    readonly IBoard<T> board;
    readonly bool can_end;
    readonly List<Due> due = new();
    long made;

    /// <param name="can_end">False for a board that never ends (a lesson's).</param>
    public Board_turns(IBoard<T> board, bool can_end = true)
    {
        this.board = board;
        this.can_end = can_end;
    }

    /// <summary>The game time the board has come to.</summary>
    public long now { get; private set; }
    /// <summary>Matched lines whose pieces have not left yet.</summary>
    public int pending_clears { get; private set; }
    public bool is_over { get; private set; }
    /// <summary>When the game ended; meaningful once <see cref="is_over"/>.</summary>
    public long over_at { get; private set; }
    bool over_due;
    /// <summary>When the next thing is due, or null when nothing is.</summary>
    public long? next_due => due.Count > 0 ? due[0].at : null;

    /// <summary>A placement of the offered group into a tray at a game time no earlier than the last.</summary>
    public Placing place(int tray, long at_ms)
    {
        advance(at_ms);
        if (is_over) return Placing.Over;
        if (tray < 0 || tray >= board.tray_count || board.is_blocked(tray)) return Placing.Blocked;
        board.put_offer(tray);
        // The match test reads the placed group, so it runs before the next group is drawn.
        var matched = match(tray);
        board.placed(tray, now, matched);
        board.next_offer();
        update_blocks();
        if (!matched) check_game_over();
        return Placing.Placed;
    }

    /// <summary>Every line through the tray is tested for every piece of the offered group, even after a first match.</summary>
    public bool match(int tray)
    {
        var matched = false;
        foreach (var piece in board.offer())
            foreach (var line in board.lines_through(tray))
                if (test_line(line, piece)) matched = true;
        return matched;
    }

    /// <summary>The line test: all three trays hold a piece with the same type and colour.</summary>
    public bool test_line(int line, T piece)
    {
        var trays = board.line_trays(line);
        var found = new T[trays.Count];
        for (int i = 0; i < found.Length; i++)
            if (find(trays[i], piece) is { } held) found[i] = held;
            else return false;
        board.matched(line, piece);
        pending_clears++;
        schedule(now + Board_rules.ShowMs, Kind.Show, line, null);
        schedule(now + Board_rules.ClearMs, Kind.Clear, line, found);
        return true;
    }

    T? find(int tray, T key)
    {
        var type = board.type_of(key);
        var color = board.color_of(key);
        foreach (var p in board.pieces(tray))
            if (board.type_of(p) == type && board.color_of(p) == color) return p;
        return null;
    }

    /// <summary>Every tray's blocked state for the offered group: all are worked out, then all are set.</summary>
    public void update_blocks()
    {
        var offered = 0;
        foreach (var p in board.offer()) offered |= Board_rules.type_mask(board.type_of(p));
        Span<bool> blocked = stackalloc bool[board.tray_count];
        for (int t = 0; t < blocked.Length; t++)
        {
            var held = 0;
            foreach (var p in board.pieces(t)) held |= Board_rules.type_mask(board.type_of(p));
            blocked[t] = Board_rules.blocks(held, offered);
        }
        for (int t = 0; t < blocked.Length; t++) board.set_blocked(t, blocked[t]);
    }

    /// <summary>With every tray blocked the game ends, a moment later; once due, it is not put off.</summary>
    public void check_game_over()
    {
        if (!can_end || is_over || over_due) return;
        for (int t = 0; t < board.tray_count; t++)
            if (!board.is_blocked(t)) return;
        over_due = true;
        schedule(now + Board_rules.GameOverMs, Kind.Over, -1, null);
    }

    /// <summary>Runs everything due up to <paramref name="to_ms"/>; the board's time never goes back.</summary>
    public void advance(long to_ms)
    {
        while (due.Count > 0 && due[0].at <= to_ms)
        {
            var d = due[0];
            due.RemoveAt(0);
            if (d.at > now) now = d.at;
            run(d);
        }
        if (to_ms > now) now = to_ms;
    }

    /// <summary>
    /// The board is left (a new game, another mode): its lines light and clear at once, so their
    /// points are the game's that made them; an end still due is dropped.
    /// </summary>
    public void settle()
    {
        over_due = true;
        while (due.Count > 0)
        {
            var d = due[0];
            due.RemoveAt(0);
            if (d.kind != Kind.Over) run(d);
        }
    }

    void run(Due d)
    {
        switch (d.kind)
        {
            case Kind.Show:
                board.light(d.line, true);
                var lit = 0;
                for (int l = 0; l < board.line_count; l++)
                    if (board.is_lit(l)) lit++;
                board.reward(lit);
                break;
            case Kind.Clear:
                var trays = board.line_trays(d.line);
                for (int i = 0; i < trays.Count; i++) board.take(trays[i], d.pieces![i]);
                board.light(d.line, false);
                pending_clears--;
                board.cleared(d.line);
                update_blocks();
                if (pending_clears == 0)
                {
                    board.settled();
                    check_game_over();
                }
                break;
            case Kind.Over:
                is_over = true;
                over_at = d.at;
                board.game_over(d.at);
                break;
        }
    }

    void schedule(long at, Kind kind, int line, T[]? pieces)
    {
        var entry = new Due(at, made++, kind, line, pieces);
        var i = due.Count;
        while (i > 0 && due[i - 1].at > at) i--;
        due.Insert(i, entry);
    }
}
