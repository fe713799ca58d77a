using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Desktop.Scenes;

/// <summary>Turns its object at a steady rate (the showcase's moving parts).</summary>
internal sealed class Spinner : Behaviour
{
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 45f, 0f);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Engine.Time.DeltaTime);
}
