using System.Numerics;
using System.Text;
using Trays.Platform.Input;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

public enum InputContentType { Standard, Number, Email, Password, Phone }

/// <summary>
/// A one-line text field. It takes the keyboard while it is the current selection (a click
/// selects it); its visible text, placeholder and caret are plain Text and Image children, so
/// any renderer that draws those draws the field.
/// </summary>
public sealed class InputField : Selectable, IKeyboardHandler
{
    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    public Image? Caret { get; set; }
    /// <summary>The clipped area the text scrolls in; the caret is placed in its space.</summary>
    public Transform? TextArea { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Seconds for one on-off cycle of the caret.</summary>
    public float CaretBlinkPeriod { get; set; } = 1.0f;
    public char PasswordChar { get; set; } = '*';

    /// <summary>Raised on every change the user makes.</summary>
    public UiEvent<string> OnValueChanged { get; set; } = new();
    /// <summary>Raised when Enter is pressed in the field.</summary>
    public UiEvent<string> OnSubmit { get; set; } = new();
    /// <summary>Raised when editing ends: Enter, or the field losing focus.</summary>
    public UiEvent<string> OnEndEdit { get; set; } = new();

    string _text = "";
    int _caret;
    int _visibleStart;
    double _blinkFrom;
    bool _wasFocused;

    /// <summary>The field's text. Setting it from code does not raise <see cref="OnValueChanged"/>.</summary>
    // Named as the scene code reads it, like the other kit members the game's scenes set.
    #pragma warning disable IDE1006
    public string text
    #pragma warning restore IDE1006
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (CharacterLimit > 0 && _text.Length > CharacterLimit) _text = _text[..CharacterLimit];
            _caret = _text.Length;
            _visibleStart = 0;
            Refresh();
        }
    }

    public int CaretPosition => _caret;
    public bool IsFocused => SceneObject.InScene && IsSelected && IsActiveAndEnabled;

    public override void Start()
    {
        base.Start();
        Refresh();
    }

    public override void Update()
    {
        base.Update();
        var focused = IsFocused;
        if (_wasFocused && !focused) OnEndEdit.Invoke(_text);
        if (!_wasFocused && focused) _blinkFrom = Runtime.Clock.Time;
        _wasFocused = focused;
        Refresh();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!interactable) return;
        _blinkFrom = Runtime.Clock.Time;
        if (TextArea != null && Canvas.Of(SceneObject) is { } canvas && Matrix3x2.Invert(TextArea.LocalToWorld, out var inv))
        {
            var local = Vector2.Transform(canvas.FromScreen(e.ScreenPosition), inv);
            var x = local.X - TextArea.LocalRect.min.X;
            _caret = IndexAt(x);
        }
        else _caret = _text.Length;
        Refresh();
    }

    public void OnKeyboard(InputState input)
    {
        if (!interactable) return;
        bool changed = false, moved = false;
        var typed = input.TypedText;
        int at = 0;
        var keys = input.KeysDown;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            // Typed quickly, letters and a Backspace can reach one frame: each key edits the text as it stood when it went down.
            changed |= Insert(typed, ref at, input.TypedBefore(key));
            switch (key)
            {
                case KeyCode.Backspace when _caret > 0:
                    _text = _text.Remove(_caret - 1, 1);
                    _caret--;
                    changed = true;
                    break;
                case KeyCode.Delete when _caret < _text.Length:
                    _text = _text.Remove(_caret, 1);
                    changed = true;
                    break;
                case KeyCode.LeftArrow when _caret > 0: _caret--; moved = true; break;
                case KeyCode.RightArrow when _caret < _text.Length: _caret++; moved = true; break;
                case KeyCode.Home: _caret = 0; moved = true; break;
                case KeyCode.End: _caret = _text.Length; moved = true; break;
            }
        }
        changed |= Insert(typed, ref at, typed.Length);
        if (changed || moved) _blinkFrom = Runtime.Clock.Time;
        if (changed) OnValueChanged.Invoke(_text);
        bool submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
        bool leave = input.GetKeyDown(KeyCode.Escape);
        int step = input.GetKeyDown(KeyCode.DownArrow) ? 1 : input.GetKeyDown(KeyCode.UpArrow) ? -1 : 0;
        // What is typed here is text: no letter, Space, Enter or Escape reaches the game's keys or
        // the back key. The function keys (help, screenshot) still do.
        input.ConsumeKeyboard(key => key is >= KeyCode.F1 and <= KeyCode.F15);
        if (submit)
        {
            OnSubmit.Invoke(_text);
            OnEndEdit.Invoke(_text);
        }
        // Escape leaves the field first; the next one closes the panel.
        if (leave) Runtime.Events.LeaveFocus();
        else if (step != 0 && !submit) Runtime.Events.MoveFocus(step);
        Refresh();
    }

    bool Insert(string typed, ref int at, int upTo)
    {
        bool changed = false;
        for (; at < upTo; at++)
            if (Accepts(typed[at]))
            {
                _text = _text.Insert(_caret, typed[at].ToString());
                _caret++;
                changed = true;
            }
        return changed;
    }

    /// <summary>Whether a typed character may go in at the caret, by the content type and the limit.</summary>
    public bool Accepts(char ch)
    {
        if (char.IsControl(ch)) return false;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return false;
        switch (ContentType)
        {
            case InputContentType.Number:
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '-') return _caret == 0 && !_text.Contains('-');
                if (ch == '.') return !_text.Contains('.') && !(_caret == 0 && _text.StartsWith('-'));
                return false;
            case InputContentType.Phone:
                // As people write them: "+33 6 12 34 56 78", "(030) 123-45.67".
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '+') return _caret == 0 && !_text.Contains('+');
                return " -().".Contains(ch);
            case InputContentType.Email:
                if (char.IsAsciiLetterOrDigit(ch)) return true;
                if (ch == '@') return !_text.Contains('@');
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch);
            default:
                return true;
        }
    }

    string Display => ContentType == InputContentType.Password ? new string(PasswordChar, _text.Length) : _text;

    float AreaWidth => TextArea?.Size.X ?? Transform.Size.X;
    float FontSize => TextComponent?.FontSize ?? 40;
    FontStyle Style => TextComponent?.Style ?? FontStyle.Regular;

    int IndexAt(float x)
    {
        var shown = Display;
        int best = _visibleStart;
        float bestDist = float.MaxValue;
        for (int i = _visibleStart; i <= shown.Length; i++)
        {
            float w = Runtime.Text.Width(shown[_visibleStart..i], FontSize, Style);
            float d = MathF.Abs(w - x);
            if (d < bestDist) { bestDist = d; best = i; }
            if (w > x) break;
        }
        return best;
    }

    // What the last layout was worked out from: a field left alone measures nothing again.
    string? _laidText, _shownText;
    int _laidCaret = -1, _laidStart;
    float _laidRoom, _laidSize, _caretX;
    FontStyle _laidStyle;
    InputContentType _laidType;
    char _laidPasswordChar;
    Func<string, float, FontStyle, float>? _laidMeasure;

    bool LaidOut(float room) =>
        ReferenceEquals(_laidText, _text) && _laidCaret == _caret && _laidStart == _visibleStart && _laidRoom == room
        && _laidSize == FontSize && _laidStyle == Style && _laidType == ContentType && _laidPasswordChar == PasswordChar
        && _laidMeasure == Runtime.Text.Measure && (TextComponent == null || ReferenceEquals(TextComponent.text, _shownText));

    /// <summary>Brings the children in line with the text, caret and focus.</summary>
    public void Refresh()
    {
        _caret = Math.Clamp(_caret, 0, _text.Length);
        float room = MathF.Max(1, AreaWidth - 6);
        if (!LaidOut(room)) Lay(room);
        if (Placeholder != null) Placeholder.SceneObject.SetActive(_text.Length == 0);
        if (Caret != null)
        {
            bool on = IsFocused && ((Runtime.Clock.Time - _blinkFrom) % CaretBlinkPeriod) < CaretBlinkPeriod * 0.55;
            Caret.SceneObject.SetActive(on);
            var t = Caret.Transform;
            if (t.Anchors != null) t.Anchors.Offset = new Vector2(_caretX, t.Anchors.Offset.Y);
            else t.LocalPosition = new Vector3((TextArea?.LocalRect.min.X ?? 0) + _caretX, t.LocalPosition.Y, 0);
        }
    }

    void Lay(float room)
    {
        var shown = Display;
        // Scroll the window so the caret stays in view, then show as much as fits after it.
        if (_visibleStart > _caret) _visibleStart = _caret;
        while (_visibleStart < _caret && Runtime.Text.Width(shown[_visibleStart.._caret], FontSize, Style) > room) _visibleStart++;
        while (_visibleStart > 0 && Runtime.Text.Width(shown[(_visibleStart - 1)..], FontSize, Style) <= room) _visibleStart--;
        int end = _caret;
        while (end < shown.Length && Runtime.Text.Width(shown[_visibleStart..(end + 1)], FontSize, Style) <= room) end++;

        _shownText = shown[_visibleStart..end];
        if (TextComponent != null) TextComponent.text = _shownText;
        _caretX = Runtime.Text.Width(shown[_visibleStart.._caret], FontSize, Style);
        (_laidText, _laidCaret, _laidStart, _laidRoom, _laidSize) = (_text, _caret, _visibleStart, room, FontSize);
        (_laidStyle, _laidType, _laidPasswordChar, _laidMeasure) = (Style, ContentType, PasswordChar, Runtime.Text.Measure);
    }

    /// <summary>A short description for logs; the text itself stays out when it is a password.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(base.ToString());
        if (ContentType != InputContentType.Password) sb.Append(" \"").Append(_text).Append('"');
        return sb.ToString();
    }
}
