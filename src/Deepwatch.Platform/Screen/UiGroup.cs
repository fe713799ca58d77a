using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// A group over an object's subtree: its opacity multiplies every element below, and it can stop the
/// subtree from catching pointer rays or from being interactable. Nested groups combine unless one
/// ignores its parents. A disabled group has no effect.
/// </summary>
public sealed class UiGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool BlocksRaycasts { get; set; } = true;

    public bool Interactable { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups on the object and its ancestors let its elements be used.</summary>
    internal static bool AllowsInteraction(SceneObject sceneObject)
    {
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetBehaviour<UiGroup>();
            if (group is null || !group.IsActiveAndEnabled)
            {
                continue;
            }
            if (!group.Interactable)
            {
                return false;
            }
            if (group.IgnoreParentGroups)
            {
                return true;
            }
        }
        return true;
    }
}
