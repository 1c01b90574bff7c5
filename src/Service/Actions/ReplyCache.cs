using System.Collections.Concurrent;

namespace Trays.Service.Actions;

/// <summary>
/// Reply bytes of functions whose answer depends only on seeded content, the request's variant
/// (its language, say) and the base address. Seeded content changes only when an instance of
/// another release refreshes the store; <see cref="Clear"/> then starts a new generation.
/// </summary>
internal sealed class ReplyCache
{
    // Bounds memory whatever variants and hosts the requests name.
    public const int MaxEntries = 1024;

    readonly ConcurrentDictionary<(string Function, string Variant, string BaseAddress), byte[]> _replies = new();
    readonly Lock _gate = new();
    volatile int _generation;

    /// <summary>Read before building a reply and handed to <see cref="Add"/>, so a reply built from older content is never kept.</summary>
    public int Generation => _generation;

    public bool TryGet(string function, string variant, string baseAddress, out byte[] reply) =>
        _replies.TryGetValue((function, variant, baseAddress), out reply!);

    public void Add(string function, string variant, string baseAddress, byte[] reply, int generation)
    {
        lock (_gate)
            if (generation == _generation && _replies.Count < MaxEntries) _replies.TryAdd((function, variant, baseAddress), reply);
    }

    /// <summary>Forgets every reply; those being built from the content before now are not kept either.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _generation++;
            _replies.Clear();
        }
    }

    public int Count => _replies.Count;
}

/// <summary>
/// A server function. <see cref="Variant"/>, when set, names the cached reply a request gets
/// (null: build this one fresh). <see cref="NoStore"/> marks replies no cache may keep.
/// </summary>
internal sealed record ActionFunction(
    Func<ActionRequest, Task<System.Text.Json.Nodes.JsonNode>> Handle,
    Func<ActionRequest, ValueTask<string?>>? Variant = null,
    bool NoStore = false);
