using System.Numerics;
using Deepwatch.Platform.Mathematics;
using Jitter2.LinearMath;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// A body's part of the step: before it, the game's velocity and moves go to Jitter (a body given
/// a non-finite value sits the step out); after it, a dynamic body's velocity comes back, a pose
/// Jitter made non-finite is undone, and the pose is written to the transform.
/// </summary>
internal sealed class BodySteps(PhysicsMembers members, ILogger log)
{
    private readonly PhysicsMembers _members = members;
    private readonly ILogger _log = log;

    public void Prepare(Rigidbody body)
    {
        _members.SyncBodyPose(body);
        var jitter = body.JitterBody;
        if (jitter is null)
        {
            return;
        }
        if (!body.HasFiniteInput())
        {
            _log.LogWarning("The body of \"{Object}\" was given a non-finite velocity or move target; it sits out this physics step", body.ObjectName);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.HasMovePosition = false;
            body.HasMoveRotation = false;
            body.SkipStep = true;
        }
        var position = jitter.Position.ToNumerics();
        var rotation = jitter.Orientation.ToNumerics();
        body.PreviousPosition = position;
        body.PreviousRotation = rotation;
        bool gravity = body.UseGravity && !body.IsKinematic && !body.SkipStep;
        if (gravity != body.GravityApplied)
        {
            jitter.AffectedByGravity = gravity;
            body.GravityApplied = gravity;
        }
        if (body.SkipStep)
        {
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
            return;
        }
        if (body.HasMovePosition)
        {
            jitter.Position = body.MovePositionTarget.ToJitter();
        }
        if (body.HasMoveRotation)
        {
            jitter.Orientation = Quaternion.Normalize(body.MoveRotationTarget).ToJitter();
        }
        if (body.IsKinematic)
        {
            // Only the game moves it; the sweep still reports what it passed on the way.
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
            return;
        }
        jitter.Velocity = body.Velocity.ToJitter();
        jitter.AngularVelocity = body.AngularVelocity.ToJitter();
    }

    public void Finish(Rigidbody body)
    {
        var jitter = body.JitterBody!;
        if (!body.SkipStep)
        {
            var position = jitter.Position.ToNumerics();
            var rotation = jitter.Orientation.ToNumerics();
            var velocity = jitter.Velocity.ToNumerics();
            var spin = jitter.AngularVelocity.ToNumerics();
            if (!MathUtil.IsFinite(position) || !MathUtil.IsFinite(rotation) || !MathUtil.IsFinite(velocity) || !MathUtil.IsFinite(spin))
            {
                _log.LogWarning("The body of \"{Object}\" left the step with a non-finite pose; it was put back", body.ObjectName);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.SkipStep = true;
            }
            else if (!body.IsKinematic)
            {
                body.Velocity = velocity;
                body.AngularVelocity = spin;
            }
        }
        if (body.SkipStep)
        {
            jitter.Position = body.PreviousPosition.ToJitter();
            jitter.Orientation = body.PreviousRotation.ToJitter();
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
        }
        body.HasMovePosition = false;
        body.HasMoveRotation = false;
    }

    public static void WriteBack(Rigidbody body)
    {
        var jitter = body.JitterBody!;
        var position = jitter.Position.ToNumerics();
        var rotation = Quaternion.Normalize(jitter.Orientation.ToNumerics());
        if (!body.SkipStep && (position != body.SyncedPosition || rotation != body.SyncedRotation))
        {
            var transform = body.Transform;
            transform.SetPositionAndRotation(position, rotation);
            // Keep what the transform holds, so rounding is not taken for a move by the game.
            body.SyncedPosition = transform.Position;
            body.SyncedRotation = transform.Rotation;
        }
        body.SweepFrom = position;
        body.SkipStep = false;
    }

}
