using Trays.Platform.Hosting;

namespace Trays.Platform.Tasks;

/// <summary>Resumes frame tasks in the frame's task step and at the end of the frame.</summary>
public sealed class Scheduler
{
    readonly Runtime _runtime;
    List<FrameTask> _running = new();
    List<FrameTask> _next = new();
    readonly List<FrameTask> _endOfFrame = new();
    readonly List<FrameTask> _started = new();

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count + _endOfFrame.Count + _started.Count;

    /// <summary>The game time the earliest timed wait ends at; infinity when none waits on time. A host that sleeps between frames wakes by then.</summary>
    public double NextTimedResume
    {
        get
        {
            double t = double.PositiveInfinity;
            foreach (var task in _running)
                // A task of an inactive object holds however long ago its wait ended.
                if (task.Waiting is WaitSeconds && task.ResumeAt < t && !task.IsDone && task.Owner.SceneObject.ActiveInHierarchy) t = task.ResumeAt;
            return t;
        }
    }

    internal void Start(FrameTask task)
    {
        Advance(task);
    }

    /// <summary>Step 4: resumes every task whose wait is over.</summary>
    internal void ResumeDue()
    {
        var now = _runtime.Clock.Time;
        var frame = _runtime.Clock.Frame;
        (_running, _next) = (_next, _running);
        _running.Clear();
        foreach (var t in _next)
        {
            if (t.IsDone) continue;
            if (!t.Owner.SceneObject.ActiveInHierarchy && !t.Owner.IsDestroyed)
            {
                // Tasks of inactive objects hold until the object is active again.
                _running.Add(t);
                continue;
            }
            // A wait that began during this frame ends at the earliest in the next one.
            if (t.YieldFrame < frame && IsDue(t, now)) Advance(t);
            else _running.Add(t);
        }
        _next.Clear();
    }

    /// <summary>Step 7: resumes tasks that waited for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var t in batch)
            if (!t.IsDone) Advance(t);
    }

    bool IsDue(FrameTask t, double now) => t.Waiting switch
    {
        null => true,
        WaitSeconds => now + 1e-9 >= t.ResumeAt,
        WaitUntil u => Safe(t, u.Condition),
        IAsyncWait a => a.IsCompleted,
        _ => true,
    };

    bool Safe(FrameTask t, Func<bool> f)
    {
        try { return f(); }
        catch (Exception e)
        {
            _runtime.ReportError(t.Owner, e);
            t.Owner.StopTask(t);
            return false;
        }
    }

    void Advance(FrameTask t)
    {
        bool alive;
        try { alive = t.Step(); }
        catch (Exception e)
        {
            _runtime.ReportError(t.Owner, e);
            t.Stop();
            alive = false;
        }
        if (!alive)
        {
            t.Owner.Tasks.Remove(t);
            return;
        }
        t.YieldFrame = _runtime.Clock.Frame;
        switch (t.Waiting)
        {
            case WaitEndOfFrame:
                _endOfFrame.Add(t);
                break;
            case WaitSeconds s:
                t.ResumeAt = _runtime.Clock.Time + s.Seconds;
                _running.Add(t);
                break;
            default:
                _running.Add(t);
                break;
        }
    }
}
