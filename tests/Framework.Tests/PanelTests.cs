/*
 * Drives the framework's message, list box, grid, search, loading and account panels, then checks
 * what the scene shows afterwards. Each test builds its own Stage, calls show and hide methods on
 * `s.T`, steps time or sends input through `s.Host`, and reads the resulting objects. Frames are
 * run before sizes are measured, because layout has to catch up with new content first. The static
 * helpers at the end open a panel beneath another one or add clickable rows, and `CardHeight`
 * measures a card.
 */
using Trays.Platform.Net;
using System.Numerics;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework.Tests;

public class PanelTests
{
    [Theory]
    [InlineData(Msg_Icon.Alert)]
    [InlineData(Msg_Icon.Error)]
    [InlineData(Msg_Icon.Success)]
    public void A_message_shows_the_icon_it_was_given(Msg_Icon icon)
    {
        using var s = new Stage();
        s.T.show_msg("Title", "Body", icon);
        // The alert icon is the fallback arm, so `Msg_Icon.Alert` is checked through it, while
        // Error and Success must each give their own sprite.
        var expected = icon switch { Msg_Icon.Error => s.T.icon_msg_error, Msg_Icon.Success => s.T.icon_msg_success, _ => s.T.icon_msg_alert };
        Assert.Same(expected, s.T.icon_msg_img!.Sprite);
        Assert.Equal("Body", s.T.msg_txt!.text);
        Assert.Equal("Title", s.T.msg_title!.text);
    }

    [Fact]
    public void An_untitled_message_after_a_titled_one_has_no_title_and_the_alert_icon()
    {
        using var s = new Stage();
        s.T.show_msg("Title", "first", Msg_Icon.Error);
        // The loading panel goes up between the two messages, so the second `show_msg` has to take
        // it down as well as replace the first message's title, icon and body.
        s.T.show_loading();
        s.T.show_msg("second");
        // A missing title is judged by its object being inactive, not by its text, so an old title
        // string may remain there unseen.
        Assert.False(s.T.msg_title!.SceneObject.ActiveSelf);
        Assert.Same(s.T.icon_msg_alert, s.T.icon_msg_img!.Sprite);
        Assert.Equal("second", s.T.msg_txt!.text);
        Assert.False(s.T.panel_loading!.ActiveSelf);
    }

    [Fact]
    public void Message_buttons_are_appended_and_a_click_calls_only_its_own_action()
    {
        using var s = new Stage();
        var pressed = new List<string>();
        s.T.show_msg("Pick", "Choose one");
        // `add_btn_msg` appends to whatever the row already holds, so the row is emptied first.
        // Without this the exact comparison with "Yes" and "No" below could meet other buttons.
        s.T.clear_contain(s.T.panel_msg_btn!.Transform);
        s.T.add_btn_msg("Yes", () => pressed.Add("yes"));
        s.T.add_btn_msg("No", () => pressed.Add("no"));
        s.Host.Frame();

        var buttons = s.T.panel_msg_btn.Children;
        Assert.Equal(new[] { "Yes", "No" }, buttons.Select(b => b.GetComponentInChildren<Text>()!.text));
        // Tapping the second button must add only "no". The message also stays up, so a button's
        // action has to hide the panel itself if that is wanted.
        s.Tap(buttons[1]);
        Assert.Equal(new[] { "no" }, pressed);
        Assert.True(Stage.Shown(s.T.panel_msg));

        // A new message hides the row, keeping its buttons until a caller empties it.
        s.T.show_msg("again");
        Assert.False(s.T.panel_msg_btn.ActiveSelf);
        Assert.Equal(2, s.T.panel_msg_btn.Children.Count);
    }

    /// <summary>
    /// Runs two frames before reading the height, so layout gets two passes over text or rows that
    /// have just changed. The panel must exist and have a descendant named "Card".
    /// </summary>
    static float CardHeight(Stage s, SceneObject? panel)
    {
        s.Host.Frame();
        s.Host.Frame();
        return panel!.FindDescendant("Card")!.Transform.Size.Y;
    }

    [Fact]
    public void A_message_card_grows_with_its_text_and_closes_up_without_buttons()
    {
        using var s = new Stage();
        s.T.show_msg("Title", "Short.");
        var shortCard = CardHeight(s, s.T.panel_msg);
        var text = s.T.msg_txt!.Transform;
        // Positions are measured from the card's centre, so the foot lies at minus half its
        // height. With a text centre at 20, a text height of 60 and a card height of 200, the text
        // ends at -10, the foot is at -100, and the gap of 90 passes the limit of 100.
        var card = s.T.panel_msg!.FindDescendant("Card")!.Transform;
        // The text ends near the card's foot: no empty half below a one-line message.
        Assert.True(text.LocalPosition.Y - text.Size.Y / 2 - (-card.Size.Y / 2) < 100, "a band is left under a short message");

        // Six copies of a 42-character sentence with spaces between them make 257 characters,
        // enough to wrap onto several lines and push the card well past its one-line height.
        s.T.show_msg("Title", string.Join(" ", Enumerable.Repeat("A longer message that needs several lines.", 6)));
        var longCard = CardHeight(s, s.T.panel_msg);
        Assert.True(longCard > shortCard + 150, $"long {longCard} against short {shortCard}");

        s.T.show_msg("Title", "Short.");
        // `show_msg` hides the button row but keeps its contents, so a caller that wants fresh
        // buttons clears the row after showing and then adds its own.
        s.T.clear_contain(s.T.panel_msg_btn!.Transform);
        s.T.add_btn_msg("OK", () => { });
        var withButton = CardHeight(s, s.T.panel_msg);
        // The text is the same as in the first measurement, so the difference is the button row
        // alone: one button height plus at most 40 units of spacing.
        Assert.InRange(withButton - shortCard, Theme.ButtonHeight, Theme.ButtonHeight + 40);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void A_list_box_is_as_tall_as_its_rows_up_to_the_room_it_has(int w, int h)
    {
        using var s = new Stage(width: w, height: h);
        s.T.show_list_box("List", null);
        var empty = CardHeight(s, s.T.panel_box);
        // Rows go straight into the list body, each 150 high, so three of them ask for 450 units
        // and the card must become taller than the empty one.
        for (int i = 0; i < 3; i++) Kit.Rect(s.T.area_body_box!.SceneObject, "row" + i, RectAnchors.At(0, 1, 0, 0, 100, 150));
        var three = CardHeight(s, s.T.panel_box);
        Assert.True(three > empty, $"three rows {three}, none {empty}");
        // Counting on from 3 brings the total to 40 rows, or 6000 units. That is more than either
        // window can hold, so the height limit decides the card's size and not the rows.
        for (int i = 3; i < 40; i++) Kit.Rect(s.T.area_body_box!.SceneObject, "row" + i, RectAnchors.At(0, 1, 0, 0, 100, 150));
        var many = CardHeight(s, s.T.panel_box);
        // The limit depends on orientation: 1560 in the portrait window and 960 in the landscape
        // one, compared to one decimal place.
        Assert.Equal(h > w ? 1560 : 960, many, 1);
    }

    [Theory]
    [InlineData(320, 320)]
    [InlineData(400, 300)]
    [InlineData(300, 500)]
    public void On_a_small_window_panels_keep_a_readable_scale_and_show_whole(int w, int h)
    {
        using var s = new Stage(width: w, height: h);
        s.T.show_exit();
        s.Host.Frame();
        s.Host.Frame();
        var canvas = Canvas.Of(s.T.panel_exit!)!;
        // Font sizes are in canvas units, so the size on screen is the font size times the canvas
        // scale. Shrinking the canvas until a whole panel fits would fail here if small text fell
        // below 10 pixels.
        Assert.True(Theme.FontSmall * canvas.Scale >= 10, $"small text {Theme.FontSmall * canvas.Scale:0.0} px");
        // One buffer serves all three panels. A `stackalloc` inside the loop would take new stack
        // space on each pass and release it only when the method returns.
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var panel in new[] { s.T.panel_exit, s.T.panel_box, s.T.panel_account_login })
        {
            // The panels are switched on directly, without their show methods, since only their
            // layout matters here. Earlier ones stay on while later ones are measured.
            panel!.SetActive(true);
            s.Host.Frame();
            s.Host.Frame();
            canvas.ScreenCorners(panel.FindDescendant("Card")!.Transform, c);
            // All four corners must lie inside the window, edges included, so a card that fills
            // the window exactly still passes.
            foreach (var p in c) Assert.True(p.X >= 0 && p.Y >= 0 && p.X <= w && p.Y <= h, $"{panel.Name} reaches {p} in {w}x{h}");
        }
    }

    [Theory]
    [InlineData("login", true)]
    [InlineData("lost_password", true)]
    [InlineData("box", true)]
    [InlineData("none", false)]
    public void Hiding_a_message_keeps_an_account_panel_or_list_box_in_view(string underneath, bool kept)
    {
        using var s = new Stage();
        int afterClose = 0;
        // This callback belongs to the whole panel layer. It must stay silent while a panel
        // underneath remains in view and run once when hiding the message leaves nothing open.
        s.T.act_after_close_all_box = () => afterClose++;
        var under = Open(s, underneath);
        s.T.show_msg("t", "m");

        s.T.hide_msg();
        Assert.False(Stage.Shown(s.T.panel_msg));
        // For "none", `under` is null, and `Stage.Shown` must then give false to match `kept`.
        Assert.Equal(kept, Stage.Shown(under));
        Assert.Equal(kept ? 0 : 1, afterClose);
        // The canvas follows the same rule as the callback: it stays active while something is
        // kept and is switched off once the layer is empty.
        Assert.Equal(kept, s.T.Canvas_tavrin!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("search")]
    public void Loading_and_search_share_the_message_hiding_rule(string which)
    {
        using var s = new Stage();
        s.T.show_list_box("List", null);
        if (which == "loading") { s.T.show_loading(); s.T.hide_loading(); }
        else { s.T.show_search(new RequestForm(), _ => { }); s.T.hide_search(); }
        Assert.Equal(new[] { "panel_box" }, s.OpenPanels());

        // With the list box gone, the same show and hide is repeated over nothing. The first round
        // proves that the box survives, the second that no panel is left behind when there is
        // nothing to keep.
        s.T.hide_box();
        if (which == "loading") { s.T.show_loading(); s.T.hide_loading(); }
        else { s.T.show_search(new RequestForm(), _ => { }); s.T.hide_search(); }
        Assert.Empty(s.OpenPanels());
    }

    [Fact]
    public void Hiding_the_list_box_over_a_message_closes_everything_and_calls_its_close_action_each_time()
    {
        using var s = new Stage();
        int closes = 0, afterAll = 0;
        s.T.act_after_close_all_box = () => afterAll++;
        s.T.show_list_box("List", null, () => closes++);
        // The message lies over the list here, the reverse of hiding a message over a list.
        // `hide_box` does not spare the message: both panels go, and the layer's callback runs
        // once.
        s.T.show_msg("over the list");

        s.T.hide_box();
        Assert.Empty(s.OpenPanels());
        Assert.Equal(1, closes);
        Assert.Equal(1, afterAll);

        // The close action stays registered after it has run, so a second `hide_box` with nothing
        // open calls it again. An action passed to `show_list_box` must therefore tolerate being
        // repeated.
        s.T.hide_box();
        Assert.Equal(2, closes);
    }

    [Fact]
    public void Hiding_the_list_box_over_the_login_panel_keeps_the_login_panel()
    {
        using var s = new Stage();
        int closes = 0;
        s.T.show_list_box("List", null, () => closes++);
        // Unlike a message, an account panel survives `hide_box`. The list's own close action
        // still runs, since the list itself did close.
        s.T.panel_account_login!.SetActive(true);
        s.T.hide_box();
        Assert.Equal(new[] { "panel_account_login" }, s.OpenPanels());
        Assert.Equal(1, closes);
    }

    [Fact]
    public void Showing_a_list_box_empties_the_previous_rows_and_its_close_action()
    {
        using var s = new Stage();
        int oldClose = 0;
        s.T.show_list_box("First", FrameworkIcons.List, () => oldClose++);
        for (int i = 0; i < 3; i++) Row(s, "row" + i);
        s.Host.Frame();

        // The second list passes no close action, and that must clear the first one's. Otherwise
        // the `hide_box` below would raise `oldClose` to 1.
        s.T.show_list_box_no_close("Second", FrameworkIcons.App);
        // The old rows are counted only after a frame has run, so the test does not require them
        // to vanish within the show call itself.
        s.Host.Frame();
        Assert.Empty(s.T.area_body_box!.SceneObject.Children);
        Assert.Equal("Second", s.T.txt_box_title!.text);
        Assert.Same(FrameworkIcons.App, s.T.img_box_icon!.Sprite);
        Assert.Equal(Color.Black, s.T.img_box_icon.Color);
        s.T.hide_box();
        Assert.Equal(0, oldClose);
    }

    /// <summary>
    /// The columns after the variant are: close button shown, search button shown, close button
    /// focused. Only the plain list, with neither a search nor a close action, puts the focus on
    /// its close button.
    /// </summary>
    [Theory]
    [InlineData("plain", true, false, true)]
    [InlineData("no_close", false, false, false)]
    [InlineData("search", true, true, false)]
    [InlineData("search_close", true, true, false)]
    [InlineData("close_act", true, false, false)]
    public void List_box_variants_set_their_buttons_and_focus(string variant, bool close, bool search, bool focused)
    {
        using var s = new Stage();
        int searched = 0;
        // Clears the selection first, so a focused close button can only be the work of the show
        // call under test.
        s.Runtime.Events.SetSelected(null);
        switch (variant)
        {
            case "plain": s.T.show_list_box("L", null); break;
            case "no_close": s.T.show_list_box_no_close("L", null); break;
            case "search": s.T.show_list_box_search("L", null, () => searched++); break;
            case "search_close": s.T.show_list_box_search("L", null, () => searched++, () => { }); break;
            default: s.T.show_list_box("L", null, () => { }); break;
        }
        s.Host.Frame();
        Assert.Equal(close, Stage.Shown(s.T.button_box_close));
        Assert.Equal(search, Stage.Shown(s.T.button_box_search));
        // False here means only that the close button is not the selected object; something else
        // may be.
        Assert.Equal(focused, s.Runtime.Events.Selected == s.T.button_box_close);
        if (search)
        {
            s.Tap(s.T.button_box_search!);
            Assert.Equal(1, searched);
        }
    }

    [Fact]
    public void The_list_box_scrolls_by_wheel_and_drag_and_goes_back_to_the_top_while_rows_still_click()
    {
        using var s = new Stage();
        int clicked = -1;
        s.T.show_list_box("Many", null);
        for (int i = 0; i < 30; i++)
        {
            // Each listener needs its own copy. A `for` loop has a single variable shared by all
            // its closures, so capturing `i` would make each row report 30 after the loop.
            int n = i;
            Row(s, "row" + i).OnClick.AddListener(() => clicked = n);
        }
        s.T.scrollbar_box_list_go_top();
        s.Host.Frame();
        var view = s.T.ScrollRect_box!;
        // The rows must overflow the view, or the wheel and the drag would have nothing to move. A
        // vertical position of 1 is the top, and it falls toward 0 further down.
        Assert.True(view.Range > 0);
        Assert.Equal(1, view.NormalizedPosition.Y);

        // The pointer is placed over the view before the wheel turns, so that the scroll is aimed
        // at this list.
        s.Host.PointerMove(s.Host.ScreenOf(view.SceneObject));
        s.Runtime.Input.Scroll = 3;
        s.Host.Frame();
        var afterWheel = view.NormalizedPosition.Y;
        Assert.InRange(afterWheel, 0, 0.999f);

        var centre = s.Host.ScreenOf(view.SceneObject);
        s.Host.Drag(centre, centre + new Vector2(0, -300));
        Assert.True(view.NormalizedPosition.Y < afterWheel);
        Assert.Equal(-1, clicked); // a drag that started on a row is no click

        // The jump must take effect at once, as the position is read without a frame in between.
        s.T.scrollbar_box_list_go_top();
        Assert.Equal(new Vector2(0, 1), view.NormalizedPosition);
        // Half a second passes before the tap, so row 0 must still be in place and clickable once
        // time has run on after the drag and the jump.
        s.Host.Advance(0.5);
        s.Tap(s.T.area_body_box!.SceneObject.Children[0]);
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void The_gamepad_walking_a_long_list_box_keeps_the_highlighted_row_in_view()
    {
        // The small window makes twelve rows overflow the view, which the check on `Range`
        // confirms before the walk begins.
        using var s = new Stage(new TavrinSceneOptions { TypeApp = TypeApp.Game }, width: 400, height: 300);
        s.T.show_list_box("Many", null);
        var pad = s.T.GetComponent<Tavrin_game>()!;
        pad.set_gamepad_in_framework(true);
        // `ToList` matters because `Select` is lazy: without it, each later pass over `rows` would
        // build another twelve buttons in the list.
        var rows = Enumerable.Range(0, 12).Select(i => Row(s, "row" + i)).ToList();
        foreach (var row in rows) pad.add_button_framework_gamepad(row);
        s.T.scrollbar_box_list_go_top();
        s.Host.Frame();
        var view = s.T.ScrollRect_box!;
        Assert.True(view.Range > 0);
        // Corner 0 supplies the lower edge and corner 2 the upper one. A row counts as whole when
        // both lie within the viewport, with 0.01 allowed for rounding.
        bool Whole(Button row)
        {
            Span<Vector2> r = stackalloc Vector2[4], v = stackalloc Vector2[4];
            row.Transform.WorldCorners(r);
            view.Viewport!.WorldCorners(v);
            return r[0].Y >= v[0].Y - 0.01f && r[2].Y <= v[2].Y + 0.01f;
        }

        // Down to the last row, then once more round to the first.
        for (int i = 1; i <= rows.Count; i++)
        {
            s.Host.Key(KeyCode.DownArrow);
            // The highlight starts on row 0, so the first press reaches row 1. The twelfth gives
            // 12 % 12 = 0, the wrap back to the first row, which must also scroll the list to the
            // top.
            var at = i % rows.Count;
            Assert.True(Whole(rows[at]), $"row {at} out of view");
        }
        Assert.Equal(1, view.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void The_grid_box_opens_empty_with_its_icon_and_its_close_control_ends_the_layer()
    {
        using var s = new Stage();
        var grid = s.T.camera_photo!;
        s.T.show_grid_box(FrameworkIcons.Photos);
        Kit.Image(grid.area_body_grid!.SceneObject, "cell", RectAnchors.At(0, 1, 0, 0, 10, 10), Color.White);
        s.Host.Frame();
        // The second call names no icon and follows a cell left in the body. The cell must go, and
        // the Photos icon must be showing.
        s.T.show_grid_box();
        s.Host.Frame();
        Assert.Empty(grid.area_body_grid.SceneObject.Children);
        Assert.Same(FrameworkIcons.Photos, grid.img_icon_box_grid!.Sprite);
        Assert.Equal(new[] { "panel_box_grid" }, s.OpenPanels());

        s.Tap(grid.panel_box_grid!.FindDescendant("Close")!);
        Assert.Empty(s.OpenPanels());
        Assert.False(s.T.Canvas_tavrin!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_grid_closed_by_the_back_key_does_not_come_back_with_the_next_panel()
    {
        using var s = new Stage();
        s.T.show_grid_box();
        s.Escape();
        // Showing a message turns the shared canvas on again. A grid that was only hidden along
        // with the canvas, and still active itself, would reappear at this point.
        s.T.show_msg("later");
        Assert.Equal(new[] { "panel_msg" }, s.OpenPanels());
    }

    [Fact]
    public void The_search_field_takes_typing_and_backspace_through_the_pointer_and_keyboard()
    {
        using var s = new Stage();
        s.T.show_search(new RequestForm(), _ => { }, "Find a player by name");
        s.Host.Frame();
        Assert.Equal("Find a player by name", s.T.txt_search_tip!.text);
        // Drops any focus that `show_search` gave the field, so the focus checked after the tap
        // must come from the tap.
        s.Runtime.Events.SetSelected(null);
        s.Tap(s.T.inp_search!.SceneObject);
        Assert.True(s.T.inp_search.IsFocused);

        s.Host.Type("Ada L");
        s.Host.Key(KeyCode.Backspace);
        s.Host.Type("x");
        var field = s.T.inp_search;
        Assert.Equal("Ada x", field.text);
        // The typed string is held by the field and drawn by a separate text component, so both
        // are checked, and the placeholder must give way to them.
        Assert.Equal("Ada x", field.TextComponent!.text);
        Assert.False(field.Placeholder!.SceneObject.ActiveSelf);
        // The caret may be off in any single frame because it blinks, so up to 60 frames are tried
        // and the search stops at the first that shows it.
        var caretOn = Enumerable.Range(0, 60).Any(_ => { s.Host.Frame(); return field.Caret!.SceneObject.ActiveSelf; });
        Assert.True(caretOn);
    }

    [Fact]
    public void Enter_on_a_blank_query_sends_nothing()
    {
        using var s = new Stage();
        var form = new RequestForm();
        s.T.show_search(form, _ => { });
        s.Host.Frame();
        // Three spaces count as blank. Enter must then add no "search" value to the form, raise no
        // loading panel, and leave the search open for another try.
        s.Host.Type("   ");
        s.Host.Key(KeyCode.Return);
        Assert.Empty(form.Values("search"));
        Assert.False(Stage.Shown(s.T.panel_loading));
        Assert.True(Stage.Shown(s.T.panel_search));
    }

    [Fact]
    public void Showing_the_search_again_empties_the_field_and_the_hint()
    {
        using var s = new Stage();
        s.T.show_search(new RequestForm(), _ => { }, "hint");
        s.Host.Frame();
        s.Host.Type("abc");
        // The second call gives no hint, so both the typed text and the old hint must be cleared.
        // No frame runs before the checks, so the call has to do this itself.
        s.T.show_search(new RequestForm(), _ => { });
        Assert.Equal("", s.T.inp_search!.text);
        Assert.Equal("", s.T.txt_search_tip!.text);
    }

    /// <summary>
    /// Puts a panel in place for another to cover and returns it so the caller can check whether it
    /// survived. The account cases also switch on the canvas, since a panel under an inactive
    /// parent would not show. Any other name opens nothing and returns null.
    /// </summary>
    static SceneObject? Open(Stage s, string which)
    {
        switch (which)
        {
            case "login": s.Runtime.Find("Canvas_tavrin")!.SetActive(true); s.T.panel_account_login!.SetActive(true); return s.T.panel_account_login;
            case "lost_password": s.Runtime.Find("Canvas_tavrin")!.SetActive(true); s.T.panel_account_lost_password!.SetActive(true); return s.T.panel_account_lost_password;
            case "box": s.T.show_list_box("List", null); return s.T.panel_box;
            default: return null;
        }
    }

    /// <summary>
    /// Adds a real button to the list body, 120 units high, so thirty of them ask for 3600. It is
    /// returned so that callers can attach a click listener or register it with the gamepad.
    /// </summary>
    static Button Row(Stage s, string name) =>
        Kit.Button(s.T.area_body_box!.SceneObject, name, RectAnchors.At(0, 1, 0, 0, 800, 120), name, ButtonStyle.Secondary);
}
