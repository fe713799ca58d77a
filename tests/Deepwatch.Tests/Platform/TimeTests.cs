/*
 * Checks how the engine's clock turns frame lengths into game time, real time, fixed steps,
 * delayed calls and routine waits. A test builds its own TestEngine, adds a small private
 * behaviour inside Load where it needs one, steps whole frames and reads the counters that
 * behaviour keeps. Start runs in the first stepped frame, so a wait or delayed call made there is
 * counted from that frame and falls due in a later one. The tests of frame scale, easing and
 * refused values use no behaviour and read the clock directly.
 */
using System.Collections;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Platform;

public class TimeTests
{
    /// <summary>
    /// Runs a game-time wait and a real-time wait of equal length side by side, so one object shows
    /// which of them a time scale of zero holds back.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public bool GameDone;
        public bool RealDone;
        public int FixedSteps;

        protected internal override void Start()
        {
            StartRoutine(Game());
            StartRoutine(Real());
        }

        protected internal override void FixedUpdate() => FixedSteps++;

        private IEnumerator Game()
        {
            yield return new WaitForSeconds(1f);
            GameDone = true;
        }

        private IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1f);
            RealDone = true;
        }
    }

    [Fact]
    public void Time_scale_zero_halts_game_time_waits_and_fixed_steps_but_not_real_time_waits()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        Waiter w = null!;
        t.Load(_ => w = t.Create("w").AddBehaviour<Waiter>());
        t.Step();
        t.Time.TimeScale = 0f;
        // Compared with this count rather than with zero, because the frame already stepped may
        // have run a fixed step.
        int fixedBefore = w.FixedSteps;
        // 60 frames of 0.02 s are 1.2 s of real time, enough to finish the 1 s real-time wait
        // while game time gains nothing.
        t.Step(60);
        Assert.True(w.RealDone);
        Assert.False(w.GameDone);
        Assert.Equal(fixedBefore, w.FixedSteps);

        t.Time.TimeScale = 1f;
        // The wait began in the first frame; 1 s of game time is 50 more frames.
        t.Step(49);
        // 49 frames make 0.98 s, so checking here and again one frame later pins the wait to its
        // exact frame.
        Assert.False(w.GameDone);
        t.Step();
        Assert.True(w.GameDone);
    }

    /// <summary>
    /// Each row covers 1 s of game time. A frame of 0.05 s holds two and a half steps of 0.02 s, so
    /// the remainder has to carry over: dropping it would give 20 × 2 = 40 steps instead of 50.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.01f, 100, 50)]
    [InlineData(0.05f, 20, 50)]
    public void Fixed_steps_follow_game_time_at_fifty_a_second(float frameTime, int frames, int expectedSteps)
    {
        using var t = new TestEngine(frameTime);
        Waiter w = null!;
        t.Load(_ => w = t.Create("w").AddBehaviour<Waiter>());
        t.Step(frames);
        Assert.Equal(expectedSteps, w.FixedSteps);
    }

    [Fact]
    public void A_stalled_frame_counts_as_a_third_of_a_second()
    {
        using var t = new TestEngine();
        // Steps the engine directly to give this one frame its own length. The 5 s are cut to a
        // third of a second in both the frame's length and the running total.
        t.Engine.Step(5f);
        Assert.Equal(1f / 3f, t.Time.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 3f, (float)t.Time.Time, 5);
    }

    private sealed class Delayer : Behaviour
    {
        public int Calls;
        public int NamedCalls;

        protected internal override void Start()
        {
            Invoke(() => Calls++, 0.5f);
            Invoke(nameof(Named), 1f);
        }

        private void Named() => NamedCalls++;
    }

    [Fact]
    public void Delayed_calls_run_once_in_game_time_and_by_name()
    {
        using var t = new TestEngine(frameTime: 0.1f);
        Delayer d = null!;
        t.Load(_ => d = t.Create("d").AddBehaviour<Delayer>());
        // The first frame runs Start and the next four add 0.4 s, so the 0.5 s call is still
        // waiting. The sixth frame makes it due.
        t.Step(5);
        Assert.Equal(0, d.Calls);
        t.Step();
        Assert.Equal(1, d.Calls);
        t.Step(5);
        Assert.Equal(1, d.NamedCalls);
        // Two more seconds pass to show that neither call repeats.
        t.Step(20);
        Assert.Equal((1, 1), (d.Calls, d.NamedCalls));
    }

    private sealed class Queue : Behaviour
    {
        public readonly List<int> Ran = [];

        protected internal override void Start()
        {
            // Later calls due sooner; twenty of them, more than a small sort orders by simple insertion,
            // so calls due at the same moment show whether their order survives the sort.
            for (int i = 0; i < 20; i++)
            {
                // A for loop has a single variable shared by its closures. Without this copy the
                // calls would all record 20, its value after the loop.
                int id = i;
                Invoke(() => Ran.Add(id), id % 2 == 0 ? 0.2f : 0.1f);
            }
        }
    }

    [Fact]
    public void Delayed_calls_due_in_the_same_frame_run_soonest_first_and_ties_in_the_order_they_were_made()
    {
        using var t = new TestEngine(frameTime: 0.25f);
        Queue q = null!;
        t.Load(_ => q = t.Create("q").AddBehaviour<Queue>());
        // The first frame makes the calls and the second adds 0.25 s, which passes both 0.1 s and
        // 0.2 s, so all twenty fall due together.
        t.Step(2);
        // Odd numbers were given the shorter delay, so 1, 3 … 19 come before 0, 2 … 18, each group
        // still in the order it was made.
        int[] odd = [.. Enumerable.Range(0, 10).Select(i => 2 * i + 1)];
        int[] even = [.. Enumerable.Range(0, 10).Select(i => 2 * i)];
        Assert.Equal([.. odd, .. even], q.Ran);
    }

    private sealed class Looper : Behaviour
    {
        public int Ticks;

        protected internal override void Start() => StartRoutine(Loop());

        /// <summary>
        /// Has no end of its own, so when the count stops rising it is the engine that dropped the
        /// routine.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_or_destroyed()
    {
        using var t = new TestEngine();
        Looper a = null!, b = null!;
        t.Load(_ =>
        {
            a = t.Create("a").AddBehaviour<Looper>();
            b = t.Create("b").AddBehaviour<Looper>();
        });
        t.Step(3);
        a.SceneObject.SetActive(false);
        t.Engine.Destroy(b.SceneObject);
        // Taken after the deactivation and the destruction, so a tick from here on would mean a
        // routine outlived its object.
        int ta = a.Ticks, tb = b.Ticks;
        t.Step(3);
        Assert.Equal(ta, a.Ticks);
        Assert.Equal(tb, b.Ticks);
        // Reactivation does not bring the old routine back.
        a.SceneObject.SetActive(true);
        t.Step(3);
        Assert.Equal(ta, a.Ticks);
    }

    /// <summary>
    /// The expected value is frame time × 60 × time scale: a 1/30 s frame counts as 2, and a 1/60 s
    /// frame at half speed as 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 1f)]
    [InlineData(1f / 30f, 1f, 2f)]
    [InlineData(1f / 144f, 1f, 60f / 144f)]
    [InlineData(1f / 60f, 0.5f, 0.5f)]
    [InlineData(1f / 60f, 0f, 0f)]
    public void Frame_scale_counts_sixtieths_of_a_second_of_game_time(float frameTime, float timeScale, float expected)
    {
        using var t = new TestEngine(frameTime);
        t.Time.TimeScale = timeScale;
        t.Step();
        Assert.Equal(expected, t.Time.FrameScale, 4);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void An_ease_per_sixtieth_covers_the_same_ground_in_a_second_at_any_frame_rate(int framesPerSecond)
    {
        using var t = new TestEngine(1f / framesPerSecond);
        float remaining = 1f;
        for (int i = 0; i < framesPerSecond; i++)
        {
            t.Step();
            // What remains is multiplied frame by frame, so the factor must compound. At 30 frames
            // a second it has to be 0.19, because 0.9 × 0.9 = 0.81 remains; simply doubling 0.1 to
            // 0.2 would end too low.
            remaining *= 1f - t.Time.EaseFactor(0.1f);
        }
        Assert.Equal(MathF.Pow(0.9f, 60f), remaining, 4);
    }

    [Fact]
    public void An_ease_is_exactly_its_per_frame_factor_at_sixty_and_nothing_while_paused()
    {
        using var t = new TestEngine(1f / 60f);
        t.Step();
        Assert.Equal(0.25f, t.Time.EaseFactor(0.25f), 5);
        // A factor above 1 is held at 1, so an ease can't overshoot its target.
        Assert.Equal(1f, t.Time.EaseFactor(3f));
        t.Time.TimeScale = 0f;
        t.Step();
        Assert.Equal(0f, t.Time.EaseFactor(0.25f));
        Assert.Equal(0f, t.Time.EaseFactor(3f));
    }

    /// <summary>
    /// Infinity belongs here and not with the stalled frame: a finite 5 s is cut to a third of a
    /// second, while an infinite length adds nothing.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.5f)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_frame_time_counts_as_nothing_and_is_logged_once(float bad)
    {
        using var t = new TestEngine(1f / 60f);
        t.ExpectWarning("is not a usable length of time", 1);
        t.Step();
        t.Engine.Step(bad);
        t.Engine.Step(bad);
        Assert.Equal(0f, t.Time.DeltaTime);
        t.Step();
        // A NaN or infinity added to the running total would stay in it for good, so the total is
        // checked after a further good frame. Two good frames out of four leave 2/60 s.
        Assert.True(double.IsFinite(t.Time.Time));
        Assert.Equal(2.0 / 60.0, t.Time.Time, 6);
        Assert.Equal(2.0 / 60.0, t.Time.UnscaledTime, 6);
        var warning = Assert.Single(t.Log.AtLeast(LogLevel.Warning));
        Assert.Equal(("Deepwatch.Clock", LogLevel.Warning), (warning.Category, warning.Level));
        Assert.Contains("not a usable length of time", warning.Message);
    }

    /// <summary>
    /// Zero is missing from these rows because it is a valid scale, the one that pauses the game.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_is_refused_keeping_the_old_one_and_logged_once(float bad)
    {
        using var t = new TestEngine(1f / 60f);
        t.ExpectWarning("refused (it must be a finite number", 1);
        t.Time.TimeScale = 0.5f;
        t.Time.TimeScale = bad;
        t.Time.TimeScale = bad;
        // The refused value is not clamped or replaced by 1: the 0.5 set before it stays, and the
        // next frame is 0.5/60 s long.
        Assert.Equal(0.5f, t.Time.TimeScale);
        t.Step();
        Assert.Equal(0.5f / 60f, t.Time.DeltaTime, 6);
        var warning = Assert.Single(t.Log.AtLeast(LogLevel.Warning));
        Assert.Equal(("Deepwatch.Clock", LogLevel.Warning), (warning.Category, warning.Level));
        Assert.Contains("Time scale", warning.Message);
        Assert.Contains("refused", warning.Message);
    }
}
