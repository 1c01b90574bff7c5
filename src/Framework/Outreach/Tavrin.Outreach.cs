namespace Trays.Framework;

/// <summary>
/// Rating, sharing and the other-apps list. The game's settings panel calls these by name; the
/// lists and panels behind them arrive with the outreach subsystem, so for now they open nothing.
/// </summary>
public partial class Tavrin
{
    public void show_rate() { }
    public void show_share() { }
    public void show_list_tavrin_app() { }
}
