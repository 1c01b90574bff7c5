namespace Trays.Framework;

/// <summary>The hub's side of the language packs: its references and the language list.</summary>
public partial class Tavrin
{
    public Tavrin_lang? lang;

    partial void load_lang_step() => lang?.load_lang(this);

    partial void reset_lang_step() => lang?.reset_lang();

    partial void get_text_step(string key, string s_default, ref string? text) => text = lang?.text(key, s_default);
    public Tavrin_lang_show? emp_show_lang;

    public void show_list_lang() => lang?.show_list_lang();

    public void show_list_lang(Action<string> call_func)
    {
        if (lang == null) return;
        lang.show_list_lang();
        lang.act_after_selecting_lang = call_func;
    }
}
