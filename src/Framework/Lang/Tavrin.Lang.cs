namespace Trays.Framework;

/// <summary>The hub's references to the language component and the texts it refreshes.</summary>
public partial class Tavrin
{
    public Tavrin_lang? lang;
    public Tavrin_lang_show? emp_show_lang;
}
