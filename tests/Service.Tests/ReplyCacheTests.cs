/*
 * Checks that cached content replies equal freshly built ones, and that the cache neither grows
 * with odd input nor outlives the content it was built from. The theory sends each request twice
 * over HTTP and compares the bytes with FreshAsync, which calls the content functions directly.
 * One test drives a ReplyCache by hand to pin its body lookup, generation check and size limit. A
 * second class covers the log level of requests, on a service of its own because it destroys that
 * service's database.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Trays.Service.Actions;

namespace Trays.Service.Tests;

/// <summary>Content replies served from memory are the very bytes a fresh build gives.</summary>
public sealed class ReplyCacheTests(TestService service) : IClassFixture<TestService>
{
    /// <summary>
    /// Gives 20 rows for each encoding: three functions in five languages, then five single
    /// requests. The languages include an unknown one and an empty one, and the last row asks for a
    /// key that names no ordinary language, so replies off the usual path are compared as well.
    /// </summary>
    public static TheoryData<string, string, FormEncoding, string> Requests()
    {
        var data = new TheoryData<string, string, FormEncoding, string>();
        foreach (var encoding in Enum.GetValues<FormEncoding>())
        {
            foreach (var lang in new[] { "en", "fr", "vi", "xx", "" })
            {
                data.Add("list_country", lang, encoding, "");
                data.Add("list_share", lang, encoding, "");
                data.Add("load_ads", lang, encoding, "");
            }
            data.Add("list_app_tavrin", "en", encoding, "");
            data.Add("list_music_game", "de", encoding, "");
            data.Add("download_lang", "en", encoding, "de");
            data.Add("dowwnload_lang_by_key", "en", encoding, "vi");
            data.Add("download_lang", "en", encoding, "klingon");
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Requests))]
    public async Task Served_twice_a_reply_is_byte_for_byte_the_freshly_built_one(string function, string lang, FormEncoding encoding, string key)
    {
        (string, string)[] fields = key.Length > 0 ? [("key", key)] : [];

        // The fixture is shared by the whole class, so even this first reply may come from memory.
        // That is why it is held against a separate build and not just against the second reply.
        var first = await service.SendRawAsync(TestService.Form(function, encoding, fields, [], lang));
        var second = await service.SendRawAsync(TestService.Form(function, encoding, fields, [], lang));

        Assert.Equal(await FreshAsync(function, lang, key), first);
        Assert.Equal(first, second);
    }

    [SkippableFact]
    public async Task A_search_is_answered_fresh_and_unknown_languages_share_one_cached_list()
    {
        var cache = service.Host.Services.GetRequiredService<ReplyCache>();
        // An unknown language is asked for once before counting, so its shared entry is already in
        // the count. The twenty further unknown ones, q0 to q19, must then add nothing, or callers
        // could grow the cache by inventing language names.
        await service.PostAsync("list_country", FormEncoding.UrlEncoded, [], [], "zz");
        var before = cache.Count;

        for (var i = 0; i < 20; i++)
            await service.PostAsync("list_country", FormEncoding.UrlEncoded, [], [], "q" + i);
        var searched = (JsonArray)await service.PostAsync("list_country", FormEncoding.UrlEncoded, ("search", "deutsch"));
        // A search of blanks counts as no search and returns the full list, yet like the real
        // search it must leave the count unchanged.
        var all = (JsonArray)await service.PostAsync("list_country", FormEncoding.UrlEncoded, ("search", " "));

        Assert.Equal(before, cache.Count);
        Assert.Equal("de", (string?)Assert.Single(searched)!["key"]);
        Assert.Equal(ContentSeed.LanguageKeys.Length, all.Count);
    }

    [SkippableFact]
    public void A_reply_remembered_by_its_body_is_found_by_those_bytes_only_and_only_for_the_content_it_was_built_from()
    {
        var cache = new ReplyCache();
        var body = "function=list_country&lang=en"u8.ToArray();
        var reply = "[]"u8.ToArray();
        cache.RememberBody(body, "list_country", reply, cache.Generation);

        Assert.True(cache.TryGetByBody(body.AsSpan(), out var found));
        Assert.Equal(("list_country", reply), (found.Function, found.Reply));
        // Near misses in three ways: same length with another value, one byte short, and one byte
        // longer. A match on a prefix or on the length alone would let one of them through.
        foreach (var other in new[] { "function=list_country&lang=fr", "function=list_country&lang=e", "function=list_country&lang=en&" })
            Assert.False(cache.TryGetByBody(System.Text.Encoding.ASCII.GetBytes(other), out _), other);

        // Built before the content changed: neither kept nor found after.
        var before = cache.Generation;
        // Clearing must move the generation on, so that a reply stamped with the earlier one is
        // turned away when it arrives. Otherwise a build overlapping a content change could put
        // old bytes back.
        cache.Clear();
        cache.RememberBody(body, "list_country", reply, before);
        Assert.False(cache.TryGetByBody(body, out _));

        // However many forms are posted, memory stays bounded and the newest are remembered.
        for (var i = 0; i <= ReplyCache.MaxEntries; i++)
            cache.RememberBody(System.Text.Encoding.ASCII.GetBytes("function=list_country&n=" + i), "list_country", reply, cache.Generation);
        // The loop ran from 0 to MaxEntries inclusive, one body more than the limit, so this last
        // one arrived at a full cache and still has to be found.
        Assert.True(cache.TryGetByBody(System.Text.Encoding.ASCII.GetBytes("function=list_country&n=" + ReplyCache.MaxEntries), out _));
    }

    /// <summary>
    /// Builds the expected bytes without HTTP: it fills an ActionRequest by hand, calls the
    /// matching content function and uses the endpoint's own serializer, so a difference can't come
    /// from formatting. An empty key is left out, just as the theory leaves it out of the form.
    /// </summary>
    async Task<byte[]> FreshAsync(string function, string lang, string key)
    {
        var content = service.Host.Services.GetRequiredService<ContentFunctions>();
        var fields = new Dictionary<string, string> { ["function"] = function, ["lang"] = lang };
        if (key.Length > 0) fields["key"] = key;
        var request = new ActionRequest
        {
            Fields = fields,
            Files = new Dictionary<string, Microsoft.AspNetCore.Http.IFormFile>(),
            BaseAddress = service.Host.BaseAddress.ToString().TrimEnd('/'),
            Remote = null,
        };
        Func<ActionRequest, Task<JsonNode>> build = function switch
        {
            "list_country" => content.ListCountryAsync,
            "list_share" => content.ListShareAsync,
            "load_ads" => content.LoadAdsAsync,
            "list_app_tavrin" => content.ListAppsAsync,
            "list_music_game" => content.ListMusicAsync,
            "download_lang" => content.DownloadLangAsync,
            _ => content.DownloadLangByKeyAsync,
        };
        // A refusal is an expected outcome for some rows; it is turned into an error reply so that
        // it can be compared byte for byte too.
        try { return ActionEndpoint.Serialize(await build(request)); }
        catch (Refusal refusal) { return ActionEndpoint.Serialize(Trays.Service.Actions.Replies.Error(refusal.Key, refusal.Message)); }
    }
}

public sealed class RequestLogTests
{
    [SkippableFact]
    public async Task Requests_log_at_debug_and_a_failure_at_warning_once()
    {
        var service = new TestService();
        await service.InitializeAsync();
        try
        {
            await service.RegisterAsync("logged", "pass-word-1");
            await service.PostAsync("list_country", FormEncoding.UrlEncoded);
            await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", "logged"), ("login_password", "wrong-pass"));
            // A function, not a list, because the log grows during the test and each check has to
            // read it anew. At the first check there are three requests, and the wrong password
            // still counts as an ordinary answer logged at debug.
            var endpointLines = () => service.LogLines.Where(l => l.Contains(".ActionEndpoint:", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, endpointLines().Count);
            Assert.All(endpointLines(), l => Assert.StartsWith("Debug ", l));

            // A store that cannot be read makes the next sign-in fail inside the service.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The pools were cleared first because pooled connections keep the database open; the
            // next sign-in now has to open the overwritten file and fails.
            await File.WriteAllBytesAsync(Path.Combine(service.DataDir, "service.db"), new byte[8192]);
            var failed = await service.PostAsync("login", FormEncoding.UrlEncoded, ("login_username", "logged"), ("login_password", "pass-word-1"));
            var cached = await service.PostAsync("list_country", FormEncoding.UrlEncoded);

            Assert.Equal("msg_server_error", failed.Msg());
            // The language list needs nothing from the broken store, so it is still answered in
            // full and adds no second warning.
            Assert.Equal(ContentSeed.LanguageKeys.Length, ((JsonArray)cached).Count);
            var warning = Assert.Single(endpointLines(), l => !l.StartsWith("Debug ", StringComparison.Ordinal));
            Assert.StartsWith("Warning ", warning);
            Assert.Contains("login", warning);
        }
        finally { await service.DisposeAsync(); }
    }
}
