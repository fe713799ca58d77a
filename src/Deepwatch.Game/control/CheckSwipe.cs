using System.Collections;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Game.Control;

/// <summary>
/// The swipe step of the first level's tutorial: the first drag over its object in level 1 sets the
/// shared swipe flag; once the flag is up, the first hint goes and, 2 s later, the first group of
/// on-screen controls (and, in level 1, the next hint) comes in. Runs at most once per scene.
/// </summary>
public sealed class CheckSwipe : Behaviour, IDragHandler
{
    public const float RevealDelay = 2f;

    private bool once;

    protected internal override void Start()
    {
        once = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var state = GameManager.Instance;
        if (SavedProgress.GetCurrentLevelNumber() == 1 && !state.isSwipe)
        {
            state.isSwipe = true;
        }
    }

    protected internal override void Update()
    {
        if (!GameManager.Instance.isSwipe || once)
        {
            return;
        }
        once = true;
        if (GamePlayScript.Static is { } screen)
        {
            SceneEntries.Deactivate(screen.toturials, 0);
        }
        StartRoutine(RevealControls());
    }

    private IEnumerator RevealControls()
    {
        yield return new WaitForSeconds(RevealDelay);
        var screen = GamePlayScript.Static;
        if (screen is null)
        {
            yield break;
        }
        SceneEntries.Activate(screen.controls, 0);
        if (SavedProgress.GetCurrentLevelNumber() == 1)
        {
            SceneEntries.Activate(screen.toturials, 1);
        }
    }
}
