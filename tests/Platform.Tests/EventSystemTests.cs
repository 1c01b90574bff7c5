/*
 * Sends simulated pointer and keyboard input through a test host and checks which element of a
 * small, freshly built scene receives it. The helpers build canvases and buttons and record clicks
 * in one shared list, so a test can compare both who was clicked and in what order; small
 * components record drags, typed text and leftover keys. Input takes effect when a frame runs, so
 * tests that move or press by hand call Frame after each step. Canvas y points up while screen y
 * points down, so a button at canvas y 300 is tapped at Centre minus 300.
 */
using System.Numerics;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Platform.Tests;

public class EventSystemTests
{
    /// <summary>An overlay canvas at the reference resolution 1080x1920: canvas point (0, 0) is the screen centre.</summary>
    static SceneObject Canvas(TestHost t, string name = "Canvas", int sortOrder = 0)
    {
        var o = t.Runtime.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// Position is the button's centre in the parent's units and the size spreads evenly around it:
    /// the default 200 by 100 reaches 100 to each side and 50 up and down. The Image gives the
    /// pointer a graphic to hit.
    /// </summary>
    static Button Button(TestHost t, SceneObject parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var o = t.Runtime.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Transform.Size = new Vector2(w, h);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// All the buttons write to the same list, so its order is the order of the clicks. Call it
    /// before any input, as earlier clicks are not recorded.
    /// </summary>
    static List<string> Clicks(params Button[] buttons)
    {
        var clicks = new List<string>();
        foreach (var b in buttons)
        {
            var name = b.SceneObject.Name;
            b.OnClick.AddListener(() => clicks.Add(name));
        }
        return clicks;
    }

    /// <summary>Records drags and clicks on a panel that can be dragged (a scroll view, the offered group).</summary>
    sealed class DragPanel : Component, IDragHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEvent e) => Events.Add("begin");
        public void OnDrag(PointerEvent e) => Events.Add("drag");
        public void OnEndDrag(PointerEvent e) => Events.Add("end");
        public void OnPointerClick(PointerEvent e) => Events.Add("click");
    }

    /// <summary>Takes drags only, as a draggable piece on a clickable board does.</summary>
    sealed class DragOnly : Component, IDragHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEvent e) => Events.Add("begin");
        public void OnDrag(PointerEvent e) => Events.Add("drag");
        public void OnEndDrag(PointerEvent e) => Events.Add("end");
    }

    /// <summary>
    /// Keeps what it is handed over all calls, so a test can tell that the keyboard no longer
    /// reaches it by finding the text unchanged.
    /// </summary>
    sealed class TextBox : Component, IKeyboardHandler
    {
        public string Typed = "";
        public readonly List<KeyCode> Keys = new();
        public void OnKeyboard(InputState input) { Typed += input.TypedText; Keys.AddRange(input.KeysDown); }
    }

    /// <summary>
    /// Half of 1080 by 1920, which is canvas point (0, 0) at that size. Tests with another screen
    /// size or a world canvas ask the host's ScreenOf for their points instead.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void The_pointer_shows_a_hand_over_what_a_press_works_and_a_beam_over_a_field()
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        var live = Button(t, canvas, "live", 0, 0);
        var off = Button(t, canvas, "off", 0, 300);
        off.interactable = false;
        var field = t.Runtime.CreateObject("field", canvas);
        field.Transform.LocalPosition = new Vector3(0, -300, 0);
        field.Transform.Size = new Vector2(400, 100);
        field.AddComponent<Image>();
        field.AddComponent<InputField>();
        // It lies on top of the button at the centre, so the first case also shows that a hit on a
        // child graphic still gives the button's hand.
        var label = t.Runtime.CreateObject("label", live.SceneObject); // a graphic inside the button
        label.Transform.Size = new Vector2(50, 50);
        label.AddComponent<Image>();
        var cases = new (Vector2 at, PointerShape shape)[]
        {
            (Centre, PointerShape.Hand),
            (Centre - new Vector2(0, 300), PointerShape.Default),
            (Centre + new Vector2(0, 300), PointerShape.Text),
            (Centre + new Vector2(400, 0), PointerShape.Default),
        };
        // The shape is read after a frame, once the event system has seen the new position. The
        // last case, 400 to the right, is beyond every element.
        foreach (var (at, shape) in cases)
        {
            t.Host.PointerMove(at);
            t.Host.Frame();
            Assert.Equal(shape, t.Runtime.Events.PointerShape);
        }
    }

    [Fact]
    public void The_topmost_of_overlapping_siblings_gets_the_click()
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        // This one spans x from -100 to 100 and the next from -50 to 150, so +20 lies in both and
        // -80 only in this one.
        var below = Button(t, canvas, "below", 0, 0);
        var above = Button(t, canvas, "above", 50, 0);
        var clicks = Clicks(below, above);
        t.Host.Tap(Centre + new Vector2(20, 0));   // both cover it: the later sibling draws on top
        t.Host.Tap(Centre + new Vector2(-80, 0));  // only the first
        Assert.Equal(new[] { "above", "below" }, clicks);
    }

    [Fact]
    public void A_higher_sort_order_wins_among_siblings_and_among_canvases()
    {
        using var t = new TestHost();
        // The popup is made first on purpose: by order of creation the main canvas would be on
        // top, so only the sort order can let the popup win. The raised image does the same among
        // siblings, being made before the flat one.
        var popup = Canvas(t, "Popup", sortOrder: 5);
        var main = Canvas(t, "Main", sortOrder: 0); // made later, drawn earlier
        var behind = Button(t, popup, "popup_btn", 0, 0);
        var game = Button(t, main, "game_btn", 0, 0);
        var first = Button(t, main, "raised", 0, 300);
        first.GetComponent<Image>()!.SortOrder = 2;
        var second = Button(t, main, "flat", 0, 300);
        var clicks = Clicks(behind, game, first, second);
        t.Host.Tap(Centre);
        t.Host.Tap(Centre - new Vector2(0, 300)); // canvas y up, screen y down
        Assert.Equal(new[] { "popup_btn", "raised" }, clicks);
    }

    /// <summary>
    /// The label, the shade and the two other buttons are all made after the button and cover its
    /// middle, so each would take the tap if it were hit. A single click on the button shows that
    /// all of them were passed over.
    /// </summary>
    [Fact]
    public void Graphics_that_take_no_pointer_let_it_through_and_inactive_ones_are_not_there()
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        var button = Button(t, canvas, "btn", 0, 0);
        var label = t.Runtime.CreateObject("label", canvas);
        label.Transform.Size = new Vector2(500, 500);
        label.AddComponent<Text>().Value = "Play";  // texts take no pointer by default
        var shade = t.Runtime.CreateObject("shade", canvas);
        shade.Transform.Size = new Vector2(500, 500);
        shade.AddComponent<Image>().RaycastTarget = false;
        var hidden = Button(t, canvas, "hidden", 0, 0);
        hidden.SceneObject.SetActive(false);
        var off = Button(t, canvas, "off", 0, 0);
        off.GetComponent<Image>()!.Enabled = false;
        var clicks = Clicks(button, hidden, off);
        t.Host.Tap(Centre);
        Assert.Equal(new[] { "btn" }, clicks);
    }

    [Fact]
    public void A_switched_off_button_ignores_the_pointer_and_Press_and_blocks_what_is_below()
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        var below = Button(t, canvas, "below", 0, 0);
        var button = Button(t, canvas, "music", 0, 0);
        var clicks = Clicks(below, button);
        // The disabled button lies exactly over the other one. An empty list therefore shows two
        // things: it does not click, and it does not let the tap fall through.
        button.interactable = false;
        t.Host.Tap(Centre);
        button.Press();
        Assert.Empty(clicks);
        Assert.Equal(button.DisabledTint, button.GetComponent<Image>()!.Tint);

        button.interactable = true;
        t.Host.Tap(Centre);
        button.Press();
        // The two expected clicks come from the tap and the Press before this. With the component
        // disabled, the next Press must add none.
        button.Enabled = false;
        button.Press();
        Assert.Equal(new[] { "music", "music" }, clicks);
    }

    [Fact]
    public void Pressing_on_one_button_and_releasing_on_another_clicks_neither()
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        var a = Button(t, canvas, "a", 0, 0);
        var b = Button(t, canvas, "b", 0, 300);
        var clicks = Clicks(a, b);
        // The pointer goes down on one button and up on the other, so neither sees both ends of a
        // click.
        t.Host.Drag(Centre, Centre - new Vector2(0, 300), steps: 4);
        Assert.Empty(clicks);
        // Leaving the button and coming back before the release still clicks it.
        t.Host.PointerMove(Centre);
        t.Host.Frame();
        t.Host.PointerPress();
        t.Host.Frame();
        t.Host.PointerMove(Centre - new Vector2(0, 300));
        t.Host.Frame();
        t.Host.PointerMove(Centre);
        t.Host.Frame();
        t.Host.PointerRelease();
        t.Host.Frame();
        // The drag left the list empty, so the single entry comes from the press that went out and
        // came back. A move of 300 is well clear of the button, which reaches only 50 up and down.
        Assert.Equal(new[] { "a" }, clicks);
    }

    [Fact]
    public void The_release_goes_to_the_pressed_element_wherever_the_pointer_is_then()
    {
        using var t = new TestHost();
        // On this world canvas sizes are in world units: the group spans -1 to 1 and the tray 2.5
        // to 3.5 on both axes, so the drag starts on one and ends on the other.
        var o = t.Runtime.CreateObject("World");
        o.AddComponent<Canvas>().Mode = CanvasMode.World;
        var group = t.Runtime.CreateObject("area_create_tomb", o);
        group.Transform.Size = new Vector2(2, 2);
        group.AddComponent<Image>();
        var trigger = group.AddComponent<PointerTrigger>();
        var tray = Button(t, o, "tray", 3, 3, 1, 1);
        // The trigger's events go into the same list as the tray's clicks, so a stray click on the
        // tray at the release would show up in the comparison.
        var events = Clicks(tray);
        trigger.PointerDown.AddListener(() => events.Add("drag_tomb"));
        trigger.PointerUp.AddListener(() => events.Add("drop_tomb"));

        t.Host.Drag(t.Host.ScreenOf(Vector3.Zero), t.Host.ScreenOf(new Vector3(3, 3, 0)), steps: 6);
        // It starts outside both elements and ends on the tray. Nothing was pressed, so the
        // release has no receiver and the list stays as it was.
        t.Host.Drag(t.Host.ScreenOf(new Vector3(-4, -4, 0)), t.Host.ScreenOf(new Vector3(3, 3, 0)), steps: 6); // pressed on nothing
        Assert.Equal(new[] { "drag_tomb", "drop_tomb" }, events);
    }

    [Fact]
    public void A_small_wobble_is_a_click_and_a_real_drag_is_no_click()
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        var list = t.Runtime.CreateObject("list", canvas);
        list.Transform.Size = new Vector2(800, 1200);
        list.AddComponent<Image>();
        var panel = list.AddComponent<DragPanel>();
        var row = Button(t, list, "row", 0, 0, 700, 150);
        var clicks = Clicks(row);

        // A move of (4, 3) is 5 pixels long and still counts as a click on the row, with no drag
        // begun on the panel around it.
        t.Host.Drag(Centre, Centre + new Vector2(4, 3), steps: 3);
        Assert.Equal(new[] { "row" }, clicks);
        Assert.Empty(panel.Events);

        // The press lands on the row, which takes no drags, so the drag goes to the panel that
        // contains it, and the row gets no second click.
        t.Host.Drag(Centre, Centre + new Vector2(0, 200), steps: 5);
        Assert.Equal(new[] { "row" }, clicks);
        Assert.Equal("begin", panel.Events[0]);
        Assert.Contains("drag", panel.Events);
        Assert.Equal("end", panel.Events[^1]);
        // However many moves are reported between them, a drag has one beginning and one end.
        Assert.Single(panel.Events, "begin");
        Assert.Single(panel.Events, "end");
    }

    [Fact]
    public void A_dragged_element_inside_a_clickable_one_gives_no_click_after_the_drag()
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        var board = Button(t, canvas, "board", 0, 0, 1000, 1000);
        var clicks = Clicks(board);
        var piece = t.Runtime.CreateObject("piece", board.SceneObject);
        piece.Transform.Size = new Vector2(200, 200);
        piece.AddComponent<Image>();
        var drag = piece.AddComponent<DragOnly>();

        // The pointer is still over the board after moving 150, since the board reaches 500 to
        // each side. Without the drag, the release would count as a click on it.
        t.Host.Drag(Centre, Centre + new Vector2(150, 0), steps: 5);
        Assert.Contains("begin", drag.Events);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Selection_follows_presses_and_the_selected_element_gets_the_keyboard()
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        var field = Button(t, canvas, "inp_username", 0, 0);
        // The recorder sits on the button's own object, because keyboard input goes to components
        // of the selected object.
        var box = field.SceneObject.AddComponent<TextBox>();
        var other = Button(t, canvas, "other", 0, 500);
        var background = t.Runtime.CreateObject("bg", canvas);
        background.Transform.Size = new Vector2(1080, 300);
        background.Transform.LocalPosition = new Vector3(0, -700, 0);
        background.AddComponent<Image>();

        t.Host.Tap(Centre);
        Assert.Same(field.SceneObject, t.Runtime.Events.Selected);
        Assert.True(field.IsSelected);
        t.Host.Type("ana");
        t.Host.Key(KeyCode.Backspace);
        Assert.Equal("ana", box.Typed);
        Assert.Contains(KeyCode.Backspace, box.Keys);

        t.Host.Tap(Centre - new Vector2(0, 500));
        Assert.Same(other.SceneObject, t.Runtime.Events.Selected);
        t.Host.Type("x");
        // The same text as before shows that the "x" went elsewhere once the selection had moved.
        Assert.Equal("ana", box.Typed);

        t.Host.Tap(Centre + new Vector2(0, 700)); // a plain image: nothing selected
        Assert.Null(t.Runtime.Events.Selected);

        // Hiding the selected element must clear the selection, which is checked after a frame has
        // run.
        field.Select();
        field.SceneObject.SetActive(false);
        t.Host.Frame();
        Assert.Null(t.Runtime.Events.Selected);
    }

    [Theory]
    [InlineData("hidden", "below")]
    [InlineData("parent hidden", "below")]
    [InlineData("takes no pointer", "below")]
    [InlineData("graphic switched off", "below")]
    [InlineData("destroyed", "below")]
    [InlineData("moved away", "below")]
    [InlineData("lower one sorted up", "below")]
    [InlineData("new element on top", "newcomer")]
    [InlineData("lower canvas sorted up", "popup")]
    [InlineData("lower canvas gets the top one", "above")]
    public void What_the_pointer_hits_follows_the_scene_from_one_frame_to_the_next(string change, string expected)
    {
        using var t = new TestHost();
        // The popup canvas starts below the main one, and of the group's two buttons the later is
        // on top. Each case then removes or outranks that top button in one way, and the expected
        // name is what the pointer must find next.
        var popup = Canvas(t, "Popup", sortOrder: -1);
        var under = Button(t, popup, "popup", 0, 0);
        var main = Canvas(t, "Main");
        var group = t.Runtime.CreateObject("group", main);
        var below = Button(t, group, "below", 0, 0);
        var above = Button(t, group, "above", 0, 0);
        t.Host.PointerMove(Centre);
        t.Host.Frame();
        // Hitting the old top button first matters: a result remembered from this frame would give
        // a wrong answer after the change.
        Assert.Same(above.SceneObject, t.Runtime.Events.HitTest(Centre));

        switch (change)
        {
            case "hidden": above.SceneObject.SetActive(false); break;
            // The button is moved under a new parent first and the parent is then hidden, so the
            // button's own active flag stays on and only its ancestor hides it.
            case "parent hidden": above.SceneObject.SetParent(t.Runtime.CreateObject("hidden", group)); above.SceneObject.Parent!.SetActive(false); break;
            case "takes no pointer": above.GetComponent<Image>()!.RaycastTarget = false; break;
            case "graphic switched off": above.GetComponent<Image>()!.Enabled = false; break;
            case "destroyed": above.SceneObject.Destroy(); break;
            case "moved away": above.Transform.LocalPosition = new Vector3(400, 0, 0); break;
            case "lower one sorted up": below.GetComponent<Image>()!.SortOrder = 1; break;
            case "new element on top": Button(t, group, "newcomer", 0, 0); break;
            case "lower canvas sorted up": popup.GetComponent<Canvas>()!.SortOrder = 1; break;
            // Raising the popup canvas alone would put both of its buttons over the group. The
            // moved button was added last, so it wins over the one already there.
            case "lower canvas gets the top one": above.SceneObject.SetParent(popup); popup.GetComponent<Canvas>()!.SortOrder = 1; break;
        }
        t.Host.Frame();
        Assert.Equal(expected, t.Runtime.Events.HitTest(Centre)?.Name);
    }

    [Fact]
    public void A_mask_hides_the_pointer_from_what_it_clips()
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        // The viewport is 400 high and ends at 200 above its centre, while the clipped button
        // spans 250 to 350. It is active and takes the pointer, so only the mask can keep the tap
        // from it.
        var viewport = t.Runtime.CreateObject("viewport", canvas);
        viewport.Transform.Size = new Vector2(400, 400);
        viewport.AddComponent<RectMask>();
        var inside = Button(t, viewport, "inside", 0, 0);
        var clipped = Button(t, viewport, "clipped", 0, 300); // beyond the viewport's top edge at 200
        var clicks = Clicks(inside, clipped);
        t.Host.Tap(Centre);
        t.Host.Tap(Centre - new Vector2(0, 300));
        Assert.Equal(new[] { "inside" }, clicks);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(500, 900)]
    public void Taps_find_buttons_on_any_screen_size(int width, int height)
    {
        using var t = new TestHost(width, height);
        var canvas = Canvas(t);
        var corner = t.Runtime.CreateObject("corner", canvas);
        // Anchored to the corner, the button moves with the screen's shape, while the middle one
        // stays at the centre. Together they cover both ways of placing at sizes narrower, wider
        // and smaller than the reference.
        corner.Transform.Anchors = RectAnchors.At(1, 1, -60, -60, 100, 100); // pinned to the top right
        corner.AddComponent<Image>();
        var close = corner.AddComponent<Button>();
        var middle = Button(t, canvas, "middle", 0, 0);
        var clicks = Clicks(close, middle);
        t.Host.Frame(); // the canvas fits the screen

        t.Host.Tap(t.Host.ScreenOf(corner));
        t.Host.Tap(t.Host.ScreenOf(middle.SceneObject));
        Assert.Equal(new[] { "corner", "middle" }, clicks);

        // The taps above used ScreenOf, so they would succeed wherever the corner ended up. This
        // checks the place itself: at 1080 by 1920, x must be over 864 and y under 384.
        var px = t.Host.ScreenOf(corner);
        Assert.True(px.X > width * 0.8f && px.Y < height * 0.2f, $"corner at {px}");
    }

    [Fact]
    public void Buttons_on_a_world_canvas_are_found_through_the_main_camera()
    {
        using var t = new TestHost();
        var o = t.Runtime.CreateObject("World");
        o.AddComponent<Canvas>().Mode = CanvasMode.World;
        // The tray covers 1.5 to 2.5 across and 0.5 to 1.5 up. The first tap is inside but off its
        // centre, the second at the origin outside.
        var tray = Button(t, o, "tray", 2, 1, 1, 1);
        var clicks = Clicks(tray);
        t.Host.Tap(t.Host.ScreenOf(new Vector3(2.3f, 1.2f, 0)));
        t.Host.Tap(t.Host.ScreenOf(new Vector3(0, 0, 0)));
        Assert.Equal(new[] { "tray" }, clicks);
    }

    [Fact]
    public void A_button_shows_hover_and_pressed_looks()
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        var b = Button(t, canvas, "b", 0, 0);
        var img = b.GetComponent<Image>()!;
        // The pointer is first put far from the button, so the normal look is checked before any
        // hover.
        t.Host.PointerMove(new Vector2(5, 5));
        t.Host.Frame();
        Assert.Equal(b.NormalTint, img.Tint);
        t.Host.PointerMove(Centre);
        t.Host.Frame();
        Assert.Equal(b.HoverTint, img.Tint);
        t.Host.PointerPress();
        t.Host.Frame();
        Assert.Equal(b.PressedTint, img.Tint);
        t.Host.PointerRelease();
        t.Host.Frame();
        // The pointer has not moved since the press, so the release returns to the hover look, not
        // the normal one.
        Assert.Equal(b.HoverTint, img.Tint);
    }

    /// <summary>Reads, after the user interface, which keys are still left for the game.</summary>
    sealed class GameKeys : Component
    {
        public readonly List<KeyCode> Seen = new();
        public override void Update() => Seen.AddRange(Runtime.Input.KeysDown);
    }

    /// <summary>
    /// Each kind of element has a key it uses and one it does not: a field takes letters and Escape
    /// but not F1, a slider left but not up, a button Space but not a letter.
    /// </summary>
    [Theory]
    [InlineData("field", KeyCode.A, false)]
    [InlineData("field", KeyCode.Escape, false)]
    [InlineData("field", KeyCode.F1, true)]
    [InlineData("slider", KeyCode.LeftArrow, false)]
    [InlineData("slider", KeyCode.UpArrow, true)]
    [InlineData("button", KeyCode.Space, false)]
    [InlineData("button", KeyCode.A, true)]
    public void A_focused_element_keeps_the_keys_it_acts_on_and_leaves_the_others_to_the_game(string element, KeyCode key, bool reachesGame)
    {
        using var t = new TestHost();
        var canvas = Canvas(t);
        // Only the named element is built. Any name other than "field" or "slider" gives the
        // button.
        Selectable focused = element switch
        {
            "field" => Kit.InputField(canvas, "field", RectAnchors.At(0.5f, 0.5f, 0, 0, 400, 100), ""),
            "slider" => Kit.Slider(canvas, "slider", RectAnchors.At(0.5f, 0.5f, 0, 0, 400, 40), interactive: true),
            _ => Kit.Button(canvas, "button", RectAnchors.At(0.5f, 0.5f, 0, 0, 400, 100), "B"),
        };
        var game = t.Runtime.CreateObject("game").AddComponent<GameKeys>();
        t.Host.Frame();
        // The selection is set directly, so no pointer press plays a part and only the focus
        // decides who gets the key.
        t.Runtime.Events.SetSelected(focused.SceneObject);
        t.Host.Key(key);
        Assert.Equal(reachesGame, game.Seen.Contains(key));
    }
}
