/*
 * Gives network tests a real HTTP endpoint inside the test process. StartAsync builds and starts
 * the server before it hands out an instance, so Url can be used at once; the caller must dispose
 * the instance to stop it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Trays.Testing;

/// <summary>A real HTTP server (Kestrel) on a free loopback port, with the routes a test maps.</summary>
sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;

    LoopbackServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> routes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so the real address can only be read from the
        // server's features after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        routes(app);
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new LoopbackServer(app, url);
    }

    /// <summary>"http://127.0.0.1:port", no trailing slash.</summary>
    public string Url { get; }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string RefusingUrl()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        // Frees the port just reserved, so that connecting to it is refused.
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop to two seconds, since a handler may still be waiting on an open
        // request.
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
