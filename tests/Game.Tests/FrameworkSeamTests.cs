using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Trays.Framework;

namespace Trays.Game.Tests;

/// <summary>
/// The framework is every app's, not this game's: it references nothing of the game, and no word
/// or setting the game keeps (its text keys, its preference keys) is named in its code.
/// </summary>
public class FrameworkSeamTests
{
    static readonly System.Reflection.Assembly[] Below =
        [typeof(Tavrin).Assembly, typeof(Trays.Platform.Hosting.Runtime).Assembly, typeof(Trays.Raster.RasterImage).Assembly];

    [Fact]
    public void The_framework_and_the_platform_reference_nothing_of_the_game()
    {
        var game = typeof(Trays.Puzzle.Game).Assembly.GetName().Name;
        foreach (var a in Below)
            Assert.DoesNotContain(a.GetReferencedAssemblies(), r => r.Name == game || r.Name == "Trays");
    }

    [Fact]
    public void No_text_key_or_preference_key_of_the_game_is_named_in_the_framework()
    {
        using var f = new GameFixture();
        var lang = f.Scene.Tavrin.lang!;
        var gameKeys = new HashSet<string>(lang.setting_keys, StringComparer.Ordinal);
        var prefixes = lang.setting_key_prefixes;
        // The game's own words: those of its packs' app half that the framework's half does not share.
        using (var pack = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "src/Service/Content/lang/en.json"))))
        {
            var framework = pack.RootElement.GetProperty("lang_framework").EnumerateObject().Select(p => p.Name).ToHashSet();
            foreach (var p in pack.RootElement.GetProperty("lang_app").EnumerateObject())
                if (!framework.Contains(p.Name)) gameKeys.Add(p.Name);
        }
        Assert.NotEmpty(gameKeys);

        var named = new List<string>();
        foreach (var a in Below)
            foreach (var s in Literals(a.Location))
                if (gameKeys.Contains(s) || prefixes.Any(p => s.StartsWith(p, StringComparison.Ordinal) && s.Length > 2))
                    named.Add($"{a.GetName().Name}: \"{s}\"");
        Assert.True(named.Count == 0, "The framework names the game's keys:\n" + string.Join("\n", named));
    }

    /// <summary>Every string literal the assembly's code holds.</summary>
    static List<string> Literals(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var list = new List<string>();
        var handle = MetadataTokens.UserStringHandle(1);
        while (!handle.IsNil)
        {
            list.Add(md.GetUserString(handle));
            handle = md.GetNextHandle(handle);
        }
        return list;
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Trays.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository's root (Trays.sln) is not above the tests.");
    }
}
