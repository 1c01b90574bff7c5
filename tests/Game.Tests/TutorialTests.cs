using Trays.Framework;
using Trays.Platform.Input;
using Trays.Puzzle;

namespace Trays.Game.Tests;

/// <summary>The how-to-play: it runs on the real board, teaches by scripted placements, waits for the player's own line, and leaves the player's game as it was.</summary>
public class TutorialTests
{
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "trays-test-" + Guid.NewGuid().ToString("N"));

    static GameFixture FirstStart(string? folder = null) =>
        new(folder: folder, beforeStart: s => s.Game.is_tutorial_on_first_start = true);

    static List<string>[] Board(GameFixture f) =>
        f.Trays.Select(t => t.list_tomb.Select(p => p.get_type_and_color()).ToList()).ToArray();

    static List<string> Offer(GameFixture f) =>
        f.Generator.list_tomb_create_object.Select(o => o.GetComponent<Tomb>()!.get_type_and_color()).ToList();

    static Dictionary<string, string> StoredScores(GameFixture f) =>
        new[] { "hight_scores_1", "stat_games_1", "stat_lines_1", "stat_total_1", "score_queue" }
            .ToDictionary(k => k, k => f.Host.Runtime.Prefs.GetString(k, "") + "/" + f.Host.Runtime.Prefs.GetInt(k, -1));

    [Fact]
    public void A_first_start_teaches_a_line_and_a_dark_tray_then_waits_for_the_players_own_line()
    {
        var folder = NewFolder();
        using (var f = FirstStart(folder))
        {
            var game = f.Game;
            var stored = StoredScores(f);
            Assert.True(game.panel_tutorial!.ActiveSelf);
            Assert.Equal(1, game.tutorial_step);
            Assert.DoesNotContain(game.obj_hint_first_start, o => o.ActiveSelf);

            // Step 1: three scripted placements fill the middle row, which lights and clears, scoring nothing.
            f.Host.Advance(0.9); // the fixture's start took 1.2 s of it
            Assert.All(new[] { 3, 4, 5 }, i => Assert.Single(f.Trays[i].list_tomb));
            f.Host.Advance(1.5);
            Assert.All(f.Trays, t => Assert.Empty(t.list_tomb));
            Assert.Contains(f.Host.Log.Lines, l => l.Text == "How to play: line cleared");
            Assert.Equal(0, f.Scores.scores);

            // Step 2, by the keys: the highlighted Next. A tray holding the offered size darkens.
            f.Host.Key(KeyCode.Space);
            Assert.Equal(2, game.tutorial_step);
            f.Host.Advance(2);
            Assert.True(f.Trays[4].is_block);
            Assert.Equal(1, f.Trays.Count(t => t.is_block));

            // Step 3: two of the top row hold a piece; the offer is the third. A wrong tray starts it over.
            f.Host.Key(KeyCode.Space);
            Assert.Equal(Trays.Puzzle.Game.TutorialSteps, game.tutorial_step);
            f.TapTray(7);
            f.Host.Advance(1.2);
            Assert.Empty(f.Trays[7].list_tomb);
            Assert.Equal(new[] { 1, 1, 0 }, f.Trays.Take(3).Select(t => t.list_tomb.Count));
            Assert.True(game.is_tutorial);

            // The keys play it: right, right, place. The line clears and the card says so.
            f.Host.Key(KeyCode.RightArrow);
            f.Host.Key(KeyCode.RightArrow);
            f.Host.Key(KeyCode.Space);
            f.Host.Advance(2);
            Assert.All(f.Trays, t => Assert.Empty(t.list_tomb));
            Assert.Equal(Trays.Puzzle.Game.TutorialSteps + 1, game.tutorial_step);
            Assert.StartsWith("Well done", game.txt_tutorial_text!.text, StringComparison.Ordinal);
            f.Host.Key(KeyCode.Space); // "Play"
            Assert.False(game.is_tutorial);
            Assert.False(game.panel_tutorial.ActiveSelf);
            f.Host.Frame();

            Assert.Equal(0, f.Scores.scores);
            Assert.Equal(0, game.moves_in_game);
            Assert.Equal(stored, StoredScores(f));
            Assert.NotEmpty(Offer(f));
            Assert.All(f.Trays, t => Assert.False(t.is_block));
        }
        // Seen once: the next start goes straight to the game.
        using var again = FirstStart(folder);
        Assert.False(again.Game.panel_tutorial!.ActiveSelf);
        Assert.False(again.Game.is_tutorial);
    }

    [Fact]
    public void Opened_from_the_help_mid_game_it_gives_back_the_board_the_offer_and_the_score_untouched()
    {
        using var f = new GameFixture(seed: 4);
        Assert.False(f.Game.panel_tutorial!.ActiveSelf); // not a first start of a player's
        f.Place(0, (1, 0));
        f.Place(1, (1, 0));
        f.Place(2, (1, 0)); // a line of the player's: points
        f.Host.Advance(2);
        f.Put(6, (2, 1), (3, 0));
        f.Put(4, (0, 2));
        f.Offer((2, 3));
        var board = Board(f);
        var offer = Offer(f);
        var score = f.Scores.scores;
        var blocked = f.Trays.Select(t => t.is_block).ToArray();
        Assert.True(score > 0);

        f.Game.btn_show_help();
        f.Host.Frame();
        f.Host.Tap(f.Host.ScreenOf(f.Game.panel_game_help!.FindDescendant("HowToPlay")!));
        Assert.False(f.Game.panel_game_help.ActiveSelf);
        Assert.True(f.Game.is_tutorial);
        f.Host.Advance(3.6); // its scripted line clears meanwhile
        Assert.All(f.Trays, t => Assert.Empty(t.list_tomb));

        f.Host.Tap(f.Host.ScreenOf(f.Game.panel_tutorial.FindDescendant("Skip")!));
        f.Host.Advance(1);
        Assert.False(f.Game.is_tutorial);
        Assert.Equal(board, Board(f));
        Assert.Equal(offer, Offer(f));
        Assert.Equal(blocked, f.Trays.Select(t => t.is_block));
        Assert.Equal(score, f.Scores.scores);

        // The board plays on as before: the offered piece and the line effect keep their colour.
        f.TapTray(8);
        Assert.Equal(offer, f.Trays[8].list_tomb.Select(p => p.get_type_and_color()));
    }

    [Theory]
    [InlineData("escape")] // the back key
    [InlineData("settings")] // another of the game's panels
    [InlineData("new game")]
    public void Leaving_it_any_way_mid_step_stores_that_it_was_seen_and_gives_the_board_back(string how)
    {
        using var f = FirstStart();
        f.Host.Advance(1.5); // mid-way through the scripted placements
        switch (how)
        {
            case "escape": f.Host.Key(KeyCode.Escape); break;
            case "settings": f.Game.btn_show_setting(); break;
            default: f.Game.btn_new_game(); break;
        }
        f.Host.Advance(3);
        Assert.False(f.Game.is_tutorial);
        Assert.False(f.Game.panel_tutorial!.ActiveSelf);
        Assert.False(f.Scene.Tavrin.panel_exit is { ActiveInHierarchy: true });
        Assert.All(f.Trays, t => Assert.Empty(t.list_tomb));
        Assert.Equal(0, f.Scores.scores);
        Assert.Equal(1, f.Host.Runtime.Prefs.GetInt("is_tutorial_shown", 0));
    }

    [Fact]
    public void A_player_who_has_placed_pieces_before_is_not_on_a_first_start()
    {
        var folder = NewFolder();
        using (var f = new GameFixture(folder: folder)) f.TapTray(4);
        using var again = FirstStart(folder);
        Assert.False(again.Game.is_tutorial);
        Assert.False(again.Game.panel_tutorial!.ActiveSelf);
    }

    [Fact]
    public void A_language_pack_cannot_bring_it_back()
    {
        using var f = FirstStart();
        f.Game.btn_skip_tutorial();
        f.Scene.Tavrin.lang!.save_data_lang("{\"is_tutorial_shown\": \"0\", \"tutorial_title\": \"Comment jouer\"}");
        Assert.Equal(1, f.Host.Runtime.Prefs.GetInt("is_tutorial_shown", 0));
        Assert.Equal("Comment jouer", f.Host.Runtime.Prefs.GetString("tutorial_title", ""));
    }
}
