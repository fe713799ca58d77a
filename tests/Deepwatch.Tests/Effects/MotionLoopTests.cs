/*
 * Checks looping movement and rotation by stepping the engine a known number of frames and
 * comparing the transform with a position or angle worked out from elapsed time. One helper
 * creates the object under test with its starting pose, and another compares rotations within a
 * tolerance in degrees. The bob starts paused and moves only once its tween is played, while the
 * spins start by themselves and take their time from the first frame. Most timings use 1/64 s
 * frames, so that frame counts convert to seconds without rounding.
 */
using System.Numerics;
using Deepwatch.Game.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Effects;

public class MotionLoopTests
{
    private const float ExactFrame = 1f / 64f;

    /// <summary>
    /// Sets the pose before adding the behaviour, so a start position or rotation it captures is
    /// the one the test asked for. The rotation is nullable because a default Quaternion is all
    /// zeros, which is not a rotation, whereas a default vector is a valid origin.
    /// </summary>
    private static T Subject<T>(TestEngine t, Action<T>? configure = null, Vector3 localPosition = default, Quaternion? rotation = null)
        where T : Behaviour, new()
    {
        T behaviour = null!;
        t.Load(_ =>
        {
            var subject = t.Create("subject");
            subject.Transform.LocalPosition = localPosition;
            subject.Transform.LocalRotation = rotation ?? Quaternion.Identity;
            behaviour = subject.AddBehaviour<T>(b => configure?.Invoke(b));
        });
        return behaviour;
    }

    /// <summary>
    /// Measures the angle between the two rotations, so the tolerance is in degrees and the failure
    /// message tells how far off the turn is.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f)
    {
        float angle = MathUtil.Angle(expected, actual);
        Assert.True(angle <= degrees, $"rotation is {angle}° away from the expected one");
    }

    [Fact]
    public void A_bob_that_is_never_released_does_not_move()
    {
        using var t = new TestEngine();
        var boat = Subject<BoatEffect>(t, b => b.movement = MoveType.yMove, new Vector3(1, 2, 3));
        t.Step(300);

        Assert.Equal(new Vector3(1, 2, 3), boat.Transform.LocalPosition);
        // The bob's tween must exist and be waiting, which tells a bob that was never released
        // from one that was never built.
        Assert.NotNull(boat.Bob);
        Assert.True(boat.Bob!.IsPaused);
    }

    [Theory]
    [InlineData(MoveType.xMove, 0.07f)]
    [InlineData(MoveType.yMove, 0.04f)]
    [InlineData(MoveType.zMove, 0.07f)]
    public void Released_the_bob_goes_out_by_its_reach_over_its_time_and_back_again_on_its_axis_only(MoveType movement, float reach)
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var start = new Vector3(1, 2, 3);
        var boat = Subject<BoatEffect>(t, b =>
        {
            b.movement = movement;
            b.time = 0.5f;
        }, start);
        // Frames passed while still paused must not count: the sample times below start at the
        // release.
        t.Step(10);
        var axis = movement switch
        {
            MoveType.xMove => Vector3.UnitX,
            MoveType.yMove => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };

        // Playing by object returns the number of tweens it released, here the single bob.
        Assert.Equal(1, t.Engine.Tweens.Play(boat.SceneObject));
        var samples = new List<float>();
        for (int k = 1; k <= 96; k++)
        {
            t.Step();
            var offset = boat.Transform.LocalPosition - start;
            // Nothing moves off the chosen axis.
            Assert.Equal(Vector3.Zero, offset - axis * Vector3.Dot(offset, axis));
            samples.Add(Vector3.Dot(offset, axis));
        }

        // Out in 0.5 s (32 frames), back in the next 0.5 s, out again: a ping-pong without end.
        Assert.Equal(reach * 0.5f, samples[15], 1e-5f);
        Assert.Equal(reach, samples[31], 1e-5f);
        Assert.Equal(reach * 0.5f, samples[47], 1e-5f);
        Assert.Equal(0f, samples[63], 1e-5f);
        Assert.Equal(reach, samples[95], 1e-5f);
        Assert.All(samples, s => Assert.InRange(s, -1e-6f, reach + 1e-6f));
    }

    /// <summary>
    /// The angles are 90° times the seconds, negated for the negative kinds. 10.25 s gives -922.5°,
    /// more than two and a half turns, so a spin that stopped or jumped after a full turn would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(RotateType.XPositive, 0.5, 1, 0, 0, 45f)]
    [InlineData(RotateType.YPositive, 0.5, 0, 1, 0, 45f)]
    [InlineData(RotateType.ZPositive, 0.5, 0, 0, 1, 45f)]
    [InlineData(RotateType.XNegative, 0.5, 1, 0, 0, -45f)]
    [InlineData(RotateType.YNegative, 2.5, 0, 1, 0, -225f)]
    [InlineData(RotateType.ZNegative, 10.25, 0, 0, 1, -922.5f)]
    [InlineData(RotateType.YPositive, 3.0, 0, 1, 0, 270f)]
    public void A_loop_spin_turns_steadily_about_its_axis_at_its_speed(RotateType type, double seconds, float ax, float ay, float az, float degrees)
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var spin = Subject<LoopRotate>(t, r =>
        {
            r.rotation = type;
            r.speed = 90f;
        });

        // The spin counts its time from the first frame after it was made before that frame.
        t.Step();
        t.RunGameSeconds(seconds);

        var expected = Quaternion.CreateFromAxisAngle(new Vector3(ax, ay, az), degrees * MathUtil.Deg2Rad);
        AssertRotation(expected, spin.Transform.LocalRotation);
        Assert.True(spin.Spin!.IsPlaying);
        // The speed is turned into a duration: the fixed target angle divided by degrees a second.
        // Raising the speed shortens the tween and leaves the target as it is.
        Assert.Equal(LoopRotate.SpinTarget / 90f, spin.Spin.Duration, 1e-2f);
    }

    [Fact]
    public void A_spin_keeps_the_other_angles_of_a_turned_object()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var start = MathUtil.Euler(0f, 30f, 0f);
        var spin = Subject<LoopRotate>(t, r =>
        {
            r.rotation = RotateType.ZPositive;
            r.speed = 60f;
        }, rotation: start);

        t.Step();
        t.RunGameSeconds(1.0);

        // One second at 60° a second adds 60° about Z, while the 30° heading set at the start must
        // survive.
        AssertRotation(MathUtil.Euler(0f, 30f, 60f), spin.Transform.LocalRotation);
    }

    /// <summary>
    /// A speed of zero gives no finite duration when the target is divided by it, and the values 6
    /// and -1 match none of the named kinds. Both must leave the object still, without a fault.
    /// </summary>
    [Theory]
    [InlineData(RotateType.YPositive, 0f)]
    [InlineData((RotateType)6, 90f)]
    [InlineData((RotateType)(-1), 90f)]
    public void A_spin_without_speed_or_of_an_unknown_kind_does_not_turn(RotateType type, float speed)
    {
        using var t = new TestEngine();
        var start = MathUtil.Euler(10f, 20f, 30f);
        var spin = Subject<LoopRotate>(t, r =>
        {
            r.rotation = type;
            r.speed = speed;
        }, rotation: start);

        t.Step(200);

        AssertRotation(start, spin.Transform.LocalRotation, 1e-3f);
        Assert.Equal(0, t.Engine.FaultCount);
    }

    [Fact]
    public void A_paused_game_holds_the_spins()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var spin = Subject<LoopRotate>(t, r =>
        {
            r.rotation = RotateType.YPositive;
            r.speed = 90f;
        });
        var tilt = t.Create("tilt").AddBehaviour<Rotation>();
        // Gets both spins well under way first, so the exact comparisons after the pause are made
        // at an angle in mid-turn.
        t.Step(33);
        var held = spin.Transform.LocalRotation;
        var heldTilt = tilt.Transform.Rotation;

        t.Time.TimeScale = 0f;
        t.Step(400);

        Assert.Equal(held, spin.Transform.LocalRotation);
        Assert.Equal(heldTilt, tilt.Transform.Rotation);
    }

    [Fact]
    public void Rotation_tilts_five_degrees_about_its_own_forward_axis_and_spins_about_the_vertical_the_negative_way()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var spinner = Subject<Rotation>(t);
        // The first frame shows the tilt alone; turning begins with the second, so after frame k
        // the spin has run for k - 1 frames.
        t.Step();
        var tilted = MathUtil.Euler(0f, 0f, 5f);
        AssertRotation(tilted, spinner.Transform.Rotation);

        // −1080° in 0.8 s is −1350° a second; one frame of 1/64 s turns it by about 21.1° the negative way.
        t.Step();
        AssertRotation(MathUtil.Euler(0f, -1350f / 64f, 5f), spinner.Transform.Rotation);

        for (int k = 3; k < 180; k++)
        {
            t.Step();
            // The tilt stays the whole time.
            Assert.Equal(5f, MathUtil.Angle(spinner.Transform.Up, Vector3.UnitY), 0.01f);
            // Wraps the elapsed time at the loop length. At k = 52 it is 51/64 = 0.797 s, almost
            // the full -1080°; at k = 53 it is 0.8125 s, which wraps to 0.0125 s or -16.9°. As
            // 1080° is three whole turns, the restart causes no visible jump.
            double intoLoop = (k - 1) / 64.0 % 0.8;
            AssertRotation(MathUtil.Euler(0f, (float)(-1080.0 * intoLoop / 0.8), 5f), spinner.Transform.Rotation, 0.1f);
        }
        // Restarting every 0.8 s (51.2 frames): the heading is back at the start once a loop is done.
        Assert.Equal(0.8f, spinner.Spin!.Duration, 1e-6f);
        // 178 turning frames are 2.78 s, enough for three whole loops, so a minimum of two does
        // not depend on the exact frame of a restart.
        Assert.True(spinner.Spin.CompletedLoops >= 2);
    }
}
