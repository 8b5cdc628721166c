using System.Collections;
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Routines;

/// <summary>
/// A running routine: an <see cref="IEnumerator"/> resumed by its world, owned by a component.
/// What a yield means:
/// - <c>null</c> (or any value not listed here): resume in the next frame's routine phase;
/// - <see cref="WaitForEndOfFrame"/>: resume in this frame's end-of-frame phase, after the late updates;
/// - <see cref="WaitForSeconds"/>: resume once that much scaled time has passed (not in this frame);
/// - <see cref="WaitForSecondsRealtime"/>: the same in real time;
/// - another <see cref="IEnumerator"/>: run it as a nested routine now, continue when it ends;
/// - a <see cref="Routine"/>: resume once it is no longer running;
/// - a <see cref="CustomYield"/> (<see cref="WaitUntil"/>, <see cref="WaitWhile"/>): resume when it stops waiting;
/// - a <see cref="Task"/>: resume once it has completed.
/// An exception thrown by the routine is logged and ends it. Stopping disposes its enumerators, so their
/// <c>finally</c> blocks run.
/// </summary>
public sealed class Routine
{
    private readonly List<IEnumerator> _stack = new(2);
    private readonly RoutineScheduler _scheduler;
    private WaitKind _wait;
    private int _yieldFrame;
    private double _until;
    private Routine? _awaited;
    private CustomYield? _custom;
    private Task? _task;
    private bool _running = true;
    private bool _stepping;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator enumerator)
    {
        _scheduler = scheduler;
        Owner = owner;
        Enumerator = enumerator;
        _stack.Add(enumerator);
    }

    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        ScaledTime,
        RealTime,
        Routine,
        Custom,
        Task,
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>The enumerator the routine was started with.</summary>
    public IEnumerator Enumerator { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => _running;

    /// <summary>Stops the routine; it is not resumed again. Stopping a finished routine does nothing.</summary>
    public void Stop()
    {
        if (!_running)
        {
            return;
        }

        _running = false;
        Owner._routines?.Remove(this);
        if (!_stepping)
        {
            DisposeStack();
        }
    }

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    internal bool WaitsForFinishedRoutine => _wait == WaitKind.Routine && !_awaited!.IsRunning;

    /// <summary>Whether the wait set by the last yield is over, for the per-frame routine phase.</summary>
    internal bool IsReadyInFramePhase(FrameClockView now)
    {
        switch (_wait)
        {
            case WaitKind.NextFrame:
                return now.Frame > _yieldFrame;
            case WaitKind.ScaledTime:
                return now.Frame > _yieldFrame && now.Time >= _until;
            case WaitKind.RealTime:
                return now.Frame > _yieldFrame && now.Realtime >= _until;
            case WaitKind.Routine:
                return !_awaited!.IsRunning;
            case WaitKind.Task:
                return _task!.IsCompleted;
            case WaitKind.Custom:
                try
                {
                    return !_custom!.KeepWaiting;
                }
                catch (Exception ex)
                {
                    Fail(ex);
                    return false;
                }

            default:
                return false;
        }
    }

    /// <summary>Runs the routine up to its next yield (or its end).</summary>
    internal void Step(FrameClockView now)
    {
        while (_running)
        {
            IEnumerator top = _stack[^1];
            bool moved;
            _stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _stepping = false;
                Fail(ex);
                return;
            }

            _stepping = false;
            if (!_running)
            {
                // Stopped from inside its own step: dispose now that no enumerator is executing.
                DisposeStack();
                return;
            }

            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                DisposeOne(top);
                if (_stack.Count == 0)
                {
                    _running = false;
                    Owner._routines?.Remove(this);
                    return;
                }

                continue;
            }

            object? yielded = top.Current;
            if (yielded is IEnumerator nested && yielded is not Routine)
            {
                _stack.Add(nested);
                continue;
            }

            SetWait(yielded, now);
            return;
        }
    }

    private void SetWait(object? yielded, FrameClockView now)
    {
        _yieldFrame = now.Frame;
        _awaited = null;
        _custom = null;
        _task = null;
        switch (yielded)
        {
            case WaitForEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                break;
            case WaitForSeconds seconds:
                _wait = WaitKind.ScaledTime;
                _until = now.Time + seconds.Seconds;
                break;
            case WaitForSecondsRealtime real:
                _wait = WaitKind.RealTime;
                _until = now.Realtime + real.Seconds;
                break;
            case Routine other when !ReferenceEquals(other, this):
                _wait = WaitKind.Routine;
                _awaited = other;
                break;
            case CustomYield custom:
                _wait = WaitKind.Custom;
                _custom = custom;
                break;
            case Task task:
                _wait = WaitKind.Task;
                _task = task;
                break;
            default:
                _wait = WaitKind.NextFrame;
                break;
        }
    }

    private void Fail(Exception ex)
    {
        EngineLog.Exception(ex, $"Routine of {Owner.GetType().Name} on '{Owner.Name}'");
        Stop();
        DisposeStack();
    }

    private void DisposeStack()
    {
        for (int i = _stack.Count - 1; i >= 0; i--)
        {
            DisposeOne(_stack[i]);
        }

        _stack.Clear();
    }

    private void DisposeOne(IEnumerator enumerator)
    {
        if (enumerator is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Routine of {Owner.GetType().Name} on '{Owner.Name}' failed while stopping");
            }
        }
    }
}
