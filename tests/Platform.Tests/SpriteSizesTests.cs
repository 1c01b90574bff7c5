using Trays.Platform.Imaging;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Platform.Tests;

public class SpriteSizesTests
{
    static Sprite Repaintable(int native, Func<int, Texture>? paint = null) =>
        new(new Texture(native, native), "s") { Repaint = paint ?? (px => new Texture(px, px)) };

    // Waits for the painting the pool makes; the answer is the native texture until then.
    static Texture Painted(SpriteSizes sizes, Sprite s, float drawn, Texture before)
    {
        Texture got = before;
        // Polling stops at the first texture that isn't the one given as before, so callers must
        // pass what For returns at present: the native texture, or the previous painting.
        Assert.True(SpinWait.SpinUntil(() => (got = sizes.For(s, drawn)) != before, TimeSpan.FromSeconds(10)), "the painting never arrived");
        return got;
    }

    /// <summary>
    /// Each step is a quarter larger than the last, rounded up: 192, 240, 300, 375, 469. A drawn
    /// size of 430 is too far above 375 and lands on 469. The last row shows the upper limit.
    /// </summary>
    [Theory]
    [InlineData(192, 50, 192)]    // drawn smaller: the native painting serves
    [InlineData(192, 211, 192)]   // a tenth of stretch is not worth a painting
    [InlineData(192, 220, 240)]
    [InlineData(192, 430, 469)]
    [InlineData(192, 99_999, SpriteSizes.Largest)]
    public void Sizes_go_up_in_quarter_steps_from_the_native_size(int native, float drawn, int expected) =>
        Assert.Equal(expected, SpriteSizes.Quantise(native, drawn));

    [Fact]
    public void A_painting_may_free_its_pixels_once_drawn_but_the_sprite_it_came_from_keeps_its_own()
    {
        var shared = new Texture(200, 200);
        var s = Repaintable(100, _ => shared); // a painter that hands out a texture others read
        var painted = Painted(new SpriteSizes(), s, 200, s.Texture);
        Assert.True(painted.DrawOnly);
        painted.ReleasePixels();
        Assert.True(painted.Released);
        // 200 x 200 pixels of 4 bytes are still there, so the release touched only the texture the
        // pool handed out, not the one the painter returned.
        Assert.Equal(200 * 200 * 4, shared.Pixels.Length);
        Assert.Throws<InvalidOperationException>(() => s.Texture.ReleasePixels());
    }

    [Fact]
    public void A_painting_is_made_once_for_its_size_and_the_last_one_stands_in_for_the_next()
    {
        var sizes = new SpriteSizes();
        // The gate starts open, so the first painting runs through; after Reset the painter blocks
        // in Wait until Set is called.
        using var gate = new ManualResetEventSlim(true);
        var s = Repaintable(100, px => { gate.Wait(); return new Texture(px, px); });

        var first = Painted(sizes, s, 300, s.Texture);
        Assert.Equal(309, first.Width); // 100, 125, 157, 197, 247, 309
        // 290 falls on the same step as 300, so the 309 pixel painting is reused and the count
        // stays at 1.
        Assert.Same(first, sizes.For(s, 290));
        Assert.Equal(1, sizes.Paintings);

        gate.Reset(); // the next size takes its time: the last painting is drawn meanwhile, not the blurry native one
        sizes.NextPass();
        Assert.Same(first, sizes.For(s, 1000));
        gate.Set();
        var big = Painted(sizes, s, 1000, first);
        Assert.Equal(SpriteSizes.Quantise(100, 1000), big.Width);
        Assert.Equal(2, sizes.Paintings);
    }

    [Fact]
    public void Paintings_beyond_the_budget_go_least_recently_drawn_first_but_never_one_drawn_this_pass()
    {
        int a = SpriteSizes.Quantise(100, 200), b = SpriteSizes.Quantise(100, 400);
        // Room for one large and one small painting. With the third sprite's large one, the total
        // would be b² + 2a², so one small painting has to go.
        var sizes = new SpriteSizes(budgetPixels: (long)b * b + a * a);
        var (s1, s2, s3) = (Repaintable(100), Repaintable(100), Repaintable(100));

        sizes.NextPass();
        Painted(sizes, s1, 200, s1.Texture);
        sizes.NextPass();
        Painted(sizes, s2, 200, s2.Texture);
        Assert.Equal(2L * a * a, sizes.Pixels);

        sizes.NextPass();
        sizes.For(s2, 200);                // s2 drawn again: s1 is now the oldest
        var kept = Painted(sizes, s3, 400, s3.Texture);
        Assert.True(sizes.Pixels <= (long)b * b + a * a, $"{sizes.Pixels} pixels held");
        Assert.Equal(b, kept.Width);
        Assert.NotSame(s2.Texture, sizes.For(s2, 200)); // still held
        Assert.Equal(3, sizes.Paintings);
        sizes.NextPass();
        sizes.For(s1, 200);                // s1 was dropped: it is painted again
        // The count is read without waiting for the result, so it has to rise when a painting is
        // requested, not when it arrives.
        Assert.Equal(4, sizes.Paintings);
    }

    [Fact]
    public void An_icon_painted_on_a_finer_grid_keeps_a_one_pixel_edge()
    {
        static Texture Disc(float scale)
        {
            var c = new IconCanvas(64, 64, scale);
            c.Circle(32, 32, 20.3f, Color.White); // an edge that falls inside a pixel
            return c.ToTexture();
        }
        foreach (var scale in new[] { 1f, 4f })
        {
            var t = Disc(scale);
            Assert.Equal((int)(64 * scale), t.Width);
            int row = t.Height / 2, partial = 0;
            // Scans only the left half, which crosses the edge once. The edge lies at 32 - 20.3 =
            // 11.7, inside pixel 11 at scale 1, and at 46.8, inside pixel 46, at scale 4. A small
            // picture merely enlarged would have a wider band of partly covered pixels.
            for (int x = 0; x < t.Width / 2; x++)
                if (t.GetPixel(x, row).a is > 10 and < 245) partial++;
            Assert.InRange(partial, 1, 2);
            Assert.Equal(255, t.GetPixel(t.Width / 2, row).a);
            Assert.Equal(0, t.GetPixel((int)(10 * scale), row).a);
        }
    }
}
