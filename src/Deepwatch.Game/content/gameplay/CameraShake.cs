using System.Numerics;
using Deepwatch.Game.Mission;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>
/// The camera's "Hit" animation: each time the trigger is set the camera jolts and settles over a
/// short time, as an offset of its local position under the rig.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public float Duration = 0.35f;
    public float Strength = 0.35f;

    private Animator? _animator;
    private float _left;
    private Vector3 _offset;

    protected internal override void Start()
    {
        _animator = GetBehaviour<Animator>();
    }

    protected internal override void LateUpdate()
    {
        var transform = Transform;
        transform.LocalPosition -= _offset;
        _offset = Vector3.Zero;
        if (_animator is not null && _animator.ConsumeTrigger(Game_Controller.HitTrigger))
        {
            _left = Duration;
        }
        if (_left <= 0f)
        {
            return;
        }
        _left -= Engine.Time.DeltaTime;
        float strength = Strength * MathF.Max(0f, _left / Duration);
        var random = Engine.Random;
        _offset = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), 0f) * strength;
        transform.LocalPosition += _offset;
    }
}
