/*
 * Pins down the frame-by-frame arithmetic of `SubController`: how device axes build up and release
 * the throttle and the three turn rates, and how those values move the body, spin the propeller
 * and shape the bubbles. `Build` loads a small scene and returns the parts to watch; a test then
 * sets axes on `t.Device` and steps the engine. The frame time passed to `TestEngine` matters,
 * because the expected values follow from it.
 */
using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Control;

public class SubControllerTests
{
    /// <summary>
    /// The locals are assigned inside the load callback and returned after it. The propeller is a
    /// child of the body, so its world rotation includes the body's turns.
    /// </summary>
    private static (SubController Sub, ParticleEmitter Bubbles, SceneObject Propeller) Build(TestEngine t)
    {
        SubController sub = null!;
        ParticleEmitter bubbles = null!;
        SceneObject propeller = null!;
        t.Load(_ =>
        {
            var body = t.Create("Sub");
            propeller = t.Create("Propeller", body.Transform);
            bubbles = t.Create("Bubbles", body.Transform).AddBehaviour<ParticleEmitter>();
            sub = body.AddBehaviour<SubController>(c =>
            {
                c.propeller = propeller;
                c.bubbleFX = bubbles;
            });
        });
        return (sub, bubbles, propeller);
    }

    [Fact]
    public void Releasing_the_axes_returns_the_turn_rates_to_0_in_one_frame_and_the_throttle_falls_by_1_a_frame()
    {
        using var t = new TestEngine(frameTime: 1f / 60f);
        var (sub, _, _) = Build(t);
        foreach (var axis in new[] { "Throttle", "Yaw", "Pitch", "Roll" })
        {
            t.Device.SetAxis(axis, 1f);
        }
        // 1/60 s a frame: the throttle (bound 5) reaches 5 after 300 frames, the rates their bound of 1 after 60.
        t.Step(300);
        Assert.Equal(5f, sub.Throttle);
        Assert.Equal(1f, sub.Yaw);

        foreach (var axis in new[] { "Throttle", "Yaw", "Pitch", "Roll" })
        {
            // An axis at 0.9 already counts as released: only full deflection drives the
            // controller. The throttle goes 5, 4 and then to 0 after four more frames, while the
            // turn rates drop from 1 to 0 at once.
            t.Device.SetAxis(axis, 0.9f);
        }
        t.Step();
        Assert.Equal(4f, sub.Throttle);
        Assert.Equal((0f, 0f, 0f), (sub.Yaw, sub.Pitch, sub.Roll));
        t.Step(4);
        Assert.Equal(0f, sub.Throttle);
    }

    /// <summary>
    /// Five frames of 0.1 s take the roll rate to -0.5. The first frame of opposite input only
    /// brings it to 0, and the second adds 0.1, so a reversal costs one frame without any turn.
    /// </summary>
    [Fact]
    public void Reversing_an_axis_clamps_to_0_first_then_grows()
    {
        using var t = new TestEngine(frameTime: 0.1f);
        var (sub, _, _) = Build(t);
        t.Device.SetAxis("Roll", -1f);
        t.Step(5);
        Assert.Equal(-0.5f, sub.Roll, 1e-5f);
        t.Device.SetAxis("Roll", 1f);
        t.Step();
        Assert.Equal(0f, sub.Roll);
        t.Step();
        Assert.Equal(0.1f, sub.Roll, 1e-5f);
    }

    /// <summary>
    /// Four frames of 0.25 s bring the throttle to -1. The bubble size keeps the sign of the
    /// throttle and the speed does not.
    /// </summary>
    [Fact]
    public void Astern_gives_negative_bubble_size_and_positive_bubble_speed()
    {
        using var t = new TestEngine(frameTime: 0.25f);
        var (sub, bubbles, _) = Build(t);
        t.Device.SetAxis("Throttle", -1f);
        t.Step(4);
        Assert.Equal(-1f, sub.Throttle, 1e-5f);
        Assert.Equal(-0.05f, bubbles.StartSize, 1e-6f);
        Assert.Equal(4f, bubbles.StartSpeed, 1e-6f);
    }

    [Fact]
    public void Motion_is_per_frame_and_the_turns_apply_yaw_then_pitch_then_roll_in_the_own_frame()
    {
        using var t = new TestEngine(frameTime: 1f / 60f);
        var (sub, _, propeller) = Build(t);
        t.Device.SetAxis("Throttle", 1f);
        t.Device.SetAxis("Yaw", 1f);
        t.Device.SetAxis("Pitch", 1f);
        t.Device.SetAxis("Roll", 1f);
        t.Step(60);
        // The turn rates at their bound of 1 after a second of 1/60 s frames; the throttle (bound 5) still grows.
        Assert.Equal(1f, sub.Yaw, 1e-5f);
        // Taken before the step because the propeller turns by the throttle of the frame before,
        // while the move below uses the value after this frame's growth.
        float throttleBefore = sub.Throttle;
        var before = sub.Transform.Rotation;
        var position = sub.Transform.Position;
        var propellerBefore = propeller.Transform.Rotation;

        t.Step();
        // One degree about each axis, as the rates stand at 1. Multiplying on the right of
        // `before` applies the turn in the body's own frame; on the left it would turn about the
        // world axes.
        var expectedTurn = MathUtil.Euler(0f, 1f, 0f) * MathUtil.Euler(1f, 0f, 0f) * MathUtil.Euler(0f, 0f, 1f);
        var expected = before * expectedTurn;
        Assert.True(MathUtil.Angle(expected, sub.Transform.Rotation) < 1e-3f);
        // The move happens before the turn, along the forward axis of the previous pose.
        var moved = sub.Transform.Position - position;
        var forward = Vector3.Transform(Vector3.UnitZ, before);
        Assert.True(Vector3.Distance(forward * sub.Throttle, moved) < 1e-4f);
        // Propeller: the previous frame's throttle × 160 × frame time degrees about its Z, relative to the turned body.
        var relative = Quaternion.Inverse(sub.Transform.Rotation) * propeller.Transform.Rotation;
        var relativeBefore = Quaternion.Inverse(before) * propellerBefore;
        Assert.Equal(160f / 60f * throttleBefore, MathUtil.Angle(relativeBefore, relative), 1e-2f);
    }

    /// <summary>
    /// At 60 frames the throttles sum to (1 + ... + 60) / 60 = 30.5 units. Moving by the bare
    /// throttle each frame would give 15.5 units at 30 frames a second and 72.5 at 144, far outside
    /// the bound of 1. Rolling does not bend the path, since it turns about the nose.
    /// </summary>
    [Fact]
    public void A_second_of_flight_lands_alike_at_30_60_and_144_frames_a_second_and_a_pause_holds_it()
    {
        var landings = new List<Vector3>();
        foreach (int rate in new[] { 30, 60, 144 })
        {
            using var t = new TestEngine(1f / rate);
            var (sub, _, _) = Build(t);
            t.Device.SetAxis("Throttle", 1f);
            t.Device.SetAxis("Roll", 1f);
            t.Step(rate);
            landings.Add(sub.Transform.Position);

            // Ten seconds' worth of frames at time scale 0, with both axes still held. The
            // comparison is exact, so even a tiny drift fails.
            t.Time.TimeScale = 0f;
            var (position, rotation) = (sub.Transform.Position, sub.Transform.Rotation);
            t.Step(rate * 10);
            Assert.Equal(position, sub.Transform.Position);
            Assert.Equal(rotation, sub.Transform.Rotation);
        }
        // About 30 units along the nose; the per-second growth of the throttle parts them by under 2 %.
        Assert.True(landings[1].Length() > 25f);
        Assert.All(landings, p => Assert.True(Vector3.Distance(p, landings[1]) < 1f, $"{p} is not near {landings[1]}"));
    }
}
