using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Game.Cameras;

/// <summary>
/// Every physics step eases its object towards an offset in the target's frame and towards the
/// target's orientation; it takes on the target's rotation rather than looking at it.
/// </summary>
public sealed class CameraScript : Behaviour
{
    public Transform? cameraTarget;
    public Vector3 distance = new(0f, 5f, -10f);
    public float positionDamping = 2f;
    public float rotationDamping = 2f;
    private Transform selfTransform = null!;

    protected internal override void Start()
    {
        selfTransform = Transform;
    }

    protected internal override void FixedUpdate()
    {
        if (!cameraTarget.IsAlive() || selfTransform is null)
        {
            return;
        }
        float step = Engine.Time.FixedDeltaTime;
        var wanted = cameraTarget!.Position + Vector3.Transform(distance, cameraTarget.Rotation);
        selfTransform.Position = MathUtil.Lerp(selfTransform.Position, wanted, positionDamping * step);
        selfTransform.Rotation = MathUtil.Lerp(selfTransform.Rotation, cameraTarget.Rotation, rotationDamping * step);
    }
}
