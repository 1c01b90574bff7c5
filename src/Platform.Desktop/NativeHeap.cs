using System.Runtime.InteropServices;

namespace Trays.Platform.Desktop;

/// <summary>
/// The C library's allocator keeps the pages native code frees (the fonts' rasterising frees a
/// few megabytes of glyph bitmaps and atlases on worker threads) for its own later use; a trim
/// hands the whole free pages back to the system.
/// </summary>
static partial class NativeHeap
{
    static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable) return;
        try { _ = MallocTrim(0); }
        // Not glibc (its soname is libc.so.6): nothing to trim.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
