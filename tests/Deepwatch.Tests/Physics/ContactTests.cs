/*
 * Checks how contacts and trigger entries reach behaviours, and how a body behaves after being
 * switched off and on. The scenes pair a moving sphere or hull with a wall or a trigger zone, and
 * ContactLog behaviours on both sides record what each one heard. OnEntry lets a test run its own
 * code inside a trigger callback, which is how destruction and exceptions in the middle of a step
 * are provoked. The order in which behaviours are added matters there, because a log added after
 * OnEntry is called after it.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;
using static Deepwatch.Tests.Physics.PhysicsScene;

namespace Deepwatch.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Dynamic is a body moved by its velocity, Kinematic a body moved through its transform, and
    /// Scenery a collider without a body.
    /// </summary>
    public enum Kind
    {
        Dynamic,
        Kinematic,
        Scenery,
    }

    public enum Outcome
    {
        RunnerStops,
        WallIsPushed,
        RunnerPassesThrough,
    }

    /// <summary>A sphere of the first kind runs into a box of the second; both hear it, and only dynamic pairs push.</summary>
    [Theory]
    [InlineData(Kind.Dynamic, Kind.Scenery, Outcome.RunnerStops)]
    [InlineData(Kind.Dynamic, Kind.Dynamic, Outcome.WallIsPushed)]
    [InlineData(Kind.Dynamic, Kind.Kinematic, Outcome.RunnerPassesThrough)]
    [InlineData(Kind.Kinematic, Kind.Kinematic, Outcome.RunnerPassesThrough)]
    [InlineData(Kind.Kinematic, Kind.Scenery, Outcome.RunnerPassesThrough)]
    public void A_contact_reaches_the_behaviours_of_both_objects(Kind runnerKind, Kind wallKind, Outcome outcome)
    {
        using var t = new TestEngine();
        ContactLog runnerLog = null!, wallLog = null!;
        SceneObject runner = null!, wall = null!;
        t.Load(_ =>
        {
            wall = Box(t, "Wall", new Vector3(0, 0, 3), new Vector3(4, 4, 1));
            wallLog = wall.AddBehaviour<ContactLog>();
            if (wallKind != Kind.Scenery)
            {
                Body(wall, kinematic: wallKind == Kind.Kinematic);
            }
            runner = Sphere(t, "Runner", Vector3.Zero, 0.5f);
            runnerLog = runner.AddBehaviour<ContactLog>();
            if (runnerKind == Kind.Dynamic)
            {
                Body(runner, velocity: new Vector3(0, 0, 5));
            }
            else
            {
                Body(runner, kinematic: true);
                // Moving 0.1 per step matches the dynamic runner's 5 units per second at 0.02
                // seconds a step, so both kinds cover the same distance in the same time.
                runner.AddBehaviour<StepMover>(m => m.PerStep = new Vector3(0, 0, 0.1f));
            }
        });

        t.RunGameSeconds(1.0);

        // One second holds many steps of touching, but the contact is reported once to each side,
        // when it begins.
        Assert.Equal(1, runnerLog.Collisions);
        Assert.Equal(1, wallLog.Collisions);
        Assert.Same(wall, runnerLog.Entries[0].Owner);
        Assert.Same(runner, wallLog.Entries[0].Owner);
        Assert.Equal(0, runnerLog.Triggers + wallLog.Triggers);
        // The normal points from the other object towards the one that receives the call: back
        // along -Z for the runner and onwards along +Z for the wall.
        Assert.True(Vector3.Dot(runnerLog.LastCollision.Normal, -Vector3.UnitZ) > 0.9f, $"normal {runnerLog.LastCollision.Normal}");
        Assert.True(Vector3.Dot(wallLog.LastCollision.Normal, Vector3.UnitZ) > 0.9f, $"normal {wallLog.LastCollision.Normal}");
        float runnerZ = runner.Transform.Position.Z;
        float wallZ = wall.Transform.Position.Z;
        switch (outcome)
        {
            case Outcome.RunnerStops:
                // The wall's near face is at z = 2.5: the sphere rests against it.
                Assert.InRange(runnerZ, 1.9f, 2.05f);
                Assert.Equal(3f, wallZ);
                break;
            case Outcome.WallIsPushed:
                Assert.True(wallZ > 3.5f, $"wall at {wallZ}");
                // Half the wall's thickness and the sphere's radius add up to 1, so the runner
                // stays at least about that far behind the wall it pushes; 0.1 is left as slack.
                Assert.True(runnerZ < wallZ - 0.9f, $"runner at {runnerZ}, wall at {wallZ}");
                break;
            case Outcome.RunnerPassesThrough:
                // The far face is at 3.5, so beyond z = 4 the whole sphere has left the wall
                // behind.
                Assert.True(runnerZ > 4f, $"runner at {runnerZ}");
                Assert.Equal(3f, wallZ);
                break;
        }
    }

    [Fact]
    public void A_child_collider_reports_the_body_object_as_its_owner()
    {
        using var t = new TestEngine();
        ContactLog wallLog = null!, hullLog = null!, finLog = null!;
        SceneObject hull = null!;
        t.Load(_ =>
        {
            wallLog = Box(t, "Wall", new Vector3(0, 0, 3), new Vector3(4, 4, 1)).AddBehaviour<ContactLog>();
            hull = t.Create("Hull");
            hullLog = hull.AddBehaviour<ContactLog>();
            // The hull has a body but no collider of its own; only its child, the fin, can touch
            // the wall.
            Body(hull, velocity: new Vector3(0, 0, 5));
            var fin = Box(t, "Fin", new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), parent: hull.Transform);
            finLog = fin.AddBehaviour<ContactLog>();
        });

        t.RunGameSeconds(1.0);

        Assert.Equal(1, wallLog.Collisions);
        // Owner is the object that carries the body, while Other is the collider that was really
        // touched. Hull and fin each hear the contact once.
        Assert.Same(hull, wallLog.Entries[0].Owner);
        Assert.Equal("Fin", wallLog.Entries[0].Other.ObjectName);
        Assert.Equal(1, hullLog.Collisions);
        Assert.Equal(1, finLog.Collisions);
    }

    [Fact]
    public void A_callback_that_destroys_or_deactivates_an_object_hides_it_from_later_callbacks_of_the_step()
    {
        using var t = new TestEngine();
        ContactLog zoneLog = null!, firstLog = null!, secondLog = null!;
        SceneObject first = null!, second = null!, zone = null!;
        t.Load(_ =>
        {
            zone = Box(t, "Zone", new Vector3(0, 0, 0), new Vector3(10, 10, 10), trigger: true);
            // On the first entry the zone destroys its visitor, then switches itself off.
            zone.AddBehaviour<OnEntry>(b => b.Act = other =>
            {
                t.Engine.Destroy(other.Owner);
                zone.SetActive(false);
            });
            zoneLog = zone.AddBehaviour<ContactLog>();
            first = Sphere(t, "First", new Vector3(0, 0, -20), 0.5f);
            firstLog = first.AddBehaviour<ContactLog>();
            Body(first, kinematic: true);
            second = Sphere(t, "Second", new Vector3(0, 0, 20), 0.5f);
            secondLog = second.AddBehaviour<ContactLog>();
            Body(second, kinematic: true);
        });
        // Both visitors are still 20 units away in this step, so the zone starts out empty and
        // their arrival counts as an entry.
        t.Step();

        // Both arrive in the same step.
        first.Transform.Position = Vector3.Zero;
        second.Transform.Position = new Vector3(1, 0, 0);
        t.Step();

        // Which visitor is handled first is left open, so the test accepts either one and looks up
        // the survivor afterwards.
        Assert.True(first.IsDestroyed ^ second.IsDestroyed, "exactly one visitor is destroyed");
        // The zone's log comes after the destroying behaviour, and the zone is off for the other visitor.
        Assert.Empty(zoneLog.Entries);
        var survivorLog = first.IsDestroyed ? secondLog : firstLog;
        // The survivor overlaps the zone too, but the zone was switched off before its turn came,
        // so it must hear nothing.
        Assert.Empty(survivorLog.Entries);
        Assert.False(zone.ActiveSelf);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_hear_the_contact()
    {
        using var t = new TestEngine();
        t.ExpectFaults();
        ContactLog log = null!;
        t.Load(_ =>
        {
            var zone = Box(t, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
            zone.AddBehaviour<OnEntry>(b => b.Act = _ => throw new InvalidOperationException("boom"));
            log = zone.AddBehaviour<ContactLog>();
            // The visitor is inside the zone from the start, and that already counts as an entry
            // in the first step.
            Body(Sphere(t, "Visitor", Vector3.Zero, 0.5f), kinematic: true);
        });
        t.Step();

        // The log was added after the throwing behaviour, so one entry here means the exception
        // did not end the round of calls.
        Assert.Equal(1, log.Triggers);
        Assert.Equal(1, t.Engine.FaultCount);
    }

    /// <summary>
    /// Act does nothing until a test replaces it, which happens in the configuration passed to
    /// AddBehaviour.
    /// </summary>
    private sealed class OnEntry : Behaviour
    {
        public Action<Collider> Act = _ => { };

        protected internal override void OnTriggerEnter(Collider other) => Act(other);
    }
}

/// <summary>
/// Covers a single body that is switched off, moved and switched on again between two steps, as
/// opposed to one that stays away for a while.
/// </summary>
public class BodyLifecycleTests
{
    [Fact]
    public void A_body_switched_off_and_on_again_starts_at_rest_where_it_was_put()
    {
        using var t = new TestEngine();
        SceneObject missile = null!;
        Rigidbody body = null!;
        t.Load(_ =>
        {
            missile = PhysicsScene.Sphere(t, "Missile", Vector3.Zero, 0.2f);
            body = PhysicsScene.Body(missile, velocity: new Vector3(0, 0, 100));
        });
        t.Step(5);
        // Five steps of 0.02 seconds at 100 units per second make 10 units.
        Assert.Equal(10f, missile.Transform.Position.Z, 3);

        // The order counts: the missile is moved while it is off, so it rejoins at the new place.
        // No step runs in between, so the world has to notice the change without ever seeing a
        // frame with the missile gone.
        missile.SetActive(false);
        missile.Transform.Position = new Vector3(50, 0, 0);
        missile.SetActive(true);
        t.Step(5);

        // Had the old velocity survived, five more steps would have carried the missile another 10
        // units along Z.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(50, 0, 0), missile.Transform.Position);
    }
}
