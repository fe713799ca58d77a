/*
 * Exercises Raycast and Linecast against boxes, capsules, meshes and moving bodies. Each test
 * loads a small scene, takes the physics world of the active scene and compares the hit's
 * collider, distance and normal with values worked out from the geometry. Expected distances run
 * to the near surface and not to the centre, so a box of depth 1 centred at z = 20 is hit at 19.5.
 * Several tests also query again after a change, to show when the physics world takes it up.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;
using static Deepwatch.Tests.Physics.PhysicsScene;

namespace Deepwatch.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// An ordinary layer as far as rays are concerned: the default raycast mask includes it, unlike
    /// layer 2.
    /// </summary>
    private const int Hidden = 8;

    /// <summary>Boxes 1 unit deep along +Z at z = 10 (layer 2), 20 (layer 8), 30 (Default), 40 (Default).</summary>
    private static PhysicsWorld Corridor(TestEngine t)
    {
        t.Load(_ =>
        {
            Box(t, "IgnoresRays", new Vector3(0, 0, 10), Vector3.One, layer: LayerMask.IgnoreRaycastLayer);
            Box(t, "Hidden", new Vector3(0, 0, 20), Vector3.One, layer: Hidden);
            Box(t, "Near", new Vector3(0, 0, 30), Vector3.One);
            Box(t, "Far", new Vector3(0, 0, 40), Vector3.One);
        });
        return t.Engine.ActiveScene.Physics;
    }

    /// <summary>
    /// The nearest box whose layer is in the mask wins, however many boxes stand in front of it.
    /// The default mask drops layer 2 and so skips the box at 10 and hits the one at 20; clearing
    /// bit 8 as well moves the hit on to the box at 30.
    /// </summary>
    [Theory]
    [InlineData(LayerMask.DefaultRaycastLayers, "Hidden", 19.5f)]
    [InlineData(LayerMask.DefaultRaycastLayers & ~(1 << Hidden), "Near", 29.5f)]
    [InlineData(LayerMask.Everything, "IgnoresRays", 9.5f)]
    [InlineData(1 << LayerMask.DefaultLayer, "Near", 29.5f)]
    public void A_ray_returns_the_nearest_hit_on_the_layers_of_its_mask(int mask, string expected, float distance)
    {
        using var t = new TestEngine();
        var physics = Corridor(t);

        // The direction is deliberately 3 long. Distances must still come out in world units, 29.5
        // and not 29.5 / 3, so the length of the direction may not scale the result.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out var hit, 100f, mask));

        Assert.Equal(expected, hit.Collider.ObjectName);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        // The normal points back towards the origin of the ray.
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.False(hit.IsTrigger);
    }

    [Fact]
    public void A_ray_stops_at_its_maximum_distance_and_the_default_mask_skips_layer_two()
    {
        using var t = new TestEngine();
        var physics = Corridor(t);

        // With layer 2 masked out the first candidate is Hidden, whose face at 19.5 lies just
        // beyond the limit of 19.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 19f, LayerMask.Everything & ~(1 << LayerMask.IgnoreRaycastLayer)));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Hidden", hit.Collider.ObjectName);
        // Fired backwards from beyond the far box, the far box is the nearest.
        Assert.True(physics.Raycast(new Vector3(0, 0, 50), -Vector3.UnitZ, out hit));
        Assert.Equal("Far", hit.Collider.ObjectName);
        Assert.Equal(Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// With a body on the parent, the hit's SceneObject is the body's object; without one, it is
    /// the collider's own object. The hit's Collider is Hull in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_on_a_child_collider_names_the_object_that_owns_it(bool withBody)
    {
        using var t = new TestEngine();
        SceneObject craft = null!;
        Rigidbody? body = null;
        t.Load(_ =>
        {
            craft = t.Create("Craft");
            craft.Tag = "Enemy";
            craft.Transform.Position = new Vector3(0, 0, 10);
            if (withBody)
            {
                body = Body(craft, kinematic: true);
            }
            // The position is in world space, so the hull is centred on the craft and its near
            // face is at 10 − 1 = 9.
            Box(t, "Hull", new Vector3(0, 0, 10), new Vector3(2, 2, 2), parent: craft.Transform);
        });

        Assert.True(t.Engine.ActiveScene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 1000f));

        Assert.Equal("Hull", hit.Collider.ObjectName);
        Assert.Equal(withBody ? "Craft" : "Hull", hit.SceneObject.Name);
        // Without a body both sides are null, so this also checks that no body is reported.
        Assert.Same(body, hit.Rigidbody);
        Assert.Equal(9f, hit.Distance, 3);
    }

    [Fact]
    public void A_line_query_reports_a_trigger_hit_as_a_trigger()
    {
        using var t = new TestEngine();
        t.Load(_ =>
        {
            Box(t, "Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
            Box(t, "Rock", new Vector3(0, 0, 9), new Vector3(2, 2, 2));
        });
        var physics = t.Engine.ActiveScene.Physics;

        // The zone reaches from z = 4 to z = 6 and the rock from 8 to 10, so the line crosses both
        // and must report the nearer, although it is only a trigger.
        Assert.True(physics.Linecast(Vector3.Zero, new Vector3(0, 0, 12), out var hit));
        Assert.Equal("Zone", hit.Collider.ObjectName);
        Assert.True(hit.IsTrigger);
        Assert.Equal(4f, hit.Distance, 3);

        // From inside the zone the zone is not hit; the rock is, and it is solid.
        Assert.True(physics.Linecast(new Vector3(0, 0, 5), new Vector3(0, 0, 12), out hit));
        Assert.Equal("Rock", hit.Collider.ObjectName);
        Assert.False(hit.IsTrigger);

        // A line that ends short of everything hits nothing.
        Assert.False(physics.Linecast(Vector3.Zero, new Vector3(0, 0, 3.9f)));
    }

    /// <summary>
    /// The last two cases both deactivate the holder; they differ only in whether the holder
    /// carries a kinematic body, and thus in whether the near box belongs to a body.
    /// </summary>
    public enum SwitchOff
    {
        ColliderDisabled,
        ObjectDeactivated,
        ParentDeactivated,
        BodyObjectDeactivated,
    }

    [Theory]
    [InlineData(SwitchOff.ColliderDisabled)]
    [InlineData(SwitchOff.ObjectDeactivated)]
    [InlineData(SwitchOff.ParentDeactivated)]
    [InlineData(SwitchOff.BodyObjectDeactivated)]
    public void Colliders_switched_off_are_not_hit_and_come_back_when_switched_on(SwitchOff how)
    {
        using var t = new TestEngine();
        SceneObject holder = null!, near = null!;
        t.Load(_ =>
        {
            holder = t.Create("Holder");
            if (how == SwitchOff.BodyObjectDeactivated)
            {
                Body(holder, kinematic: true);
            }
            near = Box(t, "Near", new Vector3(0, 0, 5), Vector3.One, parent: holder.Transform);
            Box(t, "Far", new Vector3(0, 0, 10), Vector3.One);
        });
        var physics = t.Engine.ActiveScene.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Near", hit.Collider.ObjectName);

        Switch(false);
        // Asked before any step has run: switching off must take effect on queries at once. The
        // same query after two steps shows that stepping does not bring the box back.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Far", hit.Collider.ObjectName);
        t.Step(2);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Far", hit.Collider.ObjectName);

        Switch(true);
        // Switching on must likewise work without a step in between.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Near", hit.Collider.ObjectName);

        // Uses the near and holder objects that the Load callback assigned, so it may be called
        // only after Load.
        void Switch(bool on)
        {
            switch (how)
            {
                case SwitchOff.ColliderDisabled:
                    near.GetBehaviour<BoxCollider>()!.Enabled = on;
                    break;
                case SwitchOff.ObjectDeactivated:
                    near.SetActive(on);
                    break;
                default:
                    holder.SetActive(on);
                    break;
            }
        }
    }

    /// <summary>
    /// The rock has no rigid body; only its transform is changed. Box and mesh must give the same
    /// distances, since the mesh is a cube of the same size.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Queries_follow_scenery_moved_by_its_transform(bool mesh)
    {
        using var t = new TestEngine();
        SceneObject rock = null!;
        t.Load(_ =>
        {
            if (mesh)
            {
                // A unit cube as twelve triangles.
                rock = t.Create("Rock");
                rock.Transform.Position = new Vector3(0, 0, 5);
                rock.AddBehaviour<MeshCollider>(m => m.SetMesh(CubeVertices, CubeIndices));
            }
            else
            {
                rock = Box(t, "Rock", new Vector3(0, 0, 5), Vector3.One);
            }
        });
        var physics = t.Engine.ActiveScene.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        rock.Transform.Position = new Vector3(0, 0, 8);
        rock.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        // The new pose is queried only after a step, so this test says nothing about queries made
        // between the move and the step.
        t.Step();

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // A unit box turned 45° about Y shows its edge, half a diagonal in front of its centre.
        Assert.Equal(8f - MathF.Sqrt(0.5f), hit.Distance, 3);
    }

    /// <summary>
    /// The first four corners form the face at z = −0.5 and the last four the face at z = +0.5, in
    /// the same order, so corner i + 4 lies straight behind corner i. The index table relies on
    /// this order.
    /// </summary>
    private static readonly Vector3[] CubeVertices =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    /// <summary>
    /// Two triangles for each face, in the order −Z, +Z, −Y, +Y, −X, +X. Seen from outside, each
    /// triangle runs anticlockwise, so (b − a) × (c − a) points outwards; keep that when editing.
    /// </summary>
    private static readonly int[] CubeIndices =
    [
        0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 6, 2, 3, 7, 6, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5,
    ];

    [Fact]
    public void Rays_hit_scaled_turned_and_mesh_colliders_where_they_are()
    {
        using var t = new TestEngine();
        t.Load(_ =>
        {
            // A capsule lying along Z, 4 long, on an object scaled 2×: 8 long, radius 1, centre at z = 20.
            var capsule = t.Create("Capsule");
            capsule.Transform.Position = new Vector3(10, 0, 20);
            capsule.Transform.LocalScale = new Vector3(2, 2, 2);
            capsule.AddBehaviour<CapsuleCollider>(c =>
            {
                c.Radius = 0.5f;
                c.Height = 4f;
                c.Direction = CapsuleDirection.Z;
            });
            // A box with its centre offset in a turned frame.
            var turned = t.Create("Turned");
            turned.Transform.Position = new Vector3(-10, 0, 0);
            turned.Transform.Rotation = MathUtil.Euler(0, 90, 0);
            // Only the centre is set, so the expected distance below also depends on the
            // collider's default depth of 1.
            turned.AddBehaviour<BoxCollider>(c => c.Center = new Vector3(0, 0, 5));
            // A flat sheet at y = −30, 8 × 10 = 80 units wide, so it extends 40 units to each side
            // of the origin.
            Seabed(t, 8, 10f, static (_, _) => -30f);
        });
        var physics = t.Engine.ActiveScene.Physics;

        Assert.True(physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("Capsule", hit.Collider.ObjectName);
        // The height includes the rounded ends: 8 long and centred at 20, the capsule starts at 20
        // − 4 = 16.
        Assert.Equal(16f, hit.Distance, 2);
        Assert.True(physics.Raycast(new Vector3(10, 10, 20), -Vector3.UnitY, out hit));
        // From y = 10 down to the top of the capsule at its scaled radius of 1.
        Assert.Equal(9f, hit.Distance, 2);

        // Turned 90° about Y, the object's +Z points along world +X: the box sits at x = −5.
        Assert.True(physics.Raycast(new Vector3(-20, 0, 0), Vector3.UnitX, out hit));
        Assert.Equal("Turned", hit.Collider.ObjectName);
        // From −20 to the near face at −5 − 0.5 = −5.5.
        Assert.Equal(14.5f, hit.Distance, 2);

        Assert.True(physics.Raycast(new Vector3(3, 0, 3), -Vector3.UnitY, out hit));
        Assert.Equal("Seabed", hit.Collider.ObjectName);
        Assert.Equal(30f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // From below, the seabed is hit too, facing down.
        Assert.True(physics.Raycast(new Vector3(3, -40, 3), Vector3.UnitY, out hit));
        Assert.Equal(-Vector3.UnitY, hit.Normal);
    }

    /// <summary>
    /// Unusable queries must answer false rather than throw. In turn: an origin inside the box, a
    /// direction of no length, a NaN origin, a negative distance and a line whose ends coincide.
    /// </summary>
    [Fact]
    public void A_ray_from_inside_a_volume_or_with_bad_input_hits_nothing()
    {
        using var t = new TestEngine();
        t.Load(_ => Box(t, "Room", Vector3.Zero, new Vector3(10, 10, 10)));
        var physics = t.Engine.ActiveScene.Physics;

        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.False(physics.Raycast(new Vector3(0, 0, -20), Vector3.Zero, 100f));
        Assert.False(physics.Raycast(new Vector3(float.NaN, 0, -20), Vector3.UnitZ, 100f));
        Assert.False(physics.Raycast(new Vector3(0, 0, -20), Vector3.UnitZ, -1f));
        Assert.False(physics.Linecast(new Vector3(0, 0, -20), new Vector3(0, 0, -20)));
        // The control: from the same origin a sound ray does hit the room, so the misses from
        // there are due to their bad arguments and not to the scene.
        Assert.True(physics.Raycast(new Vector3(0, 0, -20), Vector3.UnitZ, 100f));
    }
}

/// <summary>
/// Checks that queries see a moving body at its position after the latest step. The slow case moves
/// 0.1 units per step and the fast one 6, so at the high speed a pose one step old would lie far
/// outside the sphere's radius of 0.5 and the downward ray would miss.
/// </summary>
public class QueryOnMovingBodiesTests
{
    [Theory]
    [InlineData(5f)]
    [InlineData(300f)]
    public void A_ray_finds_a_body_where_the_last_step_left_it(float speed)
    {
        using var t = new TestEngine();
        Rigidbody missile = null!;
        t.Load(_ => missile = PhysicsScene.Body(PhysicsScene.Sphere(t, "Missile", Vector3.Zero, 0.5f), velocity: new Vector3(speed, 0, 0)));
        var physics = t.Engine.ActiveScene.Physics;
        for (int step = 1; step <= 10; step++)
        {
            t.Step();
            float x = missile.Position.X;
            // Constant velocity: after step 3 at 300 units per second, x is 300 × 0.02 × 3 = 18.
            Assert.Equal(speed * 0.02f * step, x, 2);
            Assert.True(physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var hit), $"step {step}: no hit at x = {x}");
            // The ray starts at y = 10 and meets the top of the sphere at 0.5, which also shows
            // that the body has not drifted up or down.
            Assert.Equal(9.5f, hit.Distance, 3);
        }
    }
}
