namespace Deepwatch.Platform.Rendering;

/// <summary>
/// The built-in shapes, centred on the origin: a unit cube; a sphere of diameter 1; a capsule and
/// a cylinder of diameter 1 and height 2 along Y; a cone of base diameter 1 and height 1 along Y
/// (tip up); a 10×10 plane in XZ facing +Y.
/// </summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Plane,
}
