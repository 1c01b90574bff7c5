using Trays.Platform.Scenes;

namespace Trays.Platform.Imaging;

/// <summary>
/// Sprites painted again at the size they are drawn on screen. Sizes go up in steps of a
/// quarter, so a resize or a growing piece asks for few paintings; each painting runs on the
/// thread pool while the sprite's last texture stands in. What is kept is bounded by a pixel
/// budget (about a 4K screen's worth by default), the least recently drawn going first, so
/// memory follows the pixels on screen.
/// </summary>
public sealed class SpriteSizes(long budgetPixels = 8 * 1024 * 1024)
{
    public const float Step = 1.25f;
    public const int Largest = 2048;

    sealed class Entry
    {
        public Texture? Ready; // written by the painting, read on the frame's thread
        public bool Counted;
        public long Used;
    }

    readonly Dictionary<(Sprite, int), Entry> _entries = new();
    readonly Dictionary<Sprite, Texture> _last = new(ReferenceEqualityComparer.Instance);
    readonly List<(Sprite, int)> _evict = new();
    long _pass;

    /// <summary>Pixels held by the repainted textures.</summary>
    public long Pixels { get; private set; }
    public int Paintings { get; private set; }

    /// <summary>The size painted for a sprite whose native side is <paramref name="native"/>, drawn <paramref name="drawn"/> pixels.</summary>
    public static int Quantise(int native, float drawn)
    {
        // A little stretch costs no sharpness worth a painting.
        if (drawn <= native * 1.1f) return native;
        int size = native;
        while (size < drawn && size < Largest) size = Math.Min(Largest, (int)MathF.Ceiling(size * Step));
        return size;
    }

    /// <summary>Marks a new drawing pass: what is drawn in it is kept over what is not.</summary>
    public void NextPass() => _pass++;

    /// <summary>The texture to draw <paramref name="sprite"/> with when its longer side covers <paramref name="drawnPx"/> pixels.</summary>
    public Texture For(Sprite sprite, float drawnPx)
    {
        if (sprite.Repaint is not { } repaint) return sprite.Texture;
        int native = Math.Max(sprite.Texture.Width, sprite.Texture.Height);
        int size = Quantise(native, drawnPx);
        if (size == native) return sprite.Texture;
        if (!_entries.TryGetValue((sprite, size), out var e))
        {
            e = new Entry();
            _entries[(sprite, size)] = e;
            Paintings++;
            Start(e, repaint, size);
        }
        e.Used = _pass;
        var ready = Volatile.Read(ref e.Ready);
        if (ready == null) return _last.GetValueOrDefault(sprite, sprite.Texture);
        if (!e.Counted)
        {
            e.Counted = true;
            Pixels += (long)ready.Width * ready.Height;
            if (Pixels > budgetPixels) Trim();
        }
        _last[sprite] = ready;
        return ready;
    }

    // Apart from For, so the closure is made only when a painting starts, not on every call.
    static void Start(Entry e, Func<int, Texture> repaint, int size) =>
        _ = Task.Run(() =>
        {
            var painted = repaint(size);
            // A painting is only drawn: once on the GPU its pixels need not stay in memory too.
            var drawOnly = new Texture(painted.Width, painted.Height, painted.Pixels) { Name = painted.Name, DrawOnly = true };
            Volatile.Write(ref e.Ready, drawOnly);
        });

    // Drops the least recently drawn paintings until the budget holds, never one drawn in this pass.
    void Trim()
    {
        _evict.Clear();
        foreach (var (key, e) in _entries)
            if (e.Counted && e.Used < _pass) _evict.Add(key);
        _evict.Sort((a, b) => _entries[a].Used.CompareTo(_entries[b].Used));
        foreach (var key in _evict)
        {
            if (Pixels <= budgetPixels) break;
            var tex = _entries[key].Ready!;
            Pixels -= (long)tex.Width * tex.Height;
            _entries.Remove(key);
            if (_last.TryGetValue(key.Item1, out var shown) && shown == tex) _last.Remove(key.Item1);
        }
    }
}
