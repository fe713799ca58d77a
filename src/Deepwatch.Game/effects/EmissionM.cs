using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Effects;

/// <summary>
/// Switches the emission of its mesh's first material on for <see cref="firstDelay"/> and off for
/// <see cref="secondDelay"/> seconds of game time, again and again, from each enabling on.
/// </summary>
public sealed class EmissionM : Behaviour
{
    public float firstDelay = 1f;
    public float secondDelay = 1f;

    private Routine? _pulse;

    protected internal override void OnEnable()
    {
        // The pulse outlives a behaviour that is only switched off (it ends with its object), so
        // an enabling that finds it still running replaces it: two pulses on one material would
        // switch it out of step, and every further switch would add another.
        StopRoutine(_pulse);
        _pulse = null;
        var material = EmissionPulse.FirstOwnMaterial(GetBehaviour<MeshRenderer>());
        if (material is null)
        {
            Engine.Log.LogWarning("EmissionM on \"{Object}\" has no mesh renderer; nothing pulses", ObjectName);
            return;
        }
        _pulse = StartRoutine(EmissionPulse.Run(material, Engine.Time, () => firstDelay, () => secondDelay));
    }
}
