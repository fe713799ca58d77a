using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Enemies;

/// <summary>A scene point marker: drawn while a level is edited, hidden in play.</summary>
public sealed class Waypoint : Behaviour
{
    protected internal override void Start()
    {
        var renderer = SceneObject.GetBehaviour<Renderer>();
        if (renderer is not null)
        {
            renderer.Enabled = false;
        }
    }
}
