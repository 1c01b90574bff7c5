using Trays.Framework;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using static Trays.Game.Tests.HomeLayoutTests;

namespace Trays.Game.Tests;

/// <summary>The help, gamepad and leaderboard panels on windows from the smallest to the usual.</summary>
public sealed class PanelLayoutTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 300, 500 }, { 320, 320 }, { 400, 300 }, { 640, 480 }, { 1280, 800 }, { 720, 1280 },
    };

    /// <summary>
    /// A card drawn at its own scale, inside the window, its rows apart from each other with their
    /// parts inside them, and text no smaller than the panel canvas draws it.
    /// </summary>
    static void AssertRowsFit(SceneObject card, IReadOnlyList<SceneObject> rows, int w, int h, string? rowBackground = null)
    {
        // A scale of 1 means the card fits by its own layout. Shrinking the whole card would also
        // make it fit, but would make its text smaller, so that is refused. The margin below 1
        // covers float rounding.
        Assert.True(card.Transform.LocalScale.X > 0.999f, $"{card.Name} shrunk to {card.Transform.LocalScale.X:0.00} at {w}x{h}");
        var cardBox = BoxOf(card);
        Assert.True(cardBox.Inside(w, h), $"{cardBox} leaves the {w}x{h} window");
        var boxes = rows.Select(BoxOf).ToList();
        // Taking names in one order reports a pair once and keeps a row from being compared with
        // itself.
        var overlapping = from a in boxes from b in boxes where string.CompareOrdinal(a.Name, b.Name) < 0 && a.Overlaps(b) select $"{a} / {b}";
        Assert.Empty(overlapping);
        foreach (var row in rows)
        {
            var rowBox = BoxOf(row);
            // Looks at the row's active direct children. The focus ring and the named background
            // are left out because they share the row's space with the other parts and would be
            // reported as overlapping them.
            var parts = row.Children.Where(c => c.ActiveSelf && c.Name != Tavrin_game.FocusRingName && c.Name != rowBackground).Select(BoxOf).ToList();
            foreach (var part in parts) Assert.True(part.Within(rowBox), $"{part} sticks out of {rowBox} at {w}x{h}");
            Assert.Empty(from a in parts from b in parts where string.CompareOrdinal(a.Name, b.Name) < 0 && a.Overlaps(b) select $"{a} / {b}");
        }
        // Converts font sizes to screen pixels. A size of 20 at scale 0.5 gives 10 px and just
        // passes; the home screen asks for 11.
        var scale = Canvas.Of(card)!.Scale;
        foreach (var text in Descendants(card).Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Text>()).OfType<Text>())
            Assert.True(text.FontSize * scale >= 10, $"{text.SceneObject.Name} is {text.FontSize * scale:0.0} px at {w}x{h}");
    }

    /// <summary>
    /// Climbs to the nearest scroll view above the row and returns the box of its viewport, the
    /// part the player can see, not the full height of the content. A row outside any scroll view
    /// is an error in the test.
    /// </summary>
    static Box ViewOf(SceneObject row)
    {
        for (var p = row.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { } view) return BoxOf(view.Viewport!.SceneObject);
        throw new InvalidOperationException(row.Name + " is in no scroll view");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_help_fits_any_window_and_the_keys_bring_every_row_into_view(int w, int h)
    {
        using var f = new GameFixture(width: w, height: h);
        f.Game.btn_show_help();
        f.Host.Advance(0.2);
        var card = f.Game.panel_game_help!.FindDescendant("Card")!;
        // The close and how-to-play buttons first, then the rows.
        var rows = f.Game.GetComponent<Trays.Puzzle.Game_pad>()!.list_button_help.Skip(2).Select(b => b.SceneObject).ToList();
        Assert.Equal(15, rows.Count);
        AssertRowsFit(card, rows, w, h);

        // Down through every row and round to the close button, then up from the last row: the
        // highlighted row is whole in the list's view each time.
        var pad = f.Scene.Tavrin.GetComponent<Tavrin_game>()!;
        foreach (var key in Enumerable.Repeat(KeyCode.DownArrow, rows.Count + 2).Concat(Enumerable.Repeat(KeyCode.UpArrow, rows.Count)))
        {
            f.Host.Key(key);
            f.Host.Frame();
            var focused = pad.NavigationList![pad.HighlightedIndex].SceneObject;
            if (!rows.Contains(focused)) continue;
            Assert.True(BoxOf(focused).Within(ViewOf(focused)), $"{BoxOf(focused)} out of {ViewOf(focused)} at {w}x{h}");
        }
        Assert.Equal(2, pad.HighlightedIndex);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_gamepad_panel_fits_any_window_and_the_slot_being_set_is_in_view(int w, int h)
    {
        using var f = new GameFixture(width: w, height: h);
        f.Scene.Tavrin.show_gamepad();
        f.Host.Advance(0.2);
        var pad = f.Scene.Tavrin.GetComponent<Tavrin_game>()!;
        var slots = pad.btn_gamepad.Select(b => b.SceneObject).ToList();
        AssertRowsFit(pad.panel_gamepad!.FindDescendant("Card")!, slots, w, h);

        // Edit all walks the ten slots; each, as its turn comes, shows whole.
        pad.btn_edit_all_gamepad();
        for (int slot = 0; slot < slots.Count; slot++)
        {
            f.Host.Frame();
            // The panel has to move on to the next slot by itself after each key, so the slot
            // being captured must match the loop's count.
            Assert.Equal(slot, pad.CapturingIndex);
            Assert.True(BoxOf(slots[slot]).Within(ViewOf(slots[slot])), $"slot {slot} {BoxOf(slots[slot])} out of {ViewOf(slots[slot])} at {w}x{h}");
            // Gives each slot a different digit key, Alpha0 for slot 0 up to nine further on for
            // the tenth, so no key is assigned twice. The 0.4 s let the panel move to the next
            // slot.
            f.Host.Key(KeyCode.Alpha0 + slot);
            f.Host.Advance(0.4);
        }
        // Editing must end on its own after the last slot, with no further key.
        Assert.False(pad.IsEditingAll);
    }

    /// <summary>A service that answers every board with ten players, the signed-in one twelfth.</summary>
    sealed class TenPlayers : Trays.Platform.Net.INetwork
    {
        /// <summary>
        /// Ignores the form and returns an exchange that is already finished, so both tabs get the
        /// same reply without waiting. Row i has the score 1000 - i, from 999 down to 990.
        /// </summary>
        public Trays.Platform.Net.WebExchange Post(string url, Trays.Platform.Net.RequestForm form, Trays.Platform.Net.ReplyKind kind = Trays.Platform.Net.ReplyKind.Json)
        {
            var rows = string.Join(",", Enumerable.Range(1, 10).Select(i => $$"""{"rank":"{{i}}","user_id":"{{i}}","name":"A player with a long name","score":"{{1000 - i}}"}"""));
            var x = new Trays.Platform.Net.WebExchange(url);
            x.Succeed(System.Text.Encoding.UTF8.GetBytes($$"""{"error":"0","list":[{{rows}}],"user_rank":"12","user_score":"30"}"""));
            return x;
        }

        /// <summary>
        /// Other requests fail at once, so nothing but the posted ones can supply data to the
        /// panel.
        /// </summary>
        public Trays.Platform.Net.WebExchange Get(string url, Trays.Platform.Net.ReplyKind kind)
        {
            var x = new Trays.Platform.Net.WebExchange(url);
            x.Fail("offline");
            return x;
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_leaderboard_keeps_its_size_and_margins_and_the_keys_bring_every_row_into_view(int w, int h)
    {
        using var f = new GameFixture(width: w, height: h, net: new TenPlayers(), beforeStart: s => s.Game.sign_in_source = () => ("99", "token"));
        f.Game.btn_show_leaderboard();
        f.Host.Advance(0.2);
        var card = f.Game.panel_leaderboard!.FindDescendant("Card")!;
        var rows = f.Game.board_rows.Select(r => r.row).ToList();
        Assert.All(rows, r => Assert.True(r.ActiveSelf));
        Assert.Equal("You: #12 with 30", f.Game.txt_board_status!.text);
        AssertRowsFit(card, rows, w, h, rowBackground: "Band");

        var cardBox = BoxOf(card);
        // The margin the other panels keep where the window lets them: the card off the window's edges.
        if (w >= 640) Assert.True(cardBox.Min.Y >= 0.03f * h && cardBox.Max.Y <= 0.97f * h, $"{cardBox} touches the edges of {w}x{h}");
        var fixedParts = new[] { "Title", "Close", "Today", "Week", "AllTime", "Status", "Rows" }.Select(n => BoxOf(card.FindDescendant(n)!)).ToList();
        Assert.All(fixedParts, b => Assert.True(b.Within(cardBox), $"{b} leaves {cardBox} at {w}x{h}"));
        Assert.Empty(from a in fixedParts from b in fixedParts where string.CompareOrdinal(a.Name, b.Name) < 0 && a.Overlaps(b) select $"{a} / {b}");

        // The keys stop at the tabs, close, then each row: the row they are on shows whole.
        var pad = f.Scene.Tavrin.GetComponent<Tavrin_game>()!;
        Assert.Equal(4 + rows.Count, pad.NavigationList!.Count);
        // From the tab on show (the second), round every stop to the first tab, then back up past it.
        foreach (var key in Enumerable.Repeat(KeyCode.DownArrow, rows.Count + 3).Concat(Enumerable.Repeat(KeyCode.UpArrow, rows.Count + 1)))
        {
            f.Host.Key(key);
            f.Host.Frame();
            var focused = pad.NavigationList[pad.HighlightedIndex].SceneObject;
            if (!rows.Contains(focused)) continue;
            Assert.True(BoxOf(focused).Within(ViewOf(focused)), $"{BoxOf(focused)} out of {ViewOf(focused)} at {w}x{h}");
        }
        Assert.Same(f.Game.btn_board_close, pad.NavigationList[pad.HighlightedIndex]);
    }

    [Fact]
    public void Offline_the_leaderboard_gives_the_error_message_with_try_again_and_back_closes_the_message_first()
    {
        using var f = new GameFixture(width: 1280, height: 800);
        var t = f.Scene.Tavrin;
        f.Game.btn_show_leaderboard();
        f.Host.Advance(0.5);
        Assert.True(t.panel_msg!.ActiveInHierarchy);
        Assert.Equal("Offline: the leaderboard needs a connection.", t.msg_txt!.text);
        Assert.Equal(t.icon_msg_error, t.icon_msg_img!.Sprite);
        Assert.Equal(t.msg_txt.text, f.Game.txt_board_status!.text);
        var retry = t.panel_msg_btn!.GetComponentsInChildren<Button>().Single(b => b.SceneObject.ActiveInHierarchy);
        Assert.Equal("Try again", retry.SceneObject.GetComponentInChildren<Text>()!.text);

        // The keys are on Try again; pressing it asks again, and the answer is the same message.
        var pad = t.GetComponent<Tavrin_game>()!;
        Assert.Same(retry, pad.NavigationList![pad.HighlightedIndex]);
        f.Host.Key(KeyCode.Space);
        f.Host.Advance(0.5);
        Assert.True(t.panel_msg.ActiveInHierarchy);
        var again = t.panel_msg_btn.GetComponentsInChildren<Button>().Single(b => b.SceneObject.ActiveInHierarchy && !b.SceneObject.IsDestroyed);
        Assert.NotSame(retry, again);
        Assert.Same(again, pad.NavigationList![pad.HighlightedIndex]);

        // Back takes the message away and leaves the board, with its tabs under the keys again.
        f.Host.Key(KeyCode.Escape);
        f.Host.Frame();
        Assert.False(t.panel_msg.ActiveInHierarchy);
        Assert.True(f.Game.panel_leaderboard!.ActiveInHierarchy);
        Assert.Same(f.Game.btn_board_day, pad.NavigationList![pad.HighlightedIndex]);
        f.Host.Key(KeyCode.Escape);
        f.Host.Frame();
        Assert.False(f.Game.panel_leaderboard.ActiveInHierarchy);
    }
}
