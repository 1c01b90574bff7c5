using System.Numerics;
using Raylib_cs;
using Trays.Platform.Ui;
using FontStyle = Trays.Platform.Ui.FontStyle;
using Image = Raylib_cs.Image;

namespace Trays.Platform.Desktop;

/// <summary>
/// The game's TTF faces, rasterised on first use at a few sizes so that any drawn size is at
/// most a little scaled from its atlas: large text stays sharp, small text stays smooth.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    static readonly int[] Sizes = [28, 56, 112];
    readonly string _regular, _bold;
    readonly Dictionary<(FontStyle, int), Font> _loaded = new();
    readonly Dictionary<(FontStyle, int), Task<Rasterised>> _pending = new();
    readonly Dictionary<FontStyle, byte[]> _files = new();

    // A face rasterised off the main thread: its glyphs and atlas, waiting for the GPU upload.
    readonly record struct Rasterised(nint Glyphs, nint Recs, Image Atlas, int Count, int Size);
    readonly int[] _codepoints = Codepoints();
    readonly Dictionary<(uint, string), float> _unitWidths = new();

    public Fonts(string folder)
    {
        _regular = Path.Combine(folder, "DejaVuSans.ttf");
        _bold = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(_regular)) throw new FileNotFoundException("The game's font is missing.", _regular);
        if (!File.Exists(_bold)) _bold = _regular;
        _files[FontStyle.Regular] = File.ReadAllBytes(_regular);
        _files[FontStyle.Bold] = File.ReadAllBytes(_bold);
        // The sizes most text uses start rasterising now, beside the scene's building.
        foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold })
            foreach (var size in Sizes[1..]) Begin(style, size);
    }

    Task<Rasterised> Begin(FontStyle style, int size)
    {
        if (_pending.TryGetValue((style, size), out var t)) return t;
        var data = _files[style];
        var codepoints = _codepoints;
        t = Task.Run(() =>
        {
            fixed (byte* file = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
                Rectangle* recs;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
                return new Rasterised((nint)glyphs, (nint)recs, atlas, codepoints.Length, size);
            }
        });
        _pending[(style, size)] = t;
        return t;
    }

    const int Padding = 4;

    /// <summary>
    /// Printable ASCII, Latin-1, Latin Extended-A, -B and Additional (Vietnamese), the modern
    /// Cyrillic letters, and common punctuation.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x24F);
        // Vietnamese letters, but for the capitals that carry a mark both above and below: they
        // overflow the atlas cells (no text uses them; the glyph test would say so).
        for (int c = 0x1EA0; c <= 0x1EF9; c++)
            if (c is not (0x1EAC or 0x1EB6 or 0x1EC6 or 0x1ED8)) list.Add(c);
        // Cyrillic without the historic letters and combining signs, which overflow the atlas cells.
        Range(0x400, 0x45F);
        Range(0x490, 0x4FF);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return list.ToArray();
    }

    public Font Get(FontStyle style, float pixelSize)
    {
        int size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixelSize * 0.9f) { size = s; break; }
        if (_loaded.TryGetValue((style, size), out var f)) return f;
        // Text cannot be drawn without its face; only a size never asked for ahead waits here.
#pragma warning disable RS0030
        var r = Begin(style, size).GetAwaiter().GetResult();
#pragma warning restore RS0030
        _pending.Remove((style, size));
        f = new Font
        {
            BaseSize = r.Size,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Glyphs = (GlyphInfo*)r.Glyphs,
            Recs = (Rectangle*)r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        // Drawing needs only the atlas and the metrics: the per-glyph bitmaps can go.
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _loaded[(style, size)] = f;
        return f;
    }

    /// <summary>The width of a line at font size 1 in a loaded face.</summary>
    public float UnitWidth(Font font, string line)
    {
        if (line.Length == 0) return 0;
        var key = (font.Texture.Id, line);
        if (_unitWidths.TryGetValue(key, out var w)) return w;
        w = Raylib.MeasureTextEx(font, line, font.BaseSize, 0).X / font.BaseSize;
        if (_unitWidths.Count > 20_000) _unitWidths.Clear();
        _unitWidths[key] = w;
        return w;
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values) Raylib.UnloadFont(f);
        _loaded.Clear();
        // Faces never drawn: free what their rasterising made.
        foreach (var t in _pending.Values)
        {
#pragma warning disable RS0030 // shutting down: the frame loop has ended
            var r = t.GetAwaiter().GetResult();
#pragma warning restore RS0030
            Raylib.UnloadImage(r.Atlas);
            Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
            Raylib.MemFree((void*)r.Recs);
        }
        _pending.Clear();
    }
}
