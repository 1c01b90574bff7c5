namespace Trays.Platform.Ui;

/// <summary>
/// Breaks text into lines for a width and finds the size that fits a box. Widths come from a
/// measure at font size 1, since glyph advances scale linearly with the size.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.2f;

    /// <summary>Lines of <paramref name="text"/> no wider than <paramref name="maxWidth"/> (at size 1); words longer than a line break between letters.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure, bool wrap = true)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || measure(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    int cut = FitPrefix(line, maxWidth, measure);
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    // The longest prefix that fits, at least one character (never splitting a surrogate pair).
    static int FitPrefix(string s, float maxWidth, Func<string, float> measure)
    {
        int lo = 1, hi = s.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(s[..mid]) <= maxWidth) lo = mid; else hi = mid - 1;
        }
        if (lo < s.Length && char.IsLowSurrogate(s[lo]) && lo > 1) lo--;
        return lo;
    }

    /// <summary>
    /// The font size to draw at and its lines: <paramref name="size"/> itself, or with best fit the
    /// largest size down to half of it at which the text fits the box.
    /// </summary>
    public static (float size, List<string> lines) Fit(string text, float size, float boxWidth, float boxHeight,
        Func<string, float> measure, bool wrap, bool bestFit)
    {
        var lines = Wrap(text, boxWidth / size, measure, wrap);
        if (!bestFit || Fits(lines, size, boxWidth, boxHeight, measure)) return (size, lines);
        float min = size / 2;
        for (float s = size * 0.95f; s > min; s *= 0.95f)
        {
            lines = Wrap(text, boxWidth / s, measure, wrap);
            if (Fits(lines, s, boxWidth, boxHeight, measure)) return (s, lines);
        }
        return (min, Wrap(text, boxWidth / min, measure, wrap));
    }

    static bool Fits(List<string> lines, float size, float w, float h, Func<string, float> measure)
    {
        if (lines.Count * size * LineSpacing > h + 0.01f) return false;
        foreach (var l in lines) if (measure(l) * size > w + 0.01f) return false;
        return true;
    }
}
