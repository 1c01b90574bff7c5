namespace Trays.Service.Actions;

/// <summary>One posted form, already checked for size and encoding. A repeated field counts by its last value.</summary>
internal sealed class ActionRequest
{
    public required IReadOnlyDictionary<string, string> Fields { get; init; }
    public required IReadOnlyDictionary<string, IFormFile> Files { get; init; }
    public required string BaseAddress { get; init; }
    public required System.Net.IPAddress? Remote { get; init; }

    /// <summary>The client's address as text, made only for the functions that limit by it.</summary>
    public string ClientAddress => _clientAddress ??= Remote?.ToString() ?? "unknown";
    string? _clientAddress;

    public string? Get(string name) => Fields.TryGetValue(name, out var value) ? value : null;
    public string Lang => Get("lang") is { Length: > 0 } lang ? lang : "en";

    /// <summary>Makes a stored "/media/..." address absolute for the client; absolute ones pass unchanged.</summary>
    public string Absolute(string address) =>
        string.IsNullOrEmpty(address) || address.Contains("://", StringComparison.Ordinal) ? address : BaseAddress + address;
}

/// <summary>A refusal the client shows: "msg" is a text key, "msg_en" its English text.</summary>
internal sealed class Refusal(string key, string english) : Exception(english)
{
    public string Key { get; } = key;
}
