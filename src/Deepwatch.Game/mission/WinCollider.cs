/*
 * Sets the shared win flag as soon as the player enters the trigger, then has a routine call
 * LevelWin after the delay.
 */
using System.Collections;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Game.Mission;

/// <summary>A finish zone: the player's submarine entering it wins the level, settled 2 s of game time later.</summary>
public sealed class WinCollider : Behaviour
{
    public const string PlayerTag = "Player";
    public const float WinDelay = 2f;

    private bool once;

    protected internal override void Start()
    {
        once = false;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(Entered(other.Owner));
        }
    }

    private IEnumerator Entered(SceneObject entering)
    {
        // Another object, a repeated entry or a run with gameover already set ends here, before
        // win is touched.
        if (!entering.CompareTag(PlayerTag) || once || GameManager.Instance.gameover)
        {
            yield break;
        }
        // Set before the wait, so a second entry during those 2 s cannot call LevelWin again.
        once = true;
        GameManager.Instance.win = true;
        SceneParts.Activate(GamePlayScript.Static?.ZeroAlphaImage);
        yield return new WaitForSeconds(WinDelay);
        GamePlayScript.Static?.LevelWin();
    }
}
