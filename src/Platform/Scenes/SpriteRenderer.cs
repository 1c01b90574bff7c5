using Trays.Platform.Imaging;

namespace Trays.Platform.Scenes;

/// <summary>A sprite shown in the world (outside any canvas), tinted by a colour.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
}
