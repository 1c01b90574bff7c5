namespace Trays.Framework;

/// <summary>A language row chooses its language.</summary>
public partial class Tavrin_item_app
{
    partial void load_data_lang_step(Tavrin_lang lang, string key, string lang_name, Trays.Platform.Imaging.Sprite? icon) =>
        lang.load_data_lang(key, lang_name, icon);
}
