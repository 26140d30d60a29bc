using System.Collections;

namespace Glimmerfall.Engine.Core;

/// <summary>Keeps the world's routines and resumes them at their phase of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly World world;
    readonly List<Routine> routines = new();

    internal RoutineScheduler(World world) => this.world = world;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in routines)
                if (!r.IsDone)
                    n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body, bool whileHidden = false)
    {
        var routine = new Routine(owner, body);
        if (owner.Removed || owner.Node.IsDestroyed || (!whileHidden && !owner.Node.ActiveInHierarchy))
        {
            // A routine cannot run on a hidden or dying object.
            routine.Stop();
            return routine;
        }

        routines.Add(routine);
        routine.Advance(this, world.Time);
        // Allowed to start on a hidden node, it must have shown it by its first wait.
        if (whileHidden && !owner.Node.ActiveInHierarchy) routine.Stop();
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner)
                r.Stop();
    }

    internal void Resume(WaitKind phase)
    {
        var time = world.Time;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.Ready(time, phase)) r.Advance(this, time);
        }
    }

    internal void Compact() => routines.RemoveAll(static r => r.IsDone);
}
