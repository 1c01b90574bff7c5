/*
 * Plays the game through a headless host with key presses alone, apart from a few direct calls
 * that set up a state, and checks where the board cursor is, which panel shows and who gets the
 * keys. Control of the keys passes between two owners: Game_pad moves a cursor over the trays, and
 * while a panel is open Tavrin_game walks that panel's button list, with IsFrameworkNavigation
 * telling which one is in charge. Each test builds its own GameFixture, so nothing carries over
 * from one test to the next. Within a test the order matters, since every key acts on the state
 * left by the one before.
 */
using Trays.Framework;
using Trays.Platform.Animation;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Trays.Puzzle;

namespace Trays.Game.Tests;

/// <summary>The board and the game's panels played with the default gamepad keys only.</summary>
public class GamepadBoardTests
{
    static Game_pad Pad(GameFixture f) => f.Game.GetComponent<Game_pad>()!;

    /// <summary>Trays whose cursor highlight is showing, as indexes of Game.tray.</summary>
    static int[] Highlighted(GameFixture f) =>
        Enumerable.Range(0, 9).Where(i => f.Trays[i].img_gamepad_select.SceneObject.ActiveSelf).ToArray();

    /// <summary>
    /// The row comes first and the column second: y picks the line and x the tray inside it. The
    /// result is a position in Game.tray, the numbering that Highlighted and Types use, so cursor
    /// coordinates can be compared with them.
    /// </summary>
    static int TrayIndexAt(GameFixture f, int x, int y) => Array.IndexOf(f.Trays, f.Game.tray_line[y].tray[x]);

    /// <summary>
    /// Sends one key press per letter, in order. Any other letter throws with the whole string, so
    /// a typing slip in the test data can't pass as a key that did nothing.
    /// </summary>
    static void Keys(GameFixture f, string moves)
    {
        foreach (var c in moves)
            f.Host.Key(c switch { 'L' => KeyCode.LeftArrow, 'R' => KeyCode.RightArrow, 'U' => KeyCode.UpArrow, 'D' => KeyCode.DownArrow, _ => throw new ArgumentException(moves) });
    }

    /// <summary>
    /// The last case crosses both axes: RDLLU goes from (0,0) to (1,0), (1,1), (0,1), then wraps to
    /// (2,1) and ends at (2,0).
    /// </summary>
    [Theory]
    [InlineData("L", 2, 0)]      // from column 0, left wraps to column 2
    [InlineData("RRR", 0, 0)]    // right wraps from 2 to 0
    [InlineData("U", 0, 2)]      // the up-arrow key reaches the down handler: row 0 wraps to 2
    [InlineData("UU", 0, 1)]
    [InlineData("D", 0, 1)]      // the down-arrow key reaches the up handler
    [InlineData("DDD", 0, 0)]    // from row 2 the up handler wraps to row 0
    [InlineData("RDLLU", 2, 0)]
    public void The_cursor_moves_with_wraps_and_only_its_tray_is_highlighted(string moves, int x, int y)
    {
        using var f = new GameFixture();
        var pad = Pad(f);
        Assert.Empty(Highlighted(f)); // hidden until the first direction key
        Keys(f, moves);
        Assert.Equal((x, y), (pad.gamepad_pointer_tray_x, pad.gamepad_pointer_tray_y));
        // Comparing the whole list also catches a tray left highlighted after the cursor moved on.
        Assert.Equal(new[] { TrayIndexAt(f, x, y) }, Highlighted(f));
    }

    [Fact]
    public void X_and_select_place_on_a_normal_tray_and_are_refused_by_a_blocked_one()
    {
        using var f = new GameFixture();
        var first = TrayIndexAt(f, 0, 0);
        // The pair is a piece type and a colour: here type 2 in colour 0.
        f.Offer((2, 0));
        // The mark is taken after the offer and before the key, so that only sounds made by the
        // placement are looked at.
        var t0 = f.Mark();
        f.Host.Key(KeyCode.D); // x, at the cursor's start before any highlight shows
        Assert.Equal(new[] { 2 }, f.Types(first));
        Assert.All(f.Trays[first].list_tomb, t => Assert.Equal("Tomb_in", t.GetComponent<Animator>()!.CurrentState));
        Assert.Contains("place", f.SoundsSince(t0));

        // Type 2 comes again in another colour. The tray at the cursor already holds a type 2, so
        // it is blocked for this offer.
        f.Offer((2, 1));
        Assert.True(f.Trays[first].is_block);
        var t1 = f.Mark();
        f.Host.Key(KeyCode.Space); // select
        Assert.Equal(new[] { 2 }, f.Types(first));
        // The exact list shows that the refusal is the only sound, with no "place" beside it.
        Assert.Equal(new[] { "refuse" }, f.SoundsSince(t1));

        // No new offer is made here: the refused piece is still waiting and goes to the next tray.
        Keys(f, "R");
        f.Host.Key(KeyCode.Space);
        Assert.Equal(new[] { 2 }, f.Types(TrayIndexAt(f, 1, 0)));
    }

    [Fact]
    public void Start_asks_first_while_a_game_is_in_progress_and_begins_at_once_otherwise()
    {
        using var f = new GameFixture();
        var pad = Pad(f);
        var g = f.Scene.Tavrin.GetComponent<Tavrin_game>()!;
        var confirm = f.Game.panel_game_confirm!;

        f.Host.Key(KeyCode.Return); // an empty board: nothing to lose
        Assert.False(confirm.ActiveSelf);
        Assert.Contains("GameReplay", f.Game.ani.History);
        f.Host.Advance(2.1);

        f.Offer((0, 0));
        f.Host.Key(KeyCode.D); // x places at the cursor
        // Points are added directly, so the test needs no matching line to have a score that the
        // question can name.
        f.Scores.add_scores(3);
        f.Host.Advance(0.6);
        f.Host.Key(KeyCode.Return);
        Assert.True(confirm.ActiveSelf);
        Assert.Contains("3", f.Game.txt_confirm_scores!.text);
        // The same list object must be in use, because HighlightedIndex is only a position in
        // whatever list is being walked.
        Assert.Same(pad.list_button_confirm, g.NavigationList);
        Assert.Same(f.Scene.Prompts.Keep, pad.list_button_confirm[g.HighlightedIndex]); // the safe answer first

        f.Host.Key(KeyCode.Space); // keep playing
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(3, f.Scores.scores);
        Assert.NotEmpty(f.Trays[TrayIndexAt(f, 0, 0)].list_tomb);
        // With the panel gone the keys belong to the board again. Were this still true, the next
        // direction key would move over buttons and not over trays.
        Assert.False(g.IsFrameworkNavigation);

        f.Host.Key(KeyCode.Return);
        f.Host.Key(KeyCode.A); // back keeps the game too
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(3, f.Scores.scores);

        f.Host.Key(KeyCode.Return);
        // Keep is highlighted when the question opens, so one step to the right is needed to reach
        // the button that starts the new game.
        f.Host.Key(KeyCode.RightArrow);
        f.Host.Key(KeyCode.Space); // new game
        Assert.False(confirm.ActiveSelf);
        Assert.All(f.Trays, t => Assert.Empty(t.list_tomb));
        Assert.Equal(0, f.Scores.scores);
        Assert.False(g.IsFrameworkNavigation);
        f.Host.Advance(2.1);
        // The cursor goes from row 0 to row 1, and Space then places what the restarted game
        // itself has on offer, as the test makes no Offer call here.
        f.Host.Key(KeyCode.DownArrow);
        Assert.Equal(1, pad.gamepad_pointer_tray_y);
        f.Host.Key(KeyCode.Space);
        Assert.NotEmpty(f.Trays[TrayIndexAt(f, 0, 1)].list_tomb);
    }

    /// <summary>
    /// Fills the nine trays with types 0 to 3, leaving out one piece so that a single place stays
    /// free. Type k in tray t gets colour (colour[t] + k) % 3: tray 4 starts at 2, so its four
    /// pieces are 2, 0, 1, 2. Within a tray the colours differ, and adding k shifts all trays
    /// alike, so one table serves every type.
    /// </summary>
    static void FillBoardWithoutLines(GameFixture f, int skipTray, int skipType)
    {
        // Read as three rows of three, no row, column or diagonal holds one colour throughout: the
        // rows are 0 1 2, 1 2 0 and 0 1 2. Changing a number can create a line, which would clear
        // pieces and prevent the game over.
        int[] colour = { 0, 1, 2, 1, 2, 0, 0, 1, 2 };
        for (int t = 0; t < 9; t++)
            f.Put(t, Enumerable.Range(0, 4).Where(k => !(t == skipTray && k == skipType)).Select(k => (k, (colour[t] + k) % 3)).ToArray());
    }

    [Fact]
    public void At_game_over_the_keys_move_over_the_game_over_buttons_and_after_the_new_game_they_drive_the_board()
    {
        using var f = new GameFixture();
        var pad = Pad(f);
        var g = f.Scene.Tavrin.GetComponent<Tavrin_game>()!;
        var last = TrayIndexAt(f, 0, 0);
        FillBoardWithoutLines(f, skipTray: last, skipType: 3);
        // Type 3 in tray 0 comes to (0 + 3) % 3 = 0, so the missing piece is offered in colour 0.
        f.Offer((3, 0)); // the colour the pattern gives tray 0: no line matches
        // The cursor has not moved from (0,0), which is the one tray with a free place, so this
        // key fills the board.
        f.Host.Key(KeyCode.D);
        f.Host.Advance(0.9);
        Assert.True(f.Game.panel_game_over.ActiveSelf);
        Assert.True(g.IsFrameworkNavigation);
        Assert.Same(pad.list_button_gameover, g.NavigationList);

        var replay = f.Scene.Hud.ReplayButton.GetComponent<Button>()!;
        // Reads the colour of the ring drawn on a button, converted to Color32 so it can be
        // compared with the highlight colour. This checks what the player sees, not just the
        // index.
        Color32 Ring(Button b) => (Color32)b.SceneObject.FindDescendant(Tavrin_game.FocusRingName)!.GetComponent<Image>()!.Color;
        // Down and up are used on purpose: they are the keys that would change the cursor's row if
        // the board still listened.
        f.Host.Key(KeyCode.DownArrow);
        Assert.Equal(f.Scene.Tavrin.color_highlight, Ring(f.Scene.Hud.BoardButton));
        f.Host.Key(KeyCode.UpArrow);
        Assert.Equal(f.Scene.Tavrin.color_highlight, Ring(replay));
        Assert.Equal(0, pad.gamepad_pointer_tray_y); // the cursor did not move under the panel

        // Replay is the highlighted button after the step back up, so Space presses it.
        f.Host.Key(KeyCode.Space);
        Assert.False(f.Game.panel_game_over.ActiveSelf);
        Assert.All(f.Trays, t => Assert.Empty(t.list_tomb));
        Assert.False(g.IsFrameworkNavigation);

        f.Host.Advance(2.1);
        f.Host.Key(KeyCode.DownArrow);
        Assert.Equal(1, pad.gamepad_pointer_tray_y);
        f.Host.Key(KeyCode.Space);
        Assert.NotEmpty(f.Trays[TrayIndexAt(f, 0, 1)].list_tomb);
    }

    [Fact]
    public void The_board_cursor_hides_while_a_panel_holds_the_keys_and_comes_back_after()
    {
        using var f = new GameFixture();
        // A direction key comes first because the highlight stays hidden until one is pressed, and
        // there would be nothing to hide.
        f.Host.Key(KeyCode.RightArrow);
        var cursor = f.Trays[TrayIndexAt(f, 1, 0)].img_gamepad_select.SceneObject;
        Assert.True(cursor.ActiveSelf);
        f.Host.Key(KeyCode.W); // settings
        Assert.All(f.Trays, t => Assert.False(t.img_gamepad_select.SceneObject.ActiveSelf));
        f.Host.Key(KeyCode.A); // back
        Assert.False(f.Game.panel_game_setting.ActiveSelf);
        // The same tray shows the highlight without another direction key, so the cursor kept its
        // place while the panel was open.
        Assert.True(cursor.ActiveSelf);
    }

    [Fact]
    public void Y_opens_the_settings_the_keys_walk_its_buttons_and_b_closes_it_back_to_the_board()
    {
        using var f = new GameFixture();
        var pad = Pad(f);
        var g = f.Scene.Tavrin.GetComponent<Tavrin_game>()!;
        f.Host.Key(KeyCode.W); // y
        Assert.True(f.Game.panel_game_setting.ActiveSelf);
        Assert.Same(pad.list_button_setting, g.NavigationList);
        // The walk below counts steps through this list, so moving its buttons about changes which
        // one each press reaches.
        Assert.Equal(f.Scene.Shell.SoundSwitch, pad.list_button_setting[0]);

        f.Host.Key(KeyCode.RightArrow);
        f.Host.Key(KeyCode.RightArrow);
        f.Host.Key(KeyCode.RightArrow);
        Assert.Same(f.Scene.Shell.QuietBackground, pad.list_button_setting[g.HighlightedIndex]);
        f.Host.Key(KeyCode.RightArrow);
        Assert.Same(f.Scene.Shell.ModeOpen, pad.list_button_setting[g.HighlightedIndex]);
        // Two panels are now open, one over the other. Each back key must close just the top one:
        // first the mode panel, then the settings, and the exit dialog comes only when both are
        // gone.
        f.Host.Key(KeyCode.Space); // opens the mode panel from the settings
        Assert.True(f.Game.panel_game_mode.ActiveSelf);
        Assert.Same(pad.list_button_gamemode, g.NavigationList);

        f.Host.Key(KeyCode.A); // b: back closes the mode panel first
        Assert.False(f.Game.panel_game_mode.ActiveSelf);
        Assert.True(f.Game.panel_game_setting.ActiveSelf);
        // The keys go back to the settings panel still on screen, on the button they left from.
        Assert.True(g.IsFrameworkNavigation);
        Assert.Same(pad.list_button_setting, g.NavigationList);
        Assert.Same(f.Scene.Shell.ModeOpen, pad.list_button_setting[g.HighlightedIndex]);
        f.Host.Key(KeyCode.A);
        Assert.False(f.Game.panel_game_setting.ActiveSelf);
        // The key that closed the settings must not also count as a back key on the bare board.
        Assert.False(f.Scene.Tavrin.panel_exit!.ActiveInHierarchy);

        f.Host.Key(KeyCode.DownArrow);
        Assert.Equal(1, pad.gamepad_pointer_tray_y);
        f.Host.Key(KeyCode.A); // nothing of the game open: the exit dialog
        Assert.True(f.Scene.Tavrin.panel_exit!.ActiveInHierarchy);
    }

    [Fact]
    public void Choosing_a_mode_with_the_keys_switches_the_mode_and_returns_to_the_board()
    {
        using var f = new GameFixture();
        var g = f.Scene.Tavrin.GetComponent<Tavrin_game>()!;
        f.Game.btn_show_game_mode();
        f.Host.Key(KeyCode.UpArrow); // previous from the first: the close button
        f.Host.Key(KeyCode.UpArrow); // Triples
        f.Host.Key(KeyCode.S);       // slot 8 clicks as well
        // Two steps back from the first button, wrapping past the close button, land on Triples,
        // whose mode number is 2.
        Assert.Equal(2, f.Game.game_mode);
        Assert.False(f.Game.panel_game_mode.ActiveSelf);
        Assert.False(g.IsFrameworkNavigation);
    }

    [Fact]
    public void The_home_gamepad_button_follows_the_connection_and_opens_the_mapping_panel()
    {
        using var f = new GameFixture();
        var home = Pad(f).obj_btn_setting_gamepad_home!;
        Assert.False(home.ActiveSelf);
        f.Host.Runtime.Input.JoystickNames = new[] { "Pad One" };
        // Only the list of names was changed, so time has to pass for the game to notice the pad.
        // The same wait follows when the list is emptied.
        f.Host.Advance(2.5);
        Assert.True(home.ActiveInHierarchy);

        var t0 = f.Mark();
        f.Host.Tap(f.Host.ScreenOf(home));
        var g = f.Scene.Tavrin.GetComponent<Tavrin_game>()!;
        Assert.True(g.panel_gamepad!.ActiveInHierarchy);
        Assert.Equal("Pad One", g.txt_gamepad_name!.text);
        // Exactly one click sound: a tap handled twice would give two.
        Assert.Equal(new[] { "button" }, f.SoundsSince(t0));

        f.Scene.Tavrin.hide_gamepad();
        f.Host.Runtime.Input.JoystickNames = Array.Empty<string>();
        f.Host.Advance(2.5);
        Assert.False(home.ActiveSelf);
    }

    [Fact]
    public void A_slot_remapped_in_the_panel_moves_the_cursor_with_its_new_key()
    {
        using var f = new GameFixture();
        var pad = Pad(f);
        var g = f.Scene.Tavrin.GetComponent<Tavrin_game>()!;
        f.Game.btn_show_setting();
        // Single throws unless the list holds the button exactly once, so this also proves that
        // the keys can reach it in the settings.
        pad.list_button_setting.Single(b => b == f.Scene.Shell.Gamepad).Press();
        Assert.True(g.panel_gamepad!.ActiveInHierarchy);
        // Tapping the slot makes it wait for a key, and the next key pressed becomes its new one.
        f.Host.Tap(f.Host.ScreenOf(g.btn_gamepad[2].SceneObject)); // slot 2: left
        f.Host.Key(KeyCode.JoystickButton16);
        f.Host.Advance(0.4);
        f.Scene.Tavrin.hide_gamepad();
        f.Host.Key(KeyCode.A); // closes the settings still open underneath

        f.Host.Key(KeyCode.JoystickButton16);
        // One step left from column 0 wraps to column 2.
        Assert.Equal(2, pad.gamepad_pointer_tray_x);
        f.Host.Key(KeyCode.LeftArrow);
        // The old key has let go of the slot: if it still worked, the cursor would now be in
        // column 1.
        Assert.Equal(2, pad.gamepad_pointer_tray_x);
    }
}
