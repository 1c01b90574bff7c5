using System.Collections.Concurrent;

namespace Trays.Service.Accounts;

/// <summary>
/// Counts failures per key in a sliding window. In memory: with several service instances
/// each one limits on its own, which still bounds guessing to a small multiple.
/// </summary>
internal sealed class FailureLimiter
{
    readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new();
    readonly int _max;
    readonly TimeSpan _window;
    readonly TimeProvider _time;

    public FailureLimiter(int max, TimeSpan window, TimeProvider time)
    {
        _max = max; _window = window; _time = time;
    }

    public bool IsBlocked(string key)
    {
        if (!_failures.TryGetValue(key, out var queue)) return false;
        lock (queue) { Trim(queue); return queue.Count >= _max; }
    }

    public void RecordFailure(string key)
    {
        var queue = _failures.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (queue) { Trim(queue); queue.Enqueue(_time.GetUtcNow()); }
        if (_failures.Count > 100_000) Sweep();
    }

    public void Reset(string key) => _failures.TryRemove(key, out _);

    void Trim(Queue<DateTimeOffset> queue)
    {
        var oldest = _time.GetUtcNow() - _window;
        while (queue.Count > 0 && queue.Peek() <= oldest) queue.Dequeue();
    }

    // Keeps memory bounded when someone sprays random user names.
    void Sweep()
    {
        foreach (var (key, queue) in _failures)
        {
            bool empty;
            lock (queue) { Trim(queue); empty = queue.Count == 0; }
            if (empty) _failures.TryRemove(key, out _);
        }
    }
}
