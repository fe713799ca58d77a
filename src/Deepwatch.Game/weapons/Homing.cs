using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// The steering step every homing missile shares, run once per physics step: fly on along the
/// current heading at full speed, and turn towards the target by at most <c>turn</c> degrees with
/// the physics step. The velocity comes from the heading before the turn. A spin picked up in a
/// contact is taken off: the steering alone decides how the missile turns.
/// </summary>
public static class Homing
{
    public static void Steer(Rigidbody body, Transform missile, Vector3 target, float speed, float turn)
    {
        body.Velocity = missile.Forward * speed;
        body.AngularVelocity = Vector3.Zero;
        var toTarget = target - missile.Position;
        // Sitting on the target gives no direction to face: keep the heading.
        if (toTarget.LengthSquared() < 1e-12f)
        {
            return;
        }
        var wanted = MathUtil.LookRotation(toTarget, Vector3.UnitY);
        body.MoveRotation(MathUtil.RotateTowards(missile.Rotation, wanted, turn));
    }

    /// <summary>Only the first half of the step: on along the heading at full speed, no turn.</summary>
    public static void Coast(Rigidbody body, Transform missile, float speed)
    {
        body.Velocity = missile.Forward * speed;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Stops a missile's body, so one back from the pool does not start with its old speed.</summary>
    public static void Rest(Rigidbody? body)
    {
        if (body.IsAlive())
        {
            body!.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The missile's body to steer, or none with one warning for the missile's life.</summary>
    public static Rigidbody? BodyToSteer(Rigidbody? body, Behaviour missile, ref bool warned)
    {
        if (body.IsAlive())
        {
            return body;
        }
        if (!warned)
        {
            warned = true;
            missile.Engine.Log.LogWarning("Missile \"{Object}\" has no physics body to steer", missile.ObjectName);
        }
        return null;
    }
}
