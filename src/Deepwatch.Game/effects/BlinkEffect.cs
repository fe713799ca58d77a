using System.Collections;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Effects;

/// <summary>
/// Makes the light on its object flicker: dark and lit in turn, each for a random 0 to 0.4 s of game
/// time. Disabling it leaves the light fully on.
/// </summary>
public sealed class BlinkEffect : Behaviour
{
    public const float LongestWait = 0.4f;

    public SceneObject lightObject = null!;
    public float time;

    private Light? _light;

    protected internal override void OnEnable()
    {
        _light ??= GetBehaviour<Light>();
        if (_light is null)
        {
            Engine.Log.LogWarning("BlinkEffect on \"{Object}\" has no light; nothing flickers", ObjectName);
            return;
        }
        StartRoutine(Flicker(_light));
    }

    protected internal override void OnDisable()
    {
        if (_light.IsAlive())
        {
            _light!.Intensity = 1f;
        }
        StopAllRoutines();
    }

    private IEnumerator Flicker(Light light)
    {
        var wait = new GameClockWait(Engine.Time);
        while (true)
        {
            light.Intensity = 0f;
            time = Engine.Random.Range(0f, LongestWait);
            yield return wait.For(time);
            light.Intensity = 1f;
            time = Engine.Random.Range(0f, LongestWait);
            yield return wait.For(time);
        }
    }
}
