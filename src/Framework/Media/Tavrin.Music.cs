using Trays.Platform.Audio;

namespace Trays.Framework;

/// <summary>
/// Background music. The game hands its music source to these; the downloadable music list
/// arrives with the music subsystem, and with no music chosen there is nothing to play.
/// </summary>
public partial class Tavrin
{
    public void load_bk_music(AudioSource audio_bk_music) { }
    public void show_list_music_game() { }
}
