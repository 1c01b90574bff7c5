using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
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

    /// <summary>No reply of ours is to be read as anything but its declared type.</summary>
    public static void UseStandardHeaders(this WebApplication app) =>
        app.Use((http, next) =>
        {
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return next(http);
        });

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
