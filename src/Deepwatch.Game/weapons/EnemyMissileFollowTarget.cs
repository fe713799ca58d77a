using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// Steers an enemy's missile: with no target it searches the hunted tags within
/// <see cref="Distance"/> (a later tag's find wins), and with one it homes on it.
/// </summary>
public sealed class EnemyMissileFollowTarget : Behaviour
{
    /// <summary>Tags to hunt, searched in order.</summary>
    public string[] TargetTag = ["Enemy"];

    /// <summary>The missile homes only while set.</summary>
    public bool AutoMissile;

    public Rigidbody? homingMissile;

    public float missileVelocity = 300f;

    public float turn = 20f;

    /// <summary>Search radius.</summary>
    public float Distance = 100f;

    public SceneObject? Target;

    private readonly List<SceneObject> _found = [];
    private bool _warned;

    protected internal override void Awake()
    {
        homingMissile ??= SceneObject.GetBehaviour<Rigidbody>();
    }

    protected internal override void OnDisable()
    {
        Target = null;
        Homing.Rest(homingMissile);
    }

    protected internal override void FixedUpdate()
    {
        if (!AutoMissile)
        {
            return;
        }
        if (!Presence.IsPresent(Target))
        {
            FindTarget();
            return;
        }
        var body = Homing.BodyToSteer(homingMissile, this, ref _warned);
        if (body is null)
        {
            return;
        }
        Homing.Steer(body, Transform, Target!.Transform.Position, missileVelocity, turn);
    }

    /// <summary>For each tag in order, the nearest object strictly within <see cref="Distance"/>; a later tag's find replaces an earlier one.</summary>
    public void FindTarget()
    {
        Target = null;
        var tags = TargetTag;
        if (tags is null)
        {
            return;
        }
        var here = Transform.Position;
        for (int t = 0; t < tags.Length; t++)
        {
            if (tags[t] is null)
            {
                continue;
            }
            _found.Clear();
            Engine.FindAllWithTag(tags[t], _found);
            float best = Distance;
            for (int i = 0; i < _found.Count; i++)
            {
                float distance = Vector3.Distance(here, _found[i].Transform.Position);
                if (distance < best)
                {
                    Target = _found[i];
                    best = distance;
                }
            }
        }
        _found.Clear();
    }
}
