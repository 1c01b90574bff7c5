/*
 * Posts the content functions to a running service and checks what comes back: lists, language
 * packs, the promotion and the media their addresses point to. The tests sit in a generic abstract
 * class, and two sealed classes run all of them again, each with its own kind of service fixture.
 * The tests of one class share one service, so they only read from it. ContentCases supplies the
 * rows for the list test, and PublicAddressTests starts a service of its own because it needs a
 * different option.
 */
using System.Text.Json.Nodes;

namespace Trays.Service.Tests;

/// <summary>The content functions over real HTTP, with the reply keys each calling panel reads.</summary>
public sealed class ContentContractTestsOnSqlite(TestService service) : ContentContractTests<TestService>(service);
public sealed class ContentContractTestsOnPostgres(PostgresTestService service) : ContentContractTests<PostgresTestService>(service);

public abstract class ContentContractTests<TService>(TService service) : IClassFixture<TService> where TService : TestService
{
    [SkippableTheory]
    [MemberData(nameof(ContentCases.ListFunctions), MemberType = typeof(ContentCases))]
    public async Task List_functions_answer_arrays_of_text_with_the_keys_the_client_reads(string function, FormEncoding encoding, string[] keys)
    {
        var reply = await service.PostAsync(function, encoding);

        var list = Assert.IsType<JsonArray>(reply);
        Assert.True(list.Count >= 3, $"{function} lists {list.Count} items");
        // A missing key reads as null and an empty text as "", and both fail here with the
        // function and key named in the message.
        foreach (var item in list)
            foreach (var key in keys)
                Assert.False(string.IsNullOrEmpty((string?)item![key]), $"{function} item lacks {key}");
        Reply.AssertAllText(reply);
    }

    [SkippableTheory]
    [InlineData(FormEncoding.UrlEncoded)]
    [InlineData(FormEncoding.Multipart)]
    public async Task Promotion_and_language_packs_carry_their_keys(FormEncoding encoding)
    {
        var ad = await service.PostAsync("load_ads", encoding);
        foreach (var key in new[] { "name", "tip", "url", "icon" }) Assert.False(string.IsNullOrEmpty((string?)ad[key]), key);

        var pack = await service.PostAsync("download_lang", encoding, ("key", "de"));
        Assert.Equal("de", (string?)pack["key"]);
        // The pack is a JSON document carried as text inside the JSON reply, so it has to be
        // parsed a second time before a single text can be read.
        Assert.Equal("Internetverbindung verloren", (string?)JsonNode.Parse((string)pack["lang_framework"]!)!["lost_connect"]);

        // The function name goes out exactly as spelled here, and this reply names its fields
        // lang_key, lang_icon and lang_app, where download_lang answers with key.
        var byKey = await service.PostAsync("dowwnload_lang_by_key", encoding, ("key", "vi"));
        Assert.Equal("Tiếng Việt", (string?)byKey["lang_key"]);
        Assert.EndsWith("/media/icons/flag-vi.png", (string?)byKey["lang_icon"]);
        Assert.NotNull(JsonNode.Parse((string)byKey["lang_app"]!)!["game_highest_score"]);
        foreach (var reply in new[] { ad, pack, byKey }) Reply.AssertAllText(reply);
    }

    [SkippableTheory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("vi")]
    [InlineData("xx")]
    public async Task The_language_of_the_request_is_the_one_selected(string lang)
    {
        var list = (JsonArray)await service.PostAsync("list_country", FormEncoding.UrlEncoded, [], [], lang);

        // Collecting every marked key, not just looking for the requested one, also catches a
        // second language marked by mistake. For "fr" the result must be exactly ["fr"]; "xx" is
        // not in the list, so nothing may be marked.
        var selected = list.Where(l => (string?)l!["sel"] == "1").Select(l => (string?)l!["key"]).ToList();
        Assert.Equal(lang == "xx" ? [] : new List<string?> { lang }, selected);
        Assert.Equal(["en", "fr", "es", "de", "vi", "it", "pl", "ru"], list.Select(l => (string)l!["key"]!).ToArray());
    }

    [SkippableFact]
    public async Task Every_language_pack_translates_the_same_keys_and_leaves_none_empty()
    {
        // English is the reference that the seven other packs are compared with, so its size and
        // two known texts are checked first; a short English pack would otherwise let equally
        // short translations pass.
        var english = await Pack("en");
        Assert.True(english.framework.Count >= 60, "framework pack is short");
        Assert.Equal("Highest score : ", (string?)english.app["game_highest_score"]);
        Assert.Equal("Lost Internet connection", (string?)english.framework["lost_connect"]);

        foreach (var key in new[] { "fr", "es", "de", "vi", "it", "pl", "ru" })
        {
            var pack = await Pack(key);
            // Both key lists are sorted before the comparison, so a pack may hold its keys in
            // another order but may neither lack one nor add one.
            Assert.Equal(english.framework.Select(p => p.Key).Order(), pack.framework.Select(p => p.Key).Order());
            Assert.Equal(english.app.Select(p => p.Key).Order(), pack.app.Select(p => p.Key).Order());
            Assert.All(pack.framework.Concat(pack.app), p => Assert.False(string.IsNullOrWhiteSpace((string?)p.Value), $"{key}:{p.Key}"));
            // A pack that is English under another name would pass the key check.
            Assert.NotEqual((string?)english.framework["lost_connect"], (string?)pack.framework["lost_connect"]);
        }
    }

    async Task<(JsonObject framework, JsonObject app)> Pack(string key)
    {
        var reply = await service.PostAsync("download_lang", FormEncoding.UrlEncoded, ("key", key));
        return (JsonNode.Parse((string)reply["lang_framework"]!)!.AsObject(), JsonNode.Parse((string)reply["lang_app"]!)!.AsObject());
    }

    [SkippableFact]
    public async Task Every_address_in_the_content_replies_is_absolute_and_serves_its_media()
    {
        // Addresses are gathered first, each with the kind of media expected behind it, and then
        // fetched in one loop. A new content function that hands out addresses needs its own lines
        // here to be covered.
        var addresses = new List<(string Url, string Kind)>();
        foreach (var item in (JsonArray)await service.PostAsync("list_country", FormEncoding.UrlEncoded))
            addresses.Add(((string)item!["icon"]!, "png"));
        foreach (var item in (JsonArray)await service.PostAsync("list_share", FormEncoding.UrlEncoded))
            addresses.Add(((string)item!["icon"]!, "png"));
        foreach (var item in (JsonArray)await service.PostAsync("list_app_tavrin", FormEncoding.UrlEncoded))
        {
            addresses.Add(((string)item!["icon"]!, "png"));
            addresses.Add(((string)item["url"]!, "html"));
        }
        var ad = await service.PostAsync("load_ads", FormEncoding.UrlEncoded);
        addresses.Add(((string)ad["icon"]!, "png"));
        foreach (var item in (JsonArray)await service.PostAsync("list_music_game", FormEncoding.UrlEncoded))
            addresses.Add(((string)item!["link"]!, "mp3"));

        foreach (var (url, kind) in addresses)
        {
            // The base address loses its trailing slash, so the check is on scheme, host and port,
            // and a relative address fails before it is fetched.
            Assert.StartsWith(service.Host.BaseAddress.ToString().TrimEnd('/'), url);
            // GetByteArrayAsync throws on an error status, so an address that leads nowhere fails
            // the test here.
            var bytes = await service.Http.GetByteArrayAsync(url);
            switch (kind)
            {
                // The first four bytes of the PNG signature show that the reply is an image and
                // not, say, an error page sent with a success status.
                case "png": Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]); break;
                // An MP3 file starts either with an ID3 tag or directly with an audio frame, whose
                // first byte is 0xFF. The size limits are exclusive: 20,000 bytes is already too
                // few.
                case "mp3": Assert.True(bytes.Length is > 20_000 and < 400_000 && (bytes.AsSpan(0, 3).SequenceEqual("ID3"u8) || bytes[0] == 0xFF), url); break;
                default: Assert.Contains("<h1>", System.Text.Encoding.UTF8.GetString(bytes)); break;
            }
        }
    }

    [SkippableFact]
    public async Task Share_templates_hold_the_url_placeholder()
    {
        var list = (JsonArray)await service.PostAsync("list_share", FormEncoding.UrlEncoded);
        Assert.All(list, item => Assert.Contains("{url}", (string?)item!["url"]));
    }

    [SkippableTheory]
    [InlineData("list_country", "fr,ESP", "es")]
    [InlineData("list_music_game", "zzz,pond", "2")]
    public async Task A_search_filters_the_list_by_its_last_search_field(string function, string searches, string expected)
    {
        // "fr,ESP" becomes two form fields, both named search. Only Spanish may come back, which
        // shows that the last field decides and that letter case does not matter; using the first
        // field would return French.
        var fields = searches.Split(',').Select(s => ("search", s)).ToArray();
        var list = (JsonArray)await service.PostAsync(function, FormEncoding.UrlEncoded, fields);

        var item = Assert.Single(list);
        // Languages are identified by key. Tracks have no key, so the lookup gives null and falls
        // through to id.
        Assert.Equal(expected, (string?)(item!["key"] ?? item["id"]));
    }

    [SkippableFact]
    public async Task Unknown_languages_are_refused_with_a_message()
    {
        foreach (var function in new[] { "download_lang", "dowwnload_lang_by_key" })
        {
            var reply = await service.PostAsync(function, FormEncoding.UrlEncoded, ("key", "klingon"));
            Assert.Equal(("1", "msg_lang_unknown"), (reply.Error(), reply.Msg()));
        }
    }
}

public sealed class PublicAddressTests
{
    [SkippableFact]
    public async Task A_configured_public_address_replaces_the_request_host_in_every_address()
    {
        // The configured address has a path and a trailing slash. The expected prefix below keeps
        // /svc and has a single slash before media, so both details of the joining are checked.
        var service = TestService.With(o => o.PublicBaseAddress = "https://games.example.org/svc/");
        await service.InitializeAsync();
        try
        {
            var list = (JsonArray)await service.PostAsync("list_country", FormEncoding.UrlEncoded);
            Assert.All(list, l => Assert.StartsWith("https://games.example.org/svc/media/icons/flag-", (string?)l!["icon"]));
        }
        finally { await service.DisposeAsync(); }
    }
}

public static class ContentCases
{
    /// <summary>
    /// Each function is paired with every form encoding, taken from the enum so that a new encoding
    /// is covered without a change here. The key array lists only what must be present; extra keys
    /// in a reply do not fail the test.
    /// </summary>
    public static TheoryData<string, FormEncoding, string[]> ListFunctions()
    {
        var data = new TheoryData<string, FormEncoding, string[]>();
        foreach (var encoding in Enum.GetValues<FormEncoding>())
        {
            data.Add("list_country", encoding, ["name", "key", "sel", "icon"]);
            data.Add("list_share", encoding, ["url", "icon"]);
            data.Add("list_app_tavrin", encoding, ["url", "name", "icon", "link_tavrin_app"]);
            data.Add("list_music_game", encoding, ["name", "id", "link"]);
        }
        return data;
    }
}
