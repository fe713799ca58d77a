using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Control;

/// <summary>
/// Showing and hiding entries of scene-supplied lists (arrows, hints, marks) by index, where a list
/// that is shorter than expected, or holds a missing or destroyed entry, is skipped instead of throwing.
/// </summary>
internal static class SceneEntries
{
    public static SceneObject? At(SceneObject?[]? list, int index)
    {
        if (list is null || (uint)index >= (uint)list.Length)
        {
            return null;
        }
        var entry = list[index];
        return entry.IsAlive() ? entry : null;
    }

    /// <summary>Made active unless it is already active in the scene.</summary>
    public static void Show(SceneObject?[]? list, int index)
    {
        var entry = At(list, index);
        if (entry is not null && !entry.ActiveInHierarchy)
        {
            entry.SetActive(true);
        }
    }

    /// <summary>Made inactive only when it is active in the scene.</summary>
    public static void Hide(SceneObject?[]? list, int index)
    {
        var entry = At(list, index);
        if (entry is not null && entry.ActiveInHierarchy)
        {
            entry.SetActive(false);
        }
    }

    /// <summary>Activated outright, as the tutorial steps do.</summary>
    public static void Activate(SceneObject?[]? list, int index) => At(list, index)?.SetActive(true);

    /// <summary>Deactivated outright; already inactive stays so.</summary>
    public static void Deactivate(SceneObject?[]? list, int index) => At(list, index)?.SetActive(false);
}
