/*
 * Pins down how the runtime schedules work: the order of steps inside a frame, when components
 * start and update, how activity changes take effect, and how errors, the clock and key states
 * behave. Tests attach Probe components, whose callbacks write to a log or whose counters are
 * read, then run frames through the host and compare. A frame lasts a sixtieth of a second of game
 * time, so Advance(0.05) runs three.
 */
using System.Collections;
using System.Numerics;
using Trays.Platform.Animation;
using Trays.Platform.Physics2D;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;
using Trays.Platform.Ui;

namespace Trays.Platform.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Gives the animator a colour to write and reports the write through OnSet, which makes the
    /// animation step visible in the log.
    /// </summary>
    sealed class Tinted : Component, IColored
    {
        public Action? OnSet;
        Color _c;
        public Color Color { get => _c; set { _c = value; OnSet?.Invoke(); } }
    }

    /// <summary>
    /// The numbers in the log entries are the expected step order; entries with the same number
    /// share a step. The setup puts one event of each kind into the frame after log.Clear: a
    /// release, a new overlap, a fresh probe, a waiting task, a running clip, a draw and a destroy.
    /// </summary>
    [Fact]
    public void One_frame_runs_its_steps_in_the_fixed_order()
    {
        using var t = new TestHost();
        var log = new List<string>();

        var canvas = t.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var btn = t.Runtime.CreateObject("btn", canvas);
        btn.Transform.Size = new Vector2(200, 200);
        btn.AddComponent<Image>();
        btn.AddComponent<Button>().OnClick.AddListener(() => log.Add("1 input"));

        var mover = t.Runtime.CreateObject("mover");
        // At 50 units the 1 by 1 boxes are apart; moving to the origin before the measured frame
        // makes the enter event fall into it.
        mover.Transform.LocalPosition = new Vector3(50, 0, 0);
        mover.AddComponent<TriggerArea>().BoxSize = Vector2.One;
        var still = t.Runtime.CreateObject("still");
        still.AddComponent<TriggerArea>().BoxSize = Vector2.One;
        var hearer = new Hearer(log);
        still.AddComponent(hearer);

        var fx = t.Runtime.CreateObject("fx");
        var tinted = fx.AddComponent<Tinted>();
        var ani = fx.AddComponent<Animator>();
        ani.Add(new AnimationClip("pulse", 1, true, new Track("", TrackProperty.Color, new Keyframe(0, Vector4.One), new Keyframe(1, Vector4.Zero))));
        ani.Play("pulse");
        tinted.OnSet = () => log.Add("5 animator");

        var doomed = t.Runtime.CreateObject("doomed");
        doomed.AddComponent<Probe>().OnDestroyed = _ => log.Add("7 destroy");

        var worker = t.Runtime.CreateObject("worker").AddComponent<Probe>();
        IEnumerator Routine()
        {
            yield return null;
            log.Add("4 task");
            yield return Wait.EndOfFrame;
            log.Add("7 end of frame");
        }
        t.Runtime.Draw = () => log.Add("6 draw");

        // Frame before: the pointer goes down on the button and the task waits a frame.
        t.Host.PointerMove(new Vector2(540, 960));
        t.Host.PointerPress();
        t.Host.Frame();
        // Started after the first frame, so the null yield ends in the measured frame.
        worker.StartTask(Routine());
        t.Host.PointerRelease();
        mover.Transform.LocalPosition = Vector3.Zero;
        var late = t.Runtime.CreateObject("late").AddComponent<Probe>();
        late.OnStart = _ => log.Add("3 start");
        // Destroy is called in step 3 but OnDestroyed arrives last, after drawing and the
        // end-of-frame task: destruction is put off to the end of the frame.
        late.OnUpdate = _ => { log.Add("3 update"); doomed.Destroy(); };
        log.Clear();

        t.Host.Frame();

        Assert.Equal(new[] { "1 input", "2 trigger", "3 start", "3 update", "4 task", "5 animator", "6 draw", "7 end of frame", "7 destroy" }, log);
        t.AssertNoErrors();
    }

    sealed class Hearer(List<string> log) : Component
    {
        public override void OnTriggerEnter(TriggerArea other) => log.Add("2 trigger");
    }

    /// <summary>
    /// A probe made inside a start or an update must still get its own start before its first
    /// update. first replaces the callbacks from Make so that it can create the other two; Updates
    /// already reads 1 in the first OnUpdate, so from update is made just once.
    /// </summary>
    [Fact]
    public void Start_comes_once_before_the_first_update_also_for_objects_made_while_starting_or_updating()
    {
        using var t = new TestHost();
        var order = new List<string>();
        Probe Make(string name)
        {
            var p = t.Runtime.CreateObject(name).AddComponent<Probe>();
            p.OnStart = _ => order.Add(name + " start");
            p.OnUpdate = q => order.Add($"{name} update {q.Updates}");
            return p;
        }
        var first = Make("first");
        first.OnStart = _ => { order.Add("first start"); Make("from start"); };
        first.OnUpdate = q => { order.Add($"first update {q.Updates}"); if (q.Updates == 1) Make("from update"); };
        for (int i = 0; i < 4; i++) t.Host.Frame();
        foreach (var name in new[] { "first", "from start", "from update" })
        {
            Assert.Single(order, name + " start");
            // IndexOf gives -1 for a missing entry, so a probe that did not update fails here too.
            Assert.True(order.IndexOf(name + " start") < order.IndexOf(name + " update 1"), name);
        }
        Assert.True(order.IndexOf("from update start") > order.IndexOf("first update 1"));
    }

    /// <summary>
    /// An inactive ancestor and a disabled component hold back Start as well as Update. Once live,
    /// both come in the same frame, giving (1, 1); hiding and showing again adds an update but no
    /// second Start, giving (1, 2).
    /// </summary>
    [Fact]
    public void Components_of_inactive_objects_start_and_step_only_once_active()
    {
        using var t = new TestHost();
        var panel = t.Runtime.CreateObject("panel_login");
        panel.SetActive(false);
        var probe = t.Runtime.CreateObject("form", panel).AddComponent<Probe>();
        var disabled = t.Runtime.CreateObject("other").AddComponent<Probe>();
        disabled.Enabled = false;
        t.Host.Advance(0.2);
        Assert.Equal((0, 0), (probe.Starts, probe.Updates));
        Assert.Equal((0, 0), (disabled.Starts, disabled.Updates));

        panel.SetActive(true);
        disabled.Enabled = true;
        t.Host.Frame();
        Assert.Equal((1, 1), (probe.Starts, probe.Updates));
        Assert.Equal((1, 1), (disabled.Starts, disabled.Updates));
        panel.SetActive(false);
        t.Host.Frame();
        panel.SetActive(true);
        t.Host.Frame();
        Assert.Equal((1, 2), (probe.Starts, probe.Updates));
    }

    /// <summary>
    /// Four routes make the nested form live, two from outside a frame and two from inside one, and
    /// all must lead to one Start. Show waits 0.05 s, well within the 0.2 s advanced.
    /// </summary>
    [Theory]
    [InlineData("the screen is shown")]
    [InlineData("the form leaves the hidden screen")]
    [InlineData("a frame task shows the screen")]
    [InlineData("an update shows the screen")]
    public void A_component_deep_in_a_hidden_screen_starts_once_whatever_makes_it_live_happens(string how)
    {
        using var t = new TestHost();
        var screen = t.Runtime.CreateObject("screen_main");
        screen.SetActive(false);
        var panel = t.Runtime.CreateObject("panel", screen);
        var form = t.Runtime.CreateObject("form", panel);
        var probe = form.AddComponent<Probe>();
        var driver = t.Runtime.CreateObject("driver").AddComponent<Probe>();
        t.Host.Advance(0.1);
        Assert.Equal((0, 0), (probe.Starts, probe.Updates));
        Assert.False(form.ActiveInHierarchy);

        switch (how)
        {
            case "the screen is shown": screen.SetActive(true); break;
            case "the form leaves the hidden screen": form.SetParent(driver.SceneObject); break;
            case "a frame task shows the screen": driver.StartTask(Show(screen)); break;
            case "an update shows the screen": driver.OnUpdate = p => { screen.SetActive(true); p.OnUpdate = null; }; break;
        }
        t.Host.Advance(0.2);
        Assert.True(form.ActiveInHierarchy);
        Assert.Equal(1, probe.Starts);
        Assert.True(probe.Updates > 0);

        // Undoes the move made by the reparenting case, so hiding the screen covers the form in
        // all four.
        form.SetParent(panel);
        screen.SetActive(false);
        Assert.False(form.ActiveInHierarchy); // at once, not at the next frame
        int updates = probe.Updates;
        t.Host.Advance(0.1);
        Assert.Equal(updates, probe.Updates);
    }

    /// <summary>
    /// Probes step in creation order. When driver shows the others, before's turn has passed and
    /// after's is still to come: from (1, 1) the counts go to (1, 2) and then (2, 3).
    /// </summary>
    [Fact]
    public void An_update_that_shows_others_after_still_frames_lets_the_later_ones_step_in_that_frame()
    {
        using var t = new TestHost();
        var before = t.Runtime.CreateObject("before").AddComponent<Probe>();
        var driver = t.Runtime.CreateObject("driver").AddComponent<Probe>();
        var after = t.Runtime.CreateObject("after").AddComponent<Probe>();
        t.Host.Frame();
        before.SceneObject.SetActive(false);
        after.SceneObject.SetActive(false);
        t.Host.Advance(0.1); // still frames
        var seen = (before.Updates, after.Updates);

        driver.OnUpdate = p =>
        {
            before.SceneObject.SetActive(true);
            after.SceneObject.SetActive(true);
            p.OnUpdate = null;
        };
        t.Host.Frame();
        Assert.Equal((seen.Item1, seen.Item2 + 1), (before.Updates, after.Updates)); // steps come in order
        t.Host.Frame();
        Assert.Equal((seen.Item1 + 1, seen.Item2 + 2), (before.Updates, after.Updates));
    }

    static IEnumerator Show(SceneObject o)
    {
        yield return new WaitSeconds(0.05f);
        o.SetActive(true);
    }

    /// <summary>
    /// Three frames give three errors and three updates of good: a throw ends that one step, and
    /// bad is called again in the next frame.
    /// </summary>
    [Fact]
    public void An_exception_in_a_step_is_logged_with_the_components_name_and_the_frame_goes_on()
    {
        using var t = new TestHost();
        var bad = t.Runtime.CreateObject("Game").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("no tray");
        var good = t.Runtime.CreateObject("Tavrin").AddComponent<Probe>();
        t.Host.Advance(0.05);
        Assert.Equal(3, good.Updates);
        Assert.Equal(3, t.Errors.Count());
        Assert.All(t.Errors, e => Assert.Contains("Game", e));
        Assert.All(t.Errors, e => Assert.Contains("no tray", e));
    }

    /// <summary>
    /// Two seconds at 60 frames each make 120. Time is compared to four decimals since summed frame
    /// lengths can round.
    /// </summary>
    [Fact]
    public void The_clock_counts_frames_and_game_time()
    {
        using var t = new TestHost();
        t.Host.Advance(2);
        Assert.Equal(120, t.Runtime.Clock.Frame);
        Assert.Equal(2.0, t.Runtime.Clock.Time, 4);
        Assert.Equal(1f / 60f, t.Runtime.Clock.DeltaTime, 6);
    }

    /// <summary>
    /// The entries read down, held, up, any key down, one string per frame. On release held is
    /// already False while up is True for that frame alone.
    /// </summary>
    [Fact]
    public void Keys_go_down_for_one_frame_and_stay_held_until_released()
    {
        using var t = new TestHost();
        var seen = new List<string>();
        var p = t.Runtime.CreateObject("pad").AddComponent<Probe>();
        p.OnUpdate = _ =>
        {
            var i = t.Runtime.Input;
            seen.Add($"{i.GetKeyDown(Input.KeyCode.JoystickButton0)} {i.GetKey(Input.KeyCode.JoystickButton0)} {i.GetKeyUp(Input.KeyCode.JoystickButton0)} {i.AnyKeyDown}");
        };
        t.Runtime.Input.PressKey(Input.KeyCode.JoystickButton0);
        t.Host.Frame();
        t.Host.Frame();
        t.Runtime.Input.ReleaseKey(Input.KeyCode.JoystickButton0);
        t.Host.Frame();
        t.Host.Frame();
        Assert.Equal(new[] { "True True False True", "False True False False", "False False True False", "False False False False" }, seen);
    }
}
