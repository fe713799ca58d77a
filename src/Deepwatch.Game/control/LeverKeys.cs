using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Control;

/// <summary>
/// Lets the keyboard and the gamepad move the throttle lever one position at a time, exactly as
/// a drag of the lever would: the slider's own value-changed notification does the rest.
/// </summary>
public sealed class LeverKeys : Behaviour
{
    /// <summary>The lever; when unset, the lever of the scene's <see cref="SliderHandler"/>.</summary>
    public Slider? slider;

    protected internal override void Update()
    {
        var input = Engine.Input.Virtual;
        int step = (input.GetButtonDown(ControlNames.ThrottleUp) ? 1 : 0) - (input.GetButtonDown(ControlNames.ThrottleDown) ? 1 : 0);
        if (step == 0)
        {
            return;
        }
        var lever = slider ?? SceneObject.GetBehaviour<SliderHandler>()?.slider;
        if (lever is null || !lever.IsActiveAndEnabled)
        {
            return;
        }
        // From a value between positions, a step lands on the next whole position in that direction.
        float next = step > 0 ? MathF.Floor(lever.Value) + 1f : MathF.Ceiling(lever.Value) - 1f;
        lever.Value = Math.Clamp(next, lever.MinValue, lever.MaxValue);
    }
}
