using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Deepwatch.Bench;

/// <summary>
/// The combat fixture (<see cref="CombatFixture"/>) at the sizes a level can reach: 1,000 frames of
/// 1/60 s after 300 warm-up frames, logic and physics together, back to back. Goals: 40 enemies and
/// about 200 missiles within 1 ms at the median and 3 ms at the 99th percentile with no allocation;
/// 10 enemies and about 400 missiles within 2 ms at the median and no collection. The "one layer"
/// rows are the fight as it was before the game's kinds had layers of their own, run beside the
/// others for comparison. The per-frame median and 99th percentile are printed after the run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class CombatBenchmark
{
    public const int WarmUpFrames = 300;
    public const int MeasuredFrames = 1000;

    private readonly List<CombatFigures> _figures = [];
    private CombatRun _run = null!;
    private int _iterations;

    public static IEnumerable<CombatSettings> Fights() =>
    [
        new CombatSettings(Enemies: 10),
        new CombatSettings(Enemies: 40, FireRate: 0.08f, PoolMissiles: 400),
        new CombatSettings(Enemies: 10, FireRate: 0.012f, PoolMissiles: 700, EnemyAmmo: 100_000),
        new CombatSettings(Enemies: 40, FireRate: 0.08f, PoolMissiles: 400, GameLayers: false),
        new CombatSettings(Enemies: 10, FireRate: 0.012f, PoolMissiles: 700, EnemyAmmo: 100_000, GameLayers: false),
    ];

    [ParamsSource(nameof(Fights))]
    public CombatSettings Fight { get; set; } = new();

    [IterationSetup]
    public void Setup()
    {
        _run = new CombatRun(Fight);
        _run.Steps(WarmUpFrames);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _run.Dispose();
    }

    [GlobalCleanup]
    public void Report()
    {
        // The first (warm-up) iteration still runs code the JIT has not optimised yet.
        foreach (var figures in _figures.Skip(1))
        {
            Console.WriteLine($"// {Fight}: {figures}");
        }
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void ThousandFrames()
    {
        var figures = _run.Measure(MeasuredFrames);
        if (_iterations++ >= 0)
        {
            _figures.Add(figures);
        }
    }
}

/// <summary>
/// The 40-enemy fight in a fresh process, measured from the first frame after its loading frame
/// (the scene built and its pool filled) for 10,000 frames: back to back, and paced at 60 frames a
/// second of wall time as the window runs it. Goal: no gen-0 collection in those frames.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class FreshProcessCombatBenchmark
{
    public const int Frames = 10_000;

    private CombatRun _run = null!;
    private CombatFigures? _figures;

    [Params(false, true)]
    public bool Paced { get; set; }

    [IterationSetup]
    public void Setup()
    {
        _run = new CombatRun(new CombatSettings(Enemies: 40, FireRate: 0.08f, PoolMissiles: 400));
        _run.Step();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Fresh process{(Paced ? ", paced" : "")}: {_figures}");
        _run.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void TenThousandFrames() => _figures = _run.Measure(Frames, Paced);
}
