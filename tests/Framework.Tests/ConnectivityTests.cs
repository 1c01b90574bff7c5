/*
 * Checks how the application notices a missing network, tells the player and recovers. Watched
 * builds a stage with the check at load switched on, two badge objects and counters on the online
 * and offline events. The tests then flip the device's reachability, advance the host's clock and
 * read the badges, the message panel, the counters and is_online. Time is advanced by the tests
 * themselves, so the retry times can be bracketed closely.
 */
using Trays.Platform.Scenes;

namespace Trays.Framework.Tests;

public class ConnectivityTests
{
    /// <summary>
    /// A loaded stage with its network watch wired up. Everything is set in the beforeLoad
    /// callback, because the first check runs during the load and would otherwise miss the
    /// reachability, badges and listeners.
    /// </summary>
    sealed class Watched : IDisposable
    {
        public readonly Stage S;
        public readonly SceneObject Online, Offline;
        public int OnlineRaised, OfflineRaised;

        public Watched(bool reachable, bool withWatch = true)
        {
            SceneObject? on = null, off = null;
            Watched self = this;
            S = new Stage(new TavrinSceneOptions { CheckLostInternet = true }, beforeLoad: st =>
            {
                st.Host.Device.IsNetworkReachable = reachable;
                on = st.Runtime.CreateObject("online_badge");
                off = st.Runtime.CreateObject("offline_badge");
                var w = st.T.tavrin_lost_internet!;
                w.emp_online = new[] { on };
                w.emp_offline = new[] { off };
                w.act_when_online.AddListener(() => self.OnlineRaised++);
                w.act_when_offline.AddListener(() => self.OfflineRaised++);
                // Removes the watch from the application only after wiring it, so the counters
                // would still show an event raised on it.
                if (!withWatch) st.T.tavrin_lost_internet = null;
            });
            // The callback has run by the time the stage's constructor returns, so both badges are
            // set here.
            Online = on!;
            Offline = off!;
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void With_a_network_at_start_the_online_set_shows_and_no_message()
    {
        using var w = new Watched(reachable: true);
        Assert.Empty(w.S.OpenPanels());
        Assert.True(w.Online.ActiveSelf);
        Assert.False(w.Offline.ActiveSelf);
        Assert.Equal((1, 0), (w.OnlineRaised, w.OfflineRaised));
        Assert.True(w.S.T.is_online());
    }

    [Fact]
    public void Without_a_network_the_lost_connection_message_and_the_offline_set_show()
    {
        using var w = new Watched(reachable: false);
        var t = w.S.T;
        Assert.Equal(new[] { "panel_msg" }, w.S.OpenPanels());
        Assert.Equal("Lost Internet connection", t.msg_title!.text);
        Assert.StartsWith("Please check your network connection", t.msg_txt!.text);
        Assert.Same(t.icon_lost_internet, t.icon_msg_img!.Sprite);
        var buttons = t.panel_msg_btn!.Children;
        Assert.Single(buttons);
        Assert.Equal("Try checking again!", buttons[0].GetComponentInChildren<Trays.Platform.Ui.Text>()!.text);
        Assert.True(w.Offline.ActiveSelf);
        Assert.False(w.Online.ActiveSelf);
        Assert.Equal((0, 1), (w.OnlineRaised, w.OfflineRaised));
        Assert.False(t.is_online());
    }

    /// <summary>
    /// The texts are stored after the load and the check is then run by hand, which shows that they
    /// are looked up when the message appears.
    /// </summary>
    [Fact]
    public void Texts_of_the_message_come_from_the_language_pack_when_present()
    {
        using var w = new Watched(reachable: true);
        w.S.Runtime.Prefs.SetString("lost_connect", "Keine Verbindung");
        w.S.Runtime.Prefs.SetString("lost_connect_try", "Nochmal");
        w.S.Host.Device.IsNetworkReachable = false;
        w.S.T.check_connect_internet();
        Assert.Equal("Keine Verbindung", w.S.T.msg_title!.text);
        Assert.Equal("Nochmal", w.S.T.panel_msg_btn!.Children[0].GetComponentInChildren<Trays.Platform.Ui.Text>()!.text);
    }

    /// <summary>
    /// Brackets the retry: at 8 + 1.9 = 9.9 seconds nothing has changed although the network is
    /// back, and at 10.1 the badges have switched and the message has closed by itself.
    /// </summary>
    [Fact]
    public void A_network_back_after_eight_seconds_is_noticed_by_the_retry_at_ten()
    {
        using var w = new Watched(reachable: false);
        var h = w.S.Host;
        h.Advance(8);
        h.Device.IsNetworkReachable = true;
        h.Advance(1.9);
        Assert.True(w.Offline.ActiveSelf);
        Assert.Equal(new[] { "panel_msg" }, w.S.OpenPanels());

        h.Advance(0.2);
        Assert.True(w.Online.ActiveSelf);
        Assert.False(w.Offline.ActiveSelf);
        Assert.Empty(w.S.OpenPanels());
        Assert.Equal(1, w.OnlineRaised);
        Assert.True(w.S.T.is_online());

        // The watch has stopped retrying.
        h.Advance(20);
        Assert.Equal(1, w.OnlineRaised);
        Assert.Empty(h.Log.Errors);
    }

    /// <summary>
    /// Closing the message must not stop the watch. The network is still down at 12 seconds, past
    /// the first retry, and a later retry finds it by about 17.1, so the second wait is shorter
    /// than another ten seconds.
    /// </summary>
    [Fact]
    public void The_message_button_only_closes_the_message_and_the_retries_go_on()
    {
        using var w = new Watched(reachable: false);
        var h = w.S.Host;
        h.Frame();
        w.S.Tap(w.S.T.panel_msg_btn!.Children[0]);
        Assert.Empty(w.S.OpenPanels());
        Assert.True(w.Offline.ActiveSelf);

        h.Advance(12);
        Assert.True(w.Offline.ActiveSelf);
        h.Device.IsNetworkReachable = true;
        h.Advance(5.1);
        Assert.True(w.Online.ActiveSelf);
        Assert.Equal(1, w.OnlineRaised);
    }

    /// <summary>
    /// Eleven seconds is past the time of the first retry, yet the message stays and is_online
    /// remains false, because without the watch nothing checks again.
    /// </summary>
    [Fact]
    public void Without_a_watch_the_message_shows_and_nothing_is_retried()
    {
        using var w = new Watched(reachable: false, withWatch: false);
        var h = w.S.Host;
        Assert.Equal(new[] { "panel_msg" }, w.S.OpenPanels());
        h.Device.IsNetworkReachable = true;
        h.Advance(11);
        Assert.Equal(new[] { "panel_msg" }, w.S.OpenPanels());
        Assert.False(w.S.T.is_online());
        Assert.Equal(0, w.OfflineRaised + w.OnlineRaised);
    }

    /// <summary>
    /// is_online only reports the last result, which starts as true, while is_offline asks the
    /// device and stores the answer. With the load skipped and the network down, the sequence is
    /// therefore true, true, false.
    /// </summary>
    [Fact]
    public void Is_online_is_true_before_any_check()
    {
        using var s = new Stage(load: false);
        s.Host.Device.IsNetworkReachable = false;
        Assert.True(s.T.is_online());
        Assert.True(s.T.is_offline());
        Assert.False(s.T.is_online());
    }
}
