/*
 * Keeps the behaviours called in one phase, in an order that holds still while callbacks run. Add
 * and Remove flip flags in the behaviour's own ListSlot, so a membership test needs no search, and
 * Lifecycle.Run asks IsActive before each call. Items changes only in Commit, so a newly added
 * behaviour is not called until a commit has run.
 */
namespace Deepwatch.Platform.Core;

internal enum BehaviourPhase
{
    Update,
    FixedUpdate,
    LateUpdate,
}

/// <summary>
/// The behaviours called in one phase. Adding and removing during a pass over the list is queued:
/// removal only marks the slot, additions wait, and both are committed at <see cref="Commit"/>.
/// </summary>
internal sealed class BehaviourList(BehaviourPhase phase)
{
    private readonly List<Behaviour> _items = [];
    private readonly List<Behaviour> _added = [];
    private bool _needsCompaction;

    public BehaviourPhase Phase { get; } = phase;

    public List<Behaviour> Items => _items;

    public int Count => _items.Count + _added.Count;

    public ref ListSlot SlotOf(Behaviour behaviour)
    {
        switch (Phase)
        {
            case BehaviourPhase.Update:
                return ref behaviour.UpdateSlot;
            case BehaviourPhase.FixedUpdate:
                return ref behaviour.FixedUpdateSlot;
            default:
                return ref behaviour.LateUpdateSlot;
        }
    }

    public void Add(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        slot.Active = true;
        // A behaviour removed and added again before the next Commit is still listed, so only
        // Active flips back; it keeps its place and gets no second entry.
        if (!slot.InList)
        {
            slot.InList = true;
            _added.Add(behaviour);
        }
    }

    public void Remove(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        if (slot.Active)
        {
            slot.Active = false;
            _needsCompaction = true;
        }
    }

    public bool IsActive(Behaviour behaviour) => SlotOf(behaviour).Active;

    public void Commit()
    {
        if (_needsCompaction)
        {
            _needsCompaction = false;
            int write = 0;
            for (int read = 0; read < _items.Count; read++)
            {
                var item = _items[read];
                ref var slot = ref SlotOf(item);
                // Survivors slide down in order: with B inactive in A, B, C, C moves to index 1,
                // write ends at 2 and the last entry is cut.
                if (slot.Active)
                {
                    _items[write++] = item;
                }
                else
                {
                    slot.InList = false;
                }
            }
            _items.RemoveRange(write, _items.Count - write);
        }
        if (_added.Count > 0)
        {
            foreach (var item in _added)
            {
                ref var slot = ref SlotOf(item);
                if (slot.Active)
                {
                    _items.Add(item);
                }
                else
                {
                    // Added and removed again before this commit; clearing InList lets a later Add
                    // queue it anew.
                    slot.InList = false;
                }
            }
            _added.Clear();
        }
    }
}
