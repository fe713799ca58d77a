/*
 * Fires a fast body at thin targets and at a heightfield mesh, and checks that contact is reported
 * although one step carries the body farther than the target is thick. Both tests build their
 * scene inside Load with the PhysicsScene helpers, attach a ContactLog to each side, then step the
 * engine and compare the logs with the missile's position. The locals for the missile and the logs
 * are filled in by the Load callback, so they mean nothing until Load has returned.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;
using static Deepwatch.Tests.Physics.PhysicsScene;

namespace Deepwatch.Tests.Physics;

/// <summary>A missile at 300 units per second moves 6 units per 0.02 s step, farther than its targets are thick.</summary>
public class ContinuousContactTests
{
    private const float MissileSpeed = 300f;

    /// <summary>
    /// Selects how the target is built: ThinTrigger sets the collider's trigger flag,
    /// ThinKinematicBody adds a kinematic body, and ThinBox does neither, leaving a plain static
    /// collider.
    /// </summary>
    public enum Target
    {
        ThinBox,
        /// <summary>
        /// Reports a collision rather than a trigger entry, yet the missile is still expected to
        /// carry on past it.
        /// </summary>
        ThinKinematicBody,
        ThinTrigger,
    }

    [Theory]
    [InlineData(Target.ThinBox, true)]
    [InlineData(Target.ThinKinematicBody, false)]
    [InlineData(Target.ThinTrigger, false)]
    public void A_missile_speed_body_meets_a_one_unit_thick_target_instead_of_passing_it(Target target, bool stops)
    {
        using var t = new TestEngine();
        ContactLog missileLog = null!, targetLog = null!;
        SceneObject missile = null!;
        t.Load(_ =>
        {
            // 40.5 units ahead: no step ends inside the target (each ends at a multiple of 6).
            var o = Box(t, "Target", new Vector3(0, 0, 41), new Vector3(3, 3, 1), trigger: target == Target.ThinTrigger);
            targetLog = o.AddBehaviour<ContactLog>();
            if (target == Target.ThinKinematicBody)
            {
                Body(o, kinematic: true);
            }
            missile = t.Create("Missile");
            missile.AddBehaviour<CapsuleCollider>(c =>
            {
                c.Radius = 0.15f;
                c.Height = 1f;
                c.Direction = CapsuleDirection.Z;
            });
            missileLog = missile.AddBehaviour<ContactLog>();
            Body(missile, velocity: new Vector3(0, 0, MissileSpeed));
        });

        // Twelve steps take an unhindered missile 12 × 6 = 72 units, so one that passes through
        // ends beyond the 60 checked below.
        t.Step(12);

        int entries = target == Target.ThinTrigger ? targetLog.Triggers : targetLog.Collisions;
        // Exactly one entry: zero would mean the missile tunnelled through unnoticed, two that the
        // same contact was announced twice.
        Assert.Equal(1, entries);
        Assert.Equal(1, target == Target.ThinTrigger ? missileLog.Triggers : missileLog.Collisions);
        Assert.Same(missile, targetLog.Entries[0].Owner);
        float z = missile.Transform.Position.Z;
        if (stops)
        {
            // Stopped at the near face (40.5), nose first: never beyond the target.
            Assert.InRange(z, 39.5f, 40.5f);
            // The near face is at 41 − 0.5 = 40.5, and the contact point may lie 0.2 to either
            // side of it.
            Assert.InRange(missileLog.LastCollision.Point.Z, 40.3f, 40.7f);
        }
        else
        {
            Assert.True(z > 60f, $"missile at {z}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    [InlineData(70f)]
    public void A_missile_speed_body_diving_at_the_seabed_mesh_hits_it(float diveDegrees)
    {
        using var t = new TestEngine();
        ContactLog missileLog = null!, seabedLog = null!;
        SceneObject missile = null!;
        t.Load(_ =>
        {
            // The grid is 64 × 4 = 256 units wide, and its height stays between −22 and −18.
            var seabed = Seabed(t, 64, 4f, static (x, z) => -20f + 2f * MathF.Sin(x * 0.1f) * MathF.Cos(z * 0.13f));
            seabedLog = seabed.SceneObject.AddBehaviour<ContactLog>();
            missile = Sphere(t, "Missile", new Vector3(0, -10, -60), 0.2f);
            missileLog = missile.AddBehaviour<ContactLog>();
            // For 35° the heading is about (0, −0.57, 0.82), a drop of some 3.4 units per step, so
            // the seabed is reached within a few steps.
            float angle = (diveDegrees == 0f ? 90f : diveDegrees) * MathF.PI / 180f;
            // 0 stands for straight down.
            var heading = diveDegrees == 0f ? -Vector3.UnitY : Vector3.Normalize(new Vector3(0, -MathF.Sin(angle), MathF.Cos(angle)));
            Body(missile, velocity: heading * MissileSpeed);
        });

        // Repeats the height function given to Seabed, so change both together. The mesh samples
        // it only every 4 units and is flat in between, so the two surfaces differ slightly.
        static float Ground(Vector3 p) => -20f + 2f * MathF.Sin(p.X * 0.1f) * MathF.Cos(p.Z * 0.13f);
        int firstContactStep = -1;
        for (int step = 0; step < 30; step++)
        {
            t.Step();
            var p = missile.Transform.Position;
            // The centre never gets below the surface, whatever it does after the impact.
            Assert.True(p.Y > Ground(p) - 0.05f, $"step {step}: missile at {p}, ground at {Ground(p)}");
            if (firstContactStep < 0 && missileLog.Collisions > 0)
            {
                firstContactStep = step;
                Assert.True(p.Y < Ground(p) + 1f, $"first contact with the missile at {p}, ground at {Ground(p)}");
            }
        }
        Assert.True(firstContactStep >= 0, "the missile never touched the seabed");
        // Each contact must be heard by both sides, including later ones if the missile bounces.
        Assert.Equal(missileLog.Collisions, seabedLog.Collisions);
        Assert.Equal("Seabed", missileLog.Entries[0].Other.ObjectName);
    }
}
