using System.Numerics;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Enemies;

/// <summary>
/// Aims an enemy craft: turns it to face the nearest hunted object within <see cref="Distance"/>,
/// asks the craft's <see cref="EnemyMissileLauncher"/> for a shot whenever the target lies within
/// the narrow cone ahead, and drops the target three seconds after the pick.
/// </summary>
public sealed class AILookUpdated : Behaviour
{
    /// <summary>How long a pick holds before the target is dropped and searched anew.</summary>
    public const float RepickSeconds = 3f;

    /// <summary>Share of the remaining turn made per second.</summary>
    public const float TurnRate = 3f;

    /// <summary>Cosine of the firing cone's half angle (about 25.8°).</summary>
    public const float FireCone = 0.9f;

    /// <summary>Tags of the objects to aim at (scenes set the player's tag).</summary>
    public string[] TargetTag = ["Enemy"];

    /// <summary>Search radius in world units.</summary>
    public float Distance = 1000f;

    public SceneObject? target;
    public float timeAIattack;

    private readonly List<SceneObject> _found = [];
    private bool _warnedLauncher;

    protected internal override void Update()
    {
        if (Presence.IsPresent(target))
        {
            Aim(target!.Transform.Position);
            if ((float)Engine.Time.Time > timeAIattack + RepickSeconds)
            {
                target = null;
            }
        }
        else
        {
            FindNewTarget();
        }
    }

    /// <summary>
    /// Per tag, the nearest active object strictly within <see cref="Distance"/>; a later tag's find
    /// replaces an earlier one's. Nothing found leaves no target.
    /// </summary>
    public void FindNewTarget()
    {
        // A target that is gone is dropped rather than kept as a stale reference.
        if (!Presence.IsPresent(target))
        {
            target = null;
        }
        var tags = TargetTag ?? [];
        var self = SceneObject;
        var position = Transform.Position;
        float now = (float)Engine.Time.Time;
        foreach (var tag in tags)
        {
            if (string.IsNullOrEmpty(tag))
            {
                continue;
            }
            float best = Distance;
            _found.Clear();
            Engine.FindAllWithTag(tag, _found);
            foreach (var candidate in _found)
            {
                // Enemies carry the default tag themselves: never aim at one's own craft.
                if (candidate == self)
                {
                    continue;
                }
                float distance = Vector3.Distance(candidate.Transform.Position, position);
                if (distance < best)
                {
                    target = candidate;
                    timeAIattack = now;
                    best = distance;
                }
            }
        }
        _found.Clear();
    }

    private void Aim(Vector3 targetPosition)
    {
        var transform = Transform;
        var toTarget = targetPosition - transform.Position;
        // On top of the target there is no direction to face or fire along.
        if (toTarget.LengthSquared() < 1e-10f)
        {
            return;
        }
        var facing = MathUtil.LookRotation(toTarget, Vector3.UnitY);
        // The share per second as a share per 1/60 s, so the aim closes alike at any frame rate.
        transform.Rotation = MathUtil.Lerp(transform.Rotation, facing, Engine.Time.EaseFactor(TurnRate / Clock.ReferenceFrameRate));
        if (Vector3.Dot(Vector3.Normalize(toTarget), transform.Forward) > FireCone)
        {
            RequestShot();
        }
    }

    private void RequestShot()
    {
        var launcher = SceneObject.GetBehaviour<EnemyMissileLauncher>();
        if (launcher is null)
        {
            if (!_warnedLauncher)
            {
                _warnedLauncher = true;
                Engine.Log.LogWarning("\"{Object}\" aims at a target but carries no enemy missile launcher", ObjectName);
            }
            return;
        }
        launcher.AutoShootMissile();
    }
}
