using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine = Deepwatch.Platform.Core.Engine;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Bench;

/// <summary>
/// The combat fixture (<see cref="CombatFixture"/>) stepped for 1,000 frames of 1/60 s after 300
/// warm-up frames, logic and physics together. Goals: a frame within 1 ms at the median and 4 ms at
/// the 99th percentile, and no allocation (so no gen-0 collection) in the measured frames. The
/// per-frame median and 99th percentile are printed after the run; the table gives the mean frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class CombatBenchmark
{
    public const int WarmUpFrames = 300;
    public const int MeasuredFrames = 1000;
    private const float FrameTime = 1f / 60f;

    private readonly long[] _frameTicks = new long[MeasuredFrames];
    private readonly List<double> _allFrames = [];
    private readonly List<(long Bytes, int Gen0)> _measured = [];
    private readonly List<SceneObject> _found = new(512);
    private Engine _engine = null!;
    private ManualTimeSource _time = null!;
    private int _iterations;
    private long _inFlight;
    private long _inFlightSamples;
    private int _gen0AtStart;
    private long _allocatedAtStart;

    [IterationSetup]
    public void Setup()
    {
        _time = new ManualTimeSource();
        _engine = new Engine(new EngineOptions { TimeSource = _time });
        CombatFixture.Register(_engine);
        _engine.Scenes.LoadScene(CombatFixture.SceneName);
        CombatFixture.Prepare(_engine);
        for (int i = 0; i < WarmUpFrames; i++)
        {
            Step();
        }
    }

    [IterationCleanup]
    public void Cleanup()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        int gen0 = GC.CollectionCount(0) - _gen0AtStart;
        // The first (warm-up) iteration still runs code the JIT has not optimised yet.
        if (_iterations++ > 0)
        {
            _measured.Add((allocated, gen0));
            double toMs = 1000.0 / Stopwatch.Frequency;
            foreach (long ticks in _frameTicks)
            {
                _allFrames.Add(ticks * toMs);
            }
        }
        _engine.Dispose();
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_allFrames.Count == 0)
        {
            return;
        }
        _allFrames.Sort();
        double median = _allFrames[_allFrames.Count / 2];
        double p99 = _allFrames[(int)Math.Min(_allFrames.Count - 1, Math.Ceiling(_allFrames.Count * 0.99) - 1)];
        Console.WriteLine($"// Combat frames: {_allFrames.Count}, median {median:0.000} ms, 99th percentile {p99:0.000} ms, max {_allFrames[^1]:0.000} ms, missiles in flight {(double)_inFlight / Math.Max(1, _inFlightSamples):0.0} on average");
        // Early iterations still run code the JIT has not finished tiering; the memory diagnoser's own run comes last.
        Console.WriteLine("// Bytes allocated in the 1,000 measured frames of each iteration: "
            + string.Join(", ", _measured.Select(m => m.Bytes)) + "; gen-0 collections: " + string.Join(", ", _measured.Select(m => m.Gen0)));
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void ThousandFrames()
    {
        _gen0AtStart = GC.CollectionCount(0);
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step();
            _frameTicks[i] = Stopwatch.GetTimestamp() - start;
            CountMissiles();
        }
    }

    private void Step()
    {
        _time.Advance(FrameTime);
        _engine.Step(FrameTime);
    }

    private void CountMissiles()
    {
        _found.Clear();
        _engine.FindAllWithTag(CombatFixture.PlayerMissileTag, _found);
        _engine.FindAllWithTag(CombatFixture.EnemyMissileTag, _found);
        _inFlight += _found.Count;
        _inFlightSamples++;
    }
}
