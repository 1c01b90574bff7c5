using System.Runtime.InteropServices;
using Raylib_cs;
using Trays.Platform.Ui;
using FontStyle = Trays.Platform.Ui.FontStyle;
using Image = Raylib_cs.Image;

namespace Trays.Platform.Desktop;

/// <summary>
/// The game's TTF faces, rasterised on first use at a few sizes so that any drawn size is at
/// most a little scaled from its atlas: large text stays sharp, small text stays smooth. A face
/// holds printable ASCII at first (with the Latin-1 letters too where the desktop's language is
/// not English) and takes in Latin-1, Latin Extended or Cyrillic the first time a text drawn with
/// it needs them, so an atlas holds only the scripts on screen. The largest face is made only
/// once a big window draws text at its size, and holds only the letters drawn that large.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    static readonly int[] Sizes = [28, 56, 112, 224];
    // Faces above this are made only when text is drawn that large (big windows).
    const int Eager = 112;
    const int Padding = 4;

    /// <summary>Groups of letters a face rasterises together (a bit each).</summary>
    [Flags]
    public enum Scripts
    {
        None = 0,
        Latin1 = 1,
        LatinExtended = 2,
        Cyrillic = 4,
        All = Latin1 | LatinExtended | Cyrillic,
    }

    // A face's letters beyond its scripts: for the largest face, a bit for each printable ASCII
    // letter it holds (0 for every other face, which holds all of them).
    readonly Dictionary<(FontStyle, int), (Font font, Scripts scripts, UInt128 letters)> _loaded = new();
    readonly Dictionary<(FontStyle, int, Scripts, UInt128), Task<Rasterised>> _pending = new();
    readonly Dictionary<FontStyle, string> _files = new();
    readonly Dictionary<(uint, string), float> _unitWidths = new();
    readonly Scripts _first;

    // A face rasterised off the main thread: its metrics and atlas, waiting for the GPU upload.
    readonly record struct Rasterised(nint Glyphs, nint Recs, Image Atlas, int Count, int Size);

    /// <param name="windowShortSide">The window's shorter side in pixels, to rasterise ahead the
    /// faces its first frames draw.</param>
    /// <param name="first">The scripts every face holds from the start (<see cref="FirstScripts"/>).</param>
    public Fonts(string folder, int windowShortSide, Scripts first = Scripts.None)
    {
        _first = first;
        var regular = Path.Combine(folder, "DejaVuSans.ttf");
        var bold = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regular)) throw new FileNotFoundException("The game's font is missing.", regular);
        if (!File.Exists(bold)) bold = regular;
        // Read again for each face made: a face is made a few times a session, and the files'
        // bytes are not kept in memory between.
        _files[FontStyle.Regular] = regular;
        _files[FontStyle.Bold] = bold;
        // The faces the first frames draw start rasterising now, beside the window's opening and
        // the scene's building; any other face is made when first asked for.
        foreach (var (style, size) in Ahead(windowShortSide)) Begin(style, size, first);
    }

    /// <summary>
    /// The scripts a face holds from the start on a desktop in <paramref name="culture"/>: ASCII
    /// alone for English, whose texts are ASCII, with Latin-1 for any other language, whose texts
    /// mostly need it. Either way a text that needs more brings it in.
    /// </summary>
    public static Scripts FirstScripts(System.Globalization.CultureInfo culture) =>
        DesktopDevice.LanguageOf(culture) == "English" ? Scripts.None : Scripts.Latin1;

    /// <summary>
    /// The faces made ahead for a window whose shorter side is <paramref name="shortSide"/> px: the
    /// body text and the two heading sizes the layouts draw, which scale with that side (about 32,
    /// 50 and 105 px at 1080).
    /// </summary>
    public static IEnumerable<(FontStyle style, int size)> Ahead(int shortSide)
    {
        float r = shortSide / 1080f;
        // The largest face is made only when drawn (see Get), so none ahead is above Eager.
        int Face(float px) => Math.Min(FaceSize(px), Eager);
        return new HashSet<(FontStyle, int)> { (FontStyle.Regular, Face(32 * r)), (FontStyle.Bold, Face(50 * r)), (FontStyle.Bold, Face(105 * r)) };
    }

    // The face text of this many pixels is drawn with: at most a little scaled down from it.
    static int FaceSize(float pixelSize)
    {
        foreach (var s in Sizes) if (s >= pixelSize * 0.9f) return s;
        return Sizes[^1];
    }

    Task<Rasterised> Begin(FontStyle style, int size, Scripts scripts, UInt128 letters = default)
    {
        if (_pending.TryGetValue((style, size, scripts, letters), out var t)) return t;
        var path = _files[style];
        var codepoints = size > Eager ? Letters(letters) : Codepoints(scripts);
        t = Task.Run(() =>
        {
            using var data = NativeFile.Read(path);
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data.Bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
                Rectangle* recs;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
                // Drawing needs only the atlas and the metrics: the per-glyph bitmaps can go at once.
                for (int i = 0; i < codepoints.Length; i++)
                {
                    Raylib.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = default;
                }
                return new Rasterised((nint)glyphs, (nint)recs, atlas, codepoints.Length, size);
            }
        });
        _pending[(style, size, scripts, letters)] = t;
        return t;
    }

    // The largest face's letters for a text of printable ASCII: all ten digits once it has one
    // (scores change), and the space.
    static UInt128 LettersFor(string text)
    {
        UInt128 letters = 1;
        foreach (var c in text)
        {
            if (c is < ' ' or > '~') continue;
            letters |= c is >= '0' and <= '9' ? (UInt128)0x3FF << ('0' - ' ') : (UInt128)1 << (c - ' ');
        }
        return letters;
    }

    static int[] Letters(UInt128 letters)
    {
        var list = new List<int>();
        for (int c = ' '; c <= '~'; c++) if (((letters >> (c - ' ')) & 1) != 0) list.Add(c);
        return list.ToArray();
    }

    /// <summary>
    /// The letters of <paramref name="scripts"/>, always with printable ASCII; with Latin-1 its
    /// letters and common punctuation too. Latin Extended is -A, -B and Additional (Vietnamese);
    /// Cyrillic is the modern letters.
    /// </summary>
    public static int[] Codepoints(Scripts scripts = Scripts.All)
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        if (scripts.HasFlag(Scripts.Latin1))
        {
            Range(0xA0, 0xFF);
            list.AddRange(Punctuation);
        }
        if (scripts.HasFlag(Scripts.LatinExtended))
        {
            Range(0x100, 0x24F);
            // Vietnamese letters, but for the capitals that carry a mark both above and below: they
            // overflow the atlas cells (no text uses them; the glyph test would say so).
            for (int c = 0x1EA0; c <= 0x1EF9; c++)
                if (c is not (0x1EAC or 0x1EB6 or 0x1EC6 or 0x1ED8)) list.Add(c);
        }
        if (scripts.HasFlag(Scripts.Cyrillic))
        {
            // Without the historic letters and combining signs, which overflow the atlas cells.
            Range(0x400, 0x45F);
            Range(0x490, 0x4FF);
        }
        return list.ToArray();
    }

    static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713];

    /// <summary>The scripts whose letters <paramref name="text"/> uses (ASCII needs none).</summary>
    public static Scripts ScriptsOf(string text)
    {
        var s = Scripts.None;
        foreach (var c in text)
        {
            if (c < 0x7F) continue;
            if (c is >= (char)0x100 and <= (char)0x24F or >= (char)0x1EA0 and <= (char)0x1EF9) s |= Scripts.LatinExtended;
            else if (c is >= (char)0x400 and <= (char)0x4FF) s |= Scripts.Cyrillic;
            else s |= Scripts.Latin1;
        }
        return s;
    }

    /// <summary>The face to draw <paramref name="text"/> at <paramref name="pixelSize"/> with.</summary>
    public Font Get(FontStyle style, float pixelSize, string text)
    {
        int size = FaceSize(pixelSize);
        var needs = ScriptsOf(text);
        // The large face holds printable ASCII only, and of it only the letters drawn that large:
        // its atlas grows with the square of the size, and what is drawn that large is mostly
        // numbers; other text keeps the next face.
        if (size > Eager && needs != Scripts.None) size = Eager;
        bool has = _loaded.TryGetValue((style, size), out var face);
        var want = size > Eager ? LettersFor(text) : 0;
        if (has && (face.scripts & needs) == needs && (face.letters & want) == want) return face.font;
        // A face takes in new letters or a new script whole, with every one it held, so a face never shrinks.
        var letters = has ? face.letters | want : want;
        // A large face rasterises in the background while the next smaller one stands in.
        if (size > Eager && !Begin(style, size, Scripts.None, letters).IsCompleted) return Get(style, Eager, "");
        var scripts = size > Eager ? Scripts.None : (has ? face.scripts : _first) | needs;
        // Text cannot be drawn without its face; only a face never asked for ahead waits here.
#pragma warning disable RS0030
        var r = Begin(style, size, scripts, letters).GetAwaiter().GetResult();
#pragma warning restore RS0030
        _pending.Remove((style, size, scripts, letters));
        var font = new Font
        {
            BaseSize = r.Size,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Glyphs = (GlyphInfo*)r.Glyphs,
            Recs = (Rectangle*)r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (has)
        {
            // Text of this frame may still wait to be drawn with the face being replaced.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(face.font);
            // The GPU may hand the old atlas's name to a new one: widths keyed by it would lie.
            _unitWidths.Clear();
        }
        _loaded[(style, size)] = (font, scripts, letters);
        FacesMade++;
        // Faces made ahead with fewer scripts or letters are of no more use.
        foreach (var key in _pending.Keys.ToList())
            if (key.Item1 == style && key.Item2 == size && (key.Item3 & scripts) == key.Item3 && (key.Item4 & letters) == key.Item4)
            {
                _ = FreeWhenDone(_pending[key]);
                _pending.Remove(key);
            }
        return font;
    }

    static Task FreeWhenDone(Task<Rasterised> t) =>
#pragma warning disable RS0030 // a continuation: the task has ended
        t.ContinueWith(done => Free(done.GetAwaiter().GetResult()), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
#pragma warning restore RS0030

    // Only CPU memory: safe on any thread.
    static void Free(Rasterised r)
    {
        Raylib.UnloadImage(r.Atlas);
        Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
        Raylib.MemFree((void*)r.Recs);
    }

    /// <summary>Faces made so far: each one freed its rasterising's memory.</summary>
    public int FacesMade { get; private set; }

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
        foreach (var (f, _, _) in _loaded.Values) Raylib.UnloadFont(f);
        _loaded.Clear();
        // Faces never drawn: free what their rasterising made.
        foreach (var t in _pending.Values)
        {
#pragma warning disable RS0030 // shutting down: the frame loop has ended
            Free(t.GetAwaiter().GetResult());
#pragma warning restore RS0030
        }
        _pending.Clear();
    }
}

/// <summary>A file's bytes outside the managed heap, handed back to the system when disposed.</summary>
sealed unsafe class NativeFile : IDisposable
{
    NativeFile(byte* bytes, int length) { Bytes = bytes; Length = length; }

    public byte* Bytes { get; private set; }
    public int Length { get; }

    public static NativeFile Read(string path)
    {
        using var handle = File.OpenHandle(path);
        var length = checked((int)RandomAccess.GetLength(handle));
        var bytes = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        try
        {
            var span = new Span<byte>(bytes, length);
            for (int read = 0; read < length;)
            {
                int n = RandomAccess.Read(handle, span[read..], read);
                if (n == 0) throw new EndOfStreamException($"{path} ended early.");
                read += n;
            }
            return new NativeFile(bytes, length);
        }
        catch
        {
            NativeMemory.Free(bytes);
            throw;
        }
    }

    public void Dispose()
    {
        NativeMemory.Free(Bytes);
        Bytes = null;
    }
}
