/*
 * Opens known stacks of game and framework panels, sends Escape presses, and compares what is left
 * open after each one with a table. Build turns a stack's name into the calls that open it, and
 * Open turns the state of the panels into a short text that the table can be written in. A further
 * test checks that a form under a dismissed message keeps its text and gets the navigation back.
 */
using Trays.Framework;
using Trays.Platform.Input;
using Trays.Platform.Scenes;

namespace Trays.Game.Tests;

/// <summary>
/// The back key closes the panel on top and nothing under it, whichever of the game and the
/// framework opened each: one stack after another, one press after another.
/// </summary>
public class BackStackTests
{
    /// <summary>Every panel the back key can meet, by a short name.</summary>
    static (string name, SceneObject? panel)[] Panels(GameFixture f)
    {
        var t = f.Scene.Tavrin;
        var g = f.Game;
        var pad = t.GetComponent<Tavrin_game>()!;
        // Open reports names in this order, not in the order the panels are stacked. A panel
        // missing here would stay open without any test noticing, so a new panel that the back key
        // can close needs an entry.
        return
        [
            ("exit", t.panel_exit), ("login", t.panel_account_login), ("lost", t.panel_account_lost_password),
            ("box", t.panel_box), ("msg", t.panel_msg), ("loading", t.panel_loading), ("search", t.panel_search),
            ("share", t.panel_share), ("rate", t.panel_rate), ("camera", t.camera_photo!.panel_camera),
            ("grid", t.camera_photo.panel_box_grid), ("gamepad", pad.panel_gamepad),
            ("settings", g.panel_game_setting), ("mode", g.panel_game_mode), ("help", g.panel_game_help),
            ("confirm", g.panel_game_confirm), ("stats", g.panel_game_stats),
        ];
    }

    /// <summary>
    /// A quit request hides the panels from the result: "quit" is reported even if the exit dialog
    /// is still in view. Otherwise the names of the active panels are joined with spaces, which
    /// gives an empty text when none is open. A panel that is null counts as closed.
    /// </summary>
    static string Open(GameFixture f) =>
        f.Host.Device.QuitRequested ? "quit"
            : string.Join(" ", Panels(f).Where(p => p.panel is { ActiveInHierarchy: true }).Select(p => p.name));

    /// <summary>The stacks, bottom panel first, and what is open after each back press.</summary>
    public static TheoryData<string, string[]> Stacks => new()
    {
        { "message over the change-password form", ["box", ""] },
        { "success message over the sign-in panel", ["login", ""] },
        { "settings over the exit dialog", ["exit", "quit"] },
        { "message over the exit dialog", ["exit", "quit"] },
        { "camera over the update form", ["box", ""] },
        { "photo grid over the camera", ["camera", ""] },
        { "list box over the settings", ["settings", ""] },
        { "gamepad mapping over the settings", ["settings", ""] },
        { "help over the settings", ["settings", ""] },
        { "mode over the settings", ["settings", ""] },
        { "message over the sign-in panel over nothing else", ["login", ""] },
        { "nothing", ["exit", "quit"] },
    };

    /// <summary>
    /// Opens the bottom panel first, so the order of the calls is the stack under test. The
    /// "nothing" row matches no case and leaves the game as it started, which is why its first
    /// press is expected to bring up the exit dialog and its second to quit. A misspelt name would
    /// fall through the same way, so names here must match the table exactly.
    /// </summary>
    static void Build(GameFixture f, string stack)
    {
        var t = f.Scene.Tavrin;
        var g = f.Game;
        switch (stack)
        {
            // The change-password form is shown in the shared box panel, so the table expects
            // "box" once the message is gone.
            case "message over the change-password form":
                t.show_change_password();
                t.show_msg("Change Password", "The passwords differ.", Msg_Icon.Error);
                break;
            case "success message over the sign-in panel":
                t.show_login();
                t.show_msg("Register Account", "Your account was created.", Msg_Icon.Success);
                break;
            // With the exit dialog at the bottom, the first press must leave "exit" and the second
            // must quit, where other stacks end with nothing open.
            case "settings over the exit dialog":
                t.show_exit();
                g.btn_show_setting();
                break;
            case "message over the exit dialog":
                t.show_exit();
                t.show_msg("Offline", "No connection.");
                break;
            // The update form also reports as "box", since it uses the same panel as the
            // change-password form.
            case "camera over the update form":
                t.show_update_info_user();
                t.show_camera(null);
                break;
            case "photo grid over the camera":
                t.show_camera(null);
                t.show_list_photo_camera(null);
                break;
            case "list box over the settings":
                g.btn_show_setting();
                t.show_list_box("Music", null);
                break;
            case "gamepad mapping over the settings":
                g.btn_show_setting();
                t.show_gamepad();
                break;
            case "help over the settings":
                g.btn_show_setting();
                g.btn_show_help();
                break;
            case "mode over the settings":
                g.btn_show_setting();
                g.btn_show_game_mode();
                break;
            case "message over the sign-in panel over nothing else":
                t.show_login();
                t.show_msg("Login", "Wrong password.", Msg_Icon.Error);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Each_back_press_closes_the_panel_on_top_alone(string stack, string[] afterEachPress)
    {
        using var f = new GameFixture();
        Build(f, stack);
        // Lets the panels just opened go through a frame before the first key arrives.
        f.Host.Frame();
        var seen = new List<string>();
        // One press is sent for each expected entry. Stopping at a quit leaves the list short, so
        // an early quit fails the comparison: "box" then nothing expected, against a single "quit"
        // seen.
        foreach (var _ in afterEachPress)
        {
            f.Host.Key(KeyCode.Escape);
            seen.Add(Open(f));
            if (f.Host.Device.QuitRequested) break;
        }
        Assert.Equal(afterEachPress, seen);
    }

    [Fact]
    public void Back_over_an_error_message_keeps_what_the_form_holds_and_the_keys_on_the_form()
    {
        using var f = new GameFixture();
        var t = f.Scene.Tavrin;
        t.show_change_password();
        // Children of the box without an edit row give null here, and OfType drops them, so index
        // 0 is the first real input row.
        var rows = t.area_body_box!.SceneObject.Children.Select(c => c.GetComponent<Tavrin_item_user_edit>()).OfType<Tavrin_item_user_edit>().ToList();
        // The text is never submitted, so it survives only if the back press leaves this row's
        // input untouched.
        rows[0].inp_val!.text = "half-typed";
        t.show_msg("Change Password", "The passwords differ.", Msg_Icon.Error);
        f.Host.Frame();

        f.Host.Key(KeyCode.Escape);

        Assert.Equal("half-typed", rows[0].inp_val!.text);
        // Finding the form's own close button in the list shows that the keys now move over the
        // form, not merely that framework navigation is on.
        var pad = t.GetComponent<Tavrin_game>()!;
        Assert.True(pad.IsFrameworkNavigation);
        Assert.Contains(pad.NavigationList!, b => b.SceneObject == t.button_box_close);
    }
}
