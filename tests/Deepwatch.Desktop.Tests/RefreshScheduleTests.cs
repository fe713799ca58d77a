/*
 * Pins down when RefreshSchedule lets a view draw again, counted in frames rather than time. Run
 * plays one frame per target, calling BeginFrame before IsDue, and returns the drawn frame numbers
 * as text such as "0,2,4".
 */
using Deepwatch.Desktop.Rendering;

namespace Deepwatch.Desktop.Tests;

public class RefreshScheduleTests
{
    private sealed class View;

    private static readonly TargetKey Map = new(7, 256, 256);

    /// <summary>Which of the frames the view drew in, with the target it had in each.</summary>
    private static string Run(RefreshSchedule<View> schedule, View view, params TargetKey?[] targets)
    {
        var drawn = new List<int>();
        for (int frame = 0; frame < targets.Length; frame++)
        {
            schedule.BeginFrame();
            // A null target skips IsDue, so the schedule sees a frame in which the view did not
            // ask.
            if (targets[frame] is { } target && schedule.IsDue(view, target))
            {
                drawn.Add(frame);
            }
        }
        return string.Join(",", drawn);
    }

    [Fact]
    public void AViewDrawsEveryIntervalFromItsFirstFrame()
    {
        Assert.Equal("0,2,4,6", Run(new RefreshSchedule<View>(2), new View(), Map, Map, Map, Map, Map, Map, Map));
        Assert.Equal("0,3,6", Run(new RefreshSchedule<View>(3), new View(), Map, Map, Map, Map, Map, Map, Map));
        // An interval of 0 draws on every frame, just as 1 would.
        Assert.Equal("0,1,2", Run(new RefreshSchedule<View>(0), new View(), Map, Map, Map));
    }

    [Fact]
    public void ANewOrResizedTargetIsDrawnAtOnce()
    {
        var resized = Map with { Width = 128 };
        var remade = Map with { Id = 9 };
        // Frame 1 changes the width and frame 2 the id, so both draw early; frame 3 waits, and
        // frame 4 is two after the last draw.
        Assert.Equal("0,1,2,4", Run(new RefreshSchedule<View>(2), new View(), Map, resized, remade, remade, remade));
    }

    /// <summary>
    /// Frame 2 draws after the gap instead of waiting for frame 3, and the interval then counts
    /// from there to 5.
    /// </summary>
    [Fact]
    public void AViewThatWasAwayDrawsAtOnceWhenItComesBack()
    {
        // Switched off for a frame, a mini-map's camera shows at once when it is back.
        Assert.Equal("0,2,5", Run(new RefreshSchedule<View>(3), new View(), Map, null, Map, Map, Map, Map));
    }

    [Fact]
    public void ViewsKeepTheirOwnTurns()
    {
        var schedule = new RefreshSchedule<View>(2);
        var a = new View();
        var b = new View();
        var drawn = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            schedule.BeginFrame();
            if (schedule.IsDue(a, Map))
            {
                drawn.Add($"a{frame}");
            }
            // Asking first at frame 1 puts b on odd frames while a keeps the even ones.
            if (frame >= 1 && schedule.IsDue(b, Map with { Id = 8 }))
            {
                drawn.Add($"b{frame}");
            }
        }
        Assert.Equal("a0,b1,a2,b3", string.Join(",", drawn));
    }
}
