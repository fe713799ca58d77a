using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// The Jitter shape of a primitive collider: the inner box, sphere or capsule placed in the body's
/// frame, with a back-reference to the collider so filters and queries find the owner.
/// </summary>
internal sealed class ColliderShape(PrimitiveCollider owner, RigidBodyShape inner)
    : TransformedShape(inner, JVector.Zero, JMatrix.Identity)
{
    public PrimitiveCollider Owner { get; } = owner;
}
