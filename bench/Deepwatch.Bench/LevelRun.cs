using System.Diagnostics;

namespace Deepwatch.Bench;

/// <summary>What a long headless run of a level measured.</summary>
public sealed record LevelFigures(int Frames, int Openings, double MedianMs, double P95Ms, double BytesPerFrame, int Gen0, int Gen1, int Gen2)
{
    public override string ToString() =>
        $"{Frames} frames in play over {Openings} opening(s) of the level: median {MedianMs:0.000} ms, p95 {P95Ms:0.000} ms, "
        + $"{BytesPerFrame:0.0} B/frame (all threads), collections gen0 {Gen0} gen1 {Gen1} gen2 {Gen2}";
}

/// <summary>
/// Counts only frames in play: when the submarine is lost the level is opened afresh and warmed up
/// again outside the count (with a collection, so the opening's garbage cannot fall due inside it).
/// </summary>
internal static class LevelRun
{
    public static LevelFigures Measure(Func<LevelSession> open, int warmUp, int frames, AllocationSampler? sampler = null)
    {
        var ticks = new long[frames];
        long bytes = 0;
        int gen0 = 0, gen1 = 0, gen2 = 0, openings = 0, done = 0;
        while (done < frames)
        {
            using var session = open();
            openings++;
            session.Steps(warmUp);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            sampler?.Counting = true;
            while (done < frames && session.PlayerAlive)
            {
                long start = Stopwatch.GetTimestamp();
                session.Step();
                ticks[done++] = Stopwatch.GetTimestamp() - start;
            }
            sampler?.Counting = false;
            bytes += GC.GetTotalAllocatedBytes(precise: true) - allocated;
            gen0 += GC.CollectionCount(0) - g0;
            gen1 += GC.CollectionCount(1) - g1;
            gen2 += GC.CollectionCount(2) - g2;
        }
        var ordered = ticks.Order().ToArray();
        double Ms(double percent) => ordered[Math.Clamp((int)Math.Ceiling(percent / 100.0 * frames) - 1, 0, frames - 1)] * 1000.0 / Stopwatch.Frequency;
        return new LevelFigures(frames, openings, Ms(50), Ms(95), (double)bytes / frames, gen0, gen1, gen2);
    }
}
