using System.Numerics;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Effects;

/// <summary>The local axis and direction of an endless spin.</summary>
public enum RotateType
{
    XPositive = 0,
    YPositive = 1,
    ZPositive = 2,
    XNegative = 3,
    YNegative = 4,
    ZNegative = 5,
}

/// <summary>
/// Spins its object steadily about one local axis at <see cref="speed"/> degrees per second: a turn
/// towards ±150000° (hundreds of turns), restarted whenever it ends.
/// </summary>
public sealed class LoopRotate : Behaviour
{
    public const float SpinTarget = 150000f;

    public RotateType rotation = RotateType.XPositive;
    public float speed;

    /// <summary>The spin, once made before the first frame; none for an unknown rotation kind.</summary>
    public Tween? Spin { get; private set; }

    protected internal override void Start()
    {
        // The other two angles keep their values, so the spin is about the chosen axis only.
        var angles = Signed(Transform.LocalEulerAngles);
        Vector3? target = rotation switch
        {
            RotateType.XPositive => angles with { X = SpinTarget },
            RotateType.YPositive => angles with { Y = SpinTarget },
            RotateType.ZPositive => angles with { Z = SpinTarget },
            RotateType.XNegative => angles with { X = -SpinTarget },
            RotateType.YNegative => angles with { Y = -SpinTarget },
            RotateType.ZNegative => angles with { Z = -SpinTarget },
            _ => null,
        };
        if (target is null)
        {
            return;
        }
        Spin = Engine.Tweens.RotateAtSpeed(Transform, target.Value, speed, Space.Self)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }

    internal static Vector3 Signed(Vector3 degrees) => new(Signed(degrees.X), Signed(degrees.Y), Signed(degrees.Z));

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
