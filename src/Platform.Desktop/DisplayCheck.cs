using System.Globalization;
using System.Net.Sockets;

namespace Trays.Platform.Desktop;

/// <summary>
/// Asks for the display before the window library does: that library carries on after a failed
/// connection and crashes the process later, with no word of why. The check only knocks on the
/// display server's socket, to say plainly that nothing listens there; a server that answers but
/// refuses is caught by the connection held while the window opens (<see cref="X11Watch.Connect"/>).
/// </summary>
static class DisplayCheck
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
        if (Parse(x11) is not var (host, number)) return null; // a form we do not know; let the library try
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

    /// <summary>The host and display number of "host:N" or "host:N.S" (the host may be empty); null for any other form.</summary>
    internal static (string host, int number)? Parse(string display)
    {
        int colon = display.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0) return null;
        var rest = display.AsSpan(colon + 1);
        int dot = rest.IndexOf('.');
        var number = dot < 0 ? rest : rest[..dot];
        if (!Digits(number) || (dot >= 0 && !Digits(rest[(dot + 1)..]))) return null;
        return int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? (display[..colon], n) : null;
    }

    static bool Digits(ReadOnlySpan<char> s) => s.Length > 0 && !s.ContainsAnyExceptInRange('0', '9');
}
