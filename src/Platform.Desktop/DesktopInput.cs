using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trays.Platform.Input;

namespace Trays.Platform.Desktop;

/// <summary>
/// Copies what raylib saw since the last frame into the runtime's input: keys that went down or
/// up, the pointer, typed text, the wheel and the connected gamepads.
/// </summary>
internal sealed unsafe class DesktopInput
{
    readonly HashSet<KeyCode> _held = new();
    readonly List<KeyCode> _tapped = new();
    readonly string[] _padNames = new string[KeyMap.MaxGamepads];
    string[] _names = Array.Empty<string>();

    public void Poll(InputState input)
    {
        var render = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var screen = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        input.PointerPosition = Raylib.GetMousePosition() * (render / screen);

        // Keys pressed and released within one frame only show in the queue.
        for (int i = 0; i < _tapped.Count; i++) input.ReleaseKey(_tapped[i]);
        _tapped.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var code = KeyMap.Of((KeyboardKey)k);
            if (code == KeyCode.None || _held.Contains(code)) continue;
            input.PressKey(code);
            if (Raylib.IsKeyDown((KeyboardKey)k)) _held.Add(code);
            else { _tapped.Add(code); }
        }
        foreach (var (key, code) in KeyMap.Keyboard)
            Track(input, code, Raylib.IsKeyDown(key));

        if (Raylib.IsMouseButtonDown(MouseButton.Left)) input.PressPointer();
        else input.ReleasePointer();
        foreach (var (button, code) in KeyMap.MouseButtons)
            Track(input, code, Raylib.IsMouseButtonDown(button));

        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch != 127 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) input.AddText(char.ConvertFromUtf32(ch));

        input.Scroll = -Raylib.GetMouseWheelMove();

        if (Raylib.IsFileDropped())
        {
            var files = Raylib.LoadDroppedFiles();
            try
            {
                for (int i = 0; i < (int)files.Count; i++)
                    if (Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]) is { Length: > 0 } path) input.DropFile(path);
            }
            finally { Raylib.UnloadDroppedFiles(files); }
        }

        int last = -1;
        for (int g = 0; g < KeyMap.MaxGamepads; g++)
        {
            bool on = Raylib.IsGamepadAvailable(g);
            _padNames[g] = on ? Raylib.GetGamepadName_(g) ?? "Gamepad" : "";
            if (on) last = g;
            foreach (var (button, number) in KeyMap.GamepadButtons)
            {
                bool down = on && Raylib.IsGamepadButtonDown(g, button);
                Track(input, KeyMap.Joystick(g, number), down);
            }
        }
        foreach (var (_, number) in KeyMap.GamepadButtons)
        {
            bool any = false;
            for (int g = 0; g <= last && !any; g++) any = input.GetKey(KeyMap.Joystick(g, number));
            Track(input, KeyMap.AnyJoystick(number), any);
        }
        if (_names.Length != last + 1 || !_names.AsSpan().SequenceEqual(_padNames.AsSpan(0, last + 1)))
            _names = last < 0 ? Array.Empty<string>() : _padNames[..(last + 1)];
        input.JoystickNames = _names;
    }

    void Track(InputState input, KeyCode code, bool down)
    {
        if (down && _held.Add(code)) input.PressKey(code);
        else if (!down && _held.Remove(code)) input.ReleaseKey(code);
    }
}
