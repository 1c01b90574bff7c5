using System.Collections.Concurrent;

namespace Trays.Service.Actions;

/// <summary>Says yes once per key and clock minute, however many threads ask at once.</summary>
internal sealed class OncePerMinute
{
    // Past this many keys, those of earlier minutes go, so a spread of addresses cannot grow it without end.
    const int PruneAbove = 10_000;
    readonly ConcurrentDictionary<string, long> _seen = new(StringComparer.Ordinal);

    public bool ShouldLog(string key, DateTimeOffset now)
    {
        var minute = now.ToUnixTimeSeconds() / 60;
        if (_seen.Count > PruneAbove)
            foreach (var (old, at) in _seen)
                if (at < minute) _seen.TryRemove(old, out _);
        while (true)
        {
            if (!_seen.TryGetValue(key, out var seen)) { if (_seen.TryAdd(key, minute)) return true; continue; }
            if (seen >= minute) return false;
            if (_seen.TryUpdate(key, minute, seen)) return true;
        }
    }
}
