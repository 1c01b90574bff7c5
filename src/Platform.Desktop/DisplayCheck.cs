using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Trays.Platform.Desktop;

/// <summary>
/// Asks for the display before the window library does: that library carries on after a failed
/// connection and crashes the process later, with no word of why. The check only knocks on the
/// display server's socket; calling the X library from here upsets the window library's own start.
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
        var m = DisplayName().Match(x11);
        if (!m.Success) return null; // a form we do not know; let the library try
        var host = m.Groups[1].Value;
        var number = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        return Reachable(host, number) ? null : $"Cannot open the display {x11}: no display server answers there. Is the desktop running?";
    }

    static bool Reachable(string host, int number)
    {
        try
        {
            // Locally the server listens on a socket file, on Linux also under the same abstract name.
            if (host is "" or "unix")
                return Knock($"/tmp/.X11-unix/X{number}") || Knock($"\0/tmp/.X11-unix/X{number}");
            using var tcp = new TcpClient();
            // Before the window opens there is no frame loop to stall.
#pragma warning disable RS0030
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return false;
        }
    }

    static bool Knock(string path)
    {
        try
        {
            using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            local.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }

    [GeneratedRegex(@"^([^:]*):(\d+)(?:\.\d+)?$")]
    private static partial Regex DisplayName();
}
