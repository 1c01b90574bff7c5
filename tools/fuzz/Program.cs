using Microsoft.AspNetCore.Http;
using SharpFuzz;
using Trays.Platform.Audio;
using Trays.Framework;
using Trays.Platform.Hosting;
using Trays.Platform.Imaging;
using Trays.Platform.Storage;
using Trays.Puzzle;
using Trays.Service.Actions;

// One target per reader of outside input; afl++ feeds each input on standard input, the harness
// hands it over and lets any exception the reader does not turn into a refusal end the run.
//   dotnet Trays.Fuzz.dll TARGET        (under afl-fuzz; tools/fuzz.sh sets it up)
//   dotnet Trays.Fuzz.dll TARGET FILE   (one input, to replay a finding)
var targets = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
{
    // Pictures are decoded under a pixel cap: a small file claiming a huge size must be refused, not allocated.
    ["png"] = bytes => Png.TryDecode(bytes, out _, out _, maxPixels: 1024 * 1024),
    ["mp3"] = bytes => Mp3.TryClip("fuzz", bytes, out _, out _),
    // The service's form reader, URL-encoded and multipart: the input's first line is the Content-Type.
    ["form"] = ReadForm,
    // A language reply as the service would send it: the list of languages, or a pack download.
    ["lang"] = ReadLangReply,
    // The preferences file as a damaged disk or another release could leave it.
    ["prefs"] = OpenPreferences,
    ["record"] = ReadRecord,
    // The game in progress as kept between runs: the board it came to, and its record.
    ["saved"] = ReadSavedGame,
};

if (args.Length == 0 || !targets.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine("Targets: " + string.Join(", ", targets.Keys));
    return 2;
}
if (args.Length > 1)
{
    target(File.ReadAllBytes(args[1]));
    return 0;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    target(copy.ToArray());
});
return 0;

static void ReadForm(byte[] input)
{
    var end = Array.IndexOf(input, (byte)'\n');
    var body = end < 0 ? [] : input[(end + 1)..];
    var http = new DefaultHttpContext();
    http.Request.Method = "POST";
    http.Request.ContentType = System.Text.Encoding.Latin1.GetString(input, 0, end < 0 ? input.Length : end).TrimEnd('\r');
    http.Request.ContentLength = body.Length;
    http.Request.Body = new MemoryStream(body);
    // What the service turns into a refusal is no finding; any other exception is.
    // No frame loop here to stall: afl++ hands over one input at a time and waits for it.
#pragma warning disable RS0030
    try { ActionEndpoint.ReadFormAsync(http, null, maxFieldLength: 4096).GetAwaiter().GetResult(); }
#pragma warning restore RS0030
    catch (Exception e) when (e is Refusal || ActionEndpoint.IsUnreadableBody(e)) { }
}

static void ReadLangReply(byte[] input)
{
    var (host, lang) = LangStage.Get();
    var reply = System.Text.Encoding.UTF8.GetString(input);
    lang.act_list_lang(reply);
    lang.act_load_data_lang(reply);
    lang.act_dowwnload_lang_by_key(reply);
    host.Frame();
    // A pack holds texts only: whatever it says, the sign-in stays as it was.
    if (host.Runtime.Prefs.GetString("data_user_login") != LangStage.SignedIn)
        throw new InvalidOperationException("a language reply changed the sign-in");
}

static void OpenPreferences(byte[] input)
{
    var folder = PrefsFolder.Path;
    foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
    File.WriteAllBytes(System.IO.Path.Combine(folder, "preferences.db"), input);
    using var prefs = new Preferences(folder);
    // A key stored as bytes that are not text lists as text it cannot be found by: harmless, so
    // only that nothing throws is checked here.
    foreach (var key in prefs.Keys())
    {
        prefs.GetString(key);
        prefs.GetInt(key);
        prefs.HasKey(key);
    }
    var failed = false;
    prefs.WriteFailed += _ => failed = true;
    prefs.SetString("lang", "fr");
    prefs.SetInt("game_mode", 2);
    if (!failed && (prefs.GetString("lang") != "fr" || prefs.GetInt("game_mode") != 2))
        throw new InvalidOperationException("a write did not read back");
}

static void ReadRecord(byte[] input)
{
    var r = Game_record.parse(input, out var error);
    if (r == null) return;
    // What was read must write back to a record that reads the same.
    var again = Game_record.parse(r.to_bytes(), out error) ?? throw new InvalidOperationException("written back, unreadable: " + error);
    if ((again.mode, again.seed, again.base_score, again.is_over, again.end_score, again.end_moves, again.end_ms)
        != (r.mode, r.seed, r.base_score, r.is_over, r.end_score, r.end_moves, r.end_ms)
        || !again.placements.SequenceEqual(r.placements))
        throw new InvalidOperationException("written back, reads differently");
    // Any record the service reads it replays: it must end in a result, never an exception.
    _ = Game_replay.play(r, max_placements: 20_000);
}

static void ReadSavedGame(byte[] input)
{
    var s = Saved_game.parse(input, out var error);
    if (s == null) return;
    var again = Saved_game.parse(s.to_bytes(), out error) ?? throw new InvalidOperationException("written back, unreadable: " + error);
    if ((again.draws, again.skin, again.palette, again.score, again.moves, again.seconds, again.ms)
        != (s.draws, s.skin, s.palette, s.score, s.moves, s.seconds, s.ms)
        || !again.offer.SequenceEqual(s.offer) || again.trays.Length != s.trays.Length
        || !again.trays.Zip(s.trays).All(p => p.First.SequenceEqual(p.Second))
        || !again.record.to_bytes().SequenceEqual(s.record.to_bytes()))
        throw new InvalidOperationException("written back, reads differently");
}

/// <summary>One headless framework for every input: building it costs far more than a reply does.</summary>
static class LangStage
{
    public const string SignedIn = "fuzz-user";
    static (HeadlessHost, Tavrin_lang)? _stage;

    public static (HeadlessHost host, Tavrin_lang lang) Get()
    {
        if (_stage is { } s) return s;
        var host = new HeadlessHost(Directory.CreateTempSubdirectory("trays-fuzz-lang-").FullName);
        var t = TavrinScene.Build(host.Runtime).GetComponent<Tavrin>()!;
        t.Load_Tavrin();
        host.Frame();
        host.Runtime.Prefs.SetString("data_user_login", SignedIn);
        _stage = (host, t.lang!);
        return _stage.Value;
    }
}

static class PrefsFolder
{
    public static readonly string Path = Directory.CreateTempSubdirectory("trays-fuzz-prefs-").FullName;
}
