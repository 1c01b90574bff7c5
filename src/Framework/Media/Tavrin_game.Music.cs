using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trays.Platform.Audio;
using Trays.Platform.Imaging;
using Trays.Platform.Net;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The music half of the game component: the list of tracks the service offers, previews on
/// the framework's own source, the chosen track kept as "music_bk" and played on the game's.
/// </summary>
public partial class Tavrin_game
{
    public const string MusicFile = "music_bk";
    public const string MusicListTitleKey = "list_music_game";
    public const string MusicListTitleDefault = "Background music games";
    /// <summary>The identifier of the track kept in <see cref="MusicFile"/>, so the list can mark it.</summary>
    public const string MusicIdKey = "music_bk_id";

    public Sprite? icon_list_music_game;
    public Sprite? icon_free_music_game;
    public Sprite? icon_pause_music_game;
    public SceneObject? item_music_bk_prefab;
    Tavrin_item_music? item_music_temp;
    byte[] data_music_temp = Array.Empty<byte>();
    // The preview's own link: its bytes stand for that track only.
    string link_music_temp = "";

    /// <summary>The framework's own source, where previews play.</summary>
    AudioSource? own_audio => GetComponent<AudioSource>();

    public void show_list_music_game()
    {
        if (tavrin == null) return;
        tavrin.send(tavrin.frm_act("list_music_game"), act_show_list_music_game);
    }

    void act_show_list_music_game(string s_data)
    {
        if (tavrin == null) return;
        sound_bk_game = own_audio;
        tavrin.show_list_box(tavrin.get_text(MusicListTitleKey, MusicListTitleDefault), icon_list_music_game, act_close_list_music);
        set_gamepad_in_framework(true);

        JsonNode? parsed;
        try { parsed = JsonNode.Parse(s_data); }
        catch (JsonException) { return; }
        if (parsed is not JsonArray list || item_music_bk_prefab == null || tavrin.area_body_box is not { } body) return;
        foreach (var element in list)
        {
            // A row the reply cannot fill ends the list there; the rows before it stay.
            if (element is not JsonObject o || !o.ContainsKey("name") || !o.ContainsKey("id") || !o.ContainsKey("link")) break;
            var clone = item_music_bk_prefab.Instantiate(body.SceneObject);
            var at = clone.Transform.LocalPosition;
            clone.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
            clone.Transform.LocalScale = Vector3.One;
            clone.Transform.LocalRotation = 0;
            if (clone.GetComponent<Tavrin_item_music>() is { } row)
            {
                if (row.txt_name != null) row.txt_name.text = Tavrin.text_of(o, "name");
                row.s_id = Tavrin.text_of(o, "id");
                row.s_link = Tavrin.text_of(o, "link");
                if (row.img_icon_sel != null) row.img_icon_sel.Sprite = icon_free_music_game;
                mark_current(row, clone);
            }
            // The row's own button previews; its choose button follows it, or a gamepad could never choose.
            foreach (var btn in clone.GetComponentsInChildren<Button>()) add_button_framework_gamepad(btn);
        }
    }

    /// <summary>The row of the track the game plays: tinted and ticked while its file is the one kept.</summary>
    void mark_current(Tavrin_item_music row, SceneObject clone)
    {
        bool current = row.s_id.Length > 0 && tavrin != null && tavrin.check_file_exist(MusicFile)
            && Runtime.Prefs.GetString(MusicIdKey, "") == row.s_id;
        row.img_current?.SceneObject.SetActive(current);
        if (current && clone.GetComponent<Image>() is { } background) background.Color = Theme.AccentSoft;
    }

    void act_close_list_music() => sound_bk_game?.Stop();

    /// <summary>Stops a preview on the framework's own source; the game's music is left alone.</summary>
    public void stop_preview() => own_audio?.Stop();

    public void play_item_music_background_game(Tavrin_item_music item_music)
    {
        if (item_music_temp != null && !item_music_temp.IsDestroyed)
        {
            if (item_music_temp.img_icon_music != null) item_music_temp.img_icon_music.Sprite = icon_list_music_game;
            sound_bk_game?.Stop();
        }
        item_music_temp = item_music;
        tavrin?.get_mp3(item_music.s_link, act_play_music);
    }

    void act_play_music(AudioDownload download)
    {
        if (item_music_temp != null && !item_music_temp.IsDestroyed && item_music_temp.img_icon_music != null)
            item_music_temp.img_icon_music.Sprite = icon_pause_music_game;
        data_music_temp = download.Bytes;
        link_music_temp = download.Exchange.Url;
        if (sound_bk_game == null || download.Clip == null) return;
        sound_bk_game.Clip = download.Clip;
        sound_bk_game.Play();
    }

    public void select_item_music_background_game(Tavrin_item_music item_music)
    {
        // The preview's bytes serve only once they are this row's: one still on its way, or an
        // earlier row's, would store the wrong track.
        if (ReferenceEquals(item_music, item_music_temp) && !item_music.IsDestroyed
            && data_music_temp.Length > 0 && link_music_temp == item_music.s_link)
        {
            keep_music(data_music_temp, item_music.s_id);
            return;
        }
        var id = item_music.s_id;
        tavrin?.get_mp3(item_music.s_link, download => keep_music(download.Bytes, id));
    }

    void keep_music(byte[] data, string id)
    {
        tavrin?.save_file(MusicFile, data);
        Runtime.Prefs.SetString(MusicIdKey, id);
        sound_bk_game?.Stop();
        tavrin?.close();
    }

    public void load_bk_music(AudioSource audio_bk_music)
    {
        sound_bk_game = audio_bk_music;
        if (tavrin == null || !tavrin.check_file_exist(MusicFile)) return;
        StartTask(downloadAudio(MusicFile));
    }

    /// <summary>Loads the stored track off the main thread, then plays it on whichever source holds the music by then.</summary>
    IEnumerator downloadAudio(string name)
    {
        var files = Runtime.Files;
        var load = Task.Run(() =>
        {
            var bytes = files.ReadAllBytes(name);
            return Mp3.TryClip(name, bytes, out var clip, out _) ? clip : null;
        });
        while (!load.IsCompleted) yield return null;
        if (!load.IsCompletedSuccessfully)
        {
            Runtime.Log.Warning("The stored music could not be read: " + load.Exception?.GetBaseException().Message);
            yield break;
        }
#pragma warning disable RS0030 // completed: reading it never waits
        var loaded = load.Result;
#pragma warning restore RS0030
        if (loaded == null || sound_bk_game == null) yield break;
        sound_bk_game.Clip = loaded;
        sound_bk_game.Play();
    }
}
