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
/// that is short, damaged or of another key is painted again and rewritten. Closed (the
/// default), every call just paints.
/// </summary>
public static class PaintCache
{
    const ulong Magic = 0x3154524159415254; // "TRAYART1"
    const int HeaderBytes = 8 + 4 + 4 + 8 + 4; // magic, width, height, checksum, key length

    /// <summary>The most the kept files of one build take on disk; past it, paintings are only painted.</summary>
    public const long DefaultBudgetBytes = 96L << 20;

    static volatile string? _folder;
    static volatile string? _shipped;
    static long _used, _budget = DefaultBudgetBytes;
    static readonly ConcurrentDictionary<string, ulong> _seen = new();
    static int _temp;

    /// <summary>Keys painted twice in this process with different pixels: each one a naming fault.</summary>
    public static ConcurrentDictionary<string, byte> Conflicts { get; } = new();

    /// <summary>Paintings read from disk and painted since <see cref="Open"/>.</summary>
    public static int Hits => _hits;
    public static int Misses => _misses;
    static int _hits, _misses;

    /// <summary>
    /// Keeps paintings under <paramref name="folder"/>, in a subfolder for this build of
    /// <paramref name="painters"/>; the subfolders of other builds are removed on the thread pool.
    /// </summary>
    public static void Open(string folder, params Assembly[] painters) => Open(folder, DefaultBudgetBytes, painters);

    /// <summary>As <see cref="Open(string, Assembly[])"/>, keeping at most <paramref name="budgetBytes"/> on disk.</summary>
    public static void Open(string folder, long budgetBytes, params Assembly[] painters) => Open(folder, budgetBytes, null, painters);

    /// <summary>
    /// As <see cref="Open(string, Assembly[])"/>, reading first what was painted when the game was
    /// packed: the paintings under <paramref name="shipped"/> (its subfolder for this build), which
    /// are read, never written or removed.
    /// </summary>
    public static void Open(string folder, string shipped, params Assembly[] painters) => Open(folder, DefaultBudgetBytes, shipped, painters);

    static void Open(string folder, long budgetBytes, string? shipped, Assembly[] painters)
    {
        var root = Path.GetFullPath(folder);
        var build = BuildName(painters);
        var current = Path.Combine(root, build);
        Directory.CreateDirectory(current);
        _hits = _misses = 0;
        _folder = current;
        _shipped = shipped == null ? null : Path.Combine(Path.GetFullPath(shipped), build);
        Interlocked.Exchange(ref _used, 0);
        _budget = budgetBytes;
        _ = Task.Run(() => { RemoveOtherBuilds(root); CountKept(current); });
    }

    /// <summary>Stops keeping paintings: every call paints again.</summary>
    public static void Close() => _folder = _shipped = null;

    /// <summary>
    /// The painting named <paramref name="key"/> at <paramref name="width"/> × <paramref name="height"/>
    /// as a texture that makes its pixels as <see cref="Rgba"/> does. When a copy is kept, nothing is
    /// read until the pixels are first needed (art of a panel not shown costs no memory); else it
    /// is painted now, so the scene's building does the painting a first start needs. Art that
    /// came with the game is read now too: a first start's frames then do what they do when it
    /// paints, with no reads of the first pictures in between.
    /// </summary>
    public static Texture Picture(string key, int width, int height, Func<byte[]> paint)
    {
        byte[] Make() => Rgba(key, width, height, paint);
        return Kept(key, width, height) ? new Texture(width, height, Make) : new Texture(width, height, Make, Make());
    }

    // Whether a file of the painting's length is in the player's folder: whether it is sound is
    // known on reading it.
    static bool Kept(string key, int width, int height)
    {
        if (_folder is not { } folder) return false;
        var file = new FileInfo(Path.Combine(folder, FileName(key, width, height)));
        return file.Exists && file.Length == HeaderBytes + Encoding.UTF8.GetByteCount(key) + (long)width * height * 4;
    }

    /// <summary>
    /// The painting named <paramref name="key"/> at <paramref name="width"/> × <paramref name="height"/>:
    /// from disk when a sound copy is there, else from <paramref name="paint"/>, which is then kept.
    /// </summary>
    public static byte[] Rgba(string key, int width, int height, Func<byte[]> paint)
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

    static byte[] Check(string key, int width, int height, byte[] rgba)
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
    static void Write(string path, string key, int width, int height, byte[] rgba)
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

    // Keeps whichever build is open when it runs, so a later Open is never undone.
    static void RemoveOtherBuilds(string root)
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(root))
                if (_folder is { } keep && Path.GetDirectoryName(keep) == root && dir != keep) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void CountKept(string folder)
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
