using System.Collections;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Game.Mission;

/// <summary>
/// The first level's steering step: once the player has turned both ways, climbed and dived, the
/// throttle lever, its hint, the first checkpoint and the mini-map come in 2 s later.
/// </summary>
public sealed class L1Script : Behaviour
{
    public const float RevealDelay = 2f;

    public static L1Script Static
    {
        get => SceneStatic<L1Script>.Value;
        set => SceneStatic<L1Script>.Value = value;
    }

    /// <summary>Checkpoint markers: 0 the first, 1 the second.</summary>
    public SceneObject[] points = [];

    /// <summary>Checkpoint hints: 0 with the first marker, 1 with the second, 2 once the second is reached.</summary>
    public SceneObject[] pointsText = [];

    /// <summary>The tutorial's enemy, inactive until the second checkpoint.</summary>
    public SceneObject enemy = null!;

    private bool once;

    protected internal override void Start()
    {
        Static = this;
        once = false;
    }

    protected internal override void Update()
    {
        var state = GameManager.Instance;
        if (state.isLeftRotate && state.isRightRotate && state.isUpward && state.isDownward && !once)
        {
            once = true;
            StartRoutine(RevealThrottle());
        }
    }

    private IEnumerator RevealThrottle()
    {
        yield return new WaitForSeconds(RevealDelay);
        var screen = GamePlayScript.Static;
        if (screen is null)
        {
            yield break;
        }
        SceneParts.Deactivate(screen.toturials, 1);
        SceneParts.Activate(screen.controls, 1);
        SceneParts.Activate(screen.toturials, 2);
        SceneParts.Activate(points, 0);
        SceneParts.Activate(pointsText, 0);
        SceneParts.Activate(screen.map);
    }
}
