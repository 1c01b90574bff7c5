using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trays.Platform.Input;

namespace Trays.Platform.Desktop;

/// <summary>
/// Copies what raylib saw into the runtime's input. raylib keeps only the mouse buttons' levels
/// and forgets its key queue at every poll, so the host samples after each poll, many times a
/// frame: every button edge is queued with the pointer where it happened, and a frame takes one
/// edge per button, so a click quicker than a frame becomes a press in one frame and its release
/// in the next, each at its own place. A press and release that reach one poll together leave
/// no level at all; where the window system reports raw button events, those bring them back.
/// </summary>
internal sealed unsafe class DesktopInput
{
    readonly record struct Edge(MouseButton Button, bool Down, Vector2 Position);
    readonly record struct RawClick(MouseButton Button, int PressPoll, int ReleasePoll, Vector2 PressAt, Vector2 ReleaseAt);

    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side, MouseButton.Extra, MouseButton.Forward, MouseButton.Back];
    readonly bool[] _buttonDown = new bool[Buttons.Length];
    readonly Queue<Edge> _edges = new();
    readonly List<RawClick> _raw = new();
    readonly List<(MouseButton Button, int Poll)> _levelPresses = new();
    int _poll;
    // A key press (Char 0) or a typed character (Key 0).
    readonly record struct Stroke(KeyboardKey Key, int Char);
    // Presses and characters in the order they came, kept until a frame takes them.
    readonly List<Stroke> _strokes = new();
    readonly List<KeyboardKey> _pollKeys = new();
    readonly List<int> _pollChars = new();
    readonly HashSet<KeyCode> _pressedNow = new();
    readonly HashSet<KeyCode> _waiting = new();
    float _wheel;

    readonly HashSet<KeyCode> _held = new();
    readonly List<KeyCode> _tapped = new();
    readonly (KeyboardKey key, KeyCode code)[] _keyboard = KeyMap.Keyboard.Select(p => (p.Key, p.Value)).ToArray();
    readonly string[] _padNames = new string[KeyMap.MaxGamepads];
    string[] _names = Array.Empty<string>();

    /// <summary>Edges waiting for a later frame.</summary>
    public int PendingEdges => _edges.Count;

    /// <summary>Reads what the last poll of raylib's events brought. Call once after every poll.</summary>
    public void Sample()
    {
        SampleButtons(IsButtonDown, Pointer());
        _pollKeys.Clear();
        _pollChars.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pollKeys.Add((KeyboardKey)k);
        // A held key's repeats bring its character again, but raylib queues no press for them:
        // the deleting keys repeat here, at the desktop's own pace, as in any text field.
        foreach (var k in Repeating) if (Raylib.IsKeyPressedRepeat(k)) _pollKeys.Add(k);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed()) _pollChars.Add(ch);
        SampleKeys(_pollKeys, _pollChars);
        _wheel += Raylib.GetMouseWheelMove();
    }

    static readonly Func<MouseButton, bool> IsButtonDown = b => Raylib.IsMouseButtonDown(b);
    static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete];

    /// <summary>The buttons' levels after one poll, beside the raw presses and releases reported before it.</summary>
    internal void SampleButtons(Func<MouseButton, bool> isDown, Vector2 pointer)
    {
        _poll++;
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = isDown(Buttons[i]);
            if (down == _buttonDown[i]) continue;
            _buttonDown[i] = down;
            _edges.Enqueue(new Edge(Buttons[i], down, pointer));
            if (down) _levelPresses.Add((Buttons[i], _poll));
        }
        if (_raw.Count > 0 || _levelPresses.Count > 0) Reconcile();
    }

    /// <summary>
    /// A press or release as the window system saw it, for the poll that comes next. Levels miss a
    /// press and release that arrive together; these do not, so a raw click that no level press
    /// answers is delivered as a press and a release, each where it happened (render pixels).
    /// </summary>
    internal void Raw(MouseButton button, bool down, Vector2 at)
    {
        if (down)
        {
            _raw.Add(new RawClick(button, _poll + 1, -1, at, at));
            return;
        }
        for (int i = _raw.Count - 1; i >= 0; i--)
            if (_raw[i].Button == button && _raw[i].ReleasePoll < 0)
            {
                _raw[i] = _raw[i] with { ReleasePoll = _poll + 1, ReleaseAt = at };
                return;
            }
    }

    /// <summary>Raw clicks not yet answered by a level press nor delivered: the host should poll again soon.</summary>
    public bool RawWaiting => _raw.Count > 0;

    // The two connections to the window system are read apart, so a raw event and the level it
    // makes may be read a poll or two apart, either way round.
    const int Slack = 2;

    void Reconcile()
    {
        for (int i = 0; i < _raw.Count; i++)
        {
            var r = _raw[i];
            int last = (r.ReleasePoll < 0 ? _poll : r.ReleasePoll) + Slack;
            int match = -1;
            for (int j = 0; j < _levelPresses.Count && match < 0; j++)
                if (_levelPresses[j].Button == r.Button && _levelPresses[j].Poll >= r.PressPoll - Slack && _levelPresses[j].Poll <= last) match = j;
            if (match >= 0) _levelPresses.RemoveAt(match);
            else if (r.ReleasePoll < 0 || _poll < r.ReleasePoll + Slack) continue;
            else
            {
                _edges.Enqueue(new Edge(r.Button, true, r.PressAt));
                _edges.Enqueue(new Edge(r.Button, false, r.ReleaseAt));
                QuickClicksRecovered++;
            }
            _raw.RemoveAt(i--);
        }
        // Past this poll no raw press still to come can answer it: a press the watch did not
        // count as over the window, or a machine without raw events.
        for (int j = _levelPresses.Count - 1; j >= 0; j--)
            if (_levelPresses[j].Poll <= _poll - Slack) _levelPresses.RemoveAt(j);
    }

    /// <summary>Clicks the levels missed and the raw events brought back.</summary>
    public long QuickClicksRecovered { get; private set; }

    static Vector2 Pointer()
    {
        var render = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var screen = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        // raylib keeps the mouse scale it worked out when the window opened, stale once a window
        // manager shrank the window; set it again so the pointer is the cursor's own pixel.
        Raylib.SetMouseScale(screen.X / Math.Max(1, render.X), screen.Y / Math.Max(1, render.Y));
        return Raylib.GetMousePosition() * (render / screen);
    }

    /// <summary>Hands what was sampled since the last frame to the runtime's input.</summary>
    public void Poll(InputState input)
    {
        input.PointerPosition = Pointer();
        DeliverEdges(input);

        DeliverKeys(input, IsKeyDown);

        input.Scroll = -_wheel;
        _wheel = 0;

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

    static readonly Func<KeyboardKey, bool> IsKeyDown = key => Raylib.IsKeyDown(key);

    // raylib keeps this many presses, and this many characters, from one poll; the rest are lost.
    internal const int PollQueue = 16;

    /// <summary>
    /// One poll's presses and typed characters, put back in the one order they came in. raylib
    /// queues them apart, but every character comes from a press: each press of a key that types
    /// takes the next character, and the keys that edit stay where they were between them.
    /// </summary>
    internal void SampleKeys(IReadOnlyList<KeyboardKey> keys, IReadOnlyList<int> chars)
    {
        int typing = 0;
        for (int i = 0; i < keys.Count; i++) if (Types(keys[i])) typing++;
        int extra = chars.Count - typing;
        // Fewer characters (a dead key, a compose sequence, Ctrl with a letter): each goes with
        // the first key it can have come from, never past an editing key it may have come before.
        // More, from no press raylib queued: a held key repeating, the window library taking a
        // quick second press of one key for a repeat, a character from a key raylib does not name.
        // A character like the one before it is taken for the repeat; where any other came in
        // cannot be told, so it goes first, as all did before. A full press queue is the other
        // way: it lost its last presses, whose characters come after every press it kept.
        _extra.Clear();
        for (int i = 0; i < chars.Count; i++) _extra.Add(false);
        if (extra > 0 && keys.Count < PollQueue)
        {
            for (int i = 1; i < chars.Count && extra > 0; i++)
                if (chars[i] == chars[i - 1]) { _extra[i] = true; extra--; }
            for (int i = 0; i < chars.Count && extra > 0; i++)
                if (!_extra[i]) { _extra[i] = true; extra--; }
        }
        int next = 0;
        TakeExtra(chars, ref next);
        for (int i = 0; i < keys.Count; i++)
        {
            _strokes.Add(new Stroke(keys[i], 0));
            if (!Types(keys[i]) || next >= chars.Count) continue;
            _strokes.Add(new Stroke(0, chars[next++]));
            TakeExtra(chars, ref next);
        }
        for (; next < chars.Count; next++) _strokes.Add(new Stroke(0, chars[next]));
    }

    readonly List<bool> _extra = new();

    void TakeExtra(IReadOnlyList<int> chars, ref int next)
    {
        for (; next < chars.Count && _extra[next]; next++) _strokes.Add(new Stroke(0, chars[next]));
    }

    static bool Types(KeyboardKey key) => key is >= KeyboardKey.Apostrophe and <= KeyboardKey.Grave or KeyboardKey.Space or >= KeyboardKey.Kp0 and <= KeyboardKey.KpAdd or KeyboardKey.KpEqual or World1 or World2;

    // The keys left of the left Shift and right of the apostrophe on keyboards outside the US.
    const KeyboardKey World1 = (KeyboardKey)161, World2 = (KeyboardKey)162;

    /// <summary>
    /// The presses and characters sampled since the last frame, in their order, then the keys'
    /// levels. Keys pressed and released within one frame only show in the queue. raylib queues
    /// a press only after a release, so a queued press of a key still held here was let go and
    /// pressed again while a long frame ran: it goes up and down again. A second press of one key
    /// waits for the next frame, and so does everything typed after it.
    /// </summary>
    internal void DeliverKeys(InputState input, Func<KeyboardKey, bool> isDown)
    {
        for (int i = 0; i < _tapped.Count; i++) input.ReleaseKey(_tapped[i]);
        _tapped.Clear();
        _pressedNow.Clear();
        bool typed = false;
        int taken = 0;
        while (taken < _strokes.Count)
        {
            var (key, ch) = _strokes[taken];
            if (key == 0)
            {
                if (ch >= 32 && ch != 127 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) input.AddText(char.ConvertFromUtf32(ch));
                typed = true;
                taken++;
                continue;
            }
            var code = KeyMap.Of(key);
            if (code == KeyCode.None) { taken++; continue; }
            if (_pressedNow.Contains(code)) break;
            // The event system takes a frame's Tab before the field sees its typing.
            if (code == KeyCode.Tab && typed) break;
            taken++;
            _pressedNow.Add(code);
            if (_held.Remove(code)) input.ReleaseKey(code);
            input.PressKey(code);
            if (isDown(key) && !PressedAgain(code, taken)) _held.Add(code);
            else _tapped.Add(code);
            typed |= code is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.Home or KeyCode.End;
            // These may take the keyboard to another field or out of it: what was typed after
            // them waits a frame, for wherever the focus went.
            if (code is KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Tab or KeyCode.Escape or KeyCode.UpArrow or KeyCode.DownArrow) break;
        }
        _strokes.RemoveRange(0, taken);
        // A key whose press waits keeps its level too, or it would go down twice.
        _waiting.Clear();
        for (int i = 0; i < _strokes.Count; i++) if (_strokes[i].Key != 0) _waiting.Add(KeyMap.Of(_strokes[i].Key));
        foreach (var (key, code) in _keyboard)
            if (!_pressedNow.Contains(code) && !_waiting.Contains(code)) Track(input, code, isDown(key));
    }

    bool PressedAgain(KeyCode code, int from)
    {
        for (int i = from; i < _strokes.Count; i++) if (_strokes[i].Key != 0 && KeyMap.Of(_strokes[i].Key) == code) return true;
        return false;
    }

    // In order, until a button would change twice in one frame: that edge waits for the next.
    internal void DeliverEdges(InputState input)
    {
        int seen = 0;
        while (_edges.TryPeek(out var e))
        {
            int bit = 1 << (int)e.Button;
            if ((seen & bit) != 0) break;
            seen |= bit;
            _edges.Dequeue();
            if (e.Button == MouseButton.Left)
            {
                input.PointerPosition = e.Position;
                if (e.Down) input.PressPointer(); else input.ReleasePointer();
            }
            else
            {
                var code = KeyMap.MouseCode(e.Button);
                if (code != KeyCode.None) Track(input, code, e.Down);
            }
        }
    }

    void Track(InputState input, KeyCode code, bool down)
    {
        if (down && _held.Add(code)) input.PressKey(code);
        else if (!down && _held.Remove(code)) input.ReleaseKey(code);
    }
}
