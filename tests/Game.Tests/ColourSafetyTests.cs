/*
 * Measures the season palettes with the colour difference from ColourVision, after checking that
 * measure against known values. One test compares the colours of a palette with each other, the
 * other compares the darkened edge of a piece with the two tray colours, both under all simulated
 * visions. Pairs that are too close are collected and asserted empty at the end, so one failure
 * names them all.
 */
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Puzzle.Scene;
using static Trays.Game.Tests.ColourVision;

namespace Trays.Game.Tests;

/// <summary>The piece palettes measured: every two colours apart for every vision, and the pieces' edges off the trays.</summary>
public class ColourSafetyTests
{
    /// <summary>
    /// Smallest accepted CIEDE2000 differences, between two pieces and between a piece's edge and a
    /// tray. A value equal to the bound passes.
    /// </summary>
    const double PieceBound = 15, EdgeBound = 12;

    public static TheoryData<string> Seasons => new() { "spring", "summer", "winter", "fall" };

    /// <summary>
    /// The last arm serves fall, and any name not listed above it.
    /// </summary>
    static Color32[] PaletteOf(string season) => season switch
    {
        "spring" => Palette.Spring,
        "summer" => Palette.Summer,
        "winter" => Palette.Winter,
        _ => Palette.Fall,
    };

    [Theory]
    // Published CIEDE2000 test pairs (Sharma, Wu and Dalal 2005).
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.135, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void The_colour_difference_matches_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, Ciede2000((l1, a1, b1), (l2, a2, b2)), 4);

    [Fact]
    public void The_simulation_brings_an_orange_and_a_brown_together_for_protans_as_measured_before()
    {
        var (orange, brown) = (Color32.Hex(0xE0661A), Color32.Hex(0xA8683A));
        // The third argument is the number of decimals compared, so this accepts about 11.5 to
        // 12.5, while the protan value below must match to one decimal.
        Assert.Equal(12.0, Distance(orange, brown, Vision.Normal), 0);
        Assert.Equal(8.4, Distance(orange, brown, Vision.Protan), 1);
    }

    [Theory]
    [MemberData(nameof(Seasons))]
    public void Every_two_colours_of_a_palette_stay_apart_for_every_vision(string season)
    {
        var palette = PaletteOf(season);
        var close = new List<string>();
        // Starting j at i + 1 takes each pair once and never a colour with itself; four colours
        // give 6 pairs, measured under 4 visions.
        foreach (var v in Enum.GetValues<Vision>())
            for (int i = 0; i < palette.Length; i++)
                for (int j = i + 1; j < palette.Length; j++)
                {
                    var d = Distance(palette[i], palette[j], v);
                    if (d < PieceBound) close.Add($"{v} {i}-{j}: {d:F1}");
                }
        Assert.Empty(close);
    }

    [Theory]
    [MemberData(nameof(Seasons))]
    public void The_darkest_edge_of_every_piece_stands_off_the_normal_and_the_blocked_tray(string season)
    {
        var art = new ArtSet();
        // The minimum over the three shape sets is the worst case, so one factor stands for all
        // the pieces.
        var shade = new[] { art.Circles, art.Squares, art.Triangles }.SelectMany(s => s).Min(DarkestOpaqueShade);
        Assert.InRange(shade, 0.3, 1); // the shading is there, and it is what the trays are measured against
        var trays = new[] { (Color32)Palette.Tray, (Color32)Palette.TrayBlocked };
        var close = new List<string>();
        foreach (var colour in PaletteOf(season))
        {
            // Tinting multiplies each channel by the sprite's grey: at a shade of 0.6, a channel
            // of 200 becomes 120.
            var edge = new Color32((byte)Math.Round(colour.r * shade), (byte)Math.Round(colour.g * shade), (byte)Math.Round(colour.b * shade));
            foreach (var tray in trays)
                foreach (var v in Enum.GetValues<Vision>())
                {
                    var d = Distance(edge, tray, v);
                    if (d < EdgeBound) close.Add($"{colour} on {tray} {v}: {d:F1}");
                }
        }
        Assert.Empty(close);
    }

    /// <summary>The darkest grey of a tinted sprite where it is drawn at least half opaque: the tint's factor at the edge.</summary>
    static double DarkestOpaqueShade(Sprite sprite)
    {
        // Four bytes per pixel with alpha last. Red alone is read, which is enough because the
        // sprites are grey. A darkest value of 153 gives 0.6, and a sprite with no pixel of alpha
        // 128 or more gives 1.
        var px = sprite.Texture.Pixels;
        int darkest = 255;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 3] >= 128) darkest = Math.Min(darkest, px[i]);
        return darkest / 255.0;
    }
}
