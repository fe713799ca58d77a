/*
 * Checks the rotation, angle, interpolation and random helpers against hand-picked cases.
 * Rotations are judged by what they do to vectors, by the angle between two quaternions, or by the
 * Y angle where the turn is about Y alone. The tests share no state, and the Euler axis cases come
 * from a member table.
 */
using System.Numerics;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Tests.Platform;

public class MathUtilTests
{
    /// <summary>
    /// Each row holds the angles in degrees, the vector to turn and the expected result. Quarter
    /// turns about different axes do not commute, so the last two rows fail if roll and heading
    /// swap places.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // heading 90° turns +Z to +X
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        // pitch 90° turns +Z to −Y
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        // roll 90° turns +Y to −X
        { new Vector3(0, 0, 90), Vector3.UnitY, -Vector3.UnitX },
        // roll before heading: +Y rolls to −X, then the heading takes −X to +Z
        { new Vector3(0, 90, 90), Vector3.UnitY, Vector3.UnitZ },
        // roll, pitch, heading: +X rolls to +Y, pitches to +Z, heads to +X
        { new Vector3(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_follow_the_axis_conventions(Vector3 euler, Vector3 input, Vector3 expected)
    {
        var turned = Vector3.Transform(input, MathUtil.Euler(euler));
        Assert.True(Vector3.Distance(expected, turned) < 1e-5f, $"got {turned}");
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 180)]
    [InlineData(80, 10, 5)]
    public void Euler_round_trips_through_a_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // The angles themselves are not compared, because a rotation has more than one Euler form:
        // 350 about X is the same turn as −10.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target_and_keeps_up()
    {
        var q = MathUtil.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q)) < 1e-5f);
        Assert.Equal(90f, MathUtil.ToEuler(q).Y, 3);
    }

    [Theory]
    [InlineData(0, 90, 30, 30)]
    [InlineData(0, 90, 120, 90)]
    public void Rotate_towards_turns_at_most_the_given_degrees(float from, float to, float step, float expected)
    {
        // A step of 30 from 0 towards 90 stops at 30, while a step of 120 exceeds the 90 left and
        // must end on the target without overshooting.
        var q = MathUtil.RotateTowards(MathUtil.Euler(0, from, 0), MathUtil.Euler(0, to, 0), step);
        Assert.Equal(expected, MathUtil.ToEuler(q).Y, 2);
    }

    /// <summary>
    /// The result is b − a wrapped into a half turn: 350 − 10 = 340 becomes −20. An exact half turn
    /// could go either way, and the third case fixes it as positive.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(90, 90, 0)]
    public void Delta_angle_is_the_shortest_signed_turn(float a, float b, float expected) =>
        Assert.Equal(expected, MathUtil.DeltaAngle(a, b), 4);

    [Fact]
    public void Interpolations_clamp_their_factor()
    {
        Assert.Equal(10f, MathUtil.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, MathUtil.Lerp(0f, 10f, -1f));
        Assert.Equal(Vector3.One, MathUtil.Lerp(Vector3.Zero, Vector3.One, 5f));
    }

    [Fact]
    public void Random_ranges_hold_their_bounds_and_replay_with_the_seed()
    {
        // Both generators must make the same calls in the same order to stay in step. The integer
        // range leaves out its upper bound, so (2, 5) gives 2 to 4.
        var a = new Rng(7);
        var b = new Rng(7);
        for (int i = 0; i < 1000; i++)
        {
            int n = a.Range(2, 5);
            Assert.InRange(n, 2, 4);
            Assert.Equal(n, b.Range(2, 5));
            float f = a.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
        }
    }
}
