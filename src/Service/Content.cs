/*
 * Answers client requests for content by reading the store and shaping its rows into JSON, and
 * supplies the content a fresh store begins with. A list function fetches its rows, passes them
 * through Matching to honour an optional search, and returns a bare array. The other functions
 * return one object begun by Replies.Ok, and throw a Refusal when there is nothing to send. Stored
 * addresses are made absolute per request, because the base address comes with the request.
 * ContentSeed joins literal entries with language packs parsed from embedded resources.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Service.Storage;

namespace Service;

/// <summary>The content functions: languages and their packs, sharing, the studio's apps, promotion and music.</summary>
public sealed class ContentFunctions(IServiceStore store)
{
    /// <summary>
    /// The search text is the name, a space and the key, so a language can be found by either: "vi"
    /// finds the seeded language with that key whatever its display name.
    /// </summary>
    public async Task<JsonNode> ListCountryAsync(ActionRequest request)
    {
        // A missing or empty field gives "en". A key that equals no row's key, case included,
        // leaves every "sel" at "0".
        var lang = request.Lang;
        var list = new JsonArray();
        foreach (var l in Matching(await store.ListLanguagesAsync(), request, l => l.Name + " " + l.Key))
            list.Add(new JsonObject
            {
                ["name"] = l.Name, ["key"] = l.Key, ["sel"] = l.Key == lang ? "1" : "0", ["icon"] = request.Absolute(l.Icon),
            });
        return list;
    }

    /// <summary>
    /// The two pack fields go out as strings holding JSON text, the form LoadLanguage gives them,
    /// so the receiver has to parse them a second time.
    /// </summary>
    public async Task<JsonNode> DownloadLangAsync(ActionRequest request)
    {
        var language = await FindLanguageAsync(request);
        var reply = Replies.Ok("", "");
        reply["key"] = language.Key;
        reply["name"] = language.Name;
        reply["lang_framework"] = language.LangFramework;
        reply["lang_app"] = language.LangApp;
        return reply;
    }

    /// <summary>
    /// Finds the language as DownloadLangAsync does, but the reply has no "name" field and adds the
    /// icon, so the two replies are not interchangeable.
    /// </summary>
    public async Task<JsonNode> DownloadLangByKeyAsync(ActionRequest request)
    {
        var language = await FindLanguageAsync(request);
        var reply = Replies.Ok("", "");
        // The client shows "lang_key" as the language's name.
        reply["lang_key"] = language.Name;
        reply["key"] = language.Key;
        reply["lang_framework"] = language.LangFramework;
        reply["lang_app"] = language.LangApp;
        reply["lang_icon"] = request.Absolute(language.Icon);
        return reply;
    }

    /// <summary>
    /// Never returns null, so both downloads use the result unchecked. A missing key and an empty
    /// one get the same refusal; the key is not trimmed, so a blank one still goes to the store.
    /// </summary>
    async Task<Language> FindLanguageAsync(ActionRequest request)
    {
        var key = request.Get("key") ?? "";
        if (key.Length == 0) throw new Refusal("msg_lang_required", "The request names no language.");
        return await store.FindLanguageAsync(key)
            ?? throw new Refusal("msg_lang_unknown", "This language is not available.");
    }

    public async Task<JsonNode> ListShareAsync(ActionRequest request)
    {
        var list = new JsonArray();
        // The share address goes out as stored, not through Absolute: "mailto:?subject=..." has no
        // "://" and would wrongly get the base address in front. Its "{url}" mark is also left in
        // place.
        foreach (var s in Matching(await store.ListSharesAsync(), request, s => s.Name))
            list.Add(new JsonObject { ["name"] = s.Name, ["url"] = s.Url, ["icon"] = request.Absolute(s.Icon) });
        return list;
    }

    public async Task<JsonNode> ListAppsAsync(ActionRequest request)
    {
        var list = new JsonArray();
        foreach (var a in Matching(await store.ListAppsAsync(), request, a => a.Name))
            list.Add(new JsonObject
            {
                ["name"] = a.Name, ["url"] = request.Absolute(a.Url), ["icon"] = request.Absolute(a.Icon),
                ["link_tavrin_app"] = request.Absolute(a.LinkTavrinApp),
            });
        return list;
    }

    public async Task<JsonNode> LoadAdsAsync(ActionRequest request)
    {
        // A store with no promotion is answered by a refusal, not by an empty object, so the code
        // below can rely on a row.
        var ad = await store.FindPromotionAsync()
            ?? throw new Refusal("msg_no_promotion", "There is nothing to show right now.");
        var reply = Replies.Ok("", "");
        reply["name"] = ad.Name;
        reply["tip"] = ad.Tip;
        reply["url"] = request.Absolute(ad.Url);
        reply["icon"] = request.Absolute(ad.Icon);
        return reply;
    }

    public async Task<JsonNode> ListMusicAsync(ActionRequest request)
    {
        var list = new JsonArray();
        // The row holds a bare file name, so the folder is added before the base: "quiet-pond.mp3"
        // becomes "/media/music/quiet-pond.mp3", then absolute.
        foreach (var m in Matching(await store.ListMusicAsync(), request, m => m.Name))
            list.Add(new JsonObject { ["name"] = m.Name, ["id"] = m.Id, ["link"] = request.Absolute("/media/music/" + m.File) });
        return list;
    }

    // A search panel posts the list's own form plus "search"; an empty search lists everything.
    static IEnumerable<T> Matching<T>(IEnumerable<T> items, ActionRequest request, Func<T, string> text)
    {
        // A missing field, an empty one and one of blanks all end as "", which means no filter.
        var search = (request.Get("search") ?? "").Trim();
        // The filter is lazy and runs as the caller's foreach asks for items. Case is ignored:
        // "GARD" keeps "Word Garden" and drops "Sky Sums".
        return search.Length == 0 ? items : items.Where(i => text(i).Contains(search, StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>What a fresh service starts with. Language packs are embedded JSON files.</summary>
public static class ContentSeed
{
    /// <summary>
    /// Each key needs an embedded resource named "lang/{key}.json"; one without it makes Build
    /// throw. The seeded languages keep this order.
    /// </summary>
    public static readonly string[] LanguageKeys = ["en", "fr", "es", "de", "vi", "it", "pl", "ru"];

    /// <summary>
    /// Opens and parses each pack on every call. The arguments go by position: languages, shares,
    /// apps, the one promotion, then music.
    /// </summary>
    public static SeedContent Build() => new(
        LanguageKeys.Select(LoadLanguage).ToList(),
        [
            new("E-mail", "mailto:?subject=Trays&body={url}", "/media/icons/share-mail.png"),
            new("Facebook", "https://www.facebook.com/sharer/sharer.php?u={url}", "/media/icons/share-facebook.png"),
            new("X", "https://x.com/intent/post?url={url}", "/media/icons/share-x.png"),
            new("Telegram", "https://t.me/share/url?url={url}", "/media/icons/share-telegram.png"),
            new("WhatsApp", "https://wa.me/?text={url}", "/media/icons/share-whatsapp.png"),
        ],
        [
            new("Trays", "/apps/trays", "/media/icons/app-trays.png", "/apps/trays"),
            new("Word Garden", "/apps/word-garden", "/media/icons/app-word-garden.png", "/apps/word-garden"),
            new("Tile Tide", "/apps/tile-tide", "/media/icons/app-tile-tide.png", "/apps/tile-tide"),
            new("Sky Sums", "/apps/sky-sums", "/media/icons/app-sky-sums.png", "/apps/sky-sums"),
        ],
        new("Word Garden", "Grow a garden one word at a time. Calm puzzles, no timers.",
            "/apps/word-garden", "/media/icons/app-word-garden.png"),
        [
            new("1", "Morning Trays", "morning-trays.mp3"),
            new("2", "Quiet Pond", "quiet-pond.mp3"),
            new("3", "Bright Steps", "bright-steps.mp3"),
        ]);

    /// <summary>
    /// Keyed by the last part of the "/apps/..." addresses seeded above, so a renamed app path
    /// needs its key changed too. Lookup is case-sensitive.
    /// </summary>
    public static IReadOnlyDictionary<string, AppPage> AppPages { get; } = new Dictionary<string, AppPage>
    {
        ["trays"] = new("Trays", "Sort nested pieces into trays and clear lines of three."),
        ["word-garden"] = new("Word Garden", "Grow a garden one word at a time. Calm puzzles, no timers."),
        ["tile-tide"] = new("Tile Tide", "Slide tiles with the tide and match colours before it turns."),
        ["sky-sums"] = new("Sky Sums", "Little sums among the clouds, for players of every age."),
    };

    static Language LoadLanguage(string key)
    {
        // GetManifestResourceStream gives null for an absent resource; the throw names the pack
        // instead of letting the parser fail on null.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"lang/{key}.json")
            ?? throw new InvalidOperationException($"Language pack {key} is not embedded.");
        // The pack must be a JSON object holding "name", "lang_framework" and "lang_app"; a
        // missing one fails the whole seed.
        var pack = JsonNode.Parse(stream)!.AsObject();
        return new Language(key, pack["name"]!.GetValue<string>(), $"/media/icons/flag-{key}.png",
            pack["lang_framework"]!.ToJsonString(Replies.Json), pack["lang_app"]!.ToJsonString(Replies.Json));
    }
}

public sealed record AppPage(string Name, string Description);
