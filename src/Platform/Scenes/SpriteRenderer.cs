using Trays.Platform.Imaging;

namespace Trays.Platform.Scenes;

/// <summary>
/// A sprite shown in the world (outside any canvas), tinted by a colour: its lower-left corner
/// at the object's position, <see cref="PixelsPerUnit"/> of its pixels to a world unit.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float PixelsPerUnit { get; set; } = 100;
}
