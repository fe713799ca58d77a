using System.Collections;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Game.Effects;

/// <summary>The on-off emission cycle shared by the glowing behaviours.</summary>
internal static class EmissionPulse
{
    public const string EmissionKeyword = "_EMISSION";

    /// <summary>On for the first delay, off for the second, again and again; the delays are read each cycle.</summary>
    public static IEnumerator Run(Material material, Clock clock, Func<float> firstDelay, Func<float> secondDelay)
    {
        var wait = new GameClockWait(clock);
        while (true)
        {
            material.EnableKeyword(EmissionKeyword);
            yield return wait.For(firstDelay());
            material.DisableKeyword(EmissionKeyword);
            yield return wait.For(secondDelay());
        }
    }

    /// <summary>The renderer's first material as its own copy, so the pulse shows on this object only.</summary>
    public static Material? FirstOwnMaterial(Renderer? renderer)
    {
        if (renderer is null || renderer.IsDestroyed)
        {
            return null;
        }
        var materials = renderer.Materials;
        return materials.Count > 0 ? materials[0] : null;
    }
}
