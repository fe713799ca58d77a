/*
 * Describes a box by its full side lengths and turns it into a Jitter box shape. Creating and
 * resizing share one scaling step, so a resized shape gets the same dimensions as a new one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Deepwatch.Platform.Physics;

/// <summary>A box of the given full size in the object's frame, scaled by the transform.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // Runs before the store, so a check that throws leaves the old size in place.
            CheckWhileLive(IsValid(value), $"every side of the size must be positive and finite, got {value}.");
            _size = value;
            Changed();
        }
    }

    private static bool IsValid(Vector3 size) =>
        float.IsFinite(size.X) && float.IsFinite(size.Y) && float.IsFinite(size.Z) && size.X > 0 && size.Y > 0 && size.Z > 0;

    private protected override void ValidateSize()
    {
        if (!IsValid(_size))
        {
            throw new InvalidOperationException($"{Describe()} has size {_size}; every side must be positive.");
        }
    }

    internal override RigidBodyShape CreateInner(Vector3 scale) => new BoxShape(Scaled(scale).ToJitter());

    /// <summary>
    /// The shape must be one that CreateInner made, or the cast throws.
    /// </summary>
    internal override void ResizeInner(RigidBodyShape inner, Vector3 scale) => ((BoxShape)inner).Size = Scaled(scale).ToJitter();

    private Vector3 Scaled(Vector3 scale)
    {
        // Each side is clamped after scaling, so the limit applies to the final size, not to the
        // size set here.
        var size = _size * scale;
        return new Vector3(Clamp(size.X), Clamp(size.Y), Clamp(size.Z));
    }
}
