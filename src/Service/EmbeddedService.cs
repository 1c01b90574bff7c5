using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
namespace Trays.Service;

/// <summary>
/// The web service inside an app's own process, on a free loopback port. The window never waits
/// for it: on Linux its port listens at once and the service itself starts with the first
/// connection (a session that never goes online never pays for it; a connection made meanwhile
/// waits in the port's queue); elsewhere it starts on the thread pool beside the window, and
/// <see cref="Address"/> finishes once it listens.
/// <code>
/// await using var service = EmbeddedService.Start(Path.Combine(dataDir, "service"));
/// var network = new LateAddressNetwork(http, service.Address, Tavrin.LocalhostUrl);
/// </code>
/// </summary>
public sealed partial class EmbeddedService : IAsyncDisposable
{
    readonly string _dataDir;
    readonly bool _develop;
    readonly object _gate = new();
    readonly Socket? _port;
    Task<ServiceHost>? _start;
    bool _stopRequested;
    // The server's copy of the port's descriptor, once it made one.
    ulong? _copy;
    volatile Uri? _baseAddress;

    EmbeddedService(string dataDir, bool develop)
    {
        _dataDir = dataDir;
        _develop = develop;
        // The server takes over a listening port only where it can be handed a socket's descriptor.
        if (OperatingSystem.IsLinux())
        {
            _port = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _port.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _port.Listen(512);
            _baseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_port.LocalEndPoint!).Port}");
            Address = Task.FromResult(_baseAddress);
            new Thread(WaitForFirstConnection) { IsBackground = true, Name = "Service waiting" }.Start();
        }
        else
        {
            _start = Task.Run(() => ServiceHost.StartAsync(_dataDir, Configure, Logging));
            Address = AddressOf(_start);
        }
    }

    async Task<Uri> AddressOf(Task<ServiceHost> start) => _baseAddress = (await start.ConfigureAwait(false)).BaseAddress;

    // Blocks in the port's poll, without waking, until a connection waits or the port closes.
    void WaitForFirstConnection()
    {
        try { _port!.Poll(-1, SelectMode.SelectRead); }
        catch (Exception e) when (e is ObjectDisposedException or SocketException) { return; }
        lock (_gate)
        {
            if (_stopRequested) return;
            _start = StartOnPort();
        }
    }

    async Task<ServiceHost> StartOnPort()
    {
        try
        {
            // The server listens on a copy of the port's descriptor, made when it binds; it leaves
            // the copy open when it stops, so the copy is closed with the port after it.
            return await ServiceHost.StartAsync(_dataDir, () => (_copy ??= Dup(_port!.Handle)), _baseAddress!, Configure, Logging)
                .ConfigureAwait(false);
        }
        catch
        {
            // Refused from now on, so a client fails at once instead of waiting in the queue: the
            // shutdown reaches the copy too, if the server made one.
            ClosePort();
            throw;
        }
    }

    void ClosePort()
    {
        try { _port!.Shutdown(SocketShutdown.Receive); }
        catch (SocketException) { }
        _port!.Dispose();
        if (_copy is { } copy) _ = CloseDescriptor((int)copy);
        _copy = null;
    }

    /// <summary>
    /// Starts the service with its data in <paramref name="dataDir"/>; warnings and errors go to
    /// standard error, and with <paramref name="develop"/> its information lines too.
    /// </summary>
    public static EmbeddedService Start(string dataDir, bool develop = false) => new(dataDir, develop);

    // A damaged store must not keep the app from starting: it is set aside and a fresh one made.
    static void Configure(ServiceOptions o) => o.RecoverUnusableStore = true;

    void Logging(ILoggingBuilder log) => log
        .AddProvider(new StandardErrorLog())
        .SetMinimumLevel(_develop ? LogLevel.Information : LogLevel.Warning);

    static ulong Dup(nint descriptor)
    {
        int copy = DupDescriptor((int)descriptor);
        if (copy < 0) throw new IOException($"The service's port could not be handed over (errno {Marshal.GetLastPInvokeError()}).");
        return (ulong)copy;
    }

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int DupDescriptor(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseDescriptor(int descriptor);

    /// <summary>The service's base address ("http://127.0.0.1:PORT"), once it is listening.</summary>
    public Task<Uri> Address { get; }

    /// <summary>The base address once the service listens, else null.</summary>
    public Uri? BaseAddress => _baseAddress;

    /// <summary>Why it did not start, or null (also while it has not been asked to start yet).</summary>
    public string? Failure => _start is { IsFaulted: true } start ? start.Exception!.GetBaseException().Message : null;

    /// <summary>Whether the service itself has started (on Linux, only once a first connection came).</summary>
    public bool Running => _start is { IsCompletedSuccessfully: true };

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
        Task<ServiceHost>? start;
        lock (_gate)
        {
            _stopRequested = true;
            start = _start;
        }
        // Never asked for: closing the port ends the wait, and there is nothing else to stop.
        if (start == null)
        {
            _port?.Dispose();
            return true;
        }
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            var host = await start.WaitAsync(cts.Token).ConfigureAwait(false);
            await host.StopAsync(cts.Token).ConfigureAwait(false);
            await host.DisposeAsync().ConfigureAwait(false);
            if (_port != null) ClosePort();
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (Exception) when (start.IsFaulted) { return true; } // nothing ran, nothing to stop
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
