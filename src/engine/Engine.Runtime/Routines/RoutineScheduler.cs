/*
 * Drives enumerator-based routines from one list, resuming each when the wait it last yielded is
 * over. Start runs a body at once up to its first wait. From then on the three Run methods, one
 * per phase, ask Ready whether a routine's wait belongs to that phase and has ended, and hand it
 * to Step. Step advances the innermost enumerator, and Schedule records the next wait on the
 * routine itself.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs routines at their points in the frame: after fixed steps, after Update, at the end of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _active = new();
    /// <summary>
    /// Counts end-of-frame passes. With the count at 5, a wait made before the pass is stamped 5
    /// and resumes in it; one made during the pass is stamped 6 and holds until the next.
    /// </summary>
    private long _endOfFrameSerial;
    private bool _inEndOfFrame;

    public RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Can include routines that have already ended, since ending one does not take it off the
    /// list.
    /// </summary>
    public int ActiveCount => _active.Count;

    public Routine Start(Behaviour host, IEnumerator body)
    {
        if (host.IsDestroyed)
            throw new InvalidOperationException($"Cannot start a routine on the destroyed behaviour '{host.GetType().Name}'.");
        var routine = new Routine(host, body);
        if (!host.SceneObject.ActiveInHierarchy)
        {
            EngineLog.LogWarning($"Routine not started: the object '{host.Name}' is inactive.");
            // The body is not run at all; the caller gets a routine that already counts as over.
            routine.IsDone = true;
            return routine;
        }
        // Listed before its first step, so that a body calling StopAll for its own host also
        // reaches this routine.
        _active.Add(routine);
        Step(routine);
        return routine;
    }

    public void StopAll(Behaviour host)
    {
        // The list itself is left alone, so a body may call this during Run without shifting the
        // indices that loop uses.
        foreach (var r in _active)
        {
            if (ReferenceEquals(r.Host, host))
                r.Stop();
        }
    }

    public void StopEverything()
    {
        foreach (var r in _active)
            r.Stop();
        _active.Clear();
    }

    /// <summary>After the fixed steps of a frame.</summary>
    public void RunFixed() => Run(Phase.Fixed);

    /// <summary>After Update: next-frame, timed and polled waits.</summary>
    public void RunAfterUpdate() => Run(Phase.AfterUpdate);

    public void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            Run(Phase.EndOfFrame);
        }
        finally
        {
            _inEndOfFrame = false;
            _endOfFrameSerial++;
        }
    }

    private enum Phase
    {
        Fixed,
        AfterUpdate,
        EndOfFrame,
    }

    private void Run(Phase phase)
    {
        // Routines started by a body during this pass land beyond this count. They have already
        // run to their first wait in Start, so they are left for a later pass.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _active[i];
            if (r.IsDone || !Ready(r, phase))
                continue;
            Step(r);
        }
        // Swept after the loop, because removing an entry earlier would shift the rest and make
        // the loop skip one.
        _active.RemoveAll(static r => r.IsDone);
    }

    private bool Ready(Routine r, Phase phase)
    {
        switch (r.Wait)
        {
            case Routine.WaitKind.FixedStep:
                return phase == Phase.Fixed;
            case Routine.WaitKind.EndOfFrame:
                return phase == Phase.EndOfFrame && r.EndOfFrameSerial <= _endOfFrameSerial;
            case Routine.WaitKind.NextFrame:
                // A routine that yields null during Update of frame 10 is not resumed by that
                // frame's pass, as 10 > 10 fails; it goes on in frame 11.
                return phase == Phase.AfterUpdate && Time.FrameCount > r.WaitFrame;
            case Routine.WaitKind.ScaledTime:
                // The frame test makes even a wait of zero seconds last until the next frame.
                return phase == Phase.AfterUpdate && Time.FrameCount > r.WaitFrame && Time.TimeSinceStartDouble >= r.WaitUntilTime;
            case Routine.WaitKind.RealTime:
                return phase == Phase.AfterUpdate && Time.FrameCount > r.WaitFrame && Time.UnscaledTimeDouble >= r.WaitUntilTime;
            case Routine.WaitKind.Instruction:
                if (phase != Phase.AfterUpdate)
                    return false;
                try
                {
                    return !((IYieldInstruction)r.WaitTarget!).KeepWaiting;
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                    r.Stop();
                    return false;
                }
            default:
                return false;
        }
    }

    /// <summary>Advances a routine until it yields something to wait on, or ends.</summary>
    private void Step(Routine r)
    {
        var host = r.Host;
        // An inactive host ends the routine for good; activating the object again does not resume
        // it.
        if (host.IsDestroyed || !host.SceneObject.ActiveInHierarchy)
        {
            r.Stop();
            return;
        }
        // Frames is a stack of nested enumerators. When an inner one ends it is popped and the
        // outer one continues in the same call, so nesting costs no extra frame.
        while (r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                if (FrameCosts.Enabled)
                {
                    var t = FrameCosts.Begin(out var by);
                    moved = top.MoveNext();
                    FrameCosts.End(top.GetType(), true, t, by);
                }
                else
                {
                    moved = top.MoveNext();
                }
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                r.Stop();
                return;
            }
            // The body may have stopped its own routine inside MoveNext; it must then be neither
            // popped nor given a new wait.
            if (r.IsDone)
                return;
            if (!moved)
            {
                r.Frames.Pop();
                continue;
            }
            if (Schedule(r, top.Current))
                return;
        }
        r.IsDone = true;
    }

    /// <summary>Records what the routine waits on; false when it should go on at once (a nested routine).</summary>
    private bool Schedule(Routine r, object? yielded)
    {
        r.WaitTarget = null;
        r.WaitFrame = Time.FrameCount;
        switch (yielded)
        {
            case null:
                r.Wait = Routine.WaitKind.NextFrame;
                return true;
            case WaitSeconds ws:
                r.Wait = Routine.WaitKind.ScaledTime;
                // The deadline is kept on the routine, not on the yielded object, so one
                // WaitSeconds can be yielded repeatedly or by several routines.
                r.WaitUntilTime = Time.TimeSinceStartDouble + ws.Seconds;
                return true;
            case WaitRealSeconds wr:
                r.Wait = Routine.WaitKind.RealTime;
                r.WaitUntilTime = Time.UnscaledTimeDouble + wr.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Wait = Routine.WaitKind.EndOfFrame;
                r.EndOfFrameSerial = _inEndOfFrame ? _endOfFrameSerial + 1 : _endOfFrameSerial;
                return true;
            case WaitForFixedUpdate:
                r.Wait = Routine.WaitKind.FixedStep;
                return true;
            // Tested before IYieldInstruction, so an object that is both runs as a nested routine.
            case IEnumerator nested:
                r.Frames.Push(nested);
                return false;
            case IYieldInstruction instruction:
                // A condition that already holds costs no frame: Step moves the body on at once.
                if (!instruction.KeepWaiting)
                    return false;
                r.Wait = Routine.WaitKind.Instruction;
                r.WaitTarget = instruction;
                return true;
            default:
                // Any other value waits one frame.
                r.Wait = Routine.WaitKind.NextFrame;
                return true;
        }
    }
}
