using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Trays.Testing;

/// <summary>A real HTTP server (Kestrel) on a free loopback port, with the routes a test maps.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly WebApplication _app;

    public LoopbackServer(Action<WebApplication> routes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        routes(_app);
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port", no trailing slash.</summary>
    public string Url { get; }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string RefusingUrl()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public void Dispose()
    {
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2))) _app.StopAsync(stop.Token).GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
