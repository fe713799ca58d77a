using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Physics;

/// <summary>The nearest hit of a ray or line query.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        SceneObject = collider.Owner;
        Rigidbody = collider.AttachedRigidbody;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>Whether the collider hit is a trigger volume (queries see those too).</summary>
    public bool IsTrigger => Collider.IsTrigger;

    /// <summary>The owning object: the object of the collider's body, else the collider's own object.</summary>
    public SceneObject SceneObject { get; }

    public Rigidbody? Rigidbody { get; }

    public Transform Transform => SceneObject.Transform;

    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit, facing the query's origin side.</summary>
    public Vector3 Normal { get; }

    public float Distance { get; }

    public override string ToString() => $"{Collider} at {Point} ({Distance:0.###})";
}
