using System.Numerics;

namespace Deepwatch.Platform.Physics;

/// <summary>A pair of colliders that began touching in the last step.</summary>
internal readonly struct ContactEvent(Collider a, Collider b, Vector3 point, Vector3 normal)
{
    public Collider A { get; } = a;

    public Collider B { get; } = b;

    public Vector3 Point { get; } = point;

    /// <summary>Contact normal pointing from A towards B.</summary>
    public Vector3 Normal { get; } = normal;
}

/// <summary>
/// The pairs touching in this step and the last: a pair found now that was not found in the last
/// step has just begun, and reports once; it reports again only after a step without contact.
/// </summary>
internal sealed class ContactTracker
{
    private HashSet<ulong> _current = new(256);
    private HashSet<ulong> _previous = new(256);

    public List<ContactEvent> Entered { get; } = new(64);

    public void BeginStep()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        Entered.Clear();
    }

    public void Record(Collider a, Collider b, Vector3 point, Vector3 normal)
    {
        // Ids are unique in the world, so the ordered pair of them names the pair.
        ulong key = a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;
        if (_current.Add(key) && !_previous.Contains(key))
        {
            Entered.Add(new ContactEvent(a, b, point, normal));
        }
    }

    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
        Entered.Clear();
    }
}
