using System.Collections;
using Trays.Platform.Imaging;
using Trays.Platform.Tasks;

namespace Trays.Framework;

public partial class Tavrin
{
    internal bool is_online_internet = true;
    public Sprite? icon_lost_internet;
    public Tavrin_lost_internet? tavrin_lost_internet;

    /// <summary>
    /// Asks the system whether any network is reachable (nothing is sent). Without one: the
    /// lost-connection message, the offline set and, with a watch component, a retry every 5 s.
    /// </summary>
    public void check_connect_internet()
    {
        var offline = is_offline();
        if (offline)
        {
            if (tavrin_lost_internet != null) tavrin_lost_internet.tavrin = this;
            show_msg(get_text("lost_connect", "Lost Internet connection"),
                get_text("lost_connect_msg", "Please check your network connection, currently the app cannot access the Internet"));
            if (icon_msg_img != null) icon_msg_img.Sprite = icon_lost_internet;
            if (panel_msg_btn != null) clear_contain(panel_msg_btn.Transform);
            add_btn_msg(get_text("lost_connect_try", "Try checking again!"), act_try_connect_internet);
            tavrin_lost_internet?.try_connect();
        }
        tavrin_lost_internet?.set_model_by_status_internet(offline);
    }

    /// <summary>The message button only closes the message; the retries decide when the network is back.</summary>
    void act_try_connect_internet() => hide_msg();

    /// <summary>Asks the system now and remembers the answer.</summary>
    public bool is_offline()
    {
        is_online_internet = Runtime.Device.IsNetworkReachable;
        return !is_online_internet;
    }

    /// <summary>The last known answer, without asking again.</summary>
    public bool is_online() => is_online_internet;
}
