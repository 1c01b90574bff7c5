using System.Runtime.InteropServices;

namespace Trays.Platform.Desktop;

/// <summary>
/// Asks the display server before the window library does: that library carries on after a
/// failed connection and crashes the process later, with no word of why.
/// </summary>
static partial class DisplayCheck
{
    /// <summary>A one-line reason no window can be opened here, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "No display to open the window on: start the game from an X11 or Wayland desktop (DISPLAY is not set).";
        // The window library speaks X11, through XWayland on a Wayland desktop.
        if (string.IsNullOrEmpty(x11)) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return $"Cannot open the display {x11}: is the desktop running, and may this user use it?";
            // Kept open for the process's life: closed just before the window library connected,
            // the server refused that second connection about one start in five under a virtual
            // display, and the window library then crashed.
            _probe = display;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is missing: install the desktop's X11 libraries (Debian: libx11-6).";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    static IntPtr _probe;
}
