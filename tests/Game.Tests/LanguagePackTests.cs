/*
 * Compares the keys in each language pack with the keys the program can show, in both directions.
 * The shown keys come from two sources: texts registered in a built scene, and text lookups found
 * by running regular expressions over the source files. They are kept apart as framework and game
 * keys, matching the two sections of a pack. Further tests check that packs have no blank texts
 * and can't overwrite stored settings, and that every word in the scene is registered for a
 * language change.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Trays.Game.Tests;

/// <summary>
/// The service's language packs against what the game and the framework show: every text key
/// on screen is in every pack, and no pack carries a key that nothing shows.
/// </summary>
public sealed class LanguagePackTests
{
    static readonly string Root = FindRoot();

    /// <summary>
    /// Climbs from the test's output folder until it finds the folder with the solution file.
    /// GetDirectoryName gives null above the drive's root, which ends the loop and leads to the
    /// exception.
    /// </summary>
    static string FindRoot()
    {
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Trays.sln"))) return dir;
        throw new InvalidOperationException("The repository root is not above the test's folder.");
    }

    public static IEnumerable<string> PackFiles() => Directory.GetFiles(Path.Combine(Root, "src/Service/Content/lang"), "*.json").Order();

    /// <summary>
    /// Makes one test case per file in the folder, so a new pack is checked without being listed
    /// here.
    /// </summary>
    public static TheoryData<string> Packs()
    {
        var data = new TheoryData<string>();
        foreach (var f in PackFiles()) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    /// <summary>
    /// GetProperty throws when a section is missing, so a pack must have both, even if one is
    /// empty.
    /// </summary>
    static (HashSet<string> framework, HashSet<string> app) Pack(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "src/Service/Content/lang", name + ".json")));
        HashSet<string> Keys(string section) => doc.RootElement.GetProperty(section).EnumerateObject().Select(m => m.Name).ToHashSet();
        return (Keys("lang_framework"), Keys("lang_app"));
    }

    /// <summary>
    /// Captures the key in calls such as get_text("share_tip" or text("share_tip". Only a literal
    /// directly after the bracket is found; a key put together at run time is not. The word
    /// boundary keeps names that merely end in "text", such as set_text, from matching.
    /// </summary>
    static readonly Regex LookedUp = new("(?:get_text|\\btext)\\(\\s*\"([a-z0-9_]+)\"", RegexOptions.Compiled);
    // A lookup by a named constant: get_text(ShareTipKey, …) with const string ShareTipKey = "share_tip".
    static readonly Regex LookedUpByName = new("get_text\\(\\s*(?:\\w+\\.)?([A-Z]\\w*Key)\\s*,", RegexOptions.Compiled);
    // The service names its messages and field labels by key; the framework shows them.
    static readonly Regex ServiceKey = new("\"((?:msg|field|sex)_(?!en\")[a-z0-9_]+)\"", RegexOptions.Compiled);

    static IEnumerable<string> Sources(string folder) => Directory.EnumerateFiles(Path.Combine(Root, folder), "*.cs", SearchOption.AllDirectories);

    /// <summary>
    /// Group 1 is the key or name alone, without the call or quotes around it, and the set drops
    /// repeats.
    /// </summary>
    static HashSet<string> Scan(string folder, Regex pattern) =>
        Sources(folder).SelectMany(f => pattern.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value)).ToHashSet();

    static HashSet<string> ScanLookups(string folder)
    {
        var keys = Scan(folder, LookedUp);
        // The sources are joined because a constant may be defined in another file than the one
        // that looks it up. ShareTipKey, for instance, is searched for as a name followed by = and
        // a quoted value, and that value, share_tip, is added.
        var all = string.Join("\n", Sources(folder).Select(File.ReadAllText));
        foreach (var name in Scan(folder, LookedUpByName))
            if (Regex.Match(all, "\\b" + name + "\\s*=\\s*\"([a-z0-9_]+)\"") is { Success: true } m) keys.Add(m.Groups[1].Value);
        return keys;
    }

    /// <summary>Keys the framework shows: its registered texts, its lookups and the service's messages.</summary>
    static HashSet<string> FrameworkKeys(GameFixture g)
    {
        // ToHashSet makes a new set, so the additions below don't touch the scene's own list.
        var keys = g.Scene.Tavrin.lang!.key.ToHashSet();
        keys.UnionWith(ScanLookups("src/Framework"));
        // The pattern takes quoted words starting with msg_, field_ or sex_, but skips those where
        // only "en" follows, such as "msg_en".
        keys.UnionWith(Scan("src/Service", ServiceKey));
        // Key names, looked up through their table.
        keys.UnionWith(Trays.Framework.KeyDisplayNames.TextKeys.Select(k => k.key));
        return keys;
    }

    /// <summary>
    /// The game's side needs just its registered texts and its lookups; service messages and key
    /// names count as framework keys.
    /// </summary>
    static HashSet<string> AppKeys(GameFixture g)
    {
        var keys = g.Scene.Tavrin.emp_show_lang!.key.ToHashSet();
        keys.UnionWith(ScanLookups("src/Game"));
        return keys;
    }

    [Theory, MemberData(nameof(Packs))]
    public void A_pack_holds_exactly_the_keys_that_are_shown(string pack)
    {
        using var g = new GameFixture();
        var (framework, app) = Pack(pack);
        var shownFramework = FrameworkKeys(g);
        var shownApp = AppKeys(g);
        // The first two checks find texts a player would see untranslated, the last two find
        // entries of no use. A key put in the wrong section fails one of each.
        None(shownFramework.Except(framework), $"{pack}: shown framework texts missing from \"lang_framework\"");
        None(shownApp.Except(app), $"{pack}: shown game texts missing from \"lang_app\"");
        None(framework.Except(shownFramework), $"{pack}: \"lang_framework\" keys that nothing shows");
        None(app.Except(shownApp), $"{pack}: \"lang_app\" keys that nothing shows");
    }

    /// <summary>
    /// Lists every key concerned in sorted order, so one run shows all that has to be added or
    /// removed.
    /// </summary>
    static void None(IEnumerable<string> keys, string what)
    {
        var list = keys.Order().ToList();
        Assert.True(list.Count == 0, what + ": " + string.Join(", ", list));
    }

    [Theory, MemberData(nameof(Packs))]
    public void No_text_of_a_pack_is_blank_and_no_key_is_a_setting(string pack)
    {
        using var g = new GameFixture();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "src/Service/Content/lang", pack + ".json")));
        foreach (var section in new[] { "lang_framework", "lang_app" })
            foreach (var m in doc.RootElement.GetProperty(section).EnumerateObject())
            {
                Assert.False(string.IsNullOrWhiteSpace(m.Value.GetString()), $"{pack}: {m.Name} is blank");
                // A key that is also a setting's name is skipped when a pack is stored, so its
                // translation would never reach the screen.
                Assert.False(g.Scene.Tavrin.lang!.is_setting_key(m.Name), $"{pack}: {m.Name} is a setting's name and would never be stored");
            }
    }

    [Fact]
    public void A_pack_naming_the_game_settings_and_scores_leaves_them_as_they_were()
    {
        using var g = new GameFixture();
        var prefs = g.Host.Runtime.Prefs;
        // Each stored value differs from what the pack below offers under the same name, so an
        // overwrite would show.
        prefs.SetInt("game_mode", 2);
        prefs.SetInt("is_sound", 1);
        prefs.SetInt("hight_scores_1", 420);
        g.Scene.Tavrin.lang!.save_data_lang("""{"game_mode":"Mode","is_sound":"0","is_vibrate":"x","hight_scores_1":"0","game_modes":"Modalità"}""");
        Assert.Equal((2, 1, 420), (prefs.GetInt("game_mode"), prefs.GetInt("is_sound"), prefs.GetInt("hight_scores_1")));
        // This setting had no value before, so the pack must not create one either.
        Assert.False(prefs.HasKey("is_vibrate"));
        // "game_modes" differs from the setting "game_mode" by one letter and must still be
        // applied. It proves that the pack was read at all and that names are compared whole.
        Assert.Equal("Modalità", g.Scene.Shell.Mode.FindDescendant("Title")!.GetComponent<Trays.Platform.Ui.Text>()!.text);
    }

    [Fact]
    public void Every_word_the_scene_is_built_with_is_registered_for_the_language_refresh()
    {
        var folder = Directory.CreateTempSubdirectory("trays-words-").FullName;
        using (var host = new Trays.Platform.Hosting.HeadlessHost(folder))
        {
            // The scene is built directly on the host, so the texts are looked at as built, before
            // any play.
            var scene = Trays.Puzzle.Scene.GameScene.Build(host.Runtime);
            // Holds the text components themselves, not their words, so two texts with the same
            // words must both be registered.
            var registered = scene.Tavrin.lang!.emp_val.Concat(scene.Tavrin.emp_show_lang!.emp).ToHashSet();
            // Texts the code fills at the place of use start empty or as digits; every other word must follow a language change.
            var unregistered = host.Runtime.Roots.SelectMany(r => r.GetComponentsInChildren<Trays.Platform.Ui.Text>())
                .Where(t => t.text.Any(char.IsLetter) && !registered.Contains(t))
                .Where(t => t.SceneObject.Name != "Key") // the help's key caps name the keyboard's own keys
                .Where(t => !t.text.StartsWith("http", StringComparison.Ordinal)) // a link's placeholder
                .Select(t => $"{t.SceneObject.Name} \"{t.text}\"").ToList();
            Assert.True(unregistered.Count == 0, "texts no language reaches: " + string.Join(", ", unregistered));
        }
        // The host is disposed by now, so its files can be deleted. A folder that still can't be
        // removed is left behind and doesn't fail the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
