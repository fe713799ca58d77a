using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// The sight line: one ray straight ahead every frame. An enemy as the nearest hit is locked
/// (the shared lock flag, the controller's <c>Target</c>, the lock marker); any other nearest hit
/// or nothing ends the lock. <c>DummyTarget</c> names the last object hit, whatever it was.
/// </summary>
public sealed class ScreenToRay : Behaviour
{
    public const string EnemyTag = "Enemy";

    /// <summary>Reach of the sight line, in world units.</summary>
    public float Length = 1000f;

    /// <summary>The lock marker, shown while an enemy is locked.</summary>
    public SceneObject? _lock;

    /// <summary>The layers the line can hit; a scene leaves its missiles and effects out, so they never steal the lock.</summary>
    public int layerMask = LayerMask.DefaultRaycastLayers;

    private bool _warned;

    protected internal override void Update()
    {
        SceneObject? hitObject = null;
        if (SceneObject.Scene.Physics.Raycast(Transform.Position, Transform.Forward, out var hit, Length, layerMask))
        {
            hitObject = hit.SceneObject;
        }
        See(hitObject);
    }

    /// <summary>Writes the lock outputs for the nearest object on the line (none: nothing within reach).</summary>
    private void See(SceneObject? hit)
    {
        var state = GameManager.Instance;
        var controller = Game_Controller.Static;
        if (controller is null && !_warned)
        {
            _warned = true;
            Engine.Log.LogWarning("Sight line on \"{Object}\" has no mission controller to hand its target to", ObjectName);
        }
        if (hit is not null && hit.CompareTag(EnemyTag))
        {
            if (!state.TargetLock)
            {
                state.TargetLock = true;
            }
            if (controller is not null)
            {
                controller.Target = hit.Transform;
            }
            if (_lock.IsAlive() && !_lock!.ActiveSelf)
            {
                _lock.SetActive(true);
            }
            if (controller is not null)
            {
                controller.DummyTarget = hit.Transform;
            }
            return;
        }
        if (state.TargetLock)
        {
            state.TargetLock = false;
        }
        if (controller is not null && controller.Target is not null)
        {
            controller.Target = null;
        }
        if (_lock.IsAlive() && _lock!.ActiveSelf)
        {
            _lock.SetActive(false);
        }
        if (hit is not null && controller is not null)
        {
            controller.DummyTarget = hit.Transform;
        }
    }
}
