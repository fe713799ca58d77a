/*
 * Fixes the flight rules of `SubmarineControllerUpdated` as numbers: cruise speeds, turning,
 * climbing within a height band, arrows, first-level marks, pausing and independence from the
 * frame rate. Tests build a scene with `FlightFixture.Build`, steer through the shared
 * `GameManager` flags and through either the on-screen axes (`t.Virtual`) or the device axes
 * (`t.Device`), then step and compare. The two kinds of input follow different rules, and the
 * `mobile` argument selects which one applies. Saved progress is written before the build, while
 * speed flags are set after it. The second class covers bounds that the scene supplies with the
 * wrong sign.
 */
using System.Numerics;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Control;

public class SubmarineFlightTests
{
    /// <summary>The frame the flight model's per-frame amounts are written for.</summary>
    private const float ReferenceFrame = 1f / 60f;

    /// <summary>
    /// Used where a value is added up over frames or computed from a pose; values that are assigned
    /// or clamped are mostly compared exactly.
    /// </summary>
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Each submarine has its own saved setting, so the number picks the setter. A number outside 1
    /// to 5 saves nothing.
    /// </summary>
    private static void SaveUpgrade(int submarine, int value)
    {
        switch (submarine)
        {
            case 1: SavedProgress.SetUpdateSubmarine1(value); break;
            case 2: SavedProgress.SetUpdateSubmarine2(value); break;
            case 3: SavedProgress.SetUpdateSubmarine3(value); break;
            case 4: SavedProgress.SetUpdateSubmarine4(value); break;
            case 5: SavedProgress.SetUpdateSubmarine5(value); break;
        }
    }

    [Theory]
    [InlineData(1, 0, 0.3f, 0.4f)]
    [InlineData(1, 1, 0.4f, 0.5f)]
    [InlineData(2, 0, 0.4f, 0.5f)]
    [InlineData(2, 1, 0.5f, 0.6f)]
    [InlineData(3, 0, 0.5f, 0.6f)]
    [InlineData(3, 1, 0.6f, 0.7f)]
    [InlineData(4, 0, 0.6f, 0.7f)]
    [InlineData(4, 1, 0.75f, 0.85f)]
    [InlineData(5, 0, 0.6f, 0.7f)]
    [InlineData(5, 1, 0.8f, 0.9f)]
    // Only exactly 1 counts as upgraded.
    [InlineData(4, 2, 0.6f, 0.7f)]
    [InlineData(5, -1, 0.6f, 0.7f)]
    public void The_cruise_table_gives_each_submarine_and_upgrade_state_its_two_speeds(int submarine, int savedUpgrade, float ahead, float fullAhead)
    {
        // The third combination sets both flags and expects the slower speed, so `isMoving` wins
        // over `isFastMoving`. A new engine per combination makes the position start from 0 again.
        foreach (var (isMoving, isFastMoving, expected) in new[] { (true, false, ahead), (false, true, fullAhead), (true, true, ahead) })
        {
            using var t = new TestEngine(ReferenceFrame);
            SaveUpgrade(submarine, savedUpgrade);
            var f = FlightFixture.Build(t);
            var state = GameManager.Instance;
            state.Submarine = submarine;
            state.isMoving = isMoving;
            state.isFastMoving = isFastMoving;

            t.Step();
            // Reached in the very first frame and compared exactly: on the lever the speed is
            // assigned from the table, not built up.
            Assert.Equal(expected, f.Flight.throttle);
            // Units per frame along the own forward axis, not scaled by the frame time.
            Assert.Equal(expected, f.Submarine.Transform.Position.Z, Tolerance);
            t.Step();
            Assert.Equal(2 * expected, f.Submarine.Transform.Position.Z, Tolerance);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-3)]
    public void A_submarine_number_outside_the_table_keeps_the_throttle_but_still_clamps_it(int submarine)
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t);
        GameManager.Instance.Submarine = submarine;
        GameManager.Instance.isMoving = true;

        t.Step();
        Assert.Equal(0f, f.Flight.throttle);

        // With no table entry to overwrite it, 7 survives until the clamp cuts it to the default
        // bound of 5. `isMoving` is still set, so the decay for a released lever plays no part.
        f.Flight.throttle = 7f;
        t.Step();
        Assert.Equal(5f, f.Flight.throttle);
    }

    /// <summary>
    /// The bubble rate is the throttle times 200, so going astern makes it negative too: -0.07 ×
    /// 200 = -14. Three frames at that speed give -0.21 units.
    /// </summary>
    [Fact]
    public void Reverse_is_exactly_minus_0_07_every_frame_with_a_bubble_rate_of_minus_14()
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t);
        GameManager.Instance.isBack = true;
        for (int frame = 1; frame <= 3; frame++)
        {
            t.Step();
            Assert.Equal(-0.07f, f.Flight.throttle);
            Assert.Equal(-14f, f.Bubbles.EmissionRate);
        }
        Assert.Equal(-0.21f, f.Submarine.Transform.Position.Z, Tolerance);
    }

    /// <summary>
    /// The decay is taken off once per frame and stops at 0. The default is large enough to swallow
    /// 0.7 in one frame; with 0.25 the speeds run 0.7, 0.45, 0.2, 0, 0, where the fourth would be
    /// -0.05 without the stop.
    /// </summary>
    [Fact]
    public void Clearing_the_lever_flags_stops_at_once_by_default_and_coasts_with_a_smaller_decay()
    {
        using (var t = new TestEngine(ReferenceFrame))
        {
            var f = FlightFixture.Build(t);
            GameManager.Instance.Submarine = 5;
            GameManager.Instance.isFastMoving = true;
            t.Step();
            Assert.Equal(0.7f, f.Flight.throttle);
            GameManager.Instance.isFastMoving = false;
            t.Step();
            Assert.Equal(0f, f.Flight.throttle);
            Assert.Equal(0f, f.Bubbles.EmissionRate);
        }
        using (var t = new TestEngine(ReferenceFrame))
        {
            var f = FlightFixture.Build(t, configure: c => c.throttleDecreaseRate = 0.25f);
            GameManager.Instance.Submarine = 5;
            GameManager.Instance.isFastMoving = true;
            t.Step();
            GameManager.Instance.isFastMoving = false;
            var speeds = new List<float>();
            for (int i = 0; i < 4; i++)
            {
                t.Step();
                speeds.Add(f.Flight.throttle);
            }
            Assert.Equal(0.45f, speeds[0], Tolerance);
            Assert.Equal(0.2f, speeds[1], Tolerance);
            Assert.Equal([0f, 0f], speeds[2..]);
        }
    }

    /// <summary>
    /// The rate grows by 0.5 / 60 a frame, so it is about 0.4917 after 59 frames and meets `yawMax`
    /// on the 60th. The ten extra frames show that the bound holds it there.
    /// </summary>
    [Fact]
    public void At_full_deflection_the_turn_rate_reaches_0_5_after_one_second_and_stays_there()
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t, configure: c =>
        {
            c.turnRate = 0.5f;
            c.yawMax = 0.5f;
        });
        t.Virtual.SetAxis("Yaw", 1f);

        t.Step(59);
        Assert.True(f.Flight.Yaw < 0.5f - 1e-4f);
        t.Step();
        Assert.Equal(0.5f, f.Flight.Yaw, Tolerance);
        // Heading is the sum of the per-frame rates: 0.5/60 × (1 + 2 + ... + 60).
        Assert.Equal(15.25f, f.Heading, 1e-3f);
        t.Step(10);
        Assert.Equal(0.5f, f.Flight.Yaw);
    }

    /// <summary>
    /// Twenty frames of 0.02 s at the default turn rate of 1 give -0.4. The arrow follows the stick
    /// and not the rate: it changes sides in the frame where the rate is still 0.
    /// </summary>
    [Fact]
    public void Turning_right_after_left_starts_from_zero_at_once_and_then_grows()
    {
        using var t = new TestEngine(0.02f);
        var f = FlightFixture.Build(t);
        t.Virtual.SetAxis("Yaw", -1f);
        t.Step(20);
        Assert.Equal(-0.4f, f.Flight.Yaw, Tolerance);
        Assert.Equal([true, false, false, false], f.ArrowStates());

        t.Virtual.SetAxis("Yaw", 1f);
        t.Step();
        Assert.Equal(0f, f.Flight.Yaw);
        Assert.Equal([false, true, false, false], f.ArrowStates());
        t.Step();
        Assert.Equal(0.02f, f.Flight.Yaw, Tolerance);
    }

    /// <summary>
    /// On screen the threshold is inclusive, so 0.5 already turns, and a smaller deflection turns
    /// more slowly. The largest result, 0.2, stays below the default bound of 1, so clamping cannot
    /// hide a wrong growth.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(true, 0.8f)]
    [InlineData(true, -0.5f)]
    [InlineData(true, -0.6f)]
    [InlineData(true, -1f)]
    // The device axis counts only at full deflection, either way.
    [InlineData(false, 1f)]
    [InlineData(false, -1f)]
    public void Past_the_threshold_the_turn_rate_grows_by_the_deflection_times_the_turn_rate_per_second(bool mobile, float axis)
    {
        using var t = new TestEngine(0.02f);
        var f = FlightFixture.Build(t, mobile: mobile, configure: c => c.turnRate = 2f);
        if (mobile)
        {
            t.Virtual.SetAxis("Yaw", axis);
        }
        else
        {
            t.Device.SetAxis("Yaw", axis);
        }
        t.Step(5);
        // 5 frames × axis × 2 × 0.02 s.
        Assert.Equal(axis * 0.2f, f.Flight.Yaw, Tolerance);
    }

    /// <summary>
    /// Turning first would already give the first frame a sideways part of 0.3 × sin 1°, about
    /// 0.005 units, which the tolerance would catch. That part must appear only in the second
    /// frame.
    /// </summary>
    [Fact]
    public void Each_frame_moves_along_the_old_heading_before_it_turns()
    {
        using var t = new TestEngine(ReferenceFrame);
        // A turn rate that reaches its bound of 1 degree a frame in the first frame.
        var f = FlightFixture.Build(t, configure: c => c.turnRate = 60f);
        GameManager.Instance.isMoving = true;
        t.Virtual.SetAxis("Yaw", 1f);

        t.Step();
        var p = f.Submarine.Transform.Position;
        Assert.Equal(0f, p.X, Tolerance);
        Assert.Equal(0.3f, p.Z, Tolerance);
        Assert.Equal(1f, f.Heading, 1e-3f);

        t.Step();
        p = f.Submarine.Transform.Position;
        float rad = MathF.PI / 180f;
        Assert.Equal(0.3f * MathF.Sin(rad), p.X, Tolerance);
        Assert.Equal(0.3f + 0.3f * MathF.Cos(rad), p.Z, Tolerance);
        Assert.Equal(2f, f.Heading, 1e-3f);
    }

    /// <summary>
    /// Six frames build the rate up to 0.1. The small `decreaseRate` makes the decay visible as 0.1
    /// - 0.01 = 0.09; the sign or size of a deflection inside the neutral zone makes no difference.
    /// </summary>
    [Theory]
    [InlineData(0.49f)]
    [InlineData(-0.49f)]
    [InlineData(0f)]
    public void A_deflection_below_one_half_is_neutral_the_turn_decays_and_both_turn_arrows_go(float axis)
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t, configure: c => c.decreaseRate = 0.01f);
        t.Virtual.SetAxis("Yaw", 1f);
        t.Step(6);
        Assert.Equal(0.1f, f.Flight.Yaw, Tolerance);

        t.Virtual.SetAxis("Yaw", axis);
        t.Step();
        Assert.Equal(0.09f, f.Flight.Yaw, Tolerance);
        Assert.Equal([false, false, false, false], f.ArrowStates());
    }

    /// <summary>
    /// The first three frames light the arrow for `from`, so the last step has something to put
    /// out. The start height of 300 lies inside the band, where pitch input is acted on.
    /// </summary>
    [Theory]
    // Arrows: left, right, climb, dive.
    [InlineData("Yaw", 1f, -1f, new[] { true, false, false, false })]
    [InlineData("Yaw", -1f, 1f, new[] { false, true, false, false })]
    [InlineData("Yaw", -1f, 0f, new[] { false, false, false, false })]
    [InlineData("Yaw", 1f, 0f, new[] { false, false, false, false })]
    [InlineData("Pitch", -1f, 1f, new[] { false, false, true, false })]
    [InlineData("Pitch", 1f, -1f, new[] { false, false, false, true })]
    [InlineData("Pitch", 1f, 0f, new[] { false, false, false, false })]
    [InlineData("Pitch", -1f, 0f, new[] { false, false, false, false })]
    public void Moving_the_stick_to_the_other_side_or_to_neutral_puts_out_the_arrow_it_left(string axis, float from, float to, bool[] arrows)
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t);
        t.Virtual.SetAxis(axis, from);
        t.Step(3);
        t.Virtual.SetAxis(axis, to);
        t.Step();
        Assert.Equal(arrows, f.ArrowStates());
    }

    /// <summary>
    /// The height is tested before the step, not after it, so a full step from 499.5 may end at
    /// 500.5. From then on climbing is refused, but diving is not, as the last part shows.
    /// </summary>
    [Fact]
    public void The_climb_step_that_crosses_the_top_of_the_band_is_taken_once_and_then_nothing_moves()
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t, startHeight: 499.5f);
        t.Virtual.SetAxis("Pitch", 1f);

        t.Step();
        Assert.Equal(500.5f, f.Submarine.Transform.Position.Y, Tolerance);
        Assert.Equal([false, false, true, false], f.ArrowStates());

        // Above the band: no step, and the arrows keep their state even against a dive arrow shown by hand.
        f.Arrows[3].SetActive(true);
        t.Step(3);
        Assert.Equal(500.5f, f.Submarine.Transform.Position.Y, Tolerance);
        Assert.Equal([false, false, true, true], f.ArrowStates());

        // Neutral input clears both pitch arrows even above the band, since it does not depend on
        // the height.
        t.Virtual.SetAxis("Pitch", 0.2f);
        t.Step();
        Assert.Equal([false, false, false, false], f.ArrowStates());

        t.Virtual.SetAxis("Pitch", -1f);
        t.Step();
        Assert.Equal(499.5f, f.Submarine.Transform.Position.Y, Tolerance);
        Assert.Equal([false, false, false, true], f.ArrowStates());
    }

    /// <summary>
    /// The check passes at 200.25 and the step goes to 199.25; the other three frames find the
    /// submarine below 200 and do nothing. The input sits exactly on the dive threshold, which
    /// counts as diving.
    /// </summary>
    [Fact]
    public void The_dive_step_that_crosses_the_floor_of_the_band_is_taken_once()
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t, startHeight: 200.25f);
        t.Virtual.SetAxis("Pitch", -0.5f);
        t.Step(4);
        Assert.Equal(199.25f, f.Submarine.Transform.Position.Y, Tolerance);
    }

    /// <summary>
    /// The limits are strict: climbing needs a height below 500 and diving one above 200. At the
    /// edge no arrow lights either, because the arrow belongs to the step.
    /// </summary>
    [Theory]
    // On-screen stick: up climbs, down dives.
    [InlineData(true, 1f, 500f)]
    [InlineData(true, -1f, 200f)]
    // Device axis, the other way round.
    [InlineData(false, -1f, 500f)]
    [InlineData(false, 1f, 200f)]
    public void At_exactly_the_edge_of_the_band_no_step_is_taken_towards_it(bool mobile, float pitch, float edge)
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t, mobile: mobile, startHeight: edge);
        if (mobile)
        {
            t.Virtual.SetAxis("Pitch", pitch);
        }
        else
        {
            t.Device.SetAxis("Pitch", pitch);
        }
        t.Step(3);
        Assert.Equal(edge, f.Submarine.Transform.Position.Y);
        Assert.Equal(new bool[4], f.ArrowStates());
    }

    /// <summary>
    /// The step is pitchMax × upRate in a frame whatever the deflection: 2.5 × 0.4 = 1, so two
    /// frames end at 302 or 298, and 0.25 × 1 ends at 300.5. Only the sign of the stick is used,
    /// which is why 0.5 climbs as far as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.5f, 0.4f)]
    [InlineData(-1f, 2.5f, 0.4f)]
    [InlineData(1f, 0.25f, 1f)]
    // Exactly at the threshold the stick climbs.
    [InlineData(0.5f, 2.5f, 0.4f)]
    public void A_vertical_step_covers_pitchMax_times_the_up_rate(float pitch, float pitchMax, float upRate)
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t, configure: c =>
        {
            c.pitchMax = pitchMax;
            c.upRate = upRate;
        });
        t.Virtual.SetAxis("Pitch", pitch);
        t.Step(2);
        Assert.Equal(300f + 2 * MathF.Sign(pitch) * pitchMax * upRate, f.Submarine.Transform.Position.Y, Tolerance);
    }

    /// <summary>
    /// Sixty frames bring both values to 1. Two released frames then take off 2 × 0.1 and 2 × 0.05,
    /// so mixing up the two decay fields would swap the results.
    /// </summary>
    [Fact]
    public void On_the_device_axes_the_throttle_decays_by_its_own_rate_and_the_turn_by_the_turn_decay()
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t, mobile: false, configure: c =>
        {
            c.throttleDecreaseRate = 0.1f;
            c.decreaseRate = 0.05f;
        });
        t.Device.SetAxis("Throttle", 1f);
        t.Device.SetAxis("Yaw", 1f);
        t.Step(60);
        Assert.Equal(1f, f.Flight.throttle, Tolerance);
        Assert.Equal(1f, f.Flight.Yaw, Tolerance);

        t.Device.SetAxis("Throttle", 0f);
        t.Device.SetAxis("Yaw", 0f);
        t.Step(2);
        Assert.Equal(0.8f, f.Flight.throttle, Tolerance);
        Assert.Equal(0.9f, f.Flight.Yaw, Tolerance);
    }

    /// <summary>
    /// The factor is held between 0 and 1 and `pitchMax` is 1 by default, so 3 still climbs 1 unit
    /// and -1 climbs nothing rather than diving.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_vertical_step_is_an_interpolation_with_a_clamped_factor(float upRate, float step)
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t, configure: c => c.upRate = upRate);
        t.Virtual.SetAxis("Pitch", 0.7f);
        t.Step();
        Assert.Equal(300f + step, f.Submarine.Transform.Position.Y, Tolerance);
    }

    /// <summary>
    /// The `mark` number indexes flags, indications and arrows alike: left, right, up, down. A
    /// change to that order in one place must be made in the others.
    /// </summary>
    [Theory]
    [InlineData("Yaw", -1f, 0)]
    [InlineData("Yaw", 1f, 1)]
    [InlineData("Pitch", 1f, 2)]
    [InlineData("Pitch", -1f, 3)]
    public void In_the_first_level_each_direction_raises_its_flag_once_and_shows_its_mark(string axis, float value, int mark)
    {
        using var t = new TestEngine(ReferenceFrame);
        SavedProgress.SetCurrentLevelNumber(1);
        var f = FlightFixture.Build(t);
        t.Virtual.SetAxis(axis, value);
        t.Step();

        var state = GameManager.Instance;
        // Listed in the order of the marks, so one expected array serves both comparisons.
        bool[] flags = [state.isLeftRotate, state.isRightRotate, state.isUpward, state.isDownward];
        var expected = new bool[4];
        expected[mark] = true;
        Assert.Equal(expected, flags);
        Assert.Equal(expected, f.IndicationStates());

        // Hidden by someone else, the mark is not shown again: the flag is already up.
        f.Indications[mark].SetActive(false);
        t.Step(3);
        Assert.Equal(new bool[4], f.IndicationStates());
    }

    /// <summary>
    /// Both axes are held so that a turn and a climb do happen; only the level number keeps the
    /// flags down.
    /// </summary>
    [Fact]
    public void Outside_the_first_level_no_flag_changes_and_no_mark_is_shown()
    {
        using var t = new TestEngine(ReferenceFrame);
        SavedProgress.SetCurrentLevelNumber(2);
        var f = FlightFixture.Build(t);
        t.Virtual.SetAxis("Yaw", 1f);
        t.Virtual.SetAxis("Pitch", 1f);
        t.Step(3);
        var state = GameManager.Instance;
        Assert.False(state.isRightRotate || state.isLeftRotate || state.isUpward || state.isDownward);
        Assert.Equal(new bool[4], f.IndicationStates());
    }

    [Fact]
    public void A_flag_raised_in_an_earlier_attempt_does_not_show_its_mark_again()
    {
        using var t = new TestEngine(ReferenceFrame);
        SavedProgress.SetCurrentLevelNumber(1);
        // Raised before the scene is built, so it must also survive the reset object that `Build`
        // adds. If the reset cleared it, the mark would show again.
        GameManager.Instance.isRightRotate = true;
        var f = FlightFixture.Build(t);
        t.Virtual.SetAxis("Yaw", 1f);
        t.Step();
        Assert.Equal(new bool[4], f.IndicationStates());
    }

    /// <summary>
    /// The spin is applied before the throttle is updated. After the first frame the throttle is
    /// 0.3, yet the propeller has turned by the earlier value of 0.
    /// </summary>
    [Fact]
    public void The_propeller_spins_with_the_previous_frames_throttle()
    {
        using var t = new TestEngine(0.02f);
        var f = FlightFixture.Build(t);
        GameManager.Instance.isMoving = true;
        t.Step();
        Assert.Equal(0f, f.Propeller.Transform.LocalEulerAngles.Z, 1e-3f);
        t.Step();
        // 0.02 s × 0.3 × 160 × 8 degrees about its own Z.
        Assert.Equal(7.68f, f.Propeller.Transform.LocalEulerAngles.Z, 1e-3f);
    }

    /// <summary>
    /// Inputs are given on both kinds of axis, so the same body drives either mode. Thirty frames
    /// first bring the turn rate to about 0.5, which leaves something that could wrongly continue,
    /// grow or decay.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_time_scale_at_0_nothing_moves_turns_climbs_or_decays(bool mobile)
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t, mobile: mobile, configure: c => c.throttleDecreaseRate = 0.01f);
        GameManager.Instance.isFastMoving = true;
        t.Virtual.SetAxis("Yaw", 1f);
        t.Device.SetAxis("Throttle", 1f);
        t.Device.SetAxis("Yaw", 1f);
        t.Step(30);
        t.Engine.Time.TimeScale = 0f;
        // Full ahead, full turn and a climb held through ten seconds of pause.
        t.Virtual.SetAxis("Pitch", 1f);
        t.Device.SetAxis("Pitch", -1f);
        var position = f.Submarine.Transform.Position;
        var rotation = f.Submarine.Transform.Rotation;
        float yaw = f.Flight.Yaw;
        t.Step(600);
        Assert.Equal(position, f.Submarine.Transform.Position);
        Assert.Equal(rotation, f.Submarine.Transform.Rotation);
        Assert.Equal(yaw, f.Flight.Yaw);

        // Released during the pause: the throttle has not decayed when time runs again.
        GameManager.Instance.isFastMoving = false;
        t.Device.SetAxis("Throttle", 0f);
        // The decay of 0.01 a frame is small on purpose: five frames would take off 0.05, a clear
        // difference, without reaching 0.
        float throttle = f.Flight.throttle;
        t.Step(5);
        Assert.Equal(throttle, f.Flight.throttle);
    }

    /// <summary>
    /// At 60 frames the turn rates sum to 30.5 degrees; at 30 and 144 a second they come to about
    /// 31 and 30.2, inside the margin of 1. The pitch signs differ because the device axis is
    /// inverted, so both modes climb.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_same_second_of_flight_lands_in_the_same_place_at_30_60_and_144_frames_a_second(bool mobile)
    {
        var landings = new List<(Vector3 Position, float Heading)>();
        foreach (int rate in new[] { 30, 60, 144 })
        {
            using var t = new TestEngine(1f / rate);
            var f = FlightFixture.Build(t, mobile: mobile, startHeight: 300f);
            GameManager.Instance.isFastMoving = true;
            t.Virtual.SetAxis("Yaw", 1f);
            t.Virtual.SetAxis("Pitch", 1f);
            t.Device.SetAxis("Throttle", 1f);
            t.Device.SetAxis("Yaw", 1f);
            t.Device.SetAxis("Pitch", -1f);
            t.Step(rate);
            landings.Add((f.Submarine.Transform.Position, f.Heading));
        }
        var reference = landings[1];
        // About 30 units ahead, 30 degrees of turn and 60 units of climb; the turn rate grows per
        // second, so the frame rates part by the usual stepping error (under 2 %), never by the ratio
        // of the frame rates as when each frame moved a fixed amount.
        Assert.True(reference.Position.Z > 20f && reference.Position.Y > 350f);
        foreach (var (position, heading) in landings)
        {
            Assert.True(Vector3.Distance(position, reference.Position) < 1f, $"landed at {position} heading {heading}, not near {reference.Position} heading {reference.Heading}");
            Assert.Equal(reference.Heading, heading, 1f);
        }
    }

    /// <summary>
    /// The lever flag stays set throughout, and the throttle still reads 0 until the device axis
    /// reaches 1.
    /// </summary>
    [Fact]
    public void Device_axes_count_only_at_full_deflection_ignore_the_lever_and_leave_the_arrows_alone()
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = FlightFixture.Build(t, mobile: false);
        Assert.False(GameManager.Instance.MobileController);
        GameManager.Instance.isMoving = true;
        // Lit by hand on the left side. It is still the only one lit after a left turn, so device
        // input neither clears nor sets arrows.
        f.Arrows[0].SetActive(true);

        t.Device.SetAxis("Throttle", 0.99f);
        t.Device.SetAxis("Yaw", -0.99f);
        t.Device.SetAxis("Pitch", 0.99f);
        t.Step();
        Assert.Equal(0f, f.Flight.throttle);
        Assert.Equal(0f, f.Flight.Yaw);
        Assert.Equal(300f, f.Submarine.Transform.Position.Y);

        t.Device.SetAxis("Throttle", 1f);
        t.Device.SetAxis("Yaw", -1f);
        // Twelve frames of 1/60 s at a growth of 1 per second give 0.2 in either direction.
        t.Step(12);
        Assert.Equal(0.2f, f.Flight.throttle, Tolerance);
        Assert.Equal(-0.2f, f.Flight.Yaw, Tolerance);
        Assert.Equal([true, false, false, false], f.ArrowStates());

        // Device pitch works the other way round: forward dives.
        t.Device.SetAxis("Pitch", 1f);
        t.Step();
        Assert.Equal(299f, f.Submarine.Transform.Position.Y, Tolerance);
        t.Device.SetAxis("Pitch", -1f);
        // Two climbing frames from 299 end at 301. Pitch acts as a full step per frame and has no
        // build-up like the turn rate, so reversing it loses no frame.
        t.Step(2);
        Assert.Equal(301f, f.Submarine.Transform.Position.Y, Tolerance);

        // Releasing decays by the per-frame rates: the turn to 0, the throttle by 1 (to 0).
        t.Device.SetAxis("Throttle", 0f);
        t.Device.SetAxis("Yaw", 0f);
        t.Step();
        Assert.Equal(0f, f.Flight.throttle);
        Assert.Equal(0f, f.Flight.Yaw);
        var state = GameManager.Instance;
        Assert.False(state.isLeftRotate || state.isDownward || state.isUpward);
    }

    /// <summary>
    /// The flags rise even though there is no screen to show a mark, and three climbing steps lift
    /// the submarine from 300 to 303. Both references are optional to the flight code.
    /// </summary>
    [Fact]
    public void Without_arrows_or_a_gameplay_screen_the_first_level_still_flies()
    {
        using var t = new TestEngine(ReferenceFrame);
        t.ExpectWarning("arrows; the missing ones are skipped");
        SavedProgress.SetCurrentLevelNumber(1);
        var f = FlightFixture.Build(t, withScreen: false, withArrows: false);
        t.Virtual.SetAxis("Yaw", 1f);
        t.Virtual.SetAxis("Pitch", 1f);
        t.Step(3);
        Assert.True(GameManager.Instance.isRightRotate);
        Assert.True(GameManager.Instance.isUpward);
        Assert.Equal(303f, f.Submarine.Transform.Position.Y, Tolerance);
    }
}

/// <summary>
/// Covers bounds below zero, where a symmetric clamp from -bound to +bound would have its minimum
/// above its maximum; `Math.Clamp` throws on that. Here such a bound acts as 0, so throttle and
/// turn rate stay at 0 both ahead and astern, and a warning is logged.
/// </summary>
public class SubmarineFlightSceneFaultTests
{
    [Fact]
    public void Negative_bounds_from_the_scene_hold_the_submarine_still_instead_of_throwing()
    {
        using var t = new TestEngine(1f / 60f);
        t.ExpectWarning("negative bounds");
        var f = FlightFixture.Build(t, configure: c =>
        {
            c.throttleMax = -1f;
            c.yawMax = -0.5f;
        });
        GameManager.Instance.isMoving = true;
        t.Virtual.SetAxis("Yaw", 1f);
        t.Step(3);
        Assert.Equal(0f, f.Flight.throttle);
        Assert.Equal(0f, f.Flight.Yaw);
        Assert.Contains(t.Log.Entries, e => e.Message.Contains("negative bounds"));

        // The same bounds with the signs reversed: astern and left must be held at 0 as well, not
        // only ahead and right.
        GameManager.Instance.isMoving = false;
        GameManager.Instance.isBack = true;
        t.Virtual.SetAxis("Yaw", -1f);
        t.Step();
        Assert.Equal(0f, f.Flight.throttle);
        Assert.Equal(0f, f.Flight.Yaw);
    }
}
