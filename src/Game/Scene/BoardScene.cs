/*
 * Builds the puzzle board as scene objects and paints the sprites that it and the overlay draw
 * with. GameScene.Build makes one ArtSet, passes it to BoardScene.Build with the game object and
 * its Tray_Create, then copies the returned Parts into the fields of the game, the generator and
 * the home layout. Order matters inside Build: trays come first, lines take references to them,
 * and then each tray learns which lines cross it. Several icons are distance functions: a value
 * below zero is inside the shape, the smaller of two joins them, the larger keeps their overlap.
 */
using System.Numerics;
using Trays.Platform.Animation;
using Trays.Platform.Imaging;
using Trays.Platform.Physics2D;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using static Trays.Platform.Ui.UiBuild;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The board in a world canvas: nine trays three by three, their lines, the offer area with
/// the offered group, the two layout anchors and the hand tip. Board units: a tray is 270
/// across, trays stand 300 apart; the canvas maps 100 board units to one world unit.
/// </summary>
public static class BoardScene
{
    /// <summary>
    /// The gap between trays is 300 - 270 = 30. Three trays span 2 * 300 + 270 = 870, which leaves
    /// 45 on each side of the 960 plate, so a change here has to be checked against the plate sizes
    /// in Build.
    /// </summary>
    public const float Spacing = 300, TraySize = 270, PieceSize = 250;
    /// <summary>
    /// The offer plate is 330 high, so here its top is at -535, 55 below the board plate's bottom
    /// edge at -480.
    /// </summary>
    public static readonly Vector2 PortraitAnchor = new(0, -700);
    public static readonly Vector2 LandscapeAnchor = new(790, 20);
    public const float WorldScale = 0.01f;

    /// <summary>Row r (0 at the top) and column c of tray index r * 3 + c.</summary>
    public static Vector2 TrayPosition(int index) => new((index % 3 - 1) * Spacing, (1 - index / 3) * Spacing);

    /// <summary>Lines by tray index: the three rows first, each left to right, then the columns and the diagonals.</summary>
    public static readonly int[][] Lines = Board_rules.Lines;

    public sealed class Parts
    {
        public required SceneObject Root, TrayMain, TrayArea, OfferArea, OfferHome, Offer, AnchorPortrait, AnchorLandscape, Hand;
        public required Tray[] Trays;
        public required Tray_Line[] Lines;
        public required SceneObject TombTemplate, TombDataTemplate;
    }

    /// <summary>
    /// The generator's fields may still be empty here: only its drag and drop methods are hooked
    /// up, and GameScene.Build fills in the rest from the returned Parts.
    /// </summary>
    public static Parts Build(SceneObject game, Tray_Create generator, ArtSet art)
    {
        var rt = game.Runtime;
        var root = rt.CreateObject("Board", game);
        root.AddComponent<Canvas>().Mode = CanvasMode.World;
        root.Transform.LocalScale = new Vector3(WorldScale, WorldScale, 1);

        var trayMain = At(root, "TrayMain", 0, 0, 1000, 1000);
        var trayArea = At(trayMain, "TrayArea", 0, 0, 960, 960);
        AddImage(At(trayArea, "Plate", 0, 0, 960, 960), Palette.BoardPlate, art.Plate, sliced: true);

        var trays = new Tray[9];
        for (int i = 0; i < 9; i++) trays[i] = BuildTray(trayArea, i, art);

        var lines = new Tray_Line[Lines.Length];
        for (int l = 0; l < Lines.Length; l++) lines[l] = BuildLine(trayArea, l, trays, art);
        // The filter pairs lines[l] with Lines[l] by index, so both must keep the same order. The
        // centre tray, 4, gets four lines (row, column, both diagonals), a corner three and an
        // edge tray two.
        foreach (var (tray, i) in trays.Select((t, i) => (t, i)))
            tray.tray_line_check = lines.Where((_, l) => Lines[l].Contains(i)).ToArray();

        var anchorPortrait = At(root, "AnchorPortrait", PortraitAnchor.X, PortraitAnchor.Y);
        var anchorLandscape = At(root, "AnchorLandscape", LandscapeAnchor.X, LandscapeAnchor.Y);

        var offerArea = At(root, "OfferArea", PortraitAnchor.X, PortraitAnchor.Y, 320, 320);
        AddImage(At(offerArea, "OfferPlate", 0, 0, 330, 330), Palette.BoardPlate, art.Plate, sliced: true);
        // Home and offer start at the same point but are siblings, so moving the offer leaves home
        // where it is to mark the place.
        var home = At(offerArea, "OfferHome", 0, 0);
        var offer = At(offerArea, "Offer", 0, 0, 300, 300);
        // An invisible image that catches the pointer over the whole 300 by 300 square, including
        // the empty space between and around the pieces.
        var grip = AddImage(offer, Color.Clear, raycast: true);
        grip.SortOrder = 10;
        var area = offer.AddComponent<TriggerArea>();
        // Much smaller than the group, so contact follows its middle. A box of the full 300 would
        // reach into a neighbouring tray's square once it was more than 15 units off centre.
        area.BoxSize = new Vector2(40, 40);
        offer.AddComponent<Tomb_Create>();
        var relay = offer.AddComponent<PointerTrigger>();
        relay.PointerDown.AddListener(generator.drag_tomb);
        relay.PointerUp.AddListener(generator.drop_tomb);

        // The hand tip rides with the offer area, so it points at the group wherever the layout puts it.
        var hand = At(offerArea, "Hand", 170, -190, 190, 190);
        var handImg = AddImage(hand, Color.White, art.Hand);
        handImg.SortOrder = 20;
        hand.SetActive(false);

        var templates = rt.CreateTemplate("Templates");
        return new Parts
        {
            Root = root, TrayMain = trayMain, TrayArea = trayArea, OfferArea = offerArea, OfferHome = home, Offer = offer,
            AnchorPortrait = anchorPortrait, AnchorLandscape = anchorLandscape, Hand = hand, Trays = trays, Lines = lines,
            TombTemplate = BuildTombTemplate(templates),
            TombDataTemplate = BuildTombDataTemplate(templates),
        };
    }

    /// <summary>
    /// Index 5 is column 2 of row 1, so the tray lands at (300, 0). The plate takes raycasts
    /// because it is the surface the button is pressed on.
    /// </summary>
    static Tray BuildTray(SceneObject parent, int index, ArtSet art)
    {
        var p = TrayPosition(index);
        var o = At(parent, "Tray" + index, p.X, p.Y, TraySize, TraySize);
        var plate = AddImage(o, Palette.Tray, art.Tray, sliced: true, raycast: true);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = plate;
        o.AddComponent<TriggerArea>();
        var ani = o.AddComponent<Animator>();
        ani.Add(Clips.TrayNomal(Palette.Tray, Palette.TrayBlocked));
        ani.Add(Clips.TrayBlock(Palette.TrayBlocked, Palette.Tray));

        var pieces = At(o, "Pieces", 0, 0, PieceSize, PieceSize);
        // The ring is 296 across and so stands 13 units out on each side, less than half of the 30
        // gap; rings on neighbouring trays would not touch.
        var cursor = At(o, "Cursor", 0, 0, TraySize + 26, TraySize + 26);
        AddImage(cursor, Palette.Cursor, art.CursorRing, sliced: true);
        cursor.SetActive(false);

        var tray = o.AddComponent<Tray>();
        tray.area_all_tomb = pieces.Transform;
        tray.ani = ani;
        tray.img_gamepad_select = cursor.GetComponent<Image>()!;
        button.OnClick.AddListener(tray.click);
        return tray;
    }

    /// <summary>
    /// The first and third entries of a line must be its two ends, as the glow is laid between
    /// them. For trays 0, 1, 2 the middle is (0, 300), the length 600 + 243 = 843 and the angle 0;
    /// from tray 0 to tray 8 the angle is -45 degrees.
    /// </summary>
    static Tray_Line BuildLine(SceneObject parent, int l, Tray[] trays, ArtSet art)
    {
        var idx = Lines[l];
        var a = TrayPosition(idx[0]);
        var c = TrayPosition(idx[2]);
        var mid = (a + c) / 2;
        var o = At(parent, "Line" + l, 0, 0);
        var effect = At(o, "Effect", mid.X, mid.Y, Vector2.Distance(a, c) + TraySize * 0.9f, 84);
        effect.Transform.LocalRotation = MathF.Atan2(c.Y - a.Y, c.X - a.X) * 180f / MathF.PI;
        var img = AddImage(effect, Color.White, art.Glow);
        img.SortOrder = 5;
        var pulse = effect.AddComponent<Animator>();
        pulse.Add(Clips.LinePulse());
        effect.SetActive(false);
        pulse.Play("Line_pulse");

        // The component sits on the outer object, so switching the effect off hides the glow
        // without switching off the line itself.
        var line = o.AddComponent<Tray_Line>();
        line.tray = idx.Select(i => trays[i]).ToArray();
        line.obj_effect_line_true = effect;
        return line;
    }

    /// <summary>
    /// Layer 0 is the solid smallest piece and layers 1 to 3 are rings. The loop only assigns
    /// elements, so Tomb must already have four slots in each of these arrays.
    /// </summary>
    static SceneObject BuildTombTemplate(SceneObject templates)
    {
        var o = templates.Runtime.CreateTemplate("Tomb", templates);
        o.Transform.Size = new Vector2(PieceSize, PieceSize);
        var tomb = o.AddComponent<Tomb>();
        for (int k = 0; k < 4; k++)
        {
            var layer = At(o, "t" + k, 0, 0, PieceSize, PieceSize);
            tomb.t_type[k] = AddImage(layer, Color.White);
            // The mark sits on the ring's bottom (the solid smallest piece carries it in its middle), on
            // a disc of the piece's colour as wide as the gap to the next ring, so all of it reads.
            var size = PieceSize * (k == 0 ? 0.2f : 0.11f);
            // The badge is 50 across on layer 0 and 27.5 on the rings. The mark is its child, so
            // it moves with the badge and needs both objects active to show.
            var badge = At(layer, "markBadge", 0, 0, size, size);
            tomb.img_mark_badge[k] = AddImage(badge, Color.White, Theme.CircleSprite);
            var mark = At(badge, "mark", 0, 0, size * 0.92f, size * 0.92f);
            tomb.img_mark[k] = AddImage(mark, Color.White);
            // How far the mark sits from the centre: half a ring's width in from LayerRadius,
            // which puts it in the middle of the band. The radii are fractions of the piece, hence
            // the scaling to board units.
            tomb.mark_radius[k] = k == 0 ? 0 : (Art.LayerRadius[k] - Art.RingWidth / 2) * PieceSize;
            mark.SetActive(false);
            badge.SetActive(false);
        }
        tomb.sp_mark = Art.Marks();
        var ani = o.AddComponent<Animator>();
        ani.Add(Clips.TombIn());
        ani.Add(Clips.TombRun());
        ani.Add(Clips.TombOut());
        // The animator has to be enabled before any of these clips can run.
        ani.Enabled = false;
        tomb.ani = ani;
        return o;
    }

    static SceneObject BuildTombDataTemplate(SceneObject templates)
    {
        var o = templates.Runtime.CreateTemplate("Tomb_data", templates);
        o.AddComponent<Tomb_data>();
        return o;
    }
}

/// <summary>Every sprite the game draws, painted once at start.</summary>
public sealed class ArtSet
{
    /// <summary>
    /// These initialisers run for every new ArtSet, so share one instance rather than creating
    /// another.
    /// </summary>
    public Sprite[] Circles = Art.Circles();
    public Sprite[] Squares = Art.Squares();
    public Sprite[] Triangles = Art.Triangles();
    public Sprite Plate = Painter.RoundedRect(48);
    public Sprite Tray = Painter.RoundedRect(40);
    public Sprite CursorRing = Painter.RoundedOutline(46, 9);
    // The marks switch: four of the marks in a square.
    public Sprite MarkIcon = Art.Icon(96, p => MathF.Min(
        MathF.Min(Sdf.Circle(p - new Vector2(-0.2f, 0.2f), 0.13f), Sdf.RoundBox(p - new Vector2(0.2f, 0.2f), new Vector2(0.15f, 0.055f), 0.05f)),
        MathF.Min(MathF.Min(Sdf.RoundBox(p - new Vector2(-0.2f, -0.2f), new Vector2(0.15f, 0.05f), 0.04f), Sdf.RoundBox(p - new Vector2(-0.2f, -0.2f), new Vector2(0.05f, 0.15f), 0.04f)),
            MathF.Abs(Sdf.Circle(p - new Vector2(0.2f, -0.2f), 0.1f)) - 0.045f)), "marks");
    public Sprite Glow = Art.Glow();
    public Sprite Hand = HandSprite();
    public Sprite Panel = Painter.RoundedRect(36);
    public Sprite Pill = Painter.RoundedRect(44);
    public Sprite Shadow = Painter.Shadow(36, 28);
    /// <summary>
    /// The second argument of Range is a count: this gives 2, 3, 4, 5 and 6, so index i holds the
    /// burst for i + 2.
    /// </summary>
    public Sprite[] Rewards = Enumerable.Range(2, 5).Select(n => Art.RewardBurst(n)).ToArray();
    public Sprite Star = Art.Icon(96, p => Sdf.Star(p, 0.46f, 0.2f, 5), "star");
    public Sprite Crown = Art.Icon(96, CrownSdf, "crown");
    public Sprite Replay = Art.Icon(96, ReplaySdf, "replay");
    public Sprite[] ModeIcons = { ModeIcon(1), ModeIcon(2), ModeIcon(3) };
    public Sprite Gear = Art.Icon(96, p =>
    {
        // The circle trims the star's points to blunt teeth, and the negated small circle cuts the
        // hole in the middle.
        var teeth = MathF.Max(Sdf.Star(p, 0.46f, 0.36f, 8), Sdf.Circle(p, 0.44f));
        return MathF.Max(teeth, -Sdf.Circle(p, 0.15f));
    }, "gear");

    static Sprite HandSprite() => Art.Icon(160, p =>
    {
        // A pointing finger with a rounded palm, tilted up-left towards what it shows.
        var q = Rotate(p, -0.5f);
        var finger = Sdf.Segment(q, new Vector2(0, 0.02f), new Vector2(0, 0.38f), 0.075f);
        var palm = Sdf.RoundBox(q - new Vector2(0.04f, -0.2f), new Vector2(0.17f, 0.17f), 0.09f);
        var thumb = Sdf.Segment(q, new Vector2(-0.13f, -0.12f), new Vector2(-0.25f, 0.02f), 0.06f);
        var body = MathF.Min(MathF.Min(finger, palm), thumb);
        return body;
    }, "hand");

    /// <summary>
    /// Callers turn the sampled point, not the shape, so the picture turns the other way: -0.5
    /// radians tilts the hand about 29 degrees to the left.
    /// </summary>
    static Vector2 Rotate(Vector2 p, float a) => new(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));

    static float CrownSdf(Vector2 p)
    {
        var band = Sdf.RoundBox(p - new Vector2(0, -0.22f), new Vector2(0.34f, 0.07f), 0.03f);
        var body = Sdf.RoundBox(p - new Vector2(0, -0.05f), new Vector2(0.3f, 0.12f), 0.02f);
        var spikes = MathF.Min(Sdf.Triangle(p - new Vector2(-0.22f, 0.13f), 0.16f),
                     MathF.Min(Sdf.Triangle(p - new Vector2(0, 0.18f), 0.2f), Sdf.Triangle(p - new Vector2(0.22f, 0.13f), 0.16f)));
        return MathF.Min(band, MathF.Min(body, spikes));
    }

    static float ReplaySdf(Vector2 p)
    {
        // Taking the absolute distance turns the disc into its outline, and subtracting 0.06
        // thickens that to a band from 0.24 to 0.36.
        var ring = MathF.Abs(Sdf.Circle(p, 0.3f)) - 0.06f;
        var gap = -(p.X - 0.02f) ;
        var cut = MathF.Max(ring, -MathF.Max(gap, p.Y - 0.0f) );
        var head = Sdf.Triangle(Rotate(p - new Vector2(0.06f, 0.3f), -1.57f), 0.13f);
        return MathF.Min(cut, head);
    }

    static Sprite ModeIcon(int pieces) => Art.Icon(128, p =>
    {
        var d = float.MaxValue;
        for (int i = 0; i < pieces; i++)
        {
            // The radii are 0.14, 0.25 and 0.36. The first is a solid disc and the others are
            // bands 0.06 wide that end at r, so the second runs from 0.19 to 0.25 and a gap of
            // 0.05 stays between neighbours.
            var r = 0.14f + i * 0.11f;
            d = MathF.Min(d, i == 0 ? Sdf.Circle(p, r) : MathF.Abs(Sdf.Circle(p, r - 0.03f)) - 0.03f);
        }
        return d;
    }, "mode_" + pieces);
}
