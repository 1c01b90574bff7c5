using System.Reflection;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Service.Storage;

namespace Service;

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
    public static async Task<ServiceHost> StartAsync(string dataDir, Action<ServiceOptions>? configure = null,
        Action<ILoggingBuilder>? logging = null, CancellationToken cancellationToken = default)
    {
        var options = new ServiceOptions { DataDir = dataDir };
        configure?.Invoke(options);
        var app = await ServiceApp.BuildAsync([], options, builder =>
        {
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            if (logging is not null) { builder.Logging.ClearProviders(); logging(builder.Logging); }
        });
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First();
        return new ServiceHost(app, new Uri(address.TrimEnd('/')), options);
    }

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Composes the web application; shared by the standalone program and <see cref="ServiceHost"/>.</summary>
public static partial class ServiceApp
{
    public static async Task<WebApplication> BuildAsync(string[] args, ServiceOptions options, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ActionEndpoint.MaxDrainedBytes;
        });
        // Request lines at information level cost throughput and say nothing our own lines don't.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        configure?.Invoke(builder);

        options.DataDir = Path.GetFullPath(options.DataDir);
        DataFolder.CreatePrivate(options.DataDir);
        var store = new SqliteServiceStore(Path.Combine(options.DataDir, "service.db"));
        await store.InitializeAsync(ContentSeed.Build());

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<IServiceStore>(store);
        builder.Services.AddSingleton(new PasswordHasher(options.PasswordIterations));
        builder.Services.AddSingleton<IOutbox>(string.IsNullOrEmpty(options.Smtp.Host)
            ? new PickupFolderOutbox(Path.Combine(options.DataDir, "outbox"))
            : new SmtpOutbox(options.Smtp));
        builder.Services.AddSingleton<Accounts>();
        builder.Services.AddSingleton<ContentFunctions>();
        builder.Services.AddSingleton<ActionEndpoint>();

        var app = builder.Build();
        app.UseExceptionHandler(error => error.Run(http =>
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            http.Response.ContentType = "application/json; charset=utf-8";
            return http.Response.WriteAsync("""{"error":"1","msg":"msg_bad_request","msg_en":"The request could not be read."}""");
        }));
        Map(app, options);
        return app;
    }

    static void Map(WebApplication app, ServiceOptions options)
    {
        var endpoint = app.Services.GetRequiredService<ActionEndpoint>();
        var action = "/" + options.ActionPath.Trim('/');
        app.MapPost(action, endpoint.HandleAsync);
        app.MapGet(action, (HttpContext http) =>
            Results.Json(Replies.Error("msg_bad_request", "Post a form to this address."), Replies.Json));

        // A bare reply of the same server, for comparing the cost of the action endpoint.
        app.MapGet("/health", () => Results.Text("ok"));

        app.MapGet("/media/icons/{name}", (string name) =>
            Icons.All.TryGetValue(name, out var png) ? Cached(Results.Bytes(png, "image/png")) : Results.NotFound());

        app.MapGet("/media/music/{name}", (string name) =>
        {
            if (!SafeName().IsMatch(name)) return Results.NotFound();
            var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("music/" + name);
            return stream is null ? Results.NotFound() : Cached(Results.Stream(stream, "audio/mpeg"));
        });

        var avatars = app.Services.GetRequiredService<Accounts>().AvatarFolder;
        app.MapGet("/media/avatar/{name}", (string name) =>
        {
            var path = Path.Combine(avatars, name);
            return AvatarName().IsMatch(name) && File.Exists(path)
                ? Cached(Results.File(path, "image/png"))
                : Results.NotFound();
        });

        app.MapGet("/apps/{slug}", (string slug) =>
        {
            if (!ContentSeed.AppPages.TryGetValue(slug, out var page)) return Results.NotFound();
            var html = $"""
                <!doctype html><html><head><meta charset="utf-8"><title>{page.Name}</title>
                <meta name="viewport" content="width=device-width, initial-scale=1"></head>
                <body style="font-family:sans-serif;max-width:32em;margin:3em auto;text-align:center">
                <img src="/media/icons/app-{slug}.png" width="96" height="96" alt="">
                <h1>{page.Name}</h1><p>{page.Description}</p></body></html>
                """;
            return Results.Content(html, "text/html; charset=utf-8");
        });
    }

    static CachedResult Cached(IResult result) => new(result);

    sealed class CachedResult(IResult inner) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return inner.ExecuteAsync(http);
        }
    }

    [GeneratedRegex(@"^[a-z0-9-]{1,64}\.mp3$")] private static partial Regex SafeName();
    [GeneratedRegex(@"^[0-9]{1,19}-[0-9a-f]{16}\.png$")] private static partial Regex AvatarName();
}
