using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Terrain;

/// <summary>Shows a foliage model at its object's pose: what a tree template's object carries for the renderer.</summary>
public sealed class FoliageView : Behaviour
{
    public FoliageModel? Model { get; set; }
}
