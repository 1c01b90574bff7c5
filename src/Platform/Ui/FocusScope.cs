using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>
/// Marks a panel (or a screen) whose elements Tab walks. Of the scopes in view, the one shown
/// last holds the keys; the elements of a scope nested in it belong to that inner one.
/// </summary>
public sealed class FocusScope : Component
{
}
