using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// Shows a health bar or an enemy marker in the colour-safe palette while the player has it on:
/// after every update it swaps the standard green, yellow and red its owner set for blue, yellow
/// and vermilion, and back when the palette is off. The owner's own colour rules stay as they are.
/// </summary>
public sealed class ColourSafeTint : Behaviour
{
    /// <summary>The picture to tint; the one on this object when not set.</summary>
    public Graphic? Target;

    protected internal override void Awake() => Target ??= SceneObject.GetBehaviour<Graphic>();

    protected internal override void LateUpdate()
    {
        if (!Target.IsAlive())
        {
            return;
        }
        bool safe = Engine.Options().Current.ColourSafePalette;
        var colour = Target!.Color;
        var palette = MarkerPalette.ColourSafe;
        Swap(colour, Color.Green, palette.HealthFull, safe);
        Swap(colour, Color.Yellow, palette.Warning, safe);
        Swap(colour, Color.Red, palette.HealthLow, safe);
    }

    private void Swap(Color colour, Color standard, Color safeColour, bool safe)
    {
        if (safe && colour == standard)
        {
            Target!.Color = safeColour;
        }
        else if (!safe && colour == safeColour)
        {
            Target!.Color = standard;
        }
    }
}
