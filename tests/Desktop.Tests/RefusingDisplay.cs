using System.Globalization;
using System.Net.Sockets;

namespace Trays.Desktop.Tests;

/// <summary>
/// A display that answers but refuses: it listens under a display number of its own and lets only
/// the first <paramref name="letThrough"/> connections that speak X reach the real display, closing
/// every later one at once, as an X server does to a client that arrives while it resets. A bare
/// knock on the socket that sends nothing is not counted.
/// </summary>
public sealed class RefusingDisplay : IDisposable
{
    readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    readonly string _real;
    readonly int _letThrough;
    readonly CancellationTokenSource _stop = new();
    int _speaking;

    public RefusingDisplay(string realDisplay, int letThrough)
    {
        _real = "/tmp/.X11-unix/X" + realDisplay.TrimStart(':').Split('.')[0];
        _letThrough = letThrough;
        // The abstract name alone: X clients try it first, and no file is left behind.
        for (int n = 900; ; n++)
        {
            try
            {
                _listener.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture)));
                Name = ":" + n.ToString(CultureInfo.InvariantCulture);
                break;
            }
            catch (SocketException) when (n < 999) { }
        }
        _listener.Listen(16);
        _ = Accept();
    }

    public string Name { get; }

    async Task Accept()
    {
        try
        {
            while (true) _ = Serve(await _listener.AcceptAsync(_stop.Token));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    async Task Serve(Socket client)
    {
        using var _ = client;
        var first = new byte[1];
        try
        {
            if (await client.ReceiveAsync(first, _stop.Token) == 0) return; // a knock
            if (Interlocked.Increment(ref _speaking) > _letThrough) return;
            using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await server.ConnectAsync(new UnixDomainSocketEndPoint(_real), _stop.Token);
            await server.SendAsync(first, _stop.Token);
            using var up = new NetworkStream(client);
            using var down = new NetworkStream(server);
            await Task.WhenAny(up.CopyToAsync(down, _stop.Token), down.CopyToAsync(up, _stop.Token));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        _stop.Dispose();
    }
}
