using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

public enum ButtonStyle { Primary, Secondary, Danger, Quiet }

/// <summary>
/// Builds kit elements from the drawing primitives (Image, Text, RectMask, Button) in the
/// theme's look, so panels are composed rather than drawn by hand.
/// </summary>
public static class Kit
{
    public static SceneObject Rect(SceneObject parent, string name, RectAnchors anchors)
    {
        var o = parent.InScene ? parent.Runtime.CreateObject(name, parent) : parent.Runtime.CreateTemplate(name, parent);
        o.Transform.Anchors = anchors;
        return o;
    }

    public static Image Image(SceneObject parent, string name, RectAnchors anchors, Color color, Sprite? sprite = null, bool sliced = false)
    {
        var img = Rect(parent, name, anchors).AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        return img;
    }

    public static Text Label(SceneObject parent, string name, RectAnchors anchors, string text, float size, Color color,
        TextAlign align = TextAlign.MiddleCenter, FontStyle style = FontStyle.Regular)
    {
        var t = Rect(parent, name, anchors).AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Style = style;
        return t;
    }

    /// <summary>
    /// A rounded panel with a soft shadow. The returned object is the panel: its first two
    /// children are the shadow and the surface; put the content after them.
    /// </summary>
    public static SceneObject Card(SceneObject parent, string name, RectAnchors anchors, Color? surface = null)
    {
        var card = Rect(parent, name, anchors);
        var shadow = Image(card, "Shadow", RectAnchors.Stretch(-Theme.ShadowBlur), Theme.Shadow, Theme.CardShadowSprite, sliced: true);
        shadow.Transform.Anchors!.Offset = new Vector2(0, -Theme.ShadowDrop);
        shadow.RaycastTarget = false;
        // The surface takes the pointer so a press on the panel does not fall through to what is behind.
        Image(card, "Surface", RectAnchors.Stretch(), surface ?? Theme.Surface, Theme.CardSprite, sliced: true);
        card.AddComponent<KeepInside>();
        return card;
    }

    public static Button Button(SceneObject parent, string name, RectAnchors anchors, string label, ButtonStyle style = ButtonStyle.Primary, Action? onClick = null) =>
        DressButton(Rect(parent, name, anchors), label, style, onClick);

    /// <summary>Makes an existing object (an item template, say) a themed button with a text child.</summary>
    public static Button DressButton(SceneObject o, string label, ButtonStyle style = ButtonStyle.Primary, Action? onClick = null)
    {
        var (bg, fg) = style switch
        {
            ButtonStyle.Secondary => (Theme.SurfaceSunken, Theme.TextPrimary),
            ButtonStyle.Danger => (Theme.Danger, Theme.TextOnAccent),
            ButtonStyle.Quiet => (Theme.AccentSoft, Theme.Accent),
            _ => (Theme.Accent, Theme.TextOnAccent),
        };
        var img = o.AddComponent<Image>();
        img.Color = bg;
        img.Sprite = Theme.ButtonSprite;
        img.Type = ImageType.Sliced;
        var btn = o.AddComponent<Button>();
        btn.TargetGraphic = img;
        var text = Label(o, "Text", RectAnchors.Stretch(Theme.SpaceS), label, Theme.FontButton, fg, style: FontStyle.Bold);
        text.BestFit = true;
        text.Wrap = false;
        FocusRing(btn);
        if (onClick != null) btn.OnClick.AddListener(onClick);
        return btn;
    }

    public const string FocusRingName = "Focus_ring";
    /// <summary>How far the focus rim stands out around its element, on every side.</summary>
    public const float FocusRingGrow = 14;

    /// <summary>
    /// The rim an element shows while it has the keyboard focus: clear at rest, so the element
    /// keeps its own look. An element keeps one rim; asking again gives it back, in the shape asked.
    /// </summary>
    public static Image FocusRing(Selectable s, bool round = false)
    {
        var ring = s.FocusRing ?? s.SceneObject.FindDescendant(FocusRingName)?.GetComponent<Image>();
        if (ring == null)
        {
            ring = Image(s.SceneObject, FocusRingName, RectAnchors.Stretch(-FocusRingGrow), Color.Clear);
            ring.RaycastTarget = false;
        }
        ring.Sprite = round ? Theme.FocusCircleSprite : Theme.FocusRingSprite;
        ring.Type = round ? ImageType.Simple : ImageType.Sliced;
        s.FocusRing = ring;
        return ring;
    }

    /// <summary>A round button carrying an icon; the icon is tinted with <paramref name="iconColor"/>.</summary>
    public static Button IconButton(SceneObject parent, string name, RectAnchors anchors, Sprite? icon, Color iconColor, Color background, Action? onClick = null)
    {
        var img = Image(parent, name, anchors, background, Theme.CircleSprite);
        var btn = img.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        var glyph = Image(img.SceneObject, "Icon", RectAnchors.Stretch(0), iconColor, icon);
        glyph.Transform.Anchors = new RectAnchors { Min = new(0.22f, 0.22f), Max = new(0.78f, 0.78f) };
        glyph.RaycastTarget = false;
        glyph.PreserveAspect = true;
        btn.IconGraphic = glyph;
        FocusRing(btn, round: true);
        if (onClick != null) btn.OnClick.AddListener(onClick);
        return btn;
    }

    public static InputField InputField(SceneObject parent, string name, RectAnchors anchors, string placeholder, InputContentType type = InputContentType.Standard)
    {
        var bg = Image(parent, name, anchors, Theme.SurfaceAlt, Theme.FieldSprite, sliced: true);
        var rim = Image(bg.SceneObject, "Outline", RectAnchors.Stretch(), Theme.Outline, Theme.FieldOutlineSprite, sliced: true);
        rim.RaycastTarget = false;
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.ContentType = type;
        var area = Rect(bg.SceneObject, "Text Area", new RectAnchors { Min = Vector2.Zero, Max = Vector2.One, SizeDelta = new Vector2(-2 * Theme.SpaceM, -Theme.SpaceS) });
        area.AddComponent<RectMask>();
        field.TextArea = area.Transform;
        var ph = Label(area, "Placeholder", RectAnchors.Stretch(), placeholder, Theme.FontBody, Theme.TextSecondary, TextAlign.MiddleLeft);
        ph.Wrap = false;
        var txt = Label(area, "Text", RectAnchors.Stretch(), "", Theme.FontBody, Theme.TextPrimary, TextAlign.MiddleLeft);
        txt.Wrap = false;
        var caret = Image(area, "Caret", RectAnchors.At(0, 0.5f, 0, 0, 4, Theme.FontBody * 1.2f), Theme.Accent);
        caret.Transform.Pivot = new Vector2(0, 0.5f);
        caret.RaycastTarget = false;
        caret.SceneObject.SetActive(false);
        field.Placeholder = ph;
        field.TextComponent = txt;
        field.Caret = caret;
        field.SelectedTint = Color.White;
        FocusRing(field);
        return field;
    }

    const float ThumbWidth = 8;

    /// <summary>A vertical scroll view with a masked viewport; rows go under the content, placed by its layout group.</summary>
    public static ScrollView ScrollView<TLayout>(SceneObject parent, string name, RectAnchors anchors, out TLayout content)
        where TLayout : LayoutGroup, new()
    {
        // A nearly clear image lets the wheel and drags reach the view between rows.
        var root = Image(parent, name, anchors, Theme.Surface.WithAlpha(0.002f));
        var view = root.SceneObject.AddComponent<ScrollView>();
        var viewport = Rect(root.SceneObject, "Viewport", RectAnchors.Stretch());
        viewport.AddComponent<RectMask>();
        var body = Rect(viewport, "Content", new RectAnchors { Min = new(0, 1), Max = new(1, 1) });
        body.Transform.Pivot = new Vector2(0.5f, 1);
        content = body.AddComponent<TLayout>();
        content.FitContent = true;
        content.Spacing = Theme.SpaceS;
        view.Viewport = viewport.Transform;
        view.Content = body.Transform;
        // Where the view is in a list longer than it: a slim bar just inside the right edge.
        var thumb = Image(root.SceneObject, "Thumb", RectAnchors.At(1, 1, -ThumbWidth / 2, 0, ThumbWidth, 0), Theme.Outline, Theme.BarSprite, sliced: true);
        thumb.RaycastTarget = false;
        thumb.SceneObject.SetActive(false);
        view.Thumb = thumb.Transform;
        return view;
    }

    /// <summary>
    /// Sizes a card to the room its window gives: narrowed down to <paramref name="minSize"/>'s width
    /// instead of shrunk, as tall as <paramref name="content"/> plus <paramref name="frame"/>, never
    /// beyond the size set for the screen's shape; its list scrolls once the rows no longer fit.
    /// </summary>
    public static void FitCardToRoom(SceneObject card, Transform content, float frame, Vector2 minSize, Vector2 portrait, Vector2 landscape)
    {
        var width = card.AddComponent<FitWidthToRoom>();
        width.MaxWidth = portrait.X;
        width.MaxWidthWide = landscape.X;
        width.MinWidth = minSize.X;
        FitHeightToContent(card, content, frame, minSize.Y, portrait.Y, landscape.Y);
    }

    /// <summary>
    /// A card as tall as <paramref name="content"/> plus <paramref name="frame"/>, between
    /// <paramref name="minHeight"/> and the height set for the screen's shape.
    /// </summary>
    public static void FitHeightToContent(SceneObject card, Transform content, float frame, float minHeight, float maxHeight, float maxHeightWide)
    {
        var height = card.AddComponent<FitHeightToContent>();
        height.Content = content;
        height.Frame = frame;
        height.MinHeight = minHeight;
        height.MaxHeight = maxHeight;
        height.MaxHeightWide = maxHeightWide;
    }

    /// <summary>
    /// Brings the sizes and row places under <paramref name="root"/> up to date now instead of at
    /// the next frame, so a panel just shown takes a click where it is about to be drawn.
    /// </summary>
    public static void Settle(SceneObject root)
    {
        // Widths flow down the tree and heights back up (a grid's rows, the column holding it,
        // the card fitted to that column): three passes walk both ways.
        for (int pass = 0; pass < 3; pass++) SettleTree(root);
    }

    static void SettleTree(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        o.GetComponent<FitWidthToRoom>()?.Fit();
        o.GetComponent<FitHeightToContent>()?.Fit();
        o.GetComponent<KeepInside>()?.Update();
        o.GetComponent<LayoutGroup>()?.Layout();
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) SettleTree(kids[i]);
    }

    /// <summary>A rounded bar; <paramref name="interactive"/> adds a handle the pointer drags.</summary>
    public static Slider Slider(SceneObject parent, string name, RectAnchors anchors, bool interactive)
    {
        var track = Image(parent, name, anchors, Theme.SurfaceSunken, Theme.BarSprite, sliced: true);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = track;
        slider.interactable = interactive;
        slider.DisabledTint = Color.White;
        var fill = Image(track.SceneObject, "Fill", new RectAnchors { Min = Vector2.Zero, Max = new(0, 1) }, Theme.Accent, Theme.BarSprite, sliced: true);
        fill.RaycastTarget = false;
        slider.Fill = fill;
        if (interactive)
        {
            FocusRing(slider);
            var handle = Image(track.SceneObject, "Handle", new RectAnchors { Min = new(0, 0.5f), Max = new(0, 0.5f), SizeDelta = new(64, 64) }, Theme.Surface, Theme.CircleSprite);
            handle.RaycastTarget = false;
            slider.Handle = handle.Transform;
        }
        return slider;
    }
}

/// <summary>Turns its object at a steady rate (loading indicators).</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float Speed { get; set; } = -300;

    public override void Update() => Transform.LocalRotation = (Transform.LocalRotation + Speed * Runtime.Clock.DeltaTime) % 360;
}
