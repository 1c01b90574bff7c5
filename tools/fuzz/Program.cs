using Microsoft.AspNetCore.Http;
using SharpFuzz;
using Trays.Platform.Audio;
using Trays.Platform.Imaging;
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
