using Trays.Platform.Scenes;

namespace Trays.Platform.Imaging;

/// <summary>RGBA pixels, 8 bits a channel, rows stored bottom row first: index = row × width + column.</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
    }

    /// <summary>
    /// A texture whose pixels <paramref name="remake"/> makes when they are first read, and again
    /// whenever they are read after <see cref="ReleasePixels"/>; <paramref name="rgba"/>, when
    /// given, are the pixels until then. Art that can be read back or painted again so costs no
    /// memory while it is not on screen, nor once the GPU holds it. Its pixels are not to be
    /// changed in place: a remade copy would not have the change.
    /// </summary>
    public Texture(int width, int height, Func<byte[]> remake, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _remake = remake;
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        _pixels = rgba;
    }

    byte[]? _pixels;
    readonly Func<byte[]>? _remake;

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? Remake();

    byte[] Remake()
    {
        var rgba = _remake!();
        if (rgba.Length != Width * Height * 4) throw new InvalidOperationException($"Texture '{Name}' was remade at another size.");
        // Two threads asking at once both make it; one copy is kept.
        return Interlocked.CompareExchange(ref _pixels, rgba, null) ?? rgba;
    }

    /// <summary>
    /// Nothing reads this texture's pixels once a renderer has them: it may free its copy then.
    /// Set by whoever makes a texture only to be drawn.
    /// </summary>
    public bool DrawOnly { get; init; }
    /// <summary>Whether its pixels can be made again after <see cref="ReleasePixels"/>.</summary>
    public bool Remakable => _remake != null;
    /// <summary>Whether the pixels were freed after their upload (<see cref="DrawOnly"/>) for good.</summary>
    public bool Released => _remake == null && _pixels is { Length: 0 };

    /// <summary>
    /// Frees the pixels of a <see cref="DrawOnly"/> or <see cref="Remakable"/> texture; a renderer
    /// calls this once it holds them. A remakable texture makes them again when next read.
    /// </summary>
    public void ReleasePixels()
    {
        if (_remake != null) Volatile.Write(ref _pixels, null);
        else if (!DrawOnly) throw new InvalidOperationException("Only a draw-only texture may let its pixels go.");
        else _pixels = [];
    }
    public string Name { get; set; } = "";
    /// <summary>Bumped on every change, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Renderer-private data (an uploaded texture).</summary>
    public object? BackendHandle { get; set; }

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.r; Pixels[i + 1] = c.g; Pixels[i + 2] = c.b; Pixels[i + 3] = c.a;
    }

    /// <summary>Call after changing <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    /// <summary>The same pixels with the row order reversed (top row first), as most files keep them.</summary>
    public byte[] TopRowFirst()
    {
        var stride = Width * 4;
        var flipped = new byte[Pixels.Length];
        for (int y = 0; y < Height; y++)
            Buffer.BlockCopy(Pixels, y * stride, flipped, (Height - 1 - y) * stride, stride);
        return flipped;
    }

    public static Texture FromTopRowFirst(int width, int height, byte[] rgba)
    {
        var t = new Texture(width, height, rgba);
        var flipped = t.TopRowFirst();
        Buffer.BlockCopy(flipped, 0, t.Pixels, 0, flipped.Length);
        return t;
    }
}

/// <summary>
/// A displayable image made from a texture. <see cref="Border"/> (left, bottom, right, top, in
/// pixels) marks corners that stay unscaled when the image is drawn sliced.
/// </summary>
public sealed class Sprite(Texture texture, string name = "")
{
    public Texture Texture { get; } = texture;
    public string Name { get; } = name;
    public (int left, int bottom, int right, int top) Border { get; init; }
    /// <summary>
    /// Paints the same picture with its longer side <c>px</c> pixels, so a renderer can draw it
    /// sharp when it is shown larger than <see cref="Texture"/>. Called off the frame's thread.
    /// </summary>
    public Func<int, Texture>? Repaint { get; init; }
    public override string ToString() => Name;
}
