/*
 * Checks when tasks started on a component resume, in what order, and what ends them. A test makes
 * a TestHost, adds a Probe to an object, starts iterator methods on it with StartTask and then
 * runs frames through Host.Frame or Host.Advance. The iterators write frame numbers, times or
 * names into captured locals, which the test compares with the expected sequence. Nothing advances
 * between those calls, so the order of StartTask, Advance and the assertions is part of each test.
 */
using System.Collections;
using Trays.Platform.Hosting;
using Trays.Platform.Tasks;

namespace Trays.Platform.Tests;

public class FrameTaskTests
{
    /// <summary>
    /// The places differ in when, relative to a frame's updates and its end, StartTask is called.
    /// The theory below demands the same resume pattern from them all.
    /// </summary>
    public enum StartedFrom { BeforeFirstFrame, Start, Update, EndOfFrameTask, AnotherTask }

    /// <summary>Starts a task from the given place and returns the frame it was started in.</summary>
    static Func<long> StartFrom(TestHost t, Probe probe, StartedFrom where, Func<IEnumerator> routine)
    {
        // Stays -1 until Go has run, so a start that never happened shows up as a negative frame
        // in the caller's check.
        long startedAt = -1;
        void Go() { startedAt = t.Frame; probe.StartTask(routine()); }
        IEnumerator AtEndOfFrame() { yield return Wait.EndOfFrame; Go(); }
        IEnumerator FromTask() { yield return null; Go(); }
        switch (where)
        {
            // Starts at once, while the test is still setting up; the other cases only install a
            // callback that calls Go during a later frame.
            case StartedFrom.BeforeFirstFrame: Go(); break;
            case StartedFrom.Start: probe.OnStart = _ => Go(); break;
            // The equality picks a single update. Without it the routine would be started afresh
            // on each frame and the recorded list would hold several runs mixed together.
            case StartedFrom.Update: probe.OnUpdate = p => { if (p.Updates == 2) Go(); }; break;
            // Uses a helper task because the end of a frame is reached here only by yielding
            // Wait.EndOfFrame; Go then runs inside that task's step.
            case StartedFrom.EndOfFrameTask: probe.OnStart = p => p.StartTask(AtEndOfFrame()); break;
            case StartedFrom.AnotherTask: probe.OnStart = p => p.StartTask(FromTask()); break;
        }
        // Returns a delegate, not the number, because in all cases but the first the start happens
        // after this method has returned. Call it once the frames have run.
        return () => startedAt;
    }

    [Theory]
    [InlineData(StartedFrom.BeforeFirstFrame)]
    [InlineData(StartedFrom.Start)]
    [InlineData(StartedFrom.Update)]
    [InlineData(StartedFrom.EndOfFrameTask)]
    [InlineData(StartedFrom.AnotherTask)]
    public void Yielding_null_resumes_once_on_each_following_frame(StartedFrom where)
    {
        using var t = new TestHost();
        var probe = t.Runtime.CreateObject("o").AddComponent<Probe>();
        var seen = new List<long>();
        IEnumerator Routine()
        {
            seen.Add(t.Frame);
            yield return null;
            seen.Add(t.Frame);
            yield return null;
            seen.Add(t.Frame);
        }
        var started = StartFrom(t, probe, where, Routine);
        // Eight frames cover the latest start plus the two more frames the routine needs to reach
        // its end, and leave spare ones in which a surplus resume would show.
        for (int i = 0; i < 8; i++) t.Host.Frame();

        var f = started();
        Assert.True(f >= 0);
        // Exact equality catches both kinds of error: a routine started in frame 2 must give 2, 3,
        // 4, so resuming twice in one frame (2, 2, 3) fails, and so does skipping one (2, 4, 5).
        Assert.Equal(new[] { f, f + 1, f + 2 }, seen);
        t.AssertNoErrors();
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.6)]
    [InlineData(1.3)]
    [InlineData(2.5)]
    public void A_timed_wait_resumes_on_the_first_frame_at_or_after_its_time(double seconds)
    {
        using var t = new TestHost();
        var probe = t.Runtime.CreateObject("o").AddComponent<Probe>();
        // With both at -1, a routine that never starts gives a difference of 0, and one that never
        // resumes gives a negative one; either fails the lower bound below.
        double startedAt = -1, resumedAt = -1;
        IEnumerator Routine()
        {
            startedAt = t.Runtime.Clock.Time;
            yield return Wait.Seconds(seconds);
            resumedAt = t.Runtime.Clock.Time;
        }
        probe.OnUpdate = p => { if (p.Updates == 3) p.StartTask(Routine()); };
        // The extra second pays for the frames that pass before the third update starts the task,
        // and for the frame in which the wait ends.
        t.Host.Advance(seconds + 1);

        // The small tolerance absorbs rounding in the clock's floating-point sum; a wait that
        // ended a whole frame early would still fail.
        Assert.True(resumedAt - startedAt >= seconds - 1e-6, $"resumed after {resumedAt - startedAt} s");
        // Upper bound: the wait may overrun by less than one frame, since it can only end when a
        // frame runs. Resuming one frame late breaks this.
        Assert.True(resumedAt - startedAt < seconds + HeadlessHost.FrameTime + 1e-6, $"resumed after {resumedAt - startedAt} s");
    }

    [Fact]
    public void Several_timed_waits_end_in_time_order_whatever_order_they_started_in()
    {
        using var t = new TestHost();
        var probe = t.Runtime.CreateObject("o").AddComponent<Probe>();
        var order = new List<string>();
        IEnumerator After(double s, string name) { yield return Wait.Seconds(s); order.Add(name); }
        // Started longest first, so resuming in start order would give c, a, b instead of the
        // order of their due times.
        probe.StartTask(After(2.0, "c"));
        probe.StartTask(After(0.8, "a"));
        probe.StartTask(After(1.3, "b"));
        t.Host.Advance(1.0);
        Assert.Equal(new[] { "a" }, order);
        // Brings the total to 2.5 s, past both 1.3 and 2.0, so b and c fall due within one Advance
        // call and must still come out in time order.
        t.Host.Advance(1.5);
        Assert.Equal(new[] { "a", "b", "c" }, order);
    }

    [Fact]
    public void End_of_frame_wait_resumes_in_the_same_frame_after_drawing()
    {
        using var t = new TestHost();
        var probe = t.Runtime.CreateObject("o").AddComponent<Probe>();
        var log = new List<string>();
        // Drawing writes to the same log as the task, which is what lets the final list prove the
        // order within a frame.
        t.Runtime.Draw = () => log.Add($"draw {t.Frame}");
        IEnumerator Routine()
        {
            log.Add($"task {t.Frame}");
            yield return Wait.EndOfFrame;
            log.Add($"end {t.Frame}");
            yield return Wait.EndOfFrame;
            log.Add($"end {t.Frame}");
        }
        probe.OnUpdate = p => { if (p.Updates == 1) p.StartTask(Routine()); };
        t.Host.Frame();
        t.Host.Frame();
        t.Host.Frame();
        // The second wait is yielded after frame 1 has drawn, so it has to hold until the end of
        // frame 2 and not resume again at once. Frame 3 only draws, because the routine has ended
        // by then.
        Assert.Equal(new[] { "task 1", "draw 1", "end 1", "draw 2", "end 2", "draw 3" }, log);
    }

    [Fact]
    public void Wait_until_resumes_on_the_frame_after_its_condition_holds()
    {
        using var t = new TestHost();
        var probe = t.Runtime.CreateObject("o").AddComponent<Probe>();
        var open = false;
        long resumed = -1;
        IEnumerator Routine() { yield return Wait.Until(() => open); resumed = t.Frame; }
        probe.StartTask(Routine());
        // Runs many frames while the condition is false, to show that the wait does not give up by
        // itself.
        t.Host.Advance(0.5);
        Assert.Equal(-1, resumed);
        probe.OnUpdate = _ => open = true; // holds from this frame's step on
        // The update sets the flag and the task resumes within this same Frame call, so the frame
        // number read afterwards equals the one the routine recorded.
        t.Host.Frame();
        var f = t.Frame;
        Assert.Equal(f, resumed);
    }

    [Fact]
    public void An_async_wait_holds_the_task_until_it_completes()
    {
        using var t = new TestHost();
        var probe = t.Runtime.CreateObject("o").AddComponent<Probe>();
        var exchange = new ManualWait();
        var steps = new List<string>();
        IEnumerator Routine() { steps.Add("posted"); yield return exchange; steps.Add("reply"); }
        probe.StartTask(Routine());
        // Three seconds pass without a reply: time alone does not release this wait, only its
        // IsCompleted flag.
        t.Host.Advance(3);
        Assert.Equal(new[] { "posted" }, steps);
        // Set between frames; one further frame is enough for the task to notice it and go on.
        exchange.IsCompleted = true;
        t.Host.Frame();
        Assert.Equal(new[] { "posted", "reply" }, steps);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        using var t = new TestHost();
        var probe = t.Runtime.CreateObject("o").AddComponent<Probe>();
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add("inner 1");
            yield return Wait.Seconds(1);
            steps.Add("inner 2");
            yield return null;
            steps.Add("inner 3");
        }
        IEnumerator Outer()
        {
            steps.Add("outer 1");
            yield return Inner();
            steps.Add("outer 2");
            yield return Inner();
            steps.Add("outer 3");
        }
        var task = probe.StartTask(Outer());
        // No frame has run yet. StartTask itself runs the routine up to its first real wait, and
        // it enters the nested routine on the way, so both first steps are already there.
        Assert.Equal(new[] { "outer 1", "inner 1" }, steps);
        t.Host.Advance(0.5);
        Assert.Equal(2, steps.Count);
        t.Host.Advance(0.5); // one second in: the inner wait ends
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2" }, steps);
        t.Host.Frame(); // the inner routine ends and the outer goes on in the same step
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "inner 3", "outer 2", "inner 1" }, steps);
        Assert.False(task.IsDone);
        // The second inner wait began in the frame just run, so one more second brings "inner 2".
        // The frame after it brings "inner 3" and "outer 3" together, and the task is done.
        t.Host.Advance(1);
        t.Host.Frame();
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "inner 3", "outer 2", "inner 1", "inner 2", "inner 3", "outer 3" }, steps);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Stopping_all_tasks_ends_only_that_components_tasks()
    {
        using var t = new TestHost();
        var hub = t.Runtime.CreateObject("hub").AddComponent<Probe>();
        var other = t.Runtime.CreateObject("other").AddComponent<Probe>();
        var calls = new List<string>();
        IEnumerator Delayed(double s, string name) { yield return Wait.Seconds(s); calls.Add(name); }
        hub.StartTask(Delayed(1, "hub 1"));
        hub.StartTask(Delayed(2, "hub 2"));
        other.StartTask(Delayed(1, "other"));
        // Stops at 0.5 s, before any of the three delays is due, so whatever is recorded later
        // comes from a task that outlived the stop.
        t.Host.Advance(0.5);
        hub.StopAllTasks();
        // Reaches 3.5 s in all, past the 2 s of "hub 2", so a task that had survived the stop
        // would have added its name.
        t.Host.Advance(3);
        Assert.Equal(new[] { "other" }, calls);
        // The component goes on working: a task started after the stop runs.
        hub.StartTask(Delayed(0.1, "hub 3"));
        t.Host.Advance(0.5);
        Assert.Equal(new[] { "other", "hub 3" }, calls);
    }

    [Fact]
    public void A_task_that_stops_every_task_of_its_component_finishes_its_step_and_logs_no_error()
    {
        using var t = new TestHost();
        var watch = t.Runtime.CreateObject("watch").AddComponent<Probe>();
        var steps = new List<string>();
        // Stops its own component's tasks in the middle of its step. The iterator body is not cut
        // off there: it runs on to its end, which is why the second name is expected.
        IEnumerator Retry(string name)
        {
            yield return Wait.Seconds(1);
            steps.Add(name);
            watch.StopAllTasks(); // this task and every other one of the component
            steps.Add(name + " after stop");
        }
        IEnumerator Waiting() { yield return Wait.Seconds(3); steps.Add("never"); }
        watch.StartTask(Retry("retry"));
        watch.StartTask(Waiting());
        // Goes past the 3 s of the waiting task, which would have added "never" had it survived.
        t.Host.Advance(5);
        Assert.Equal(new[] { "retry", "retry after stop" }, steps);
        t.AssertNoErrors();
        // The task that was running when it was stopped and the one that was waiting must both
        // have left the scheduler, not merely have fallen silent.
        Assert.Equal(0, t.Runtime.Scheduler.Count);
    }

    [Fact]
    public void A_task_that_starts_its_successor_and_ends_keeps_exactly_one_pending()
    {
        using var t = new TestHost();
        var watch = t.Runtime.CreateObject("watch").AddComponent<Probe>();
        var runs = 0;
        IEnumerator Retry()
        {
            yield return Wait.Seconds(5);
            runs++;
            // Adds a task to the scheduler while it is still stepping this one, which ends right
            // after.
            watch.StartTask(Retry());
        }
        watch.StartTask(Retry());
        // Runs fall due at about 5, 10 and 15 s, which makes three, and the fourth waits until
        // about 20 s. Each wait can overrun by up to a frame, so the spare second keeps the third
        // run inside the span.
        t.Host.Advance(16);
        Assert.Equal(3, runs);
        Assert.Equal(1, t.Runtime.Scheduler.Count);
        t.AssertNoErrors();
    }

    [Fact]
    public void A_nested_routine_may_stop_the_tasks_of_its_component()
    {
        using var t = new TestHost();
        var hub = t.Runtime.CreateObject("hub").AddComponent<Probe>();
        var steps = new List<string>();
        // The stop comes from the inner routine but concerns the whole task: the inner step
        // finishes and adds "stopped", and the outer routine never gets its turn.
        IEnumerator Inner() { yield return null; hub.StopAllTasks(); steps.Add("stopped"); }
        IEnumerator Outer() { yield return Inner(); steps.Add("outer after inner"); }
        hub.StartTask(Outer());
        t.Host.Advance(0.2);
        Assert.Equal(new[] { "stopped" }, steps);
        t.AssertNoErrors();
    }

    [Fact]
    public void Destroying_the_owner_ends_its_tasks_without_their_callbacks()
    {
        using var t = new TestHost();
        var o = t.Runtime.CreateObject("o");
        var probe = o.AddComponent<Probe>();
        var called = false;
        IEnumerator Delayed() { yield return Wait.Seconds(1); called = true; }
        var task = probe.StartTask(Delayed());
        t.Host.Advance(0.5);
        o.Destroy();
        t.Host.Advance(2);
        Assert.False(called);
        // A task cut off by its owner's destruction also counts as done, so IsDone does not tell
        // whether the routine reached its end.
        Assert.True(task.IsDone);
        Assert.Equal(0, t.Runtime.Scheduler.Count);
    }

    [Fact]
    public void An_exception_in_a_task_is_logged_with_its_component_and_ends_only_that_task()
    {
        using var t = new TestHost();
        var probe = t.Runtime.CreateObject("thrower").AddComponent<Probe>();
        var ticks = 0;
        // Yields first, so that the exception is thrown while a frame steps the task and not
        // inside the StartTask call.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        var bad = probe.StartTask(Bad());
        probe.StartTask(Good());
        t.Host.Advance(0.1);
        Assert.True(bad.IsDone);
        var error = Assert.Single(t.Errors);
        // The log line has to carry the object's name as well as the exception's message, so that
        // the failing component can be found.
        Assert.Contains("thrower", error);
        Assert.Contains("boom", error);
        // The first tick happens inside StartTask and the rest on the frames of the 0.1 s, so the
        // neighbour kept running after the other task failed.
        Assert.True(ticks >= 6);
    }

    [Fact]
    public void A_failing_wait_condition_is_logged_and_ends_the_task()
    {
        using var t = new TestHost();
        var probe = t.Runtime.CreateObject("cond").AddComponent<Probe>();
        var resumed = false;
        // The exception comes from the condition, which is evaluated outside the iterator body, so
        // the routine itself never sees it and its last statement must not run.
        IEnumerator Routine() { yield return Wait.Until(() => throw new InvalidOperationException("bad condition")); resumed = true; }
        var task = probe.StartTask(Routine());
        t.Host.Advance(0.2);
        Assert.False(resumed);
        Assert.True(task.IsDone);
        Assert.Contains("bad condition", Assert.Single(t.Errors));
    }

    [Fact]
    public void Tasks_of_an_inactive_object_hold_until_it_is_active_again()
    {
        using var t = new TestHost();
        var parent = t.Runtime.CreateObject("panel");
        // The probe sits on a child and only the parent is switched off below, so the hold has to
        // follow from the state of an ancestor.
        var probe = t.Runtime.CreateObject("child", parent).AddComponent<Probe>();
        var ticks = 0;
        IEnumerator Counter() { while (true) { yield return null; ticks++; } }
        probe.StartTask(Counter());
        t.Host.Frame();
        t.Host.Frame();
        var before = ticks;
        parent.SetActive(false);
        t.Host.Advance(0.5);
        Assert.Equal(before, ticks);
        parent.SetActive(true);
        t.Host.Frame();
        // Exactly one more tick: the frames that passed while the object was inactive are skipped,
        // not made up for.
        Assert.Equal(before + 1, ticks);
    }
}
