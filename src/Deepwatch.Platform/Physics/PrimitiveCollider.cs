using System.Numerics;
using Deepwatch.Platform.Mathematics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Deepwatch.Platform.Physics;

/// <summary>A convex collider (box, sphere, capsule) with a centre in its object's frame.</summary>
public abstract class PrimitiveCollider : Collider
{
    /// <summary>Smallest extent a shape is given when its transform is scaled to (nearly) nothing.</summary>
    internal const float MinExtent = 1e-4f;

    private Vector3 _center;

    internal ColliderShape? Shape;

    /// <summary>Static scenery has a Jitter body of its own; a collider on a Rigidbody has none.</summary>
    internal RigidBody? OwnBody;

    /// <summary>Scenery that has been moved by its transform: mirrored as an unpushable dynamic body.</summary>
    internal bool OwnBodyMoving;

    /// <summary>The pose of the shape in its Jitter body's frame, as last set.</summary>
    internal Vector3 LocalOffset;
    internal Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>Centre of the volume in the object's frame (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            CheckWhileLive(MathUtil.IsFinite(value), $"centre must be finite, got {value}.");
            _center = value;
            Changed();
        }
    }

    /// <summary>The inner shape for the given world scale (absolute values), or resizes the existing one.</summary>
    internal abstract RigidBodyShape CreateInner(Vector3 scale);

    internal abstract void ResizeInner(RigidBodyShape inner, Vector3 scale);

    /// <summary>Extra turn of the inner shape in the object's frame (a capsule's axis).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal ColliderShape BuildShape(Vector3 scale)
    {
        var magnitude = Vector3.Abs(scale);
        if (Shape is null)
        {
            Shape = new ColliderShape(this, CreateInner(magnitude));
        }
        else
        {
            ResizeInner(Shape.OriginalShape, magnitude);
        }
        return Shape;
    }

    internal override void Validate()
    {
        if (!MathUtil.IsFinite(_center))
        {
            throw new InvalidOperationException($"{Describe()} has a non-finite centre {_center}.");
        }
        ValidateSize();
    }

    private protected abstract void ValidateSize();

    private protected static float Clamp(float extent) => MathF.Max(extent, MinExtent);
}
