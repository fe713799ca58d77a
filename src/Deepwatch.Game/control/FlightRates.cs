namespace Deepwatch.Game.Control;

/// <summary>The growth and decay rules the two submarine controllers share.</summary>
internal static class FlightRates
{
    /// <summary>Moves a value towards 0 by the given amount (the caller scales it to the frame), never past it, within [−bound, bound].</summary>
    public static float Decay(float value, float bound, float rate)
    {
        bound = Bound(bound);
        if (value < 0f)
        {
            return Clamp(value + rate, -bound, 0f);
        }
        if (value > 0f)
        {
            return Clamp(value - rate, 0f, bound);
        }
        return value;
    }

    /// <summary>A bound as the clamps use it: a negative (or not-a-number) bound from the scene counts as 0.</summary>
    public static float Bound(float bound) => bound > 0f ? bound : 0f;

    /// <summary>
    /// Clamps to [min, max] without throwing when a scene gives a negative bound (the lower bound is
    /// tested first, so a value is never left outside both).
    /// </summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>
    /// A device-axis value: full deflection grows it by axis × rate × frame time within its side of
    /// 0, anything short of full deflection lets it decay.
    /// </summary>
    public static float Step(float value, float axis, float bound, float growth, float decrease, float deltaTime)
    {
        bound = Bound(bound);
        if (axis >= 1f)
        {
            return Clamp(value + axis * growth * deltaTime, 0f, bound);
        }
        if (axis <= -1f)
        {
            return Clamp(value + axis * growth * deltaTime, -bound, 0f);
        }
        return Decay(value, bound, decrease);
    }
}
