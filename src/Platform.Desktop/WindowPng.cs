using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trays.Platform.Desktop;

/// <summary>
/// The window's picture as a PNG. Read from the GPU a band of rows at a time, straight into the
/// encoder: a whole-window read holds two full copies of the picture (the read and its flip),
/// about 8 MB at 1280x800 and 64 MB at 4K, at the moment the game uses the most memory.
/// </summary>
static unsafe class WindowPng
{
    // Not a divisor of common heights, so the last band is a short one everywhere.
    const int BandRows = 48;
    const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels = FindReadPixels();

    static delegate* unmanaged<int, int, int, int, int, int, void*, void> FindReadPixels()
    {
        // The same GL the window's context came from; glReadPixels is core since GL 1.0, so every
        // desktop GL library exports it.
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glReadPixels", out var read))
            return (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
        return null;
    }

    /// <summary>Reads the window whole, as raylib does: what tests hold the banded reads to.</summary>
    internal static bool ReadWhole { get; set; }

    public static void Write(Stream output)
    {
        Rlgl.DrawRenderBatchActive();
        var scale = Raylib.GetWindowScaleDPI();
        int width = (int)(Raylib.GetScreenWidth() * scale.X), height = (int)(Raylib.GetScreenHeight() * scale.Y);
        if (ReadPixels == null || ReadWhole) WriteWhole(output);
        else WriteByBands(output, width, height);
    }

    static void WriteByBands(Stream output, int width, int height)
    {
        int stride = width * 4;
        var band = (byte*)NativeMemory.Alloc((nuint)(stride * BandRows));
        try
        {
            int bandTop = 0, bandRows = 0;
            Trays.Raster.PngWriter.Write(output, width, height, (y, row) =>
            {
                if (y >= bandTop + bandRows)
                {
                    bandTop = y;
                    bandRows = Math.Min(BandRows, height - y);
                    // GL counts rows from the bottom: this band's lowest row is GL row height - (top + rows).
                    ReadPixels(0, height - bandTop - bandRows, width, bandRows, GlRgba, GlUnsignedByte, band);
                }
                int fromBottom = bandTop + bandRows - 1 - y;
                new ReadOnlySpan<byte>(band + (long)fromBottom * stride, stride).CopyTo(row);
                Opaque(row);
            });
        }
        finally { NativeMemory.Free(band); }
    }

    static void WriteWhole(Stream output)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var data = (byte*)img.Data;
            int stride = img.Width * 4;
            Trays.Raster.PngWriter.Write(output, img.Width, img.Height, (y, row) =>
            {
                new ReadOnlySpan<byte>(data + (long)y * stride, stride).CopyTo(row);
                Opaque(row);
            });
        }
        finally { Raylib.UnloadImage(img); }
    }

    // The back buffer's alpha is not the picture's: a screenshot is opaque.
    static void Opaque(Span<byte> row)
    {
        for (int i = 3; i < row.Length; i += 4) row[i] = 255;
    }
}
