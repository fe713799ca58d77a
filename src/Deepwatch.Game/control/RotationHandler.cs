using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Control;

/// <summary>Keeps its object upright: every fifth frame its local pitch and roll are cleared.</summary>
public sealed class RotationHandler : Behaviour
{
    private int count;

    internal int Count
    {
        get => count;
        set => count = value;
    }

    protected internal override void Start()
    {
        count = 0;
    }

    protected internal override void Update()
    {
        // Past the largest multiple of 5 start again at 1 rather than overflow, keeping the rhythm.
        count = count >= int.MaxValue - (int.MaxValue % 5) ? 1 : count + 1;
        if (count % 5 == 0)
        {
            Transform.LocalEulerAngles = new Vector3(0f, Transform.LocalEulerAngles.Y, 0f);
        }
    }
}
