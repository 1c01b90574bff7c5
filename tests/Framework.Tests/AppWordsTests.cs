using System.Text.Json;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework.Tests;

/// <summary>An app's own packs, read from its folder, over and under the served packs.</summary>
public sealed class AppWordsTests : IDisposable
{
    readonly string _packs = Directory.CreateTempSubdirectory("trays-appwords-").FullName;
    readonly string _data = Directory.CreateTempSubdirectory("trays-appdata-").FullName;
    readonly List<Stage> _stages = new();

    public AppWordsTests()
    {
        File.WriteAllText(Path.Combine(_packs, "en.json"), """
            { "take": "Take a photo", "photos": "Photos", "exit_tip": "Leaving the booth?", "count": 3, "lang_name": "Klingon" }
            """);
        File.WriteAllText(Path.Combine(_packs, "FR.json"), """{ "take": "Prendre une photo", "sel_lang_app": "Langue", "photos": "" }""");
        File.WriteAllText(Path.Combine(_packs, "de.json"), "{ \"take\": \"Foto machen\"");
        File.WriteAllText(Path.Combine(_packs, "es.json"), "[\"take\"]");
    }

    sealed record App(Stage S, Text Take, Text Photos, Text Language, Text Other)
    {
        public Tavrin_lang Lang => S.T.lang!;
        public Text ExitTip => Lang.emp_val[Array.IndexOf(Lang.key, "exit_tip")];
        public string[] Shown => [Take.text, Photos.text, Language.text, Other.text, ExitTip.text];

        public void Choose(string key, params (string key, string text)[] served)
        {
            Lang.load_data_lang(key, key, null);
            Lang.act_load_data_lang(JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["key"] = key, ["name"] = key, ["lang_framework"] = JsonSerializer.Serialize(served.ToDictionary(t => t.key, t => t.text)), ["lang_app"] = "",
            }));
        }
    }

    /// <summary>An app with texts of its own, started on the data folder (a second call is a restart).</summary>
    App Start()
    {
        Text take = null!, photos = null!, language = null!, other = null!;
        var s = new Stage(new TavrinSceneOptions { AppWords = AppWords.Load(_packs) }, folder: _data, beforeLoad: st =>
        {
            var holder = st.Runtime.CreateObject("AppTexts");
            var show = holder.AddComponent<Tavrin_lang_show>();
            Text Label(string words) => Kit.Label(holder, words, RectAnchors.Stretch(), words, 40, Color.Black);
            (take, photos, language, other) = (Label("scene take"), Label("scene photos"), Label("scene language"), Label("scene other"));
            show.key = ["take", "photos", "sel_lang_app", "other"];
            show.emp = [take, photos, language, other];
            st.T.emp_show_lang = show;
        });
        _stages.Add(s);
        return new App(s, take, photos, language, other);
    }

    [Fact]
    public void The_chosen_language_s_own_words_show_and_what_it_lacks_falls_back_to_the_served_pack_then_the_app_s_english()
    {
        var app = Start();
        // First start, no language chosen, nothing served: the app's English over the scene's words.
        Assert.Equal(["Take a photo", "Photos", "scene language", "scene other", "Leaving the booth?"], app.Shown);
        // A pack's word never stands in for a setting, nor a number for a text.
        Assert.Equal("none", app.S.T.get_text("lang_name", "none"));
        Assert.Equal("?", app.S.T.get_text("count", "?"));

        app.Choose("fr", ("sel_lang_app", "Choisissez votre langue"), ("exit_tip", "Voulez-vous vraiment quitter ?"));
        // Its own French wins over the served French; the served French over its own English.
        Assert.Equal(["Prendre une photo", "Photos", "Langue", "scene other", "Voulez-vous vraiment quitter ?"], app.Shown);
        Assert.Equal("Prendre une photo", app.S.T.get_text("take", "Take a photo"));
        Assert.Equal("Photos", app.S.T.get_text("photos", "x"));
        Assert.Equal("Other", app.S.T.get_text("other", "Other"));

        // A pack that is not an object, or not JSON, is no pack: the app's English stands in.
        foreach (var broken in new[] { "de", "es" })
        {
            app.Choose(broken);
            Assert.Equal(["Take a photo", "Photos", "Choisissez votre langue", "scene other", "Voulez-vous vraiment quitter ?"], app.Shown);
        }

    }

    [Fact]
    public void A_restart_shows_the_stored_language_s_own_words_at_once_and_erasing_brings_back_english()
    {
        var first = Start();
        first.Choose("fr");
        first.S.Dispose();
        _stages.Remove(first.S);

        var again = Start();
        Assert.Equal("Prendre une photo", again.Take.text);
        Assert.Equal("Langue", again.Language.text);

        again.S.T.delete_all_data();
        again.S.Host.Frame();
        Assert.Equal(["Take a photo", "Photos", "scene language", "scene other", "Leaving the booth?"], again.Shown);
    }

    [Fact]
    public void A_missing_folder_is_no_packs_and_broken_files_are_left_out()
    {
        var none = AppWords.Load(Path.Combine(_packs, "absent"));
        Assert.Empty(none.Languages);
        // The broken packs are left out; a language key matches in any case.
        Assert.Equal(["en", "fr"], AppWords.Load(_packs).Languages.Select(l => l.ToLowerInvariant()).Order());
    }

    public void Dispose()
    {
        foreach (var s in _stages) s.Dispose();
        foreach (var dir in new[] { _packs, _data })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
