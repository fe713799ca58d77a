using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;

namespace Deepwatch.Game.Enemies;

/// <summary>
/// Pins an animated figure's hands and feet to marker points during the inverse-kinematics pass,
/// and switches the figure between physics-driven (ragdoll) and animation-driven.
/// </summary>
public sealed class IKControl : Behaviour, IAnimatorIkHandler
{
    /// <summary>The animation controller on this object, whose goals are set.</summary>
    public Animator? animator;

    /// <summary>Pin the limbs while set.</summary>
    public bool ikActive;

    public IKPoints IKPoints = new();

    /// <summary>Root of the figure: its animation controller must be enabled for posing.</summary>
    public Transform? player;

    public float RestTime = 5f;

    // Carried for the scene; nothing reads them.
    public float timer;
    public float steer;
    public float speed;
    public float groundedTime;
    public bool grounded = true;

    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];

    protected internal override void Awake()
    {
        animator = SceneObject.GetBehaviour<Animator>();
    }

    /// <summary>
    /// Physics-driven (true: every body of the figure dynamic, every collider on) or animation-driven
    /// (false: bodies kinematic, colliders off). Reaches the figure's inactive parts too.
    /// </summary>
    public void DisableRagdoll(bool active)
    {
        if (!player.IsAlive())
        {
            return;
        }
        var figure = player!.SceneObject;
        _bodies.Clear();
        figure.GetBehavioursInChildren(_bodies, includeInactive: true);
        foreach (var body in _bodies)
        {
            body.IsKinematic = !active;
        }
        _colliders.Clear();
        figure.GetBehavioursInChildren(_colliders, includeInactive: true);
        foreach (var collider in _colliders)
        {
            collider.Enabled = active;
        }
        _bodies.Clear();
        _colliders.Clear();
    }

    public void OnAnimatorIK(int layerIndex)
    {
        var goals = animator;
        if (!goals.IsAlive() || !FigureAnimated())
        {
            return;
        }
        if (!ikActive)
        {
            goals!.SetIKPositionWeight(IkGoal.RightHand, 0f);
            goals.SetIKRotationWeight(IkGoal.RightHand, 0f);
            return;
        }
        Weigh(goals!, IkGoal.RightHand);
        Weigh(goals!, IkGoal.LeftHand);
        Weigh(goals!, IkGoal.RightFoot);
        Weigh(goals!, IkGoal.LeftFoot);

        var points = IKPoints;
        if (points is null)
        {
            return;
        }
        Pin(goals!, IkGoal.LeftHand, points.leftHand);
        Pin(goals!, IkGoal.RightHand, points.rightHand);
        Pin(goals!, IkGoal.RightFoot, points.rightFoot);
        Pin(goals!, IkGoal.LeftFoot, points.leftFoot);
    }

    private bool FigureAnimated()
    {
        if (!player.IsAlive())
        {
            return false;
        }
        var figureAnimator = player!.SceneObject.GetBehaviour<Animator>();
        return figureAnimator is not null && figureAnimator.Enabled;
    }

    private static void Weigh(Animator goals, IkGoal goal)
    {
        goals.SetIKPositionWeight(goal, 1f);
        goals.SetIKRotationWeight(goal, 1f);
    }

    private static void Pin(Animator goals, IkGoal goal, Transform? point)
    {
        // A marker removed from the scene counts as not set.
        if (!point.IsAlive())
        {
            return;
        }
        goals.SetIKPosition(goal, point!.Position);
        goals.SetIKRotation(goal, point.Rotation);
    }
}
