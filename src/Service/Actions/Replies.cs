using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Trays.Service.Actions;

internal static class Replies
{
    public static readonly JsonSerializerOptions Json = new()
    {
        // Keeps accented and Vietnamese letters readable in the reply while still escaping markup.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static JsonObject Ok(string key, string english) =>
        new() { ["error"] = "0", ["msg"] = key, ["msg_en"] = english };

    public static JsonObject Error(string key, string english) =>
        new() { ["error"] = "1", ["msg"] = key, ["msg_en"] = english };
}
