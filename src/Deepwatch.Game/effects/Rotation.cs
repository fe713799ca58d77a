using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Effects;

/// <summary>Tilts its object by 5° about its own Z axis and spins it fast about the vertical, endlessly.</summary>
public sealed class Rotation : Behaviour
{
    public const float Tilt = 5f;
    public const float SpinTarget = -1080f;
    public const float SpinTime = 0.8f;

    /// <summary>The spin, once made before the first frame.</summary>
    public Tween? Spin { get; private set; }

    protected internal override void Start()
    {
        Transform.Rotate(0f, 0f, Tilt, Space.Self);
        // The tilt stays: only the heading turns.
        var angles = LoopRotate.Signed(Transform.EulerAngles);
        Spin = Engine.Tweens.RotateTo(Transform, angles with { Y = SpinTarget }, SpinTime, Space.World)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
