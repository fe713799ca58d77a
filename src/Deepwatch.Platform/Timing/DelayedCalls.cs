using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Timing;

/// <summary>A call scheduled after a delay of game time; cancel it through this handle.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Behaviour? owner, Action action, double dueAt, string? name)
    {
        Owner = owner;
        Action = action;
        DueAt = dueAt;
        Name = name;
    }

    public Behaviour? Owner { get; }

    public string? Name { get; }

    internal Action Action { get; }

    internal double DueAt { get; private set; }

    /// <summary>Held in the scheduler's list (pending, or cancelled and not yet swept out).</summary>
    internal bool Listed { get; set; }

    public bool IsPending { get; private set; } = true;

    public void Cancel() => IsPending = false;

    internal void Complete() => IsPending = false;

    /// <summary>How often it was scheduled anew: a call armed again while its old time was being served waits for the new one.</summary>
    internal int Arming { get; private set; }

    internal void Rearm(double dueAt)
    {
        DueAt = dueAt;
        IsPending = true;
        Arming++;
    }
}

/// <summary>Delayed calls, run in due order after the routines of a frame; they wait in game time.</summary>
internal sealed class DelayedCalls(Engine engine)
{
    // Sized for the calls a fight keeps pending (a lifetime per pooled missile and effect), so they rarely grow.
    private readonly List<DelayedCall> _calls = new(64);
    private readonly List<(DelayedCall Call, int Arming, int Order)> _due = new(32);

    public DelayedCall Schedule(Behaviour? owner, Action action, float delay, string? name = null)
    {
        var call = new DelayedCall(owner, action, DueAfter(delay), name);
        call.Listed = true;
        _calls.Add(call);
        return call;
    }

    /// <summary>A call made once and scheduled again and again, so a timer that runs every life of a pooled object does not allocate.</summary>
    public static DelayedCall CreateReusable(Behaviour owner, Action action)
    {
        var call = new DelayedCall(owner, action, 0.0, null);
        call.Complete();
        return call;
    }

    /// <summary>
    /// Schedules a reusable call anew, as if it were made now: a pending one moves to the new time,
    /// and it goes to the end of the list, where a new call would go.
    /// </summary>
    public void Reschedule(DelayedCall call, float delay)
    {
        if (call.Listed)
        {
            _calls.Remove(call);
        }
        call.Rearm(DueAfter(delay));
        call.Listed = true;
        _calls.Add(call);
    }

    private double DueAfter(float delay) => engine.Time.Time + Math.Max(0f, delay);

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var call in _calls)
        {
            if (call.Owner == owner && (name is null || call.Name == name))
            {
                call.Cancel();
            }
        }
    }

    public bool IsScheduled(Behaviour owner, string? name)
    {
        foreach (var call in _calls)
        {
            if (call.IsPending && call.Owner == owner && (name is null || call.Name == name))
            {
                return true;
            }
        }
        return false;
    }

    public void RunDue()
    {
        if (_calls.Count == 0)
        {
            return;
        }
        double now = engine.Time.Time + Clock.Slack;
        _due.Clear();
        foreach (var call in _calls)
        {
            if (call.IsPending && call.DueAt <= now)
            {
                _due.Add((call, call.Arming, _due.Count));
            }
        }
        SweepCancelled();
        if (_due.Count == 0)
        {
            return;
        }
        // List.Sort is not stable: calls due at the same moment keep the order they were made in by the list position.
        _due.Sort(static (a, b) =>
        {
            int byTime = a.Call.DueAt.CompareTo(b.Call.DueAt);
            return byTime != 0 ? byTime : a.Order.CompareTo(b.Order);
        });
        foreach (var (call, arming, _) in _due)
        {
            // Cancelled by an earlier call, or cancelled and scheduled anew.
            if (!call.IsPending || call.Arming != arming)
            {
                continue;
            }
            call.Complete();
            _calls.Remove(call);
            call.Listed = false;
            if (call.Owner is { IsDestroyed: true })
            {
                continue;
            }
            try
            {
                call.Action();
            }
            catch (Exception error)
            {
                if (call.Owner is not null)
                {
                    engine.ReportBehaviourFault(call.Owner, "a delayed call", error);
                }
                else
                {
                    engine.ReportFault("a delayed call", error);
                }
            }
        }
        _due.Clear();
    }

    private void SweepCancelled()
    {
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.IsPending)
            {
                _calls[kept++] = call;
            }
            else
            {
                call.Listed = false;
            }
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }
}
