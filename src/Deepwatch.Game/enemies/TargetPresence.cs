using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Enemies;

/// <summary>
/// Whether a stored target still counts: set, not destroyed, and active in the scene. A craft the
/// pool took back is as gone as a destroyed one; chasing it would steer at a pose nobody sees.
/// </summary>
internal static class TargetPresence
{
    public static bool IsPresent(SceneObject? target) => target.IsAlive() && target!.ActiveInHierarchy;
}
