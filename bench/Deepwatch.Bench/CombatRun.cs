/*
 * Runs one staged fight and turns its frames into timing, allocation and pool figures. The
 * constructor builds an engine on a hand-driven clock, loads the fixture scene and holds the fire
 * button down. Callers then step through any warm-up they want, call Measure, and dispose the run,
 * which disposes the engine. Measure reports differences from counters read at its start, so
 * earlier frames do not show in its totals.
 */
using System.Diagnostics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Bench;

/// <summary>What a run of the combat fixture measured.</summary>
public sealed record CombatFigures(int Frames, double MedianMs, double P99Ms, double MaxMs, double BytesPerFrame,
    int Gen0, int Gen1, int Gen2, double MissilesInFlight, int PeakMissiles, int Deaths, int ObjectsMade)
{
    public override string ToString() =>
        $"{Frames} frames: median {MedianMs:0.000} ms, p99 {P99Ms:0.000} ms, max {MaxMs:0.000} ms, {BytesPerFrame:0.0} B/frame, "
        + $"collections gen0 {Gen0} gen1 {Gen1} gen2 {Gen2}, missiles in flight {MissilesInFlight:0.0} (peak {PeakMissiles}), deaths {Deaths}, objects made {ObjectsMade}";
}

/// <summary>
/// One fight of the combat fixture in this process, stepped frame by frame at 1/60 s of game time,
/// back to back or paced at 60 frames a second of wall time. Collections and allocations are counted
/// from the first measured frame.
/// </summary>
public sealed class CombatRun : IDisposable
{
    public const float FrameTime = 1f / 60f;
    private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;
    /// <summary>
    /// The cast drops the fraction: at 10,000,000 ticks a second a frame is 166,666 ticks.
    /// </summary>
    private static readonly long FrameTicks = (long)(Stopwatch.Frequency * (double)FrameTime);

    private readonly ManualTimeSource _time = new();
    /// <summary>
    /// Reused for each count, because counting happens inside the span whose allocations are
    /// measured; past 1,024 missiles the list would grow and add to the bytes per frame.
    /// </summary>
    private readonly List<SceneObject> _found = new(1024);

    public CombatRun(CombatSettings settings)
    {
        Engine = new Engine(new EngineOptions { TimeSource = _time });
        CombatFixture.Register(Engine, settings);
        Engine.Scenes.LoadScene(CombatFixture.SceneName);
        CombatFixture.Prepare(Engine);
    }

    public Engine Engine { get; }

    public void Step()
    {
        // The clock and the engine must move by the same amount, clock first, so that game time
        // keeps pace with the frames.
        _time.Advance(FrameTime);
        Engine.Step(FrameTime);
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public int MissilesInFlight()
    {
        // Both searches fill the same list, so it is cleared once and its final length is the
        // total for the two sides.
        _found.Clear();
        Engine.FindAllWithTag(CombatFixture.PlayerMissileTag, _found);
        Engine.FindAllWithTag(CombatFixture.EnemyMissileTag, _found);
        return _found.Count;
    }

    public CombatFigures Measure(int frames, bool paced = false)
    {
        // Allocated before the byte baseline is read, so the array itself is not charged to the
        // frames.
        var ticks = new long[frames];
        long inFlight = 0;
        int peak = 0;
        int deathsAtStart = CombatFixture.Deaths(Engine);
        int madeAtStart = Engine.Pool.MadeCount;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long next = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            if (paced)
            {
                // Deadlines add up from the starting timestamp rather than from the end of each
                // frame, so a late frame is followed by shorter waits instead of shifting the
                // whole schedule.
                next += FrameTicks;
            }
            long start = Stopwatch.GetTimestamp();
            Step();
            ticks[i] = Stopwatch.GetTimestamp() - start;
            // Counted after the frame's ticks are stored, so the search does not lengthen the
            // frame time, though anything it allocates still counts.
            int count = MissilesInFlight();
            inFlight += count;
            peak = Math.Max(peak, count);
            while (paced && Stopwatch.GetTimestamp() < next)
            {
                Thread.SpinWait(200);
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(ticks);
        // The indices need sorted ticks and at least one frame. For 1,000 frames the median is
        // index 500, and the 99th percentile is index 990 - 1 = 989.
        return new CombatFigures(frames,
            ticks[frames / 2] * TicksToMs,
            ticks[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)] * TicksToMs,
            ticks[^1] * TicksToMs,
            (double)bytes / frames,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2,
            (double)inFlight / frames, peak, CombatFixture.Deaths(Engine) - deathsAtStart, Engine.Pool.MadeCount - madeAtStart);
    }

    public void Dispose() => Engine.Dispose();
}
