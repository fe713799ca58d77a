using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// Whether a stored target still counts: set, not destroyed, and in the scene. A craft the pool
/// took back is as gone as a destroyed one; a missile must not steer at the pose it was left at.
/// </summary>
public static class Presence
{
    public static bool IsPresent(Transform? target) => target.IsAlive() && target!.SceneObject.ActiveInHierarchy;

    public static bool IsPresent(SceneObject? target) => target.IsAlive() && target!.ActiveInHierarchy;
}
