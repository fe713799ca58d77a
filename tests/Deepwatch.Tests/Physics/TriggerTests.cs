/*
 * Checks that a trigger volume reports a sphere once per entry and never pushes it, whichever way
 * the sphere is moved. The tests build their scene inside Load, step the engine, and read the
 * ContactLog behaviours placed on the zone or the sphere, so logs must be attached before the
 * first step. Mover chooses how the sphere travels, and StopMoving ends motion that would
 * otherwise carry it out of the zone while the test checks that staying inside adds nothing.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;
using static Deepwatch.Tests.Physics.PhysicsScene;

namespace Deepwatch.Tests.Physics;

public class TriggerTests
{
    public enum Mover
    {
        KinematicMovedByTransform,
        KinematicMovePosition,
        DynamicWithVelocity,
        SceneryMovedByTransform,
    }

    [Theory]
    [InlineData(Mover.KinematicMovedByTransform)]
    [InlineData(Mover.KinematicMovePosition)]
    [InlineData(Mover.DynamicWithVelocity)]
    [InlineData(Mover.SceneryMovedByTransform)]
    public void A_trigger_reports_one_entry_when_an_object_moves_in_and_none_while_it_stays(Mover kind)
    {
        using var t = new TestEngine();
        ContactLog zoneLog = null!, moverLog = null!;
        SceneObject mover = null!;
        Rigidbody? body = null;
        t.Load(_ =>
        {
            var zone = Box(t, "Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 4), trigger: true);
            zoneLog = zone.AddBehaviour<ContactLog>();
            mover = Sphere(t, "Mover", Vector3.Zero, 0.5f);
            moverLog = mover.AddBehaviour<ContactLog>();
            // Scenery has no rigidbody at all, so body stays null for that case. A speed of 10
            // gives the same 0.2 per step as the other kinds when a step lasts 0.02 s.
            body = kind switch
            {
                Mover.SceneryMovedByTransform => null,
                Mover.DynamicWithVelocity => Body(mover, velocity: new Vector3(0, 0, 10)),
                _ => Body(mover, kinematic: true),
            };
            if (kind is Mover.KinematicMovedByTransform or Mover.SceneryMovedByTransform)
            {
                mover.AddBehaviour<StepMover>(m => m.PerStep = new Vector3(0, 0, 0.2f));
            }
        });

        for (int frame = 0; frame < 25; frame++)
        {
            // The target is one step ahead of the current position, so it has to be asked for
            // again before each step.
            if (kind == Mover.KinematicMovePosition)
            {
                body!.MovePosition(mover.Transform.Position + new Vector3(0, 0, 0.2f));
            }
            t.Step();
        }
        // 25 steps of 0.2: the sphere is at z = 5, well inside the zone.
        Assert.InRange(mover.Transform.Position.Z, 4.5f, 5.5f);
        Assert.Equal(1, zoneLog.Triggers);
        Assert.Equal(1, moverLog.Triggers);
        Assert.Same(mover, zoneLog.Entries[0].Owner);
        Assert.Equal("Zone", moverLog.Entries[0].Other.ObjectName);

        // Staying inside reports nothing more.
        StopMoving(mover, body);
        t.Step(30);
        Assert.Equal(1, zoneLog.Triggers);
        Assert.Equal(0, zoneLog.Collisions);
    }

    [Fact]
    public void Leaving_and_coming_back_reports_a_second_entry()
    {
        using var t = new TestEngine();
        ContactLog zoneLog = null!;
        SceneObject mover = null!;
        t.Load(_ =>
        {
            zoneLog = Box(t, "Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true).AddBehaviour<ContactLog>();
            mover = Sphere(t, "Mover", new Vector3(0, 0, 5), 0.5f);
            // The sphere starts inside the zone, so the first entry is counted without any
            // movement across its edge.
            Body(mover, kinematic: true);
        });
        t.Step(3);
        Assert.Equal(1, zoneLog.Triggers);

        mover.Transform.Position = new Vector3(0, 0, 20);
        // The engine must step while the sphere is away. Moving it out and back between two steps
        // would leave no step in which it is seen outside.
        t.Step(3);
        mover.Transform.Position = new Vector3(0, 0, 5);
        t.Step(3);
        Assert.Equal(2, zoneLog.Triggers);
    }

    [Fact]
    public void Nothing_is_pushed_by_a_trigger()
    {
        using var t = new TestEngine();
        Rigidbody runner = null!;
        ContactLog runnerLog = null!;
        t.Load(_ =>
        {
            Box(t, "Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 4), trigger: true);
            var o = Sphere(t, "Runner", Vector3.Zero, 0.5f);
            runnerLog = o.AddBehaviour<ContactLog>();
            runner = Body(o, velocity: new Vector3(0, 0, 5));
        });

        t.RunGameSeconds(2.0);

        // Straight through at the same speed: 10 units in 2 s.
        Assert.Equal(1, runnerLog.Triggers);
        // Velocity is compared exactly, since nothing may touch it, while the positions below
        // allow for rounding built up over the steps.
        Assert.Equal(new Vector3(0, 0, 5), runner.Velocity);
        Assert.Equal(10f, runner.Position.Z, 3);
        Assert.Equal(0f, runner.Position.X, 5);
        Assert.Equal(0f, runner.Position.Y, 5);
    }

    private static void StopMoving(SceneObject mover, Rigidbody? body)
    {
        // Only the kinds moved through their transform carry a StepMover. The MovePosition kind
        // stops by itself once the loop no longer asks for a new position.
        if (mover.GetBehaviour<StepMover>() is { } stepMover)
        {
            stepMover.Steps = 0;
        }
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
        }
    }
}
