using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Physics;

/// <summary>A contact that began in the last physics step, as seen by one of the two objects.</summary>
public readonly struct Collision
{
    internal Collision(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = other;
        SceneObject = other.Owner;
        Rigidbody = other.AttachedRigidbody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's owning object: its body's object, else the collider's own object.</summary>
    public SceneObject SceneObject { get; }

    public Rigidbody? Rigidbody { get; }

    public Transform Transform => SceneObject.Transform;

    /// <summary>A point of the contact in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal pointing from the other collider towards the receiving object.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of the other side relative to the receiving side.</summary>
    public Vector3 RelativeVelocity { get; }

    public override string ToString() => $"contact with {Collider} at {Point}";
}
