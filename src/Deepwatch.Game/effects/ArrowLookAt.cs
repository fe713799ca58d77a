using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Effects;

/// <summary>Keeps its object's forward direction pointed at the active object tagged "point".</summary>
public sealed class ArrowLookAt : Behaviour
{
    public const string PointTag = "point";

    protected internal override void Update()
    {
        var point = Engine.FindWithTag(PointTag);
        if (point is null)
        {
            return;
        }
        Transform.LookAt(point.Transform.Position);
    }
}
