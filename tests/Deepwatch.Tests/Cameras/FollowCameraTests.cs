/*
 * Checks two simpler followers: CameraController, which moves by frame time, and CameraScript,
 * which moves in the fixed physics step. Each test loads a target and a follower, steps the engine
 * and compares the follower's place or rotation with the target's position plus an offset. That
 * offset is taken either in world axes or in the target's own frame, so many cases turn the target
 * by 90 degrees, where the two give different places. Pausing through the time scale is tested for
 * both.
 */
using System.Numerics;
using Deepwatch.Game.Cameras;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Cameras;

public class FollowCameraTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");
    }

    /// <summary>
    /// Returns after the load and before any frame, so a test can still turn the target or read the
    /// start. The callback runs after the target is assigned and may change any setting of the
    /// controller.
    /// </summary>
    private static (CameraController Follow, SceneObject Target) BuildController(TestEngine t, Action<CameraController>? configure = null, float targetHeading = 0f)
    {
        CameraController follow = null!;
        SceneObject target = null!;
        t.Load(_ =>
        {
            target = t.Create("Target");
            // Away from the world origin, so a controller that used its offsets without adding the
            // target's position would fail.
            target.Transform.Position = new Vector3(10f, 0f, 10f);
            target.Transform.Rotation = MathUtil.Euler(0f, targetHeading, 0f);
            follow = t.Create("Camera").AddBehaviour<CameraController>(c =>
            {
                c.target = target;
                configure?.Invoke(c);
            });
        });
        return (follow, target);
    }

    [Fact]
    public void The_controller_starts_2_above_and_5_behind_in_the_targets_frame_and_looks_at_its_origin()
    {
        using var t = new TestEngine();
        // Start places in the target's frame even with world offsets chosen (a speed of 0 keeps it there).
        var (follow, _) = BuildController(t, c =>
        {
            c.useRotation = false;
            c.followSpeed = 0f;
        }, targetHeading: 90f);
        t.Step();
        // At heading 90 forward is +X, so 5 behind gives x = 5. World offsets would have given
        // (10, 2, 5), and with a follow speed of 0 nothing moves the controller off its start.
        AssertNear(new Vector3(10f - 5f, 2f, 10f), follow.Transform.Position);

        using var t2 = new TestEngine();
        var (settled, target2) = BuildController(t2);
        t2.Step(200);
        AssertNear(target2.Transform.Position + new Vector3(0f, 2f, -5f), settled.Transform.Position);
        var look = Vector3.Normalize(target2.Transform.Position - settled.Transform.Position);
        AssertNear(look, settled.Transform.Forward);
    }

    [Fact]
    public void World_offsets_stay_fixed_while_the_target_turns_and_own_frame_offsets_turn_with_it()
    {
        using var t = new TestEngine();
        var (world, target) = BuildController(t, c =>
        {
            c.useRotation = false;
            // High enough for speed times frame time to pass 1, so the controller lands on its
            // goal in each frame and no easing blurs the comparison.
            c.followSpeed = 100f;
        });
        target.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        t.Step(2);
        // The offset stays 5 along −Z although the target now faces +X; the case below swings
        // round to −X with it.
        AssertNear(new Vector3(10f, 2f, 5f), world.Transform.Position);

        using var t2 = new TestEngine();
        var (turning, target2) = BuildController(t2, c => c.followSpeed = 100f);
        target2.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        t2.Step(2);
        AssertNear(new Vector3(5f, 2f, 10f), turning.Transform.Position);
    }

    [Theory]
    // In the target's frame (heading 90: forward is +X, right is −Z) or in world axes.
    [InlineData(true, 4f, 1f, -2f)]
    [InlineData(false, 2f, 1f, 4f)]
    public void The_look_point_is_the_target_plus_the_look_offset_taken_like_the_follow_offset(bool useRotation, float x, float y, float z)
    {
        using var t = new TestEngine();
        var (follow, target) = BuildController(t, c =>
        {
            c.useRotation = useRotation;
            c.followSpeed = 100f;
            // Each component differs, so a mixed-up axis shows. At heading 90 the 2 to the right
            // becomes −2 on Z and the 4 forward becomes +4 on X, giving (4, 1, −2).
            c.lookAtOffset = new Vector3(2f, 1f, 4f);
        }, targetHeading: 90f);
        t.Step(2);
        var look = target.Transform.Position + new Vector3(x, y, z);
        AssertNear(Vector3.Normalize(look - follow.Transform.Position), follow.Transform.Forward);
    }

    [Theory]
    // A factor of 1 or more puts the controller exactly on its goal in one frame.
    [InlineData(50f, 0.02f, 1f)]
    // Otherwise it closes followSpeed × frame time of the gap.
    [InlineData(5f, 0.02f, 0.1f)]
    [InlineData(5f, 0.05f, 0.25f)]
    [InlineData(2f, 0.1f, 0.2f)]
    public void The_controller_closes_followSpeed_times_the_frame_time_of_its_gap_each_frame(float followSpeed, float frameTime, float share)
    {
        using var t = new TestEngine(frameTime);
        var (follow, target) = BuildController(t, c => c.followSpeed = followSpeed);
        // Settles the controller at its start first, so the gap measured next comes from moving
        // the target alone.
        t.Step();
        var start = follow.Transform.Position;
        target.Transform.Position = new Vector3(-40f, 7f, 3f);
        t.Step();
        // The target's new place plus 2 up and 5 back. For a share of 0.1 the controller covers a
        // tenth of the line from its start to here.
        var goal = new Vector3(-40f, 9f, -2f);
        if (share >= 1f)
        {
            // Compared without a tolerance: a full share has to land on the goal itself, neither
            // short of it nor beyond.
            Assert.Equal(goal, follow.Transform.Position);
        }
        else
        {
            AssertNear(start + (goal - start) * share, follow.Transform.Position);
        }
    }

    [Fact]
    public void Tilting_with_slopes_eases_the_rotation_by_a_fixed_share_a_frame_towards_the_targets_up()
    {
        using var t = new TestEngine(frameTime: 1f / 60f);
        var (follow, target) = BuildController(t, c =>
        {
            c.tiltWithSlopes = true;
            c.followSpeed = 4f;
        });
        // A roll about the forward axis changes the target's up direction, which a controller
        // without tiltWithSlopes would have no reason to take on.
        target.Transform.Rotation = MathUtil.Euler(0f, 0f, 30f);
        t.Step();
        var start = follow.Transform.Rotation;
        t.Step();
        // Built from the positions after the step, because the controller moves as well as turns
        // in that frame; the target's own up direction brings in the roll.
        var goal = MathUtil.LookRotation(target.Transform.Position - follow.Transform.Position, target.Transform.Up);
        // 4 × 0.05 = 20 % of the way in a frame of 1/60 s.
        var expected = MathUtil.Lerp(start, goal, 0.2f);
        Assert.True(MathUtil.Angle(expected, follow.Transform.Rotation) < 0.05f);

        // Paused, the share is nothing.
        t.Engine.Time.TimeScale = 0f;
        // Rolled to the other side while paused, so there is a large turn waiting that would show
        // at once if the share were not zero.
        target.Transform.Rotation = MathUtil.Euler(0f, 0f, -30f);
        var held = follow.Transform.Rotation;
        t.Step(60);
        Assert.Equal(held, follow.Transform.Rotation);
    }

    [Fact]
    public void Without_a_target_the_controller_and_the_script_leave_their_objects_where_they_are()
    {
        using var t = new TestEngine();
        t.ExpectWarning("has no target; it stays where it is");
        CameraController follow = null!;
        CameraScript script = null!;
        t.Load(_ =>
        {
            // Neither follower is given a target here, and their distinct places make a jump to
            // the origin or to each other visible.
            follow = t.Create("Follow").AddBehaviour<CameraController>();
            follow.Transform.Position = new Vector3(1f, 2f, 3f);
            script = t.Create("Script").AddBehaviour<CameraScript>();
            script.Transform.Position = new Vector3(4f, 5f, 6f);
        });
        t.Step(10);
        Assert.Equal(new Vector3(1f, 2f, 3f), follow.Transform.Position);
        Assert.Equal(new Vector3(4f, 5f, 6f), script.Transform.Position);
    }

    [Fact]
    public void The_script_eases_by_the_physics_step_towards_its_offset_and_takes_on_the_targets_rotation()
    {
        // The frame lasts as long as the fixed step, so one Step runs one physics step and the 4 %
        // below can be checked exactly.
        using var t = new TestEngine(frameTime: 0.02f);
        CameraScript script = null!;
        SceneObject target = null!;
        t.Load(_ =>
        {
            target = t.Create("Target");
            target.Transform.Position = new Vector3(0f, 0f, 100f);
            target.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
            // The script is left at the origin, so after one step its position is simply the goal
            // times 0.04: (−0.4, 0.2, 4).
            script = t.Create("Script").AddBehaviour<CameraScript>(s => s.cameraTarget = target.Transform);
        });
        t.Step();
        // One fixed step of 0.02 s: 4 % of the way to (−10, 5, 100), the target's frame turned 90°.
        AssertNear(new Vector3(-10f, 5f, 100f) * 0.04f, script.Transform.Position);
        // Each step leaves 96 % of the gap, so after a thousand nothing measurable remains.
        t.Step(1000);
        AssertNear(new Vector3(-10f, 5f, 100f), script.Transform.Position);
        Assert.True(MathUtil.Angle(target.Transform.Rotation, script.Transform.Rotation) < 0.01f);

        // No fixed step at time scale 0: the script stands still.
        target.Transform.Position = Vector3.Zero;
        t.Engine.Time.TimeScale = 0f;
        var p = script.Transform.Position;
        t.Step(5);
        Assert.Equal(p, script.Transform.Position);
    }
}
