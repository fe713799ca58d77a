/*
 * Gives the base collider a sphere sized from one radius, checked in the setter and again in
 * ValidateSize, and scaled when the inner shape is made or resized.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Deepwatch.Platform.Physics;

/// <summary>A sphere; under a non-uniform scale its radius follows the largest axis.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            CheckWhileLive(float.IsFinite(value) && value > 0, $"radius must be positive, got {value}.");
            _radius = value;
            Changed();
        }
    }

    private protected override void ValidateSize()
    {
        if (!(float.IsFinite(_radius) && _radius > 0))
        {
            throw new InvalidOperationException($"{Describe()} has radius {_radius}; it must be positive.");
        }
    }

    internal override RigidBodyShape CreateInner(Vector3 scale) => new SphereShape(Scaled(scale));

    internal override void ResizeInner(RigidBodyShape inner, Vector3 scale) => ((SphereShape)inner).Radius = Scaled(scale);

    /// <summary>
    /// BuildShape passes absolute scales, so mirroring cannot make the radius negative. Radius 0.5
    /// under scale (1, 3, 2) gives 1.5, and a scale of zero gives MinExtent.
    /// </summary>
    private float Scaled(Vector3 scale) => Clamp(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
}
