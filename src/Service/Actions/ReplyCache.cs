using System.Collections.Concurrent;

namespace Trays.Service.Actions;

/// <summary>
/// Reply bytes of functions whose answer depends only on seeded content, the request's variant
/// (its language, say) and the base address. Seeded content never changes while the service runs.
/// </summary>
internal sealed class ReplyCache
{
    // Bounds memory whatever variants and hosts the requests name.
    public const int MaxEntries = 1024;

    readonly ConcurrentDictionary<(string Function, string Variant, string BaseAddress), byte[]> _replies = new();

    public bool TryGet(string function, string variant, string baseAddress, out byte[] reply) =>
        _replies.TryGetValue((function, variant, baseAddress), out reply!);

    public void Add(string function, string variant, string baseAddress, byte[] reply)
    {
        if (_replies.Count < MaxEntries) _replies.TryAdd((function, variant, baseAddress), reply);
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
