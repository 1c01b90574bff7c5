using Microsoft.Extensions.Logging;
using Trays.Service;

namespace Trays.App;

/// <summary>
/// The web service inside the game's own process, on a free loopback port. It starts on the
/// thread pool so the window never waits for it; <see cref="Address"/> finishes once it listens.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    readonly Task<ServiceHost> _start;

    EmbeddedService(Task<ServiceHost> start)
    {
        _start = start;
        // The continuation runs once the start is over, so reading its result never waits.
#pragma warning disable RS0030
        Address = start.ContinueWith(t => t.GetAwaiter().GetResult().BaseAddress,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
#pragma warning restore RS0030
    }

    /// <summary>Starts the service with its data in <paramref name="dataDir"/>; warnings and errors go to standard error.</summary>
    public static EmbeddedService Start(string dataDir, bool develop) =>
        new(Task.Run(() => ServiceHost.StartAsync(dataDir, logging: log => log
            .AddSimpleConsole(o => { o.SingleLine = true; })
            .SetMinimumLevel(develop ? LogLevel.Information : LogLevel.Warning))));

    /// <summary>The service's base address ("http://127.0.0.1:PORT"), once it is listening.</summary>
    public Task<Uri> Address { get; }

    public bool IsReady => _start.IsCompletedSuccessfully;

    /// <summary>Why it did not start, or null.</summary>
    public string? Failure => _start.IsFaulted ? _start.Exception!.GetBaseException().Message : null;

    /// <summary>Stops the service, waiting for a start still under way; gives up after <paramref name="timeout"/>.</summary>
    public async Task<bool> StopAsync(TimeSpan timeout)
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

    public async ValueTask DisposeAsync() => await StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
}
