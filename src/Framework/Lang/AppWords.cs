using System.Text.Json;

namespace Trays.Framework;

/// <summary>
/// An app's own words, one pack a language, shipped with the app rather than served: the
/// service's packs are shared by every app and hold only the framework's words and the game's.
/// A pack is a JSON object of text keys to texts, in a file named by its language key
/// ("fr.json"). They are read once at start, so they show offline and before any language list.
/// </summary>
public sealed class AppWords
{
    /// <summary>The language whose pack fills in what the chosen language's pack lacks.</summary>
    public const string FallbackLanguage = "en";

    /// <summary>The folder beside the app's executable that holds its packs.</summary>
    public const string FolderName = "lang";

    public static readonly AppWords None = new(new Dictionary<string, IReadOnlyDictionary<string, string>>());

    readonly Dictionary<string, IReadOnlyDictionary<string, string>> _packs;

    /// <param name="packs">Texts by key, by language key.</param>
    public AppWords(IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> packs) =>
        _packs = new Dictionary<string, IReadOnlyDictionary<string, string>>(packs, StringComparer.OrdinalIgnoreCase);

    /// <summary>The language keys there is a pack for.</summary>
    public IEnumerable<string> Languages => _packs.Keys;

    /// <summary>The packs in the app's own folder.</summary>
    public static AppWords Shipped() => Load(Path.Combine(AppContext.BaseDirectory, FolderName));

    /// <summary>
    /// Every "*.json" pack in the folder. A missing folder is no packs; a file that is not a JSON
    /// object is left out, and members that are not strings, so a slip in one pack costs only
    /// those words their translation, never the start.
    /// </summary>
    public static AppWords Load(string folder)
    {
        var packs = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(folder)) return new AppWords(packs);
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) continue;
                var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var member in doc.RootElement.EnumerateObject())
                    if (member.Value.ValueKind == JsonValueKind.String) texts[member.Name] = member.Value.GetString()!;
                packs[Path.GetFileNameWithoutExtension(file)] = texts;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
        }
        return new AppWords(packs);
    }

    /// <summary>The text under the key in that language's pack alone; null when it has none.</summary>
    public string? Find(string language, string key) =>
        _packs.TryGetValue(language, out var pack) && pack.TryGetValue(key, out var text) && text.Length > 0 ? text : null;
}
