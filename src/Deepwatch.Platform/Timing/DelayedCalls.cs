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

    internal double DueAt { get; }

    public bool IsPending { get; private set; } = true;

    public void Cancel() => IsPending = false;

    internal void Complete() => IsPending = false;
}

/// <summary>Delayed calls, run in due order after the routines of a frame; they wait in game time.</summary>
internal sealed class DelayedCalls(Engine engine)
{
    private readonly List<DelayedCall> _calls = [];
    private readonly List<DelayedCall> _due = [];

    public DelayedCall Schedule(Behaviour? owner, Action action, float delay, string? name = null)
    {
        var call = new DelayedCall(owner, action, engine.Time.Time + Math.Max(0f, delay), name);
        _calls.Add(call);
        return call;
    }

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
                _due.Add(call);
            }
        }
        _calls.RemoveAll(static c => !c.IsPending);
        if (_due.Count == 0)
        {
            return;
        }
        _due.Sort(static (a, b) => a.DueAt.CompareTo(b.DueAt));
        foreach (var call in _due)
        {
            if (!call.IsPending)
            {
                continue;
            }
            call.Complete();
            _calls.Remove(call);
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
}
