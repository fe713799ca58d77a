using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Pooling;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// A missile's damage dealer: on its first counted contact it sends the touched object a damage
/// record, shows its impact effect and ends (back to the pool, or destroyed).
/// </summary>
public sealed class DamageHandler : Behaviour
{
    /// <summary>Seconds an impact effect stays.</summary>
    public const float EffectLifetime = 3f;

    /// <summary>Impact effect shown where the dealer ends.</summary>
    public ObjectTemplate? Effect;

    /// <summary>Sent as the record's owner: the object that fired the dealer.</summary>
    public SceneObject? Owner;

    public int Damage = 20;

    /// <summary>Carried with the dealer; contacts do not consult it.</summary>
    public string[] TargetTag = ["Enemy"];

    /// <summary>Tags the dealer never hits.</summary>
    public string[] IgnoreTag = [];

    /// <summary>A contact sends no damage record.</summary>
    public bool Explosive;

    /// <summary>Contacts count only while set.</summary>
    public bool HitedActive = true;

    // Area settings of explosive dealers, carried and not read.
    public float DamageRadius = 20f;
    public float ExplosionRadius = 20f;
    public float ExplosionForce = 1000f;

    /// <summary>The pool's record for this object, if it has one.</summary>
    public PoolEntry? objPool;

    private readonly DamageRecord _record = new();

    // Set by the first counted contact: a destroyed dealer lingers until the end of the frame and
    // may touch more things in the same or a later fixed step, but it ends only once.
    private bool _spent;

    protected internal override void Awake()
    {
        objPool = SceneObject.GetBehaviour<PoolEntry>();
    }

    protected internal override void OnEnable()
    {
        _spent = false;
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Contact(collision.SceneObject);
    }

    /// <summary>A physical contact with another object (the owner of the body or collider touched).</summary>
    public void Contact(SceneObject other)
    {
        if (_spent || !other.IsAlive())
        {
            return;
        }
        if (Engine.Pool.IsAvailable && objPool is not null && !objPool.IsDestroyed && !objPool.IsSpawned)
        {
            return;
        }
        if (!HitedActive || Ignores(other.Tag) || other.Tag == SceneObject.Tag)
        {
            return;
        }
        _spent = true;
        if (!Explosive)
        {
            _record.Damage = Damage;
            _record.Owner = Owner;
            other.SendMessage(DamageRecord.ApplyDamageMessage, _record);
        }
        if (Effect is not null)
        {
            WeaponSpawn.SpawnTimed(Engine, Effect, Transform.Position, Transform.Rotation, EffectLifetime);
        }
        if (objPool is not null && !objPool.IsDestroyed)
        {
            Engine.Pool.Despawn(SceneObject);
        }
        else
        {
            Engine.Destroy(SceneObject);
        }
    }

    private bool Ignores(string tag)
    {
        var ignore = IgnoreTag;
        if (ignore is null)
        {
            return false;
        }
        for (int i = 0; i < ignore.Length; i++)
        {
            if (string.Equals(ignore[i], tag, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
