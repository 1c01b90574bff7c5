namespace Trays.Platform.Ui;

/// <summary>
/// How wide a line of text is, in canvas units: a service of the runtime. The renderer that owns
/// the font installs <see cref="Measure"/>; without one (headless) an average glyph width stands
/// in, which is close enough for caret placement and clipping tests.
/// </summary>
public sealed class TextMetrics
{
    /// <summary>Width of a single line of text at a font size and style; set by the desktop renderer.</summary>
    public Func<string, float, FontStyle, float>? Measure { get; set; }

    public float Width(string text, float fontSize, FontStyle style = FontStyle.Regular)
    {
        if (text.Length == 0) return 0;
        if (Measure is { } m) return m(text, fontSize, style);
        return text.Length * fontSize * (style == FontStyle.Bold ? 0.53f : 0.48f);
    }

    /// <summary>Height of <paramref name="text"/> broken into lines no wider than <paramref name="width"/>.</summary>
    public float Height(string text, float fontSize, float width, FontStyle style = FontStyle.Regular)
    {
        if (text.Length == 0 || fontSize <= 0) return 0;
        var lines = TextLayout.Wrap(text, width / fontSize, line => Width(line, 1, style));
        return lines.Count * fontSize * TextLayout.LineSpacing;
    }
}
