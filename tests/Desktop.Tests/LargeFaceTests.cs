using Trays.Platform.Desktop;
using Trays.Platform.Ui;

namespace Trays.Desktop.Tests;

/// <summary>
/// The largest face, made only for big windows, rasterises only the letters drawn that large: a
/// whole alphabet at that size would hold megabytes of atlas for a score's digits.
/// </summary>
[Collection("window")]
public sealed class LargeFaceTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-face-").FullName;

    [InProcessFact]
    public void The_largest_face_holds_the_letters_drawn_that_large_and_takes_in_new_ones_while_the_next_face_stands_in()
    {
        Assert.False(string.IsNullOrEmpty(display.Name));
        var options = new DesktopOptions { Width = 400, Height = 400, DataFolder = _dir, Audio = false, Title = "Trays face test" };
        using var host = new DesktopHost(options);
        using var fonts = new Fonts(options.FontFolder, 400);
        Raylib_cs.Font Large(string text)
        {
            for (var until = DateTime.UtcNow.AddSeconds(20); DateTime.UtcNow < until; Thread.Sleep(10))
                if (fonts.Get(FontStyle.Bold, 230, text) is { BaseSize: 224 } face) return face;
            throw new TimeoutException($"no large face for \"{text}\"");
        }

        Assert.Equal(112, fonts.Get(FontStyle.Bold, 230, "120").BaseSize); // the next face, while it rasterises
        Assert.Equal(11, Large("120").GlyphCount); // every digit, once one is drawn, and the space
        Assert.Equal(112, fonts.Get(FontStyle.Bold, 230, "Best 120").BaseSize);
        Assert.Equal(15, Large("Best 120").GlyphCount);
        Assert.Equal(15, fonts.Get(FontStyle.Bold, 230, "9 9").GlyphCount); // held letters draw at once
        Assert.Equal(112, fonts.Get(FontStyle.Bold, 230, "Café").BaseSize); // beyond ASCII: the next face, always
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
