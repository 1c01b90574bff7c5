/*
 * Exercises the UI widgets (input field, slider, layout groups, layout switch, dropdown, scroll
 * view) on a headless host, with no real window. xUnit builds a new instance per test, so each
 * test gets its own temporary folder, host and canvas, and nothing carries over. A test builds
 * widgets under that canvas, feeds taps, keys or typed text through the host, then reads the
 * widgets' state back. Positions are laid out by a frame, so Frame() runs after building or
 * resizing and before ScreenOf gives a point to tap. The layout group tests call Layout()
 * themselves and need no frame.
 */
using System.Numerics;
using Trays.Platform.Hosting;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework.Tests;

/// <summary>The kit pieces the framework panels are made of, driven through the headless input path.</summary>
public sealed class KitTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// host is given it.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("trays-kit-").FullName;
    readonly HeadlessHost _host;
    readonly SceneObject _canvas;

    public KitTests()
    {
        _host = new HeadlessHost(_folder);
        _canvas = _host.Runtime.CreateObject("Canvas");
        _canvas.AddComponent<Canvas>();
        // The first frame lets the canvas settle before a test hangs widgets under it.
        _host.Frame();
    }

    public void Dispose()
    {
        _host.Dispose();
        // The host is disposed first because it works in this folder. A failed delete with an
        // IOException is swallowed, so a leftover file cannot turn a passing test red.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a field, lays it out and taps its middle, which gives it the focus, so that what the
    /// host types next lands in it. A limit of 0 means no limit: the tests that pass none see their
    /// whole text kept, up to 200 characters.
    /// </summary>
    InputField Field(InputContentType type, int limit = 0)
    {
        var f = Kit.InputField(_canvas, "field", RectAnchors.At(0.5f, 0.5f, 0, 0, 800, 120), "placeholder", type);
        f.CharacterLimit = limit;
        _host.Frame();
        _host.Tap(_host.ScreenOf(f.SceneObject));
        return f;
    }

    /// <summary>
    /// Filtering goes character by character and depends on what is already there. Number:
    /// "-12a.5.-3" loses the letter, the second point and the minus that is not at the start,
    /// leaving "-12.53". Email: the space and the second @ go. Phone: digits, spaces, brackets,
    /// dashes and points stay, letters go, and a plus counts only at the start, so "ext+9" leaves
    /// just "9".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "Hi there!", "Hi there!")]
    [InlineData(InputContentType.Number, "-12a.5.-3", "-12.53")]
    [InlineData(InputContentType.Email, "ann smith@x@y.org", "annsmith@xy.org")]
    [InlineData(InputContentType.Password, "p4 ss", "p4 ss")]
    [InlineData(InputContentType.Phone, "+33 6 12 34 56 78", "+33 6 12 34 56 78")]
    [InlineData(InputContentType.Phone, "(030) 123-45.67 ext+9", "(030) 123-45.67 9")]
    public void Typed_characters_are_kept_by_content_type(InputContentType type, string typed, string kept)
    {
        var f = Field(type);
        _host.Type(typed);
        Assert.Equal(kept, f.text);
        // A password keeps its real text in the field but displays one star per character, so the
        // label is compared with a mask of equal length.
        var shown = type == InputContentType.Password ? new string('*', kept.Length) : kept;
        Assert.Equal(shown, f.TextComponent!.text);
        // ToString often ends up in logs and test output, so it must not carry the typed password.
        if (type == InputContentType.Password) Assert.DoesNotContain(kept, f.ToString());
    }

    [Fact]
    public void Caret_keys_edit_in_the_middle_and_enter_submits_once()
    {
        // The limit of 6 cuts "abcdefgh" to "abcdef". The later edits first shorten the text, so
        // the inserted X still fits.
        var f = Field(InputContentType.Standard, limit: 6);
        var submitted = new List<string>();
        f.OnSubmit.AddListener(submitted.Add);
        _host.Type("abcdefgh");
        Assert.Equal("abcdef", f.text);
        // Home then Delete removes "a". End then LeftArrow puts the caret between "e" and "f", so
        // Backspace removes "e" and leaves "bcdf". The X then goes in at the caret, not at the
        // end.
        _host.Key(KeyCode.Home);
        _host.Key(KeyCode.Delete);
        _host.Key(KeyCode.End);
        _host.Key(KeyCode.LeftArrow);
        _host.Key(KeyCode.Backspace);
        Assert.Equal("bcdf", f.text);
        _host.Type("X");
        Assert.Equal("bcdXf", f.text);
        _host.Key(KeyCode.Return);
        Assert.Equal(new[] { "bcdXf" }, submitted);
    }

    [Fact]
    public void An_unfocused_field_ignores_typing_and_a_long_text_scrolls_to_keep_the_caret_in_view()
    {
        var f = Field(InputContentType.Standard);
        // Field() left the field focused, so the selection has to be cleared before typing can
        // miss it.
        _host.Runtime.Events.SetSelected(null);
        _host.Type("lost");
        Assert.Equal("", f.text);

        f.Select();
        // 40 times 5 characters make 200, far wider than the 800-unit field.
        var longText = string.Concat(Enumerable.Repeat("word ", 40));
        _host.Type(longText);
        Assert.Equal(longText, f.text);
        var shown = f.TextComponent!.text;
        Assert.True(shown.Length < longText.Length);
        // The label holds only a part of the text. The caret stands at the end after typing, so
        // the visible part must be the tail; xUnit takes the expected ending first.
        Assert.EndsWith(shown, longText);
        Assert.True(f.Runtime.Text.Width(shown, f.TextComponent.FontSize) <= f.TextArea!.Size.X);
    }

    [Fact]
    public void Slider_clamps_rounds_and_raises_its_event_only_on_a_change()
    {
        var s = Kit.Slider(_canvas, "slider", RectAnchors.At(0.5f, 0.5f, 0, 0, 1000, 60), interactive: true);
        s.MinValue = 0;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // 3.4 rounds to 3 and is reported. 3.2 also rounds to 3, which is no change, so nothing is
        // raised. 42 is clamped to 10 and reported. The comparison is thus made on the rounded and
        // clamped value, not on the one assigned.
        s.value = 3.4f;
        s.value = 3.2f;
        s.value = 42;
        s.SetValueWithoutNotify(5);
        Assert.Equal(new[] { 3f, 10f }, seen);
        Assert.Equal(5, s.value);

        _host.Frame();
        // A press three quarters along the track sets the value there.
        var centre = _host.ScreenOf(s.SceneObject);
        // The track is 1000 canvas units wide, so 250 right of the centre is 0.75 of the way: 7.5
        // on the 0 to 10 range, which rounds to 8. ScreenOf gives screen pixels, hence the factor
        // Scale on the canvas distance.
        _host.Tap(centre + new Vector2(250 * Scale, 0));
        Assert.Equal(8, s.value);
    }

    /// <summary>
    /// Screen pixels per canvas unit, read afresh at each use because it follows the screen size.
    /// </summary>
    float Scale => _canvas.GetComponent<Canvas>()!.Scale;

    [Fact]
    public void Layout_groups_stack_rows_and_fill_grid_rows_from_the_upper_left()
    {
        var list = Kit.Rect(_canvas, "list", RectAnchors.At(0.5f, 0.5f, 0, 0, 600, 100));
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.PaddingTop = 20;
        v.FitContent = true;
        var a = Kit.Rect(list, "a", RectAnchors.At(0, 0, 0, 0, 100, 50));
        var b = Kit.Rect(list, "b", RectAnchors.At(0, 0, 0, 0, 100, 70));
        var hidden = Kit.Rect(list, "hidden", RectAnchors.At(0, 0, 0, 0, 100, 500));
        // An inactive row must take neither height nor spacing; if it counted, the list would be
        // more than 500 units taller.
        hidden.SetActive(false);
        v.Layout();
        // FitContent replaces the initial height of 100 by padding, rows and one gap: 150.
        Assert.Equal(20 + 50 + 10 + 70, list.Transform.Size.Y);
        var top = list.Transform.LocalRect.max.Y;
        // Row positions are taken at the row's middle, so half the row's height (25 here, 35 for
        // the next) comes off as well as what lies above it.
        Assert.Equal(top - 20 - 25, a.Transform.LocalPosition.Y);
        Assert.Equal(top - 20 - 50 - 10 - 35, b.Transform.LocalPosition.Y);
        // The row was created 100 wide; the group stretches it to the list's width.
        Assert.Equal(600, a.Transform.Size.X);

        var gridObj = Kit.Rect(_canvas, "grid", RectAnchors.At(0.5f, 0.5f, 0, 0, 650, 100));
        var g = gridObj.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(200, 100);
        g.CellSpacing = new Vector2(20, 20);
        g.FitContent = true;
        var cells = Enumerable.Range(0, 4).Select(i => Kit.Rect(gridObj, "c" + i, RectAnchors.Stretch())).ToArray();
        g.Layout();
        // Three cells and two gaps take 3 * 200 + 2 * 20 = 640 of the 650 units; a fourth column
        // would need 860. Four cells therefore make two rows, 2 * 100 + 20 = 220 high.
        Assert.Equal(3, g.ColumnCount);
        Assert.Equal(220, gridObj.Transform.Size.Y);
        Assert.Equal(cells[0].Transform.LocalPosition.Y, cells[2].Transform.LocalPosition.Y);
        Assert.Equal(cells[0].Transform.LocalPosition.X, cells[3].Transform.LocalPosition.X);
        // One row down is a cell height plus a gap, 100 + 20.
        Assert.Equal(cells[0].Transform.LocalPosition.Y - 120, cells[3].Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_layout_switch_changes_the_reference_resolution_and_the_element_rect_with_the_screen_shape()
    {
        var holder = _host.Runtime.CreateObject("holder");
        var sw = holder.AddComponent<LayoutSwitch>();
        var canvas = _canvas.GetComponent<Canvas>()!;
        sw.Target = canvas;
        var card = Kit.Rect(_canvas, "card", RectAnchors.At(0.5f, 0.5f, 0, 0, 10, 10));
        // The first rect is for an upright screen, the second for a wide one. The switch takes
        // effect during a frame, so each change of shape is followed by Frame() before anything is
        // read.
        sw.Add(card.Transform, RectAnchors.At(0.5f, 0.5f, 0, 0, 900, 1500), RectAnchors.At(0.5f, 0.5f, 0, 0, 1500, 900));
        _host.Frame();
        Assert.Equal(new Vector2(1080, 1920), canvas.ReferenceResolution);
        Assert.Equal(new Vector2(900, 1500), card.Transform.Size);

        _host.SetScreenSize(1280, 720);
        _host.Frame();
        Assert.Equal(new Vector2(1920, 1080), canvas.ReferenceResolution);
        Assert.Equal(new Vector2(1500, 900), card.Transform.Size);
        // 720 / 1080 and 1280 / 1920 are the same ratio, so the expected scale holds whether width
        // or height is matched.
        Assert.Equal(720 / 1080f, canvas.Scale, 3);
    }

    [Fact]
    public void A_dropdown_folds_out_inside_its_own_rect_chooses_by_click_or_arrow_keys_and_reports_only_changes()
    {
        var bg = Kit.Image(_canvas, "dropdown", RectAnchors.At(0.5f, 0.5f, 0, 300, 800, 120), Color.White);
        // With the pivot on the top edge, a change of height moves only the bottom edge: the box
        // unfolds downward and the caption stays put.
        bg.Transform.Pivot = new Vector2(0.5f, 1);
        var dropdown = bg.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = Kit.Label(bg.SceneObject, "Caption", new RectAnchors { Min = new(0, 1), Max = new(1, 1), SizeDelta = new(0, 120), Offset = new(0, -60) }, "", 40, Color.Black);
        // The list stretches over the box less the caption's 120 units, shifted down by half of
        // that. Folded, the box is 120 high and the list has no height; unfolded, the list gets
        // exactly what was added.
        var list = Kit.Rect(bg.SceneObject, "List", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new(0, -120), Offset = new(0, -60) });
        list.AddComponent<VerticalLayoutGroup>();
        list.SetActive(false);
        dropdown.List = list.Transform;
        var item = _host.Runtime.CreateTemplate("option");
        item.Transform.Size = new Vector2(800, 90);
        Kit.DressButton(item, "");
        dropdown.ItemTemplate = item;
        dropdown.ItemHeight = 90;
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        dropdown.AddOptions(["Red", "Green", "Blue"]);
        dropdown.value = 1;
        _host.Frame();
        Assert.Equal("Green", dropdown.CaptionText.text);

        _host.Tap(_host.ScreenOf(bg.SceneObject));
        _host.Frame();
        Assert.True(dropdown.IsExpanded);
        // The box itself grows to 390, caption plus three items, so the options lie inside its own
        // rect.
        Assert.Equal(120 + 3 * 90, bg.Transform.Size.Y);
        Assert.Equal(["Red", "Green", "Blue"], dropdown.OptionButtons.Select(b => b.SceneObject.FindDescendant("Text")!.GetComponent<Text>()!.text));
        // The option buttons were placed by the frame above; without it their screen positions
        // would not be ready for the tap.
        _host.Tap(_host.ScreenOf(dropdown.OptionButtons[0].SceneObject));
        _host.Frame();
        Assert.Equal((0, false, 120f, "Red"), (dropdown.value, dropdown.IsExpanded, bg.Transform.Size.Y, dropdown.CaptionText.text));

        _host.Key(KeyCode.DownArrow);
        _host.Key(KeyCode.DownArrow);
        _host.Key(KeyCode.DownArrow); // already the last: no change
        Assert.Equal(2, dropdown.value);
        // The listener was attached before value was set to 1 in code, yet the list starts with 0:
        // that assignment is not reported, only the click and the two effective key presses are.
        Assert.Equal([0, 1, 2], changes);

        // Clearing the options also takes the value back from 2 to 0 and empties the caption.
        dropdown.ClearOptions();
        Assert.Equal(("", 0), (dropdown.CaptionText.text, dropdown.value));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // a card shrunk to fit its window: world and content units differ
    public void Reveal_scrolls_the_least_that_shows_a_row_whole_and_leaves_a_row_in_view_alone(float cardScale)
    {
        var card = Kit.Rect(_canvas, "card", RectAnchors.At(0.5f, 0.5f, 0, 0, 600, 460));
        card.Transform.LocalScale = new Vector3(cardScale, cardScale, 1);
        // The view is about 400 units high, 460 less the inset of 30 at both edges, so roughly
        // four of the ten 100-unit rows fit at once.
        var view = Kit.ScrollView<VerticalLayoutGroup>(card, "list", RectAnchors.Stretch(30), out var content);
        var rows = Enumerable.Range(0, 10).Select(i => Kit.Rect(content.SceneObject, "row" + i, RectAnchors.At(0.5f, 1, 0, 0, 100, 100))).ToList();
        _host.Frame();
        // Compares world corners, 0 for the bottom and 2 for the top, so the check holds at either
        // card scale. The 0.01 absorbs float rounding.
        bool Whole(SceneObject row)
        {
            Span<Vector2> r = stackalloc Vector2[4], v = stackalloc Vector2[4];
            row.Transform.WorldCorners(r);
            view.Viewport!.WorldCorners(v);
            return r[0].Y >= v[0].Y - 0.01f && r[2].Y <= v[2].Y + 0.01f;
        }

        // The order matters, as each step starts from the scroll position the last one left. From
        // the top, 1 is in view; 7 and 9 scroll down; 8 is already visible above 9; 0 scrolls back
        // up; 4 lies just below the first four.
        foreach (var (row, moves) in new[] { (1, false), (7, true), (9, true), (8, false), (0, true), (4, true) })
        {
            var before = view.NormalizedPosition.Y;
            ScrollView.RevealInView(rows[row]);
            Assert.True(Whole(rows[row]), $"row {row}");
            // The exact float comparison is meant: a row already in view must leave the position
            // untouched, not merely close.
            Assert.Equal(moves, view.NormalizedPosition.Y != before);
        }
        // Down to the last row, the list sits at its bottom; the first takes it back to the top.
        ScrollView.RevealInView(rows[9]);
        // The vertical position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(0, view.NormalizedPosition.Y, 3);
        ScrollView.RevealInView(rows[0]);
        Assert.Equal(1, view.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Stretched_grid_cells_share_the_width_in_as_many_columns_as_the_least_width_allows()
    {
        var box = Kit.Rect(_canvas, "box", RectAnchors.At(0.5f, 0.5f, 0, 0, 1000, 400));
        var grid = box.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300, 100);
        grid.CellSpacing = new Vector2(20, 20);
        grid.StretchCells = true;
        var cells = Enumerable.Range(0, 4).Select(i => Kit.Rect(box, "cell" + i, RectAnchors.At(0, 1, 0, 0, 10, 10))).ToList();
        grid.Layout();
        // CellSize.X is the least width here: 3 * 300 + 2 * 20 = 940 fits in 1000, while four
        // columns would need 1260. The three then share 1000 - 40, which makes 320 each; the
        // height stays 100.
        Assert.Equal(3, grid.ColumnCount);
        Assert.All(cells, c => Assert.Equal(new Vector2((1000 - 40) / 3f, 100), c.Transform.Size));
        Assert.Equal(cells[0].Transform.LocalPosition.X, cells[3].Transform.LocalPosition.X, 3); // the fourth starts the next row
        box.Transform.Size = new Vector2(500, 400);
        grid.Layout();
        // Two columns would need 620, more than 500, so one column takes the whole width.
        Assert.Equal(1, grid.ColumnCount);
        Assert.Equal(500, cells[0].Transform.Size.X, 3);
    }
}
