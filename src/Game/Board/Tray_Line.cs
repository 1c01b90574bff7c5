using System.Collections;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;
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

    // A board taken over (a watched game begins or ends) drops the clearings under way.
    int run;

    Game? _game;
    Game game => _game ??= GetComponentOn<Game>("Game") ?? throw new InvalidOperationException("No scene object \"Game\" with a Game component.");

    public bool check_tomb_in_line(Tomb t)
    {
        var matched = new Tomb[3];
        for (int i = 0; i < 3; i++)
        {
            var found = tray[i].find_tomb(t);
            if (found == null) return false;
            matched[i] = found;
        }
        tomb_temp = t;
        if (obj_effect_line_true.GetComponent<Image>() is { } img && t.get_tomb_data() is { } data)
            img.Color = data.color_tray;
        pending_clear++;
        StartTask(show_effect_true(game.is_tutorial, run));
        StartTask(hide_effect_true(matched, run));
        return true;
    }

    IEnumerator show_effect_true(bool for_tutorial, int of_run)
    {
        yield return Wait.Seconds(0.6);
        if (of_run != run) yield break;
        game.play_sound(SoundEffect.Line);
        obj_effect_line_true.SetActive(true);
        if (for_tutorial) game.tutorial_line_lit();
        else game.check_reward();
    }

    IEnumerator hide_effect_true(Tomb[] matched, int of_run)
    {
        yield return Wait.Seconds(1.3);
        if (of_run != run) yield break;
        // Each clearing takes the pieces of its own match: a line matched twice clears both
        // types, and a new board started meanwhile keeps its pieces.
        for (int i = 0; i < 3; i++) tray[i].remove_matched_tomb(matched[i]);
        obj_effect_line_true.SetActive(false);
        pending_clear--;
        game.check_tray_ins();
        game.check_game_over_after_clear();
    }

    /// <summary>Drops the clearings under way, their points and their light with them.</summary>
    public void cancel()
    {
        run++;
        pending_clear = 0;
        obj_effect_line_true.SetActive(false);
    }
}
