using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trays.Framework;

/// <summary>
/// Reading user records and field entries defensively: a reply that is not JSON, or a member of
/// another type than expected, reads as nothing rather than stopping anything.
/// </summary>
internal static class UserJson
{
    public static JsonNode? Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }

    /// <summary>A member as text: strings as they are, numbers and flags as their JSON text, anything else "".</summary>
    public static string Text(JsonObject? o, string key) => o?[key] switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
        _ => "",
    };

    public static bool Has(JsonObject? o, string key) => o != null && o.ContainsKey(key);

    /// <summary>A member written back as JSON text; "" when it is absent.</summary>
    public static string Json(JsonObject o, string key) => o[key]?.ToJsonString() ?? "";

    /// <summary>The elements of a JSON array text as texts; null when it is not an array.</summary>
    public static List<string>? Strings(string json)
    {
        if (Parse(json) is not JsonArray a) return null;
        var list = new List<string>(a.Count);
        foreach (var e in a)
            list.Add(e is JsonValue v ? (v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()) : "");
        return list;
    }

    /// <summary>A decimal index as the system writes it; null for anything else.</summary>
    public static int? Index(string text) =>
        int.TryParse(text.Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : null;
}
