using System.Numerics;
using Deepwatch.Game.Content.Models;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Game.Content.Menus;

/// <summary>Glides its submarine round a long, slow loop, nose along the path, rising and falling a little, propeller turning.</summary>
public sealed class GlidingSubmarine : Behaviour
{
    public Vector3 Centre;
    public Vector2 Radii = new(30f, 14f);
    public float DegreesPerSecond = 4f;
    public float Bob = 0.6f;
    public float StartAngle;

    private Transform? _propeller;

    protected internal override void Start()
    {
        _propeller = Transform.Find(Models.Models.Propeller);
        Place(0f);
    }

    protected internal override void Update()
    {
        Place((float)Engine.Time.Time);
        _propeller?.Rotate(0f, 0f, 240f * Engine.Time.DeltaTime, Space.Self);
    }

    private void Place(float time)
    {
        float angle = (StartAngle + time * DegreesPerSecond) * MathF.PI / 180f;
        var at = Centre + new Vector3(MathF.Cos(angle) * Radii.X, MathF.Sin(time * 0.35f) * Bob, MathF.Sin(angle) * Radii.Y);
        // Moving anticlockwise seen from above: the tangent is the derivative of the loop.
        var ahead = new Vector3(-MathF.Sin(angle) * Radii.X, 0f, MathF.Cos(angle) * Radii.Y);
        Transform.Position = at;
        if (ahead.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(ahead), Vector3.UnitY) * MathUtil.Euler(0f, 0f, MathF.Sin(time * 0.5f) * 3f);
        }
    }
}
