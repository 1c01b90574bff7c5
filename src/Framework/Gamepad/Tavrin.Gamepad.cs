using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The hub's side of the gamepad mapping: its start, its settings panel, and navigation for the framework's panels.</summary>
public partial class Tavrin
{
    Tavrin_game? game_pad => type_app == TypeApp.Game ? GetComponent<Tavrin_game>() : null;

    partial void load_tavrin_game_step(Tavrin_game game) => game.load_tavrin_game();

    partial void hide_gamepad_framework_step()
    {
        if (game_pad is not { } game) return;
        // The back key can close the settings panel through here without hide_gamepad: give the
        // game its keys back then, or the gamepad would stay dead until the panel is opened again.
        if (game.panel_gamepad is { ActiveSelf: true }) game.close_setting_gamepad();
        game.panel_gamepad?.SetActive(false);
        game.framework_panels_closed();
    }

    partial void back_panels_gamepad_step(List<BackPanel> panels)
    {
        if (game_pad is not { panel_gamepad: { } panel } game) return;
        panels.Add(new BackPanel(panel, () =>
        {
            game.close_setting_gamepad();
            panel.SetActive(false);
        }));
    }

    /// <summary>A button that took another's place on a panel takes its place among the gamepad's stops.</summary>
    internal void replace_in_navigation(Button from, Button to) => game_pad?.replace_button_framework(from, to);

    partial void set_gamepad_in_framework_step(bool is_in_framework) => game_pad?.set_gamepad_in_framework(is_in_framework);

    partial void add_framework_button_step(Button button) => game_pad?.add_button_framework_gamepad(button);

    /// <summary>Opens the gamepad mapping panel.</summary>
    public void show_gamepad()
    {
        if (game_pad is not { } game) return;
        canvas_object?.SetActive(true);
        game.panel_gamepad?.SetActive(true);
        // The keys walk this panel's buttons; a panel they were driving gets them back when it closes.
        if (game.list_button_setting_gamepad.Count > 0) game.set_list_button_Gamepad(game.list_button_setting_gamepad);
        else if (game.IsFrameworkNavigation) game.set_gamepad_in_framework(true);
        game.show_setting_gamepad();
        if (game.panel_gamepad != null) Kit.Settle(game.panel_gamepad);
    }

    /// <summary>Closes the gamepad mapping panel; slot keys reach the game again.</summary>
    public void hide_gamepad()
    {
        hide_all_panel();
        if (game_pad is not { } game) return;
        game.close_setting_gamepad();
        game.panel_gamepad?.SetActive(false);
    }
}
