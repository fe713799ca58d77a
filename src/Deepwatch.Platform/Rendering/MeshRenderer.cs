namespace Deepwatch.Platform.Rendering;

/// <summary>Draws a static mesh at its object's pose.</summary>
public sealed class MeshRenderer : Renderer
{
}
