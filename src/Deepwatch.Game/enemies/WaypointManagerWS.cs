using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Enemies;

/// <summary>Collects the scene's active waypoint markers when the level starts.</summary>
public sealed class WaypointManagerWS : Behaviour
{
    public Waypoint[] Waypoints = [];

    protected internal override void Start()
    {
        Waypoints = [.. Engine.FindBehaviours<Waypoint>()];
    }
}
