using Raylib_cs;
using Trays.Platform.Imaging;

namespace Trays.Platform.Desktop;

/// <summary>
/// Uploads textures to the GPU once per version and frees the uploads of textures the game
/// has let go of. Pixels go up as stored (bottom row first), so v = 0 is the picture's bottom.
/// </summary>
public sealed unsafe class GpuTextures : IDisposable
{
    sealed class Upload
    {
        public Texture2D Gpu;
        public int Version;
        public int Width, Height;
    }

    readonly List<(WeakReference<Imaging.Texture> owner, Upload upload)> _all = new();
    int _sinceSweep;

    public int Count => _all.Count;
    public long Uploads { get; private set; }

    public Texture2D Get(Imaging.Texture t)
    {
        if (t.BackendHandle is Upload u && u.Width == t.Width && u.Height == t.Height)
        {
            if (u.Version != t.Version && !t.Released)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(u.Gpu, p);
                u.Version = t.Version;
                Uploads++;
            }
            return u.Gpu;
        }
        if (t.Released) throw new InvalidOperationException($"Texture '{t.Name}' let its pixels go and cannot be uploaded again.");
        if (t.BackendHandle is Upload stale) Free(stale);
        var up = new Upload { Width = t.Width, Height = t.Height, Version = t.Version };
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            up.Gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(up.Gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(up.Gpu, TextureWrap.Clamp);
        t.BackendHandle = up;
        _all.Add((new WeakReference<Imaging.Texture>(t), up));
        Uploads++;
        if (t.DrawOnly || t.Remakable) t.ReleasePixels();
        return up.Gpu;
    }

    /// <summary>Once in a while, frees the uploads of collected textures (the GPU is only touched on this thread).</summary>
    public void Sweep()
    {
        if (++_sinceSweep < 300) return;
        _sinceSweep = 0;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (owner, up) = _all[i];
            if (owner.TryGetTarget(out var t) && t.BackendHandle == up) continue;
            Free(up);
            _all.RemoveAt(i);
        }
    }

    static void Free(Upload u)
    {
        if (u.Gpu.Id == 0) return;
        Raylib.UnloadTexture(u.Gpu);
        u.Gpu.Id = 0;
    }

    public void Dispose()
    {
        foreach (var (_, up) in _all) Free(up);
        _all.Clear();
    }
}
