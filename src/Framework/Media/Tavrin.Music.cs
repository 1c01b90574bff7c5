using Trays.Platform.Audio;

namespace Trays.Framework;

/// <summary>Background music: the hub forwards to its game half, which games carry and apps do not.</summary>
public partial class Tavrin
{
    public void load_bk_music(AudioSource audio_bk_music) => game_pad?.load_bk_music(audio_bk_music);

    public void show_list_music_game() => game_pad?.show_list_music_game();
}
