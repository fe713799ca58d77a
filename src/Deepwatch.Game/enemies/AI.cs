using System.Numerics;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Game.Enemies;

/// <summary>
/// Moves an enemy craft: picks the nearest object carrying one of the hunted tags, closes in on it
/// until it is within <see cref="range"/>, turns its heading towards it, and drops the target three
/// seconds after the pick so the next check picks again. Distances are checked every fifth frame.
/// </summary>
public sealed class AI : Behaviour
{
    /// <summary>How long a pick holds before the target is dropped and picked anew.</summary>
    public const float RepickSeconds = 3f;

    /// <summary>Checks and searches run on every this many frames.</summary>
    public const int CheckInterval = 5;

    /// <summary>Share of the remaining turn made per second.</summary>
    public const float TurnRate = 0.5f;

    /// <summary>Tags of the objects to hunt; the scene sets them.</summary>
    public string[] attackerTag = [];

    /// <summary>Carried for the scene; not read.</summary>
    public float Distance = 1000f;

    /// <summary>Stopping range in world units.</summary>
    public float range = 100f;

    /// <summary>Each frame closes the fraction (frame time × speed) of the remaining gap.</summary>
    public float speed = 5f;

    public bool moveTowardTarget;
    public SceneObject? currentTarget;
    public float dist;
    public int count;
    public bool once;
    public float timeAIattack;

    private readonly List<SceneObject> _found = [];

    protected internal override void Start()
    {
        count = 0;
        once = false;
        moveTowardTarget = false;
    }

    protected internal override void OnDisable()
    {
        currentTarget = null;
    }

    protected internal override void Update()
    {
        count++;
        if (count % CheckInterval == 0)
        {
            Check();
        }
        if (moveTowardTarget && Presence.IsPresent(currentTarget))
        {
            Approach(currentTarget!.Transform.Position);
        }
    }

    /// <summary>Drops the target, closes in again on a fresh pick.</summary>
    public void TargetLost()
    {
        currentTarget = null;
        moveTowardTarget = true;
        FindNewTarget();
        once = false;
    }

    /// <summary>Stops closing in.</summary>
    public void AttackTarget()
    {
        moveTowardTarget = false;
    }

    /// <summary>The nearest active object of all hunted tags, without a distance limit.</summary>
    public void FindNewTarget()
    {
        currentTarget = null;
        float best = float.PositiveInfinity;
        var tags = attackerTag ?? [];
        var self = SceneObject;
        var position = Transform.Position;
        float now = (float)Engine.Time.Time;
        foreach (var tag in tags)
        {
            if (string.IsNullOrEmpty(tag))
            {
                continue;
            }
            _found.Clear();
            Engine.FindAllWithTag(tag, _found);
            foreach (var candidate in _found)
            {
                // A craft that carries a hunted tag itself would otherwise hunt itself at distance 0.
                if (candidate == self)
                {
                    continue;
                }
                float squared = Vector3.DistanceSquared(candidate.Transform.Position, position);
                if (squared < best)
                {
                    currentTarget = candidate;
                    timeAIattack = now;
                    best = squared;
                }
            }
        }
        _found.Clear();
    }

    private void Check()
    {
        if (Presence.IsPresent(currentTarget))
        {
            dist = Vector3.Distance(Transform.Position, currentTarget!.Transform.Position);
            if (dist > range && once)
            {
                TargetLost();
            }
            if (dist <= range && !once)
            {
                once = true;
                moveTowardTarget = false;
            }
            if ((float)Engine.Time.Time > timeAIattack + RepickSeconds)
            {
                currentTarget = null;
            }
        }
        else
        {
            TargetLost();
        }
    }

    private void Approach(Vector3 targetPosition)
    {
        float dt = Engine.Time.DeltaTime;
        var transform = Transform;
        transform.Position = MathUtil.Lerp(transform.Position, targetPosition, dt * speed);

        var level = targetPosition - transform.Position;
        level.Y = 0f;
        // Straight above or below there is no heading to face; keep the current one.
        if (level.LengthSquared() > 1e-10f)
        {
            var facing = MathUtil.LookRotation(level, Vector3.UnitY);
            transform.Rotation = MathUtil.Slerp(transform.Rotation, facing, dt * TurnRate);
        }
    }
}
