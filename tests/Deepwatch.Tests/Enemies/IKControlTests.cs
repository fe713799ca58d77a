/*
 * Checks how IKControl pins a figure's hands and feet to marker transforms, and how it switches
 * the figure's rigidbodies and colliders. Build makes two animators: the one on the figure's root
 * decides whether posing happens at all, and the one beside the control on the child rig receives
 * the weights and goals. The posing tests change the markers, the figure or the weights, step once
 * so the control runs, and read the limb animator back. The ragdoll tests call DisableRagdoll
 * directly.
 */
using System.Numerics;
using Deepwatch.Game.Enemies;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Enemies;

public class IKControlTests
{
    private sealed class Fixture
    {
        public Animator FigureAnimator = null!;
        public Animator LimbAnimator = null!;
        public IKControl Control = null!;
        public Transform LeftHand = null!;
        public Transform RightHand = null!;
        public Transform LeftFoot = null!;
        public Transform RightFoot = null!;
    }

    /// <summary>
    /// Callers give each marker its own position and heading, so a goal taken from the wrong limb
    /// shows up as a wrong value.
    /// </summary>
    private static Transform Marker(TestEngine t, string name, Vector3 position, float heading)
    {
        var m = t.Create(name).Transform;
        m.Position = position;
        m.Rotation = MathUtil.Euler(0f, heading, 0f);
        return m;
    }

    // The figure's root carries the controller that must be enabled; the posing sits on a child with its own.
    private static Fixture Build(TestEngine t, bool ikActive, bool hands = true, bool feet = true)
    {
        var f = new Fixture();
        t.Load(_ =>
        {
            f.LeftHand = Marker(t, "left hand", new Vector3(-1f, 1f, 0f), 90f);
            f.RightHand = Marker(t, "right hand", new Vector3(1f, 1f, 0f), -90f);
            f.LeftFoot = Marker(t, "left foot", new Vector3(-0.3f, 0f, 0f), 10f);
            f.RightFoot = Marker(t, "right foot", new Vector3(0.3f, 0f, 0f), -10f);
            var figure = t.Create("figure");
            f.FigureAnimator = figure.AddBehaviour<Animator>();
            var rig = t.Create("rig", figure.Transform);
            // Added before the control, so the animator is already on the object when the control
            // is created.
            f.LimbAnimator = rig.AddBehaviour<Animator>();
            f.Control = rig.AddBehaviour<IKControl>(c =>
            {
                c.ikActive = ikActive;
                // Points at the root and not at the rig, so the control has to check the other
                // animator, not its own.
                c.player = figure.Transform;
                c.IKPoints = new IKPoints
                {
                    leftHand = hands ? f.LeftHand : null,
                    rightHand = hands ? f.RightHand : null,
                    leftFoot = feet ? f.LeftFoot : null,
                    rightFoot = feet ? f.RightFoot : null,
                };
            });
        });
        return f;
    }

    private static readonly IkGoal[] Limbs = [IkGoal.RightHand, IkGoal.LeftHand, IkGoal.RightFoot, IkGoal.LeftFoot];

    [Fact]
    public void When_created_it_takes_the_animator_on_its_own_object()
    {
        using var t = new TestEngine();
        var f = Build(t, ikActive: true);
        // Read before any step, so loading the scene alone must have set the reference.
        Assert.Same(f.LimbAnimator, f.Control.animator);
    }

    [Fact]
    public void Active_posing_pins_every_set_point_with_full_weight()
    {
        using var t = new TestEngine();
        var f = Build(t, ikActive: true);
        t.Step();
        var a = f.LimbAnimator;
        foreach (var limb in Limbs)
        {
            Assert.Equal(1f, a.GetIKPositionWeight(limb));
            Assert.Equal(1f, a.GetIKRotationWeight(limb));
        }
        // Each limb is checked once, the left ones by position and the right ones by rotation.
        Assert.Equal(f.LeftHand.Position, a.GetIKPosition(IkGoal.LeftHand));
        Assert.Equal(f.RightHand.Rotation, a.GetIKRotation(IkGoal.RightHand));
        Assert.Equal(f.LeftFoot.Position, a.GetIKPosition(IkGoal.LeftFoot));
        Assert.Equal(f.RightFoot.Rotation, a.GetIKRotation(IkGoal.RightFoot));

        // Goals follow the markers frame by frame.
        f.LeftHand.Position = new Vector3(-2f, 3f, 1f);
        t.Step();
        Assert.Equal(f.LeftHand.Position, a.GetIKPosition(IkGoal.LeftHand));
    }

    [Fact]
    public void With_only_the_hand_points_all_four_limbs_get_full_weight_but_only_the_hands_get_goals()
    {
        using var t = new TestEngine();
        var f = Build(t, ikActive: true, feet: false);
        t.Step();
        var a = f.LimbAnimator;
        Assert.All(Limbs, limb => Assert.Equal(1f, a.GetIKPositionWeight(limb)));
        Assert.Equal(f.RightHand.Position, a.GetIKPosition(IkGoal.RightHand));
        // The foot markers exist but are not assigned. Zero and identity are the goals' untouched
        // values, and the markers differ from both, so a goal set by mistake would be seen.
        Assert.Equal(Vector3.Zero, a.GetIKPosition(IkGoal.LeftFoot));
        Assert.Equal(Quaternion.Identity, a.GetIKRotation(IkGoal.RightFoot));
    }

    [Fact]
    public void Inactive_posing_releases_the_right_hand_only()
    {
        using var t = new TestEngine();
        var f = Build(t, ikActive: false);
        var a = f.LimbAnimator;
        // Half weight is neither the released 0 nor the active 1, so any write to a limb can be
        // told from no write.
        foreach (var limb in Limbs)
        {
            a.SetIKPositionWeight(limb, 0.5f);
            a.SetIKRotationWeight(limb, 0.5f);
        }
        t.Step();
        Assert.Equal(0f, a.GetIKPositionWeight(IkGoal.RightHand));
        Assert.Equal(0f, a.GetIKRotationWeight(IkGoal.RightHand));
        // Limbs other than the right hand keep the 0.5 set above.
        Assert.Equal(0.5f, a.GetIKPositionWeight(IkGoal.LeftHand));
        Assert.Equal(0.5f, a.GetIKRotationWeight(IkGoal.LeftFoot));
        Assert.Equal(Vector3.Zero, a.GetIKPosition(IkGoal.LeftHand));
    }

    [Theory]
    [InlineData(true)]   // the figure's controller is switched off
    [InlineData(false)]  // the figure itself is gone
    public void Without_an_animated_figure_no_goal_is_touched(bool disableOnly)
    {
        using var t = new TestEngine();
        var f = Build(t, ikActive: true);
        if (disableOnly)
        {
            f.FigureAnimator.Enabled = false;
        }
        else
        {
            var rig = f.Control.SceneObject;
            // Detached first, so the control and its animator are outside the hierarchy being
            // destroyed and still run in the step below.
            rig.Transform.SetParent(null);
            t.Engine.Destroy(f.FigureAnimator.SceneObject);
        }
        t.Step();
        var a = f.LimbAnimator;
        // Posing is active and all markers are set, so weights of 0 can only come from the check
        // on the figure.
        Assert.All(Limbs, limb => Assert.Equal(0f, a.GetIKPositionWeight(limb)));
        Assert.Equal(Vector3.Zero, a.GetIKPosition(IkGoal.LeftHand));
    }

    [Fact]
    public void A_removed_marker_counts_as_not_set()
    {
        using var t = new TestEngine();
        var f = Build(t, ikActive: true);
        // The control still holds its reference to this marker, so it must recognise a destroyed
        // object as well as null. The right hand shows that the other limbs are posed as usual.
        t.Engine.Destroy(f.LeftHand.SceneObject);
        t.Step();
        Assert.Equal(Vector3.Zero, f.LimbAnimator.GetIKPosition(IkGoal.LeftHand));
        Assert.Equal(f.RightHand.Position, f.LimbAnimator.GetIKPosition(IkGoal.RightHand));
    }

    /// <summary>
    /// True makes the bodies non-kinematic and enables the colliders, handing the figure to
    /// physics; false does the reverse. Go by this and not by the method's name when calling it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisableRagdoll_switches_every_body_and_collider_of_the_figure(bool active)
    {
        using var t = new TestEngine();
        IKControl control = null!;
        var bodies = new List<Rigidbody>();
        var colliders = new List<Collider>();
        Rigidbody outside = null!;
        t.Load(_ =>
        {
            var figure = t.Create("figure");
            figure.AddBehaviour<Animator>();
            // Every body and collider starts in the state opposite to the expected one, so a call
            // that skips one of them fails.
            bodies.Add(figure.AddBehaviour<Rigidbody>(b => b.IsKinematic = active));
            colliders.Add(figure.AddBehaviour<SphereCollider>(c => c.Enabled = !active));
            var arm = t.Create("arm", figure.Transform);
            bodies.Add(arm.AddBehaviour<Rigidbody>(b => b.IsKinematic = active));
            colliders.Add(arm.AddBehaviour<BoxCollider>(c => c.Enabled = !active));
            var hand = t.Create("hand", arm.Transform);
            bodies.Add(hand.AddBehaviour<Rigidbody>(b => b.IsKinematic = active));
            colliders.Add(hand.AddBehaviour<CapsuleCollider>(c => c.Enabled = !active));
            // An inactive child, two levels down, must be switched as well.
            hand.SetActive(false);
            // Not part of the figure, so it has to keep its starting value.
            outside = t.Create("rock").AddBehaviour<Rigidbody>(b => b.IsKinematic = active);
            control = figure.AddBehaviour<IKControl>(c => c.player = figure.Transform);
        });
        t.Step();

        control.DisableRagdoll(active);
        Assert.All(bodies, b => Assert.Equal(!active, b.IsKinematic));
        Assert.All(colliders, c => Assert.Equal(active, c.Enabled));
        Assert.Equal(active, outside.IsKinematic);
        // One more frame with the switched bodies; it has no assertion and passes if nothing
        // throws.
        t.Step();
    }

    [Fact]
    public void DisableRagdoll_without_a_figure_does_nothing()
    {
        using var t = new TestEngine();
        var f = Build(t, ikActive: false);
        // Cleared after loading, so the call meets a null figure. The test has no assertion: it
        // passes when neither the call nor the following frame throws.
        f.Control.player = null;
        f.Control.DisableRagdoll(true);
        t.Step();
    }
}
