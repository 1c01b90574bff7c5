/*
 * Opens each of the game's panels in a fresh fixture at three window sizes and measures every
 * visible screen text against the colour composed behind it. Scenes crosses the sizes with the
 * keys of Openers, and the test runs the chosen opener, lets half a second pass and walks the
 * graphics in drawing order. For each text, Behind replays that order up to the text, using Covers
 * and Outline to pick the images that count and Over to blend them, and Ratio compares the result
 * with the text's own colour. Positions are reduced to one point, the text's middle in window
 * coordinates. Texts that fall short are gathered first, so one failure lists all of the scene's.
 */
using System.Numerics;
using Trays.Framework;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Trays.Puzzle.Scene;

namespace Trays.Game.Tests;

/// <summary>
/// Every text the player can see against what is drawn behind it, by the WCAG 2 contrast ratio:
/// 4.5:1, or 3:1 for large text (24 px, or 19 px bold, on the window). The game's scenes are
/// walked as built, each panel open in turn, in a portrait and a landscape window.
/// </summary>
public class TextContrastTests
{
    const double Normal = 4.5, Large = 3.0;

    /// <summary>
    /// These check the formula itself, to two decimals, before it judges any scene. Black on white
    /// is (1 + 0.05) / (0 + 0.05) = 21, and equal colours give 1.
    /// </summary>
    [Theory]
    [InlineData(0x000000, 0xFFFFFF, 21.0)]
    [InlineData(0xFFFFFF, 0xFFFFFF, 1.0)]
    [InlineData(0x767676, 0xFFFFFF, 4.54)] // the lightest grey that passes on white
    [InlineData(0x3FB68B, 0xFFFFFF, 2.54)] // the green button's old colour, under white
    public void The_ratio_matches_known_pairs(uint a, uint b, double expected) =>
        Assert.Equal(expected, Ratio(Color.Hex(a), Color.Hex(b)), 2);

    /// <summary>
    /// Only the key travels in the test data, so a case shows up under a readable name and the test
    /// looks the action up again. A new entry in Openers is covered at all three sizes without
    /// further work.
    /// </summary>
    public static TheoryData<int, int, string> Scenes()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (400, 700), (600, 1000), (1280, 800) })
            foreach (var scene in Openers.Keys) data.Add(w, h, scene);
        return data;
    }

    /// <summary>
    /// Each action starts from a newly built game, so it must do all the steps its panel needs,
    /// such as placing a piece before asking to confirm a new game.
    /// </summary>
    static readonly Dictionary<string, Action<GameFixture>> Openers = new()
    {
        ["home"] = _ => { },
        ["tutorial"] = f => f.Game.start_tutorial(),
        ["tutorial, the player's turn"] = f => { f.Game.start_tutorial(); f.Game.btn_next_tutorial(); f.Game.btn_next_tutorial(); },
        ["settings"] = f => f.Game.btn_show_setting(),
        ["settings, switches off"] = f => { f.Game.btn_show_setting(); f.Game.btn_change_status_sound(); f.Game.btn_change_status_vibrate(); },
        ["mode"] = f => f.Game.btn_show_game_mode(),
        ["help"] = f => f.Game.btn_show_help(),
        ["stats"] = f => f.Game.btn_show_stats(),
        ["leaderboard"] = f => f.Game.btn_show_leaderboard(),
        ["confirm"] = f => { f.Place(4, (0, 0)); f.Game.btn_show_confirm_new_game(); },
        ["game over"] = f => f.Game.show_game_over(),
        ["message"] = f => f.Scene.Tavrin.show_msg("Error", "Something went wrong.", Msg_Icon.Error),
        ["message with buttons"] = f =>
        {
            var t = f.Scene.Tavrin;
            t.show_msg("Title", "A question?");
            t.add_btn_msg("Yes", () => { });
            t.add_btn_msg("No", () => { });
        },
        ["exit"] = f => f.Scene.Tavrin.show_exit(),
        ["rate"] = f => f.Scene.Tavrin.show_rate(),
        ["login"] = f => f.Scene.Tavrin.show_login(),
        ["lost password"] = f => f.Scene.Tavrin.show_lost_password(),
        ["gamepad"] = f => f.Scene.Tavrin.show_gamepad(),
        ["list box"] = f => f.Scene.Tavrin.show_list_box("List", f.Scene.Tavrin.icon_tavrin),
        ["search"] = f => f.Scene.Tavrin.show_search(f.Scene.Tavrin.frm_act("search"), _ => { }, "Type a name"),
        ["loading"] = f => f.Scene.Tavrin.show_loading_with_process_bar(),
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_stands_off_what_lies_behind_it(int w, int h, string scene)
    {
        using var f = new GameFixture(width: w, height: h);
        Openers[scene](f);
        // Half a second passes before colours are read, so that what the opener set going has had
        // time to run.
        f.Host.Advance(0.5);
        var poor = new List<string>();
        foreach (var root in f.Host.Runtime.Roots)
            foreach (var text in Drawn(root).OfType<Text>())
            {
                // A text with zero alpha has no visible letters, so no contrast is asked of it.
                if (!text.SceneObject.ActiveInHierarchy || !text.Enabled || text.Color.a <= 0) continue;
                var canvas = Canvas.Of(text.SceneObject);
                if (canvas == null || canvas.Mode == CanvasMode.World || ScrolledAway(text)) continue;
                // The font size is in canvas units while the limits are in window pixels. A size
                // of 40 at scale 0.5 is 20 px: bold counts as large and needs 3, regular needs
                // 4.5.
                var px = text.FontSize * canvas.Scale;
                var need = px >= 24 || (text.Style == FontStyle.Bold && px >= 19) ? Large : Normal;
                // The window's backdrop is a gradient: the text must read on its lightest and darkest ends.
                var worst = new[] { Palette.BackgroundTop, Palette.BackgroundBottom }
                    .Min(bottom => Ratio(Over(text.DrawColor, Behind(root, text, bottom)), Behind(root, text, bottom)));
                if (worst < need) poor.Add($"{Path(text.SceneObject)} \"{text.text}\" {Hex(text.DrawColor)} on {Hex(Behind(root, text, Palette.BackgroundTop))}: {worst:0.00} < {need}");
            }
        Assert.True(poor.Count == 0, $"{scene} at {w}x{h}:\n" + string.Join("\n", poor));
    }

    /// <summary>Graphics in the order they are drawn: a parent before its children, children in order.</summary>
    static IEnumerable<Graphic> Drawn(SceneObject o)
    {
        // An inactive object ends the walk for its whole subtree, whereas a disabled graphic drops
        // only itself and its children are still visited.
        if (!o.ActiveSelf) yield break;
        if (o.GetComponent<Graphic>() is { Enabled: true } g) yield return g;
        foreach (var c in o.Children)
            foreach (var d in Drawn(c)) yield return d;
    }

    /// <summary>What is drawn under the text's middle before it, laid over the window's backdrop.</summary>
    static Color Behind(SceneObject root, Text text, Color bottom)
    {
        var at = Middle(text.SceneObject);
        var canvas = Canvas.Of(text.SceneObject);
        // The blend starts from one end of the window's gradient, which the caller passes in, so
        // each text is composed once per end.
        var colour = bottom;
        // The canvases under the text's own one (the home screen under the panels) show through.
        var canvases = AllCanvases(text.Runtime).Where(c => c.Mode != CanvasMode.World && c.SceneObject.ActiveInHierarchy && (c == canvas || c.SortOrder < canvas!.SortOrder))
            .OrderBy(c => c.SortOrder);
        // Canvases go from the lowest sort order up, because each layer is blended over the ones
        // before it. Another canvas with the same order as the text's own is left out by the
        // strict comparison.
        foreach (var c in canvases)
            foreach (var g in Drawn(c.SceneObject))
            {
                // Reaching the text itself ends the replay: whatever is drawn later lies over it
                // and is no part of its background.
                if (g == text) return colour;
                if (g is not Image img || !Covers(img, at) || Outline(img)) continue;
                colour = Over(img.DrawColor, colour);
            }
        return colour;
    }

    /// <summary>A row of a scroll view out of its viewport is not drawn; scrolled in, it is checked on its row.</summary>
    static bool ScrolledAway(Text text)
    {
        var at = Middle(text.SceneObject);
        // The walk starts at the parent and looks at every mask up to the root, since with nested
        // scroll views being outside any one of them is enough to hide the text.
        for (var p = text.SceneObject.Parent; p != null; p = p.Parent)
            if (p.GetComponent<RectMask>() != null && !Inside(p, at)) return true;
        return false;
    }

    static bool Inside(SceneObject o, Vector2 at)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Canvas.Of(o)!.ScreenCorners(o.Transform, c);
        // Taking the minimum and maximum of all four corners makes the test independent of the
        // order they come in. Points on the edge count as inside.
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return at.X >= min.X && at.X <= max.X && at.Y >= min.Y && at.Y <= max.Y;
    }

    static IEnumerable<Canvas> AllCanvases(Trays.Platform.Hosting.Runtime r) =>
        r.Roots.SelectMany(Everything).Select(o => o.GetComponent<Canvas>()).OfType<Canvas>();

    /// <summary>
    /// Unlike Drawn, this also goes into inactive objects, so whoever uses it has to filter on
    /// ActiveInHierarchy.
    /// </summary>
    static IEnumerable<SceneObject> Everything(SceneObject o) => o.Children.SelectMany(Everything).Prepend(o);

    // Rings and outlines leave their middle clear.
    static bool Outline(Image img) =>
        img.SceneObject.Name == Tavrin_game.FocusRingName || img.Sprite == Theme.FieldOutlineSprite || img.Color.a <= 0;

    static Vector2 Middle(SceneObject o)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Canvas.Of(o)!.ScreenCorners(o.Transform, c);
        // Corners 0 and 2 are taken as opposite ones, so their average is the centre even for a
        // rotated rectangle.
        return (c[0] + c[2]) / 2;
    }

    static bool Covers(Image img, Vector2 at)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Canvas.Of(img.SceneObject)!.ScreenCorners(img.Transform, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return at.X >= min.X && at.X <= max.X && at.Y >= min.Y && at.Y <= max.Y;
    }

    /// <summary>
    /// The lower colour is treated as opaque, so the result has alpha 1 and can serve as the next
    /// lower layer. White at alpha 0.25 over black gives 0.25 in each channel.
    /// </summary>
    static Color Over(Color top, Color under) => new(
        top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1);

    /// <summary>
    /// Channels are turned from sRGB to linear light before weighting, and the weights add up to 1,
    /// so white is 1 and black 0. For 0x767676 each channel is 118/255 = 0.463, which becomes about
    /// 0.181; against white that is 1.05 / 0.231 = 4.54.
    /// </summary>
    static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    /// <summary>
    /// The lighter colour always goes on top of the fraction, so the order of the arguments does
    /// not matter and the result is at least 1.
    /// </summary>
    static double Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step: 0.5 becomes 128, written 80. Alpha is
    /// not shown.
    /// </summary>
    static string Hex(Color c) => $"#{(int)(c.r * 255 + 0.5):X2}{(int)(c.g * 255 + 0.5):X2}{(int)(c.b * 255 + 0.5):X2}";

    static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
