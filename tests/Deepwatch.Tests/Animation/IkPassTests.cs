/*
 * Checks the inverse kinematics pass, the moment in a frame when handlers may set goals for an
 * Animator's hands, feet and gaze. A test builds a figure with a handler and two marker objects,
 * steps the engine, then reads the stored goals and the handler's log. The log records late
 * updates and pass calls in the order they happen, so it proves both the order and how often the
 * handler ran. The tests cover the normal pass, the conditions that suppress it and a handler that
 * throws.
 */
using System.Numerics;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Animation;

public class IkPassTests
{
    // Pins both hands to markers with full weight on all four limbs, the way a figure-posing behaviour does.
    private sealed class HandPinner : Behaviour, IAnimatorIkHandler
    {
        public Transform LeftHand = null!;
        public Transform RightHand = null!;
        public List<string> Log = [];
        public bool Throw;

        protected internal override void LateUpdate() => Log.Add("LateUpdate");

        /// <summary>
        /// Logs before it may throw, so a failed call is still counted. It looks for the Animator
        /// on its own object and relies on one being there, which holds because the pass is not run
        /// without one.
        /// </summary>
        public void OnAnimatorIK(int layerIndex)
        {
            Log.Add($"IK{layerIndex}");
            if (Throw)
            {
                throw new InvalidOperationException("broken pose");
            }
            var animator = SceneObject.GetBehaviour<Animator>()!;
            // All four limbs get full weight, but positions and rotations follow for the hands
            // alone, which lets a test see what a weighted limb without a goal keeps.
            foreach (var goal in Enum.GetValues<IkGoal>())
            {
                animator.SetIKPositionWeight(goal, 1f);
                animator.SetIKRotationWeight(goal, 1f);
            }
            animator.SetIKPosition(IkGoal.LeftHand, LeftHand.Position);
            animator.SetIKRotation(IkGoal.LeftHand, LeftHand.Rotation);
            animator.SetIKPosition(IkGoal.RightHand, RightHand.Position);
            animator.SetIKRotation(IkGoal.RightHand, RightHand.Rotation);
            animator.SetLookAtPosition(LeftHand.Position);
            animator.SetLookAtWeight(0.5f);
        }
    }

    /// <summary>
    /// Loads the two markers and the figure into the given engine. Without an animator the first
    /// returned value is null, so such a caller must ignore it.
    /// </summary>
    private static (Animator Animator, HandPinner Pinner) Figure(TestEngine t, bool withAnimator = true)
    {
        Animator animator = null!;
        HandPinner pinner = null!;
        t.Load(_ =>
        {
            var left = t.Create("left marker");
            left.Transform.Position = new Vector3(-1f, 1f, 0f);
            left.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
            var right = t.Create("right marker");
            right.Transform.Position = new Vector3(1f, 1f, 0f);
            var figure = t.Create("figure");
            if (withAnimator)
            {
                animator = figure.AddBehaviour<Animator>();
            }
            // The markers exist by now, and their transforms are set before any frame runs, so the
            // handler never reads a null reference.
            pinner = figure.AddBehaviour<HandPinner>(p => { p.LeftHand = left.Transform; p.RightHand = right.Transform; });
        });
        return (animator, pinner);
    }

    [Fact]
    public void The_pass_runs_after_the_late_update_and_stores_the_goals_for_four_limbs()
    {
        using var t = new TestEngine();
        var (animator, pinner) = Figure(t);

        t.Step();

        // The pass has to follow the late update, so that goals are taken after behaviours have
        // finished moving things for the frame. The 0 in "IK0" is the layer index passed in.
        Assert.Equal(["LateUpdate", "IK0"], pinner.Log);
        foreach (var goal in Enum.GetValues<IkGoal>())
        {
            Assert.Equal(1f, animator.GetIkGoal(goal).PositionWeight);
            Assert.Equal(1f, animator.GetIkGoal(goal).RotationWeight);
        }
        Assert.Equal(new Vector3(-1f, 1f, 0f), animator.GetIKPosition(IkGoal.LeftHand));
        // The angle between the rotations is compared with a small tolerance, as quaternion
        // arithmetic rounds; the positions are plain copies and can be compared exactly.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0f, 90f, 0f), animator.GetIKRotation(IkGoal.LeftHand)) < 0.01f);
        Assert.Equal(new Vector3(1f, 1f, 0f), animator.GetIKPosition(IkGoal.RightHand));
        // Feet get weight but no goal: they stay at the defaults.
        Assert.Equal(Vector3.Zero, animator.GetIKPosition(IkGoal.LeftFoot));
        Assert.Equal(Quaternion.Identity, animator.GetIKRotation(IkGoal.RightFoot));
        Assert.Equal((new Vector3(-1f, 1f, 0f), 0.5f), (animator.LookAtPosition, animator.LookAtWeight));
    }

    /// <summary>
    /// Switches off one condition at a time and restores it before the next, so each step has a
    /// single reason for the missing call. The log is not cleared, so each check covers the earlier
    /// steps too.
    /// </summary>
    [Fact]
    public void No_handler_is_called_without_a_live_animator_with_its_pass_on()
    {
        using var t = new TestEngine();
        var (animator, pinner) = Figure(t);

        animator.Enabled = false;
        t.Step();
        Assert.DoesNotContain("IK0", pinner.Log);
        // The handler is what sets weights, so an untouched weight of 0 confirms through the
        // Animator that it did not run.
        Assert.Equal(0f, animator.GetIKPositionWeight(IkGoal.LeftHand));

        animator.Enabled = true;
        animator.IkPass = false;
        t.Step();
        Assert.DoesNotContain("IK0", pinner.Log);

        animator.IkPass = true;
        pinner.Enabled = false;
        t.Step();
        Assert.DoesNotContain("IK0", pinner.Log);

        // The last case needs a second engine, because the figure is built without an Animator
        // from the start.
        using var bare = new TestEngine();
        var (_, lonely) = Figure(bare, withAnimator: false);
        bare.Step();
        Assert.DoesNotContain("IK0", lonely.Log);
    }

    [Fact]
    public void A_handler_that_throws_is_switched_off_and_the_frame_goes_on()
    {
        using var t = new TestEngine();
        // Comes before the frames that provoke the exception, since this test causes a fault on
        // purpose.
        t.ExpectFaults();
        var (_, pinner) = Figure(t);
        pinner.Throw = true;

        // Three frames are run so that a handler left enabled would fail three times; one fault
        // and one "IK0" show that it was disabled after the first.
        t.Step(3);

        Assert.False(pinner.Enabled);
        Assert.Equal(1, t.Engine.FaultCount);
        Assert.Single(pinner.Log, "IK0");
        // The log entry must name both the callback and the object, so that a broken handler can
        // be found in a large scene.
        Assert.Contains(t.Log.Entries, e => e.Message.Contains("OnAnimatorIK") && e.Message.Contains("\"figure\""));
    }
}
