/*
 * Checks the words and signs the player is shown, reading the texts and images of the built scene
 * after keys, taps and direct calls. Tests about things that must survive a restart build two
 * GameFixture objects on one folder: the first is disposed before the second opens, so what the
 * second shows comes from what was stored. The others work with a single fixture. The question
 * panel is shared by "new game" and "erase data", which is why its words are checked in both uses.
 */
using Trays.Framework;
using Trays.Platform.Input;
using Trays.Platform.Ui;

namespace Trays.Game.Tests;

/// <summary>What the game tells a player: the key help, the first-start hint, the colour marks and the game-over card.</summary>
public class GuidanceTests
{
    /// <summary>
    /// Only makes up a name, with a fresh Guid so that two tests never share stored settings.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "trays-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_help_lists_the_key_each_slot_has_now_and_opens_by_key_and_from_the_settings()
    {
        var folder = NewFolder();
        // The key for slot 2 is stored and the fixture disposed in the same statement, before the
        // next one reads the folder.
        using (var f = new GameFixture(folder: folder)) f.Host.Runtime.Prefs.SetString("gamepad_2", "K");
        using var again = new GameFixture(folder: folder);
        var game = again.Game;
        var g = again.Scene.Tavrin.GetComponent<Tavrin_game>()!;
        var pad = game.GetComponent<Trays.Puzzle.Game_pad>()!;

        again.Host.Key(KeyCode.F1);
        Assert.True(game.panel_game_help!.ActiveSelf);
        // The list is in slot order, so the stored K stands third, where slot 2 belongs, and the
        // other slots show their default keys.
        Assert.Equal(new[] { "↑", "→", "K", "↓", "Space", "Enter", "W", "D", "S", "A" }, game.txt_help_key.Select(t => t.text));
        Assert.Equal("Esc", game.txt_help_escape!.text);
        // A lone arrow is drawn a size up from the words beside it.
        Assert.True(game.txt_help_key[0].FontSize > game.txt_help_key[4].FontSize);
        Assert.Same(pad.list_button_help, g.NavigationList);
        again.Host.Key(KeyCode.Slash); // the "?" key closes it again
        Assert.False(game.panel_game_help.ActiveSelf);
        Assert.False(g.IsFrameworkNavigation);

        // From the settings: the help's back key returns to the settings, keys and all.
        game.btn_show_setting();
        again.Host.Frame();
        again.Host.Tap(again.Host.ScreenOf(again.Scene.Shell.Settings.FindDescendant("Help")!));
        Assert.True(game.panel_game_help.ActiveSelf);
        again.Host.Key(KeyCode.A); // b: back
        Assert.False(game.panel_game_help.ActiveSelf);
        Assert.True(game.panel_game_setting.ActiveSelf);
        // It is not enough that the settings show again: the keys must walk their list too, and no
        // longer the help's.
        Assert.Same(pad.list_button_setting, g.NavigationList);
    }

    [Fact]
    public void The_new_game_question_answers_to_the_mouse_too()
    {
        using var f = new GameFixture();
        // One piece is on the board but no line was made, so the question speaks of the pieces and
        // names no score.
        f.Place(4, (0, 0));
        f.Game.btn_new_game();
        f.Host.Frame();
        Assert.True(f.Game.panel_game_confirm!.ActiveSelf);
        Assert.Equal("The pieces on the board will be cleared.", f.Game.txt_confirm_scores!.text);
        f.Host.Tap(f.Host.ScreenOf(f.Scene.Prompts.Keep.SceneObject));
        Assert.False(f.Game.panel_game_confirm.ActiveSelf);
        // Keep must leave the piece where it is, or the second half of the test would have nothing
        // to clear.
        Assert.NotEmpty(f.Trays[4].list_tomb);

        f.Game.btn_new_game();
        f.Host.Frame();
        f.Host.Tap(f.Host.ScreenOf(f.Scene.Prompts.StartNew.SceneObject));
        Assert.False(f.Game.panel_game_confirm.ActiveSelf);
        Assert.Empty(f.Trays[4].list_tomb);
    }

    [Fact]
    public void Erasing_the_data_asks_first_and_the_new_game_question_keeps_its_own_words_afterwards()
    {
        using var f = new GameFixture();
        var prefs = f.Host.Runtime.Prefs;
        // A stored value other than the fallback of 1 used below, so that "kept" and "erased" can
        // be told apart.
        prefs.SetInt("game_mode", 2);
        f.Game.btn_show_setting();
        f.Host.Frame();
        // The extra frame lets the question open before its texts and buttons are used.
        void TapErase() { f.Host.Tap(f.Host.ScreenOf(f.Scene.Shell.DeleteData.SceneObject)); f.Host.Frame(); }

        TapErase();
        Assert.True(f.Game.panel_game_confirm!.ActiveSelf);
        Assert.Equal("Erase all data?", f.Game.txt_confirm_title!.text);
        Assert.Equal("Erase", f.Game.txt_confirm_yes!.text);
        f.Host.Key(KeyCode.Escape); // back is the safe answer
        Assert.False(f.Game.panel_game_confirm.ActiveSelf);
        Assert.True(f.Game.panel_game_setting.ActiveSelf);
        // Reading 2 shows the value is still stored; an erased one would give the fallback, 1.
        Assert.Equal(2, prefs.GetInt("game_mode", 1));

        TapErase();
        // The button that starts a new game is also the "yes" of the erase question; what it does
        // depends on which question was asked.
        f.Host.Tap(f.Host.ScreenOf(f.Scene.Prompts.StartNew.SceneObject));
        Assert.False(prefs.HasKey("game_mode"));
        Assert.True(f.Scene.Tavrin.panel_msg!.ActiveInHierarchy); // the framework says it is done
        f.Host.Advance(1.5);

        f.Place(4, (0, 0));
        f.Game.btn_new_game();
        f.Host.Frame();
        // The erase question wrote its own words into this same panel, so a new game has to set
        // them again each time it asks.
        Assert.Equal("Start a new game?", f.Game.txt_confirm_title.text);
        Assert.Equal("New game", f.Game.txt_confirm_yes.text);
        f.Host.Tap(f.Host.ScreenOf(f.Scene.Prompts.StartNew.SceneObject));
        Assert.Empty(f.Trays[4].list_tomb);
    }

    [Fact]
    public void The_first_start_hint_stays_until_the_first_placement_and_not_after_a_restart()
    {
        var folder = NewFolder();
        using (var f = new GameFixture(folder: folder))
        {
            Assert.All(f.Scene.Prompts.Hints, h => Assert.True(h.ActiveSelf));
            // Five seconds without a move show that the hint does not go away by itself.
            f.Host.Advance(5);
            Assert.All(f.Scene.Prompts.Hints, h => Assert.True(h.ActiveSelf));
            // The first placement hides the hint and is remembered in the folder, so the second
            // fixture starts without it.
            f.TapTray(4);
            Assert.All(f.Scene.Prompts.Hints, h => Assert.False(h.ActiveSelf));
        }
        using var again = new GameFixture(folder: folder);
        Assert.All(again.Scene.Prompts.Hints, h => Assert.False(h.ActiveSelf));
    }

    [Fact]
    public void Colour_marks_show_one_sign_per_colour_index_on_every_piece_and_are_kept()
    {
        var folder = NewFolder();
        using (var f = new GameFixture(folder: folder))
        {
            // Three pieces of different types and different colours: type 0 in colour 0, type 1 in
            // colour 1, type 2 in colour 2.
            f.Put(0, (0, 0), (1, 1), (2, 2));
            var pieces = f.Trays[0].list_tomb;
            // Every piece has a mark image for each type, and none may show while the setting is
            // off.
            Assert.All(pieces, p => Assert.All(p.img_mark, m => Assert.False(m!.SceneObject.ActiveInHierarchy)));

            f.Game.btn_change_status_color_mark();
            Assert.Equal(1, f.Host.Runtime.Prefs.GetInt("is_color_mark", 0));
            Assert.Equal("Marks on", f.Game.txt_setting_color_mark!.text);
            // Turned on, it says what the signs are; each sits on a disc of its piece's colour.
            Assert.True(f.Scene.Tavrin.panel_msg!.ActiveInHierarchy);
            Assert.Equal("Colour marks", f.Scene.Tavrin.msg_title!.text);
            Assert.All(pieces, p => Assert.Equal(p.t_type[p.get_type()].Color, p.img_mark_badge[p.get_type()]!.Color));
            // Each piece shows its mark on its own layer, and different colours show different marks.
            Assert.All(pieces, p => Assert.True(p.img_mark[p.get_type()]!.SceneObject.ActiveInHierarchy));
            // Three colours must give three different signs; two alike would leave two colours
            // impossible to tell apart by mark.
            Assert.Equal(3, pieces.Select(p => p.img_mark[p.get_type()]!.Sprite).Distinct().Count());
            // The pieces on offer existed before the setting was turned on, so switching it must
            // update them as well as those on the board.
            var offered = f.Generator.list_tomb_create_object.Select(o => o.GetComponent<Trays.Puzzle.Tomb>()!).ToList();
            Assert.All(offered, p => Assert.True(p.img_mark[p.get_type()]!.SceneObject.ActiveInHierarchy));
        }
        using var again = new GameFixture(folder: folder);
        Assert.True(again.Game.is_color_mark);
        var first = again.Generator.list_tomb_create_object[0].GetComponent<Trays.Puzzle.Tomb>()!;
        Assert.True(first.img_mark[first.get_type()]!.SceneObject.ActiveInHierarchy);
        // The type picks which image is shown and the colour picks the sign in it. Mixing up the
        // two indexes would still show a mark, but the wrong one.
        Assert.Same(first.sp_mark[first.index_color], first.img_mark[first.get_type()]!.Sprite);
    }

    [Fact]
    public void The_game_over_card_shows_the_final_score_and_closes_up_when_there_is_no_new_best()
    {
        using var f = new GameFixture();
        var card = f.Game.panel_game_over.FindDescendant("Card")!;
        // The score is set directly and the game over called, so no board has to be filled.
        f.Scores.scores = 7;
        f.Game.show_game_over();
        f.Host.Frame();
        Assert.Equal("7", f.Scores.txt_scores_gameover!.text);
        Assert.True(f.Scores.panel_hight_scores.ActiveSelf);
        // The card's height with the best-score badge showing, kept to compare with the card
        // without it.
        var tall = card.Transform.Size.Y;

        f.Game.btn_game_replay();
        // 3 is below the 7 just stored as best, so the badge stays hidden and the best-score text
        // must still say 7.
        f.Scores.scores = 3;
        f.Game.show_game_over();
        f.Host.Frame();
        Assert.Equal("3", f.Scores.txt_scores_gameover.text);
        Assert.False(f.Scores.panel_hight_scores.ActiveSelf);
        Assert.Equal("Highest score : 7", f.Scores.txt_best_scores_gameover.text);
        Assert.InRange(tall - card.Transform.Size.Y, 100, 140); // the badge's height and one gap, no blank band
    }
}
