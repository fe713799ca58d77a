/*
 * Puts bodies and colliders through leaving and rejoining the physics world and checks that a
 * reused counterpart carries over no velocity, pose, gravity, mass or contact. SpareBodyCount
 * shows whether a counterpart is waiting for reuse, while raycasts, positions and contact logs
 * show what the world really contains. The tests share one pattern: let an object leave, step so
 * that the world takes notice, bring in a new user, step again and compare. The scene builders
 * Box, Sphere, Body and Seabed come from PhysicsScene.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;
using static Deepwatch.Tests.Physics.PhysicsScene;

namespace Deepwatch.Tests.Physics;

/// <summary>
/// Bodies and colliders that leave the world hand their physics counterpart on to the next one
/// that joins (pooled missiles do so all the time); nothing of the old life may show in the new.
/// </summary>
public class BodyReuseTests
{
    public enum Leaving
    {
        ObjectDeactivated,
        BodySwitchedOff,
        ObjectDestroyedAndRemade,
    }

    /// <summary>
    /// The runner first flies past the wall at x = 20, leaves in one of three ways and comes back
    /// at the origin. From there the same checks hold for all three ways, apart from the number of
    /// spare counterparts.
    /// </summary>
    [Theory]
    [InlineData(Leaving.ObjectDeactivated)]
    [InlineData(Leaving.BodySwitchedOff)]
    [InlineData(Leaving.ObjectDestroyedAndRemade)]
    public void A_body_that_left_and_came_back_starts_at_rest_and_takes_part_in_queries_and_contacts(Leaving leaving)
    {
        using var t = new TestEngine();
        SceneObject runner = null!;
        ContactLog wallLog = null!;
        t.Load(_ =>
        {
            wallLog = Box(t, "Wall", new Vector3(0, 0, 3), new Vector3(4, 4, 1)).AddBehaviour<ContactLog>();
            runner = Sphere(t, "Runner", new Vector3(20, 0, 0), 0.5f);
            Body(runner, velocity: new Vector3(0, 0, 5));
        });
        var physics = t.Engine.ActiveScene.Physics;
        t.Step(10);
        // Ten steps of 0.02 seconds at 5 units per second make 1 unit, which proves the body was
        // moving before it left.
        Assert.Equal(1f, runner.Transform.Position.Z, 3);

        switch (leaving)
        {
            case Leaving.ObjectDeactivated:
                runner.SetActive(false);
                break;
            case Leaving.BodySwitchedOff:
                // Its collider stays behind as scenery, on the body's old Jitter counterpart.
                runner.GetBehaviour<Rigidbody>()!.Enabled = false;
                break;
            case Leaving.ObjectDestroyedAndRemade:
                t.Engine.Destroy(runner);
                break;
        }
        t.Step();
        // Once the object is gone, nothing may be hit at its old place and its counterpart must
        // wait as a spare. With only the body switched off, the collider is still in the world, so
        // neither holds.
        if (leaving != Leaving.BodySwitchedOff)
        {
            Assert.False(physics.Raycast(new Vector3(20, 0, -5), Vector3.UnitZ, 100f));
            Assert.Equal(1, physics.SpareBodyCount);
        }

        switch (leaving)
        {
            case Leaving.ObjectDeactivated:
                // The new position is set before the object is switched on, so that it rejoins the
                // world at the origin and not at its old place.
                runner.Transform.Position = Vector3.Zero;
                runner.SetActive(true);
                break;
            case Leaving.BodySwitchedOff:
                runner.Transform.Position = Vector3.Zero;
                runner.GetBehaviour<Rigidbody>()!.Enabled = true;
                break;
            case Leaving.ObjectDestroyedAndRemade:
                runner = Sphere(t, "Runner again", Vector3.Zero, 0.5f);
                Body(runner);
                break;
        }
        var body = runner.GetBehaviour<Rigidbody>()!;
        t.Step(5);
        // A body switched on again under its scenery collider takes a counterpart before the collider lets go of its own.
        Assert.Equal(leaving == Leaving.BodySwitchedOff ? 1 : 0, physics.SpareBodyCount);
        // Exact equality is intended: even a trace of the former 5 units per second would have
        // moved the runner within five steps.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, runner.Transform.Position);
        Assert.False(physics.Raycast(new Vector3(20, 0, -5), Vector3.UnitZ, 100f));
        Assert.True(physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 100f));
        Assert.Same(runner, hit.SceneObject);
        // The ray starts at z = -5 and meets the sphere of radius 0.5 at z = -0.5, a distance of
        // 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);

        // It still runs into the wall, is heard there once, and is stopped by it.
        body.Velocity = new Vector3(0, 0, 5);
        t.RunGameSeconds(1.0);
        Assert.Equal(1, wallLog.Collisions);
        Assert.Same(runner, wallLog.Entries[0].Owner);
        // Unhindered, the runner would reach z = 5 in a second. The wall's near face at 2.5 less
        // the radius of 0.5 stops it at about 2.
        Assert.InRange(runner.Transform.Position.Z, 1.9f, 2.05f);
    }

    /// <summary>
    /// Each value gives the counterpart's first user a different trait that could leak: gravity and
    /// velocity, infinite mass, or the movement of a collider without a body.
    /// </summary>
    public enum FormerUse
    {
        FallingBody,
        KinematicBody,
        MovedScenery,
    }

    /// <summary>The last user of the reused counterpart had gravity, infinite mass or a moving pose; the new body has none of them.</summary>
    [Theory]
    [InlineData(FormerUse.FallingBody)]
    [InlineData(FormerUse.KinematicBody)]
    [InlineData(FormerUse.MovedScenery)]
    public void A_body_made_after_another_left_keeps_none_of_its_settings(FormerUse formerUse)
    {
        using var t = new TestEngine();
        SceneObject former = null!, runner = null!;
        t.Load(_ =>
        {
            former = Box(t, "Former", new Vector3(-20, 0, 0), Vector3.One);
            switch (formerUse)
            {
                case FormerUse.FallingBody:
                    Body(former, velocity: new Vector3(3, 0, 0)).UseGravity = true;
                    break;
                case FormerUse.KinematicBody:
                    Body(former, kinematic: true);
                    former.AddBehaviour<StepMover>(m => m.PerStep = new Vector3(0.1f, 0, 0));
                    break;
                case FormerUse.MovedScenery:
                    former.AddBehaviour<StepMover>(m => m.PerStep = new Vector3(0.1f, 0, 0));
                    break;
            }
            runner = Sphere(t, "Runner", Vector3.Zero, 0.5f);
            Body(runner);
        });
        var physics = t.Engine.ActiveScene.Physics;
        t.Step(10);
        // Makes sure the former object really moved, so its setting was in force before it left.
        Assert.NotEqual(-20f, former.Transform.Position.X);
        former.SetActive(false);
        t.Step();
        Assert.Equal(1, physics.SpareBodyCount);

        var wall = Box(t, "Wall", new Vector3(0, 0, 3), new Vector3(4, 4, 1));
        Body(wall);
        t.Step();
        // A count back at zero shows that the wall took over the spare counterpart; otherwise the
        // checks below would prove nothing about reuse.
        Assert.Equal(0, physics.SpareBodyCount);
        Assert.Equal(new Vector3(0, 0, 3), wall.Transform.Position);

        // A dynamic wall of ordinary mass without gravity: the runner pushes it along, level.
        runner.GetBehaviour<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);
        t.RunGameSeconds(1.0);
        var position = wall.Transform.Position;
        // The wall starts at z = 3 and must be pushed beyond 3.5, which inherited infinite mass
        // would prevent. Inherited gravity would show in Y, and inherited sideways movement in X.
        Assert.True(position.Z > 3.5f, $"wall at {position}");
        Assert.Equal(0f, position.Y, 3);
        Assert.Equal(0f, position.X, 3);
    }

    [Fact]
    public void Only_so_many_counterparts_are_kept_and_the_world_works_on_after_more_left()
    {
        using var t = new TestEngine();
        var bodies = new List<SceneObject>();
        t.Load(_ =>
        {
            // Twenty more than can be kept, spaced 3 units apart so that spheres of radius 0.5
            // never touch.
            for (int i = 0; i < PhysicsMembers.MaxSpareBodies + 20; i++)
            {
                var o = Sphere(t, "Drone " + i, new Vector3(i * 3, 50, 0), 0.5f);
                Body(o);
                bodies.Add(o);
            }
        });
        var physics = t.Engine.ActiveScene.Physics;
        t.Step();
        foreach (var o in bodies)
        {
            t.Engine.Destroy(o);
        }
        t.Step();
        Assert.Equal(0, physics.BodyCount);
        // The bodies beyond the limit are let go entirely: none stays in the world and the store
        // stops at its maximum.
        Assert.Equal(PhysicsMembers.MaxSpareBodies, physics.SpareBodyCount);

        var fresh = Sphere(t, "Fresh", new Vector3(0, 0, 0), 0.5f);
        Body(fresh);
        t.Step();
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(fresh, hit.SceneObject);
        // Looks straight down through the place where the second sphere was, at x = 3 and y = 50,
        // and must find nothing there.
        Assert.False(physics.Raycast(new Vector3(3, 60, 0), -Vector3.UnitY, 20f));
    }

    /// <summary>
    /// Both kinds of ground have their surface at y = 0, the mesh through its height function and
    /// the box through its centre at -0.5 with a height of 1. The same resting height of about 0.5
    /// therefore fits both.
    /// </summary>
    public enum Ground
    {
        SeabedMesh,
        SceneryBox,
    }

    /// <summary>What rested on a collider switched off falls, and no contact of it survives into the next body made.</summary>
    [Theory]
    [InlineData(Ground.SeabedMesh)]
    [InlineData(Ground.SceneryBox)]
    public void Ground_switched_off_lets_go_of_what_rested_on_it(Ground ground)
    {
        using var t = new TestEngine();
        Collider floor = null!;
        SceneObject ball = null!;
        t.Load(_ =>
        {
            floor = ground == Ground.SeabedMesh
                ? Seabed(t, 4, 4f, static (_, _) => 0f)
                : Box(t, "Floor", new Vector3(0, -0.5f, 0), new Vector3(16, 1, 16)).GetBehaviour<BoxCollider>()!;
            ball = Sphere(t, "Ball", new Vector3(0, 1, 0), 0.5f);
            Body(ball).UseGravity = true;
        });
        var physics = t.Engine.ActiveScene.Physics;
        t.RunGameSeconds(2.0);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.55f);

        floor.Enabled = false;
        // Made right after the floor is switched off, with no step between, so the new body joins
        // while the old contact is being cleared away.
        var rest = Sphere(t, "Resting", new Vector3(5, 0.6f, 5), 0.5f);
        Body(rest);
        t.RunGameSeconds(1.0);
        Assert.True(ball.Transform.Position.Y < -1f, $"ball at {ball.Transform.Position}");
        // This body has no gravity and touches nothing, so any movement at all would come from
        // something left behind by the floor or the ball.
        Assert.Equal(new Vector3(5, 0.6f, 5), rest.Transform.Position);
        Assert.Equal(Vector3.Zero, rest.GetBehaviour<Rigidbody>()!.Velocity);
        Assert.Equal(0, physics.SpareBodyCount);
    }
}
