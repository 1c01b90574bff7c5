using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using Trays.Service.Actions;

namespace Trays.Service;

/// <summary>Server limits, logging and settings shared by every feature.</summary>
internal static class Hosting
{
    public static void AddServiceHosting(this WebApplicationBuilder builder)
    {
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ActionEndpoint.MaxDrainedBytes;
        });
        // Request lines at information level cost throughput and say nothing our own lines don't.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Any level enabled here makes the host open a log scope and an activity for every request,
        // which nothing of ours reads. A failed start still ends the process with its exception.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

        builder.Services.AddSingleton<Drain>().AddHostedService(sp => sp.GetRequiredService<Drain>());
        // Registered last, so Kestrel binds through it rather than through the plain socket transport.
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp => new DrainableTransport(
            new SocketTransportFactory(sp.GetRequiredService<IOptions<SocketTransportOptions>>(), sp.GetRequiredService<ILoggerFactory>()),
            sp.GetRequiredService<Drain>()));
        builder.Services.AddOptions<ServiceOptions>()
            .Bind(builder.Configuration.GetSection(ServiceOptions.Section))
            // "--data-dir DIR" is the short form of --Service:DataDir.
            .Configure<IConfiguration>((o, configuration) => o.DataDir = configuration["data-dir"] ?? o.DataDir)
            .PostConfigure(o => o.DataDir = Path.GetFullPath(o.DataDir));
    }

    /// <summary>
    /// Behind a reverse proxy, the client's address comes from X-Forwarded-For, but only when the
    /// connection is from a configured proxy; otherwise it is the connection's own address.
    /// </summary>
    public static void UseClientAddress(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<ServiceOptions>>().Value;
        if (options.KnownProxies.Length == 0 && options.KnownNetworks.Length == 0) return;
        UseForwardedFor(app, options);
    }

    // Apart, so a service with no proxy in front never loads the forwarded-headers assembly.
    static void UseForwardedFor(WebApplication app, ServiceOptions options)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
        // The defaults trust loopback; only what is configured is trusted here.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in options.KnownProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        foreach (var network in options.KnownNetworks) forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network));
        app.UseForwardedHeaders(forwarded);
    }

    /// <summary>A value of the matched route; the pattern makes it present.</summary>
    public static string RouteValue(this HttpContext http, string name) => http.Request.RouteValues[name] as string ?? "";

    /// <summary>
    /// No reply of ours is to be read as anything but its declared type. Once a stopping instance
    /// refuses new connections, each reply closes its own, so none is left open when the host stops.
    /// </summary>
    public static void UseStandardHeaders(this WebApplication app)
    {
        var drain = app.Services.GetService<Drain>();
        app.Use((http, next) =>
        {
            http.Response.Headers.XContentTypeOptions = "nosniff";
            if (drain is { Closing: true }) http.Response.Headers.Connection = "close";
            return next(http);
        });
    }

    /// <summary>
    /// A failure no handler caught is the server's fault: a 500 with the contract's error body,
    /// which no cache keeps. The log gets only the failure's type: its message could echo submitted values.
    /// </summary>
    public static void UseServiceErrors(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trays.Service.Errors");
        app.Use(async (http, next) =>
        {
            try { await next(http); }
            catch (Exception e) when (e is OperationCanceledException or IOException && http.RequestAborted.IsCancellationRequested)
            {
                // The client went away: no one is left to read a reply.
                if (!http.Response.HasStarted) http.Response.StatusCode = StatusCodes.Status499ClientClosedRequest;
            }
            catch (Exception e) when (!http.Response.HasStarted)
            {
                log.LogError("Unhandled {Type} on {Method} {Path}", e.GetType().Name, http.Request.Method, http.Request.Path);
                var response = http.Response;
                response.Clear();
                response.StatusCode = StatusCodes.Status500InternalServerError;
                response.ContentType = "application/json; charset=utf-8";
                response.Headers.CacheControl = "no-cache,no-store";
                response.Headers.Pragma = "no-cache";
                response.Headers.Expires = "-1";
                await response.WriteAsync("""{"error":"1","msg":"msg_server_error","msg_en":"The service could not complete the request. Please try again later."}""");
            }
        });
    }
}

/// <summary>
/// A stop (SIGTERM, say) first drains. For <see cref="ServiceOptions.DrainTime"/> the instance serves
/// as before while /health answers 503, so a load balancer with health checks takes it out. Then it
/// refuses new connections (a proxy passes those to another instance, as nothing was sent), and for
/// a close-out each open connection closes after its next reply; only then does the host stop,
/// finishing what is in flight within its shutdown timeout. Stopping the host at once would close
/// kept connections a proxy may be sending a request on at that moment.
/// </summary>
internal sealed class Drain(IOptions<ServiceOptions> options, ILogger<Drain> log) : IHostedLifecycleService
{
    // Longer than a proxy keeps an idle connection (1 s in the scale-out setup): by its end every
    // open connection either carried a request, whose reply closed it, or was closed by the proxy.
    static readonly TimeSpan CloseOut = TimeSpan.FromSeconds(2);

    readonly List<IConnectionListener> _listeners = [];
    volatile bool _draining, _closing;
    public bool Draining => _draining;
    /// <summary>New connections are refused; each open one closes after its next reply.</summary>
    public bool Closing => _closing;

    public IConnectionListener Track(IConnectionListener listener)
    {
        lock (_listeners) _listeners.Add(listener);
        return listener;
    }

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        _draining = true;
        var time = options.Value.DrainTime;
        if (time <= TimeSpan.Zero) return;
        log.LogInformation("Draining for {Seconds} s: /health answers 503, then new connections are refused and requests in flight finish",
            time.TotalSeconds);
        try
        {
            await Task.Delay(time, cancellationToken);
            IConnectionListener[] listeners;
            lock (_listeners) listeners = [.. _listeners];
            foreach (var listener in listeners) await listener.UnbindAsync(cancellationToken);
            _closing = true;
            await Task.Delay(CloseOut, cancellationToken);
        }
        catch (OperationCanceledException) { }
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Kestrel's socket transport, its listeners handed to <see cref="Drain"/> so it can stop accepting before the host stops.</summary>
internal sealed class DrainableTransport(IConnectionListenerFactory sockets, Drain drain) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        drain.Track(await sockets.BindAsync(endpoint, cancellationToken));

    public bool CanBind(EndPoint endpoint) => sockets is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);
}
