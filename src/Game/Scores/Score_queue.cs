using System.Text.Json;
using System.Text.Json.Nodes;
using Trays.Platform.Storage;

namespace Trays.Puzzle;

/// <summary>
/// A finished game on its way to the boards; <see cref="id"/> tells one send from another,
/// <see cref="day"/> is the puzzle's day ("yyyy-MM-dd") for a day's puzzle, else "", and
/// <see cref="record"/> is the game's record in base64 ("" for a score queued before records).
/// </summary>
public sealed record Queued_score(string id, string user_id, int mode, int score, int moves, int seconds, string day = "", string record = "");

/// <summary>
/// Scores not yet taken by the service, kept in the preferences store so that a game made while
/// the service is down reaches the boards at a later start. Small: past the cap the oldest go.
/// </summary>
public sealed class Score_queue(Preferences prefs)
{
    public const int Capacity = 20;
    const string Key = "score_queue";

    public IReadOnlyList<Queued_score> items()
    {
        try
        {
            if (JsonNode.Parse(prefs.GetString(Key, "[]")) is not JsonArray list) return [];
            var result = new List<Queued_score>();
            foreach (var n in list)
                if (n is JsonObject o && Text(o, "id") is { Length: > 0 } id && Text(o, "user_id") is { Length: > 0 } user)
                    result.Add(new(id, user, Number(o, "mode"), Number(o, "score"), Number(o, "moves"), Number(o, "seconds"), Text(o, "day") ?? "",
                        Text(o, "record") ?? ""));
            return result;
        }
        // A damaged queue is only lost scores, never a reason not to start.
        catch (JsonException) { return []; }
    }

    public Queued_score add(string user_id, int mode, int score, int moves, int seconds, string day = "", string record = "")
    {
        var entry = new Queued_score(Guid.NewGuid().ToString("N"), user_id, mode, score, moves, seconds, day, record);
        var list = items().Append(entry).ToList();
        save(list.Skip(Math.Max(0, list.Count - Capacity)));
        return entry;
    }

    public void remove(string id) => save(items().Where(e => e.id != id));

    void save(IEnumerable<Queued_score> list)
    {
        var array = new JsonArray();
        // Added as nodes: JsonArray.Add<T> converts through reflection, which the trimmed game lacks.
        foreach (var e in list)
            array.Add((JsonNode)new JsonObject
            {
                ["id"] = e.id, ["user_id"] = e.user_id, ["mode"] = e.mode, ["score"] = e.score, ["moves"] = e.moves, ["seconds"] = e.seconds,
                ["day"] = e.day, ["record"] = e.record,
            });
        prefs.SetString(Key, array.ToJsonString());
    }

    static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
    static int Number(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
}
