using Deepwatch.Game.State;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Mission;

/// <summary>The first mission's checkpoints and enemy. Fields only here; the steps come with the tutorial.</summary>
public sealed class L1Script : Behaviour
{
    public static L1Script Static
    {
        get => SceneStatic<L1Script>.Value;
        set => SceneStatic<L1Script>.Value = value;
    }

    /// <summary>Checkpoint markers: 0 the first, 1 the second.</summary>
    public SceneObject[] points = [];

    /// <summary>Checkpoint hints: 0 with the first marker, 1 with the second, 2 after the second is reached.</summary>
    public SceneObject[] pointsText = [];

    /// <summary>The tutorial's enemy, inactive until the second checkpoint.</summary>
    public SceneObject enemy = null!;

#pragma warning disable CS0169, IDE0051, IDE0044 // Kept for the tutorial steps that use it.
    private bool once;
#pragma warning restore CS0169, IDE0051, IDE0044
}
