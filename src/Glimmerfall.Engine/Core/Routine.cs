using System.Collections;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// A running iterator owned by a component. It may yield null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>,
/// <see cref="WaitUntil"/>, a <see cref="Task"/>, another <see cref="Routine"/>, or a nested iterator.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Wait;

    // A timed wait counts the seconds of the frames that pass, not the clock's reading, so a routine takes as
    // many frames whatever the clock read when it began: a replay started at another time plays the same.
    internal double WaitSeconds;
    internal double Waited;
    internal int WaitFrame;
    internal object? WaitObject;

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        WaitObject = null;
    }

    internal bool Ready(GameTime time, WaitKind phase)
    {
        // A routine on a node that is being destroyed gets no further turn; it ends with the node.
        if (IsDone || Owner.Node.IsDestroyed) return false;
        switch (Wait)
        {
            case WaitKind.EndOfFrame:
                return phase == WaitKind.EndOfFrame;
            case WaitKind.FixedStep:
                return phase == WaitKind.FixedStep;
        }

        if (phase != WaitKind.NextFrame || time.FrameCount <= WaitFrame) return false;
        return Wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameSeconds => (Waited += time.DeltaTime) >= WaitSeconds,
            WaitKind.RealSeconds => (Waited += time.UnscaledDeltaTime) >= WaitSeconds,
            WaitKind.Condition => ((Func<bool>)WaitObject!)(),
            WaitKind.Task => ((Task)WaitObject!).IsCompleted,
            WaitKind.Routine => ((Routine)WaitObject!).IsDone,
            _ => true,
        };
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Advance(RoutineScheduler scheduler, GameTime time)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }

            if (IsDone) return;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            WaitFrame = time.FrameCount;
            WaitObject = null;
            switch (yielded)
            {
                case null:
                    Wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds s:
                    Wait = WaitKind.GameSeconds;
                    WaitSeconds = s.Seconds;
                    Waited = 0;
                    return;
                case WaitForSecondsRealtime r:
                    Wait = WaitKind.RealSeconds;
                    WaitSeconds = r.Seconds;
                    Waited = 0;
                    return;
                case WaitForEndOfFrame:
                    Wait = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    Wait = WaitKind.FixedStep;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    Wait = WaitKind.Condition;
                    WaitObject = u.Condition;
                    return;
                case Task task:
                    Wait = WaitKind.Task;
                    WaitObject = task;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    Wait = WaitKind.Routine;
                    WaitObject = other;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, FixedStep, Condition, Task, Routine }
