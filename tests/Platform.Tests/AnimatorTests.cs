/*
 * Plays small clips on a TestHost whose clock moves only when a test advances it, then reads the
 * animated objects. Make puts an Animator holding the given clips on a new object, and K writes
 * their keyframes in short form. A track's path is resolved from the animator's object: an empty
 * path is that object itself, "bg/img" a grandchild. Between them the tests cover key timing,
 * looping, pausing, the play history, unknown states and cloning.
 */
using System.Numerics;
using Trays.Platform.Animation;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Platform.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Components left out are zero. Tracks that need a single number, such as rotation in degrees,
    /// alpha or the on/off switch, take it from x.
    /// </summary>
    static Keyframe K(float time, float x, float y = 0, float z = 0, float w = 0) => new(time, new Vector4(x, y, z, w));

    static (SceneObject obj, Animator ani) Make(TestHost t, params AnimationClip[] clips)
    {
        var o = t.Runtime.CreateObject("tray");
        var ani = o.AddComponent<Animator>();
        foreach (var c in clips) ani.Add(c);
        return (o, ani);
    }

    [Fact]
    public void A_played_state_moves_through_its_keys_and_holds_the_last_one()
    {
        using var t = new TestHost();
        var clip = new AnimationClip("Tomb_run", 1f, false,
            new Track("", TrackProperty.Position, K(0, 0, 0), K(1, 10, -4)),
            new Track("", TrackProperty.Scale, K(0, 0, 0), K(1, 2, 2)));
        var (o, ani) = Make(t, clip);
        o.Transform.LocalPosition = new Vector3(50, 50, 0);
        ani.Play("Tomb_run");
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition); // the first key applies at once

        // Halfway through the one-second clip the keys give (5, -2); the ranges below leave room
        // for the length of a frame.
        t.Host.Advance(0.5);
        var mid = o.Transform.LocalPosition;
        Assert.InRange(mid.X, 4.5f, 5.5f);
        Assert.InRange(mid.Y, -2.2f, -1.8f);
        Assert.True(ani.IsPlaying);

        t.Host.Advance(1);
        Assert.Equal(new Vector3(10, -4, 0), o.Transform.LocalPosition);
        // The scale keys carry z = 0, yet the object's depth scale is expected to be 1.
        Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);
        Assert.False(ani.IsPlaying);
        // A finished state stops playing but remains the current one, so callers can still ask
        // what was played last.
        Assert.Equal("Tomb_run", ani.CurrentState);
    }

    [Fact]
    public void A_looping_state_starts_over_after_its_length()
    {
        using var t = new TestHost();
        var (o, ani) = Make(t, new AnimationClip("spin", 1f, true,
            new Track("", TrackProperty.Rotation, K(0, 0), K(1, 360))));
        ani.Play("spin");
        t.Host.Advance(1.25);
        // Plain linear motion would give 0.25 × 360 = 90 degrees, which lies outside this range,
        // so the check covers the easing as well as the restart.
        Assert.InRange(o.Transform.LocalRotation, 40f, 80f); // a quarter into the second turn, eased
        Assert.True(ani.IsPlaying);
    }

    [Theory]
    // Keys: off at 0, on at 0.5, off at 1 (the clip's end).
    [InlineData(0.25, false)]
    [InlineData(0.75, true)]
    [InlineData(2.0, false)]
    public void An_active_track_switches_at_its_keys_and_ends_on_the_last_one(double at, bool active)
    {
        using var t = new TestHost();
        var (o, ani) = Make(t, new AnimationClip("blink", 1f, false,
            new Track("line", TrackProperty.Active, K(0, 0), K(0.5f, 1), K(1, 0))));
        // The child is made after the clip was added, so the path "line" can't be tied to an
        // object before the state is played.
        var line = t.Runtime.CreateObject("line", o);
        ani.Play("blink");
        // The value steps and is not blended: 0.25 is still under the key at 0, 0.75 is under the
        // key at 0.5, and 2.0 lies past the end, where the key at 1 counts.
        t.Host.Advance(at);
        Assert.Equal(active, line.ActiveSelf);
    }

    [Fact]
    public void An_active_track_whose_last_key_shows_the_object_leaves_it_shown()
    {
        using var t = new TestHost();
        var (o, ani) = Make(t, new AnimationClip("Tray_nomal", 0.5f, false,
            new Track("effect", TrackProperty.Active, K(0, 0), K(0.5f, 1))));
        var effect = t.Runtime.CreateObject("effect", o);
        ani.Play("Tray_nomal");
        // The clock goes to twice the clip's length. The last key sits exactly on the end at 0.5,
        // so it must be applied even when playback has run past it.
        t.Host.Advance(1);
        Assert.True(effect.ActiveSelf);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_goes_on_from_there_when_enabled()
    {
        using var t = new TestHost();
        var (o, ani) = Make(t, new AnimationClip("GameReplay", 2f, false,
            new Track("", TrackProperty.Position, K(0, 0), K(2, 20))));
        ani.Play("GameReplay");
        t.Host.Advance(0.5);
        var held = o.Transform.LocalPosition;
        var time = ani.StateTime;
        ani.Enabled = false;
        t.Host.Advance(3);
        Assert.Equal(held, o.Transform.LocalPosition);
        Assert.Equal(time, ani.StateTime);
        ani.Enabled = true;
        // Only enabled time counts: 0.5 + 0.5 = 1 s of the 2 s clip, so it is still playing. Had
        // the three disabled seconds counted, the clip would have been over.
        t.Host.Advance(0.5);
        Assert.True(o.Transform.LocalPosition.X > held.X);
        Assert.True(ani.IsPlaying);
    }

    [Fact]
    public void A_state_replayed_for_as_long_as_the_game_runs_keeps_only_the_recent_history()
    {
        using var t = new TestHost();
        // Clips without tracks move nothing, which leaves the history as the only thing that
        // grows.
        var (_, ani) = Make(t, new AnimationClip("tip", 0.5f, false), new AnimationClip("main", 0.5f, false));
        for (int i = 0; i < 1000; i++) ani.Play(i % 2 == 0 ? "tip" : "main");

        Assert.Equal(Animator.HistoryLength, ani.History.Count);
        // The last play has i = 999, which is odd and so "main"; the one before it is "tip". The
        // oldest entries are the ones dropped.
        Assert.Equal(["tip", "main"], ani.History.Skip(Animator.HistoryLength - 2));
        // Full, it takes a new state without growing: an idle hint every few seconds costs nothing.
        long bytes = -1;
        // Starting from -1 lets the first round run. The loop ends at the first round that
        // allocates nothing, so a one-time allocation is forgiven, while one made on each play
        // would show up in all four rounds and fail.
        for (int round = 0; round < 4 && bytes != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) ani.Play(i % 2 == 0 ? "tip" : "main");
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Colour_and_alpha_tracks_tint_a_graphic_found_by_path()
    {
        using var t = new TestHost();
        var (o, ani) = Make(t,
            new AnimationClip("Tray_block", 0.5f, false,
                new Track("bg/img", TrackProperty.Color, new Keyframe(0, new Vector4(1, 1, 1, 1)), new Keyframe(0.5f, new Vector4(0.5f, 0.25f, 0, 1)))),
            new AnimationClip("fade", 0.5f, false,
                new Track("bg/img", TrackProperty.Alpha, K(0, 1), K(0.5f, 0))));
        var bg = t.Runtime.CreateObject("bg", o);
        var img = t.Runtime.CreateObject("img", bg).AddComponent<Image>();
        ani.Play("Tray_block");
        t.Host.Advance(1);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), img.Color);
        // The alpha track may touch only the fourth channel; red, green and blue must keep what
        // the earlier clip left there.
        ani.Play("fade");
        t.Host.Advance(1);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0), img.Color);
        Assert.Equal(new[] { "Tray_block", "fade" }, ani.History);
    }

    [Fact]
    public void Playing_an_unknown_state_warns_and_keeps_the_current_one()
    {
        using var t = new TestHost();
        var (_, ani) = Make(t, new AnimationClip("Scores", 1f, false));
        ani.Play("Scores");
        // An unknown name must be reported as a warning, not as an error, and must not clear the
        // state that is playing.
        ani.Play("Nope");
        Assert.Equal("Scores", ani.CurrentState);
        Assert.Contains(t.Host.Log.Lines, l => l.Level == Device.LogLevel.Warning && l.Text.Contains("Nope"));
        t.AssertNoErrors();
    }

    [Fact]
    public void A_cloned_animator_drives_the_copy_and_not_the_template()
    {
        using var t = new TestHost();
        var template = t.Runtime.CreateTemplate("tomb");
        var piece = t.Runtime.CreateTemplate("piece", template);
        var ani = template.AddComponent<Animator>();
        ani.Add(new AnimationClip("Tomb_run", 0.5f, false, new Track("piece", TrackProperty.Position, K(0, 0), K(0.5f, 3))));
        ani.Play("Tomb_run"); // caches the template's child as its target

        // The copy has to look up "piece" under itself. If it kept the target cached by the
        // template's play, the template's child would move to 3 and the copy's would stay at 0.
        var copy = template.Instantiate(t.Runtime.CreateObject("tray"));
        copy.GetComponent<Animator>()!.Play("Tomb_run");
        t.Host.Advance(1);
        Assert.Equal(3, copy.FindDescendant("piece")!.Transform.LocalPosition.X);
        Assert.Equal(0, piece.Transform.LocalPosition.X);
    }
}
