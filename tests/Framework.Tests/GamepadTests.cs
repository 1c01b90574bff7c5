/*
 * Drives the ten key slots of `Tavrin_game` through a headless host: loading and storing them,
 * sending keys to game callbacks, moving a highlight over buttons, and capturing new keys in the
 * mapping panel. `GamepadRig` builds the scene on a data folder, loads it and runs a frame; tests
 * then press keys, advance time, and read slots, labels, colours and preferences. A slot's key is
 * stored by name under `gamepad_` plus the slot number, and a missing entry means the default.
 * Disposing a rig and creating another on the same folder plays a restart. Where a key ends up
 * depends on state: a waiting capture takes it first, then an open panel's navigation, and
 * otherwise the game's callback gets it.
 */
using Trays.Platform.Hosting;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Storage;
using Trays.Platform.Ui;

namespace Trays.Framework.Tests;

/// <summary>The framework object of a game, started on a data folder that can outlive it (a restart reuses the folder).</summary>
sealed class GamepadRig : IDisposable
{
    /// <summary>
    /// The order matters: `beforeLoad` runs after the scene exists but before `Load_Tavrin`, so
    /// preferences it writes are there when the slots are read. The closing frame lets the scene
    /// settle before a test presses anything.
    /// </summary>
    public GamepadRig(string folder, Action<Runtime>? beforeLoad = null)
    {
        Host = new HeadlessHost(folder);
        // The scene must be a game, because an app's scene has no `Tavrin_game` and `G` would be
        // null.
        Root = TavrinScene.Build(Host.Runtime, new TavrinSceneOptions { TypeApp = TypeApp.Game });
        T = Root.GetComponent<Tavrin>()!;
        G = Root.GetComponent<Tavrin_game>()!;
        beforeLoad?.Invoke(Host.Runtime);
        T.Load_Tavrin();
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public Tavrin T { get; }
    public Tavrin_game G { get; }
    public Preferences Prefs => Host.Runtime.Prefs;

    public void Key(KeyCode k) => Host.Key(k);

    /// <summary>Several keys going down in one frame.</summary>
    public void Keys(params KeyCode[] keys)
    {
        // All keys go down before the frame runs, so the code sees them together and the order of
        // the arguments cannot matter. The second frame processes the release, so that pressing a
        // key again later counts as a new press.
        foreach (var k in keys) Host.Runtime.Input.PressKey(k);
        Host.Frame();
        foreach (var k in keys) Host.Runtime.Input.ReleaseKey(k);
        Host.Frame();
    }

    /// <summary>
    /// Reads the label on the button, which is the name shown to players; the stored name is in
    /// `Prefs` and can differ, as "Enter" does from "Return".
    /// </summary>
    public string SlotText(int slot) => G.btn_gamepad[slot].SceneObject.GetComponentInChildren<Text>()!.text;
    /// <summary>
    /// Reads the button's face, which shows the slot's state. The navigation highlight of the
    /// mapping panel sits on a separate ring and does not appear here.
    /// </summary>
    public Color SlotColor(int slot) => ((Image)G.btn_gamepad[slot].TargetGraphic!).Color;
    public bool Prompt => G.panel_setup_button_gamepad!.ActiveSelf;

    public void Dispose() => Host.Dispose();
}

public sealed class GamepadTests : IDisposable
{
    /// <summary>
    /// One folder per test case, shared by the rigs which that case creates one after another.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("trays-pad-").FullName;

    public void Dispose()
    {
        // Rigs are disposed by their `using` inside the test, before this runs. A folder that
        // still cannot be removed is left behind instead of failing a test that passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A second call within a test starts on what the first rig stored, so the first must be
    /// disposed before it.
    /// </summary>
    GamepadRig Rig(Action<Runtime>? beforeLoad = null) => new(_folder, beforeLoad);

    /// <summary>
    /// The position is the slot number. In navigation slots 0 and 2 step back, 1 and 3 step
    /// forward, 4 and 8 click, and 9 goes back. Changing the order here changes what most of the
    /// tests below expect.
    /// </summary>
    static readonly KeyCode[] Defaults =
    {
        KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.Space,
        KeyCode.Return, KeyCode.W, KeyCode.D, KeyCode.S, KeyCode.A,
    };

    /// <summary>The default keys as the panel shows them.</summary>
    static readonly string[] DefaultsShown = ["↑", "→", "←", "↓", "Space", "Enter", "W", "D", "S", "A"];

    /// <summary>
    /// Mouse buttons are counted from one for players, so `Mouse1` reads "Mouse 2". The first pad
    /// is shown without a number, later ones with it, and a pad button without a letter name, such
    /// as 19, falls back to its number.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.UpArrow, "↑")]
    [InlineData(KeyCode.Return, "Enter")]
    [InlineData(KeyCode.Escape, "Esc")]
    [InlineData(KeyCode.RightShift, "Right Shift")]
    [InlineData(KeyCode.Alpha3, "3")]
    [InlineData(KeyCode.Comma, ",")]
    [InlineData(KeyCode.Keypad7, "Num 7")]
    [InlineData(KeyCode.KeypadEnter, "Num Enter")]
    [InlineData(KeyCode.KeypadMinus, "Num -")]
    [InlineData(KeyCode.F12, "F12")]
    [InlineData(KeyCode.Q, "Q")]
    [InlineData(KeyCode.Mouse1, "Mouse 2")]
    [InlineData(KeyCode.JoystickButton3, "Pad Y")]
    [InlineData(KeyCode.Joystick1Button0, "Pad A")]
    [InlineData(KeyCode.Joystick2Button5, "Pad 2 RB")]
    [InlineData(KeyCode.Joystick8Button19, "Pad 8 19")]
    [InlineData(KeyCode.None, "None")]
    public void Keys_are_shown_as_players_read_them(KeyCode code, string shown)
    {
        using var r = Rig();
        Assert.Equal(shown, r.G.display_name(code));
    }

    [Fact]
    public void A_language_pack_names_the_keys_while_the_store_keeps_the_codes_names()
    {
        using var r = Rig();
        // The pack's `{0}` receives the key's own translated name, so keypad Enter combines two
        // entries: "Pavé {0}" around "Entrée" gives "Pavé Entrée".
        r.T.lang!.save_data_lang("""{"key_enter":"Entrée","key_pad":"Manette {0}","key_keypad":"Pavé {0}","key_space":"Espace"}""");
        Assert.Equal(["Entrée", "Pavé Entrée", "Manette A"], new[] { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0 }.Select(r.G.display_name));
        r.T.show_gamepad();
        Assert.Equal("Espace", r.SlotText(4));
        // Slot 8 takes Enter, which slot 5 holds by default, so this one capture changes two
        // labels.
        r.G.setup_button_gamepad(8);
        r.Key(KeyCode.Return);
        Assert.Equal("Entrée", r.SlotText(8));
        // The store gets the code's name whatever the language, so the entry can still be looked
        // up after the pack changes.
        Assert.Equal("Return", r.Prefs.GetString("gamepad_8"));
        // Slot 5 held Enter: cleared, it says so in the pack's word for none, or in English.
        Assert.Equal("None", r.SlotText(5));
    }

    /// <summary>The documented key-code set, written out the way it is listed, ranges expanded.</summary>
    static List<(int code, string name)> DocumentedKeyCodes()
    {
        var list = new List<(int, string)>();
        void Add(string name, int code) => list.Add((code, name));
        // Both ends are included, and `code` belongs to the number `from`, not to zero: for F1 to
        // F15 at 282, F1 is 282 and F15 is 282 + 15 - 1 = 296.
        void Range(string prefix, int from, int to, int code) { for (int i = from; i <= to; i++) Add(prefix + i, code + i - from); }
        Add("None", 0); Add("Backspace", 8); Add("Tab", 9); Add("Clear", 12); Add("Return", 13); Add("Pause", 19); Add("Escape", 27);
        Add("Space", 32); Add("Exclaim", 33); Add("DoubleQuote", 34); Add("Hash", 35); Add("Dollar", 36); Add("Percent", 37);
        Add("Ampersand", 38); Add("Quote", 39); Add("LeftParen", 40); Add("RightParen", 41); Add("Asterisk", 42); Add("Plus", 43);
        Add("Comma", 44); Add("Minus", 45); Add("Period", 46); Add("Slash", 47);
        Range("Alpha", 0, 9, 48);
        Add("Colon", 58); Add("Semicolon", 59); Add("Less", 60); Add("Equals", 61); Add("Greater", 62); Add("Question", 63); Add("At", 64);
        Add("LeftBracket", 91); Add("Backslash", 92); Add("RightBracket", 93); Add("Caret", 94); Add("Underscore", 95); Add("BackQuote", 96);
        // The names are capitals while the codes start at 97, the character code of lower-case
        // "a"; so "A" is 97 and "Z" is 122.
        for (char c = 'A'; c <= 'Z'; c++) Add(c.ToString(), 97 + (c - 'A'));
        Add("LeftCurlyBracket", 123); Add("Pipe", 124); Add("RightCurlyBracket", 125); Add("Tilde", 126); Add("Delete", 127);
        Range("Keypad", 0, 9, 256);
        Add("KeypadPeriod", 266); Add("KeypadDivide", 267); Add("KeypadMultiply", 268); Add("KeypadMinus", 269); Add("KeypadPlus", 270);
        Add("KeypadEnter", 271); Add("KeypadEquals", 272); Add("UpArrow", 273); Add("DownArrow", 274); Add("RightArrow", 275);
        Add("LeftArrow", 276); Add("Insert", 277); Add("Home", 278); Add("End", 279); Add("PageUp", 280); Add("PageDown", 281);
        Range("F", 1, 15, 282);
        Add("Numlock", 300); Add("CapsLock", 301); Add("ScrollLock", 302); Add("RightShift", 303); Add("LeftShift", 304);
        Add("RightControl", 305); Add("LeftControl", 306); Add("RightAlt", 307); Add("LeftAlt", 308);
        // Codes 309 and 310 are listed under two names. The order within a pair counts, since the
        // table is compared entry by entry and the name listed first is the one shown for the
        // code.
        Add("RightCommand", 309); Add("RightApple", 309); Add("LeftCommand", 310); Add("LeftApple", 310);
        Add("LeftWindows", 311); Add("RightWindows", 312); Add("AltGr", 313); Add("Help", 315); Add("Print", 316); Add("SysReq", 317);
        Add("Break", 318); Add("Menu", 319);
        Range("Mouse", 0, 6, 323);
        Range("JoystickButton", 0, 19, 330);
        // Each pad has a block of 20 codes: pad 1 starts at 350, pad 8 at 350 + 20 * 7 = 490,
        // which ends at 509.
        for (int n = 1; n <= 8; n++) Range($"Joystick{n}Button", 0, 19, 350 + 20 * (n - 1));
        return list;
    }

    [Fact]
    public void The_key_code_table_is_the_documented_set_in_ascending_order()
    {
        var expected = DocumentedKeyCodes();
        // Checks the hand-written list itself first: a slip in the range arithmetic would shift
        // its last code.
        Assert.Equal(509, expected[^1].code);
        Assert.Equal(expected, KeyCodeNames.Entries.Select(e => ((int)e.code, e.name)).ToList());
        // `Entries` repeats a code that has two names, while `Codes` holds it once; `Distinct`
        // keeps the first occurrence, so the order is compared as well.
        Assert.Equal(expected.Select(e => e.code).Distinct(), KeyCodeNames.Codes.Select(c => (int)c));
    }

    /// <summary>
    /// A name that is not found gives 0, which is `KeyCode.None`. Nothing is trimmed or
    /// case-folded, so a trailing space or a small "a" already misses.
    /// </summary>
    [Theory]
    [InlineData("RightApple", 309)]
    [InlineData("RightCommand", 309)]
    [InlineData("LeftApple", 310)]
    [InlineData("Joystick1Button0", 350)]
    [InlineData("Joystick8Button19", 509)]
    [InlineData("A", 97)]
    [InlineData("a", 0)]          // letter case counts
    [InlineData("UpArrow ", 0)]
    [InlineData("Nothing", 0)]
    public void Names_are_looked_up_exactly(string name, int code) => Assert.Equal((KeyCode)code, KeyCodeNames.Lookup(name));

    /// <summary>
    /// Both names share the value 309, so the lookup sees only the number and cannot tell which
    /// name the caller wrote.
    /// </summary>
    [Fact]
    public void A_doubly_named_code_shows_its_main_name() => Assert.Equal("RightCommand", KeyCodeNames.NameOf(KeyCode.RightApple));

    [Fact]
    public void An_empty_store_gives_the_default_keys_and_the_store_stays_empty()
    {
        using var r = Rig();
        Assert.Equal(Defaults, r.G.KeyCodes);
        // Defaults are not written out on load. A missing entry therefore keeps meaning "default",
        // which the reset and the restart tests rely on.
        Assert.DoesNotContain(r.Prefs.Keys(), k => k.StartsWith("gamepad_", StringComparison.Ordinal));
        Assert.NotNull(r.G.sound_bk_game);
        Assert.False(r.G.sound_bk_game!.PlayOnAwake);
    }

    /// <summary>
    /// An unknown name, including one in the wrong letter case, leaves the slot without a key, but
    /// an empty text counts as nothing stored and gives the default. "LeftApple" arrives as
    /// `LeftCommand` because the two are one code.
    /// </summary>
    [Theory]
    [InlineData("gamepad_3", "Bogus", 3, KeyCode.None)]
    [InlineData("gamepad_3", "downarrow", 3, KeyCode.None)]
    [InlineData("gamepad_4", "JoystickButton0", 4, KeyCode.JoystickButton0)]
    [InlineData("gamepad_9", "", 9, KeyCode.A)]
    [InlineData("gamepad_0", "LeftApple", 0, KeyCode.LeftCommand)]
    public void Stored_names_set_their_slot(string key, string value, int slot, KeyCode expected)
    {
        using var r = Rig(rt => rt.Prefs.SetString(key, value));
        Assert.Equal(expected, r.G.KeyCodes[slot]);
        // One bad or unusual entry must not disturb the other nine slots.
        Assert.All(Enumerable.Range(0, 10).Where(s => s != slot), s => Assert.Equal(Defaults[s], r.G.KeyCodes[s]));
    }

    [Fact]
    public void A_slot_mapped_to_no_key_reacts_to_nothing()
    {
        using var r = Rig(rt => rt.Prefs.SetString("gamepad_3", "Bogus"));
        int calls = 0;
        // The `up` registration belongs to slot 3, the slot left without a key here.
        r.G.set_gampad_keydown_up(() => calls++);
        // The slot's default key must not work either: a stored name that cannot be read does not
        // fall back to it.
        r.Key(KeyCode.DownArrow);
        // Unrelated keys must not match a slot whose key is `None`.
        r.Keys(KeyCode.Z, KeyCode.Alpha0, KeyCode.Mouse2);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Keys_reach_the_callbacks_of_their_slots_in_slot_order_through_the_swapped_registrations()
    {
        using var r = Rig();
        var calls = new List<string>();
        // The registrations are crossed against the default arrows: `down` serves slot 0, whose
        // key is the up arrow, and `up` serves slot 3, whose key is the down arrow. Callers depend
        // on this pairing, so straightening it would reverse their controls.
        r.G.set_gampad_keydown_down(() => calls.Add("down"));
        r.G.set_gampad_keydown_up(() => calls.Add("up"));
        r.G.set_gampad_keydown_b(() => calls.Add("b"));
        r.G.set_gampad_keydown_start(() => calls.Add("old start"));
        // Registering again replaces the earlier callback, so "old start" must not turn up below.
        r.G.set_gampad_keydown_start(() => calls.Add("start"));

        r.Key(KeyCode.UpArrow);
        Assert.Equal(new[] { "down" }, calls);

        calls.Clear();
        // The keys are given out of order on purpose. The calls come in the order of slots 0, 3, 5
        // and 9, not in the order of pressing.
        r.Keys(KeyCode.A, KeyCode.DownArrow, KeyCode.Return, KeyCode.UpArrow, KeyCode.RightArrow); // slot 1 has no callback
        Assert.Equal(new[] { "down", "up", "start", "b" }, calls);

        calls.Clear();
        r.Host.Advance(1); // held or not pressed: nothing more
        Assert.Empty(calls);
    }

    /// <summary>
    /// The buttons share one parent, so a test can hide the three together like a closing panel. A
    /// click appends the button's index to `clicks`, which records both which button was hit and
    /// how often.
    /// </summary>
    static List<Button> ThreeButtons(GamepadRig r, List<int> clicks)
    {
        var list = new List<Button>();
        var holder = r.Host.Runtime.CreateObject("Buttons");
        for (int i = 0; i < 3; i++)
        {
            // The copy is needed because a lambda captures the `for` variable itself; without it
            // all three buttons would report 3.
            int index = i;
            var b = Kit.Button(holder, "b" + i, RectAnchors.At(0.5f, 0.5f, 0, i * 120, 200, 100), "B" + i, ButtonStyle.Secondary, () => clicks.Add(index));
            list.Add(b);
        }
        return list;
    }

    /// <summary>What navigation colours on a button: its focus ring, or its face when it has none.</summary>
    static Color Face(Button b) => (b.FocusRing ?? (Image)b.TargetGraphic!).Color;

    [Fact]
    public void Navigation_moves_a_highlight_over_three_buttons_with_wrap_and_clicks_the_interactable_one()
    {
        using var r = Rig();
        var clicks = new List<int>();
        var buttons = ThreeButtons(r, clicks);
        // Has to be read before the list is set, since setting it colours the first button at
        // once.
        var rest = Face(buttons[0]);
        int callbacks = 0;
        // These two callbacks sit on slots 0 and 4, whose keys also navigate, so a key that leaked
        // through to the game would be counted.
        r.G.set_gampad_keydown_down(() => callbacks++);
        r.G.set_gampad_keydown_select(() => callbacks++);
        Color highlight = r.T.color_highlight;

        r.G.set_list_button_Gamepad(buttons);
        Assert.Same(buttons, r.G.NavigationList);

        r.Key(KeyCode.UpArrow); // slot 0: previous, from 0 round to the last
        Assert.Equal(2, r.G.HighlightedIndex);
        Assert.Equal(new[] { rest, rest, highlight }, buttons.Select(Face));

        r.Key(KeyCode.RightArrow); // slot 1: next, past the last round to 0
        Assert.Equal(0, r.G.HighlightedIndex);
        Assert.Equal(new[] { highlight, rest, rest }, buttons.Select(Face));

        // Steps from 0 to 1, so both clicks that follow land on button 1.
        r.Key(KeyCode.DownArrow); // slot 3
        r.Key(KeyCode.Space);     // slot 4 clicks
        r.Key(KeyCode.S);         // slot 8 clicks too
        Assert.Equal(new[] { 1, 1 }, clicks);

        // The highlight stays on a disabled button, but pressing there must do nothing.
        buttons[1].interactable = false;
        r.Key(KeyCode.Space);
        Assert.Equal(new[] { 1, 1 }, clicks);
        Assert.Equal(0, callbacks); // navigation replaces the game's callbacks

        // No other panel lies beneath this list, so ending the navigation hands the keys to the
        // game, and Space reaches the select callback once.
        r.G.set_gamepad_in_framework(false);
        r.Key(KeyCode.Space);
        Assert.Equal(1, callbacks);
        Assert.Same(buttons, r.G.NavigationList); // the list stays
    }

    [Fact]
    public void Closing_a_panel_over_another_gives_the_keys_back_to_the_one_beneath_and_to_the_game_only_when_none_is_left()
    {
        using var r = Rig();
        var clicks = new List<int>();
        var under = ThreeButtons(r, clicks);
        int callbacks = 0;
        r.G.set_gampad_keydown_select(() => callbacks++);
        Color highlight = r.T.color_highlight;

        r.G.set_list_button_Gamepad(under);
        Assert.Equal(highlight, Face(under[0])); // the highlight shows where Space acts from the start
        // Moving to button 1 first makes the later checks prove that the position comes back too,
        // not merely the list at its start.
        r.Key(KeyCode.DownArrow);

        // A message over it: the keys act on nothing there, and the panel beneath shows no highlight.
        r.T.show_msg("Over the panel");
        // The panel beneath drops its highlight while covered, so the player is not shown a button
        // that Space would not press.
        Assert.NotEqual(highlight, Face(under[1]));
        r.Key(KeyCode.Space);
        Assert.Empty(clicks);
        r.T.hide_msg();
        Assert.Same(under, r.G.NavigationList);
        Assert.Equal(1, r.G.HighlightedIndex);
        Assert.Equal(highlight, Face(under[1]));
        r.Key(KeyCode.Space);
        Assert.Equal(new[] { 1 }, clicks);

        // The gamepad mapping panel opened from it hands the keys back the same way.
        r.T.show_gamepad();
        // The mapping panel had its own list of buttons meanwhile, so closing it has to restore
        // the earlier list and its index.
        r.T.hide_gamepad();
        Assert.Same(under, r.G.NavigationList);
        r.Key(KeyCode.Space);
        Assert.Equal(new[] { 1, 1 }, clicks);

        // A panel whose own underlay has gone meanwhile returns the keys to the game.
        var over = ThreeButtons(r, clicks);
        // Setting a second list while the first is in use places it on top; the first is
        // remembered as the one to return to.
        r.G.set_list_button_Gamepad(over);
        // The panel beneath disappears before the one above closes. Handing the keys back to it
        // would leave them on buttons nobody can see.
        under[0].SceneObject.Parent!.SetActive(false);
        over[0].SceneObject.Parent!.SetActive(false);
        r.G.set_gamepad_in_framework(false);
        Assert.False(r.G.IsFrameworkNavigation);
        r.Key(KeyCode.Space);
        // The only Space to reach the game; the earlier ones went to the message or to the
        // buttons.
        Assert.Equal(1, callbacks);
        Assert.Equal(new[] { 1, 1 }, clicks);
    }

    [Fact]
    public void The_loading_panel_closing_before_a_reply_leaves_the_keys_with_the_panel_on_screen()
    {
        using var r = Rig();
        var clicks = new List<int>();
        var under = ThreeButtons(r, clicks);
        r.G.set_list_button_Gamepad(under);
        r.Key(KeyCode.DownArrow);

        // A request's loading panel never took the keys; the list its reply opens does.
        r.T.show_loading();
        r.T.hide_loading();
        // Showing and hiding the loading panel must be neutral. If its closing gave back keys that
        // it had not taken, the list beneath would lose them while still on screen.
        Assert.Same(under, r.G.NavigationList);
        r.T.show_msg("The reply");
        r.T.hide_msg();
        Assert.Same(under, r.G.NavigationList);
        // The reply's message did take the keys, and its closing returns them at the same button.
        Assert.Equal(1, r.G.HighlightedIndex);
        r.Key(KeyCode.Space);
        Assert.Equal(new[] { 1 }, clicks);
    }

    [Fact]
    public void A_button_with_a_focus_rim_shows_the_highlight_on_the_rim_and_keeps_its_face()
    {
        using var r = Rig();
        var buttons = ThreeButtons(r, new List<int>());
        // The rims are added before the list is set, so navigation finds them when it places the
        // first highlight.
        var rims = buttons.Select(b => GamepadPanelScene.AddFocusRing(b)).ToList();
        // Reads the face directly. The shared `Face` helper prefers the focus ring and would hide
        // a face that had been recoloured by mistake.
        Color FaceOf(Button b) => ((Image)b.TargetGraphic!).Color;
        var face = FaceOf(buttons[1]);
        r.G.set_list_button_Gamepad(buttons);
        r.Key(KeyCode.DownArrow);
        Assert.Equal((Color)r.T.color_highlight, rims[1].Color);
        Assert.Equal(Color.Clear, rims[0].Color);
        Assert.Equal(face, FaceOf(buttons[1]));
        // Moving on has to make the old rim transparent again, otherwise two buttons would look
        // selected.
        r.Key(KeyCode.DownArrow);
        Assert.Equal(Color.Clear, rims[1].Color);
    }

    [Fact]
    public void Buttons_added_one_by_one_are_navigated_in_order_and_a_new_panel_starts_an_empty_list()
    {
        using var r = Rig();
        var clicks = new List<int>();
        var buttons = ThreeButtons(r, clicks);
        // Opens an empty list that the loop below fills. The highlight starts at the first button,
        // so one step back wraps from 0 to 2.
        r.G.set_gamepad_in_framework(true);
        foreach (var b in buttons) r.G.add_button_framework_gamepad(b);
        r.Key(KeyCode.LeftArrow);   // slot 2: previous → last
        r.Key(KeyCode.Space);
        Assert.Equal(new[] { 2 }, clicks);

        // Starting again drops the buttons collected so far from the current list, so a new panel
        // does not inherit those of the last one.
        r.G.set_gamepad_in_framework(true);
        Assert.Empty(r.G.NavigationList!);
        // With no buttons there is no index to wrap to or click, so stepping and selecting must
        // pass without an exception.
        r.Key(KeyCode.UpArrow);
        r.Key(KeyCode.Space);
        Assert.Equal(new[] { 2 }, clicks);
    }

    [Fact]
    public void On_the_message_panel_only_the_back_slot_acts_and_it_closes_the_panel()
    {
        using var r = Rig();
        int closed = 0;
        r.T.act_after_close_all_box = () => closed++;
        r.T.show_msg("Hello");
        Assert.True(r.G.IsFrameworkNavigation);

        // Keys of slots 0, 3, 4 and 8: moving and clicking find nothing to act on and leave the
        // message open.
        r.Keys(KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Space, KeyCode.S);
        Assert.True(r.T.panel_msg!.ActiveInHierarchy);

        r.Key(KeyCode.A); // slot 9: the back-key chain
        Assert.False(r.T.Canvas_tavrin!.SceneObject.ActiveSelf);
        // The follow-up action runs once for the closing.
        Assert.Equal(1, closed);
        Assert.False(r.G.IsFrameworkNavigation); // hide_all_panel hands the keys back
    }

    [Fact]
    public void Capturing_a_joystick_button_stores_its_name_and_hides_the_prompt_0_3_s_later()
    {
        // The inner block disposes this rig before the second one opens the same folder, so the
        // last check reads what was really stored.
        using (var r = Rig())
        {
            r.T.show_gamepad();
            Assert.True(r.G.panel_gamepad!.ActiveInHierarchy);
            Assert.Equal(DefaultsShown, Enumerable.Range(0, 10).Select(r.SlotText));

            r.G.setup_button_gamepad(4);
            Assert.True(r.Prompt);
            Assert.Equal("Space", r.G.Text_set_gamepad_name!.text);
            // The prompt shows the old key in the waiting colour until a new one arrives.
            Assert.Equal(Tavrin_game.WaitingColor, r.G.Text_set_gamepad_name.Color);
            Assert.Same(r.G.sp_icon_func_gamepad[4], r.G.img_icon_func_gamepad!.Sprite);
            Assert.Equal((Color)r.T.color_highlight, r.SlotColor(4));

            r.Key(KeyCode.JoystickButton0);
            // Stored by the code's own name, shown as the pad's button.
            Assert.Equal("JoystickButton0", r.Prefs.GetString("gamepad_4"));
            Assert.Equal("Pad A", r.SlotText(4));
            Assert.Equal("Pad A", r.G.Text_set_gamepad_name.text);
            Assert.Equal(Tavrin_game.CapturedColor, r.G.Text_set_gamepad_name.Color);
            Assert.Equal((Color)r.G.color_no_set_gamepad, r.SlotColor(4));
            // The prompt stays for a moment so that the player can read the captured key; only
            // when 0.3 s have passed does it close and the capture end.
            Assert.True(r.Prompt);
            r.Host.Advance(0.3);
            Assert.False(r.Prompt);
            Assert.False(r.G.IsCapturing);

            // The panel has to be closed first, because keys pressed while it is open reach no
            // callback.
            r.T.hide_gamepad();
            int selects = 0;
            r.G.set_gampad_keydown_select(() => selects++);
            r.Key(KeyCode.Space);
            r.Key(KeyCode.JoystickButton0);
            // Two presses but one call: the old key, Space, no longer serves slot 4, and the new
            // one does.
            Assert.Equal(1, selects);
        }
        using var again = Rig();
        Assert.Equal(KeyCode.JoystickButton0, again.G.KeyCodes[4]);
    }

    [Fact]
    public void A_key_taken_from_another_slot_clears_it_and_after_a_restart_that_slot_has_its_default_again()
    {
        using (var r = Rig())
        {
            r.T.show_gamepad();
            // Slot 5 holds Enter by default and is about to take the up arrow from slot 0.
            r.G.setup_button_gamepad(5);
            r.Key(KeyCode.UpArrow);
            // Outlasts the 0.3 s of the prompt, so the next capture starts from a finished one.
            r.Host.Advance(0.4);
            Assert.Equal(KeyCode.None, r.G.KeyCodes[0]);
            Assert.Equal("None", r.SlotText(0));
            // The slot that lost its key has its entry removed, not stored as "None"; that is why
            // it gets its default back after a restart.
            Assert.False(r.Prefs.HasKey("gamepad_0"));
            Assert.Equal(KeyCode.UpArrow, r.G.KeyCodes[5]);
            Assert.Equal("UpArrow", r.Prefs.GetString("gamepad_5"));

            // Re-capturing a slot's own key clears it first, then stores it again.
            r.G.setup_button_gamepad(5);
            r.Key(KeyCode.UpArrow);
            Assert.Equal(KeyCode.UpArrow, r.G.KeyCodes[5]);
            // Clearing the key's previous holder must come before storing. In the other order,
            // re-capturing the same key would delete the entry just written.
            Assert.Equal("UpArrow", r.Prefs.GetString("gamepad_5"));
            r.Host.Advance(0.4);
        }
        using var again = Rig();
        Assert.Equal(KeyCode.UpArrow, again.G.KeyCodes[0]);
        // Slots 0 and 5 now share the up arrow: the exclusive use of a key is enforced on capture,
        // not when the slots are loaded.
        Assert.Equal(KeyCode.UpArrow, again.G.KeyCodes[5]);
    }

    [Fact]
    public void The_click_that_starts_a_capture_is_not_taken_as_its_key()
    {
        using var r = Rig();
        r.T.show_gamepad();
        // The tap is a left click, itself an input of the frame in which the capture begins. Were
        // it accepted, the slot would be set before the player could choose.
        r.Host.Tap(r.Host.ScreenOf(r.G.btn_gamepad[2].SceneObject)); // the slot button's own click starts it
        Assert.True(r.G.IsCapturing);
        Assert.Equal(2, r.G.CapturingIndex);

        // A left click together with a key: nothing is captured in that frame.
        r.Host.Runtime.Input.PressPointer();
        r.Host.Runtime.Input.PressKey(KeyCode.K);
        r.Host.Frame();
        r.Host.Runtime.Input.ReleasePointer();
        r.Host.Runtime.Input.ReleaseKey(KeyCode.K);
        r.Host.Frame();
        // K went down in the same frame as the pointer, so it is ignored as well, and the slot
        // goes on waiting with its old key.
        Assert.Equal(KeyCode.LeftArrow, r.G.KeyCodes[2]);
        Assert.True(r.G.IsCapturing);

        r.Key(KeyCode.Mouse1); // other mouse buttons are keys like any
        Assert.Equal(KeyCode.Mouse1, r.G.KeyCodes[2]);
        r.Host.Advance(0.4);
    }

    [Fact]
    public void Edit_all_fills_the_ten_slots_in_order_and_puts_the_buttons_back()
    {
        using var r = Rig();
        r.T.show_gamepad();
        r.G.btn_edit_all_gamepad();
        Assert.False(r.G.obj_btn_edit_all!.ActiveSelf);
        Assert.True(r.G.obj_btn_edit_all_done!.ActiveSelf);
        Assert.False(r.G.obj_btn_set_default!.ActiveSelf);

        // Adding to the enum value steps through consecutive codes, `JoystickButton0` at 330 to
        // `JoystickButton9` at 339.
        var keys = Enumerable.Range(0, 10).Select(i => KeyCode.JoystickButton0 + i).ToArray();
        for (int i = 0; i < 10; i++)
        {
            // Checked before the press: the slot must already be waiting, with its prompt up, when
            // its key comes.
            Assert.Equal(i, r.G.CapturingIndex);
            Assert.True(r.Prompt);
            r.Key(keys[i]);
            // 0.35 s is just over the 0.3 s the prompt stays, so the next slot is waiting when the
            // loop comes round.
            r.Host.Advance(0.35);
        }
        Assert.Equal(keys, r.G.KeyCodes);
        Assert.Equal(keys.Select(k => k.ToString()), Enumerable.Range(0, 10).Select(s => r.Prefs.GetString("gamepad_" + s)));
        Assert.False(r.G.IsCapturing);
        Assert.False(r.G.IsEditingAll);
        Assert.False(r.Prompt);
        Assert.True(r.G.obj_btn_edit_all.ActiveSelf);
        Assert.False(r.G.obj_btn_edit_all_done.ActiveSelf);
        Assert.True(r.G.obj_btn_set_default.ActiveSelf);
    }

    [Fact]
    public void A_gamepad_button_that_arrives_as_two_codes_moves_edit_all_on_by_one_slot()
    {
        using var r = Rig();
        r.T.show_gamepad();
        r.G.btn_edit_all_gamepad();
        // One press reported twice: as button 3 of any pad, 330 + 3 = 333, and as button 3 of pad
        // 1, 350 + 3 = 353. Taking both would fill two slots, so the higher code wins and the
        // other is dropped.
        r.Keys(KeyCode.JoystickButton3, KeyCode.Joystick1Button3);
        r.Host.Advance(0.35);
        Assert.Equal(KeyCode.Joystick1Button3, r.G.KeyCodes[0]); // the highest code of the frame
        Assert.Equal(1, r.G.CapturingIndex);
        // A further second without input shows that the second code was not merely delayed to the
        // next slot.
        r.Host.Advance(1);
        Assert.Equal(1, r.G.CapturingIndex);
        Assert.True(r.G.IsCapturing);
    }

    [Fact]
    public void Defaults_forget_every_capture()
    {
        // Slot 7 starts from an unreadable name, so the reset has to clear bad entries as well as
        // captured ones.
        using var r = Rig(rt => rt.Prefs.SetString("gamepad_7", "Bogus"));
        r.T.show_gamepad();
        Assert.Equal("None", r.SlotText(7));
        // Giving the up arrow to slot 6 also empties slot 0, so the reset must restore a slot that
        // was never captured itself.
        foreach (var (slot, key) in new[] { (1, KeyCode.K), (6, KeyCode.UpArrow), (9, KeyCode.JoystickButton5) })
        {
            r.G.setup_button_gamepad(slot);
            r.Key(key);
            r.Host.Advance(0.35);
        }
        // Slot 3 is left waiting on purpose: the reset must also end a capture in progress and
        // hide its prompt.
        r.G.setup_button_gamepad(3);
        r.G.btn_set_default_gamepad();
        Assert.False(r.Prompt);
        Assert.Equal(Defaults, r.G.KeyCodes);
        // The reset removes the entries and writes no defaults, which brings the store back to the
        // state of a first start.
        Assert.DoesNotContain(r.Prefs.Keys(), k => k.StartsWith("gamepad_", StringComparison.Ordinal));
        Assert.Equal(DefaultsShown, Enumerable.Range(0, 10).Select(r.SlotText));
        Assert.All(Enumerable.Range(0, 10), s => Assert.Equal((Color)r.G.color_no_set_gamepad, r.SlotColor(s)));
    }

    [Fact]
    public void While_the_panel_is_open_keys_light_their_slots_and_reach_no_callback()
    {
        using var r = Rig();
        int calls = 0;
        r.G.set_gampad_keydown_down(() => calls++);
        r.G.set_gampad_keydown_b(() => calls++);
        r.Host.Runtime.Input.JoystickNames = new[] { "Pad One", "Pad Two" };
        r.T.show_gamepad();
        // The panel names the last pad of the list, whereas the status poll reports the first.
        Assert.Equal("Pad Two", r.G.txt_gamepad_name!.text);
        Assert.True(r.G.txt_gamepad_name.SceneObject.ActiveSelf);

        r.Keys(KeyCode.UpArrow, KeyCode.A);
        Assert.Equal(0, calls);
        Color hi = r.T.color_highlight, rest = r.G.color_no_set_gamepad;
        // The colours are read after the keys were released, so a slot stays lit beyond the press,
        // and only slots 0 and 9 are.
        Assert.Equal(Enumerable.Range(0, 10).Select(s => s is 0 or 9 ? hi : rest), Enumerable.Range(0, 10).Select(r.SlotColor));

        r.T.hide_gamepad();
        Assert.False(r.G.panel_gamepad!.ActiveInHierarchy);
        r.Keys(KeyCode.UpArrow, KeyCode.A);
        Assert.Equal(2, calls);

        r.Host.Runtime.Input.JoystickNames = Array.Empty<string>();
        // Opening the panel reads the pad names afresh; with none connected the label is hidden
        // instead of keeping the old name.
        r.T.show_gamepad();
        Assert.False(r.G.txt_gamepad_name.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_gamepad_alone_walks_the_mapping_panel_sets_a_slot_presses_edit_all_and_defaults_and_leaves()
    {
        var pad = Enumerable.Range(0, 10).Select(i => KeyCode.JoystickButton0 + i).ToArray();
        // All ten slots are put on pad buttons before loading, so the walk needs no keyboard key
        // until the defaults return.
        using var r = Rig(rt => { for (int i = 0; i < 10; i++) rt.Prefs.SetString("gamepad_" + i, pad[i].ToString()); });
        // Named after what slots 2, 3 and 4 do at the start. The captures below move these keys to
        // other slots, so the names stop matching the effect.
        KeyCode Prev = pad[2], Next = pad[3], Select = pad[4];
        Color highlight = r.T.color_highlight;
        var nav = r.G.list_button_setting_gamepad;
        // The ring is looked up by name under the button, apart from the button's face, because
        // both can be coloured at once.
        Image Rim(Button b) => b.SceneObject.FindDescendant(Tavrin_game.FocusRingName)!.GetComponent<Image>()!;
        Button Highlighted() => r.G.NavigationList![r.G.HighlightedIndex];

        // Opened by a gamepad press on a panel beneath: that press does not also set slot 0.
        var opener = Kit.Button(r.Host.Runtime.CreateObject("Under"), "Open", RectAnchors.At(0.5f, 0.5f, 0, 0, 200, 100), "Open", ButtonStyle.Secondary, r.T.show_gamepad);
        r.G.set_list_button_Gamepad(new List<Button> { opener });
        r.Key(Select);
        Assert.True(r.G.panel_gamepad!.ActiveInHierarchy);
        // The press that opened the panel must be used up by that. If it also counted inside, it
        // would click the highlighted slot 0 and start a capture.
        Assert.False(r.G.IsCapturing);
        Assert.Same(r.G.btn_gamepad[0], Highlighted());
        Assert.Equal(highlight, Rim(r.G.btn_gamepad[0]).Color);

        // Next, press: slot 1 waits for a key; the keys that move the highlight are then its new key.
        r.Key(Next);
        Assert.Equal(highlight, Rim(r.G.btn_gamepad[1]).Color);
        Assert.Equal(highlight, r.SlotColor(3)); // the pressed key still shows its slot
        r.Key(Select);
        Assert.Equal((true, 1), (r.G.IsCapturing, r.G.CapturingIndex));
        // The slot is waiting, so this press becomes its key and does not move the highlight.
        r.Key(Prev);
        Assert.Equal(Prev, r.G.KeyCodes[1]);
        Assert.Equal(KeyCode.None, r.G.KeyCodes[2]); // taken from its slot
        Assert.Same(r.G.btn_gamepad[1], Highlighted());
        r.Host.Advance(0.35);
        Assert.False(r.G.IsCapturing);

        // The new key walks on: right past the slots to edit all, which takes the next ten presses.
        for (int i = 1; i < 10; i++) r.Key(Prev);
        // Slot 1 now holds the `Prev` key, and slot 1 steps forward. Nine steps from button 1 lead
        // to position 10, the first after the ten slots.
        Assert.Same(r.G.obj_btn_edit_all!.GetComponent<Button>(), Highlighted());
        r.Key(Select);
        Assert.True(r.G.IsEditingAll);
        for (int i = 0; i < 10; i++)
        {
            // Slot i receives button 9 - i, so slot 3 ends with button 6 and slot 4 with button 5,
            // the two used next.
            r.Key(pad[9 - i]);
            r.Host.Advance(0.35);
        }
        Assert.Equal(pad.Reverse(), r.G.KeyCodes);
        Assert.False(r.G.IsEditingAll);

        // Defaults, one further on, and close after it; the keys are the defaults then.
        r.Key(pad[6]); // slot 3's key now
        Assert.Same(r.G.obj_btn_set_default!.GetComponent<Button>(), Highlighted());
        r.Key(pad[5]); // slot 4's key now
        // The press itself replaced the keys, so from here on only the default keyboard keys move
        // and click.
        Assert.Equal(Defaults, r.G.KeyCodes);
        r.Key(KeyCode.DownArrow);
        // The close button is the last in the list, one step after defaults.
        Assert.Same(nav[^1], Highlighted());
        r.Key(KeyCode.Space);
        Assert.False(r.G.panel_gamepad.ActiveInHierarchy);
        Assert.Equal(new[] { opener }, r.G.NavigationList); // the panel beneath has the keys again
    }

    [Fact]
    public void The_back_slot_leaves_the_mapping_panel_unless_a_slot_waits_for_a_key()
    {
        using var r = Rig();
        int calls = 0;
        r.G.set_gampad_keydown_b(() => calls++);
        r.T.show_gamepad();
        r.G.setup_button_gamepad(7);
        // A waiting capture comes before the back action, so the key of slot 9 is stored for slot
        // 7 and the panel stays open.
        r.Key(KeyCode.A); // slot 9's key, taken for slot 7
        Assert.True(r.G.panel_gamepad!.ActiveInHierarchy);
        Assert.Equal(KeyCode.A, r.G.KeyCodes[7]);
        r.Host.Advance(0.35);

        // Slot 9 lost its key to slot 7: give it one, which then leaves the panel.
        r.G.setup_button_gamepad(9);
        r.Key(KeyCode.B);
        r.Host.Advance(0.35);
        // The first press of B was taken as the key; only this second one acts as back.
        r.Key(KeyCode.B);
        Assert.False(r.G.panel_gamepad.ActiveInHierarchy);
        Assert.False(r.G.IsFrameworkNavigation);
        // The press that closes the panel must not reach the game as well, or leaving the mapping
        // would also trigger the game's own back action.
        Assert.Equal(0, calls);
        r.Key(KeyCode.B);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Closing_the_panel_with_the_back_key_gives_the_game_its_keys_back()
    {
        using var r = Rig();
        int calls = 0;
        r.G.set_gampad_keydown_down(() => calls++);
        r.T.show_gamepad();
        // Escape belongs to none of the default slots, so this closing runs apart from the slot
        // keys and must hand them back all the same.
        r.Key(KeyCode.Escape);
        Assert.False(r.G.panel_gamepad!.ActiveInHierarchy);
        r.Key(KeyCode.UpArrow);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_poll_reports_the_first_gamepad_or_the_empty_text_every_2_5_s()
    {
        using var r = Rig();
        r.Host.Advance(3); // no status callback yet: the poll goes on silently
        var reports = new List<string>();
        r.G.set_gamped_act_change_status(reports.Add);
        // The poll keeps its rhythm from the start: this span runs from about 3 s to 8 s and takes
        // in the ticks at 5 and 7.5, hence two empty reports. The next 2.5 s contain the tick at
        // 10.
        r.Host.Advance(5.05);
        Assert.Equal(new[] { "", "" }, reports);

        r.Host.Runtime.Input.JoystickNames = new[] { "Pad One", "Pad Two" };
        r.Host.Advance(2.5);
        Assert.Equal(new[] { "", "", "Pad One" }, reports);
    }

    [Fact]
    public void An_app_has_no_gamepad_step()
    {
        var stage = new Stage(new TavrinSceneOptions { TypeApp = TypeApp.App });
        using (stage)
        {
            Assert.Null(stage.Root.GetComponent<Tavrin_game>());
            // Without a `Tavrin_game` component these calls must pass quietly; the message between
            // them checks that ordinary panels still open without one.
            stage.T.show_gamepad();
            stage.T.show_msg("x");
            stage.T.hide_gamepad();
            Assert.Null(stage.Runtime.Find("panel_gamepad"));
        }
    }
}

/// <summary>
/// Covers keys that have two meanings. While an input field has the focus a letter is text only,
/// and once the focus is gone the same key works its slot again.
/// </summary>
public sealed class GamepadTypingTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("trays-pad-").FullName;

    public void Dispose()
    {
        // The rig is already disposed by the test's `using`; a folder that cannot be deleted is
        // left where it is.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Letters_typed_into_a_focused_field_are_text_not_slot_keys()
    {
        using var rig = new GamepadRig(_folder);
        int back = 0, x = 0;
        // Two callbacks, so a leak is noticed on the back slot and on an ordinary one.
        rig.G.set_gampad_keydown_b(() => back++);
        rig.G.set_gampad_keydown_x(() => x++);
        rig.T.show_search(rig.T.frm_act("search"), _ => { });
        rig.Host.Frame();
        // Opening the search must have focused its field; without that the keys below would act as
        // slots and the test would prove nothing.
        Assert.NotNull(rig.Host.Runtime.Events.Selected);
        // "A" is the back slot's default key and "D" the x slot's: in a focused field they are letters.
        foreach (var (key, ch) in new[] { (KeyCode.A, "a"), (KeyCode.D, "d"), (KeyCode.S, "s") })
        {
            rig.Host.Runtime.Input.PressKey(key);
            // A real key press delivers a key-down and a character together, so both are sent in
            // one frame. Only the character may take effect.
            rig.Host.Runtime.Input.AddText(ch);
            rig.Host.Frame();
            rig.Host.Runtime.Input.ReleaseKey(key);
            rig.Host.Frame();
        }
        // Had "a" counted as the back slot, the panel could have closed in the middle of the word.
        Assert.True(rig.T.panel_search!.ActiveInHierarchy);
        Assert.Equal("ads", rig.T.inp_search!.text);
        Assert.Equal((0, 0), (back, x));

        // Without a focused field the same keys are slots again.
        rig.Host.Runtime.Events.SetSelected(null);
        rig.Key(KeyCode.A);
        rig.Key(KeyCode.D);
        Assert.Equal((1, 1), (back, x));
    }
}
