namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// When a view that draws into a texture (a camera's mini-map) is due again: every
/// <see cref="Interval"/> frames, and at once when its target is new or was made again, since
/// such a target holds nothing yet. Views not seen in a frame are forgotten.
/// </summary>
internal sealed class RefreshSchedule<TView>(int interval) where TView : class
{
    private readonly Dictionary<TView, (TargetKey Target, long Frame)> _last = new(ReferenceEqualityComparer.Instance);
    private readonly List<TView> _seen = [];
    private readonly List<TView> _gone = [];
    private long _frame;

    public int Interval { get; } = Math.Max(1, interval);

    public void BeginFrame()
    {
        _frame++;
        if (_last.Count > _seen.Count)
        {
            Forget();
        }
        _seen.Clear();
    }

    /// <summary>Whether the view draws this frame (into this target); noted when it does.</summary>
    public bool IsDue(TView view, TargetKey target)
    {
        _seen.Add(view);
        if (_last.TryGetValue(view, out var last) && last.Target == target && _frame - last.Frame < Interval)
        {
            return false;
        }
        _last[view] = (target, _frame);
        return true;
    }

    private void Forget()
    {
        _gone.Clear();
        foreach (var view in _last.Keys)
        {
            if (!_seen.Contains(view))
            {
                _gone.Add(view);
            }
        }
        foreach (var view in _gone)
        {
            _last.Remove(view);
        }
    }
}

/// <summary>A drawing target as the driver knows it: its id (which the driver may hand out again) and size.</summary>
internal readonly record struct TargetKey(uint Id, int Width, int Height);
