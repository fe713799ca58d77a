using System.Numerics;
using Deepwatch.Game.Effects;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Control;

/// <summary>
/// A submarine model's entrance: each enabling glides it along its parent's Z axis to
/// <see cref="TargetPosition"/>'s Z in one second, then releases the floating bob of the nearest
/// <see cref="BoatEffect"/>. Disabling puts it back where the entrance began.
/// </summary>
public sealed class MoveSubmarine : Behaviour
{
    public const float GlideTime = 1f;

    public Vector3 TargetPosition;

    private Vector3 StartPosition;
    private Tween? _glide;

    /// <summary>Where the current entrance began.</summary>
    public Vector3 RecordedStart => StartPosition;

    /// <summary>The glide under way, if any.</summary>
    public Tween? Glide => _glide;

    protected internal override void OnEnable()
    {
        StartPosition = Transform.LocalPosition;
        _glide = Engine.Tweens.MoveLocalZ(Transform, TargetPosition.Z, GlideTime)
            .SetEase(Ease.Linear)
            .OnComplete(SceneObject, nameof(StartFloating));
    }

    /// <summary>Called when the glide ends: resumes the paused tweens of the bob's object.</summary>
    public void StartFloating()
    {
        var holder = SceneObject.GetBehaviourInParent<BoatEffect>();
        if (holder is null)
        {
            Engine.Log.LogDebug("MoveSubmarine on \"{Object}\" found no BoatEffect to release", ObjectName);
            return;
        }
        Engine.Tweens.Play(holder.SceneObject);
    }

    protected internal override void OnDisable()
    {
        // A glide cut short would otherwise wait while the object is hidden, finish early after the
        // next enabling and release the bob before the new glide arrives.
        _glide?.Kill();
        _glide = null;
        Transform.LocalPosition = StartPosition;
    }
}
