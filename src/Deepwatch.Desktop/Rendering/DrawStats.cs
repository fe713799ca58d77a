namespace Deepwatch.Desktop.Rendering;

/// <summary>Counts of the frame just drawn, for the F3 overlay and the automation report.</summary>
internal sealed class DrawStats
{
    /// <summary>Draw calls sent to the GPU (meshes, instanced batches, sprite and UI batches).</summary>
    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    public double DrawMilliseconds { get; set; }

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    public void Add(int drawCalls, long triangles)
    {
        DrawCalls += drawCalls;
        Triangles += triangles;
    }
}
