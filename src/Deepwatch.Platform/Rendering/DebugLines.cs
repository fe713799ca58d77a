using System.Numerics;

namespace Deepwatch.Platform.Rendering;

/// <summary>A line segment in world space for the host's debug view.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color);

/// <summary>
/// Lines that behaviours draw for one frame (sight lines, probes); the host shows them in its
/// debug view and the list starts empty again after every frame.
/// </summary>
public sealed class DebugLines
{
    private const int Capacity = 256;
    private readonly List<DebugLine> _lines = new(Capacity);

    public int Count => _lines.Count;

    /// <summary>The lines drawn during the current frame.</summary>
    public IReadOnlyList<DebugLine> Lines => _lines;

    public void Draw(Vector3 start, Vector3 end, Color color) => _lines.Add(new DebugLine(start, end, color));

    internal void Clear() => _lines.Clear();
}
