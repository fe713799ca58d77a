namespace Deepwatch.Desktop.Hosting;

/// <summary>Frame times and draw calls of an automated run, kept in preallocated arrays.</summary>
internal sealed class FrameStatistics
{
    private readonly double[] _frameMilliseconds;
    private readonly int[] _drawCalls;

    public FrameStatistics(int capacity)
    {
        _frameMilliseconds = new double[Math.Max(1, capacity)];
        _drawCalls = new int[Math.Max(1, capacity)];
    }

    public int Count { get; private set; }

    public void Add(double frameMilliseconds, int drawCalls)
    {
        if (Count < _frameMilliseconds.Length)
        {
            _frameMilliseconds[Count] = frameMilliseconds;
            _drawCalls[Count] = drawCalls;
            Count++;
        }
    }

    public double MedianMilliseconds => Percentile(_frameMilliseconds, 50);

    public double P99Milliseconds => Percentile(_frameMilliseconds, 99);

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
            $"frames: {Count}; frame time median {MedianMilliseconds:0.00} ms, p99 {P99Milliseconds:0.00} ms; draw calls per frame: median {MedianDrawCalls:0}, max {MaxDrawCalls}");
}
