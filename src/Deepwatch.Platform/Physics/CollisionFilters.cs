using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// Jitter's two filters for one world. Every pair Jitter finds passes here: the layer matrix may
/// drop it, mesh pairs get their contacts from the mesh's own tree, and each touching pair is
/// recorded for the entry callbacks. The response is decided here too: only a solid pair with a
/// dynamic body and no kinematic one goes on to Jitter's solver; triggers and kinematic bodies
/// push nothing and are pushed by nothing (a missile leaving its launcher passes out of it).
/// </summary>
internal sealed class CollisionFilters(PhysicsWorld owner, ContactTracker contacts) : IBroadPhaseFilter, INarrowPhaseFilter
{
    private const float EpaThreshold = 0.01f;

    // Jitter reports touching pairs with a penetration of zero or more; allow for rounding.
    private const float TouchTolerance = -1e-3f;

    public static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape shape => shape.Owner,
        MeshProxy mesh => mesh.Owner,
        _ => null,
    };

    /// <summary>A dynamic body with a primitive collider: the only thing contacts ever move.</summary>
    public static bool IsDynamic(Collider collider) => collider.Body is { IsKinematic: false } && collider is PrimitiveCollider;

    /// <summary>Whether a touching pair is pushed apart: solid, at least one side dynamic, neither kinematic.</summary>
    public static bool Responds(Collider a, Collider b) =>
        !a.IsTrigger && !b.IsTrigger && a.Body is not { IsKinematic: true } && b.Body is not { IsKinematic: true }
        && (IsDynamic(a) || IsDynamic(b));

    /// <summary>
    /// Which overlapping proxies Jitter keeps as a potential pair at all. Pairs the layer matrix
    /// drops never enter its pair set, so a swarm of missiles round one target costs nothing there
    /// (its set otherwise grows and shrinks by the thousand pairs and reallocates each time).
    /// </summary>
    public bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape shapeA && proxyB is RigidBodyShape shapeB && ReferenceEquals(shapeA.RigidBody, shapeB.RigidBody))
        {
            return false;
        }
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        return a is null || b is null || owner.LayersCollide(a.Layer, b.Layer);
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a is null || b is null || !owner.LayersCollide(a.Layer, b.Layer))
        {
            return false;
        }
        if (proxyA is MeshProxy meshA)
        {
            if (proxyB is ColliderShape shapeB)
            {
                CollideMesh(meshA, shapeB);
            }
            return false;
        }
        if (proxyB is MeshProxy meshB)
        {
            if (proxyA is ColliderShape shapeA)
            {
                CollideMesh(meshB, shapeA);
            }
            return false;
        }
        return true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not ColliderShape a || shapeB is not ColliderShape b)
        {
            return false;
        }
        if (penetration >= TouchTolerance)
        {
            contacts.Record(a.Owner, b.Owner, ((pointA + pointB) * 0.5f).ToNumerics(), normal.ToNumerics());
        }
        return Responds(a.Owner, b.Owner);
    }

    /// <summary>Contacts of a mesh and a body's shape, triangle by triangle.</summary>
    private void CollideMesh(MeshProxy mesh, ColliderShape shape)
    {
        var body = shape.RigidBody;
        if (body is null)
        {
            return;
        }
        var meshCollider = mesh.Owner;
        var other = shape.Owner;
        bool respond = Responds(meshCollider, other);
        var candidates = mesh.Candidates(shape.WorldBoundingBox);
        if (candidates.Count == 0)
        {
            return;
        }
        var meshRotation = mesh.JitterRotation;
        var meshPosition = mesh.JitterPosition;
        var bodyRotation = body.Orientation;
        var bodyPosition = body.Position;
        bool recorded = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            int triangle = candidates[i];
            var support = mesh.Triangle(triangle);
            if (!NarrowPhase.MprEpa(in support, in shape, in meshRotation, in bodyRotation, in meshPosition, in bodyPosition,
                    out var pointA, out var pointB, out var normal, out _, EpaThreshold))
            {
                continue;
            }
            if (!recorded)
            {
                contacts.Record(meshCollider, other, ((pointA + pointB) * 0.5f).ToNumerics(), normal.ToNumerics());
                recorded = true;
            }
            if (!respond)
            {
                // Reporting needs one touching triangle; only a response needs them all.
                return;
            }
            owner.Jitter.RegisterContact(mesh.IdBase + (ulong)triangle, shape.ShapeId, mesh.ContactBody, body,
                in pointA, in pointB, in normal, ContactData.SolveMode.None);
        }
    }
}
