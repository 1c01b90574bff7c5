using System.Collections;
using Trays.Platform.Scenes;

namespace Trays.Platform.Tasks;

/// <summary>A C# iterator run in steps by the runtime; what it yields says when it resumes.</summary>
public sealed class FrameTask
{
    readonly Stack<IEnumerator> _stack = new();

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    internal object? Waiting;
    internal double ResumeAt;
    /// <summary>The frame in which the task last yielded; step 4 of that frame must not resume it.</summary>
    internal long YieldFrame;

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Runs until the next wait; returns false when the task ended.</summary>
    internal bool Step()
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            var more = top.MoveNext();
            // The routine may have stopped its own task (StopAllTasks from inside a task).
            if (IsDone) break;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Waiting = top.Current;
            return true;
        }
        IsDone = true;
        return false;
    }
}

/// <summary>The waits a frame task can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(double seconds) => new(seconds);
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

public sealed class WaitEndOfFrame;

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something that finishes on its own (a web exchange); the task resumes once it has.</summary>
public interface IAsyncWait
{
    bool IsCompleted { get; }
}
