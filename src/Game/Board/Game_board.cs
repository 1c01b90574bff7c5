/*
 * Lets the turn rules in Board_turns read and change the scene, with trays and lines addressed by
 * their index in the game's arrays. Blocks, lit lines and pieces are read live from the
 * components, so there is no second copy to keep in step; only the index tables are cached.
 * Placements, rewards and endings go back to Game, which scores, records and saves.
 */
namespace Trays.Puzzle;

/// <summary>
/// The scene's board as the turn rules see it: trays, lines and the offered group are the game's
/// components, and each change the rules make is shown with the game's pictures and sounds.
/// </summary>
public sealed class Game_board : IBoard<Tomb>
{
    readonly Game game;
    /// <summary>
    /// When set, a reward goes to the lesson instead of the score, and settling or ending neither
    /// saves nor ends the player's game.
    /// </summary>
    readonly bool for_tutorial;
    int[][]? line_trays_of, lines_of;

    public Game_board(Game game, bool for_tutorial = false)
    {
        this.game = game;
        this.for_tutorial = for_tutorial;
    }

    /// <summary>How the next placed group comes in: tapped ("Tomb_in") or dropped ("Tomb_run").</summary>
    public bool is_effect_add = true;

    Tray[] trays => game.tray;
    Tray_Line[] lines => game.tray_line;

    /// <summary>
    /// Fills both tables on first use and keeps them, so reordering the game's trays or lines
    /// afterwards would leave stale indexes. A line over the trays at 0, 1 and 2 gives [0, 1, 2].
    /// </summary>
    void index()
    {
        if (line_trays_of != null) return;
        line_trays_of = lines.Select(l => l.tray.Select(t => Array.IndexOf(trays, t)).ToArray()).ToArray();
        lines_of = trays.Select(t => t.tray_line_check.Select(l => Array.IndexOf(lines, l)).ToArray()).ToArray();
    }

    public IReadOnlyList<int> line_trays(int line) { index(); return line_trays_of![line]; }
    public IReadOnlyList<int> lines_through(int tray) { index(); return lines_of![tray]; }
    public int line_count => lines.Length;
    public int tray_count => trays.Length;
    public IReadOnlyList<Tomb> pieces(int tray) => trays[tray].list_tomb;

    /// <summary>
    /// Returns a new list on each call; objects without a Tomb are skipped, so it can be shorter
    /// than the group.
    /// </summary>
    public IReadOnlyList<Tomb> offer()
    {
        var group = game.tray_create.get_list_tomb_create();
        var pieces = new List<Tomb>(group.Count);
        foreach (var o in group)
            if (o.GetComponent<Tomb>() is { } t) pieces.Add(t);
        return pieces;
    }

    public int type_of(Tomb piece) => piece.get_type();
    public int color_of(Tomb piece) => piece.index_color;
    public bool is_blocked(int tray) => trays[tray].is_block;

    public void set_blocked(int tray, bool blocked)
    {
        var t = trays[tray];
        t.is_block = blocked;
        if (blocked) t.set_block();
        else t.set_nomal();
    }

    /// <summary>
    /// The effect object's active flag is the lit state itself, and Game.check_reward counts the
    /// same flags.
    /// </summary>
    public bool is_lit(int line) => lines[line].obj_effect_line_true.ActiveSelf;

    public void light(int line, bool lit)
    {
        if (lit) game.play_sound(SoundEffect.Line);
        lines[line].obj_effect_line_true.SetActive(lit);
    }

    /// <summary>
    /// Game.place_at sets is_effect_add before it asks the rules to place, because it is read here.
    /// </summary>
    public void put_offer(int tray) => trays[tray].add_tomb(game.tray_create.get_list_tomb_create(), is_effect_add);

    public void matched(int line, Tomb piece) => lines[line].start_clear(piece);

    public void placed(int tray, long at_ms, bool matched) => game.placed_on_board(tray, at_ms);

    public void next_offer() => game.tray_create.create_tomb();

    public void reward(int lit)
    {
        if (for_tutorial) game.tutorial_line_lit();
        else game.reward(lit);
    }

    public void take(int tray, Tomb piece) => trays[tray].remove_matched_tomb(piece);

    public void cleared(int line) => lines[line].end_clear();

    public void settled()
    {
        if (!for_tutorial) game.board_settled();
    }

    public void game_over(long at_ms)
    {
        if (!for_tutorial) game.board_over(at_ms);
    }
}
