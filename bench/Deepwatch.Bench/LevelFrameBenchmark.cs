using BenchmarkDotNet.Attributes;

namespace Deepwatch.Bench;

/// <summary>
/// Logic and physics of the heaviest level, headless: each iteration opens the level afresh, plays
/// two seconds in, then measures the next ten seconds of frames (so no iteration measures a level
/// already won or lost). The goal is at most 1 ms and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmark
{
    private const int Frames = 600;
    private LevelSession? _session;

    [IterationSetup]
    public void Open()
    {
        _session?.Dispose();
        _session = new LevelSession();
        _session.Steps(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame() => _session!.Steps(Frames);
}
