using System.Numerics;

namespace Trays.Platform.Ui;

public sealed class PointerEvent
{
    public Vector2 ScreenPosition { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public float Scroll { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnBeginDrag(PointerEvent e); void OnDrag(PointerEvent e); void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }
public interface IPointerEnterExitHandler { void OnPointerEnter(); void OnPointerExit(); }

/// <summary>Receives the keyboard while it is the current selection (text fields).</summary>
public interface IKeyboardHandler { void OnKeyboard(Input.InputState input); }
