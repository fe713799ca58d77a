using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Cameras;

/// <summary>
/// Keeps its object at an offset from a target, eased by the frame time, and aims it at a look
/// point near the target: plainly with world up, or tilting with the target's up.
/// </summary>
public sealed class CameraController : Behaviour
{
    public SceneObject? target;
    public Vector3 lookAtOffset = Vector3.Zero;
    public Vector3 followPosition = new(0f, 2f, -5f);
    public bool useRotation = true;
    public bool tiltWithSlopes;
    public float followSpeed = 5f;
    private Vector3 goalPos;
    private Vector3 finalLookPos;
    private Quaternion goalRot = Quaternion.Identity;
    private bool reportedMissingTarget;

    protected internal override void Start()
    {
        if (!HasTarget())
        {
            return;
        }
        // The first placement always takes the offset in the target's frame.
        Transform.Position = InTargetFrame(target!.Transform, followPosition);
    }

    protected internal override void Update()
    {
        if (!HasTarget())
        {
            return;
        }
        var t = target!.Transform;
        if (useRotation)
        {
            goalPos = InTargetFrame(t, followPosition);
            finalLookPos = InTargetFrame(t, lookAtOffset);
        }
        else
        {
            goalPos = t.Position + followPosition;
            finalLookPos = t.Position + lookAtOffset;
        }

        Transform.Position = MathUtil.Lerp(Transform.Position, goalPos, followSpeed * Engine.Time.DeltaTime);

        if (tiltWithSlopes)
        {
            goalRot = MathUtil.LookRotation(finalLookPos - Transform.Position, t.Up);
            // A fixed share per 1/60 s of game time.
            Transform.Rotation = MathUtil.Lerp(Transform.Rotation, goalRot, Engine.Time.EaseFactor(followSpeed * 0.05f));
        }
        else
        {
            Transform.LookAt(finalLookPos, Vector3.UnitY);
        }
    }

    private static Vector3 InTargetFrame(Transform t, Vector3 offset) =>
        t.Position + t.Forward * offset.Z + t.Up * offset.Y + t.Right * offset.X;

    private bool HasTarget()
    {
        if (target.IsAlive())
        {
            return true;
        }
        if (!reportedMissingTarget)
        {
            reportedMissingTarget = true;
            Engine.Log.LogWarning("CameraController on \"{Object}\" has no target; it stays where it is", ObjectName);
        }
        return false;
    }
}
