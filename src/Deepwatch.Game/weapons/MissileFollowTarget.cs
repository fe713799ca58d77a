using Deepwatch.Game.Mission;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// Steers a player's missile. An automatic missile homes on the locked enemy from its first step
/// (on the sight-line object while it has none); a manual one runs straight for 0.4 s at 80 units
/// per second, then chases whatever the sight line hits at each step.
/// </summary>
public sealed class MissileFollowTarget : Behaviour
{
    /// <summary>Length of a manual missile's straight run, in seconds.</summary>
    public const float StraightRunTime = 0.4f;

    /// <summary>Speed of the straight run, in units per second.</summary>
    public const float StraightRunSpeed = 80f;

    /// <summary>Carried, not read.</summary>
    public string[] TargetTag = ["Enemy"];

    /// <summary>Homes on the lock from the first step; otherwise a manual missile.</summary>
    public bool AutoMissile;

    public Rigidbody? homingMissile;

    public float missileVelocity = 300f;

    /// <summary>Largest turn per physics step, in degrees.</summary>
    public float turn = 20f;

    /// <summary>The enemy being chased.</summary>
    public Transform? Target;

    /// <summary>The manual missile's straight run is over.</summary>
    public bool StartFollow;

    private DelayedCall? _follow;
    private Action? _enableBool;
    private bool _warned;

    protected internal override void Awake()
    {
        homingMissile ??= SceneObject.GetBehaviour<Rigidbody>();
    }

    protected internal override void OnEnable()
    {
        var lockTarget = LockTarget();
        if (lockTarget.IsAlive())
        {
            Target = lockTarget;
        }
        _follow?.Cancel();
        _follow = Invoke(_enableBool ??= EnableBool, StraightRunTime);
    }

    protected internal override void OnDisable()
    {
        Target = null;
        // Back in the pool at rest, so a reused missile does not start with its old speed.
        if (homingMissile.IsAlive())
        {
            homingMissile!.Velocity = System.Numerics.Vector3.Zero;
        }
        StartFollow = false;
        // A missile handed back and reused within 0.4 s must not end its new straight run early.
        _follow?.Cancel();
        _follow = null;
    }

    /// <summary>Ends the straight run.</summary>
    public void EnableBool()
    {
        _follow = null;
        StartFollow = true;
    }

    protected internal override void FixedUpdate()
    {
        if (!StartFollow && !AutoMissile)
        {
            Transform.Translate(0f, 0f, StraightRunSpeed * Engine.Time.FixedDeltaTime);
            return;
        }
        var body = homingMissile;
        if (!body.IsAlive())
        {
            if (!_warned)
            {
                _warned = true;
                Engine.Log.LogWarning("Missile \"{Object}\" has no physics body to steer", ObjectName);
            }
            return;
        }
        if (AutoMissile && Target.IsAlive())
        {
            Homing.Steer(body!, Transform, Target!.Position, missileVelocity, turn);
            return;
        }
        if (AutoMissile)
        {
            var lockTarget = LockTarget();
            if (lockTarget.IsAlive())
            {
                Target = lockTarget;
            }
        }
        var sight = SightLineObject();
        if (sight.IsAlive())
        {
            Homing.Steer(body!, Transform, sight!.Position, missileVelocity, turn);
        }
        else
        {
            Homing.Coast(body!, Transform, missileVelocity);
        }
    }

    private static Transform? LockTarget() => Game_Controller.Static?.Target;

    private static Transform? SightLineObject() => Game_Controller.Static?.DummyTarget;
}
