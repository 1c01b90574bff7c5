/*
 * Builds the game at many window sizes and measures the home screen in window pixels. BoxOf turns
 * a scene object into a rectangle, and AssertHomeFits compares those rectangles with the window,
 * the board, the offered group and one another, for the plain home screen and for the day's
 * puzzle. A last test resizes a running game and expects the layout that the new size calls for.
 */
using System.Numerics;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Trays.Puzzle.Scene;

namespace Trays.Game.Tests;

public sealed class HomeLayoutTests
{
    /// <summary>Window sizes from the smallest a player can make to 4K, in every shape.</summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 300, 300 }, { 320, 320 }, { 400, 300 }, { 300, 500 }, { 640, 480 }, { 800, 800 },
        { 1280, 800 }, { 720, 1280 }, { 1920, 1080 }, { 3840, 2160 }, { 1280, 1024 }, { 2560, 800 }, { 400, 1200 },
    };

    /// <summary>
    /// A rectangle in window pixels with its lowest and highest corner. The comparisons allow half
    /// a pixel, so rounding at a shared edge doesn't count as a fault.
    /// </summary>
    internal readonly record struct Box(string Name, Vector2 Min, Vector2 Max)
    {
        /// <summary>
        /// Both axes must overlap by more than half a pixel. A box ending at 100.3 and one starting
        /// at 100 only touch, since 100 is not below 99.8.
        /// </summary>
        public bool Overlaps(Box o) => Min.X < o.Max.X - 0.5f && o.Min.X < Max.X - 0.5f && Min.Y < o.Max.Y - 0.5f && o.Min.Y < Max.Y - 0.5f;
        public bool Inside(int w, int h) => Min.X >= -0.5f && Min.Y >= -0.5f && Max.X <= w + 0.5f && Max.Y <= h + 0.5f;
        public float Side => Max.X - Min.X;
        public bool Within(Box o) => Min.X >= o.Min.X - 0.5f && Min.Y >= o.Min.Y - 0.5f && Max.X <= o.Max.X + 0.5f && Max.Y <= o.Max.Y + 0.5f;
    }

    /// <summary>
    /// Walks the tree depth first, each child before its own children. The starting object itself
    /// is not returned.
    /// </summary>
    internal static IEnumerable<SceneObject> Descendants(SceneObject o) =>
        o.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>
    /// Takes the smallest and largest coordinates of the four corners, so the order in which the
    /// corners come doesn't matter. The object must be under a canvas.
    /// </summary>
    internal static Box BoxOf(SceneObject o)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Canvas.Of(o)!.ScreenCorners(o.Transform, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Box(o.Name, min, max);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_home_screen_fits_any_window_with_readable_text_and_nothing_over_the_board(int w, int h)
    {
        using var f = new GameFixture(width: w, height: h);
        AssertHomeFits(f, w, h);
    }

    /// <summary>The day's puzzle adds its day under the score and turns its button's words: still all in place.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_home_screen_with_the_day_s_puzzle_on_fits_any_window_too(int w, int h)
    {
        using var f = new GameFixture(width: w, height: h);
        f.Game.btn_daily();
        f.Host.Advance(0.5);
        // Without this check the layout test could pass on the plain home screen, with the day's
        // puzzle never started.
        Assert.True(f.Game.is_daily);
        AssertHomeFits(f, w, h);
    }

    static void AssertHomeFits(GameFixture f, int w, int h)
    {
        var board = BoxOf(f.Scene.Board.TrayArea.FindDescendant("Plate")!);
        var offer = BoxOf(f.Scene.Board.OfferArea.FindDescendant("OfferPlate")!);
        Assert.True(board.Inside(w, h), $"board {board} leaves the {w}x{h} window");
        Assert.True(offer.Inside(w, h), $"offered group {offer} leaves the {w}x{h} window");
        Assert.False(board.Overlaps(offer));

        // Every home element that shows: inside the window, off the board and the group, and off each other.
        var home = f.Scene.Hud.Home;
        // A button's own words are part of it, not an element beside it.
        static bool InButton(SceneObject o) => o.Parent is { } p && (p.GetComponent<Button>() != null || InButton(p));
        // Takes active buttons, and active texts that are neither empty, nor named ScoreAdd…, nor
        // inside a button. Counting a button's own label would report it as overlapping its
        // button.
        var shown = Descendants(home).Where(o => o.ActiveInHierarchy &&
            (o.GetComponent<Button>() != null || o.GetComponent<Text>() is { Value.Length: > 0 } && !o.Name.StartsWith("ScoreAdd", StringComparison.Ordinal) && !InButton(o)))
            .Select(BoxOf).ToList();
        // Two elements that must be found, so that the loop below can't pass on an empty list.
        Assert.Contains(shown, b => b.Name == "SettingsButton");
        Assert.Contains(shown, b => b.Name == "btn_login");
        foreach (var b in shown)
        {
            Assert.True(b.Inside(w, h), $"{b} leaves the {w}x{h} window");
            Assert.False(b.Overlaps(board), $"{b} lies over the board {board}");
            Assert.False(b.Overlaps(offer), $"{b} lies over the offered group {offer}");
        }
        // Comparing names takes each pair once, and never an element with itself.
        var overlapping = from a in shown from b in shown
                          where string.CompareOrdinal(a.Name, b.Name) < 0 && a.Overlaps(b) select $"{a} / {b}";
        Assert.Empty(overlapping);

        // Font sizes are in canvas units and the scale turns them into pixels: size 22 at scale
        // 0.5 is just the 11 pixels required. Button labels are included here.
        var scale = home.GetComponent<Canvas>()!.Scale;
        foreach (var text in Descendants(home).Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Text>()).OfType<Text>())
            Assert.True(text.FontSize * scale >= 11, $"{text.SceneObject.Name} is {text.FontSize * scale:0.0} px at {w}x{h}");

        // The reward badge pops up over the board, wherever the layout put it.
        var reward = f.Scene.Hud.Reward;
        // The badge is turned on by hand, and only now, so that it was not among the elements that
        // must stay off the board.
        reward.SetActive(true);
        var badge = BoxOf(reward);
        Assert.True(badge.Min.X >= board.Min.X && badge.Max.X <= board.Max.X && badge.Min.Y >= board.Min.Y && badge.Max.Y <= board.Max.Y,
            $"reward {badge} off the board {board}");

        // The board takes most of the window's short side, at every size.
        Assert.True(board.Side >= 0.65f * Math.Min(w, h), $"board {board.Side:0} px in {w}x{h}");
    }

    [Theory]
    [InlineData(320, 320, 400, 300)]
    [InlineData(1280, 800, 800, 800)]
    [InlineData(720, 1280, 1920, 1080)]
    public void A_resized_window_moves_the_group_beside_the_board_it_was_laid_out_for(int w0, int h0, int w1, int h1)
    {
        using var f = new GameFixture(width: w0, height: h0);
        f.Host.SetScreenSize(w1, h1);
        f.Host.Advance(1.5); // the orientation watch checks once a second, the game follows 0.2 s later
        var board = BoxOf(f.Scene.Board.TrayArea.FindDescendant("Plate")!);
        var offer = BoxOf(f.Scene.Board.OfferArea.FindDescendant("OfferPlate")!);
        Assert.True(offer.Inside(w1, h1), $"offered group {offer} leaves the {w1}x{h1} window");
        Assert.False(board.Overlaps(offer));
        // The layout in use must equal the one worked out afresh for the new size; a leftover from
        // the old window would differ.
        Assert.Equal(HomeLayout.For(w1, h1), f.Scene.Home.Current);
    }
}
