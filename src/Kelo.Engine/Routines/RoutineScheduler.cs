using System.Collections;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Routines;

/// <summary>
/// The routines of one world. Routines started during a phase run their first step at once and join the
/// resumed list at the start of the next routine phase, so a list is never changed while it is walked.
/// Routines resume in the order they were started.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _pending = new();

    public RoutineScheduler(World world)
    {
        _world = world;
    }

    public int RunningCount
    {
        get
        {
            int count = 0;
            foreach (Routine r in _active)
            {
                if (r.IsRunning)
                {
                    count++;
                }
            }

            foreach (Routine r in _pending)
            {
                if (r.IsRunning)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public Routine Start(Component owner, IEnumerator enumerator)
    {
        var routine = new Routine(this, owner, enumerator);
        (owner._routines ??= new List<Routine>()).Add(routine);
        routine.Step(Now());
        if (routine.IsRunning)
        {
            _pending.Add(routine);
        }

        return routine;
    }

    /// <summary>The routine phase: every routine whose wait is over takes one step.</summary>
    public void ResumeFrame()
    {
        JoinPending();
        FrameClockView now = Now();
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _active[i];
            if (r.IsRunning && !r.WaitsForEndOfFrame && r.IsReadyInFramePhase(now))
            {
                r.Step(Now());
            }
        }

        ResumeWaitersOfFinishedRoutines(count);
        Compact();
    }

    /// <summary>
    /// A routine waiting for another one that ended later in the same pass continues in this frame, as if it
    /// had been checked after it (chains are followed until nothing more moves).
    /// </summary>
    private void ResumeWaitersOfFinishedRoutines(int count)
    {
        bool moved = true;
        while (moved)
        {
            moved = false;
            for (int i = 0; i < count; i++)
            {
                Routine r = _active[i];
                if (r.IsRunning && r.WaitsForFinishedRoutine)
                {
                    r.Step(Now());
                    moved = true;
                }
            }
        }
    }

    /// <summary>The end-of-frame phase: every routine that yielded an end-of-frame wait takes one step.</summary>
    public void ResumeEndOfFrame()
    {
        JoinPending();
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _active[i];
            if (r.IsRunning && r.WaitsForEndOfFrame)
            {
                r.Step(Now());
            }
        }

        Compact();
    }

    private FrameClockView Now() =>
        new(_world.Time.FrameCount, _world.Time.TimeAsDouble, _world.Time.RealtimeSinceStartupAsDouble);

    private void JoinPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        foreach (Routine r in _pending)
        {
            if (r.IsRunning)
            {
                _active.Add(r);
            }
        }

        _pending.Clear();
    }

    private void Compact() => _active.RemoveAll(static r => !r.IsRunning);
}
