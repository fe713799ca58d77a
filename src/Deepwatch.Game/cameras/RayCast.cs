using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Cameras;

/// <summary>
/// A forward probe for building scenes: every frame a short ray straight ahead, recorded as a debug
/// line (red on a hit, white otherwise) that the host shows in its debug view. Nothing else uses it.
/// </summary>
public sealed class RayCast : Behaviour
{
    public float Range = 2f;

    /// <summary>Where the debug line starts, in world space, as of the last frame.</summary>
    public Vector3 LineStart { get; private set; }

    /// <summary>Where the debug line ends: the start plus the forward direction × <see cref="Range"/>.</summary>
    public Vector3 LineEnd { get; private set; }

    public Color LineColor { get; private set; } = Color.White;

    /// <summary>Whether the last probe hit something.</summary>
    public bool Hit { get; private set; }

    /// <summary>Whether a line has been recorded yet (the probe has run at least once).</summary>
    public bool HasLine { get; private set; }

    protected internal override void Update()
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        Hit = SceneObject.Scene.Physics.Raycast(origin, forward, Range);
        LineStart = origin;
        LineEnd = origin + forward * Range;
        LineColor = Hit ? Color.Red : Color.White;
        HasLine = true;
        Engine.Rendering.Debug.Draw(LineStart, LineEnd, LineColor);
    }
}
