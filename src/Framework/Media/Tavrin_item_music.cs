using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>One track of the music list: a preview button and a choose button.</summary>
public sealed class Tavrin_item_music : Component
{
    public Image? img_icon_music;
    public Image? img_icon_sel;
    public Text? txt_name;
    public string s_id = "";
    public string s_link = "";
    /// <summary>The tick the row shows while its track is the one kept as the game's music.</summary>
    public Image? img_current;

    Tavrin_game? game => GetComponentOn<Tavrin_game>("Tavrin");

    public void play_music() => game?.play_item_music_background_game(this);

    public void select_music() => game?.select_item_music_background_game(this);
}
