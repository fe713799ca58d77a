using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>
/// Keeps the submarine inside the level's arena: past the edge it is set back onto the circle
/// round the arena's middle, so it neither wanders off into the fog where no enemy is nor flies
/// through the mountains that ring the seabed.
/// </summary>
public sealed class ArenaBounds : Behaviour
{
    /// <summary>Radius of the open water around the world's origin.</summary>
    public float Radius = 300f;

    protected internal override void LateUpdate()
    {
        var transform = Transform;
        var position = transform.Position;
        var flat = new Vector2(position.X, position.Z);
        float distance = flat.Length();
        if (distance <= Radius || !(Radius > 0f))
        {
            return;
        }
        var edge = flat * (Radius / distance);
        transform.Position = new Vector3(edge.X, position.Y, edge.Y);
    }
}
