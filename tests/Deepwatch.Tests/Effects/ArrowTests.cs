/*
 * Covers two arrow behaviours: ArrowAnimation, which shows a row of arrows one at a time, and
 * ArrowLookAt, which turns an arrow toward an object tagged "point". Row and Pointer load the
 * scenes, and Shown and Record turn the arrows' active states into an index and into runs of
 * frames. Timing tests use a fixed frame of 0.02 s, so durations become exact frame counts. The
 * animation's currentIndex and isRunning are checked across pausing, hiding and switching off,
 * since they decide which arrow comes next.
 */
using System.Numerics;
using Deepwatch.Game.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Effects;

public class ArrowTests
{
    /// <summary>
    /// With asChildren the arrows sit under the object that holds the animation, so hiding that
    /// object affects them too; otherwise they are independent of it.
    /// </summary>
    private static (ArrowAnimation Animation, SceneObject[] Arrows) Row(TestEngine t, int count, float speed = 1f, bool asChildren = false)
    {
        ArrowAnimation animation = null!;
        SceneObject[] arrows = null!;
        t.Load(_ =>
        {
            var holder = t.Create("arrows");
            // ToArray creates the objects once, here. A lazy sequence would create new ones each
            // time it was enumerated.
            arrows = Enumerable.Range(0, count).Select(i => t.Create("arrow" + i, asChildren ? holder.Transform : null)).ToArray();
            animation = holder.AddBehaviour<ArrowAnimation>(a =>
            {
                a.objects = arrows;
                a.speed = speed;
            });
        });
        return (animation, arrows);
    }

    /// <summary>
    /// Returns −1 when no arrow is shown and fails at once when two are, so each recorded frame
    /// also checks that arrows do not overlap.
    /// </summary>
    private static int Shown(SceneObject[] arrows)
    {
        int shown = -1;
        for (int i = 0; i < arrows.Length; i++)
        {
            if (arrows[i].ActiveSelf)
            {
                Assert.True(shown < 0, $"arrows {shown} and {i} are shown at once");
                shown = i;
            }
        }
        return shown;
    }

    /// <summary>Steps frames and returns the runs of what was shown: (arrow or −1, frames).</summary>
    private static List<(int Arrow, int Frames)> Record(TestEngine t, SceneObject[] arrows, int frames)
    {
        var runs = new List<(int Arrow, int Frames)>();
        for (int k = 0; k < frames; k++)
        {
            t.Step();
            int shown = Shown(arrows);
            // Extends the last run while the same arrow is shown, else starts a new one: −1, 0, 0,
            // 1 becomes (−1, 1), (0, 2), (1, 1).
            if (runs.Count > 0 && runs[^1].Arrow == shown)
            {
                runs[^1] = (shown, runs[^1].Frames + 1);
            }
            else
            {
                runs.Add((shown, 1));
            }
        }
        return runs;
    }

    [Fact]
    public void Three_arrows_light_up_one_at_a_time_in_turn_each_for_a_second()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var (animation, arrows) = Row(t, 3);
        // No frame has run yet, so the arrows are still as created; hiding them is the animation's
        // work.
        Assert.All(arrows, a => Assert.True(a.ActiveSelf));

        // A turn takes 51 frames, 50 shown and one hidden, so the tenth begins in frame 460 and
        // 520 frames hold ten whole turns. The hidden gaps are filtered out.
        var runs = Record(t, arrows, 520).Where(r => r.Arrow >= 0).ToList();

        Assert.True(animation.attractorMode);
        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 1, 2, 0], runs.Select(r => r.Arrow).Take(10));
        // Each for 1 s: 50 frames of 0.02 s (the last run may be cut by the end of the recording).
        Assert.All(runs.Take(runs.Count - 1), r => Assert.Equal(50, r.Frames));
    }

    [Fact]
    public void Between_two_arrows_the_gap_is_at_most_the_one_frame_before_the_next_cycle_starts()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        // Here speed is the time each arrow is shown, in seconds: 0.3 / 0.02 gives the 15 frames
        // expected below.
        var (_, arrows) = Row(t, 4, speed: 0.3f);

        var runs = Record(t, arrows, 400);

        // The first run is skipped because a hidden lead-in is not a gap between two arrows.
        Assert.All(runs.Skip(1).Where(r => r.Arrow < 0), r => Assert.Equal(1, r.Frames));
        Assert.All(runs.Where(r => r.Arrow >= 0).SkipLast(1), r => Assert.Equal(15, r.Frames));
    }

    [Fact]
    public void The_arrows_start_hidden_and_a_pause_holds_the_one_shown()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var (animation, arrows) = Row(t, 3);
        t.Step();
        Assert.Equal(0, Shown(arrows));

        t.Step(60);
        Assert.Equal(1, Shown(arrows));
        t.Time.TimeScale = 0f;
        // That is 20 seconds' worth of frames, far beyond an arrow's one second, but at time scale
        // 0 no game time passes.
        t.Step(1000);
        Assert.Equal(1, Shown(arrows));
        Assert.True(animation.isRunning);
        Assert.Equal(1, animation.currentIndex);

        // Arrow 1 came on in frame 52 and goes off in frame 102 of game time; arrow 2 follows.
        t.Time.TimeScale = 1f;
        // The pause began after 61 frames of game time; 40 more reach frame 101, the last one for
        // arrow 1. Two more pass the gap and reach arrow 2 in frame 103.
        t.Step(40);
        Assert.Equal(1, Shown(arrows));
        t.Step(2);
        Assert.Equal(2, Shown(arrows));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hiding_the_animation_in_the_middle_of_a_cycle_does_not_stop_the_arrows_for_good(bool asChildren)
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var (animation, arrows) = Row(t, 3, asChildren: asChildren);
        t.Step(75);
        Assert.Equal(1, Shown(arrows));

        animation.SceneObject.SetActive(false);
        // When the arrows are not children of the hidden object, only the animation itself can
        // have hidden the one shown.
        Assert.Equal(-1, Shown(arrows));
        Assert.False(animation.isRunning);
        t.Step(100);

        animation.SceneObject.SetActive(true);
        // 200 frames hold three turns of 51 frames and the start of a fourth, enough for the four
        // entries compared.
        var runs = Record(t, arrows, 200).Where(r => r.Arrow >= 0).ToList();
        // The cut-short arrow is shown again for a whole second, then the turn goes on.
        Assert.Equal([1, 2, 0, 1], runs.Select(r => r.Arrow).Take(4));
        Assert.Equal(50, runs[0].Frames);
    }

    [Fact]
    public void A_switched_off_animation_lets_the_arrow_shown_run_its_time_and_starts_no_new_one()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var (animation, arrows) = Row(t, 3);
        // Arrow 1 comes on in frame 52 and goes off in frame 102.
        t.Step(75);
        animation.Enabled = false;
        Assert.Equal(1, Shown(arrows));
        Assert.True(animation.isRunning);

        // Brings the count to frame 101, the last in which arrow 1 is shown; the single step after
        // it takes the arrow off.
        t.Step(26);
        Assert.Equal(1, Shown(arrows));
        t.Step();
        Assert.Equal(-1, Shown(arrows));
        Assert.False(animation.isRunning);
        // The index moves on when the arrow goes off, even while switched off, so switching on
        // again continues with arrow 2.
        Assert.Equal(2, animation.currentIndex);
        t.Step(100);
        Assert.Equal(-1, Shown(arrows));

        animation.Enabled = true;
        t.Step();
        Assert.Equal(2, Shown(arrows));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switched_off_and_then_hidden_in_the_middle_of_a_cycle_the_arrows_start_over_when_back(bool asChildren)
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var (animation, arrows) = Row(t, 3, asChildren: asChildren);
        t.Step(75);
        animation.Enabled = false;
        // The cycle is still running during these five frames, so the hiding that follows cuts it
        // short while the behaviour is already off.
        t.Step(5);
        animation.SceneObject.SetActive(false);
        t.Step(100);

        animation.SceneObject.SetActive(true);
        animation.Enabled = true;
        Assert.False(animation.isRunning);
        var runs = Record(t, arrows, 200).Where(r => r.Arrow >= 0).ToList();
        // Starting with 1 shows that the cut-short cycle did not advance the index, and the 50
        // frames show that no leftover time was carried over.
        Assert.Equal([1, 2, 0, 1], runs.Select(r => r.Arrow).Take(4));
        Assert.Equal(50, runs[0].Frames);
    }

    [Fact]
    public void An_index_outside_the_row_starts_again_at_the_first_arrow_and_an_empty_row_is_reported_once()
    {
        using var t = new TestEngine();
        t.ExpectWarning("has no arrows to show", 1);
        var (animation, arrows) = Row(t, 2);
        // With two arrows only 0 and 1 are valid, so 7 must lead to arrow 0 and not to an
        // exception.
        animation.currentIndex = 7;
        t.Step();
        Assert.Equal(0, Shown(arrows));

        var (empty, _) = Row(t, 0);
        // Ten frames give ten chances to complain, yet the warning may appear only once.
        t.Step(10);
        Assert.False(empty.isRunning);
        Assert.Single(t.Log.Entries, e => e.Message.Contains("no arrows"));
    }

    /// <summary>
    /// The arrow stands at (1, 1, 1), so the expected direction is pointAt minus that: (11, 1, 1)
    /// gives straight along +X.
    /// </summary>
    private static (ArrowLookAt Arrow, SceneObject Point) Pointer(TestEngine t, Vector3 pointAt)
    {
        ArrowLookAt arrow = null!;
        SceneObject point = null!;
        t.Load(_ =>
        {
            arrow = t.Create("arrow").AddBehaviour<ArrowLookAt>();
            arrow.Transform.Position = new Vector3(1, 1, 1);
            point = t.Create("checkpoint");
            point.Tag = "point";
            point.Transform.Position = pointAt;
        });
        return (arrow, point);
    }

    [Fact]
    public void The_arrow_points_its_forward_direction_at_the_point_and_follows_it()
    {
        using var t = new TestEngine();
        var (arrow, point) = Pointer(t, new Vector3(11, 1, 1));
        t.Step();
        Assert.Equal(0f, MathUtil.Angle(arrow.Transform.Forward, Vector3.UnitX), 0.01f);

        // Seen from the arrow this is (0, 5, −5), the direction (0, 1, −1) checked below.
        point.Transform.Position = new Vector3(1, 6, -4);
        t.Step();
        Assert.Equal(0f, MathUtil.Angle(arrow.Transform.Forward, new Vector3(0, 1, -1)), 0.01f);
        // World up as up: the arrow does not roll.
        Assert.Equal(0f, arrow.Transform.Right.Y, 1e-5f);
    }

    [Fact]
    public void Without_an_active_point_the_arrow_keeps_its_last_direction()
    {
        using var t = new TestEngine();
        var (arrow, point) = Pointer(t, new Vector3(1, 1, 11));
        // Moved before the first frame, so the direction the arrow takes up and must keep is −X.
        point.Transform.Position = new Vector3(-9, 1, 1);
        t.Step();
        var last = arrow.Transform.Rotation;

        point.SetActive(false);
        // Moved to the +Z side while inactive, so an arrow that still followed it would visibly
        // turn.
        point.Transform.Position = new Vector3(1, 1, 20);
        t.Step(5);
        Assert.Equal(last, arrow.Transform.Rotation);

        // A destroyed point is a separate case from an inactive one, and the rotation must again
        // stay exactly equal.
        t.Engine.Destroy(point);
        t.Step(5);
        Assert.Equal(last, arrow.Transform.Rotation);
    }
}
