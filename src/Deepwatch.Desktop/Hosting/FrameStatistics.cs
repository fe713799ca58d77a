namespace Deepwatch.Desktop.Hosting;

/// <summary>Frame times, their update and draw parts, and draw calls of an automated run, kept in preallocated arrays.</summary>
internal sealed class FrameStatistics
{
    private readonly double[] _frameMilliseconds;
    private readonly double[] _updateMilliseconds;
    private readonly double[] _drawMilliseconds;
    private readonly int[] _drawCalls;

    public FrameStatistics(int capacity)
    {
        _frameMilliseconds = new double[Math.Max(1, capacity)];
        _updateMilliseconds = new double[Math.Max(1, capacity)];
        _drawMilliseconds = new double[Math.Max(1, capacity)];
        _drawCalls = new int[Math.Max(1, capacity)];
    }

    public int Count { get; private set; }

    public void Add(double frameMilliseconds, int drawCalls, double updateMilliseconds = 0, double drawMilliseconds = 0)
    {
        if (Count < _frameMilliseconds.Length)
        {
            _frameMilliseconds[Count] = frameMilliseconds;
            _updateMilliseconds[Count] = updateMilliseconds;
            _drawMilliseconds[Count] = drawMilliseconds;
            _drawCalls[Count] = drawCalls;
            Count++;
        }
    }

    public double MedianMilliseconds => Percentile(_frameMilliseconds, 50);

    public double P95Milliseconds => Percentile(_frameMilliseconds, 95);

    public double P99Milliseconds => Percentile(_frameMilliseconds, 99);

    /// <summary>Median of the engine's step without the drawing (logic, physics, animation).</summary>
    public double MedianUpdateMilliseconds => Percentile(_updateMilliseconds, 50);

    /// <summary>Median of the drawing, from building the draw list to the buffer swap.</summary>
    public double MedianDrawMilliseconds => Percentile(_drawMilliseconds, 50);

    public double MedianDrawCalls => Percentile(_drawCalls.Select(static d => (double)d).ToArray(), 50);

    public int MaxDrawCalls => Count == 0 ? 0 : _drawCalls.Take(Count).Max();

    /// <summary>Nearest-rank percentile of the recorded values (0 when nothing was recorded).</summary>
    private double Percentile(double[] values, double percent)
    {
        if (Count == 0)
        {
            return 0;
        }
        var sorted = values.Take(Count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100.0 * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    public string Summary() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frames: {Count}; frame time median {MedianMilliseconds:0.00} ms, p95 {P95Milliseconds:0.00} ms, p99 {P99Milliseconds:0.00} ms; draw calls per frame: median {MedianDrawCalls:0}, max {MaxDrawCalls}\n"
            + $"of which update median {MedianUpdateMilliseconds:0.00} ms, draw median {MedianDrawMilliseconds:0.00} ms");
}
