/*
 * Checks the texture and PNG code: round trips through Png.Encode and Png.Decode, the row order on
 * both sides, the answer for undecodable bytes, and use from several threads. Pattern builds the
 * test pictures with colours computed from the coordinates, so a shifted, swapped or flipped pixel
 * shows up when the Pixels arrays are compared. One test reads the file with StbImageSharp
 * directly, because a round trip alone can't show which row order the file has.
 */
using StbImageSharp;
using Trays.Platform.Imaging;
using Trays.Platform.Scenes;

namespace Trays.Platform.Tests;

public class PngTests
{
    /// <summary>A texture whose every pixel tells its own place.</summary>
    static Texture Pattern(int w, int h)
    {
        var t = new Texture(w, h);
        // The byte casts wrap on wide pictures: x = 7 gives 280, stored as 24. Red repeats after
        // 32 columns, but blue has moved on by 32 there, so such columns still differ.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 40), (byte)(x + y), (byte)(255 - x * y)));
        return t;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 7)]
    [InlineData(300, 41)]
    public void A_texture_survives_encoding_and_decoding(int w, int h)
    {
        var original = Pattern(w, h);
        var back = Png.Decode(Png.Encode(original));
        Assert.NotNull(back);
        Assert.Equal((w, h), (back!.Width, back.Height));
        Assert.Equal(original.Pixels, back.Pixels);
    }

    [Fact]
    public void The_file_keeps_the_top_row_first_and_the_texture_the_bottom_row_first()
    {
        var tex = new Texture(2, 2);
        tex.SetPixel(0, 0, new Color32(255, 0, 0));   // bottom left: red
        tex.SetPixel(1, 0, new Color32(0, 255, 0));   // bottom right: green
        tex.SetPixel(0, 1, new Color32(0, 0, 255));   // top left: blue
        tex.SetPixel(1, 1, new Color32(255, 255, 255, 128));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, tex.Pixels[..4]); // index = row * width + column

        var file = ImageResult.FromMemory(Png.Encode(tex), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The upper row, blue and half-clear white, comes first here, then red and green. If
        // Encode and Decode both forgot to flip, the round-trip test would still pass, but this
        // one would fail.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 255, 255, 128, 255, 0, 0, 255, 0, 255, 0, 255 }, file.Data);
    }

    [Fact]
    public void Bytes_that_are_no_image_decode_to_nothing()
    {
        Assert.Null(Png.Decode(Array.Empty<byte>()));
        Assert.Null(Png.Decode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }));
        Assert.Null(Png.Decode(System.Text.Encoding.UTF8.GetBytes("{\"error\":\"1\"}")));
        // A PNG signature and header chunk take 33 bytes, so the cut leaves a readable size but no
        // complete pixel data.
        var truncated = Png.Encode(Pattern(16, 16))[..40];
        Assert.Null(Png.Decode(truncated));
    }

    [Fact]
    public void Encoding_and_decoding_on_parallel_threads_give_the_same_pictures()
    {
        var pictures = Enumerable.Range(1, 16).Select(i => Pattern(i + 2, 20 - i)).ToArray();
        var results = new Texture?[pictures.Length * 8];
        // Each iteration writes only its own slot, so the array needs no lock; each of the 16
        // pictures is processed 8 times.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => results[i] = Png.Decode(Png.Encode(pictures[i % pictures.Length])));
        for (int i = 0; i < results.Length; i++)
            Assert.Equal(pictures[i % pictures.Length].Pixels, results[i]!.Pixels);
    }

    [Fact]
    public void Texture_rows_flip_both_ways()
    {
        var tex = Pattern(3, 4);
        var again = Texture.FromTopRowFirst(3, 4, tex.TopRowFirst());
        Assert.Equal(tex.Pixels, again.Pixels);
        // The constructor takes bytes bottom row first, so feeding it top-first bytes turns the
        // picture over: row 3 of 4 is found at row 0.
        Assert.Equal(tex.GetPixel(2, 3), new Texture(3, 4, tex.TopRowFirst()).GetPixel(2, 0));
    }

    [Fact]
    public void A_texture_refuses_a_size_that_does_not_match_its_pixels()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
        Assert.Throws<ArgumentException>(() => new Texture(2, 2, new byte[15]));
    }
}
