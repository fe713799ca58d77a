using System.Numerics;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Game.Enemies;

/// <summary>
/// Moves an enemy craft: picks the nearest object carrying one of the hunted tags, closes in on it
/// until it is within <see cref="range"/>, turns its heading towards it, and drops the target three
/// seconds after the pick so the next check picks again. Distances are checked every fifth frame
/// of 1/60 s of game time, and the approach and turn close their shares per 1/60 s, so an enemy
/// closes in, stops and creeps alike at any frame rate and holds still while the game is paused.
/// </summary>
public sealed class AI : Behaviour
{
    /// <summary>How long a pick holds before the target is dropped and picked anew.</summary>
    public const float RepickSeconds = 3f;

    /// <summary>Checks and searches run on every this many frames of 1/60 s of game time.</summary>
    public const int CheckInterval = 5;

    /// <summary>Share of the remaining turn made per second (per 1/60 s, a sixtieth of it).</summary>
    public const float TurnRate = 0.5f;

    /// <summary>Tags of the objects to hunt; the scene sets them.</summary>
    public string[] attackerTag = [];

    /// <summary>Carried for the scene; not read.</summary>
    public float Distance = 1000f;

    /// <summary>Stopping range in world units.</summary>
    public float range = 100f;

    /// <summary>Each 1/60 s closes the fraction speed / 60 of the remaining gap.</summary>
    public float speed = 5f;

    public bool moveTowardTarget;
    public SceneObject? currentTarget;
    public float dist;
    public int count;
    public bool once;
    public float timeAIattack;

    private readonly List<SceneObject> _found = [];

    /// <summary>Frames of 1/60 s of game time since the last check.</summary>
    private float _sinceCheck;

    protected internal override void Start()
    {
        count = 0;
        _sinceCheck = 0f;
        once = false;
        moveTowardTarget = false;
    }

    protected internal override void OnDisable()
    {
        currentTarget = null;
    }

    protected internal override void Update()
    {
        count = count == int.MaxValue ? 0 : count + 1;
        _sinceCheck += Engine.Time.FrameScale;
        // A little slack, so float frame times that add up to five sixtieths check on time.
        if (_sinceCheck >= CheckInterval - 1e-3f)
        {
            // At most one check a frame; a long frame does not queue more.
            _sinceCheck = MathF.Max(0f, _sinceCheck - CheckInterval) % CheckInterval;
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
        var clock = Engine.Time;
        var transform = Transform;
        transform.Position = MathUtil.Lerp(transform.Position, targetPosition, clock.EaseFactor(speed / Clock.ReferenceFrameRate));

        var level = targetPosition - transform.Position;
        level.Y = 0f;
        // Straight above or below there is no heading to face; keep the current one.
        if (level.LengthSquared() > 1e-10f)
        {
            var facing = MathUtil.LookRotation(level, Vector3.UnitY);
            transform.Rotation = MathUtil.Slerp(transform.Rotation, facing, clock.EaseFactor(TurnRate / Clock.ReferenceFrameRate));
        }
    }
}
