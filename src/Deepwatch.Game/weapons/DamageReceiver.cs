using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Pooling;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// The hit points of a destructible object (the player's submarine, an enemy craft). Takes the
/// "ApplyDamage" message; at 0 or below it shows its death effect, counts an enemy into the kill
/// tally once, and removes the object (back to the pool when it came from one).
/// </summary>
public sealed class DamageReceiver : Behaviour
{
    public const string PlayerTag = "Player";
    public const string EnemyTag = "Enemy";

    /// <summary>Death effect.</summary>
    public ObjectTemplate? Effect;

    public int HP = 100;

    /// <summary>The kill tally was already counted for this object.</summary>
    public bool once;

    private int _startHP;
    private bool _handedBack;

    protected internal override void Awake()
    {
        _startHP = HP;
    }

    protected internal override void OnEnable()
    {
        // A pooled craft that died comes back whole; otherwise it would return at 0 or fewer hit
        // points and either die at the first touch or never take damage again.
        if (_handedBack)
        {
            _handedBack = false;
            HP = _startHP;
            once = false;
        }
    }

    public void ApplyDamage(DamageRecord record)
    {
        if (record is null)
        {
            Engine.Log.LogWarning("\"{Object}\" got ApplyDamage without a damage record; ignored", ObjectName);
            return;
        }
        if (HP < 0)
        {
            return;
        }
        HP -= record.Damage;
        if (HP <= 0)
        {
            Death();
        }
        if (SceneObject.CompareTag(PlayerTag))
        {
            var controller = Game_Controller.Static;
            if (controller is null)
            {
                Engine.Log.LogWarning("The player was hit but the scene has no mission controller to shake the camera");
            }
            else
            {
                controller.ShakeCamera();
            }
        }
    }

    private void Death()
    {
        var self = SceneObject;
        if (Effect is not null)
        {
            WeaponSpawn.SpawnByTemplate(Engine, Effect, Transform.Position, Transform.Rotation);
        }
        var entry = self.GetBehaviour<PoolEntry>();
        if (entry is not null)
        {
            _handedBack = true;
            Engine.Pool.Despawn(self);
            return;
        }
        if (self.CompareTag(EnemyTag) && !once)
        {
            once = true;
            GameManager.Instance.Enemy += 1;
        }
        Engine.Destroy(self);
    }
}
