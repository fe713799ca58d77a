using Deepwatch.Game.Mission;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// The simpler player missile: it chases the enemy that was locked when it first flew (or the
/// first one locked afterwards) and otherwise leaves its body alone.
/// </summary>
public sealed class ShootableMissile : Behaviour
{
    /// <summary>Carried, not read.</summary>
    public string[] TargetTag = ["Enemy"];

    public Rigidbody? homingMissile;

    public float missileVelocity = 300f;

    public float turn = 20f;

    public Transform? Target;

    private bool _warned;

    protected internal override void Awake()
    {
        homingMissile ??= SceneObject.GetBehaviour<Rigidbody>();
    }

    protected internal override void Start()
    {
        var lockTarget = Game_Controller.Static?.Target;
        if (Presence.IsPresent(lockTarget))
        {
            Target = lockTarget;
        }
    }

    protected internal override void OnDisable()
    {
        Target = null;
        Homing.Rest(homingMissile);
    }

    protected internal override void FixedUpdate()
    {
        if (Presence.IsPresent(Target))
        {
            var body = Homing.BodyToSteer(homingMissile, this, ref _warned);
            if (body is null)
            {
                return;
            }
            Homing.Steer(body, Transform, Target!.Position, missileVelocity, turn);
            return;
        }
        var lockTarget = Game_Controller.Static?.Target;
        if (Presence.IsPresent(lockTarget))
        {
            Target = lockTarget;
        }
    }
}
