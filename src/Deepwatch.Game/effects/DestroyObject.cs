using System.Collections;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Game.Effects;

/// <summary>Destroys its object (with its children) <see cref="time"/> seconds of game time after it begins.</summary>
public sealed class DestroyObject : Behaviour
{
    public float time = 1f;

    protected internal override void Start() => StartRoutine(Countdown());

    private IEnumerator Countdown()
    {
        yield return new WaitForSeconds(time);
        Engine.Destroy(SceneObject);
    }
}
