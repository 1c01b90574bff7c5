/*
 * Checks conversions between colours stored as bytes and colours drawn as floats, along with hex
 * parsing and blending.
 */
using Trays.Platform.Scenes;

namespace Trays.Platform.Tests;

public class ColorTests
{
    [Fact]
    public void Every_stored_byte_survives_the_trip_through_a_drawing_colour()
    {
        for (int v = 0; v < 256; v++)
        {
            // The channels mostly get different values, so a mix-up between them would show.
            var stored = new Color32((byte)v, (byte)(255 - v), (byte)(v / 2), (byte)v);
            Color drawn = stored;
            Assert.Equal(v / 255f, drawn.r);
            Assert.Equal(stored, (Color32)drawn);
        }
    }

    /// <summary>
    /// The last case fixes the rounding: 0.5 × 255 = 127.5 is stored as 128 and not cut to 127.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(1.5f, 255)]
    [InlineData(0.5f, 128)]
    public void Drawing_colours_outside_the_range_clamp_when_stored(float channel, byte expected) =>
        Assert.Equal(expected, ((Color32)new Color(channel, channel, channel, channel)).r);

    [Fact]
    public void Hex_colours_split_into_their_channels()
    {
        Assert.Equal(new Color32(0x20, 0x26, 0x3A, 255), Color32.Hex(0x20263A));
        Assert.Equal((Color)Color32.Hex(0xFF8000), Color.Hex(0xFF8000));
        // Alpha is blended like the other channels, from 0 to 1, so halfway gives 0.5 in all four.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.Black.WithAlpha(0), Color.White, 0.5f));
    }
}
