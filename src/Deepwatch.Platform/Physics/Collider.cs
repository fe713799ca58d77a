using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// A collision volume of an object. It belongs to the nearest enabled <see cref="Rigidbody"/> on
/// its object or an ancestor; without one it is static scenery, which may still be moved by its
/// transform. Enabled colliders on active objects take part in contacts and queries; switching
/// one off (or deactivating its object) takes it out at once.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    // Registration with a world, managed by PhysicsWorld.
    internal PhysicsWorld? World;
    internal int Id;
    internal int WorldIndex = -1;
    internal bool Dirty;
    internal Rigidbody? Body;
    internal Transform? ParentAtAttach;
    internal Vector3 SyncedScale;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    /// <summary>A trigger volume reports entries but pushes nothing and is pushed by nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The body this collider moves with, or none for static scenery.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>The object contacts and queries report: the body's object, else this collider's.</summary>
    public SceneObject Owner => Body?.SceneObject ?? SceneObject;

    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider takes part in contacts and queries.</summary>
    public bool IsRegistered => World is not null;

    protected internal sealed override void OnEnable() => SceneObject.Scene.Physics.Register(this);

    protected internal sealed override void OnDisable() => World?.Unregister(this);

    /// <summary>Throws, naming the object, when the collider's data cannot make a shape.</summary>
    internal abstract void Validate();

    /// <summary>Asks for the shape to be rebuilt at the next synchronisation (a size or centre changed).</summary>
    private protected void Changed() => World?.MarkDirty(this);

    private protected string Describe() => $"{GetType().Name} on \"{ObjectName}\"";

    /// <summary>A live collider refuses bad values at once; an unattached one is checked when enabled.</summary>
    private protected void CheckWhileLive(bool valid, string problem)
    {
        if (!valid && World is not null)
        {
            throw new ArgumentOutOfRangeException(null, $"{Describe()}: {problem}");
        }
    }
}
