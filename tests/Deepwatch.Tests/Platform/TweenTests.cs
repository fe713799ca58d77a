/*
 * Checks the engine's tweens: how they move, turn and scale a transform over time, and how loops,
 * easing, delays, pausing and the life of their object affect them. A test makes a subject through
 * Subject, starts tweens from the engine's Tweens, steps frames of a known length and compares the
 * transform with a value worked out by hand. A tween made between frames advances with the next
 * frame, while one made during a frame starts counting after it. The private behaviours stand in
 * for game code that starts tweens from its own callbacks.
 */
using System.Numerics;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Platform;

public class TweenTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Load has run its callback by the time it returns, so the subject is set and in position
    /// before a tween reads its start value.
    /// </summary>
    private static SceneObject Subject(TestEngine t, Vector3 localPosition = default)
    {
        SceneObject subject = null!;
        t.Load(_ =>
        {
            subject = t.Create("subject");
            subject.Transform.LocalPosition = localPosition;
        });
        return subject;
    }

    [Fact]
    public void A_local_position_component_moves_linearly_and_the_completion_call_runs_once_at_the_end()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var subject = Subject(t, new Vector3(4, 5, 1));
        int completions = 0;
        var tween = t.Engine.Tweens.MoveLocalZ(subject.Transform, 3f, 1f).OnComplete(() => completions++);

        // 25 frames of 0.02 s are half of the 1 s duration, so Z is halfway from 1 to 3.
        t.Step(25);
        Assert.Equal(2f, subject.Transform.LocalPosition.Z, Tolerance);
        // Z is blanked on the actual side, which leaves an exact check that X and Y were not
        // touched.
        Assert.Equal(new Vector3(4, 5, 0), subject.Transform.LocalPosition with { Z = 0 });
        t.Step(24);
        // 49 frames make 0.98 s. The tween must still be running here and end on the 50th frame,
        // neither sooner nor later.
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);
        t.Step();
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);
        // Compared without a tolerance: the last frame has to write the end value itself, not a
        // sum of small steps that comes close to it.
        Assert.Equal(3f, subject.Transform.LocalPosition.Z);
        t.Step(10);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// A finished tween rests where its last loop ended: at 1 for Restart, and for Yoyo at 0 after
    /// an even count or 1 after an odd one. A count of -1 has no end; at 11.25 s a Yoyo is in its
    /// twelfth loop, running backwards, so a quarter of the way in it stands at 0.75.
    /// </summary>
    [Theory]
    // From 0 to 1 over 1 s, sampled after whole quarter-second frames.
    [InlineData(LoopType.Restart, 3, 1.25, 0.25f, false)]
    [InlineData(LoopType.Yoyo, 3, 1.25, 0.75f, false)]
    [InlineData(LoopType.Restart, 2, 2.0, 1f, true)]
    [InlineData(LoopType.Yoyo, 2, 2.0, 0f, true)]
    [InlineData(LoopType.Yoyo, 3, 5.0, 1f, true)]
    [InlineData(LoopType.Yoyo, -1, 10.5, 0.5f, false)]
    [InlineData(LoopType.Yoyo, -1, 11.25, 0.75f, false)]
    [InlineData(LoopType.Restart, -1, 100.25, 0.25f, false)]
    public void Loops_restart_or_go_back_and_forth_for_their_count_or_without_end(LoopType type, int loops, double seconds, float expected, bool complete)
    {
        using var t = new TestEngine(frameTime: 0.25f);
        var subject = Subject(t);
        int completions = 0;
        var tween = t.Engine.Tweens.MoveLocalX(subject.Transform, 1f, 1f).SetLoops(loops, type).OnComplete(() => completions++);

        t.RunGameSeconds(seconds);
        Assert.Equal(expected, subject.Transform.LocalPosition.X, Tolerance);
        Assert.Equal(complete, tween.IsComplete);
        // The completion call belongs to the whole tween, so three loops give one call and an
        // endless tween gives none.
        Assert.Equal(complete ? 1 : 0, completions);
    }

    /// <summary>
    /// The quadratic rows follow from t²: InQuad at 0.5 is 0.25, and InOutQuad at 0.25 is 2 ×
    /// 0.0625 = 0.125. The sine rows use cos 45° ≈ 0.70711: InSine at 0.5 is 1 − 0.70711, and
    /// InOutSine at 0.25 is half of that.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    public void Eases_start_at_zero_end_at_one_and_bend_as_named(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), Tolerance);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), Tolerance);
        Assert.Equal(expected, Easing.Evaluate(ease, t), Tolerance);
        // Progress past the end is held at 1, so a late frame can't push a value beyond its
        // target.
        Assert.Equal(1f, Easing.Evaluate(ease, 2f), Tolerance);
    }

    [Fact]
    public void A_long_frame_carries_its_left_over_time_into_the_next_loop()
    {
        using var t = new TestEngine(frameTime: 0.3f);
        var subject = Subject(t);
        var tween = t.Engine.Tweens.MoveLocalX(subject.Transform, 1f, 0.25f).SetLoops(-1, LoopType.Restart);
        t.Step();
        // 0.3 s is one loop of 0.25 s and a fifth of the next.
        Assert.Equal(1, tween.CompletedLoops);
        Assert.Equal(0.2f, subject.Transform.LocalPosition.X, Tolerance);
    }

    [Fact]
    public void Pausing_an_object_holds_all_its_tweens_and_playing_goes_on_from_there()
    {
        using var t = new TestEngine(frameTime: 0.25f);
        var subject = Subject(t);
        var other = t.Create("other");
        var tweens = t.Engine.Tweens;
        tweens.MoveLocalX(subject.Transform, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        tweens.ScaleTo(subject.Transform, new Vector3(3), 1f);
        tweens.MoveLocalY(other.Transform, 1f, 1f);

        t.Step();
        // Pause returns how many tweens it held: the move and the scale of this object, but not
        // the move of the other one.
        Assert.Equal(2, tweens.Pause(subject));
        var heldPosition = subject.Transform.LocalPosition;
        var heldScale = subject.Transform.LocalScale;
        t.Step(2);
        Assert.Equal(heldPosition, subject.Transform.LocalPosition);
        Assert.Equal(heldScale, subject.Transform.LocalScale);
        // The other object has had three frames of 0.25 s, which shows that the pause went by
        // object and not by engine.
        Assert.Equal(0.75f, other.Transform.LocalPosition.Y, Tolerance);

        Assert.Equal(2, tweens.Play(subject));
        t.Step();
        // One frame before the pause and one after make 0.5 s. The two paused frames are not
        // caught up, or X would be at 1 by now.
        Assert.Equal(0.5f, subject.Transform.LocalPosition.X, Tolerance);
        Assert.Equal(new Vector3(2f), subject.Transform.LocalScale);
    }

    [Fact]
    public void A_bob_paused_as_soon_as_it_starts_never_moves_until_released()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var subject = Subject(t, new Vector3(0, 2, 0));
        t.Engine.Tweens.MoveLocalY(subject.Transform, 2.04f, 1f).SetLoops(-1, LoopType.Yoyo);
        t.Engine.Tweens.Pause(subject);
        // 200 frames are 4 s, four whole loops had the tween been running. The exact comparison
        // after it shows that not even a tiny first movement was written.
        t.Step(200);
        Assert.Equal(2f, subject.Transform.LocalPosition.Y);

        t.Engine.Tweens.Play(subject);
        t.Step(50);
        Assert.Equal(2.04f, subject.Transform.LocalPosition.Y, Tolerance);
    }

    [Fact]
    public void Game_time_tweens_stand_still_at_time_scale_zero_and_unscaled_ones_go_on_delay_included()
    {
        using var t = new TestEngine(frameTime: 0.25f);
        var subject = Subject(t);
        var tweens = t.Engine.Tweens;
        var scaled = tweens.MoveLocalX(subject.Transform, 1f, 1f);
        // The delay has to run on the same clock as the tween. If it stayed on game time, the time
        // scale of zero below would hold it for ever.
        var unscaled = tweens.MoveLocalY(subject.Transform, 1f, 1f).SetDelay(0.5f).SetUnscaledTime();

        t.Time.TimeScale = 0f;
        t.Step(4);
        Assert.Equal(0f, subject.Transform.LocalPosition.X);
        // Four frames are 1 s of real time: 0.5 s goes to the delay and the other 0.5 s is half of
        // the movement.
        Assert.Equal(0.5f, subject.Transform.LocalPosition.Y, Tolerance);
        t.Step(2);
        Assert.True(unscaled.IsComplete);
        Assert.True(scaled.IsActive);
        Assert.Equal(0f, subject.Transform.LocalPosition.X);

        t.Time.TimeScale = 2f;
        t.Step();
        // At scale 2 a 0.25 s frame is worth 0.5 s of game time. X reaches 0.5 in one frame
        // because nothing was gathered during the pause.
        Assert.Equal(0.5f, subject.Transform.LocalPosition.X, Tolerance);
    }

    private sealed class Hint : Behaviour
    {
        public int Vanished;

        /// <summary>
        /// Called by name when the first scale tween completes. It starts a second tween from
        /// inside that completion call, so the tween list changes while the engine is working on
        /// it.
        /// </summary>
        public void ScaleZero()
        {
            Vanished++;
            Engine.Tweens.ScaleTo(Transform, Vector3.Zero, 0.1f).SetDelay(6f);
        }
    }

    [Fact]
    public void A_delayed_scale_takes_its_start_value_when_it_begins_and_calls_a_named_method_when_done()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var subject = Subject(t);
        var hint = subject.AddBehaviour<Hint>();
        t.Engine.Tweens.ScaleTo(subject.Transform, new Vector3(1, 1.2f, 1), 0.1f).SetDelay(7f).OnComplete(subject, nameof(Hint.ScaleZero));

        t.RunGameSeconds(3);
        // Changed during the delay: the tween starts from here, not from where it was made.
        subject.Transform.LocalScale = new Vector3(0.5f);
        t.RunGameSeconds(4.04);
        // 7.04 s is 0.04 s into the 0.1 s scaling, or 40 %. X goes from 0.5 to 1 and stands at
        // 0.7; Y goes from 0.5 to 1.2 and stands at 0.78. Had the start been taken when the tween
        // was made, X would have stayed at 1.
        Assert.Equal(new Vector3(0.7f, 0.78f, 0.7f), subject.Transform.LocalScale, new VectorNear(Tolerance));
        t.RunGameSeconds(0.06);
        Assert.Equal(new Vector3(1, 1.2f, 1), subject.Transform.LocalScale, new VectorNear(Tolerance));
        Assert.Equal(1, hint.Vanished);

        // The second tween needs 6 s of delay and 0.1 s of scaling, after which the object has no
        // tweens left.
        t.RunGameSeconds(6.1);
        Assert.Equal(Vector3.Zero, subject.Transform.LocalScale, new VectorNear(Tolerance));
        Assert.Equal(0, t.Engine.Tweens.CountOf(subject));
    }

    [Fact]
    public void Rotating_at_a_speed_turns_that_many_degrees_a_second_and_a_zero_speed_never_turns()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var subject = Subject(t);
        var still = t.Create("still");
        var tweens = t.Engine.Tweens;
        // At 45° a second the target of 150000° is some 3333 s away, so the loop doesn't restart
        // within this test.
        tweens.RotateAtSpeed(subject.Transform, new Vector3(0, 150000, 0), 45f).SetLoops(-1, LoopType.Restart);
        // A speed of zero gives no finite duration to divide by. The tween has to stay active and
        // leave the rotation exactly as it was.
        var idle = tweens.RotateAtSpeed(still.Transform, new Vector3(-150000, 0, 0), 0f).SetLoops(-1, LoopType.Restart);

        t.RunGameSeconds(2);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), subject.Transform.LocalRotation) < 0.1f);
        // 10 s more is 450°: one and a quarter turns further on.
        t.RunGameSeconds(10);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 180, 0), subject.Transform.LocalRotation) < 0.1f);
        Assert.Equal(Quaternion.Identity, still.Transform.LocalRotation);
        Assert.True(idle.IsActive);
    }

    [Fact]
    public void A_world_spin_past_whole_turns_keeps_the_tilt_and_restarts_from_the_start()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var subject = Subject(t);
        subject.Transform.Rotate(0, 0, 5f);
        var start = subject.Transform.EulerAngles;
        // -1080° is three whole turns, so the end rotation equals the start. Blending between the
        // two rotations would show no movement; the angle itself has to be carried through the
        // turns.
        var tween = t.Engine.Tweens.RotateTo(subject.Transform, start with { Y = -1080f }, 0.8f, Space.World).SetLoops(-1, LoopType.Restart);

        t.RunGameSeconds(0.1);
        // An eighth of -1080° is -135°.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, -135, 5), subject.Transform.Rotation) < 0.1f);
        // 0.9 s in total is one loop of 0.8 s and again an eighth of the next, so the same
        // rotation must come back with its 5° tilt.
        t.RunGameSeconds(0.8);
        Assert.Equal(1, tween.CompletedLoops);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, -135, 5), subject.Transform.Rotation) < 0.1f);
    }

    private sealed class Glide : Behaviour
    {
        public float TargetZ;
        public int Arrivals;
        private Vector3 _start;
        private Tween? _tween;

        /// <summary>
        /// Remembers the position before the tween can change it; OnDisable relies on that value to
        /// put the object back.
        /// </summary>
        protected internal override void OnEnable()
        {
            _start = Transform.LocalPosition;
            _tween = Engine.Tweens.MoveLocalZ(Transform, TargetZ, 1f).OnComplete(() => Arrivals++);
        }

        protected internal override void OnDisable()
        {
            // The tween is killed before the position is restored, so it can't write over the
            // restored value later.
            _tween?.Kill();
            Transform.LocalPosition = _start;
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_counts_from_that_frame_so_it_ends_a_full_duration_later()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var subject = Subject(t);
        // Deactivated before Glide is added, so OnEnable waits until the switch turns the object
        // on in the middle of a frame.
        subject.SetActive(false);
        var glide = subject.AddBehaviour<Glide>(g => g.TargetZ = 1f);
        t.Step();
        t.Create("switch").AddBehaviour<Switch>(s => s.Target = subject);
        // The switch turns the subject on in its first update; the glide's time starts after that frame.
        t.Step();
        Assert.True(subject.ActiveSelf);
        Assert.Equal(0f, subject.Transform.LocalPosition.Z);
        // 49 frames after the one that made the tween give 0.98 s. If that frame had counted as
        // well, the glide would already have arrived.
        t.Step(49);
        Assert.Equal(0, glide.Arrivals);
        Assert.Equal(0.98f, subject.Transform.LocalPosition.Z, Tolerance);
        t.Step();
        Assert.Equal(1, glide.Arrivals);
    }

    private sealed class Switch : Behaviour
    {
        public SceneObject Target = null!;

        /// <summary>
        /// Acts only while the target is off, so in this test it triggers OnEnable once and leaves
        /// the running glide alone.
        /// </summary>
        protected internal override void Update()
        {
            if (!Target.ActiveSelf)
            {
                Target.SetActive(true);
            }
        }
    }

    [Fact]
    public void An_inactive_object_holds_its_tweens_and_a_destroyed_one_kills_them()
    {
        using var t = new TestEngine(frameTime: 0.25f);
        t.ExpectWarning("A tween of destroyed");
        var subject = Subject(t);
        var tween = t.Engine.Tweens.MoveLocalX(subject.Transform, 1f, 1f);
        t.Step();
        subject.SetActive(false);
        // The two frames spent inactive are not made up later: after reactivation one more frame
        // brings X from 0.25 to 0.5.
        t.Step(2);
        Assert.Equal(0.25f, subject.Transform.LocalPosition.X, Tolerance);
        subject.SetActive(true);
        t.Step();
        Assert.Equal(0.5f, subject.Transform.LocalPosition.X, Tolerance);

        t.Engine.Destroy(subject);
        Assert.True(tween.IsKilled);
        Assert.Equal(0, t.Engine.Tweens.ActiveCount);
        // Asking for a tween on a destroyed object doesn't throw. It returns a tween that is
        // already inactive and logs the warning announced at the top.
        var late = t.Engine.Tweens.MoveLocalX(subject.Transform, 1f, 1f);
        Assert.False(late.IsActive);
        t.Step();
    }

    [Fact]
    public void A_throwing_completion_call_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestEngine(frameTime: 0.25f);
        t.ExpectFaults();
        var subject = Subject(t);
        t.Engine.Tweens.MoveLocalX(subject.Transform, 1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        var other = t.Engine.Tweens.MoveLocalY(subject.Transform, 1f, 0.5f);
        // The first frame ends the X tween and runs the throwing call; the second ends the Y
        // tween, which shows that later work survived the exception.
        t.Step(2);
        Assert.True(other.IsComplete);
        // One error for two frames: the failed call isn't tried again, and its message names the
        // object.
        var error = Assert.Single(t.Log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Error));
        Assert.Contains("subject", error.Message);
    }

    private sealed class VectorNear(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must not differ in hash, and nearness gives no usable hash,
        /// so one constant serves for them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
