using Microsoft.Extensions.Logging;
using Trays.Service;

namespace PhotoBooth;

/// <summary>
/// The framework's service inside the app's process, on a free loopback port, started on the
/// thread pool so the window never waits for it.
/// </summary>
internal sealed class EmbeddedService : IAsyncDisposable
{
    readonly Task<ServiceHost> _start;
    volatile Uri? _baseAddress;

    EmbeddedService(Task<ServiceHost> start)
    {
        _start = start;
        Address = AddressOf(start);
    }

    async Task<Uri> AddressOf(Task<ServiceHost> start) => _baseAddress = (await start.ConfigureAwait(false)).BaseAddress;

    /// <summary>Starts the service with its data in <paramref name="dataDir"/>; its warnings go to the console.</summary>
    public static EmbeddedService Start(string dataDir) =>
        // A damaged store must not keep the app from starting: it is set aside and a fresh one made.
        new(Task.Run(() => ServiceHost.StartAsync(dataDir, o => o.RecoverUnusableStore = true,
            logging: log => log.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning))));

    /// <summary>The service's base address, once it is listening.</summary>
    public Task<Uri> Address { get; }

    public Uri? BaseAddress => _baseAddress;

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            var host = await _start.WaitAsync(cts.Token).ConfigureAwait(false);
            await host.StopAsync(cts.Token).ConfigureAwait(false);
            await host.DisposeAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (Exception) when (_start.IsFaulted) { } // nothing ran, nothing to stop
    }
}
