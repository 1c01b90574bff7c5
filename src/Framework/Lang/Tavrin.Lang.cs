namespace Trays.Framework;

/// <summary>The hub's side of the language packs: the start step and the language list.</summary>
public partial class Tavrin
{
    partial void load_lang_step(Tavrin_lang lang) => lang.load_lang(this);

    public void show_list_lang() => lang?.show_list_lang();

    public void show_list_lang(Action<string> call_func)
    {
        if (lang == null) return;
        lang.show_list_lang();
        lang.act_after_selecting_lang = call_func;
    }
}
