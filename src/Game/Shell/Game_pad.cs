using Trays.Framework;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>
/// Gamepad control of the board: a cursor over the nine trays that places the offered group,
/// the settings, back and new-game keys, and the hand-over of the game's panels to the
/// framework's navigation while they are open.
/// </summary>
internal class Game_pad : Component
{
    public SceneObject? obj_btn_setting_gamepad_home;
    public List<Button> list_button_setting = new();
    public List<Button> list_button_gamemode = new();
    public List<Button> list_button_gameover = new();
    public List<Button> list_button_confirm = new();
    public List<Button> list_button_help = new();
    public List<Button> list_button_stats = new();
    public List<Button> list_button_leaderboard = new();
    public List<Button> list_button_tutorial = new();
    public List<Button> list_button_replay = new();
    public Tavrin_game? tavrin_game;
    public int gamepad_pointer_tray_x;
    public int gamepad_pointer_tray_y;
    public List<Tray[]> table_tray = new();

    Game? _game;
    Game game => _game ??= GetComponent<Game>() ?? throw new InvalidOperationException("Game_pad needs the Game component beside it.");

    /// <summary>Set-up; the game's start sequence calls it after the framework started.</summary>
    public void load_gamepad()
    {
        tavrin_game = game.tavrin?.GetComponent<Tavrin_game>();
        obj_btn_setting_gamepad_home?.SetActive(false);
        if (tavrin_game != null)
        {
            tavrin_game.set_gampad_keydown_down(gamepad_keydown_down);
            tavrin_game.set_gampad_keydown_up(gamepad_keydown_up);
            tavrin_game.set_gampad_keydown_left(gamepad_keydown_left);
            tavrin_game.set_gampad_keydown_right(gamepad_keydown_right);
            tavrin_game.set_gampad_keydown_x(gamepad_keydown_x);
            tavrin_game.set_gampad_keydown_y(gamepad_keydown_y);
            tavrin_game.set_gampad_keydown_b(gamepad_keydown_b);
            tavrin_game.set_gampad_keydown_select(gamepad_keydown_select);
            tavrin_game.set_gampad_keydown_start(gamepad_keydown_start);
            tavrin_game.set_gampad_keydown_a(gamepad_keydown_a);
            tavrin_game.set_gamped_act_change_status(act_change_status_gamepad);
        }
        table_tray = new List<Tray[]>();
        for (int y = 0; y < 3 && y < game.tray_line.Length; y++) table_tray.Add(game.tray_line[y].tray);
    }

    // Direction keys move the cursor with wrap-around; the row index is the line's index, not the screen's.
    public void gamepad_keydown_left()
    {
        gamepad_pointer_tray_x = gamepad_pointer_tray_x == 0 ? 2 : gamepad_pointer_tray_x - 1;
        check_pointer_tray();
    }

    public void gamepad_keydown_right()
    {
        gamepad_pointer_tray_x = gamepad_pointer_tray_x == 2 ? 0 : gamepad_pointer_tray_x + 1;
        check_pointer_tray();
    }

    public void gamepad_keydown_down()
    {
        gamepad_pointer_tray_y = gamepad_pointer_tray_y == 0 ? 2 : gamepad_pointer_tray_y - 1;
        check_pointer_tray();
    }

    public void gamepad_keydown_up()
    {
        gamepad_pointer_tray_y = gamepad_pointer_tray_y == 2 ? 0 : gamepad_pointer_tray_y + 1;
        check_pointer_tray();
    }

    public void gamepad_keydown_x() => press_focused_or_place();
    public void gamepad_keydown_select() => press_focused_or_place();

    /// <summary>
    /// The a key steps the focus over the home screen's buttons (account, mode, settings…), which
    /// the board's cursor cannot reach; the select keys then press the one in focus.
    /// </summary>
    public void gamepad_keydown_a()
    {
        reset_check_pointer_tray();
        Runtime.Events.MoveFocus(+1);
    }

    // While the keys drive the board, a button in focus can only be one of the home screen's.
    static Button? focused_button(Runtime runtime) =>
        runtime.Events is { FocusVisible: true, Selected: { } o } ? o.GetComponent<Button>() : null;

    void press_focused_or_place()
    {
        if (focused_button(Runtime) is { } btn) btn.Press();
        else pointer_tray()?.click();
    }
    public void gamepad_keydown_y() => game.btn_show_setting();
    public void gamepad_keydown_b() => game.tavrin.act_Escape();
    public void gamepad_keydown_start() => game.btn_new_game();

    Tray? pointer_tray()
    {
        if (gamepad_pointer_tray_y >= table_tray.Count) return null;
        var row = table_tray[gamepad_pointer_tray_y];
        return gamepad_pointer_tray_x < row.Length ? row[gamepad_pointer_tray_x] : null;
    }

    // Whether a direction key has shown the cursor yet; it stays hidden while a panel holds the keys.
    bool is_cursor_shown;

    void check_pointer_tray()
    {
        // The cursor takes the keys back from a home button in focus.
        if (focused_button(Runtime) != null) Runtime.Events.SetSelected(null);
        is_cursor_shown = true;
        reset_check_pointer_tray();
        pointer_tray()?.gamepad_select();
    }

    void reset_check_pointer_tray()
    {
        foreach (var row in table_tray)
            for (int x = 0; x < 3 && x < row.Length; x++) row[x]?.gamepad_unSelect();
    }

    // Panel hand-over. The board cursor shows only while the keys drive the board.
    public void set_gampad_for_setting() => hand_over(list_button_setting);
    public void set_gamepad_for_gamemode() => hand_over(list_button_gamemode);
    public void set_gamepad_for_gameover() => hand_over(list_button_gameover);
    public void set_gamepad_for_confirm() => hand_over(list_button_confirm);
    public void set_gamepad_for_help() => hand_over(list_button_help);
    public void set_gamepad_for_stats() => hand_over(list_button_stats);
    public void set_gamepad_for_leaderboard() => hand_over(list_button_leaderboard);
    public void set_gamepad_for_tutorial() => hand_over(list_button_tutorial);
    public void set_gamepad_for_replay() => hand_over(list_button_replay);

    void hand_over(List<Button> list_button)
    {
        reset_check_pointer_tray();
        tavrin_game?.set_list_button_Gamepad(list_button);
    }

    public void set_off_gamepad_panel()
    {
        tavrin_game?.set_gamepad_in_framework(false);
        if (is_cursor_shown && tavrin_game is { IsFrameworkNavigation: false }) pointer_tray()?.gamepad_select();
    }

    public void btn_show_setting_gamepad()
    {
        game.play_sound(SoundEffect.Button);
        game.tavrin.show_gamepad();
    }

    public void act_change_status_gamepad(string s_name_gamepad) =>
        obj_btn_setting_gamepad_home?.SetActive(!string.IsNullOrEmpty(s_name_gamepad));
}
