using System.Numerics;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Puzzle.Scene;

/// <summary>
/// Lays out the home screen for the window it is in. A window of a layout's own shape that is large
/// enough to read it at its reference scale gets that layout as drawn for the reference resolution.
/// Any other window (square, small, or far from the reference shape) gets the compact layout: the
/// scores and buttons in a narrow band at a readable size, and the board with the offered group as
/// large as the rest of the window allows, the group below or beside the board, whichever gives
/// the larger board.
/// </summary>
public sealed class HomeLayout : Component
{
    /// <summary>Pixels per overlay unit below which the home screen's smallest text would be unreadable.</summary>
    public const float ReadableScale = 0.31f;
    public static readonly Vector2 PortraitResolution = new(1080, 1920), LandscapeResolution = new(1920, 1080);
    public static readonly Vector2 CompactResolution = new(1080, 1080);
    /// <summary>Overlay units the compact layout keeps for its band: at the top in portrait, at the left in landscape.</summary>
    public const float CompactBandPortrait = 230, CompactBandLandscape = 430;
    const float ReferenceMargin = 0.02f, CompactMargin = 0.05f;
    const float OfferPlate = 330, BoardPlate = 960, OfferGap = 55;
    /// <summary>The board stands this much higher in landscape.</summary>
    const float LandscapeLift = 20;

    public enum Shape { Portrait, Landscape, CompactPortrait, CompactLandscape }

    /// <summary>What the home screen looks like in a window: where the world goes and where the offered group sits.</summary>
    public readonly record struct Plan(Shape Shape, Vector2 Reference, float MinScale, Vector2 WorldMin, Vector2 WorldMax,
        Vector2 AreaAt, Vector2 AreaSize, float Margin, Vector2 OfferAt)
    {
        public bool Portrait => Shape is Shape.Portrait or Shape.CompactPortrait;
        public bool Compact => Shape is Shape.CompactPortrait or Shape.CompactLandscape;

        /// <summary>The board plate's side on screen, in pixels.</summary>
        public float BoardPixels
        {
            get
            {
                var size = WorldMax - WorldMin;
                var ppu = MathF.Min(AreaSize.X / size.X, AreaSize.Y / size.Y) / (1 + Margin);
                return BoardPlate * BoardScene.WorldScale * ppu;
            }
        }
    }

    public static Plan For(int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        bool portrait = h >= w; // a square counts as portrait, as the orientation watch sees it
        var reference = portrait ? PortraitResolution : LandscapeResolution;
        float fit = MathF.Min(w / reference.X, h / reference.Y);
        float aspect = w / h;
        bool compact = fit < ReadableScale || (portrait ? aspect > 0.75f : aspect < 1.45f);
        if (!compact) return ReferencePlan(portrait, w, h);

        float k = MathF.Max(ReadableScale, MathF.Min(w / CompactResolution.X, h / CompactResolution.Y));
        Vector2 at, size;
        if (portrait) { at = new(0, CompactBandPortrait * k); size = new(w, h - at.Y); }
        else { at = new(CompactBandLandscape * k, 0); size = new(w - at.X, h); }
        float lift = portrait ? 0 : LandscapeLift;
        var below = CompactPlan(portrait, k, at, size, new Vector2(0, lift - BoardPlate / 2 - OfferGap - OfferPlate / 2), lift);
        var beside = CompactPlan(portrait, k, at, size, new Vector2(BoardPlate / 2 + OfferGap + OfferPlate / 2, lift), lift);
        return beside.BoardPixels > below.BoardPixels ? beside : below;
    }

    static Plan ReferencePlan(bool portrait, float w, float h)
    {
        var s = BoardScene.WorldScale;
        return portrait
            ? new Plan(Shape.Portrait, PortraitResolution, 0, new Vector2(-540, -900) * s, new Vector2(540, 1020) * s,
                Vector2.Zero, new Vector2(w, h), ReferenceMargin, BoardScene.PortraitAnchor)
            : new Plan(Shape.Landscape, LandscapeResolution, 0, new Vector2(-1030, -540) * s, new Vector2(1000, 560) * s,
                Vector2.Zero, new Vector2(w, h), ReferenceMargin, BoardScene.LandscapeAnchor);
    }

    static Plan CompactPlan(bool portrait, float k, Vector2 at, Vector2 size, Vector2 offer, float lift)
    {
        var s = BoardScene.WorldScale;
        var board = new Vector2(BoardPlate / 2);
        var min = Vector2.Min(new Vector2(0, lift) - board, offer - new Vector2(OfferPlate / 2));
        var max = Vector2.Max(new Vector2(0, lift) + board, offer + new Vector2(OfferPlate / 2));
        return new Plan(portrait ? Shape.CompactPortrait : Shape.CompactLandscape, CompactResolution, k,
            min * s, max * s, at, size, CompactMargin, offer);
    }

    /// <summary>An element's rectangle in each shape; null leaves it where it is.</summary>
    sealed record Place(Transform Element, RectAnchors?[] ByShape);
    sealed record FontSizes(Text Text, float Reference, float Compact);

    public Canvas? Home { get; set; }
    public LayoutSwitch? Panels { get; set; }
    public Transform? AnchorPortrait { get; set; }
    public Transform? AnchorLandscape { get; set; }
    /// <summary>Centred on the board at a size that follows it (the reward badge); as built in the reference layouts.</summary>
    public Transform? OverBoard
    {
        get => _overBoard;
        set { _overBoard = value; _overBoardAnchors = value?.Anchors?.Clone(); }
    }
    Transform? _overBoard;
    RectAnchors? _overBoardAnchors;
    public float OverBoardShare { get; set; } = 0.45f;
    readonly List<Place> _places = new();
    readonly List<FontSizes> _fonts = new();
    (int w, int h) _applied = (-1, -1);

    public Plan Current { get; private set; }

    /// <summary>After each lay-out, for what a shape shows or leaves out rather than moves.</summary>
    public event Action<Plan>? Applied;

    /// <summary>Places an element by shape: portrait, landscape, compact portrait, compact landscape.</summary>
    public void Add(Transform element, RectAnchors? portrait, RectAnchors? landscape, RectAnchors? compactPortrait, RectAnchors? compactLandscape)
    {
        var place = new Place(element, new[] { portrait, landscape, compactPortrait, compactLandscape });
        _places.Add(place);
        if (_applied.w >= 0) Put(place, Current.Shape);
    }

    /// <summary>A text drawn smaller in the compact layout, where its band is narrower.</summary>
    public void AddFont(Text text, float compact) => _fonts.Add(new FontSizes(text, text.FontSize, compact));

    public override void Start() => Apply(force: true);

    public override void Update() => Apply(force: false);

    /// <summary>Lays the home screen out for the current window; only acts on a change unless forced.</summary>
    public void Apply(bool force)
    {
        var screen = Runtime.Screen;
        if (!force && _applied == (screen.Width, screen.Height)) return;
        _applied = (screen.Width, screen.Height);
        var plan = Current = For(screen.Width, screen.Height);

        // The reference layouts keep the plain fit they were drawn for, to the last pixel.
        if (plan.Compact) Runtime.MainCamera.FitInto(plan.WorldMin, plan.WorldMax, plan.AreaAt, plan.AreaSize, plan.Margin);
        else Runtime.MainCamera.Fit(plan.WorldMin, plan.WorldMax, plan.Margin);
        if (Home != null)
        {
            Home.ReferenceResolution = plan.Reference;
            Home.MinScale = plan.MinScale;
            Home.Refresh();
        }
        foreach (var place in _places) Put(place, plan.Shape);
        foreach (var f in _fonts) f.Text.FontSize = plan.Compact ? f.Compact : f.Reference;
        var anchor = plan.Portrait ? AnchorPortrait : AnchorLandscape;
        if (anchor != null) anchor.LocalPosition = new Vector3(plan.OfferAt, anchor.LocalPosition.Z);
        PlaceOverBoard(plan);
        Applied?.Invoke(plan);
    }

    static void Put(Place place, Shape shape)
    {
        if (place.Element.SceneObject.IsDestroyed) return;
        if (place.ByShape[(int)shape] is { } rect) place.Element.Anchors = rect.Clone();
    }

    void PlaceOverBoard(Plan plan)
    {
        if (OverBoard == null) return;
        if (!plan.Compact)
        {
            if (_overBoardAnchors != null) OverBoard.Anchors = _overBoardAnchors.Clone();
            return;
        }
        Panels?.Apply(force: false);
        if (Canvas.Of(OverBoard.SceneObject) is not { } canvas) return;
        canvas.Refresh();
        var lift = plan.Portrait ? 0 : LandscapeLift * BoardScene.WorldScale;
        var centre = canvas.FromScreen(Runtime.MainCamera.WorldToScreen(new Vector2(0, lift)));
        var side = plan.BoardPixels * OverBoardShare / canvas.Scale;
        OverBoard.Anchors = RectAnchors.At(0.5f, 0.5f, centre.X, centre.Y, side, side);
    }
}
