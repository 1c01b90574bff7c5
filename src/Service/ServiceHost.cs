using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Trays.Service;

/// <summary>
/// The service running in this process. Embedded use:
/// <code>await using var service = await ServiceHost.StartAsync(dataDir);</code>
/// then post forms to <see cref="ActionAddress"/>.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    readonly WebApplication _app;

    ServiceHost(WebApplication app, Uri baseAddress, ServiceOptions options)
    {
        _app = app;
        BaseAddress = baseAddress;
        Options = options;
    }

    /// <summary>"http://127.0.0.1:PORT/". The client's service address is this base, then <see cref="ActionPath"/>.</summary>
    public Uri BaseAddress { get; }
    public string ActionPath => Options.ActionPath;
    public Uri ActionAddress => new(BaseAddress.ToString().TrimEnd('/') + "/" + ActionPath);
    public ServiceOptions Options { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>Starts the service on a free loopback port with the given data folder.</summary>
    public static Task<ServiceHost> StartAsync(string dataDir, Action<ServiceOptions>? configure = null,
        Action<ILoggingBuilder>? logging = null, CancellationToken cancellationToken = default) =>
        StartAsync(dataDir, null, null, configure, logging, cancellationToken);

    /// <summary>
    /// Starts the service on a listening socket's descriptor, reached at <paramref name="address"/>:
    /// connections already waiting on it are served first. The server leaves the descriptor open
    /// when it stops (the caller closes it), and asks for it only when it binds, so a start that
    /// fails before never makes one. Without one, on a free loopback port.
    /// </summary>
    internal static async Task<ServiceHost> StartAsync(string dataDir, Func<ulong>? descriptor, Uri? address, Action<ServiceOptions>? configure,
        Action<ILoggingBuilder>? logging, CancellationToken cancellationToken = default)
    {
        // Everything it needs comes from the caller: no settings files, environment or command
        // line to read, no console logger unless asked for, only the server and routing.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        if (descriptor != null) builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.ListenHandle(descriptor()));
        else builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        Program.AddFeatures(builder);
        builder.Services.Configure<ServiceOptions>(o =>
        {
            o.DataDir = dataDir;
            configure?.Invoke(o);
        });
        if (logging is not null) logging(builder.Logging);
        else AddConsoleLog(builder.Logging);

        var app = await Program.BuildAsync(builder);
        await app.StartAsync(cancellationToken);
        address ??= new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First().TrimEnd('/'));
        return new ServiceHost(app, address,
            app.Services.GetRequiredService<IOptions<ServiceOptions>>().Value);
    }

    // Apart, so a caller with its own logging never loads the console logger.
    static void AddConsoleLog(ILoggingBuilder logging) => logging.AddConsole();

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
