/*
 * Feeds unusable sizes, meshes and motions to the physics and checks how each is turned away. A
 * collider that is bad while its scene loads is logged as an error and left disabled, a bad size
 * set on a live collider throws at the assignment, and a body with a non-finite motion is logged
 * as a warning and held still for the step. In each case the message must name the object
 * concerned, and the tests go on to query or step the world to see that it still works.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;
using static Deepwatch.Tests.Physics.PhysicsScene;

namespace Deepwatch.Tests.Physics;

public class PhysicsBadInputTests
{
    /// <summary>
    /// The name in a row becomes the object's name and is then looked for in the error, so it must
    /// be unique within its scene. FlatMesh has three points on one line and thus no area;
    /// BrokenMesh refers to vertex 7 of only three.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> BadColliders => new()
    {
        { "FlatBox", o => o.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(1, 0, 1)) },
        { "InsideOutBox", o => o.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(1, -1, 1)) },
        { "PointSphere", o => o.AddBehaviour<SphereCollider>(c => c.Radius = 0) },
        { "ShortCapsule", o => o.AddBehaviour<CapsuleCollider>(c => c.Height = -2) },
        { "EmptyMesh", o => o.AddBehaviour<MeshCollider>(m => m.SetMesh([Vector3.Zero], [])) },
        { "FlatMesh", o => o.AddBehaviour<MeshCollider>(m => m.SetMesh([Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX], [0, 1, 2])) },
        { "BrokenMesh", o => o.AddBehaviour<MeshCollider>(m => m.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 7])) },
    };

    [Theory]
    [MemberData(nameof(BadColliders))]
    public void A_collider_that_cannot_make_a_shape_is_refused_naming_its_object(string name, Action<SceneObject> add)
    {
        using var t = new TestEngine();
        t.ExpectFaults();
        t.Load(_ =>
        {
            var o = t.Create(name);
            o.Transform.Position = new Vector3(0, 0, 5);
            add(o);
        });

        var error = Assert.Single(t.Log.AtLeast(LogLevel.Error));
        Assert.Contains($"\"{name}\"", error.Error!.Message);
        var collider = t.Engine.FindObject(name)!.GetBehaviour<Collider>()!;
        Assert.False(collider.Enabled);
        Assert.False(collider.IsRegistered);
        // The ray covers all layers and runs straight through z = 5, where the object stands, so a
        // hit would mean that some shape was left in the world.
        Assert.False(t.Engine.ActiveScene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything));
        // Nothing is asserted afterwards; the check is that stepping a world with a refused
        // collider does not throw.
        t.Step(3);
    }

    [Fact]
    public void A_live_collider_refuses_a_bad_size_at_once()
    {
        using var t = new TestEngine();
        BoxCollider box = null!;
        t.Load(_ => box = Box(t, "Crate", new Vector3(0, 0, 5), Vector3.One).GetBehaviour<BoxCollider>()!);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = Vector3.Zero);
        Assert.Contains("\"Crate\"", error.Message);
        // The refused value must not stick: the old size remains, and the ray below still finds
        // the crate.
        Assert.Equal(Vector3.One, box.Size);
        Assert.True(t.Engine.ActiveScene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("spin")]
    [InlineData("move")]
    public void A_body_given_a_non_finite_pose_is_logged_and_sits_out_the_step_without_harm_to_the_rest(string what)
    {
        using var t = new TestEngine();
        t.ExpectWarning("was given a non-finite velocity or move target", 1);
        Rigidbody broken = null!, other = null!;
        t.Load(_ =>
        {
            broken = Body(Sphere(t, "Broken", new Vector3(0, 0, 0), 0.5f), velocity: new Vector3(0, 0, 5));
            other = Body(Sphere(t, "Other", new Vector3(0, 0, 3), 0.5f), velocity: new Vector3(0, 0, 5));
        });
        // Five steps of 0.02 s at 5 units per second move each body by 0.5, to z = 0.5 and z =
        // 3.5.
        t.Step(5);
        var before = broken.Position;

        switch (what)
        {
            case "velocity":
                broken.Velocity = new Vector3(float.NaN, 0, 0);
                break;
            case "spin":
                broken.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
                break;
            // Stands for "move", where the bad value arrives as a target position rather than as a
            // velocity.
            default:
                broken.MovePosition(new Vector3(0, float.NaN, 0));
                break;
        }
        t.Step();

        var warning = Assert.Single(t.Log.AtLeast(LogLevel.Warning));
        Assert.Contains("\"Broken\"", warning.Message);
        Assert.Equal(before, broken.Position);
        // Velocity is cleared in all three cases, even when only the spin or the move target was
        // bad, so the body needs a new velocity to move again.
        Assert.Equal(Vector3.Zero, broken.Velocity);
        // The other body loses no time: 3 + 6 steps × 0.1 = 3.6.
        Assert.Equal(3.6f, other.Position.Z, 3);

        // Given a sound velocity again, it moves on, and the world is unharmed.
        broken.Velocity = new Vector3(0, 0, 5);
        t.Step(10);
        // Ten more steps at 0.1 add 1 unit to both bodies, counted for the broken one from where
        // it was held.
        Assert.Equal(before.Z + 1f, broken.Position.Z, 3);
        Assert.Equal(4.6f, other.Position.Z, 3);
        // Still the one warning from before, so the bad value was not kept and reported again in
        // later steps.
        Assert.Single(t.Log.AtLeast(LogLevel.Warning));
    }
}
