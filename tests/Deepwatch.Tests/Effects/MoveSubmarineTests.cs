/*
 * Checks the one-second entrance of MoveSubmarine, which slides a model along its parent's Z axis,
 * and the hand-over to a BoatEffect that must hold still until the glide is over. Build sets up a
 * holder with a model beneath it and returns both in a Fixture; the tests then step whole frames
 * and compare local positions with fractions of the glide. From Z -5 to the default target 3 the
 * model covers 8 units, or 0.125 per frame.
 */
using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Effects;

public class MoveSubmarineTests
{
    // A 1 s glide is exactly 64 frames.
    private const float ExactFrame = 1f / 64f;
    private static readonly Vector3 ModelStart = new(1, 2, -5);
    private static readonly Vector3 HolderStart = new(10, 0, 0);

    private sealed class Fixture
    {
        public SceneObject Holder = null!;
        public SceneObject Model = null!;
        public MoveSubmarine Slide = null!;
        public BoatEffect? Boat;

        /// <summary>
        /// The bob shows as a drift in X of whichever object carries the BoatEffect, so the start
        /// to subtract depends on the carrier: 1 for the model, 10 for the holder. Needs a Boat to
        /// mean anything.
        /// </summary>
        public float BobOffset => (Boat?.Transform.LocalPosition.X ?? 0f) - (Boat?.SceneObject == Model ? ModelStart.X : HolderStart.X);
    }

    public enum BoatOn
    {
        Parent,
        SameObject,
        None,
    }

    private static Fixture Build(TestEngine t, BoatOn boatOn = BoatOn.Parent, float targetZ = 3f)
    {
        var f = new Fixture();
        t.Load(_ =>
        {
            f.Holder = t.Create("submarine");
            f.Holder.Transform.LocalPosition = HolderStart;
            // The turned holder tells local from world motion: a glide along the world's Z would
            // also change the model's local X.
            f.Holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            f.Model = t.Create("model", f.Holder.Transform);
            f.Model.Transform.LocalPosition = ModelStart;
            if (boatOn == BoatOn.Parent)
            {
                f.Boat = f.Holder.AddBehaviour<BoatEffect>();
            }
            // X and Y of the target differ from the model's start, so a glide that used more than
            // Z would fail the position checks.
            f.Slide = f.Model.AddBehaviour<MoveSubmarine>(m => m.TargetPosition = new Vector3(9, 9, targetZ));
            if (boatOn == BoatOn.SameObject)
            {
                f.Boat = f.Model.AddBehaviour<BoatEffect>();
            }
        });
        return f;
    }

    [Theory]
    [InlineData(BoatOn.Parent)]
    [InlineData(BoatOn.SameObject)]
    public void The_model_glides_along_its_parents_z_for_a_second_and_then_the_bob_starts_from_the_arrival(BoatOn boatOn)
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var f = Build(t, boatOn);

        t.Step(32);
        // Half of the 64 frames cover half of the 8 units: -5 + 4 = -1.
        Assert.Equal(new Vector3(1, 2, -1), f.Model.Transform.LocalPosition);
        Assert.Equal(0f, f.BobOffset);

        t.Step(31);
        Assert.Equal(0f, f.BobOffset);
        Assert.True(f.Model.Transform.LocalPosition.Z < 3f);

        // Frame 64: the glide arrives and the bob takes its first step in the same frame.
        t.Step();
        Assert.Equal(3f, f.Model.Transform.LocalPosition.Z);
        Assert.Equal(0.07f / 64f, f.BobOffset, 1e-6f);
        t.Step(31);
        // The bob has now had 32 steps, frames 64 to 95, at 0.07 units per second: 0.035.
        Assert.Equal(0.07f * 32f / 64f, f.BobOffset, 1e-6f);
        // X is left out because with BoatOn.SameObject the bob moves the model's own X.
        Assert.Equal(new Vector2(2, 3), new Vector2(f.Model.Transform.LocalPosition.Y, f.Model.Transform.LocalPosition.Z));
    }

    [Fact]
    public void Disabling_mid_glide_puts_the_model_back_and_the_next_enabling_glides_a_full_second_before_the_bob_starts()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var f = Build(t);
        t.Step(32);

        f.Model.SetActive(false);
        // No frame runs between the switch-off and this check, so the restore has to happen within
        // SetActive.
        Assert.Equal(ModelStart, f.Model.Transform.LocalPosition);
        t.Step(20);
        Assert.Equal(ModelStart, f.Model.Transform.LocalPosition);

        f.Model.SetActive(true);
        Assert.Equal(ModelStart, f.Slide.RecordedStart);
        for (int k = 1; k <= 63; k++)
        {
            t.Step();
            // The glide restarts from -5 instead of resuming at -1: k = 32 gives -1 again.
            Assert.Equal(-5f + 8f * k / 64f, f.Model.Transform.LocalPosition.Z, 1e-5f);
            Assert.Equal(0f, f.BobOffset);
        }
        t.Step();
        Assert.Equal(3f, f.Model.Transform.LocalPosition.Z);
        // The bob was made before this glide, so it has had its turn of the frame: it moves from the next.
        t.Step();
        Assert.Equal(0.07f / 64f, f.BobOffset, 1e-6f);
    }

    [Fact]
    public void Disabling_after_the_arrival_restores_all_three_components_and_the_entrance_plays_again()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var f = Build(t);
        t.Step(100);
        // Neither value comes from the glide, so the restore must write X and Y as well as Z.
        f.Model.Transform.LocalPosition = f.Model.Transform.LocalPosition with { X = 4, Y = -1 };

        f.Model.SetActive(false);
        Assert.Equal(ModelStart, f.Model.Transform.LocalPosition);

        f.Model.SetActive(true);
        t.Step(32);
        Assert.Equal(new Vector3(1, 2, -1), f.Model.Transform.LocalPosition);
    }

    [Fact]
    public void A_target_at_the_current_z_glides_a_second_without_motion_and_then_floats()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        // Start and target are both -5, yet the empty glide must still hold the bob back for 64
        // frames.
        var f = Build(t, targetZ: ModelStart.Z);

        t.Step(63);
        Assert.Equal(ModelStart, f.Model.Transform.LocalPosition);
        Assert.Equal(0f, f.BobOffset);
        t.Step();
        Assert.Equal(ModelStart, f.Model.Transform.LocalPosition);
        Assert.True(f.BobOffset > 0f);
    }

    [Fact]
    public void A_pause_holds_the_glide_and_the_bob_waits_for_it()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var f = Build(t);
        t.Step(16);
        t.Time.TimeScale = 0f;
        t.Step(500);
        Assert.Equal(-3f, f.Model.Transform.LocalPosition.Z);
        Assert.Equal(0f, f.BobOffset);

        t.Time.TimeScale = 1f;
        // 16 frames before the pause and 48 after it make the full 64; the 500 paused ones add
        // nothing.
        t.Step(48);
        Assert.Equal(3f, f.Model.Transform.LocalPosition.Z);
        Assert.True(f.BobOffset > 0f);
    }

    [Fact]
    public void Without_a_bob_the_glide_simply_ends()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var f = Build(t, BoatOn.None);
        t.Step(80);

        Assert.Equal(3f, f.Model.Transform.LocalPosition.Z);
        Assert.False(f.Slide.Glide!.IsActive);
        // A missing BoatEffect must not raise a fault when the glide ends.
        Assert.Equal(0, t.Engine.FaultCount);
    }
}
