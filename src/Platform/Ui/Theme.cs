using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>
/// The one look every panel shares: colours, corner radii, font sizes and spacing, in canvas
/// units of a 1080-wide (portrait) or 1080-high (landscape) reference. Change it here and
/// every dialog follows.
/// </summary>
public static class Theme
{
    // Colours.
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.09f, 0.62f);
    public static readonly Color Surface = Color.Hex(0xFFFFFF);
    public static readonly Color SurfaceAlt = Color.Hex(0xF2F4F8);
    public static readonly Color SurfaceSunken = Color.Hex(0xE6E9F0);
    public static readonly Color Outline = Color.Hex(0xD3D8E2);
    public static readonly Color TextPrimary = Color.Hex(0x1D2433);
    public static readonly Color TextSecondary = Color.Hex(0x5D667A);
    public static readonly Color TextOnAccent = Color.Hex(0xFFFFFF);
    // Text colours and the fills that carry text keep 4.5:1 with what they meet (WCAG 2).
    public static readonly Color Accent = Color.Hex(0x2D5FD0);
    public static readonly Color AccentSoft = Color.Hex(0xE3EBFC);
    public static readonly Color Danger = Color.Hex(0xC8373F);
    public static readonly Color Success = Color.Hex(0x2E9E68);
    public static readonly Color Warning = Color.Hex(0xEE9B1E);
    /// <summary>Success and Warning as words: the bright ones are for icons, too light for text on the panels.</summary>
    public static readonly Color SuccessText = Color.Hex(0x1E7F57);
    public static readonly Color WarningText = Color.Hex(0x985000);
    public static readonly Color Shadow = new(0.02f, 0.03f, 0.08f, 0.45f);

    // Corner radii.
    public const int RadiusCard = 40;
    public const int RadiusButton = 26;
    public const int RadiusField = 22;
    public const int RadiusBar = 14;

    // Font sizes.
    public const float FontTitle = 54;
    public const float FontBody = 42;
    public const float FontButton = 42;
    public const float FontSmall = 34;
    /// <summary>
    /// The fewest screen pixels per unit a panel canvas draws at: small text stays about 10 px on a
    /// small window, and a panel too large for it then shrinks to fit rather than being cut off.
    /// </summary>
    public const float MinCanvasScale = 0.3f;

    // Spacing.
    public const float SpaceS = 16;
    public const float SpaceM = 28;
    public const float SpaceL = 44;
    public const float ButtonHeight = 112;
    public const float FieldHeight = 116;
    public const float HeaderHeight = 140;
    public const int ShadowBlur = 34;
    public const float ShadowDrop = 12;

    static readonly Lazy<Sprite> _card = new(() => Painter.RoundedRect(RadiusCard));
    static readonly Lazy<Sprite> _button = new(() => Painter.RoundedRect(RadiusButton));
    static readonly Lazy<Sprite> _field = new(() => Painter.RoundedRect(RadiusField));
    static readonly Lazy<Sprite> _bar = new(() => Painter.RoundedRect(RadiusBar));
    static readonly Lazy<Sprite> _cardShadow = new(() => Painter.Shadow(RadiusCard, ShadowBlur));
    static readonly Lazy<Sprite> _buttonShadow = new(() => Painter.Shadow(RadiusButton, 14));
    static readonly Lazy<Sprite> _circle = new(() => Painter.Circle(96));
    static readonly Lazy<Sprite> _fieldOutline = new(() => Painter.RoundedOutline(RadiusField, 3));

    /// <summary>White rounded panel, drawn sliced; tint it with the image colour.</summary>
    public static Sprite CardSprite => _card.Value;
    public static Sprite ButtonSprite => _button.Value;
    public static Sprite FieldSprite => _field.Value;
    public static Sprite FieldOutlineSprite => _fieldOutline.Value;
    public static Sprite BarSprite => _bar.Value;
    public static Sprite CardShadowSprite => _cardShadow.Value;
    public static Sprite ButtonShadowSprite => _buttonShadow.Value;
    public static Sprite CircleSprite => _circle.Value;

    static readonly Lazy<Sprite> _focusRounded = new(() => Painter.RoundedOutline(RadiusButton + 10, 8));
    const int FocusCircleSide = 192;
    static readonly Lazy<Sprite> _focusCircle = new(() =>
    {
        static void Paint(IconCanvas c) => c.Ring(FocusCircleSide / 2f, FocusCircleSide / 2f, FocusCircleSide / 2f - 6, 9, Color.White);
        static Texture At(float scale) => Painter.Canvas("canvas:gamepad_focus_circle", FocusCircleSide, FocusCircleSide, scale, Paint, "gamepad_focus_circle");
        return new Sprite(At(1), "gamepad_focus_circle") { Repaint = px => At(px / (float)FocusCircleSide) };
    });

    /// <summary>The rim around the element that has the keyboard focus (sliced, for rounded elements).</summary>
    public static Sprite FocusRingSprite => _focusRounded.Value;
    /// <summary>The focus rim for round elements.</summary>
    public static Sprite FocusCircleSprite => _focusCircle.Value;
}
