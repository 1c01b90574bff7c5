using Trays.Platform.Scenes;

namespace Trays.Puzzle;

/// <summary>Gamepad control of the board. The board and the shell call it when their panels open and close.</summary>
public class Game_pad : Component
{
    public void load_gamepad() { }
    public void set_gamepad_for_gameover() { }
    public void set_gampad_for_setting() { }
    public void set_gamepad_for_gamemode() { }
    public void set_off_gamepad_panel() { }
}
