using System.Numerics;
using Trays.Framework;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Game.Tests;

/// <summary>
/// A player with a keyboard alone: Tab walks every panel the game and the framework open, with a
/// ring on what has the focus, and what is typed into a field stays in the field.
/// </summary>
public class FocusTests(FrameAllocationTests.LoopbackService service) : IClassFixture<FrameAllocationTests.LoopbackService>
{
    /// <summary>Presses a key as a keyboard does: the key goes down and its character is typed in the same frame.</summary>
    internal static void Press(GameFixture f, KeyCode key, string typed = "", bool shift = false)
    {
        var input = f.Host.Runtime.Input;
        if (shift) input.PressKey(KeyCode.LeftShift);
        input.PressKey(key);
        if (typed.Length > 0) input.AddText(typed);
        f.Host.Frame();
        input.ReleaseKey(key);
        if (shift) input.ReleaseKey(KeyCode.LeftShift);
        f.Host.Frame();
    }

    /// <summary>Types text one key at a time (ASCII: a key's code is its lower-case character).</summary>
    internal static void TypeKeys(GameFixture f, string text)
    {
        foreach (var ch in text) Press(f, (KeyCode)char.ToLowerInvariant(ch), ch.ToString());
    }

    static Selectable? Focused(GameFixture f) => f.Host.Runtime.Events.Selected?.GetComponent<Selectable>();

    /// <summary>Every element in view under a panel that a player could use, found apart from the focus code.</summary>
    static HashSet<SceneObject> Usable(SceneObject panel)
    {
        var found = new HashSet<SceneObject>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<Selectable>() is { Enabled: true, interactable: true }) found.Add(o);
            foreach (var kid in o.Children) Walk(kid);
        }
        Walk(panel);
        return found;
    }

    static bool Within(SceneObject o, SceneObject panel)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == panel) return true;
        return false;
    }

    static float Top(SceneObject o)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        o.Transform.WorldCorners(c);
        return MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("help")]
    [InlineData("statistics")]
    [InlineData("game mode")]
    [InlineData("new game")]
    [InlineData("gamepad")]
    [InlineData("login")]
    [InlineData("lost password")]
    [InlineData("register")]
    [InlineData("profile")]
    [InlineData("message")]
    [InlineData("list box")]
    [InlineData("search")]
    [InlineData("promotion")]
    [InlineData("rate")]
    [InlineData("share")]
    [InlineData("exit")]
    [InlineData("other apps")]
    [InlineData("music")]
    [InlineData("language")]
    [InlineData("camera without a camera")]
    [InlineData("photo library")]
    [InlineData("photo editing")]
    [InlineData("leaderboard")]
    [InlineData("game over")]
    [InlineData("replay")]
    public void Tab_walks_every_control_of_the_panel_on_top_in_reading_order_with_a_ring_and_shift_tab_walks_back(string panel)
    {
        var net = new FrameAllocationTests.WatchedNetwork();
        using var f = new GameFixture(seed: 3, net: net, service: service.Url);
        FrameAllocationTests.Settle(f, net);
        var inView = FrameAllocationTests.Open(f, panel);
        FrameAllocationTests.Settle(f, net);
        var events = f.Host.Runtime.Events;
        var scope = events.FocusScopeOnTop();
        Assert.NotNull(scope);
        var shown = inView();
        Assert.True(shown != null && Within(shown, scope), panel + ": the keys work in another panel");

        var usable = Usable(scope);
        Assert.NotEmpty(usable);
        var visited = new List<SceneObject>();
        for (int i = 0; i < usable.Count; i++)
        {
            Press(f, KeyCode.Tab);
            var focused = Focused(f);
            Assert.NotNull(focused);
            visited.Add(focused.SceneObject);
            Assert.True(focused.FocusRing is { SceneObject.ActiveInHierarchy: true } ring && ring.Color == events.FocusColor,
                $"{panel}: {focused.SceneObject.Name} shows no focus ring");
        }
        Assert.Equal(usable.OrderBy(o => o.GetHashCode()), visited.OrderBy(o => o.GetHashCode()));
        // Reading order, round the panel once: only the step from the last stop back to the first goes up.
        var tops = string.Join(", ", visited.Select(v => $"{v.Name} {Top(v):F0}"));
        int upwards = Enumerable.Range(0, visited.Count).Count(i => Top(visited[(i + 1) % visited.Count]) > Top(visited[i]) + 40);
        Assert.True(upwards <= 1, $"{panel}: the stops go up and down: {tops}");

        Press(f, KeyCode.Tab);
        Assert.Same(visited[0], Focused(f)?.SceneObject);
        Press(f, KeyCode.Tab, shift: true);
        Assert.Same(visited[^1], Focused(f)?.SceneObject);
    }

    static readonly HashSet<string> HomeButtons = ["btn_login", "ModeButton", "SettingsButton"];

    [Fact]
    public void The_home_screen_keys_reach_the_account_mode_and_settings_buttons_and_enter_presses_them()
    {
        using var f = new GameFixture();
        var t = f.Scene.Tavrin;
        var stops = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            Press(f, KeyCode.Tab);
            stops.Add(Focused(f)?.SceneObject.Name ?? "");
        }
        Assert.Superset(HomeButtons, stops);

        // An arrow hands the keys back to the board: Space places there, not on the button.
        Press(f, KeyCode.DownArrow);
        Assert.Null(f.Host.Runtime.Events.Selected);

        // To the account button, then Enter: the sign-in panel, with the typing in its name field.
        while (Focused(f)?.SceneObject.Name != "btn_login") Press(f, KeyCode.Tab);
        Press(f, KeyCode.Return);
        Assert.True(t.panel_account_login!.ActiveInHierarchy);
        Assert.Same(t.inp_login_username!.SceneObject, f.Host.Runtime.Events.Selected);
    }

    [Fact]
    public void A_gamepad_reaches_the_home_buttons_with_its_a_button_and_presses_them_with_select()
    {
        // A gamepad's buttons, as the mapping panel stores them.
        using var f = new GameFixture(beforeStart: b =>
        {
            b.Game.Runtime.Prefs.SetString("gamepad_4", "JoystickButton0");
            b.Game.Runtime.Prefs.SetString("gamepad_8", "JoystickButton1");
        });
        var names = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            Press(f, KeyCode.JoystickButton1);
            names.Add(Focused(f)?.SceneObject.Name ?? "");
        }
        Assert.Superset(HomeButtons, names);
        while (Focused(f)?.SceneObject.Name != "ModeButton") Press(f, KeyCode.JoystickButton1);
        int pieces = f.Trays.Sum(t => t.list_tomb.Count);
        Press(f, KeyCode.JoystickButton0);
        Assert.True(f.Game.panel_game_mode.ActiveSelf);
        Assert.Equal(pieces, f.Trays.Sum(t => t.list_tomb.Count)); // pressed the button, placed nothing
    }

    [Fact]
    public void Letters_typed_into_the_sign_in_form_stay_there_and_escape_leaves_the_field_before_closing_the_panel()
    {
        using var f = new GameFixture();
        var t = f.Scene.Tavrin;
        int pieces = f.Trays.Sum(tr => tr.list_tomb.Count);
        t.show_login();
        f.Host.Frame();

        // "a" is the back slot, "w" the settings, Space places and Return starts a new game.
        TypeKeys(f, "a w");
        Press(f, KeyCode.Tab);
        TypeKeys(f, "s3cret");

        Assert.Equal("a w", t.inp_login_username!.text);
        Assert.Equal("s3cret", t.inp_login_password!.text);
        Assert.False(f.Game.panel_game_setting.ActiveSelf);
        Assert.Equal(pieces, f.Trays.Sum(tr => tr.list_tomb.Count));

        Press(f, KeyCode.Escape);
        Assert.True(t.panel_account_login!.ActiveInHierarchy);
        Assert.Null(f.Host.Runtime.Events.Selected);
        Press(f, KeyCode.Escape);
        Assert.False(t.panel_account_login.ActiveInHierarchy);
        Assert.False(f.Host.Device.QuitRequested);
    }

    [Fact]
    public void In_the_register_form_enter_goes_from_field_to_field_and_in_the_last_one_sends_the_form()
    {
        var net = new FrameAllocationTests.WatchedNetwork();
        using var f = new GameFixture(seed: 3, net: net, service: service.Url);
        var t = f.Scene.Tavrin;
        t.show_user_register();
        FrameAllocationTests.Settle(f, net);
        var fields = t.area_body_box!.SceneObject.Children
            .Select(c => c.GetComponent<Tavrin_item_user_edit>()?.inp_val).OfType<InputField>().Where(i => i.SceneObject.ActiveSelf).ToList();
        Assert.True(fields.Count >= 4);
        Assert.Same(fields[0].SceneObject, f.Host.Runtime.Events.Selected);
        for (int i = 0; i < fields.Count; i++)
        {
            Assert.Same(fields[i].SceneObject, f.Host.Runtime.Events.Selected);
            TypeKeys(f, "x" + i);
            Press(f, KeyCode.Return);
        }
        FrameAllocationTests.Settle(f, net);
        // The service has answered the form the last Enter sent (the values are not a valid account).
        Assert.Equal("Register Account", t.msg_title!.text);
        Assert.True(t.panel_msg!.ActiveInHierarchy);
        Assert.True(t.panel_box!.ActiveInHierarchy);
    }
}
