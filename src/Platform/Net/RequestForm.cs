namespace Trays.Platform.Net;

/// <summary>
/// An ordered list of named fields posted to the server. A name may repeat; fields go on the
/// wire in the order they were added.
/// </summary>
public sealed class RequestForm
{
    readonly List<(string name, string? text, byte[]? data)> _fields = new();

    public IReadOnlyList<(string name, string? text, byte[]? data)> Fields => _fields;

    public bool HasBinary => _fields.Any(f => f.data != null);

    public void AddField(string name, string value) => _fields.Add((name, value ?? "", null));

    public void AddBinaryData(string name, byte[] data) => _fields.Add((name, null, data ?? Array.Empty<byte>()));

    /// <summary>The text values under a name, in order.</summary>
    public IEnumerable<string> Values(string name) =>
        _fields.Where(f => f.name == name && f.text != null).Select(f => f.text!);
}
