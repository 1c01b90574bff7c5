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

    /// <summary>The longest request body whose reply is also remembered by the body's bytes.</summary>
    public const int MaxRememberedBody = 2048;

    readonly ConcurrentDictionary<(string Function, string Variant, string BaseAddress), byte[]> _replies = new();
    // Clients post the same form again and again: its bytes alone then name the reply, with no
    // parsing, checking or lookup of the variant. Only bodies whose reply came from the cache above.
    readonly ConcurrentDictionary<byte[], Remembered> _byBody = new(BodyBytes.Comparer);
    readonly ConcurrentDictionary<byte[], Remembered>.AlternateLookup<ReadOnlySpan<byte>> _byBodySpan;
    readonly Lock _gate = new();
    volatile int _generation;

    public ReplyCache() => _byBodySpan = _byBody.GetAlternateLookup<ReadOnlySpan<byte>>();

    /// <summary>A reply known by the request body that asked for it, with the function named there (for the log).</summary>
    public sealed record Remembered(string Function, byte[] Reply);

    /// <summary>Read before building a reply and handed to <see cref="Add"/>, so a reply built from older content is never kept.</summary>
    public int Generation => _generation;

    public bool TryGet(string function, string variant, string baseAddress, out byte[] reply) =>
        _replies.TryGetValue((function, variant, baseAddress), out reply!);

    public void Add(string function, string variant, string baseAddress, byte[] reply, int generation)
    {
        lock (_gate)
            if (generation == _generation && _replies.Count < MaxEntries) _replies.TryAdd((function, variant, baseAddress), reply);
    }

    public bool TryGetByBody(ReadOnlySpan<byte> body, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Remembered? reply) =>
        _byBodySpan.TryGetValue(body, out reply);

    public void RememberBody(byte[] body, string function, byte[] reply, int generation)
    {
        lock (_gate)
        {
            if (generation != _generation) return;
            // Full means someone posts ever new forms; start afresh so the forms in use come back.
            if (_byBody.Count >= MaxEntries) _byBody.Clear();
            _byBody.TryAdd(body, new Remembered(function, reply));
        }
    }

    /// <summary>Forgets every reply; those being built from the content before now are not kept either.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _generation++;
            _replies.Clear();
            _byBody.Clear();
        }
    }

    public int Count => _replies.Count;
}

/// <summary>Request bodies compared by their bytes, looked up by a span without copying it.</summary>
internal sealed class BodyBytes : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
{
    public static readonly BodyBytes Comparer = new();

    public bool Equals(byte[]? x, byte[]? y) => x is null ? y is null : y is not null && x.AsSpan().SequenceEqual(y);
    public int GetHashCode(byte[] bytes) => GetHashCode((ReadOnlySpan<byte>)bytes);
    public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);
    public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();

    // Seeded per process, so no client can line its bodies up on one bucket.
    public int GetHashCode(ReadOnlySpan<byte> bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }
}

/// <summary>
/// A server function. <see cref="Variant"/>, when set, names the cached reply a request gets
/// (null: build this one fresh). <see cref="NoStore"/> marks replies no cache may keep.
/// </summary>
internal sealed record ActionFunction(
    Func<ActionRequest, Task<System.Text.Json.Nodes.JsonNode>> Handle,
    Func<ActionRequest, ValueTask<string?>>? Variant = null,
    bool NoStore = false);
