/*
 * Answers client requests for content from the store, and tells which cached reply may serve a
 * request instead. A variant method returns a name under which a reply can be shared, or null when
 * it must be built anew; the matching function then reads the store, filters by search and shapes
 * the JSON. Variant methods and functions must agree on which fields affect a reply, or one
 * request would get another's answer. The known language keys are held between calls and tied to
 * the cache's generation.
 */
using System.Text.Json.Nodes;
using Trays.Service.Actions;
using Trays.Service.Storage;

namespace Trays.Service.Content;

/// <summary>The content functions: languages and their packs, sharing, the studio's apps, promotion and music.</summary>
internal sealed class ContentFunctions(IServiceStore store, ReplyCache cache)
{
    // Read with the cache's generation, so that once the content changes the keys are read again.
    volatile LanguageKeys? _languageKeys;

    /// <summary>
    /// Number and keys sit in one immutable object, so a single volatile write publishes both and
    /// no reader pairs new keys with an old number.
    /// </summary>
    sealed record LanguageKeys(int Generation, HashSet<string> Keys);

    // ---- which cached reply a request gets (see ReplyCache) ------------------------------

    /// <summary>One list per selected language; every unknown language selects none, so they share one.</summary>
    public async ValueTask<string?> LanguageListVariantAsync(ActionRequest request)
    {
        // Search text is free-form, so caching by it would fill the bounded cache with replies
        // seldom asked for again.
        if (IsSearch(request)) return null;
        var lang = request.Lang;
        // With "fr" seeded, "fr" gives "fr", while "xx" and "yy" both give "": their lists are the
        // same, with "sel" at "0" throughout.
        return (await LanguageKeysAsync()).Contains(lang) ? lang : "";
    }

    /// <summary>One pack per seeded language; a refusal for an unknown one is built each time.</summary>
    public async ValueTask<string?> LanguagePackVariantAsync(ActionRequest request) =>
        request.Get("key") is { } key && (await LanguageKeysAsync()).Contains(key) ? key : null;

    /// <summary>
    /// An empty string is a real variant, one shared reply; null is what asks for a fresh one. Fits
    /// lists that read no field but "search".
    /// </summary>
    public static ValueTask<string?> UnsearchedVariant(ActionRequest request) => new(IsSearch(request) ? null : "");

    /// <summary>
    /// Fits a reply that reads no field at all, as LoadAdsAsync's does. The base address is a
    /// separate part of the cache key.
    /// </summary>
    public static ValueTask<string?> SameForAllVariant(ActionRequest request) => new("");

    /// <summary>
    /// Must trim as Matching does. If blanks counted as a search in one and not the other, a
    /// filtered list could be cached as the full one.
    /// </summary>
    static bool IsSearch(ActionRequest request) => (request.Get("search") ?? "").Trim().Length > 0;

    /// <summary>
    /// Callers share the returned set and must not change it.
    /// </summary>
    async ValueTask<HashSet<string>> LanguageKeysAsync()
    {
        // Read before the store, not after. If Clear moves the generation from 3 to 4 during the
        // read, the keys are filed under 3 and the next call reads them again.
        var generation = cache.Generation;
        if (_languageKeys is { } known && known.Generation == generation) return known.Keys;
        // Ordinal, so "FR" is not "fr" and counts as unknown.
        var keys = (await store.ListLanguagesAsync()).Select(l => l.Key).ToHashSet(StringComparer.Ordinal);
        _languageKeys = new LanguageKeys(generation, keys);
        return keys;
    }

    // ---- functions ---------------------------------------------------------------------

    public async Task<JsonNode> ListCountryAsync(ActionRequest request)
    {
        // Decides "sel" alone; the rows do not depend on it. LanguageListVariantAsync relies on
        // that when unknown languages share a list.
        var lang = request.Lang;
        var list = new JsonArray();
        // Added as nodes: JsonArray.Add<T> converts through reflection, which the trimmed game lacks.
        foreach (var l in Matching(await store.ListLanguagesAsync(), request, l => l.Name + " " + l.Key))
            list.Add((JsonNode)new JsonObject
            {
                ["name"] = l.Name, ["key"] = l.Key, ["sel"] = l.Key == lang ? "1" : "0", ["icon"] = request.Absolute(l.Icon),
            });
        return list;
    }

    /// <summary>
    /// The pack fields are strings of JSON text, not nested objects. The reply depends on "key"
    /// alone, which is what LanguagePackVariantAsync names it by.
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
    /// Throws rather than returning null, so a failed lookup leaves the function before any reply
    /// exists.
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
        // The address is sent as stored: Absolute would put the base in front of "mailto:...",
        // which has no "://".
        foreach (var s in Matching(await store.ListSharesAsync(), request, s => s.Name))
            list.Add((JsonNode)new JsonObject { ["name"] = s.Name, ["url"] = s.Url, ["icon"] = request.Absolute(s.Icon) });
        return list;
    }

    public async Task<JsonNode> ListAppsAsync(ActionRequest request)
    {
        var list = new JsonArray();
        foreach (var a in Matching(await store.ListAppsAsync(), request, a => a.Name))
            list.Add((JsonNode)new JsonObject
            {
                ["name"] = a.Name, ["url"] = request.Absolute(a.Url), ["icon"] = request.Absolute(a.Icon),
                ["link_tavrin_app"] = request.Absolute(a.LinkTavrinApp),
            });
        return list;
    }

    public async Task<JsonNode> LoadAdsAsync(ActionRequest request)
    {
        // No promotion means a refusal, so the fields below are read from a real row.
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
        // Rows hold bare file names, so "quiet-pond.mp3" gets "/media/music/" in front before it
        // is made absolute.
        foreach (var m in Matching(await store.ListMusicAsync(), request, m => m.Name))
            list.Add((JsonNode)new JsonObject { ["name"] = m.Name, ["id"] = m.Id, ["link"] = request.Absolute("/media/music/" + m.File) });
        return list;
    }

    // A search panel posts the list's own form plus "search"; an empty search lists everything.
    static IEnumerable<T> Matching<T>(IEnumerable<T> items, ActionRequest request, Func<T, string> text)
    {
        var search = (request.Get("search") ?? "").Trim();
        // Lazy: text runs for each item as the caller loops. "pond" keeps "Quiet Pond", since case
        // is ignored.
        return search.Length == 0 ? items : items.Where(i => text(i).Contains(search, StringComparison.OrdinalIgnoreCase));
    }
}

internal static class ContentFeature
{
    /// <summary>
    /// The hosted service is resolved from the singleton, so Started and the background loop work
    /// on the same instance. Registering the type twice would give two, each with its own last-seen
    /// version.
    /// </summary>
    public static IServiceCollection AddContent(this IServiceCollection services) => services
        .AddSingleton<ContentFunctions>()
        .AddSingleton<ContentWatch>()
        .AddHostedService(sp => sp.GetRequiredService<ContentWatch>());
}
