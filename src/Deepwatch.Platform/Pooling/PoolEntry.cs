using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Platform.Pooling;

/// <summary>
/// The pool's record on a pooled object: which template it came from and whether it is out in the
/// scene. A template may carry one to set a default lifetime; the pool adds one when it does not.
/// The lifetime also holds for an instance made outside the pool, which is then destroyed instead.
/// </summary>
public sealed class PoolEntry : Behaviour
{
    private float? _spawnLifetime;
    // One call, made on first use and scheduled again for every life: spawning allocates nothing.
    private DelayedCall? _expiry;

    /// <summary>Seconds of game time an enabled object lives before it is handed back; 0 or less: no limit.</summary>
    public float Lifetime { get; set; }

    /// <summary>The template the pool made this object from; none for an instance made outside the pool.</summary>
    public ObjectTemplate? Template { get; private set; }

    /// <summary>Out in the scene: spawned and not yet handed back (for an instance made outside the pool: enabled).</summary>
    public bool IsSpawned { get; private set; }

    /// <summary>The pool that owns this object, if any.</summary>
    internal ObjectPool? Pool { get; private set; }

    internal void Adopt(ObjectPool pool, ObjectTemplate template)
    {
        Pool = pool;
        Template = template;
    }

    internal void Detach()
    {
        Pool = null;
        IsSpawned = false;
        CancelExpiry();
    }

    internal void MarkSpawned(float? lifetime)
    {
        IsSpawned = true;
        _spawnLifetime = lifetime;
    }

    internal void MarkReturned()
    {
        IsSpawned = false;
        _spawnLifetime = null;
        CancelExpiry();
    }

    protected internal override void OnEnable()
    {
        if (Pool is null)
        {
            IsSpawned = true;
        }
        CancelExpiry();
        float lifetime = _spawnLifetime ?? Lifetime;
        if (lifetime > 0f)
        {
            _expiry ??= DelayedCalls.CreateReusable(this, Expire);
            Engine.Delayed.Reschedule(_expiry, lifetime);
        }
    }

    protected internal override void OnDisable()
    {
        if (Pool is null)
        {
            IsSpawned = false;
        }
        CancelExpiry();
    }

    private void Expire()
    {
        if (Pool is not null)
        {
            Pool.Despawn(SceneObject);
        }
        else
        {
            Engine.Destroy(SceneObject);
        }
    }

    private void CancelExpiry() => _expiry?.Cancel();
}
