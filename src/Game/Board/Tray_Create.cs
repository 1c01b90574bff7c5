/*
 * Makes the offered group of pieces and moves it under the pointer until it is dropped. load_data
 * must run first: it fills the skin, palette, type and combination lists that create_tomb, restore
 * and reset rely on. The look and the groups are drawn from one seeded stream, so the order of the
 * draws decides what a seed gives. While a drag lasts, Update moves the offer area and
 * Tomb_Create's triggers keep tray_temp on the tray below; drop_tomb then hands the group to that
 * tray, which passes it on to Game.
 */
using System.Numerics;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Puzzle;

/// <summary>Offers one group of pieces at a time and lets the player drag it onto a tray.</summary>
public class Tray_Create : Component
{
    public Transform Tray_area_all = null!;
    public Transform tr_obj_tray = null!;
    public Transform tr_obj_tray_portain = null!;
    public Transform tr_obj_tray_landspace = null!;
    public Transform area_tray_create_tomb = null!;
    public Transform area_create_tomb = null!;
    public SceneObject Tomb_prefab = null!;
    public SceneObject Tomb_data_prefab = null!;
    public bool is_drag_tomb;
    /// <summary>
    /// Set and cleared by Tomb_Create as the group enters and leaves trays; null means a drop now
    /// would be refused.
    /// </summary>
    public Tray? tray_temp;
    /// <summary>
    /// Indexed by piece type, so the record at place 2 must be the one for type 2.
    /// </summary>
    public List<Tomb_data> list_type = new();
    public int index_sp_type;
    public int index_color_type;
    public List<SceneObject> list_tomb_create_object = new();
    /// <summary>
    /// One row of four numbers per combination, as Board_rules.combinations gives them for the game
    /// mode; draw_group picks from these.
    /// </summary>
    public List<int[]> list_create_data_tomb_type = new();
    public Sprite[] sp_circle = Array.Empty<Sprite>();
    public Sprite[] sp_square = Array.Empty<Sprite>();
    public Sprite[] sp_triangle = Array.Empty<Sprite>();
    public Color32[] color_spring = Array.Empty<Color32>();
    public Color32[] color_summer = Array.Empty<Color32>();
    public Color32[] color_winter = Array.Empty<Color32>();
    public Color32[] color_fall = Array.Empty<Color32>();
    public List<Sprite[]> list_sp_skin = new();
    /// <summary>Per skin (circle, square, triangle), where the bottom of a ring lies against a circle's.</summary>
    public float[] mark_drop_skin = Array.Empty<float>();
    public List<Color32[]> list_color_skin = new();

    Game? _game;
    /// <summary>
    /// Looks on its own scene object first, then on the one named "Game", and keeps what it finds.
    /// </summary>
    Game game => _game ??= GetComponent<Game>() ?? GetComponentOn<Game>("Game")!;

    /// <summary>The draws of the game in progress: every one comes from its seed alone.</summary>
    Piece_stream stream = new(0);
    public int seed => stream.seed;
    /// <summary>Draws made from the seed so far; the seed and this count give the next draws back.</summary>
    public int draws => stream.draws;

    /// <summary>A game begins: its seed is drawn, or given when a record is played back.</summary>
    void begin(int? given) => stream = new Piece_stream(given ?? Runtime.Random.Next());

    /// <summary>
    /// Needs both lists filled, since their counts bound the draw, and must come before the first
    /// group is drawn, or the same seed would give another game.
    /// </summary>
    void draw_look()
    {
        (index_sp_type, index_color_type) = Board_rules.draw_look(stream, list_sp_skin.Count, list_color_skin.Count);
    }

    public void load_data() => load_data(null);

    public void load_data(int? given_seed)
    {
        begin(given_seed);
        // The places in this list and the next are what index_sp_type and index_color_type mean,
        // and Saved_game keeps them as numbers: reordering either list would change the look of
        // kept games and of recorded seeds.
        list_sp_skin = new List<Sprite[]> { sp_circle, sp_square, sp_triangle };
        list_color_skin = new List<Color32[]> { color_fall, color_summer, color_winter, color_spring };
        draw_look();

        list_type = new List<Tomb_data>();
        // Each type shows just its own layer, and the calls run in type order because make_piece
        // finds the record by list_type[type].
        add_type_data_tomb(true, false, false, false, 0);
        add_type_data_tomb(false, true, false, false, 1);
        add_type_data_tomb(false, false, true, false, 2);
        add_type_data_tomb(false, false, false, true, 3);

        list_create_data_tomb_type = new List<int[]>();
        foreach (var row in Board_rules.combinations(game.game_mode)) create_data_tomb_type(row[0], row[1], row[2], row[3]);

        create_tomb();
        // The tray object stays hidden until set_rotate_scene has an anchor to place it on.
        tr_obj_tray.SceneObject.SetActive(false);
    }

    public void add_type_data_tomb(bool obj_visible1, bool obj_visible2, bool obj_visible3, bool obj_visible4, int type_tray)
    {
        var record = Tomb_data_prefab.Instantiate(SceneObject).GetComponent<Tomb_data>()!;
        record.visible_tray = new[] { obj_visible1, obj_visible2, obj_visible3, obj_visible4 };
        record.type = type_tray;
        list_type.Add(record);
    }

    public void create_data_tomb_type(int t_0, int t_1, int t_2, int t_3) =>
        list_create_data_tomb_type.Add(new[] { t_0, t_1, t_2, t_3 });

    public Color32[] get_list_color_tomb() => list_color_skin[index_color_type];

    /// <summary>
    /// Replaces the offered group with the next one from the stream. The old pieces are cleared
    /// from the offer area first, and the list is a new one, so a caller still holding the former
    /// list does not see it change.
    /// </summary>
    public void create_tomb()
    {
        list_tomb_create_object = new List<SceneObject>();
        game.tavrin.clear_contain(area_create_tomb);
        foreach (var (type, color) in Board_rules.draw_group(stream, list_create_data_tomb_type, get_list_color_tomb().Length))
            list_tomb_create_object.Add(make_piece(type, color));
    }

    /// <summary>A piece of the offered kind, in the current skin, under the offer area.</summary>
    SceneObject make_piece(int type, int color)
    {
        var palette = get_list_color_tomb();
        var piece = Tomb_prefab.Instantiate(area_create_tomb.SceneObject);
        var record = list_type[type];
        // The record is shared by all pieces of its type, so it has to be recoloured before
        // load_data, which copies the colour index and tints the layers from it.
        record.index_color = color;
        record.color_tray = palette[color];
        var tomb = piece.GetComponent<Tomb>()!;
        tomb.load_data(record);
        tomb.load_skin(list_sp_skin[index_sp_type]);
        // A skin without an entry in mark_drop_skin leaves the marks where the prefab has them.
        if (index_sp_type < mark_drop_skin.Length) tomb.set_mark_drop(mark_drop_skin[index_sp_type]);
        return piece;
    }

    /// <summary>
    /// Puts back a kept game: the seed's stream moved on past the draws already made, the skin and
    /// palette, each tray's pieces and the offered group. Null when the kept values do not fit this
    /// board (another palette size, say).
    /// </summary>
    public string? restore(Saved_game s, Tray[] trays)
    {
        // Every check comes before the first change, so a refusal leaves the stream, the trays and
        // the offer as they were.
        if (s.skin >= list_sp_skin.Count || s.palette >= list_color_skin.Count) return "unknown skin or palette";
        var colours = list_color_skin[s.palette].Length;
        // make_piece indexes the type records and the palette unchecked, so both ranges are tested
        // here: with a palette of five colours, colour 4 fits and colour 5 does not.
        bool fits((int type, int color) p) => p.type is >= 0 and < 4 && p.color >= 0 && p.color < colours;
        if (!s.offer.All(fits) || !s.trays.All(t => t.All(fits))) return "unknown piece";
        // The loop below reads s.trays by the board's own index, so the two counts must agree.
        if (s.trays.Length != trays.Length || s.offer.Length is < 1 or > 3) return "wrong board";
        // Nothing below draws from the stream, so draws still equals the kept count when the game
        // goes on.
        stream = new Piece_stream(s.seed, s.draws);
        index_sp_type = s.skin;
        index_color_type = s.palette;
        game.tavrin.clear_contain(area_create_tomb);
        for (int i = 0; i < trays.Length; i++)
        {
            trays[i].clear();
            if (s.trays[i].Length == 0) continue;
            var pieces = s.trays[i].Select(p => make_piece(p.type, p.color)).ToList();
            trays[i].add_tomb(pieces, false);
            // add_tomb puts clones on the tray; the pieces made here were only patterns and would
            // otherwise stay in the offer area.
            foreach (var o in pieces) o.Destroy();
        }
        // Made after the trays, so that the shared type records end up with the offered pieces'
        // colours, as they do after create_tomb.
        list_tomb_create_object = s.offer.Select(p => make_piece(p.type, p.color)).ToList();
        return null;
    }

    public void drag_tomb() => is_drag_tomb = true;

    public void drop_tomb()
    {
        // The group goes back to its resting place whether or not a tray takes it; only its own Z
        // is kept.
        area_create_tomb.Position = area_tray_create_tomb.Position with { Z = area_create_tomb.Position.Z };
        is_drag_tomb = false;
        if (tray_temp == null)
        {
            game.play_sound(SoundEffect.Refused);
            return;
        }
        var target = tray_temp;
        target.drop_tomb();
        // Forgets the tray, so that a later drop needs a new trigger enter to count.
        set_none_tray_temp();
    }

    public void set_tray_temp(Tray? t) => tray_temp = t;
    public void set_none_tray_temp() => tray_temp = null;

    public List<SceneObject> get_list_tomb_create() => list_tomb_create_object;

    public void set_rotate_scene(bool is_portain)
    {
        tr_obj_tray.SceneObject.SetActive(true);
        Transform anchor;
        if (is_portain)
        {
            Tray_area_all.LocalPosition = Vector3.Zero;
            anchor = tr_obj_tray_portain;
        }
        else
        {
            Tray_area_all.LocalPosition = new Vector3(0, 20, 0);
            anchor = tr_obj_tray_landspace;
        }
        // Set as a world position, so the tray lands on the anchor whatever parent either has.
        tr_obj_tray.Position = anchor.Position;
    }

    /// <summary>
    /// Starts another game with a fresh random seed, drawing the look and then the group as
    /// load_data does. The type records and combinations are reused, so the rows stay those of the
    /// game mode load_data saw.
    /// </summary>
    public void reset()
    {
        begin(null);
        draw_look();
        create_tomb();
        drop_tomb();
    }

    public override void Update()
    {
        // Outside a drag the group stays where drop_tomb put it.
        if (!is_drag_tomb) return;
        var p = Runtime.MainCamera.ScreenPointToRay(Runtime.Input.PointerPosition, 2);
        area_create_tomb.Position = new Vector3(p.X, p.Y, 0);
    }
}
