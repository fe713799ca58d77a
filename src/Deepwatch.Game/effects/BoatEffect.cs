using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Effects;

/// <summary>The axis a model bobs along.</summary>
public enum MoveType
{
    xMove = 0,
    yMove = 1,
    zMove = 2,
}

/// <summary>
/// A gentle endless bob of the model along one local axis. It is made paused, and waits until
/// something resumes the tweens of this object (the submarine slide-in, when its glide ends).
/// </summary>
public sealed class BoatEffect : Behaviour
{
    public MoveType movement = MoveType.xMove;
    public float time = 1f;

    /// <summary>The bob, once made before the first frame.</summary>
    public Tween? Bob { get; private set; }

    /// <summary>How far the bob reaches along each kind of axis.</summary>
    public static float Reach(MoveType movement) => movement == MoveType.yMove ? 0.04f : 0.07f;

    protected internal override void Start()
    {
        var axis = movement switch
        {
            MoveType.yMove => Axis.Y,
            MoveType.zMove => Axis.Z,
            _ => Axis.X,
        };
        var local = Transform.LocalPosition;
        float from = axis switch
        {
            Axis.Y => local.Y,
            Axis.Z => local.Z,
            _ => local.X,
        };
        Bob = Engine.Tweens.MoveLocal(Transform, axis, from + Reach(movement), time)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo);
        // Only the bob is held: a glide already running on this same object must go on, or it would
        // never arrive to release the bob.
        Bob.Pause();
    }
}
