using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// Continuous contact: a body that moved far in one step has each of its shapes swept from where
/// the last step left it to where this one put it. Everything crossed up to the first solid
/// obstacle is reported; a dynamic body that would have passed through a solid collider is put
/// back at the point of impact, just touching, with its velocity kept: the next step's contact
/// then gives both sides the push they would have had.
/// </summary>
internal sealed class ContinuousSweeper
{
    /// <summary>Steps shorter than this are left to the discrete contacts.</summary>
    public const float MinDistance = 0.05f;

    /// <summary>Longer jumps are teleports (placed by the game), not motion through the world.</summary>
    public const float MaxDistance = 50f;

    // How far a stopped body is left inside the surface it hit, so the next step's contacts find it.
    private const float Overlap = 0.01f;

    private readonly PhysicsWorld _owner;
    private readonly ContactTracker _contacts;
    private readonly DynamicTree.SweepCastFilterPre _pre;
    private readonly DynamicTree.SweepCastFilterPost _post;
    private readonly List<Hit> _hits = new(16);
    private Rigidbody? _body;
    private PrimitiveCollider? _collider;

    public ContinuousSweeper(PhysicsWorld owner, ContactTracker contacts)
    {
        _owner = owner;
        _contacts = contacts;
        _pre = Accept;
        _post = Collect;
    }

    /// <summary>Sweeps the shapes of one body from where the last step left it to where it is now.</summary>
    public void Sweep(Rigidbody body, Vector3 from, Vector3 to)
    {
        var travel = to - from;
        float distance = travel.Length();
        if (distance <= MinDistance || distance > MaxDistance || body.Attached.Count == 0)
        {
            return;
        }
        var jitter = body.JitterBody!;
        var orientation = jitter.Orientation;
        var start = from.ToJitter();
        var direction = travel.ToJitter();
        _body = body;
        _hits.Clear();
        var tree = _owner.Jitter.DynamicTree;
        for (int i = 0; i < body.Attached.Count; i++)
        {
            _collider = body.Attached[i];
            var shape = _collider.Shape!;
            tree.SweepCast(in shape, in orientation, in start, in direction, 1f, _pre, _post, out _, out _, out _, out _, out _);
        }
        _collider = null;
        _body = null;
        if (_hits.Count == 0)
        {
            return;
        }

        // Solid obstacles stop a dynamic body; everything before the first one counts.
        bool dynamic = !body.IsKinematic;
        float stop = float.MaxValue;
        int stopIndex = -1;
        if (dynamic)
        {
            for (int i = 0; i < _hits.Count; i++)
            {
                var hit = _hits[i];
                if (hit.Lambda < stop && CollisionFilters.Responds(hit.Mine, hit.Other))
                {
                    stop = hit.Lambda;
                    stopIndex = i;
                }
            }
        }
        for (int i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i];
            if (hit.Lambda <= stop)
            {
                _contacts.Record(hit.Mine, hit.Other, hit.Point, hit.Normal);
            }
        }
        if (stopIndex >= 0)
        {
            float reach = MathF.Min(1f, stop + Overlap / distance);
            jitter.Position = (from + travel * reach).ToJitter();
        }
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        var other = CollisionFilters.OwnerOf(proxy);
        if (other is null || other.Body == _body || !_owner.LayersCollide(_collider!.Layer, other.Layer))
        {
            return false;
        }
        return proxy is not RigidBodyShape shape || shape.RigidBody != _body!.JitterBody;
    }

    private bool Collect(DynamicTree.SweepCastResult result)
    {
        // A shape already touching at the start is the discrete contacts' business.
        if (result.Lambda > 0f)
        {
            var other = result.Entity is { } entity ? CollisionFilters.OwnerOf(entity) : null;
            if (other is not null)
            {
                _hits.Add(new Hit(_collider!, other, result.Lambda, result.PointB.ToNumerics(), SafeNormal(result.Normal)));
            }
        }
        // Never accept: the tree then visits every candidate along the path.
        return false;
    }

    private static Vector3 SafeNormal(JVector normal)
    {
        var n = normal.ToNumerics();
        float length = n.Length();
        return length > 1e-9f ? n / length : Vector3.Zero;
    }

    private readonly record struct Hit(Collider Mine, Collider Other, float Lambda, Vector3 Point, Vector3 Normal);
}
