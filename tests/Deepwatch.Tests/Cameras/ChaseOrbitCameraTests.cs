/*
 * Pins down how RC_Camera follows a target, in the chase and in the orbit, by stepping a small
 * scene and comparing the rig's pose, angles and field of view with worked numbers. Build lays out
 * the target, the rig and its camera inside one load; a test then sets axes, velocity, time scale
 * or saved level, steps frames and reads the result. The first step is special, since the rig
 * takes its target and resets itself there, so tests about easing step once before they measure.
 * Expected places come from a stand 1.5 above and 6 behind the target, turned by the rig's
 * heading.
 */
using System.Numerics;
using Deepwatch.Game.Cameras;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Cameras;

public class ChaseOrbitCameraTests
{
    /// <summary>The frame the rig's per-frame amounts are written for.</summary>
    private const float ReferenceFrame = 1f / 60f;

    /// <summary>
    /// Covers float rounding in values that are set outright or traced over a few frames. Tests
    /// that wait for an easing to settle, or turn a heading into a vector, mostly allow 0.01
    /// instead.
    /// </summary>
    private const float Tolerance = 1e-3f;
    /// <summary>
    /// With the rig standing 1.5 above its target, this height makes 301.5 the resting height that
    /// the chase tests expect.
    /// </summary>
    private static readonly Vector3 TargetStart = new(0f, 300f, 0f);

    /// <summary>
    /// Handles to the scene's objects, filled in by Build during the load. The null! values hold
    /// just until then, so a callback that receives the fixture may use what was created before it
    /// runs.
    /// </summary>
    private sealed class Fixture
    {
        public RC_Camera Rig = null!;
        public SceneObject Target = null!;
        /// <summary>
        /// Stays null when Build is called with withBody false; tests that set a velocity rely on
        /// the default of true.
        /// </summary>
        public Rigidbody? Body;
        public SceneObject Pivot = null!;
        public Camera Camera = null!;
        public SceneObject Holder = null!;
    }

    /// <summary>
    /// A target (the submarine) with or without a physics body, and the rig: under a holder (as the
    /// level's camera marker places it), with a pivot and the camera below.
    /// </summary>
    private static Fixture Build(TestEngine t, CameraMode mode = CameraMode.TPS, bool withBody = true,
        Vector3? rigStart = null, float rigHeading = 0f, Action<RC_Camera>? configure = null, Action<Fixture>? scenery = null)
    {
        var f = new Fixture();
        t.Load(_ =>
        {
            f.Target = t.Create("Submarine");
            f.Target.Tag = "Player";
            f.Target.Transform.Position = TargetStart;
            f.Target.AddBehaviour<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 3f));
            if (withBody)
            {
                // A kinematic body is not pulled down by gravity, so the target keeps its height
                // of 300 however many frames a test steps. The rig's speed is read from this
                // body's velocity.
                f.Body = f.Target.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
            }
            f.Holder = t.Create("CameraHolder");
            var rig = t.Create("CameraRig", f.Holder.Transform);
            // Without a given start the rig stands 20 behind the target and level with it, well
            // away from the place the chase wants, so a first step that follows is bound to move
            // it.
            rig.Transform.Position = rigStart ?? TargetStart + new Vector3(0f, 0f, -20f);
            rig.Transform.Rotation = MathUtil.Euler(0f, rigHeading, 0f);
            f.Pivot = t.Create("Pivot", rig.Transform);
            // The pivot starts shifted and turned so that the reset on taking the target has
            // something to undo.
            f.Pivot.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0.5f);
            f.Pivot.Transform.LocalRotation = MathUtil.Euler(10f, 20f, 30f);
            var cameraObject = t.Create("Main Camera", f.Pivot.Transform);
            f.Camera = cameraObject.AddBehaviour<Camera>(c =>
            {
                c.FieldOfView = 60f;
                // Starts orthographic so that the switch to perspective can be seen.
                c.Orthographic = true;
            });
            f.Rig = rig.AddBehaviour<RC_Camera>(c =>
            {
                c.playerCar = f.Target.Transform;
                c.pivot = f.Pivot;
                c.cameraMode = mode;
                // Runs after the defaults above, so a test can override them, even playerCar,
                // which one test sets back to null.
                configure?.Invoke(c);
            });
            // Comes last, when the target and the rig exist, so that walls can be parented to the
            // target. It is still part of the load and precedes the first step.
            scenery?.Invoke(f);
        });
        return f;
    }

    /// <summary>
    /// Measures the straight-line distance between the points, so the tolerance bounds the combined
    /// error of the three axes and not each one separately.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");
    }

    [Fact]
    public void Taking_the_target_resets_the_pivot_makes_the_camera_perspective_and_detaches_the_rig()
    {
        using var t = new TestEngine();
        var f = Build(t);
        var start = f.Rig.Transform.Position;
        t.Step();
        Assert.Null(f.Rig.Transform.Parent);
        Assert.False(f.Camera.Orthographic);
        // The reset zeroes the pivot; the chase of the same frame then eases it further (already at rest).
        AssertNear(Vector3.Zero, f.Pivot.Transform.LocalPosition);
        Assert.True(MathUtil.Angle(Quaternion.Identity, f.Pivot.Transform.LocalRotation) < 1e-3f);
        // A moved rig shows that the chase already ran in the frame that took the target, not one
        // frame later.
        Assert.NotEqual(start, f.Rig.Transform.Position);
    }

    [Fact]
    public void With_the_target_at_rest_the_chase_field_of_view_settles_at_55_with_a_7_degree_tilt()
    {
        using var t = new TestEngine();
        var f = Build(t);
        t.Step();
        // At speed 0 the goal is 50 + 5 = 55 at once, after one frame. The camera itself starts at
        // 60 and eases towards that goal, hence the 300 further steps before it is checked.
        Assert.Equal(55f, f.Rig.TargetFieldOfView, Tolerance);
        t.Step(300);
        Assert.Equal(55f, f.Camera.FieldOfView, Tolerance);
        Assert.Equal(7f, f.Rig.Transform.EulerAngles.X, Tolerance);
        Assert.Equal(0f, f.Rig.Transform.EulerAngles.Z, Tolerance);
    }

    /// <summary>
    /// 150 / 3.6 units per second is exactly 150 km/h, the edge of the range. 50 units per second
    /// is 180 km/h and proves the cap: without it the field of view would reach 50 + 10 × 1.2 + 5 =
    /// 67.
    /// </summary>
    [Theory]
    [InlineData(150f / 3.6f)]
    [InlineData(50f)]
    public void At_150_kmh_or_more_the_chase_field_of_view_settles_at_65_and_the_tilt_at_5_25(float unitsPerSecond)
    {
        using var t = new TestEngine();
        var f = Build(t);
        f.Body!.Velocity = new Vector3(0f, 0f, unitsPerSecond);
        // Speed, field of view and tilt depend on one another and each needs time: speed eases
        // first, the goal follows from it, and the camera eases after the goal.
        t.Step(400);
        Assert.Equal(unitsPerSecond * 3.6f, f.Rig.Speed, 0.01f);
        Assert.Equal(65f, f.Rig.TargetFieldOfView, 0.01f);
        Assert.Equal(65f, f.Camera.FieldOfView, 0.01f);
        Assert.Equal(5.25f, f.Rig.Transform.EulerAngles.X, Tolerance);
    }

    [Fact]
    public void The_speed_counts_only_the_targets_own_forward_motion()
    {
        using var t = new TestEngine();
        var f = Build(t);
        f.Target.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        // Sideways to the target and backwards along its forward axis (+X after the turn).
        f.Body!.Velocity = new Vector3(-20f, 0f, 30f);
        t.Step(400);
        // The forward share of the velocity is −20 units per second, and −20 × 3.6 = −72. The 30
        // along Z is sideways to the turned target and adds nothing.
        Assert.Equal(-72f, f.Rig.Speed, 0.01f);
        // The speed is negative but its size counts for the view: 72 / 150 = 0.48, so the goal is
        // 54.8 + 5 = 59.8. Driving backwards widens the view as much as driving forwards.
        Assert.Equal(Mathf(50f, 60f, 72f / 150f) + 5f, f.Rig.TargetFieldOfView, 0.01f);
    }

    /// <summary>
    /// Plain linear interpolation without a clamp, so callers must pass a share between 0 and 1 if
    /// they want a result between a and b.
    /// </summary>
    private static float Mathf(float a, float b, float t) => a + (b - a) * t;

    [Fact]
    public void The_speed_field_of_view_and_pivot_ease_by_their_shares_of_the_frame_time()
    {
        using var t = new TestEngine();
        var f = Build(t);
        f.Body!.Velocity = new Vector3(0f, 0f, 10f);
        // The first frame takes the target; nothing eases yet.
        t.Step();
        Assert.Equal(0f, f.Rig.Speed);
        Assert.Equal(60f, f.Camera.FieldOfView);
        // Moved by hand after the first frame, because the reset in that frame would have put the
        // pivot back to zero and left nothing to ease.
        f.Pivot.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        t.Step();
        // Speed: 6 % (0.02 × 3) of the way to 36 km/h; field of view: 10 % (0.02 × 5) of the way to 55;
        // pivot: 20 % (0.02 × 10) of the way back to rest.
        Assert.Equal(36f * 0.06f, f.Rig.Speed, Tolerance);
        // Gives 59.5. The camera eases towards 55, the goal left by the frame before, and not
        // towards the 55.144 this frame works out below; swapping those two steps would give about
        // 59.514 and fail here.
        Assert.Equal(60f - 5f * 0.1f, f.Camera.FieldOfView, Tolerance);
        Assert.Equal(0.8f, f.Pivot.Transform.LocalPosition.X, Tolerance);
        // The goal uses the speed already eased in this frame: 36 × 0.06 = 2.16 km/h, so 50 +
        // 0.144 + 5 = 55.144.
        Assert.Equal(50f + 10f * (36f * 0.06f / 150f) + 5f, f.Rig.TargetFieldOfView, Tolerance);
    }

    [Fact]
    public void The_smoothed_orbit_turns_each_axis_by_its_own_gain_towards_a_clamped_elevation_goal()
    {
        using var t = new TestEngine();
        var f = Build(t, mode: CameraMode.ORBIT, configure: c =>
        {
            c.useSmoothOrbit = true;
            c.orbitXSpeed = 50f;
            c.orbitYSpeed = 2f;
        });
        t.Virtual.SetAxis("Camera X", 1f);
        // A negative Camera Y raises the elevation; the same sign holds in the direct orbit.
        t.Virtual.SetAxis("Camera Y", -1f);
        t.Step();
        // The goal rises 2 × 10 × 0.02 = 0.4; the elevation eases 6 % of the way there.
        Assert.Equal(0.4f * 0.06f, f.Rig.OrbitY, 1e-5f);
        // The heading's goal turns with the stick, from 0 to 50 × 10 × 0.02 = 10, and the heading
        // eases 6 % of the way there from 180.
        Assert.Equal(180f + (10f - 180f) * 0.06f, f.Rig.OrbitX, 1e-3f);

        using var t2 = new TestEngine();
        var g = Build(t2, mode: CameraMode.ORBIT, configure: c =>
        {
            c.useSmoothOrbit = true;
            // Each frame of full input moves the goal by 100 × 10 × 0.02 = 20 degrees, large
            // enough to reach the limit within a few frames.
            c.orbitYSpeed = 100f;
        });
        // 20 degrees a frame: the goal stops at 80 after four frames however long the input is held.
        t2.Virtual.SetAxis("Camera Y", -1f);
        t2.Step(10);
        float before = g.Rig.OrbitY;
        t2.Virtual.SetAxis("Camera Y", 1f);
        t2.Step();
        // One frame the other way takes the goal from 80 to 60. Had it kept climbing past the
        // limit, ten frames would have left it at 200, and the elevation would go on rising here
        // instead of turning towards 60.
        Assert.Equal(before + (60f - before) * 0.06f, g.Rig.OrbitY, 1e-3f);
    }

    [Fact]
    public void The_chase_stands_behind_along_the_rigs_own_heading_and_eases_its_height_by_the_physics_step()
    {
        using var t = new TestEngine(ReferenceFrame);
        // The rig starts 30 to the side and 10 below the target. The sideways distance closes in a
        // single frame while the height takes many, which is what tells the two rules apart.
        var f = Build(t, rigStart: TargetStart + new Vector3(-30f, -10f, 0f), rigHeading: 90f);
        t.Step();
        // Heading 90 points along +X: 6 units behind is −X; the height moves 10 % of the way (5 × 0.02).
        var p = f.Rig.Transform.Position;
        Assert.Equal(-6f, p.X, Tolerance);
        Assert.Equal(0f, p.Z, Tolerance);
        // The height covers a tenth of its 11.5 gap: 290 + 1.15 = 291.15.
        Assert.Equal(290f + (301.5f - 290f) * 0.1f, p.Y, Tolerance);
        Assert.Equal(90f, f.Rig.Transform.EulerAngles.Y, 0.01f);

        // Turning the target does not turn the chase: only its position is followed.
        f.Target.Transform.Rotation = MathUtil.Euler(0f, 200f, 0f);
        f.Target.Transform.Position += new Vector3(0f, 0f, 10f);
        // Long enough for the height to settle, since each frame of 1/60 s leaves 90 % of the
        // remaining gap.
        t.Step(300);
        p = f.Rig.Transform.Position;
        Assert.Equal(-6f, p.X, 0.01f);
        Assert.Equal(10f, p.Z, 0.01f);
        Assert.Equal(301.5f, p.Y, 0.01f);
        Assert.Equal(90f, f.Rig.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void With_the_time_scale_at_0_neither_the_chase_height_nor_the_field_of_view_moves()
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = Build(t, rigStart: TargetStart + new Vector3(0f, -10f, -6f));
        // After this one frame both values still have a way to go: the height is at 291.15 of
        // 301.5 and the field of view at 60 on its way to 55. A rig that ignored the time scale
        // would therefore move in the steps below.
        t.Step();
        float fov = f.Camera.FieldOfView;
        var pose = (f.Rig.Transform.Position, f.Rig.Transform.Rotation);
        t.Engine.Time.TimeScale = 0f;
        t.Step(600);
        Assert.Equal(fov, f.Camera.FieldOfView);
        Assert.Equal(pose, (f.Rig.Transform.Position, f.Rig.Transform.Rotation));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_chase_height_closes_the_same_share_of_its_gap_in_a_second_at_any_frame_rate(int framesPerSecond)
    {
        using var t = new TestEngine(1f / framesPerSecond);
        var f = Build(t, rigStart: TargetStart + new Vector3(0f, -10f, -6f));
        // As many frames as the rate has per second, so each case covers exactly one second.
        // Taking a flat 10 % per frame would pass at 60 but end near 301.01 at 30 frames, where
        // about 301.479 is expected.
        t.Step(framesPerSecond);
        // 10 % of the gap per 1/60 s (damping 5 × the physics step), sixty times over.
        float expected = 301.5f - 11.5f * MathF.Pow(0.9f, 60f);
        Assert.Equal(expected, f.Rig.Transform.Position.Y, 1e-3f);
    }

    /// <summary>
    /// Expected headings are 180 plus the level's offset, brought into one turn. Level 3 adds 270,
    /// which makes 450 and reads as 90; level 10 adds 90 and reads as 270.
    /// </summary>
    [Theory]
    [InlineData(1, 180f)]
    [InlineData(3, 90f)]
    [InlineData(7, 90f)]
    [InlineData(14, 90f)]
    [InlineData(4, 0f)]
    [InlineData(13, 0f)]
    [InlineData(5, 340f)]
    [InlineData(10, 270f)]
    [InlineData(15, 180f)]
    public void After_a_reset_in_orbit_mode_the_heading_is_180_plus_the_levels_offset(int level, float heading)
    {
        using var t = new TestEngine();
        // Must be set before the first step, because the orbit reads the saved level while it
        // places the rig.
        SavedProgress.SetCurrentLevelNumber(level);
        var f = Build(t, mode: CameraMode.ORBIT);
        t.Step();
        // The orbit angle itself stays at 180 in each level; the offset is added when the rotation
        // is built and is not stored in OrbitX.
        Assert.Equal(180f, f.Rig.OrbitX);
        Assert.Equal(heading, f.Rig.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(0f, f.Rig.Transform.EulerAngles.X, 0.01f);
        // The rig does not look at the target: it sits 1.5 above and 6 behind in the rig's own frame.
        var expected = TargetStart + Vector3.Transform(new Vector3(0f, 1.5f, -6f), MathUtil.Euler(0f, heading, 0f));
        AssertNear(expected, f.Rig.Transform.Position);
        Assert.Equal(50f, f.Rig.TargetFieldOfView);
    }

    [Fact]
    public void The_orbit_heading_of_450_in_level_3_sits_the_rig_6_units_towards_minus_x()
    {
        using var t = new TestEngine();
        SavedProgress.SetCurrentLevelNumber(3);
        var f = Build(t, mode: CameraMode.ORBIT);
        t.Step();
        Assert.Equal(450f, 180f + RC_Camera.LevelHeadingOffset(3));
        // 450 degrees is one full turn plus 90, so the rig looks along +X and 6 behind the target
        // lies towards −X.
        AssertNear(TargetStart + new Vector3(-6f, 1.5f, 0f), f.Rig.Transform.Position);
    }

    [Fact]
    public void In_the_chase_with_the_orbit_added_the_orbit_pose_replaces_the_chase_pose()
    {
        using var t = new TestEngine(ReferenceFrame);
        // Level 2 adds no turn, so the rig's heading equals OrbitX and the numbers below can be
        // read directly.
        SavedProgress.SetCurrentLevelNumber(2);
        // The chase keeps the rig's own heading, here 30. A result of 180 can then have come just
        // from the orbit pose laid over it.
        var f = Build(t, rigHeading: 30f, configure: c => c.useOrbitCameraMode = true);
        t.Step();
        // The orbit angles keep their class defaults (heading 180) through a chase reset.
        Assert.Equal(180f, f.Rig.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(0f, f.Rig.Transform.EulerAngles.X, 0.01f);
        AssertNear(TargetStart + new Vector3(0f, 1.5f, 6f), f.Rig.Transform.Position);
        // The chase still ran first: its field of view, not the reset's.
        Assert.Equal(55f, f.Rig.TargetFieldOfView, Tolerance);

        // 0.9 × 100 turns the heading by 90 degrees in one frame of 1/60 s, from 180 to 270.
        t.Virtual.SetAxis("Camera X", 0.9f);
        t.Step();
        // Heading 270 looks along −X, so the rig sits 6 towards +X.
        Assert.Equal(270f, f.Rig.Transform.EulerAngles.Y, 0.01f);
        AssertNear(TargetStart + new Vector3(6f, 1.5f, 0f), f.Rig.Transform.Position);
    }

    [Fact]
    public void The_level_is_read_again_at_every_orbit_step()
    {
        using var t = new TestEngine();
        SavedProgress.SetCurrentLevelNumber(1);
        var f = Build(t, mode: CameraMode.ORBIT);
        t.Step();
        Assert.Equal(180f, f.Rig.Transform.EulerAngles.Y, 0.01f);
        // Changed between two steps with no reset and no input, so the new heading can come from
        // nothing but a fresh read of the level.
        SavedProgress.SetCurrentLevelNumber(10);
        t.Step();
        Assert.Equal(270f, f.Rig.Transform.EulerAngles.Y, 0.01f);
    }

    [Theory]
    [InlineData(-1f, 80f)]
    [InlineData(1f, -20f)]
    public void The_orbit_elevation_never_leaves_its_bounds(float cameraY, float bound)
    {
        using var t = new TestEngine();
        var f = Build(t, mode: CameraMode.ORBIT);
        t.Virtual.SetAxis("Camera Y", cameraY);
        // Full input is worth 100 degrees per sixtieth of a second, more than the whole range from
        // −20 to 80, so the limit is reached early and the later frames press against it.
        t.Step(10);
        Assert.Equal(bound, f.Rig.OrbitY);
    }

    [Fact]
    public void The_direct_orbit_adds_the_raw_input_times_100_per_sixtieth_of_a_second_and_holds_at_time_scale_0()
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = Build(t, mode: CameraMode.ORBIT, configure: c => c.orbitYSpeed = 1f);
        t.Step();
        t.Virtual.SetAxis("Camera X", 0.1f);
        t.Virtual.SetAxis("Camera Y", 0.05f);
        // Three frames of 0.1 × 100 add 30 to the heading, and three of 0.05 × 100 take 15 off the
        // elevation.
        t.Step(3);
        Assert.Equal(210f, f.Rig.OrbitX, Tolerance);
        // The heading gain serves the elevation too (orbitYSpeed is not used here).
        Assert.Equal(-15f, f.Rig.OrbitY, Tolerance);

        t.Engine.Time.TimeScale = 0f;
        t.Step(3);
        Assert.Equal((210f, -15f), (f.Rig.OrbitX, f.Rig.OrbitY));

        // A 144 Hz frame turns 60/144 of that; a second of held input turns 600 degrees at any rate.
        t.Engine.Time.TimeScale = 1f;
        t.FrameTime = 1f / 144f;
        t.Virtual.SetAxis("Camera Y", 0f);
        t.Step(144);
        // 210 + 600 = 810: the angle runs on past 360 and is not wrapped. The wider tolerance
        // allows for the rounding of 144 small additions.
        Assert.Equal(810f, f.Rig.OrbitX, 0.05f);
    }

    [Fact]
    public void The_smoothed_orbit_eases_from_180_towards_0_after_a_reset_and_stops_at_time_scale_0()
    {
        using var t = new TestEngine();
        var f = Build(t, mode: CameraMode.ORBIT, configure: c => c.useSmoothOrbit = true);
        t.Step();
        // The goal after a reset is 0 while the heading starts at 180, so the first frame already
        // eases 6 % of the way, to 169.2.
        Assert.Equal(180f * (1f - 0.06f), f.Rig.OrbitX, Tolerance);
        t.Step(100);
        Assert.True(f.Rig.OrbitX < 1f);
        // The stick is held over, so a heading that stays put is due to the time scale and not to
        // missing input.
        t.Virtual.SetAxis("Camera X", 1f);
        t.Engine.Time.TimeScale = 0f;
        float x = f.Rig.OrbitX;
        t.Step(5);
        Assert.Equal(x, f.Rig.OrbitX);
    }

    [Fact]
    public void A_target_without_a_physics_body_is_never_followed()
    {
        using var t = new TestEngine();
        var start = TargetStart + new Vector3(3f, 4f, -20f);
        var f = Build(t, mode: CameraMode.ORBIT, withBody: false, rigStart: start);
        t.Virtual.SetAxis("Camera X", 1f);
        t.Step(20);
        // Neither the turn nor the stand behind the target reaches the rig without a body, so it
        // keeps its odd start to the side.
        AssertNear(start, f.Rig.Transform.Position);
        // Taken again every frame, so the orbit angles are reset every frame.
        Assert.Equal(180f, f.Rig.OrbitX);
        Assert.Equal(0f, f.Rig.Speed);
    }

    [Fact]
    public void While_the_target_is_inactive_the_rig_stands_still_but_the_field_of_view_eases()
    {
        using var t = new TestEngine();
        var f = Build(t);
        // One step to take the target and one to begin easing. The field of view is then 59.5,
        // still above its goal of 55, so it has room to fall while the target is inactive.
        t.Step(2);
        f.Target.SetActive(false);
        var p = f.Rig.Transform.Position;
        float fov = f.Camera.FieldOfView;
        t.Step(10);
        Assert.Equal(p, f.Rig.Transform.Position);
        Assert.True(f.Camera.FieldOfView < fov);
    }

    [Fact]
    public void A_destroyed_target_leaves_the_rig_where_it_was_and_a_new_one_is_followed_after_SetPlayerCar()
    {
        using var t = new TestEngine();
        var f = Build(t);
        t.Step(10);
        var p = f.Rig.Transform.Position;
        t.Engine.Destroy(f.Target);
        t.Step(10);
        Assert.Equal(p, f.Rig.Transform.Position);

        var revived = t.Create("Submarine");
        revived.Transform.Position = new Vector3(50f, 250f, 0f);
        // The new target needs a body as well, since a target without one is not followed.
        revived.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
        f.Rig.SetPlayerCar(revived);
        Assert.Same(revived.Transform, f.Rig._playerCar);
        t.Step();
        Assert.Equal(50f, f.Rig.Transform.Position.X, Tolerance);
        // The height is left out on purpose of the checks: it eases towards 251.5 over many
        // frames, whereas X and Z are right after one.
        Assert.Equal(-6f, f.Rig.Transform.Position.Z, Tolerance);
    }

    [Fact]
    public void RemoveTarget_detaches_the_rig_in_place_and_stops_it()
    {
        using var t = new TestEngine();
        // Overrides the target set by Build, so nothing is taken in the first step and the rig is
        // still under its holder when RemoveTarget is called.
        var f = Build(t, configure: c => c.playerCar = null);
        t.Step();
        Assert.NotNull(f.Rig.Transform.Parent);
        // Moves the rig along with its holder, so its world and local positions differ. Detaching
        // with the local position kept would make it jump by (1, 2, 3).
        f.Holder.Transform.Position = new Vector3(1f, 2f, 3f);
        var world = f.Rig.Transform.Position;
        f.Rig.RemoveTarget();
        Assert.Null(f.Rig.Transform.Parent);
        Assert.Equal(world, f.Rig.Transform.Position);
        t.Step(5);
        Assert.Equal(world, f.Rig.Transform.Position);
        Assert.Null(f.Rig._playerCar);
    }

    [Fact]
    public void ChangeCamera_switches_to_orbit_on_the_first_call_and_back_to_the_chase_on_the_seventh()
    {
        using var t = new TestEngine();
        var f = Build(t);
        var modes = new List<CameraMode>();
        for (int call = 1; call <= 15; call++)
        {
            f.Rig.ChangeCamera();
            modes.Add(f.Rig.cameraMode);
        }
        var orbit = CameraMode.ORBIT;
        var chase = CameraMode.TPS;
        // The pattern repeats after seven calls: six in orbit, then one in the chase. No frame is
        // stepped, so the mode changes within the call itself.
        Assert.Equal([orbit, orbit, orbit, orbit, orbit, orbit, chase, orbit, orbit, orbit, orbit, orbit, orbit, chase, orbit], modes);
        // Fifteen calls are two full rounds of seven and one more, so the count starts over and
        // does not keep growing. Naming a mode directly, as below, leaves it alone.
        Assert.Equal(1, f.Rig.CameraSwitchCount);

        f.Rig.ChangeCamera(CameraMode.TPS);
        Assert.Equal(CameraMode.TPS, f.Rig.cameraMode);
        Assert.Equal(1, f.Rig.CameraSwitchCount);
    }

    [Fact]
    public void Changing_the_mode_does_not_reset_the_orbit_angles()
    {
        using var t = new TestEngine(ReferenceFrame);
        var f = Build(t, mode: CameraMode.ORBIT);
        t.Step();
        t.Virtual.SetAxis("Camera X", 0.2f);
        t.Step();
        // Released before the switch, so any later change of the heading could come only from
        // changing modes.
        t.Virtual.SetAxis("Camera X", 0f);
        Assert.Equal(200f, f.Rig.OrbitX, Tolerance);
        f.Rig.ChangeCamera(CameraMode.TPS);
        t.Step(3);
        f.Rig.ChangeCamera(CameraMode.ORBIT);
        t.Step();
        Assert.Equal(200f, f.Rig.OrbitX, Tolerance);
    }

    /// <summary>
    /// The ways of setting up the same wall between target and rig. Just the solid one counts as an
    /// obstacle; each other value removes one condition for that.
    /// </summary>
    public enum Occluder
    {
        Solid,
        Trigger,
        ChildOfTarget,
        /// <summary>
        /// The wall sits two levels below the target and has a body of its own, so neither its
        /// direct parent nor its own body is the target; it still has to count as part of it.
        /// </summary>
        GrandchildWithOwnBody,
        LayerOutsideMask,
        OcclusionOff,
    }

    [Theory]
    [InlineData(Occluder.Solid, true)]
    [InlineData(Occluder.Trigger, false)]
    [InlineData(Occluder.ChildOfTarget, false)]
    [InlineData(Occluder.GrandchildWithOwnBody, false)]
    [InlineData(Occluder.LayerOutsideMask, false)]
    [InlineData(Occluder.OcclusionOff, false)]
    public void Only_a_solid_collider_on_an_occluding_layer_that_is_not_part_of_the_target_pulls_the_rig_in(Occluder kind, bool pulled)
    {
        using var t = new TestEngine();
        var f = Build(t,
            rigStart: TargetStart + new Vector3(0f, 1.5f, -6f),
            configure: c =>
            {
                // The rig starts at its final height, and zero damping keeps it there, so the
                // occlusion is what decides its distance.
                c.TPSHeightDamping = 0f;
                // Has each layer's bit set except that of layer 8, the one the wall is put on in
                // the mask case.
                c.occlusionLayerMask = ~(1 << 8);
                c.useOcclusion = kind != Occluder.OcclusionOff;
            },
            scenery: fx =>
            {
                // A wall across the line from the target to the rig, its near face at z = −2.75.
                var parent = kind switch
                {
                    Occluder.ChildOfTarget => fx.Target.Transform,
                    Occluder.GrandchildWithOwnBody => t.Create("Fin", fx.Target.Transform).Transform,
                    _ => null,
                };
                var wall = t.Create("Wall", parent);
                // Set as a world position after parenting, so the wall stands in the same place
                // whichever parent it has.
                wall.Transform.Position = TargetStart + new Vector3(0f, 0f, -3f);
                wall.AddBehaviour<BoxCollider>(b =>
                {
                    b.Size = new Vector3(10f, 10f, 0.5f);
                    b.IsTrigger = kind == Occluder.Trigger;
                });
                if (kind == Occluder.GrandchildWithOwnBody)
                {
                    wall.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
                }
                if (kind == Occluder.LayerOutsideMask)
                {
                    wall.Layer = 8;
                }
            });
        t.Step();
        t.Step();
        var p = f.Rig.Transform.Position;
        if (pulled)
        {
            // 0.2 in front of the hit surface along its normal, towards the target.
            Assert.Equal(-2.75f + 0.2f, p.Z, 0.01f);
        }
        else
        {
            // The full 6 units behind: the wall was passed over.
            Assert.Equal(-6f, p.Z, Tolerance);
        }
    }

    [Fact]
    public void The_orbit_step_is_occluded_too()
    {
        using var t = new TestEngine();
        SavedProgress.SetCurrentLevelNumber(2);
        var f = Build(t, mode: CameraMode.ORBIT, scenery: _ =>
        {
            var wall = t.Create("Wall");
            wall.Transform.Position = TargetStart + new Vector3(0f, 0f, 3f);
            wall.AddBehaviour<BoxCollider>(b => b.Size = new Vector3(10f, 10f, 0.5f));
        });
        t.Step();
        // Heading 180 puts the rig at +Z, behind the wall whose near face is at z = 2.75.
        Assert.Equal(2.75f - 0.2f, f.Rig.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void A_rig_without_a_camera_still_follows_and_a_reversed_elevation_range_does_not_throw()
    {
        using var t = new TestEngine();
        t.ExpectWarning("has no camera on itself or below");
        t.ExpectWarning("are the wrong way round");
        var f = Build(t, mode: CameraMode.ORBIT, configure: c =>
        {
            // The limits are given in reverse on purpose: Math.Clamp throws when the minimum is
            // above the maximum, so the rig has to cope with this before it limits the elevation.
            c.minOrbitY = 30f;
            c.maxOrbitY = -30f;
        });
        t.Engine.Destroy(f.Camera.SceneObject);
        // A rig made without a camera below it.
        var bare = t.Create("BareRig").AddBehaviour<RC_Camera>(c => c.playerCar = f.Target.Transform);
        t.Step();
        t.Virtual.SetAxis("Camera Y", -1f);
        t.Step(3);
        // Raising the elevation stops at 30, the larger of the two limits, although it was given
        // as the minimum.
        Assert.Equal(30f, f.Rig.OrbitY);
        Assert.Equal(TargetStart.Z - 6f, bare.Transform.Position.Z, Tolerance);
        Assert.Contains(t.Log.Entries, e => e.Message.Contains("has no camera"));
        Assert.Contains(t.Log.Entries, e => e.Message.Contains("wrong way round"));
    }
}
