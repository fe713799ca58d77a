/*
 * Describes a capsule by radius, full height and axis, and turns it into a Jitter capsule, which
 * is defined by its radius and the length of the straight part between the caps. Scaled does that
 * conversion for both creating and resizing, while AxisRotation supplies the turn from Jitter's Y
 * axis to the chosen one. The direction affects both, so the two must agree on it.
 */
using System.Numerics;
using Deepwatch.Platform.Mathematics;
using Jitter2.Collision.Shapes;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// ValidateSize tests the range from X to Z, so the values must stay contiguous.
/// </summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule along one axis of the object: <see cref="Height"/> is the full length, end caps
/// included (a height below twice the radius gives a sphere). The radius follows the larger of
/// the two other axes' scales.
/// </summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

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

    public float Height
    {
        get => _height;
        set
        {
            CheckWhileLive(float.IsFinite(value) && value > 0, $"height must be positive, got {value}.");
            _height = value;
            Changed();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            Changed();
        }
    }

    /// <summary>
    /// A turn of −90° about Z carries +Y to +X, and 90° about X carries +Y to +Z.
    /// </summary>
    internal override Quaternion AxisRotation => _direction switch
    {
        // Jitter's capsule lies along Y; turn it onto the chosen axis.
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -90f * MathUtil.Deg2Rad),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * MathUtil.Deg2Rad),
        _ => Quaternion.Identity,
    };

    private protected override void ValidateSize()
    {
        if (!(float.IsFinite(_radius) && _radius > 0 && float.IsFinite(_height) && _height > 0))
        {
            throw new InvalidOperationException($"{Describe()} has radius {_radius} and height {_height}; both must be positive.");
        }
        // The setter accepts any value, so a cast integer is caught here; otherwise the switches
        // would treat it as Y.
        if (_direction is < CapsuleDirection.X or > CapsuleDirection.Z)
        {
            throw new InvalidOperationException($"{Describe()} has an unknown direction {_direction}.");
        }
    }

    internal override RigidBodyShape CreateInner(Vector3 scale)
    {
        var (radius, length) = Scaled(scale);
        return new CapsuleShape(radius, length);
    }

    internal override void ResizeInner(RigidBodyShape inner, Vector3 scale)
    {
        var capsule = (CapsuleShape)inner;
        var (radius, length) = Scaled(scale);
        capsule.Radius = radius;
        capsule.Length = length;
    }

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        float axis = _direction switch { CapsuleDirection.X => scale.X, CapsuleDirection.Z => scale.Z, _ => scale.Y };
        // The cross-section must stay round, so uneven scales across the axis cannot both be
        // followed and the larger one wins.
        float across = _direction switch
        {
            CapsuleDirection.X => MathF.Max(scale.Y, scale.Z),
            CapsuleDirection.Z => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float radius = Clamp(_radius * across);
        // Uses the radius after clamping, so the caps subtracted are the ones the shape really
        // has. With the default size along Y and scale (1, 2, 3), the radius is 0.5 · 3 = 1.5 and
        // the length 2 · 2 − 3 = 1, if Clamp leaves the radius alone. A negative result becomes 0,
        // which leaves only the two caps.
        float length = MathF.Max(0f, _height * axis - 2f * radius);
        return (radius, length);
    }
}
