/*
 * Holds the built-in content as literals plus one embedded JSON pack per language, and offers it
 * in two ways. Build parses the packs and joins them to the literal part, while Version only
 * hashes the packs' raw bytes together with that part's own version. Both start from
 * WithoutLanguages and walk the same key list, so they cover the same content. The app pages stand
 * apart: neither Build nor Version takes them in.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Trays.Service.Actions;
using Trays.Service.Storage;

namespace Trays.Service.Content;

/// <summary>What a fresh service starts with. Language packs are embedded JSON files.</summary>
internal static class ContentSeed
{
    /// <summary>
    /// Each key needs an embedded lang/{key}.json, or Build and Version both throw. Order counts
    /// too: it sets the order of the built languages and feeds the hash, so reordering gives a new
    /// version.
    /// </summary>
    public static readonly string[] LanguageKeys = ["en", "fr", "es", "de", "vi", "it", "pl", "ru"];

    public static SeedContent Build() => WithoutLanguages() with { Languages = LanguageKeys.Select(LoadLanguage).ToList() };

    /// <summary>
    /// Names what <see cref="Build"/> makes, from the packs' bytes as embedded rather than from
    /// their parsed values, so a start whose store holds this seed already parses no pack.
    /// </summary>
    public static string Version => _version ??= ComputeSourceVersion();

    /// <summary>
    /// Filled on first use without a lock; threads that race here compute the same text, so
    /// whichever write lands last does no harm.
    /// </summary>
    static string? _version;

    static string ComputeSourceVersion()
    {
        var hash = new System.IO.Hashing.XxHash128();
        // Bump the tag when the way packs become content changes while the packs do not.
        hash.Append("packs 1\n"u8);
        hash.Append(System.Text.Encoding.UTF8.GetBytes(WithoutLanguages().ComputeVersion()));
        Span<byte> length = stackalloc byte[4];
        foreach (var key in LanguageKeys)
        {
            var pack = PackBytes(key);
            hash.Append(System.Text.Encoding.UTF8.GetBytes(key));
            // The length goes in before the bytes, so content cannot shift between neighbouring
            // packs and leave the hash unchanged. Little-endian is fixed to give the same version
            // on every machine: 300 bytes become 2C 01 00 00.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, pack.Length);
            hash.Append(length);
            hash.Append(pack);
        }
        // 128 bits give 32 lowercase hex digits.
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    static SeedContent WithoutLanguages() => new(
        [],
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
            new("Photo Booth", "/apps/photo-booth", "/media/icons/app-photo-booth.png", "/apps/photo-booth"),
        ],
        new("Word Garden", "Grow a garden one word at a time. Calm puzzles, no timers.",
            "/apps/word-garden", "/media/icons/app-word-garden.png"),
        [
            new("1", "Morning Trays", "morning-trays.mp3"),
            new("2", "Quiet Pond", "quiet-pond.mp3"),
            new("3", "Bright Steps", "bright-steps.mp3"),
        ]);

    /// <summary>
    /// Keyed by the last segment of the "/apps/..." addresses above, so "/apps/sky-sums" pairs with
    /// "sky-sums".
    /// </summary>
    public static IReadOnlyDictionary<string, AppPage> AppPages { get; } = new Dictionary<string, AppPage>
    {
        ["trays"] = new("Trays", "Sort nested pieces into trays and clear lines of three."),
        ["word-garden"] = new("Word Garden", "Grow a garden one word at a time. Calm puzzles, no timers."),
        ["tile-tide"] = new("Tile Tide", "Slide tiles with the tide and match colours before it turns."),
        ["sky-sums"] = new("Sky Sums", "Little sums among the clouds, for players of every age."),
        ["photo-booth"] = new("Photo Booth", "Take a photo, touch it up with the photo tools, keep the best ones."),
    };

    static Stream OpenPack(string key) =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream($"lang/{key}.json")
            ?? throw new InvalidOperationException($"Language pack {key} is not embedded.");

    static byte[] PackBytes(string key)
    {
        using var stream = OpenPack(key);
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>
    /// Both text sections are written back as JSON with the encoder from Replies, so the stored
    /// text can change while the pack's bytes, and so the hash, do not. A pack lacking one of the
    /// three properties read here throws.
    /// </summary>
    static Language LoadLanguage(string key)
    {
        using var stream = OpenPack(key);
        var pack = JsonNode.Parse(stream)!.AsObject();
        return new Language(key, pack["name"]!.GetValue<string>(), $"/media/icons/flag-{key}.png",
            pack["lang_framework"]!.ToJsonString(Replies.Json), pack["lang_app"]!.ToJsonString(Replies.Json));
    }
}
