using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Mission;

/// <summary>
/// Showing and hiding the screen objects a scene hands the mission flow. A reference the scene left
/// empty, or one already destroyed, is skipped, so a missing popup never stops the level's flow.
/// </summary>
internal static class SceneParts
{
    public static void Activate(SceneObject? part)
    {
        if (part.IsAlive())
        {
            part!.SetActive(true);
        }
    }

    public static void Deactivate(SceneObject? part)
    {
        if (part.IsAlive())
        {
            part!.SetActive(false);
        }
    }

    public static void Activate(SceneObject?[]? list, int index) => Activate(At(list, index));

    public static void Deactivate(SceneObject?[]? list, int index) => Deactivate(At(list, index));

    public static void DeactivateAll(SceneObject?[]? list)
    {
        if (list is null)
        {
            return;
        }
        for (int i = 0; i < list.Length; i++)
        {
            Deactivate(list[i]);
        }
    }

    public static SceneObject? At(SceneObject?[]? list, int index) =>
        list is not null && (uint)index < (uint)list.Length ? list[index] : null;
}
