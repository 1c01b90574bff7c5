using Trays.Platform.Scenes;

namespace Trays.Puzzle;

/// <summary>The type record: one per type, recoloured each time a piece of that type is drawn.</summary>
public class Tomb_data : Component
{
    public Color32 color_tray = new(255, 255, 255, 255);
    public bool[] visible_tray = new bool[4];
    public int type;
    public int index_color;
}
