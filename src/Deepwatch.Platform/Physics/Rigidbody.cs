using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Jitter2.Dynamics;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// A body the physics moves: it carries the colliders on its object and below it. A dynamic body
/// follows its velocity and is pushed by solid colliders; a kinematic one is moved only by its
/// transform and <see cref="MovePosition"/>/<see cref="MoveRotation"/>, pushes nothing and is
/// pushed by nothing, and still reports its contacts. Gravity is off by default: the game is underwater.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private bool _isKinematic;
    private float _mass = 1f;

    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal RigidBody? JitterBody;
    internal readonly List<PrimitiveCollider> Attached = [];
    internal bool MassDirty;
    internal bool GravityApplied;

    // Pose last exchanged with the transform; a transform that differs was moved by the game.
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;

    // Where the last step left the body: the start of the next step's sweep.
    internal Vector3 SweepFrom;

    internal bool HasMovePosition;
    internal Vector3 MovePositionTarget;
    internal bool HasMoveRotation;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;
    internal bool SkipStep;

    /// <summary>World velocity in units per second (read back after each step for a dynamic body).</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            MassDirty = true;
        }
    }

    /// <summary>Whether the world's gravity pulls this (dynamic) body; off by default.</summary>
    public bool UseGravity { get; set; }

    /// <summary>Mass in the push of one dynamic body against another; 1 by default.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(float.IsFinite(value) && value > 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Mass of {this} must be positive.");
            }
            _mass = value;
            MassDirty = true;
        }
    }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The pose before the last step, for drawing between fixed steps.</summary>
    public Vector3 PreviousPosition { get; internal set; }

    public Quaternion PreviousRotation { get; internal set; } = Quaternion.Identity;

    public bool IsRegistered => World is not null;

    /// <summary>Moves the body to a position with the next step; what it passes on the way is reported.</summary>
    public void MovePosition(Vector3 position)
    {
        HasMovePosition = true;
        MovePositionTarget = position;
    }

    /// <summary>Turns the body to a rotation with the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveRotationTarget = rotation;
    }

    protected internal override void OnEnable() => SceneObject.Scene.Physics.Register(this);

    /// <summary>Leaving the world stops the body: switched on again (a missile back from the pool) it starts at rest.</summary>
    protected internal override void OnDisable()
    {
        World?.Unregister(this);
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    /// <summary>True when the values the game set can be given to the physics.</summary>
    internal bool HasFiniteInput() =>
        MathUtil.IsFinite(Velocity) && MathUtil.IsFinite(AngularVelocity)
        && (!HasMovePosition || MathUtil.IsFinite(MovePositionTarget))
        && (!HasMoveRotation || (MathUtil.IsFinite(MoveRotationTarget) && MoveRotationTarget.LengthSquared() > 1e-12f));
}
