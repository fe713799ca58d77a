using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// A screen rectangle showing a whole texture of any kind, a render texture included (the
/// mini-map's view), tinted by its colour.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
}
