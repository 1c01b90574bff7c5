using Microsoft.Extensions.Logging;
namespace Trays.Service;

/// <summary>
/// The web service inside an app's own process, on a free loopback port. It starts on the
/// thread pool so the window never waits for it; <see cref="Address"/> finishes once it listens.
/// <code>
/// await using var service = EmbeddedService.Start(Path.Combine(dataDir, "service"));
/// var network = new LateAddressNetwork(http, service.Address, Tavrin.LocalhostUrl);
/// </code>
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    readonly Task<ServiceHost> _start;
    volatile Uri? _baseAddress;

    EmbeddedService(Task<ServiceHost> start)
    {
        _start = start;
        Address = AddressOf(start);
    }

    async Task<Uri> AddressOf(Task<ServiceHost> start) => _baseAddress = (await start.ConfigureAwait(false)).BaseAddress;

    /// <summary>
    /// Starts the service with its data in <paramref name="dataDir"/>; warnings and errors go to
    /// standard error, and with <paramref name="develop"/> its information lines too.
    /// </summary>
    public static EmbeddedService Start(string dataDir, bool develop = false)
    {
        // A damaged store must not keep the app from starting: it is set aside and a fresh one made.
        return new(Task.Run(() => ServiceHost.StartAsync(dataDir, o => o.RecoverUnusableStore = true, logging: log => log
            .AddProvider(new StandardErrorLog())
            .SetMinimumLevel(develop ? LogLevel.Information : LogLevel.Warning))));
    }

    /// <summary>The service's base address ("http://127.0.0.1:PORT"), once it is listening.</summary>
    public Task<Uri> Address { get; }

    /// <summary>The base address once the service listens, else null.</summary>
    public Uri? BaseAddress => _baseAddress;

    /// <summary>Why it did not start, or null.</summary>
    public string? Failure => _start.IsFaulted ? _start.Exception!.GetBaseException().Message : null;

    /// <summary>
    /// Stops the service, waiting for a start still under way; gives up after <paramref name="timeout"/>.
    /// Later calls share the first one's stop.
    /// </summary>
    public Task<bool> StopAsync(TimeSpan timeout)
    {
        lock (_stopping) return _stop ??= StopOnce(timeout);
    }

    readonly object _stopping = new();
    Task<bool>? _stop;

    /// <summary>How long a stop waits for the service before giving up.</summary>
    public static TimeSpan StopTime => TimeSpan.FromSeconds(5);

    async Task<bool> StopOnce(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            var host = await _start.WaitAsync(cts.Token).ConfigureAwait(false);
            await host.StopAsync(cts.Token).ConfigureAwait(false);
            await host.DisposeAsync().ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (Exception) when (_start.IsFaulted) { return true; } // nothing ran, nothing to stop
    }

    /// <summary>Stops the service as <see cref="StopAsync"/> does, within <see cref="StopTime"/>.</summary>
    public async ValueTask DisposeAsync() => await StopAsync(StopTime).ConfigureAwait(false);
}

/// <summary>
/// The service's few lines, one a line, written as they come: the console logger's queue and
/// thread are not worth their memory for lines that are rare outside development.
/// </summary>
internal sealed class StandardErrorLog : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose() { }

    sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = Line(logLevel, category, eventId.Id, formatter(state, exception), exception);
            Console.Error.WriteLine(line);
        }
    }

    /// <summary>"warn: Category[7] message", an exception on the same line.</summary>
    static string Line(LogLevel level, string category, int eventId, string message, Exception? exception)
    {
        var line = $"{Level(level)}: {category}[{eventId}] {message}";
        if (exception != null) line += " " + exception.ToString().ReplaceLineEndings(" ");
        return line;
    }

    static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };
}
