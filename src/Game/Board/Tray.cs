using Trays.Platform.Animation;
using Trays.Platform.Physics2D;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>A board cell: holds at most one piece of each type.</summary>
public class Tray : Component
{
    public Tray_Line[] tray_line_check = Array.Empty<Tray_Line>();
    public List<Tomb> list_tomb = new();
    public Transform area_all_tomb = null!;
    public Animator ani = null!;
    public Image img_gamepad_select = null!;
    public bool is_block;

    Game? _game;
    Game game => _game ??= GetComponentOn<Game>("Game") ?? throw new InvalidOperationException("No scene object \"Game\" with a Game component.");

    public void add_tomb(List<SceneObject> list_tomb_create_object, bool is_effect_add)
    {
        foreach (var obj in list_tomb_create_object)
        {
            // The tray keeps clones, so the offered objects stay with the generator, which clears
            // them itself.
            var copy = obj.Clone(area_all_tomb.SceneObject);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            var piece = copy.GetComponent<Tomb>()!;
            if (is_effect_add) piece.set_in_anim();
            else piece.set_run_anim();
            list_tomb.Add(piece);
        }
    }

    public void click()
    {
        if (is_block)
        {
            game.play_sound(SoundEffect.Refused);
            return;
        }
        game.add_tomb_to_tray(this, true);
    }

    /// <summary>
    /// Does not test is_block; set_block disables the trigger area through which a dragged group
    /// finds its tray.
    /// </summary>
    public void drop_tomb() => game.add_tomb_to_tray(this, false);

    public void check_tray_block(List<SceneObject> list_tomb_create_object)
    {
        int held = 0, offered = 0;
        foreach (var placed in list_tomb) held |= Board_rules.type_mask(placed.get_type());
        foreach (var obj in list_tomb_create_object)
            if (obj.GetComponent<Tomb>() is { } piece) offered |= Board_rules.type_mask(piece.get_type());
        is_block = Board_rules.blocks(held, offered);
    }

    public bool get_block_status() => is_block;

    public void set_block()
    {
        ani.Play("Tray_block");
        SetTrigger(false);
    }

    public void set_nomal()
    {
        ani.Play("Tray_nomal");
        SetTrigger(true);
    }

    /// <summary>The match test for the group just put here (the offered one): every line through this tray, for every piece.</summary>
    public bool check_true_tomb(List<SceneObject> list_tomb_create_object) => game.active_turns.match(Array.IndexOf(game.tray, this));

    public bool check_tomb_in_tray(Tomb t_check) => find_tomb(t_check) != null;

    /// <summary>The placed piece with the same key as <paramref name="t_check"/>, if any.</summary>
    public Tomb? find_tomb(Tomb t_check)
    {
        var key = t_check.get_type_and_color();
        foreach (var t in list_tomb)
            if (t.get_type_and_color() == key) return t;
        return null;
    }

    public void remove_tomb_in_tray(Tomb t_check)
    {
        foreach (var t in list_tomb)
            if (t.get_type() == t_check.get_type()) t.set_out_anim();
        // set_out_anim sets is_out at once but destroys the object half a second later, so the
        // type is free again while the piece still fades.
        list_tomb = list_tomb.Where(t => !t.get_status_out()).ToList();
    }

    /// <summary>
    /// Clears one placed piece, if it is still on this tray. A line's clearing uses this so it
    /// takes exactly the pieces its match was for, never a later game's.
    /// </summary>
    public void remove_matched_tomb(Tomb placed)
    {
        // When two lines share a piece, the first call drops it and the second stops here, so its
        // exit starts once.
        if (!list_tomb.Contains(placed) || placed.get_status_out()) return;
        placed.set_out_anim();
        list_tomb = list_tomb.Where(t => !t.get_status_out()).ToList();
    }

    public void clear()
    {
        // With a fresh list, a clearing still waiting from the old board finds none of its pieces
        // here.
        list_tomb = new List<Tomb>();
        game.tavrin.clear_contain(area_all_tomb);
        set_nomal();
        is_block = false;
    }

    public void gamepad_select() => img_gamepad_select.SceneObject.SetActive(true);
    public void gamepad_unSelect() => img_gamepad_select.SceneObject.SetActive(false);

    void SetTrigger(bool on)
    {
        if (GetComponent<TriggerArea>() is { } area) area.Enabled = on;
    }
}
