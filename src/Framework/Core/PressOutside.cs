using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>A press on the clear ground around a panel's card; not a button, so the keys never stop on it.</summary>
public sealed class PressOutside : Component, IPointerDownHandler
{
    public Action? Pressed;

    public void OnPointerDown(PointerEvent e) => Pressed?.Invoke();
}
