using System.Numerics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Terrain;

/// <summary>
/// One planted tree. Its position is in fractions of the terrain's extent (x, height, z, each
/// normally 0 to 1); the scales stretch the kind's model; the rotation is degrees about the vertical.
/// </summary>
public readonly record struct TreeInstance(
    Vector3 Position,
    float WidthScale,
    float HeightScale,
    Color Color,
    Color LightmapColor,
    int PrototypeIndex,
    float Rotation = 0f);
