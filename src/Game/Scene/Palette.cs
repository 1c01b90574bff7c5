using Trays.Platform.Scenes;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The look's colours in one place. Piece palettes keep their colours apart in lightness as
/// well as hue, so players with red-green colour blindness can still tell them apart.
/// </summary>
internal static class Palette
{
    public static Color32[] Spring => new[] { Color32.Hex(0xFF9EC4), Color32.Hex(0xF5E663), Color32.Hex(0x22A06B), Color32.Hex(0x5AB4F0), Color32.Hex(0x8E5BD8) };
    public static Color32[] Summer => new[] { Color32.Hex(0xF0E442), Color32.Hex(0x56B4E9), Color32.Hex(0xE69F00), Color32.Hex(0x009E73), Color32.Hex(0xCC79A7) };
    public static Color32[] Winter => new[] { Color32.Hex(0xF4F8FF), Color32.Hex(0x7FC8F8), Color32.Hex(0x3D63D8), Color32.Hex(0xE86A8A) };
    public static Color32[] Fall => new[] { Color32.Hex(0xE0661A), Color32.Hex(0xF2C14E), Color32.Hex(0x8A5CC0), Color32.Hex(0x3FA392), Color32.Hex(0xA8683A) };

    public static readonly Color Background = Color.Hex(0x1B2436);
    public static readonly Color BackgroundTop = Color.Hex(0x25324D);
    public static readonly Color BackgroundBottom = Color.Hex(0x131925);
    public static readonly Color BackgroundGlow = Color.Hex(0x2C4568, 0.55f);
    public static readonly Color BoardPlate = Color.Hex(0x243049);
    public static readonly Color Tray = Color.Hex(0x34425F);
    public static readonly Color TrayBlocked = Color.Hex(0x1E2738);
    public static readonly Color Cursor = Color.Hex(0xFFD166);
    public static readonly Color Text = Color.Hex(0xF4F1EA);
    public static readonly Color TextDim = Color.Hex(0xA9B4CC);
    public static readonly Color Accent = Color.Hex(0xFFB547);
    public static readonly Color Card = Color.Hex(0xFBF7F0);
    public static readonly Color CardText = Color.Hex(0x2B3245);
    public static readonly Color Button = Color.Hex(0x3FB68B);
    public static readonly Color ButtonText = Color.Hex(0xFFFFFF);
}
