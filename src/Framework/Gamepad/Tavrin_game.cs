using Trays.Platform.Scenes;

namespace Trays.Framework;

/// <summary>
/// The game half of the framework (gamepad mapping and the music list). It sits beside the hub
/// on the "Tavrin" object in games only; the start sequence removes it from apps.
/// </summary>
public partial class Tavrin_game : Component;
