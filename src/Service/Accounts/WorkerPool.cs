using System.Collections.Concurrent;
using Trays.Service.Actions;

namespace Trays.Service.Accounts;

/// <summary>
/// The costly work of account calls (password hashes, avatar decoding) on a few dedicated threads
/// with a bounded queue: a flood of sign-ins or registrations waits here (or is refused as busy)
/// instead of taking every thread-pool thread and core from the cheap calls.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    readonly IPasswordHasher _hasher;
    readonly BlockingCollection<Action> _queue;
    readonly int _workers;
    readonly Lock _gate = new();
    bool _started;

    public WorkerPool(IPasswordHasher hasher, int workers, int queueLength)
    {
        _hasher = hasher;
        _queue = new BlockingCollection<Action>(Math.Max(1, queueLength));
        _workers = Math.Max(1, workers);
    }

    // The threads come with the first costly call: most starts (a game's, say) never make one.
    void StartWorkers()
    {
        lock (_gate)
        {
            if (_started) return;
            _started = true;
            for (var i = 0; i < _workers; i++)
                new Thread(Work) { IsBackground = true, Name = "account-worker-" + i, Priority = ThreadPriority.BelowNormal }.Start();
        }
    }

    /// <summary>Work waiting for a worker.</summary>
    public int Waiting => _queue.Count;

    /// <summary>Refuses before a call spends anything else (its counters, say) on work that would not be queued.</summary>
    public void ThrowIfFull()
    {
        if (_queue.Count >= _queue.BoundedCapacity) throw Busy();
    }

    static Refusal Busy() => new("msg_busy", "The service is busy. Please try again in a moment.");

    public Task<string> HashAsync(string password) => Run(() => _hasher.Hash(password));

    public Task<bool> VerifyAsync(string password, string? stored) => Run(() => _hasher.Verify(password, stored));

    /// <summary>Checks a sign-in against the password and the temporary one in one go; both are always computed.</summary>
    public Task<(bool Password, bool Temporary)> VerifySignInAsync(string password, string? stored, string? temporary) =>
        Run(() => (_hasher.Verify(password, stored), _hasher.VerifyTemporary(password, temporary)));

    public IPasswordHasher Hasher => _hasher;

    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var queued = !_queue.IsAddingCompleted && _queue.TryAdd(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!queued) throw Busy();
        if (!Volatile.Read(ref _started)) StartWorkers();
        return done.Task;
    }

    void Work()
    {
        try
        {
            foreach (var work in _queue.GetConsumingEnumerable()) work();
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => _queue.CompleteAdding();
}
