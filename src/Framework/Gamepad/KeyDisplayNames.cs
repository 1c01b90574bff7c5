using System.Globalization;
using Trays.Platform.Input;

namespace Trays.Framework;

/// <summary>
/// Key codes as a player reads them on the key or the pad ("↑", "Enter", "Esc", "Pad A"), for
/// what the screen shows only: the mapping stores and compares the codes' own names. Words come
/// through the language packs by text key; symbols are the same in every language.
/// </summary>
public static class KeyDisplayNames
{
    /// <summary>The text keys and English words of the keys that have a word, or a symbol a pack may change.</summary>
    public static readonly IReadOnlyDictionary<KeyCode, (string key, string english)> Words = new Dictionary<KeyCode, (string, string)>
    {
        [KeyCode.None] = ("key_none", "None"),
        [KeyCode.UpArrow] = ("key_up", "↑"),
        [KeyCode.DownArrow] = ("key_down", "↓"),
        [KeyCode.LeftArrow] = ("key_left", "←"),
        [KeyCode.RightArrow] = ("key_right", "→"),
        [KeyCode.Return] = ("key_enter", "Enter"),
        [KeyCode.Escape] = ("key_escape", "Esc"),
        [KeyCode.Space] = ("key_space", "Space"),
        [KeyCode.Backspace] = ("key_backspace", "Backspace"),
        [KeyCode.Tab] = ("key_tab", "Tab"),
        [KeyCode.Clear] = ("key_clear", "Clear"),
        [KeyCode.Pause] = ("key_pause", "Pause"),
        [KeyCode.Delete] = ("key_delete", "Delete"),
        [KeyCode.Insert] = ("key_insert", "Insert"),
        [KeyCode.Home] = ("key_home", "Home"),
        [KeyCode.End] = ("key_end", "End"),
        [KeyCode.PageUp] = ("key_page_up", "Page Up"),
        [KeyCode.PageDown] = ("key_page_down", "Page Down"),
        [KeyCode.Numlock] = ("key_num_lock", "Num Lock"),
        [KeyCode.CapsLock] = ("key_caps_lock", "Caps Lock"),
        [KeyCode.ScrollLock] = ("key_scroll_lock", "Scroll Lock"),
        [KeyCode.RightShift] = ("key_right_shift", "Right Shift"),
        [KeyCode.LeftShift] = ("key_left_shift", "Left Shift"),
        [KeyCode.RightControl] = ("key_right_ctrl", "Right Ctrl"),
        [KeyCode.LeftControl] = ("key_left_ctrl", "Left Ctrl"),
        [KeyCode.RightAlt] = ("key_right_alt", "Right Alt"),
        [KeyCode.LeftAlt] = ("key_left_alt", "Left Alt"),
        [KeyCode.RightCommand] = ("key_right_cmd", "Right Cmd"),
        [KeyCode.LeftCommand] = ("key_left_cmd", "Left Cmd"),
        [KeyCode.LeftWindows] = ("key_left_win", "Left Win"),
        [KeyCode.RightWindows] = ("key_right_win", "Right Win"),
        [KeyCode.AltGr] = ("key_altgr", "AltGr"),
        [KeyCode.Help] = ("key_help", "Help"),
        [KeyCode.Print] = ("key_print", "Print Screen"),
        [KeyCode.SysReq] = ("key_sysreq", "SysRq"),
        [KeyCode.Break] = ("key_break", "Break"),
        [KeyCode.Menu] = ("key_menu", "Menu"),
    };

    /// <summary>Patterns for the numbered families: "{0}" is the number or the key's mark, "{1}" the pad's button.</summary>
    public static readonly (string key, string english) Keypad = ("key_keypad", "Num {0}"),
        Mouse = ("key_mouse", "Mouse {0}"), Pad = ("key_pad", "Pad {0}"), PadOf = ("key_pad_of", "Pad {0} {1}");

    /// <summary>Every text key this table can ask a pack for, with its English word.</summary>
    public static IEnumerable<(string key, string english)> TextKeys =>
        Words.Values.Concat([Keypad, Mouse, Pad, PadOf]);

    static readonly Dictionary<KeyCode, string> Marks = new()
    {
        [KeyCode.Exclaim] = "!", [KeyCode.DoubleQuote] = "\"", [KeyCode.Hash] = "#", [KeyCode.Dollar] = "$",
        [KeyCode.Percent] = "%", [KeyCode.Ampersand] = "&", [KeyCode.Quote] = "'", [KeyCode.LeftParen] = "(",
        [KeyCode.RightParen] = ")", [KeyCode.Asterisk] = "*", [KeyCode.Plus] = "+", [KeyCode.Comma] = ",",
        [KeyCode.Minus] = "-", [KeyCode.Period] = ".", [KeyCode.Slash] = "/", [KeyCode.Colon] = ":",
        [KeyCode.Semicolon] = ";", [KeyCode.Less] = "<", [KeyCode.Equals] = "=", [KeyCode.Greater] = ">",
        [KeyCode.Question] = "?", [KeyCode.At] = "@", [KeyCode.LeftBracket] = "[", [KeyCode.Backslash] = "\\",
        [KeyCode.RightBracket] = "]", [KeyCode.Caret] = "^", [KeyCode.Underscore] = "_", [KeyCode.BackQuote] = "`",
        [KeyCode.LeftCurlyBracket] = "{", [KeyCode.Pipe] = "|", [KeyCode.RightCurlyBracket] = "}", [KeyCode.Tilde] = "~",
        [KeyCode.KeypadPeriod] = ".", [KeyCode.KeypadDivide] = "/", [KeyCode.KeypadMultiply] = "*",
        [KeyCode.KeypadMinus] = "-", [KeyCode.KeypadPlus] = "+", [KeyCode.KeypadEquals] = "=",
    };

    // The common numbering of gamepad buttons that the desktop's joystick codes follow (A, B, X, Y,
    // bumpers, back, start, guide, sticks, triggers, the pad's arrows).
    static readonly string[] PadButtons = ["A", "B", "X", "Y", "LB", "RB", "Back", "Start", "Guide", "LS", "RS", "LT", "RT", "↑", "→", "↓", "←"];

    /// <summary>
    /// How <paramref name="code"/> reads on screen; <paramref name="text"/> looks a text key up with
    /// its English word (the framework's localised lookup).
    /// </summary>
    public static string Of(KeyCode code, Func<string, string, string> text)
    {
        if (Words.TryGetValue(code, out var w)) return text(w.key, w.english);
        int c = (int)code;
        if (code is >= KeyCode.A and <= KeyCode.Z || code is >= KeyCode.F1 and <= KeyCode.F15) return KeyCodeNames.NameOf(code);
        if (code is >= KeyCode.Alpha0 and <= KeyCode.Alpha9) return Number(c - (int)KeyCode.Alpha0);
        if (code is >= KeyCode.Keypad0 and <= KeyCode.Keypad9) return Fill(text(Keypad.key, Keypad.english), Number(c - (int)KeyCode.Keypad0));
        if (code == KeyCode.KeypadEnter) return Fill(text(Keypad.key, Keypad.english), Of(KeyCode.Return, text));
        if (Marks.TryGetValue(code, out var mark))
            return code is >= KeyCode.KeypadPeriod and <= KeyCode.KeypadEquals ? Fill(text(Keypad.key, Keypad.english), mark) : mark;
        // Numbered from 1 as players count them, the left button first.
        if (code is >= KeyCode.Mouse0 and <= KeyCode.Mouse6) return Fill(text(Mouse.key, Mouse.english), Number(c - (int)KeyCode.Mouse0 + 1));
        if (code is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton19) return Fill(text(Pad.key, Pad.english), PadButton(c - (int)KeyCode.JoystickButton0));
        if (c is >= 350 and <= 509)
        {
            int pad = (c - 350) / 20 + 1, button = (c - 350) % 20;
            // One pad is the usual case: its buttons read as any pad's.
            if (pad == 1) return Fill(text(Pad.key, Pad.english), PadButton(button));
            return Fill(Fill(text(PadOf.key, PadOf.english), Number(pad)), PadButton(button), "{1}");
        }
        return KeyCodeNames.NameOf(code);
    }

    static string PadButton(int n) => n < PadButtons.Length ? PadButtons[n] : Number(n);

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string Fill(string pattern, string value, string slot = "{0}") => pattern.Replace(slot, value, StringComparison.Ordinal);
}
