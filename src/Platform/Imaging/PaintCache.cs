using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Trays.Platform.Imaging;

/// <summary>
/// Art painted in code, kept on disk between starts so a later start reads the pixels instead of
/// painting them again. A painting is named by its key and size; the folder is named by the
/// builds of the assemblies that paint, so any change to the painting code starts afresh. A file
/// that is short, damaged or of another key is painted again and rewritten. A closed cache (the
/// runtime's default) just paints. One belongs to a runtime: the host hands it in, and painting
/// code reaches it through <see cref="Current"/>, which the host sets for the flows that build
/// and draw that runtime's scene.
/// </summary>
public sealed class PaintCache : IDisposable
{
    const ulong Magic = 0x3154524159415254; // "TRAYART1"
    const int HeaderBytes = 8 + 4 + 4 + 8 + 4; // magic, width, height, checksum, key length
    // Held shared by every process using a build's folder, taken alone by whoever removes it.
    const string InUseFile = "in-use";

    /// <summary>The most the kept files of one build take on disk; past it, paintings are only painted.</summary>
    public const long DefaultBudgetBytes = 96L << 20;

    static readonly AsyncLocal<PaintCache?> _current = new();
    static readonly PaintCache None = new();

    volatile string? _folder;
    string? _shipped;
    FileStream? _inUse;
    long _used, _budget = DefaultBudgetBytes;
    readonly ConcurrentDictionary<string, ulong> _seen = new();
    int _temp;

    /// <summary>A closed cache: every call paints.</summary>
    public PaintCache() { }

    /// <summary>The cache the painting code of this flow uses; a closed one unless a host set its runtime's.</summary>
    public static PaintCache Current
    {
        get => _current.Value ?? None;
        set => _current.Value = value;
    }

    /// <summary>Keys painted twice with different pixels: each one a naming fault.</summary>
    public ConcurrentDictionary<string, byte> Conflicts { get; } = new();

    /// <summary>Paintings read from disk and painted since the cache opened.</summary>
    public int Hits => _hits;
    public int Misses => _misses;
    int _hits, _misses;

    /// <summary>Other builds' paintings being removed and this build's counted, on the thread pool.</summary>
    public Task Tidying { get; private set; } = Task.CompletedTask;

    /// <summary>The build folder this cache keeps paintings in; null when closed.</summary>
    public string? Folder => _folder;

    /// <summary>
    /// Keeps paintings under <paramref name="folder"/>, in a subfolder for this build of
    /// <paramref name="painters"/>; the paintings of other builds that no process uses are
    /// removed on the thread pool.
    /// </summary>
    public static PaintCache Open(string folder, params Assembly[] painters) => Open(folder, DefaultBudgetBytes, painters);

    /// <summary>As <see cref="Open(string, Assembly[])"/>, keeping at most <paramref name="budgetBytes"/> on disk.</summary>
    public static PaintCache Open(string folder, long budgetBytes, params Assembly[] painters) => Open(folder, budgetBytes, null, painters);

    /// <summary>
    /// As <see cref="Open(string, Assembly[])"/>, reading first what was painted when the game was
    /// packed: the paintings under <paramref name="shipped"/> (its subfolder for this build), which
    /// are read, never written or removed.
    /// </summary>
    public static PaintCache Open(string folder, string shipped, params Assembly[] painters) => Open(folder, DefaultBudgetBytes, shipped, painters);

    static PaintCache Open(string folder, long budgetBytes, string? shipped, Assembly[] painters)
    {
        var build = BuildName(painters);
        var cache = new PaintCache { _budget = budgetBytes, _shipped = shipped == null ? null : Path.Combine(Path.GetFullPath(shipped), build) };
        var root = Path.GetFullPath(folder);
        var current = Path.Combine(root, build);
        // Another process may be emptying this very folder (it was not in use a moment ago): the
        // folder is ours once we share its in-use file, which the emptying holds alone.
        for (int attempt = 0; attempt < 100 && cache._inUse == null; attempt++)
        {
            try
            {
                Directory.CreateDirectory(current);
                cache._inUse = new FileStream(Path.Combine(current, InUseFile), FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite);
            }
            catch (UnauthorizedAccessException) { break; }
            catch (IOException) { Thread.Sleep(5); }
        }
        // A folder that cannot be held only costs this start its kept art.
        if (cache._inUse == null) return cache;
        cache._folder = current;
        cache.Tidying = Task.Run(() => { RemoveOtherBuilds(root, current); cache.CountKept(current); });
        return cache;
    }

    /// <summary>Stops keeping paintings (every call paints again) and lets other builds remove the folder.</summary>
    public void Dispose()
    {
        _folder = null;
        _inUse?.Dispose();
        _inUse = null;
    }

    /// <summary>
    /// The painting named <paramref name="key"/> at <paramref name="width"/> × <paramref name="height"/>
    /// as a texture that makes its pixels as <see cref="Rgba"/> does. When a copy is kept, nothing is
    /// read until the pixels are first needed (art of a panel not shown costs no memory), whether
    /// the player's start kept it or it came with the game; else it is painted now, so the
    /// scene's building does the painting a first start needs.
    /// </summary>
    public Texture Picture(string key, int width, int height, Func<byte[]> paint)
    {
        byte[] Make() => Rgba(key, width, height, paint);
        return Kept(key, width, height) ? new Texture(width, height, Make) : new Texture(width, height, Make, Make());
    }

    // Whether a file of the painting's length is there: whether it is sound is known on reading it.
    bool Kept(string key, int width, int height)
    {
        if (_folder is not { } folder) return false;
        var name = FileName(key, width, height);
        long length = HeaderBytes + Encoding.UTF8.GetByteCount(key) + (long)width * height * 4;
        return Sized(Path.Combine(folder, name), length) || (_shipped is { } shipped && Sized(Path.Combine(shipped, name), length));
    }

    static bool Sized(string path, long length)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == length;
    }

    /// <summary>
    /// The painting named <paramref name="key"/> at <paramref name="width"/> × <paramref name="height"/>:
    /// from disk when a sound copy is there, else from <paramref name="paint"/>, which is then kept.
    /// </summary>
    public byte[] Rgba(string key, int width, int height, Func<byte[]> paint)
    {
        var folder = _folder;
        if (folder == null) return Check(key, width, height, paint());
        var name = FileName(key, width, height);
        var path = Path.Combine(folder, name);
        if ((Read(path, key, width, height) ?? (_shipped is { } shipped ? Read(Path.Combine(shipped, name), key, width, height) : null)) is { } kept)
        {
            Interlocked.Increment(ref _hits);
            return kept;
        }
        Interlocked.Increment(ref _misses);
        var rgba = Check(key, width, height, paint());
        // Every size a window was ever drawn at would pile up: past the budget nothing more is kept.
        if (Interlocked.Add(ref _used, rgba.Length) <= _budget) Write(path, key, width, height, rgba);
        return rgba;
    }

    byte[] Check(string key, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"The painting \"{key}\" does not match its size.");
        var sum = Checksum(rgba);
        var id = $"{key} {width}x{height}";
        if (_seen.GetOrAdd(id, sum) != sum) Conflicts.TryAdd(id, 0);
        return rgba;
    }

    static string BuildName(Assembly[] painters)
    {
        ulong h = 14695981039346656037;
        foreach (var a in painters)
            foreach (var b in a.ManifestModule.ModuleVersionId.ToByteArray())
                h = (h ^ b) * 1099511628211;
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    // The key goes into the file too, so two keys that share a file name never read each other.
    static string FileName(string key, int width, int height)
    {
        ulong h = 14695981039346656037;
        foreach (var b in Encoding.UTF8.GetBytes($"{key} {width}x{height}"))
            h = (h ^ b) * 1099511628211;
        return h.ToString("x16", CultureInfo.InvariantCulture) + ".rgba";
    }

    static byte[]? Read(string path, string key, int width, int height)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var keyBytes = Encoding.UTF8.GetBytes(key);
            long pixels = (long)width * height * 4;
            if (file.Length != HeaderBytes + keyBytes.Length + pixels) return null;
            var head = new byte[HeaderBytes + keyBytes.Length];
            file.ReadExactly(head);
            if (BinaryPrimitives.ReadUInt64LittleEndian(head) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8)) != width
                || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12)) != height
                || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(24)) != keyBytes.Length
                || !head.AsSpan(HeaderBytes).SequenceEqual(keyBytes)) return null;
            var rgba = new byte[pixels];
            file.ReadExactly(rgba);
            return Checksum(rgba) == BinaryPrimitives.ReadUInt64LittleEndian(head.AsSpan(16)) ? rgba : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // Temp then rename: a start that stops mid-write leaves no half file under the real name.
    void Write(string path, string key, int width, int height, byte[] rgba)
    {
        var temp = $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref _temp)}.tmp";
        try
        {
            var keyBytes = Encoding.UTF8.GetBytes(key);
            var head = new byte[HeaderBytes + keyBytes.Length];
            BinaryPrimitives.WriteUInt64LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), width);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), height);
            BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(16), Checksum(rgba));
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(24), keyBytes.Length);
            keyBytes.CopyTo(head, HeaderBytes);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(head);
                file.Write(rgba);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk only costs the next start a painting.
            try { File.Delete(temp); } catch (Exception) { }
        }
    }

    // Only a folder no process holds is emptied: its in-use file is taken alone meanwhile, so a
    // start of that build waits for it. The folder and that file stay: removing them could not
    // be told apart from a start making them again.
    static void RemoveOtherBuilds(string root, string keep)
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(root))
            {
                if (dir == keep) continue;
                try
                {
                    using var alone = new FileStream(Path.Combine(dir, InUseFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                    foreach (var file in Directory.EnumerateFiles(dir))
                        if (Path.GetFileName(file) != InUseFile) File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // in use
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void CountKept(string folder)
    {
        try
        {
            long bytes = 0;
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles()) bytes += f.Length;
            Interlocked.Add(ref _used, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // FNV-1a over 64-bit words: cheap beside reading the file, and any changed byte shows.
    static ulong Checksum(byte[] data)
    {
        ulong h = 14695981039346656037;
        var words = MemoryMarshal.Cast<byte, ulong>(data.AsSpan(0, data.Length & ~7));
        foreach (var w in words) h = (h ^ w) * 1099511628211;
        for (int i = data.Length & ~7; i < data.Length; i++) h = (h ^ data[i]) * 1099511628211;
        return h;
    }
}
