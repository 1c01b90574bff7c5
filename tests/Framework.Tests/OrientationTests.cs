/*
 * Tests the component that shows a portrait or a landscape set of objects according to screen size
 * and device orientation. The nested Watch builds a headless host with one such component, counts
 * its two events and tells which set is visible. Tests change the size or the reported
 * orientation, then advance the host's clock past the next periodic check, since a change is not
 * acted on at once.
 */
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;

namespace Trays.Framework.Tests;

public class OrientationTests
{
    sealed class Watch : IDisposable
    {
        /// <summary>
        /// A folder of its own for each Watch lets two hosts live side by side in one test.
        /// </summary>
        readonly string _folder = Directory.CreateTempSubdirectory("trays-or-").FullName;
        public readonly HeadlessHost Host;
        public readonly SceneObject Portrait, Landscape, Holder;
        public readonly Tavrin_DeviceOrientationChange W;
        public int Resized, Turned;

        public Watch(int width, int height)
        {
            Host = new HeadlessHost(_folder, width: width, height: height);
            var rt = Host.Runtime;
            Portrait = rt.CreateObject("portrait_set");
            Landscape = rt.CreateObject("landscape_set");
            Holder = rt.CreateObject("watch");
            W = Holder.AddComponent<Tavrin_DeviceOrientationChange>();
            W.emp_portrait = new[] { Portrait };
            W.emp_Landscape = new[] { Landscape };
            // Both listeners are attached before the first frame, so an event raised by the
            // initial choice would be counted too.
            W.OnResolutionChange.AddListener(() => Resized++);
            W.OnOrientationChange.AddListener(() => Turned++);
            Host.Frame();
        }

        /// <summary>
        /// Requires the other set to be off, so showing both or neither satisfies neither property.
        /// </summary>
        public bool ShowsPortrait => Portrait.ActiveSelf && !Landscape.ActiveSelf;
        public bool ShowsLandscape => Landscape.ActiveSelf && !Portrait.ActiveSelf;

        public void Dispose()
        {
            Host.Dispose();
            // A file still in use must not fail a test that has otherwise passed.
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A square screen counts as portrait: 1000 by 1000 shows the portrait set. Choosing the first
    /// set raises no event.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1000, 1000, false)]
    public void The_set_shown_at_start_follows_the_screen_shape(int width, int height, bool landscape)
    {
        using var w = new Watch(width, height);
        Assert.Equal(landscape, w.ShowsLandscape);
        Assert.Equal(!landscape, w.ShowsPortrait);
        Assert.Equal((0, 0), (w.Resized, w.Turned));
    }

    [Fact]
    public void A_window_resized_wide_switches_to_landscape_at_the_next_check_with_one_event()
    {
        using var w = new Watch(1080, 1920);
        w.Host.SetScreenSize(1920, 1080);
        // A single frame is too short to reach the next check, so the old set is still showing.
        w.Host.Frame();
        Assert.True(w.ShowsPortrait);
        w.Host.Advance(1.05);
        Assert.True(w.ShowsLandscape);
        Assert.Equal(1, w.Resized);
        Assert.Equal(0, w.Turned);
        // Later checks find the same size and must not raise the event again.
        w.Host.Advance(3);
        Assert.Equal(1, w.Resized);

        w.Host.SetScreenSize(900, 900);
        w.Host.Advance(1.05);
        Assert.True(w.ShowsPortrait);
        Assert.Equal(2, w.Resized);
    }

    /// <summary>
    /// The screen stays 1080 by 1920 in each case, so LandscapeLeft shows the landscape set on a
    /// tall screen, purely because of the report. FaceUp and Unknown name no side and change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("FaceUp", 0, false)]
    [InlineData("Unknown", 0, false)]
    [InlineData("LandscapeLeft", 1, true)]
    [InlineData("LandscapeRight", 1, true)]
    [InlineData("PortraitUpsideDown", 1, false)]
    public void Orientation_reports_act_only_when_they_name_a_side(string report, int events, bool landscape)
    {
        using var w = new Watch(1080, 1920);
        w.Host.Runtime.Screen.DeviceOrientation = report;
        w.Host.Advance(1.05);
        Assert.Equal(events, w.Turned);
        Assert.Equal(0, w.Resized);
        Assert.Equal(landscape, w.ShowsLandscape);
    }

    [Fact]
    public void Upside_down_with_a_new_size_in_the_same_check_still_rechooses_by_size()
    {
        using var w = new Watch(1080, 1920);
        w.Host.Runtime.Screen.DeviceOrientation = "PortraitUpsideDown";
        w.Host.SetScreenSize(1920, 1080);
        w.Host.Advance(1.05);
        // Both events fire once, but the size decides: 1920 by 1080 is wide, so landscape shows
        // although the report names a portrait position.
        Assert.Equal((1, 1), (w.Resized, w.Turned));
        Assert.True(w.ShowsLandscape);
    }

    [Fact]
    public void After_one_watch_is_destroyed_no_watch_of_that_program_checks_again()
    {
        using var w = new Watch(1080, 1920);
        var other = w.Host.Runtime.CreateObject("second_watch").AddComponent<Tavrin_DeviceOrientationChange>();
        int otherResized = 0;
        other.OnResolutionChange.AddListener(() => otherResized++);
        // Lets the second watch start before the first is destroyed.
        w.Host.Frame();
        w.Holder.Destroy();
        w.Host.Frame();
        w.Host.SetScreenSize(1920, 1080);
        w.Host.Advance(3);
        Assert.True(w.ShowsPortrait);
        // The second watch was not destroyed, yet it misses the new size as well: the stop reaches
        // the whole program.
        Assert.Equal((0, 0), (w.Resized, otherResized));
    }

    [Fact]
    public void Watches_of_separate_programs_do_not_stop_each_other()
    {
        using var a = new Watch(1080, 1920);
        using var b = new Watch(1080, 1920);
        // Destroyed in one host only; the watch in the other host must go on checking, so the stop
        // may not be shared across runtimes.
        a.Holder.Destroy();
        a.Host.Frame();
        b.Host.SetScreenSize(1920, 1080);
        b.Host.Advance(1.05);
        Assert.True(b.ShowsLandscape);
    }
}
