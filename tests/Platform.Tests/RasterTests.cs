using System.Numerics;
using Trays.Raster;

namespace Trays.Platform.Tests;

public class RasterTests
{
    static readonly Vector2[] Star =
        Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? 10f : 4f) * new Vector2(MathF.Cos(i * MathF.PI / 5), MathF.Sin(i * MathF.PI / 5))).ToArray();

    [Theory]
    [InlineData(0, 0, true)]      // centre
    [InlineData(9, 0, true)]      // inside a point: a test for convex shapes calls it outside
    [InlineData(7, 5.2, false)]   // in the notch between two points
    [InlineData(12, 0, false)]
    public void A_polygon_that_is_not_convex_is_inside_only_where_it_is(float x, float y, bool inside) =>
        Assert.Equal(inside, Sdf.Polygon(new Vector2(x, y), Star) < 0);

    [Fact]
    public void An_edge_through_the_middle_of_a_pixel_covers_half_of_it()
    {
        // A half plane x < 1.5 over a 3 x 1 picture: full, half, none.
        var rgba = new RasterImage(3, 1).Fill(p => p.X - 1.5f, Vector4.One, edge: 0.5f, samples: 4).ToRgba();
        Assert.Equal(new byte[] { 255, 128, 0 }, new[] { rgba[3], rgba[7], rgba[11] });
    }

    [Fact]
    public void A_shape_over_another_blends_and_clear_pixels_keep_the_shapes_colour()
    {
        var image = new RasterImage(2, 1).Fill(p => p.X - 1, new Vector4(1, 0, 0, 1)); // left pixel red
        // The right pixel is clear, yet red: filtering the edge then fades red, not black.
        Assert.Equal(new byte[] { 255, 0, 0, 0 }, image.ToRgba()[4..]);
        image.Fill(p => p.X - 1, new Vector4(0, 0, 1, 0.5f));
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, image.ToRgba()[..4]); // half blue over red
    }

    [Fact]
    public void Erasing_takes_coverage_away_where_the_shape_is()
    {
        var rgba = new RasterImage(2, 1).Fill(_ => -1, Vector4.One).Erase(p => p.X - 1).ToRgba();
        Assert.Equal(new byte[] { 0, 255 }, new[] { rgba[3], rgba[7] });
    }

    [Fact]
    public void A_png_keeps_its_pixels_and_refuses_a_wrong_size()
    {
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40];
        var decoded = Imaging.Png.Decode(PngWriter.Encode(2, 2, rgba))!;
        Assert.Equal(rgba, decoded.TopRowFirst());
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(3, 2, rgba));
    }
}
