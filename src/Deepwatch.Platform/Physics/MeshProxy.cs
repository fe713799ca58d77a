/*
 * Places a triangle tree in the world with a rotation and a position, and answers ray, sweep and
 * box queries against it. Queries are carried into the mesh's frame, where the tree finds
 * triangles, and results are handed back in world space. SetPose has to run before the first
 * query, since until then the pose is the identity and the world box is empty. Contact generation
 * and Sweep share one candidate buffer, so a list from Candidates must be used up before either
 * asks again.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// A mesh collider in Jitter's broad phase: one proxy for the whole mesh. Rays and sweeps of the
/// world's tree call into it; the collision filter generates its contacts triangle by triangle.
/// </summary>
internal sealed class MeshProxy : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    private readonly QueryLimit _limit;
    private readonly List<int> _candidates = new(64);

    public MeshProxy(MeshCollider owner, TriangleBvh bvh, RigidBody contactBody, QueryLimit limit)
    {
        Owner = owner;
        Bvh = bvh;
        ContactBody = contactBody;
        // Kept as a reference, so a length set after construction is seen by the next ray.
        _limit = limit;
        (IdBase, _) = Jitter2.World.RequestId(Math.Max(1, bvh.TriangleCount));
    }

    public MeshCollider Owner { get; }

    public TriangleBvh Bvh { get; }

    /// <summary>Static body that stands for the mesh in contacts.</summary>
    public RigidBody ContactBody { get; }

    /// <summary>First of a block of contact ids, one per triangle.</summary>
    public ulong IdBase { get; }

    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    public JVector JitterPosition { get; private set; }

    public JQuaternion JitterRotation { get; private set; } = JQuaternion.Identity;

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    /// <summary>
    /// Reported as zero even when SetPose moves the mesh between steps.
    /// </summary>
    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>
    /// Sets both number formats of the pose and the world box together, because queries read one or
    /// the other and must agree. The broad-phase tree is not told here.
    /// </summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
        JitterPosition = position.ToJitter();
        JitterRotation = rotation.ToJitter();
        WorldBoundingBox = ToWorld(Bvh.BoundsMin, Bvh.BoundsMax);
    }

    /// <summary>
    /// The corners stay in the mesh's frame, so a caller must pass JitterRotation and
    /// JitterPosition to the narrow phase along with the triangle.
    /// </summary>
    public TriangleSupport Triangle(int index)
    {
        Bvh.GetTriangle(index, out var a, out var b, out var c);
        return new TriangleSupport(a.ToJitter(), b.ToJitter(), c.ToJitter());
    }

    /// <summary>Triangles whose bounds overlap a world box, into a buffer reused by the next call.</summary>
    public List<int> Candidates(in JBoundingBox worldBox)
    {
        _candidates.Clear();
        // A rotated box is enclosed by a larger one in the mesh's frame, so the list can hold
        // triangles that miss the world box; an exact test has to follow.
        ToLocal(worldBox.Min.ToNumerics(), worldBox.Max.ToNumerics(), out var min, out var max);
        Bvh.Overlap(min, max, _candidates);
        return _candidates;
    }

    /// <summary>
    /// The ray is turned into the mesh's frame instead of moving the triangles. The conjugate is
    /// the inverse only for a unit rotation. The direction is rotated but not translated, and its
    /// length is unchanged, so lambda means the same in both frames and needs no conversion; only
    /// the normal is turned back.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var inverse = Quaternion.Conjugate(Rotation);
        var localOrigin = Vector3.Transform(origin.ToNumerics() - Position, inverse);
        var localDirection = Vector3.Transform(direction.ToNumerics(), inverse);
        if (Bvh.Raycast(localOrigin, localDirection, _limit.RayLength, out lambda, out var localNormal))
        {
            normal = Vector3.Transform(localNormal, Rotation).ToJitter();
            return true;
        }
        normal = JVector.Zero;
        lambda = 0;
        return false;
    }

    /// <summary>
    /// Earliest hit of a convex shape swept along a translation; triangles it already touches at
    /// the start are passed over, so a body resting on the mesh still finds what lies ahead.
    /// </summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = float.MaxValue;
        var swept = SweptBounds(support, orientation, position, sweep);
        var candidates = Candidates(swept);
        // Copied to locals because a property cannot be passed with an explicit in.
        var meshRotation = JitterRotation;
        var meshPosition = JitterPosition;
        var still = JVector.Zero;
        bool found = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            var triangle = Triangle(candidates[i]);
            if (!Jitter2.Collision.NarrowPhase.Sweep(in support, in triangle, in orientation, in meshRotation, in position, in meshPosition,
                    in sweep, in still, out var pa, out var pb, out var n, out float l))
            {
                continue;
            }
            // Zero marks a triangle touched at the start, and a later or equal hit cannot improve
            // on the best. Results of 0, 0.6, 0.3 and 0.5 in turn leave 0.3.
            if (l <= 0f || l >= lambda)
            {
                continue;
            }
            found = true;
            lambda = l;
            pointA = pa;
            pointB = pb;
            normal = n;
        }
        if (!found)
        {
            // Replaces the float.MaxValue used as the search's starting bound, so a miss reports 0
            // as RayCast does.
            lambda = 0;
        }
        return found;
    }

    /// <summary>
    /// World box around the shape's whole path. Along each world axis, the direction is turned into
    /// the shape's frame, the support point found there and turned back, which gives the exact
    /// extent of a rotated shape. The box is then joined with its copy at the end of the sweep: a
    /// sphere of radius 1 at x = 0 swept by 5 spans -1 to 6.
    /// </summary>
    private static JBoundingBox SweptBounds<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep)
        where T : ISupportMappable
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        var conjugate = JQuaternion.Conjugate(orientation);
        for (int axis = 0; axis < 3; axis++)
        {
            var world = axis == 0 ? JVector.UnitX : axis == 1 ? JVector.UnitY : JVector.UnitZ;
            var local = JVector.Transform(world, conjugate);
            support.SupportMap(local, out var high);
            support.SupportMap(-local, out var low);
            var hi = JVector.Transform(high, orientation) + position;
            var lo = JVector.Transform(low, orientation) + position;
            min = JVector.Min(min, JVector.Min(hi, lo));
            max = JVector.Max(max, JVector.Max(hi, lo));
        }
        var end = sweep;
        var box = new JBoundingBox(JVector.Min(min, min + end), JVector.Max(max, max + end));
        return box;
    }

    private JBoundingBox ToWorld(Vector3 min, Vector3 max)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose min or max for X, Y and Z: i = 5 (binary 101) takes
            // max X, min Y and max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var world = Vector3.Transform(corner, Rotation) + Position;
            lo = Vector3.Min(lo, world);
            hi = Vector3.Max(hi, world);
        }
        return new JBoundingBox(lo.ToJitter(), hi.ToJitter());
    }

    private void ToLocal(Vector3 min, Vector3 max, out Vector3 localMin, out Vector3 localMax)
    {
        // Without rotation a shift is enough, and the box keeps its exact size.
        if (Rotation == Quaternion.Identity)
        {
            localMin = min - Position;
            localMax = max - Position;
            return;
        }
        var inverse = Quaternion.Conjugate(Rotation);
        localMin = new Vector3(float.MaxValue);
        localMax = new Vector3(float.MinValue);
        // All eight corners are needed, since after a turn any of them can be the extreme one. A 2
        // by 2 square turned by 45 degrees needs a box about 2.83 wide.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var local = Vector3.Transform(corner - Position, inverse);
            localMin = Vector3.Min(localMin, local);
            localMax = Vector3.Max(localMax, local);
        }
    }
}

/// <summary>How far the ray query now running reaches; the mesh proxies read it (queries run one at a time).</summary>
internal sealed class QueryLimit
{
    /// <summary>
    /// Starts at infinity, so rays are unbounded until a length is set.
    /// </summary>
    public float RayLength = float.PositiveInfinity;
}
