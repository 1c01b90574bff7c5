/*
 * Translates raylib's input names into the platform's key codes for DesktopInput, which samples
 * raylib and reports presses and releases by code. Keyboard keys go through a dictionary built
 * once, read in two ways: DesktopInput looks up single queued presses in it and also walks the
 * whole table to compare key levels. Mouse buttons are found by a scan of a short table, and
 * gamepad buttons get a number from which a joystick code is computed. The tables are filled when
 * the type is initialised and nothing here changes them afterwards, so lookups need no set-up
 * call.
 */
using Raylib_cs;
using Trays.Platform.Input;

namespace Trays.Platform.Desktop;

/// <summary>How raylib's keys, mouse buttons and gamepad buttons map onto the platform's key codes.</summary>
internal static class KeyMap
{
    /// <summary>
    /// DesktopInput copies these pairs into an array when it is constructed, so an entry added
    /// later would be found by Of but its level would not be watched.
    /// </summary>
    static readonly Dictionary<KeyboardKey, KeyCode> Keys = Build();

    /// <summary>Every keyboard key the host watches, with its code.</summary>
    public static IReadOnlyDictionary<KeyboardKey, KeyCode> Keyboard => Keys;

    /// <summary>
    /// A key outside the table gives None, and DeliverKeys then drops the queued press instead of
    /// keeping it for a later frame.
    /// </summary>
    public static KeyCode Of(KeyboardKey key) => Keys.TryGetValue(key, out var c) ? c : KeyCode.None;

    /// <summary>
    /// Each code must belong to one key only. DesktopInput tracks held state by code, so with two
    /// keys on one code, the one that is up would release what the other holds down. The indexer
    /// does not catch a repeated key: the later line silently wins.
    /// </summary>
    static Dictionary<KeyboardKey, KeyCode> Build()
    {
        var m = new Dictionary<KeyboardKey, KeyCode>();
        // These four loops rely on both enums numbering each run without gaps: at i = 25, A + 25
        // must be Z on both sides.
        for (int i = 0; i < 26; i++) m[KeyboardKey.A + i] = KeyCode.A + i;
        for (int i = 0; i < 10; i++) m[KeyboardKey.Zero + i] = KeyCode.Alpha0 + i;
        for (int i = 0; i < 10; i++) m[KeyboardKey.Kp0 + i] = KeyCode.Keypad0 + i;
        for (int i = 0; i < 12; i++) m[KeyboardKey.F1 + i] = KeyCode.F1 + i;
        m[KeyboardKey.Space] = KeyCode.Space;
        m[KeyboardKey.Enter] = KeyCode.Return;
        m[KeyboardKey.Escape] = KeyCode.Escape;
        m[KeyboardKey.Backspace] = KeyCode.Backspace;
        m[KeyboardKey.Tab] = KeyCode.Tab;
        m[KeyboardKey.Delete] = KeyCode.Delete;
        m[KeyboardKey.Insert] = KeyCode.Insert;
        m[KeyboardKey.Up] = KeyCode.UpArrow;
        m[KeyboardKey.Down] = KeyCode.DownArrow;
        m[KeyboardKey.Left] = KeyCode.LeftArrow;
        m[KeyboardKey.Right] = KeyCode.RightArrow;
        m[KeyboardKey.Home] = KeyCode.Home;
        m[KeyboardKey.End] = KeyCode.End;
        m[KeyboardKey.PageUp] = KeyCode.PageUp;
        m[KeyboardKey.PageDown] = KeyCode.PageDown;
        m[KeyboardKey.Apostrophe] = KeyCode.Quote;
        m[KeyboardKey.Comma] = KeyCode.Comma;
        m[KeyboardKey.Minus] = KeyCode.Minus;
        m[KeyboardKey.Period] = KeyCode.Period;
        m[KeyboardKey.Slash] = KeyCode.Slash;
        m[KeyboardKey.Semicolon] = KeyCode.Semicolon;
        m[KeyboardKey.Equal] = KeyCode.Equals;
        m[KeyboardKey.LeftBracket] = KeyCode.LeftBracket;
        m[KeyboardKey.Backslash] = KeyCode.Backslash;
        m[KeyboardKey.RightBracket] = KeyCode.RightBracket;
        m[KeyboardKey.Grave] = KeyCode.BackQuote;
        m[KeyboardKey.KpDecimal] = KeyCode.KeypadPeriod;
        m[KeyboardKey.KpDivide] = KeyCode.KeypadDivide;
        m[KeyboardKey.KpMultiply] = KeyCode.KeypadMultiply;
        m[KeyboardKey.KpSubtract] = KeyCode.KeypadMinus;
        m[KeyboardKey.KpAdd] = KeyCode.KeypadPlus;
        // Keypad Enter keeps a code apart from the main Enter's Return, so a check for Return
        // alone does not see it.
        m[KeyboardKey.KpEnter] = KeyCode.KeypadEnter;
        m[KeyboardKey.KpEqual] = KeyCode.KeypadEquals;
        m[KeyboardKey.CapsLock] = KeyCode.CapsLock;
        m[KeyboardKey.ScrollLock] = KeyCode.ScrollLock;
        m[KeyboardKey.NumLock] = KeyCode.Numlock;
        m[KeyboardKey.PrintScreen] = KeyCode.Print;
        m[KeyboardKey.Pause] = KeyCode.Pause;
        m[KeyboardKey.LeftShift] = KeyCode.LeftShift;
        m[KeyboardKey.RightShift] = KeyCode.RightShift;
        m[KeyboardKey.LeftControl] = KeyCode.LeftControl;
        m[KeyboardKey.RightControl] = KeyCode.RightControl;
        m[KeyboardKey.LeftAlt] = KeyCode.LeftAlt;
        m[KeyboardKey.RightAlt] = KeyCode.RightAlt;
        m[KeyboardKey.LeftSuper] = KeyCode.LeftWindows;
        m[KeyboardKey.RightSuper] = KeyCode.RightWindows;
        m[KeyboardKey.KeyboardMenu] = KeyCode.Menu;
        return m;
    }

    /// <summary>
    /// DesktopInput samples its own list of buttons, so a button added here must be added there too
    /// before its edges arrive.
    /// </summary>
    public static readonly (MouseButton button, KeyCode code)[] MouseButtons =
    [
        (MouseButton.Right, KeyCode.Mouse1),
        (MouseButton.Middle, KeyCode.Mouse2),
        (MouseButton.Side, KeyCode.Mouse3),
        (MouseButton.Extra, KeyCode.Mouse4),
        (MouseButton.Forward, KeyCode.Mouse5),
        (MouseButton.Back, KeyCode.Mouse6),
    ];

    /// <summary>The key code of a mouse button other than the left one (the left is the pointer).</summary>
    public static KeyCode MouseCode(MouseButton button)
    {
        foreach (var (b, code) in MouseButtons) if (b == button) return code;
        // The left button ends here as well, but DeliverEdges handles it as the pointer before
        // asking for a code.
        return KeyCode.None;
    }

    /// <summary>Gamepad buttons in the common numbering of the platform's joystick codes (A, B, X, Y, bumpers, back, start...).</summary>
    public static readonly (GamepadButton button, int number)[] GamepadButtons =
    [
        (GamepadButton.RightFaceDown, 0),
        (GamepadButton.RightFaceRight, 1),
        (GamepadButton.RightFaceLeft, 2),
        (GamepadButton.RightFaceUp, 3),
        (GamepadButton.LeftTrigger1, 4),
        (GamepadButton.RightTrigger1, 5),
        (GamepadButton.MiddleLeft, 6),
        (GamepadButton.MiddleRight, 7),
        (GamepadButton.Middle, 8),
        (GamepadButton.LeftThumb, 9),
        (GamepadButton.RightThumb, 10),
        (GamepadButton.LeftTrigger2, 11),
        (GamepadButton.RightTrigger2, 12),
        (GamepadButton.LeftFaceUp, 13),
        (GamepadButton.LeftFaceRight, 14),
        (GamepadButton.LeftFaceDown, 15),
        (GamepadButton.LeftFaceLeft, 16),
    ];

    /// <summary>
    /// Gamepads run from 0 to 7. Joystick gives each a block of 20 codes from 350, so button 0 is
    /// 350 on the first and 370 on the second, and the highest in use is 350 + 140 + 16 = 506. A
    /// button number of 20 or more would run into the next gamepad's block.
    /// </summary>
    public const int MaxGamepads = 8;

    /// <summary>Button <paramref name="button"/> of any gamepad.</summary>
    public static KeyCode AnyJoystick(int button) => KeyCode.JoystickButton0 + button;

    /// <summary>Button <paramref name="button"/> of gamepad <paramref name="gamepad"/> (0-based; its codes count from joystick 1).</summary>
    public static KeyCode Joystick(int gamepad, int button) => (KeyCode)(350 + 20 * gamepad + button);
}
