using Deepwatch.Game.Mission;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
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

    // When the straight run ends: EnableBool is due once the game clock reaches this (a timed call
    // of our own rather than a delayed call, so a missile taken from the pool allocates nothing).
    private double _followAt;
    private bool _followPending;
    private bool _warned;

    protected internal override void Awake()
    {
        homingMissile ??= SceneObject.GetBehaviour<Rigidbody>();
    }

    protected internal override void OnEnable()
    {
        var lockTarget = LockTarget();
        if (Presence.IsPresent(lockTarget))
        {
            Target = lockTarget;
        }
        _followAt = Engine.Time.Time + StraightRunTime;
        _followPending = true;
    }

    protected internal override void OnDisable()
    {
        Target = null;
        Homing.Rest(homingMissile);
        StartFollow = false;
        // A missile handed back and reused within 0.4 s must not end its new straight run early.
        _followPending = false;
    }

    /// <summary>Ends the straight run.</summary>
    public void EnableBool()
    {
        _followPending = false;
        StartFollow = true;
    }

    protected internal override void Update()
    {
        // Due at the same point of the frame as a delayed call: after the fixed steps, with the
        // clock's slack for summed frame times.
        if (_followPending && Engine.Time.Time + DueSlack >= _followAt)
        {
            EnableBool();
        }
    }

    private const double DueSlack = 1e-5;

    protected internal override void FixedUpdate()
    {
        if (!StartFollow && !AutoMissile)
        {
            Transform.Translate(0f, 0f, StraightRunSpeed * Engine.Time.FixedDeltaTime);
            return;
        }
        var body = Homing.BodyToSteer(homingMissile, this, ref _warned);
        if (body is null)
        {
            return;
        }
        if (AutoMissile && Presence.IsPresent(Target))
        {
            Homing.Steer(body, Transform, Target!.Position, missileVelocity, turn);
            return;
        }
        if (AutoMissile)
        {
            var lockTarget = LockTarget();
            if (Presence.IsPresent(lockTarget))
            {
                Target = lockTarget;
            }
        }
        var sight = SightLineObject();
        if (Presence.IsPresent(sight))
        {
            Homing.Steer(body, Transform, sight!.Position, missileVelocity, turn);
        }
        else
        {
            Homing.Coast(body, Transform, missileVelocity);
        }
    }

    private static Transform? LockTarget() => Game_Controller.Static?.Target;

    private static Transform? SightLineObject() => Game_Controller.Static?.DummyTarget;
}
