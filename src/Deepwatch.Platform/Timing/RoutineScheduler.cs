/*
 * Steps routines from one wait to the next. Start runs a new body up to its first wait and, if it
 * is still running, parks it in _added. Resume moves parked routines into _routines, asks IsDue
 * whose wait is over at the given frame point, and passes those to Advance. Advance steps the top
 * body on the routine's stack, and SetWait turns what it yielded into the wait that IsDue reads
 * later. Stopping only marks a routine; finished ones are dropped when the parked ones move over
 * or in the sweep at EndOfFrame.
 */
using System.Collections;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Timing;

/// <summary>
/// Runs routines: each resumes at the point of the frame its wait names. A routine ends when its
/// body ends, when it is stopped, or when its object is deactivated or destroyed.
/// </summary>
internal sealed class RoutineScheduler(Engine engine)
{
    /// <summary>
    /// In the order they reached their first wait, so a routine started during another's first
    /// stretch comes before it.
    /// </summary>
    private readonly List<Routine> _routines = [];
    /// <summary>
    /// A body may start routines while Resume walks _routines, so new ones stay here until the next
    /// Resume, whatever its point.
    /// </summary>
    private readonly List<Routine> _added = [];

    /// <summary>
    /// Stopped routines still count until they are swept out.
    /// </summary>
    public int Count => _routines.Count + _added.Count;

    /// <summary>
    /// The handle can come back already finished: the body ended without waiting or threw, or the
    /// owner was destroyed or inactive, in which case the body never ran.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // Like a plain call, the body runs up to its first wait at once.
        Advance(routine);
        if (routine.IsRunning)
        {
            _added.Add(routine);
        }
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        StopWhere(owner, null);
    }

    public void StopAllOf(SceneObject owner)
    {
        StopWhere(null, owner);
    }

    private void StopWhere(Behaviour? behaviour, SceneObject? sceneObject)
    {
        // Runs on every deactivation (a pool hand-back, say), so no temporary array of the two lists.
        StopWhere(_routines, behaviour, sceneObject);
        StopWhere(_added, behaviour, sceneObject);
    }

    private static void StopWhere(List<Routine> list, Behaviour? behaviour, SceneObject? sceneObject)
    {
        foreach (var routine in list)
        {
            if (routine.Owner == behaviour || (sceneObject is not null && routine.Owner.SceneObject == sceneObject))
            {
                // Finish leaves the list itself alone, so a body can trigger this in the middle of
                // Resume without shifting the indexes there.
                routine.Finish();
            }
        }
    }

    /// <summary>Resumes the routines whose wait of the given moment is over.</summary>
    public void Resume(FramePoint point)
    {
        CommitAdded();
        var clock = engine.Time;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            // IsRunning must be tested first: Finish clears WaitTarget, which IsDue calls or casts
            // for some waits.
            if (!routine.IsRunning || !IsDue(routine, point, clock))
            {
                continue;
            }
            Advance(routine);
        }
        if (point == FramePoint.EndOfFrame)
        {
            // Removal waits until the loop above is over, since it moves the entries.
            _routines.RemoveAll(static r => !r.IsRunning);
        }
    }

    private void CommitAdded()
    {
        if (_added.Count == 0)
        {
            return;
        }
        foreach (var routine in _added)
        {
            if (routine.IsRunning)
            {
                _routines.Add(routine);
            }
        }
        _added.Clear();
    }

    private static bool IsDue(Routine routine, FramePoint point, Clock clock)
    {
        switch (routine.Wait)
        {
            case WaitKind.NextFrame:
                return point == FramePoint.AfterUpdate;
            case WaitKind.GameSeconds:
                return point == FramePoint.AfterUpdate && clock.Time + Clock.Slack >= routine.WakeAt;
            case WaitKind.RealSeconds:
                return point == FramePoint.AfterUpdate && clock.RealtimeSinceStartup + Clock.Slack >= routine.WakeAt;
            case WaitKind.EndOfFrame:
                return point == FramePoint.EndOfFrame;
            case WaitKind.FixedStep:
                return point == FramePoint.AfterFixedStep;
            case WaitKind.Condition:
                // Asked once per AfterUpdate pass and not at the yield, so a condition that
                // already holds still waits for the next pass.
                return point == FramePoint.AfterUpdate && ((Func<bool>)routine.WaitTarget!)();
            case WaitKind.WhileCondition:
                return point == FramePoint.AfterUpdate && !((Func<bool>)routine.WaitTarget!)();
            case WaitKind.Pending:
                // A stopped routine counts as done too. If the awaited routine ends earlier in
                // this same pass, the waiter resumes in it; if it stands later in the list, one
                // pass later.
                return point == FramePoint.AfterUpdate && ((IPendingOperation)routine.WaitTarget!).IsDone;
            default:
                return false;
        }
    }

    private void Advance(Routine routine)
    {
        var owner = routine.Owner;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            routine.Finish();
            return;
        }
        // Goes on without a wait across nesting: when an inner body ends it is popped, and the
        // outer one continues in the same call.
        while (routine.IsRunning && routine.Frames.Count > 0)
        {
            var frame = routine.Frames.Peek();
            bool moved;
            try
            {
                moved = frame.MoveNext();
            }
            catch (Exception error)
            {
                // Ends the whole stack, so an outer body gets no chance to catch what a nested one
                // threw.
                routine.Finish();
                engine.ReportBehaviourFault(owner, "a routine", error);
                return;
            }
            // The body may have stopped its own routine or deactivated its object. Finish may then
            // have emptied the stack, and the Pop below would throw.
            if (!routine.IsRunning)
            {
                return;
            }
            if (!moved)
            {
                routine.Frames.Pop();
                continue;
            }
            if (SetWait(routine, frame.Current))
            {
                return;
            }
        }
        routine.Finish();
    }

    /// <summary>Records what the routine now waits on; false when it should go on at once (a nested routine).</summary>
    private bool SetWait(Routine routine, object? instruction)
    {
        var clock = engine.Time;
        routine.WaitTarget = null;
        switch (instruction)
        {
            case null:
                routine.Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds wait:
                routine.Wait = WaitKind.GameSeconds;
                // Counted from the current frame's time: a 2 s wait yielded at 5.0 is due at 7.0.
                routine.WakeAt = clock.Time + wait.Seconds;
                return true;
            case WaitForSecondsRealtime wait:
                routine.Wait = WaitKind.RealSeconds;
                routine.WakeAt = clock.RealtimeSinceStartup + wait.Seconds;
                return true;
            case WaitForEndOfFrame:
                routine.Wait = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                routine.Wait = WaitKind.FixedStep;
                return true;
            case WaitUntil wait:
                routine.Wait = WaitKind.Condition;
                routine.WaitTarget = wait.Condition;
                return true;
            case WaitWhile wait:
                routine.Wait = WaitKind.WhileCondition;
                routine.WaitTarget = wait.Condition;
                return true;
            // Stands before IEnumerator, so an object that is both is waited on and not stepped.
            case IPendingOperation pending:
                routine.Wait = WaitKind.Pending;
                routine.WaitTarget = pending;
                return true;
            case IEnumerator nested:
                routine.Frames.Push(nested);
                return false;
            default:
                // Anything else (a number, say) is a plain one-frame wait.
                routine.Wait = WaitKind.NextFrame;
                return true;
        }
    }
}

internal enum FramePoint
{
    AfterFixedStep,
    AfterUpdate,
    EndOfFrame,
}
