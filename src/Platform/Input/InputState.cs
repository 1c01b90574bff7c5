using System.Numerics;

namespace Trays.Platform.Input;

/// <summary>
/// What the player did this frame, filled by the host before the frame runs: keys that went
/// down, keys held, the pointer in screen pixels (origin top-left), text typed, wheel turns.
/// </summary>
public sealed class InputState
{
    readonly HashSet<KeyCode> _down = new();
    readonly HashSet<KeyCode> _held = new();
    readonly HashSet<KeyCode> _up = new();
    readonly List<KeyCode> _downOrder = new();
    readonly List<string> _dropped = new();
    readonly Dictionary<KeyCode, int> _typedBefore = new();

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Wheel turns this frame; positive scrolls content down (towards its end).</summary>
    public float Scroll { get; set; }
    public string TypedText { get; private set; } = "";
    public string[] JoystickNames { get; set; } = Array.Empty<string>();
    /// <summary>Paths of files dropped onto the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);
    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyUp(KeyCode key) => _up.Contains(key);
    public bool AnyKeyDown => _downOrder.Count > 0 || PointerPressedThisFrame;
    /// <summary>Keys that went down this frame, in the order they did.</summary>
    public IReadOnlyList<KeyCode> KeysDown => _downOrder;
    /// <summary>Keys that went down this frame, those taken by a reader too (for logs and tools).</summary>
    public IReadOnlyList<KeyCode> KeysReceived => _received;
    readonly List<KeyCode> _received = new();

    public void PressKey(KeyCode key)
    {
        if (_held.Add(key) || !_down.Contains(key))
        {
            if (_down.Add(key))
            {
                _downOrder.Add(key);
                _typedBefore[key] = TypedText.Length;
                _received.Add(key);
            }
        }
    }

    public void ReleaseKey(KeyCode key)
    {
        if (_held.Remove(key)) _up.Add(key);
    }

    public void PressPointer()
    {
        if (PointerHeld) return;
        PointerHeld = true;
        PointerPressedThisFrame = true;
        PressKey(KeyCode.Mouse0);
    }

    public void ReleasePointer()
    {
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerReleasedThisFrame = true;
        ReleaseKey(KeyCode.Mouse0);
    }

    public void AddText(string text) => TypedText += text;

    /// <summary>
    /// How much of <see cref="TypedText"/> came before <paramref name="key"/> went down this frame,
    /// so that letters and editing keys apply in the order they were typed; all of it for a key
    /// that did not go down.
    /// </summary>
    public int TypedBefore(KeyCode key) => _down.Contains(key) && _typedBefore.TryGetValue(key, out var n) ? n : TypedText.Length;

    /// <summary>
    /// Takes a key press out of this frame for everyone who reads the input after the caller:
    /// a focused text field keeps its letters from reaching the game's keys.
    /// </summary>
    public void Consume(KeyCode key)
    {
        if (_down.Remove(key)) _downOrder.Remove(key);
    }

    /// <summary>Takes every keyboard key of this frame but <paramref name="keep"/> (the mouse and joysticks stay).</summary>
    public void ConsumeKeyboard(Func<KeyCode, bool> keep)
    {
        for (int i = _downOrder.Count - 1; i >= 0; i--)
        {
            var key = _downOrder[i];
            if (key >= KeyCode.Mouse0 || keep(key)) continue;
            _down.Remove(key);
            _downOrder.RemoveAt(i);
        }
    }

    public void DropFile(string path) => _dropped.Add(path);

    /// <summary>Forgets what happened this frame; held keys stay held.</summary>
    public void EndFrame()
    {
        _down.Clear();
        _downOrder.Clear();
        _typedBefore.Clear();
        _received.Clear();
        _up.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        Scroll = 0;
        TypedText = "";
        _dropped.Clear();
    }
}
