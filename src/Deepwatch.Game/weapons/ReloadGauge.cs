using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Weapons;

/// <summary>A reload gauge on the gameplay screen: images whose fill shows how far a reload has come.</summary>
public abstract class ReloadGauge : Behaviour
{
    public Image?[] Fillings = [];

    /// <summary>Every image of the gauge gets the fill amount.</summary>
    public void SetFill(float fill)
    {
        var fillings = Fillings;
        if (fillings is null)
        {
            return;
        }
        for (int i = 0; i < fillings.Length; i++)
        {
            var image = fillings[i];
            if (image.IsAlive())
            {
                image!.FillAmount = fill;
            }
        }
    }
}
