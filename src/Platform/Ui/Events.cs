/*
 * Carries pointer and keyboard input from EventSystem.Process to components, which opt in by
 * implementing a handler interface.
 */
using System.Numerics;

namespace Trays.Platform.Ui;

/// <summary>
/// One instance is refilled each frame, so handlers must copy values they need later.
/// </summary>
public sealed class PointerEvent
{
    public Vector2 ScreenPosition { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public float Scroll { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
internal interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
internal interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>
/// Begins once the held pointer is over 10 pixels from the press; a begun drag suppresses the
/// click.
/// </summary>
internal interface IDragHandler { void OnBeginDrag(PointerEvent e); void OnDrag(PointerEvent e); void OnEndDrag(PointerEvent e); }
internal interface IScrollHandler { void OnScroll(PointerEvent e); }
/// <summary>
/// Called up the whole parent chain, so moving between siblings exits and re-enters their parent.
/// </summary>
internal interface IPointerEnterExitHandler { void OnPointerEnter(); void OnPointerExit(); }

/// <summary>Receives the keyboard while it is the current selection (text fields).</summary>
public interface IKeyboardHandler { void OnKeyboard(Input.InputState input); }
