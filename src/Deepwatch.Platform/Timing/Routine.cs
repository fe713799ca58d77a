/*
 * Holds the state of one routine between resumes: a stack of nested bodies with the running one on
 * top, and the wait that the scheduler records and later checks.
 */
using System.Collections;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Timing;

/// <summary>A running routine; stop it through this handle. A routine can also wait on another one.</summary>
public sealed class Routine : IPendingOperation
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal WaitKind Wait;
    /// <summary>
    /// On the game clock or the real one, as Wait says; the other waits ignore it.
    /// </summary>
    internal double WakeAt;
    internal object? WaitTarget;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    bool IPendingOperation.IsDone => !IsRunning;

    /// <summary>
    /// Clears only the flag, so a body can stop itself while it runs.
    /// </summary>
    public void Stop() => IsRunning = false;

    internal void Finish()
    {
        IsRunning = false;
        Frames.Clear();
        WaitTarget = null;
    }
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Condition,
    WhileCondition,
    Pending,
}
