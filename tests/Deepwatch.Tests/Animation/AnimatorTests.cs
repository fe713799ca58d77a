/*
 * Checks the Animator as a store of triggers, parameters and inverse kinematics weights that game
 * code writes and reads back. A test loads a small scene into its own TestEngine, keeps the
 * Animator created in the load callback and steps frames where time matters. The trigger tests
 * separate two things: whether a trigger is set now, and how often it has been set in total. The
 * remaining tests cover default values and input out of range.
 */
using System.Numerics;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Sets the trigger from inside the frame loop, as a game behaviour would. HitsPerFrame starts
    /// at 0, so nothing is counted until a test raises it.
    /// </summary>
    private sealed class Shaker : Behaviour
    {
        public Animator Target = null!;
        public int HitsPerFrame;

        protected internal override void Update()
        {
            for (int i = 0; i < HitsPerFrame; i++)
            {
                Target.SetTrigger("Hit");
            }
        }
    }

    [Fact]
    public void A_trigger_set_once_per_call_is_recorded_once_per_call()
    {
        using var t = new TestEngine();
        Animator camera = null!;
        Shaker shaker = null!;
        t.Load(_ =>
        {
            camera = t.Create("Main Camera").AddBehaviour<Animator>();
            // The camera has to be created first, because this callback copies the reference into
            // Target.
            shaker = t.Create("hits").AddBehaviour<Shaker>(s => s.Target = camera);
        });

        shaker.HitsPerFrame = 1;
        t.Step(3);
        Assert.Equal(3, camera.TriggerCount("Hit"));

        shaker.HitsPerFrame = 2;
        t.Step();
        // Three frames with one hit and one frame with two make 3 + 2 = 5. Nothing consumes the
        // trigger, so setting one that is already set must still count.
        Assert.Equal(5, camera.TriggerCount("Hit"));
        Assert.Equal(5, camera.TotalTriggerCount);
        Assert.Equal(0, camera.TriggerCount("Other"));
    }

    [Fact]
    public void A_trigger_stays_set_until_consumed_or_reset_while_its_count_stays()
    {
        using var t = new TestEngine();
        Animator animator = null!;
        t.Load(_ => animator = t.Create("figure").AddBehaviour<Animator>());

        animator.SetTrigger("Hit");
        t.Step(5);
        Assert.True(animator.IsTriggerSet("Hit"));
        Assert.True(animator.ConsumeTrigger("Hit"));
        // The first consume cleared the trigger, so a second one in the same frame gets false and
        // one hit cannot be handled twice.
        Assert.False(animator.ConsumeTrigger("Hit"));

        animator.SetTrigger("Hit");
        animator.ResetTrigger("Hit");
        Assert.False(animator.IsTriggerSet("Hit"));
        // Neither consuming nor resetting takes anything off the count: two calls to SetTrigger
        // leave it at 2.
        Assert.Equal(2, animator.TriggerCount("Hit"));

        // A disabled animator still records the call, so the count does not depend on whether it
        // is running.
        animator.Enabled = false;
        animator.SetTrigger("Hit");
        Assert.Equal(3, animator.TriggerCount("Hit"));
    }

    [Fact]
    public void Parameters_of_each_kind_read_back_and_default_to_zero()
    {
        using var t = new TestEngine();
        Animator animator = null!;
        t.Load(_ => animator = t.Create("figure").AddBehaviour<Animator>());

        animator.SetBool("Swim", true);
        animator.SetFloat("Speed", 2.5f);
        animator.SetInteger("Pose", 3);
        // NaN is stored as 0, which keeps it from spreading into later arithmetic.
        animator.SetFloat("Bad", float.NaN);

        Assert.Equal((true, 2.5f, 3, 0f), (animator.GetBool("Swim"), animator.GetFloat("Speed"), animator.GetInteger("Pose"), animator.GetFloat("Bad")));
        Assert.Equal((false, 0f, 0), (animator.GetBool("Run"), animator.GetFloat("Run"), animator.GetInteger("Run")));
        Assert.ThrowsAny<ArgumentException>(() => animator.SetTrigger(""));
    }

    /// <summary>
    /// One weight goes through three separate setters, and each has to limit it. NaN needs its own
    /// handling, since Math.Clamp would pass it through.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Goal_weights_stay_between_0_and_1(float weight, float expected)
    {
        using var t = new TestEngine();
        Animator animator = null!;
        t.Load(_ => animator = t.Create("figure").AddBehaviour<Animator>());

        animator.SetIKPositionWeight(IkGoal.LeftFoot, weight);
        animator.SetIKRotationWeight(IkGoal.RightHand, weight);
        animator.SetLookAtWeight(weight);

        Assert.Equal(expected, animator.GetIKPositionWeight(IkGoal.LeftFoot));
        Assert.Equal(expected, animator.GetIKRotationWeight(IkGoal.RightHand));
        Assert.Equal(expected, animator.LookAtWeight);
    }
}
