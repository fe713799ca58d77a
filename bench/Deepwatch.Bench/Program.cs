/*
 * Chooses between three ways of measuring by the first argument. The two run modes play frames
 * directly in this process, print their figures and return, so BenchmarkDotNet sees the arguments
 * only when neither mode word comes first. Both modes can attach an allocation sampler, whose most
 * frequent types are printed after the figures.
 */
using System.Globalization;
using BenchmarkDotNet.Running;
using Deepwatch.Bench;

// "combat-run" measures one fight in this fresh process, from its first frame; anything else goes
// to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "combat-run")
{
    // Returns the argument that follows the name, or the fallback when the name is missing or
    // comes last. With "--enemies 5" it returns "5".
    string Option(string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
    // Parsing with the invariant culture makes "0.1" mean the same under any regional settings.
    var settings = new CombatSettings(
        Enemies: int.Parse(Option("--enemies", "10"), CultureInfo.InvariantCulture),
        FireRate: float.Parse(Option("--rate", "0.1"), CultureInfo.InvariantCulture),
        PoolMissiles: int.Parse(Option("--pool", "96"), CultureInfo.InvariantCulture),
        GameLayers: !args.Contains("--one-layer"),
        EnemyAmmo: int.Parse(Option("--ammo", "10"), CultureInfo.InvariantCulture));
    int warmUp = int.Parse(Option("--warmup", "0"), CultureInfo.InvariantCulture);
    int frames = int.Parse(Option("--frames", "10000"), CultureInfo.InvariantCulture);
    // Declared before the run, so it is disposed after it. Without "--alloc" it is null, and the
    // listing below loops over an empty list.
    using var sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
    using var run = new CombatRun(settings);
    run.Steps(warmUp);
    Console.WriteLine($"{settings}, {warmUp} warm-up frames{(args.Contains("--paced") ? ", paced at 60 fps" : "")}:");
    Console.WriteLine(run.Measure(frames, args.Contains("--paced")));
    foreach (var (type, samples) in sampler?.Top(12) ?? [])
    {
        Console.WriteLine($"  {samples,6} allocation samples of {type}");
    }
    return;
}

// "level-run" plays the heaviest level headless in this fresh process and counts, after a warm-up,
// the bytes allocated and the collections over a long run of frames.
if (args.Length > 0 && args[0] == "level-run")
{
    int Whole(string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
    int warmUp = Whole("--warmup", 300);
    int frames = Whole("--frames", 6000);
    // Starts switched off because LevelRun.Measure turns counting on only around the frames in
    // play, which keeps openings and warm-ups out of the samples.
    using var sampler = args.Contains("--alloc") ? new AllocationSampler { Counting = false } : null;
    int level = Whole("--level", LevelSession.HeaviestLevel);
    int submarine = Whole("--submarine", LevelSession.HeaviestSubmarine);
    // Passed as a factory because Measure opens a new session whenever the submarine is lost
    // before enough frames are counted.
    var figures = LevelRun.Measure(() => new LevelSession(level, submarine), warmUp, frames, sampler);
    Console.WriteLine($"level {level}, submarine {submarine}, {warmUp} warm-up frames per opening: {figures}");
    foreach (var (type, samples) in sampler?.Top(12) ?? [])
    {
        Console.WriteLine($"  {samples,6} allocation samples of {type}");
    }
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
