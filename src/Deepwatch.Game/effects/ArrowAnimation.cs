using System.Collections;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Effects;

/// <summary>
/// Shows a row of arrows one at a time in turn, each for <see cref="speed"/> seconds of game time,
/// endlessly; a new cycle starts on the frame after the last one ended.
/// </summary>
public sealed class ArrowAnimation : Behaviour
{
    public SceneObject[] objects = [];
    public float speed = 1f;
    public bool attractorMode;
    public bool isRunning;
    public int currentIndex;

    private SceneObject? _shown;
    private Routine? _cycle;
    private bool _warned;

    protected internal override void Start()
    {
        attractorMode = true;
        foreach (var arrow in objects ?? [])
        {
            if (arrow.IsAlive())
            {
                arrow.SetActive(false);
            }
        }
    }

    protected internal override void Update()
    {
        if (!attractorMode || isRunning)
        {
            return;
        }
        if (objects is not { Length: > 0 })
        {
            if (!_warned)
            {
                _warned = true;
                Engine.Log.LogWarning("ArrowAnimation on \"{Object}\" has no arrows to show", ObjectName);
            }
            return;
        }
        _cycle = StartRoutine(Cycle());
    }

    protected internal override void OnEnable()
    {
        // A cycle cut short while this behaviour was already switched off never cleared its flag.
        if (isRunning && _cycle is not { IsRunning: true })
        {
            EndCutShortCycle();
        }
    }

    protected internal override void OnDisable()
    {
        // A switched-off behaviour lets its cycle run out; only its object going inactive ends the
        // cycle, which would then never clear its flag and stop the arrows for good. Hide the arrow
        // it showed and let the next enabling start over.
        if (isRunning && !SceneObject.ActiveInHierarchy)
        {
            StopRoutine(_cycle);
            EndCutShortCycle();
        }
    }

    private void EndCutShortCycle()
    {
        if (_shown.IsAlive())
        {
            _shown!.SetActive(false);
        }
        _shown = null;
        _cycle = null;
        isRunning = false;
    }

    private IEnumerator Cycle()
    {
        isRunning = true;
        // The scene may set any index; keep it inside the row.
        if (currentIndex < 0 || currentIndex >= objects.Length)
        {
            currentIndex = 0;
        }
        var arrow = objects[currentIndex];
        _shown = arrow.IsAlive() ? arrow : null;
        _shown?.SetActive(true);
        yield return new WaitForSeconds(speed);
        _shown?.SetActive(false);
        _shown = null;
        currentIndex++;
        if (currentIndex >= objects.Length)
        {
            currentIndex = 0;
        }
        isRunning = false;
    }
}
