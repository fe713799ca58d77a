using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Effects;

/// <summary>
/// Switches the emission of its animated (skinned) mesh's first material on for
/// <see cref="firstDelay"/> and off for <see cref="secondDelay"/> seconds, started once before the
/// first frame.
/// </summary>
public sealed class GlowingObject : Behaviour
{
    public float firstDelay = 1f;
    public float secondDelay = 1f;

    protected internal override void Start()
    {
        var material = EmissionPulse.FirstOwnMaterial(GetBehaviour<SkinnedMeshRenderer>());
        if (material is null)
        {
            Engine.Log.LogWarning("GlowingObject on \"{Object}\" has no skinned mesh renderer; nothing pulses", ObjectName);
            return;
        }
        StartRoutine(EmissionPulse.Run(material, Engine.Time, () => firstDelay, () => secondDelay));
    }
}
