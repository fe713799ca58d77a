using System.Collections;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Game.Effects;

/// <summary>
/// Deactivates its object <see cref="time"/> seconds of game time after it begins; once only, so an
/// object shown again later stays shown.
/// </summary>
public sealed class DisableObject : Behaviour
{
    public float time = 1f;

    protected internal override void Start() => StartRoutine(Countdown());

    private IEnumerator Countdown()
    {
        yield return new WaitForSeconds(time);
        SceneObject.SetActive(false);
    }
}
