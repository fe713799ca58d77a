using System.Numerics;
using Deepwatch.Platform.Mathematics;
using Jitter2.Collision;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// Ray queries against one world's tree, allocation-free: the filter delegates are made once and
/// the query's mask and reach travel in fields (queries run one at a time on the main thread).
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld _owner;
    private readonly QueryLimit _limit;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _post;
    private int _mask;

    public PhysicsQueries(PhysicsWorld owner, QueryLimit limit)
    {
        _owner = owner;
        _limit = limit;
        _pre = Accept;
        _post = AcceptHit;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }
        float length = direction.Length();
        if (length < 1e-9f)
        {
            return false;
        }
        var unit = direction / length;
        float reach = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        _mask = layerMask;
        _limit.RayLength = reach;
        bool found;
        IDynamicTreeProxy? proxy;
        Jitter2.LinearMath.JVector normal;
        float lambda;
        try
        {
            found = _owner.Jitter.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), reach, _pre, _post, out proxy, out normal, out lambda);
        }
        finally
        {
            _limit.RayLength = float.PositiveInfinity;
        }
        if (!found || CollisionFilters.OwnerOf(proxy!) is not { } collider)
        {
            return false;
        }
        hit = new RaycastHit(collider, origin + unit * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        var collider = CollisionFilters.OwnerOf(proxy);
        return collider is not null && (_mask & (1 << collider.Layer)) != 0;
    }

    // A ray that starts inside a volume does not hit it (Jitter reports those at distance 0).
    private static bool AcceptHit(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}
