using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>Three trays in a row, column or diagonal; lights up and clears when they all hold the same piece.</summary>
public class Tray_Line : Component
{
    public Tray[] tray = new Tray[3];
    public SceneObject obj_effect_line_true = null!;
    public Tomb? tomb_temp;

    /// <summary>Clearings started and not yet done.</summary>
    public int pending_clear { get; private set; }

    Game? _game;
    Game game => _game ??= GetComponentOn<Game>("Game") ?? throw new InvalidOperationException("No scene object \"Game\" with a Game component.");

    /// <summary>The line test for a piece; a match lights and clears the line on the board's timeline.</summary>
    public bool check_tomb_in_line(Tomb t) => game.active_turns.test_line(Array.IndexOf(game.tray_line, this), t);

    /// <summary>A match of this line: it takes the piece's colour while it clears.</summary>
    public void start_clear(Tomb t)
    {
        tomb_temp = t;
        if (obj_effect_line_true.GetComponent<Image>() is { } img && t.get_tomb_data() is { } data)
            img.Color = data.color_tray;
        pending_clear++;
    }

    public void end_clear() => pending_clear--;

    /// <summary>Drops the clearings under way, their points and their light with them.</summary>
    public void cancel() => drop_clears();

    /// <summary>The clearings under way are dropped with the board they were for.</summary>
    public void drop_clears()
    {
        pending_clear = 0;
        obj_effect_line_true.SetActive(false);
    }
}
