using Trays.Platform.Scenes;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The look's colours in one place. Every two colours of a piece palette stay well apart for
/// normal vision and for each kind of colour blindness (mostly by lightness, which all of them
/// keep), and even their shaded edges stand off the trays.
/// </summary>
internal static class Palette
{
    // Blossom pink, lemon, leaf green, sky, lilac.
    public static Color32[] Spring => new[] { Color32.Hex(0xF5839D), Color32.Hex(0xE4F06C), Color32.Hex(0x37A62E), Color32.Hex(0x8DD0EC), Color32.Hex(0x9C83FF) };
    // Sunlight, lagoon, tangerine, palm green, flamingo.
    public static Color32[] Summer => new[] { Color32.Hex(0xE6EF8B), Color32.Hex(0x46DDFF), Color32.Hex(0xFE6422), Color32.Hex(0x1AAE7D), Color32.Hex(0xE18BB8) };
    // Snow, ice, frost blue, holly berry.
    public static Color32[] Winter => new[] { Color32.Hex(0xF5FAFB), Color32.Hex(0x55DAFF), Color32.Hex(0x4B8FFE), Color32.Hex(0xF484A1) };
    // Pumpkin, corn gold, heather, sage, chestnut.
    public static Color32[] Fall => new[] { Color32.Hex(0xD97717), Color32.Hex(0xF1E63D), Color32.Hex(0xC786ED), Color32.Hex(0x6AAE9F), Color32.Hex(0x91563F) };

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
    // The dim text of the board (TextDim) is too light to read on the card.
    public static readonly Color CardTextDim = Color.Hex(0x687086);
    // Deep enough for white words on it.
    public static readonly Color Button = Color.Hex(0x1A8560);
    public static readonly Color ButtonText = Color.Hex(0xFFFFFF);
}
