using Trays.Framework;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>
/// What the game says of itself: the question before a new game wipes one in progress, the
/// key and gamepad help, and the one-line hint a new player sees until the first placement.
/// </summary>
public partial class Game
{
    public SceneObject? panel_game_confirm;
    public Text? txt_confirm_title, txt_confirm_scores, txt_confirm_keep, txt_confirm_yes;
    public SceneObject? panel_game_help;
    /// <summary>One text per gamepad slot, in slot order: the key the slot has now.</summary>
    public Text[] txt_help_key = Array.Empty<Text>();
    /// <summary>The Escape row's key, named in the player's language as the slots' keys are.</summary>
    public Text? txt_help_escape;
    /// <summary>The help's rows, scrolling on a window too small for all of them.</summary>
    public ScrollView? scroll_help;
    public SceneObject[] obj_hint_first_start = Array.Empty<SceneObject>();

    const string HintShownKey = "is_hint_shown";

    /// <summary>A game counts as in progress once it has a score or a piece on the board, until it is over.</summary>
    public bool is_game_in_progress() =>
        !panel_game_over.ActiveSelf && (game_scores.scores > 0 || tray.Any(t => t.list_tomb.Count > 0));

    /// <summary>The new-game key: asks first while a game is in progress, starts at once otherwise.</summary>
    public void btn_new_game()
    {
        leave_tutorial();
        if (is_game_in_progress()) btn_show_confirm_new_game();
        else btn_game_replay();
    }

    // What the question's "yes" does: a new game, or erasing the data.
    Action? act_confirm;

    public void btn_show_confirm_new_game()
    {
        if (panel_game_confirm == null) { btn_game_replay(); return; }
        var lost = game_scores.scores > 0
            ? tavrin.get_text("confirm_new_game_score", "Your score of {0} will be lost.").Replace("{0}", game_scores.scores.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : tavrin.get_text("confirm_new_game_board", "The pieces on the board will be cleared.");
        show_confirm(tavrin.get_text("confirm_new_game_title", "Start a new game?"), lost,
            tavrin.get_text("confirm_new_game_keep", "Keep playing"), tavrin.get_text("confirm_new_game_start", "New game"), btn_game_replay);
    }

    /// <summary>The settings' erase button: it takes the best scores with it, so it asks first.</summary>
    public void btn_ask_delete_all_data()
    {
        if (panel_game_confirm == null) { btn_delete_all_data(); return; }
        show_confirm(tavrin.get_text("erase_data_title", "Erase all data?"),
            tavrin.get_text("erase_data_text", "Best scores, settings and the chosen music and language will be removed from this device."),
            tavrin.get_text("erase_data_keep", "Cancel"), tavrin.get_text("erase_data_yes", "Erase"), () =>
            {
                game_pad?.set_off_gamepad_panel();
                btn_delete_all_data();
            });
    }

    void show_confirm(string title, string text, string keep, string yes, Action on_yes)
    {
        play_sound(SoundEffect.Button);
        if (txt_confirm_title != null) txt_confirm_title.text = title;
        if (txt_confirm_scores != null) txt_confirm_scores.text = text;
        if (txt_confirm_keep != null) txt_confirm_keep.text = keep;
        if (txt_confirm_yes != null) txt_confirm_yes.text = yes;
        act_confirm = on_yes;
        panel_game_confirm!.SetActive(true);
        game_pad?.set_gamepad_for_confirm();
    }

    /// <summary>The question's "yes".</summary>
    public void btn_confirm_new_game()
    {
        panel_game_confirm?.SetActive(false);
        var act = act_confirm ?? btn_game_replay;
        act_confirm = null;
        act();
    }

    public void btn_cancel_new_game()
    {
        play_sound(SoundEffect.Button);
        panel_game_confirm?.SetActive(false);
        // Asked from the mode panel or the settings: the keys go back to the panel still open.
        if (panel_game_mode.ActiveSelf) game_pad?.set_gamepad_for_gamemode();
        else if (panel_game_setting.ActiveSelf) game_pad?.set_gampad_for_setting();
        else game_pad?.set_off_gamepad_panel();
    }

    public void btn_show_help()
    {
        if (panel_game_help == null) return;
        play_sound(SoundEffect.Button);
        hide_hint();
        if (tavrin.GetComponent<Tavrin_game>() is { } pad)
        {
            for (int slot = 0; slot < txt_help_key.Length && slot < pad.KeyCodes.Count; slot++)
                pad.show_key_name(txt_help_key[slot], pad.KeyCodes[slot]);
            if (txt_help_escape != null) pad.show_key_name(txt_help_escape, KeyCode.Escape);
        }
        panel_game_help.SetActive(true);
        Kit.Settle(panel_game_help);
        if (scroll_help != null) scroll_help.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        game_pad?.set_gamepad_for_help();
    }

    public void btn_close_help()
    {
        play_sound(SoundEffect.Button);
        panel_game_help?.SetActive(false);
        game_pad?.set_off_gamepad_panel();
    }

    /// <summary>F1, or the "?" key, opens the help and closes it again.</summary>
    void check_help_key()
    {
        var input = Runtime.Input;
        if (!input.AnyKeyDown) return;
        // A focused text field has taken "?" and "/" as text already.
        bool asked = input.GetKeyDown(KeyCode.F1) || input.GetKeyDown(KeyCode.Question) || input.GetKeyDown(KeyCode.Slash);
        if (!asked) return;
        // The gamepad mapping panel takes every key as the one to capture.
        if (tavrin.GetComponent<Tavrin_game>()?.panel_gamepad is { ActiveInHierarchy: true }) return;
        if (panel_game_help is { ActiveSelf: true }) btn_close_help();
        else btn_show_help();
    }

    void load_hint()
    {
        var show = Runtime.Prefs.GetInt(HintShownKey, 0) == 0;
        foreach (var o in obj_hint_first_start) o.SetActive(show);
    }

    /// <summary>The hint has done its job once the player has placed a group or opened the help.</summary>
    void hide_hint()
    {
        if (!obj_hint_first_start.Any(o => o.ActiveSelf)) return;
        foreach (var o in obj_hint_first_start) o.SetActive(false);
        Runtime.Prefs.SetInt(HintShownKey, 1);
    }
}
