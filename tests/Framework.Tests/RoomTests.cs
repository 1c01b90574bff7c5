using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Trays.Framework.Tests;

/// <summary>
/// The hub's rooms keep to themselves: Core names no field or method another room of
/// <c>Tavrin</c> declares, and reaches a room only through a partial step Core declares.
/// </summary>
public sealed partial class RoomTests
{
    static string FrameworkFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Framework"));

    // A member of the hub's class: four spaces in, then its declaration up to its name.
    [GeneratedRegex(@"^    (?:(?:public|internal|private|protected|static|readonly|partial|override|virtual|const|async)\s+)*[\w<>\[\],.?()]+(?:\s+[\w<>\[\],.?]+)?\s+(\w+)\s*(?:[;={(]|=>)", RegexOptions.Multiline)]
    private static partial Regex Member();

    [GeneratedRegex(@"//.*$|""(?:[^""\\]|\\.)*""", RegexOptions.Multiline)]
    private static partial Regex CommentOrString();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Word();

    static IEnumerable<string> HubFiles(string folder) =>
        Directory.EnumerateFiles(folder, "Tavrin.*.cs").Where(f => File.ReadAllText(f).Contains("partial class Tavrin", StringComparison.Ordinal));

    static HashSet<string> Members(string file) =>
        Member().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToHashSet();

    [Fact]
    public void Core_names_nothing_another_room_of_the_hub_declares()
    {
        var root = FrameworkFolder();
        var core = Path.Combine(root, "Core");
        var coreFiles = HubFiles(core).Append(Path.Combine(core, "Tavrin.cs")).Distinct().ToList();
        var coreMembers = coreFiles.SelectMany(Members).ToHashSet();
        var roomMembers = new Dictionary<string, string>();
        foreach (var room in new[] { "Accounts", "Gamepad", "Lang", "Media", "Outreach" })
            foreach (var file in HubFiles(Path.Combine(root, room)))
                foreach (var name in Members(file))
                    if (!coreMembers.Contains(name)) roomMembers.TryAdd(name, room);
        Assert.Contains("panel_account_login", roomMembers.Keys); // the scan sees the rooms' fields

        var reaches = new List<string>();
        foreach (var file in coreFiles)
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                foreach (Match w in Word().Matches(CommentOrString().Replace(lines[i], "")))
                    if (roomMembers.TryGetValue(w.Value, out var room))
                        reaches.Add($"{Path.GetFileName(file)}:{i + 1} uses {room}'s {w.Value}");
        }
        Assert.True(reaches.Count == 0, "Core reaches into a room; give the room a step instead:\n" + string.Join("\n", reaches));
    }
}
