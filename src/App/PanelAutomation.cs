/*
 * Turns a short panel name into the one call that opens it, on the framework object or on the
 * game. Play calls Open from its frame callback at frame 2, once the scene is built, and only when
 * the options name a panel.
 */
using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.App;

/// <summary>Opens a framework panel on start, for screenshots and checks under a display.</summary>
static class PanelAutomation
{
    /// <summary>
    /// Each entry pairs with a case label in Open, which the compiler does not check: add or rename
    /// a panel in both.
    /// </summary>
    public static readonly string[] Names = { "msg", "loading", "box", "grid", "search", "exit", "gamepad", "apps", "rate", "share", "music", "ads", "camera", "login", "lost_password", "settings", "stats", "mode", "help", "confirm", "lang", "erase", "leaderboard", "tutorial", "change_password", "daily" };

    public static void Open(Tavrin t, Trays.Puzzle.Game game, string name)
    {
        // The match is exact and case-sensitive, with no default: "Box" opens nothing and raises
        // no error.
        switch (name)
        {
            case "msg": t.show_msg("Message", "A framework message with its alert icon."); break;
            case "loading": t.show_loading_with_process_bar(); break;
            // Only the title and icon are given; the account forms make this same call and then
            // add their rows.
            case "box": t.show_list_box("List", t.icon_tavrin); break;
            case "grid": t.show_grid_box(); break;
            // The callback discards what it is handed, so a search here leads nowhere further.
            case "search": t.show_search(t.frm_act("search"), _ => { }, "Type a name, then press Enter"); break;
            case "exit": t.show_exit(); break;
            case "gamepad": t.show_gamepad(); break;
            case "apps": t.show_list_tavrin_app(); break;
            case "rate": t.show_rate(); break;
            case "share": t.show_share(); break;
            case "music": t.show_list_music_game(); break;
            case "ads": t.show_ads(); break;
            case "camera": t.show_camera(null); break;
            case "login": t.show_login(); break;
            case "lost_password": t.show_lost_password(); break;
            case "settings": game.btn_show_setting(); break;
            case "stats": game.btn_show_stats(); break;
            case "mode": game.btn_show_game_mode(); break;
            case "help": game.btn_show_help(); break;
            case "confirm": game.btn_show_confirm_new_game(); break;
            case "lang": game.btn_show_list_lang(); break;
            case "erase": game.btn_ask_delete_all_data(); break;
            case "leaderboard": game.btn_show_leaderboard(); break;
            case "daily": game.btn_daily(); break;
            // Play turns the first-start tutorial off when a panel is named, so this call starts
            // it directly.
            case "tutorial": game.start_tutorial(); break;
            // With no stored password the form has two rows, not three.
            case "change_password": t.show_change_password(); break;
        }
    }
}
