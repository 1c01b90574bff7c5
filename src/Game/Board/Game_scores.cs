/*
 * Keeps the score of the running game, the best score of the current mode, and the labels that
 * show them in both layouts. `load_data` and `select_mode_game` set the mode and fetch its icon
 * and stored best through `check_info_mode_game`. `add_scores` raises the score and shows the
 * gain, and `stop_anim` brings the main labels up to date half a second later. At game over
 * `check_and_update_hight_scores` settles the best score, which must happen before `reset` clears
 * the score. Labels are written for both layouts, while only the current layout's animator plays.
 */
using System.Globalization;
using Trays.Platform.Animation;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle;

/// <summary>The score of the game in progress, the best score per mode, and their displays.</summary>
public class Game_scores : Component
{
    public Text txt_scores = null!;
    public Text txt_scores_effect = null!;
    public Text txt_hight_scores = null!;
    public Text txt_hight_scores_gameover = null!;
    public Text txt_best_scores_gameover = null!;
    public Animator anim_scores_portrait = null!;
    public Animator anim_scores_landspace = null!;
    public Text txt_scores_landspace = null!;
    public Text txt_scores_effect_landspace = null!;
    public Text txt_hight_scores_landspace = null!;
    public SceneObject panel_hight_scores = null!;
    public Image img_icon_box_mode_game = null!;
    public Image img_icon_setting_mode_game = null!;
    public Image img_home_mode_game_portrait = null!;
    public Image img_home_mode_game_landspace = null!;
    public Text[] txt_box_mode_game_scores = Array.Empty<Text>();
    public Sprite[] sp_mode_game = Array.Empty<Sprite>();
    /// <summary>The player's rank on the game-over panel, shown once the service answers.</summary>
    public Text? txt_rank_gameover;

    /// <summary>The final score on the game-over panel.</summary>
    public Text? txt_scores_gameover;
    /// <summary>Per row of the mode panel, the mark shown on the mode in play.</summary>
    public SceneObject[] obj_box_mode_current = Array.Empty<SceneObject>();
    public int mode_game;
    public int scores;
    public int hight_scores;

    Game? _game;
    /// <summary>
    /// Looked up on first use and then kept; the `Game` component must be on the same scene object.
    /// </summary>
    Game game => _game ??= GetComponent<Game>()!;

    /// <summary>
    /// Evaluated on each use, so it follows the orientation at that moment.
    /// </summary>
    Animator current_anim => game.is_protain ? anim_scores_portrait : anim_scores_landspace;

    /// <summary>
    /// Mode 2 gives "hight_scores_2". The spelling is part of the saved data: another prefix would
    /// leave stored bests unread.
    /// </summary>
    static string HighScoreKey(int mode) => "hight_scores_" + mode;

    public void load_data()
    {
        mode_game = game.game_mode;
        check_info_mode_game();
        txt_scores.text = scores.ToString(CultureInfo.InvariantCulture);
        txt_scores_landspace.text = scores.ToString(CultureInfo.InvariantCulture);
        txt_scores_effect.SceneObject.SetActive(false);
        txt_scores_effect_landspace.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The total changes at once but its labels wait for `stop_anim`. With 12 points and 3 added,
    /// the labels show 12 and "+3", then 15.
    /// </summary>
    public void add_scores(int socres_add)
    {
        current_anim.Play("Scores");
        scores += socres_add;
        txt_scores_effect.text = "+" + socres_add;
        txt_scores_effect_landspace.text = "+" + socres_add;
        txt_scores_effect.SceneObject.SetActive(true);
        txt_scores_effect_landspace.SceneObject.SetActive(true);
        game.tavrin.delay_function(0.5f, stop_anim);
    }

    public void stop_anim()
    {
        txt_scores.text = scores.ToString(CultureInfo.InvariantCulture);
        txt_scores_effect.SceneObject.SetActive(false);
        txt_scores_landspace.text = scores.ToString(CultureInfo.InvariantCulture);
        txt_scores_effect_landspace.SceneObject.SetActive(false);
        current_anim.Play("Scores_nomal");
    }

    public void act_play_anin() => current_anim.Play("Scores_nomal");

    public void check_and_update_hight_scores()
    {
        if (txt_scores_gameover != null) txt_scores_gameover.text = scores.ToString(CultureInfo.InvariantCulture);
        // A tie is not a new best. `Game.show_game_over` reads the old best before calling this,
        // because it is overwritten here.
        if (scores > hight_scores)
        {
            hight_scores = scores;
            Runtime.Prefs.SetInt(HighScoreKey(mode_game), hight_scores);
            txt_hight_scores_gameover.text = game.tavrin.get_text("game_new_top_score", "New top score :") + hight_scores;
            panel_hight_scores.SetActive(true);
            txt_hight_scores.text = hight_scores.ToString(CultureInfo.InvariantCulture);
            txt_hight_scores_landspace.text = hight_scores.ToString(CultureInfo.InvariantCulture);
        }
        else panel_hight_scores.SetActive(false);
        // Runs after the comparison, so it shows the new best if there is one.
        txt_best_scores_gameover.text = game.tavrin.get_text("game_highest_score", "Highest score : ") + hight_scores;
    }

    public void reset()
    {
        scores = 0;
        txt_scores.text = "0";
        txt_scores_landspace.text = "0";
    }

    public void load_in_box_mode_game()
    {
        // The row number serves as the mode number; a mode with nothing stored shows 0.
        for (int i = 0; i < txt_box_mode_game_scores.Length; i++)
            txt_box_mode_game_scores[i].text = Runtime.Prefs.GetInt(HighScoreKey(i), 0).ToString(CultureInfo.InvariantCulture);
    }

    public void select_mode_game(int index_mode)
    {
        mode_game = index_mode;
        check_info_mode_game();
    }

    public void check_info_mode_game()
    {
        // A mode without an icon keeps the previous one, yet its marks and best score are still
        // refreshed below.
        if (mode_game >= 0 && mode_game < sp_mode_game.Length)
        {
            var icon = sp_mode_game[mode_game];
            img_home_mode_game_landspace.Sprite = icon;
            img_home_mode_game_portrait.Sprite = icon;
            img_icon_box_mode_game.Sprite = icon;
            img_icon_setting_mode_game.Sprite = icon;
        }
        for (int i = 0; i < obj_box_mode_current.Length; i++) obj_box_mode_current[i].SetActive(i == mode_game);
        hight_scores = Runtime.Prefs.GetInt(HighScoreKey(mode_game), 0);
        txt_hight_scores.text = hight_scores.ToString(CultureInfo.InvariantCulture);
        txt_hight_scores_landspace.text = hight_scores.ToString(CultureInfo.InvariantCulture);
    }
}
