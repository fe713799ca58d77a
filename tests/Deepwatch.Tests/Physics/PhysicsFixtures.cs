/*
 * Supplies the behaviours and scene builders that the physics tests share. A test calls the
 * builders inside its Load callback, keeps the objects or behaviours they return, and reads a
 * ContactLog after stepping. Box, Sphere and Seabed create an object with a collider, while Body
 * adds a rigid body to an object that already exists, which is why calls nest as
 * Body(Sphere(...)).
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Physics;

/// <summary>Records the contact and trigger entries its object hears.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Kept in the order heard and never cleared, so the counts below cover the whole life of the
    /// object.
    /// </summary>
    public readonly List<(string Kind, Collider Other, SceneObject Owner)> Entries = [];

    public int Collisions => Entries.Count(e => e.Kind == "collision");

    public int Triggers => Entries.Count(e => e.Kind == "trigger");

    /// <summary>
    /// Holds its default value until the first collision; trigger entries leave it alone, so check
    /// Collisions before relying on it.
    /// </summary>
    public Collision LastCollision;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        LastCollision = collision;
        Entries.Add(("collision", collision.Collider, collision.SceneObject));
    }

    protected internal override void OnTriggerEnter(Collider other) => Entries.Add(("trigger", other, other.Owner));
}

/// <summary>Moves its object by a fixed amount in every fixed step, as game code moving a pose directly does.</summary>
internal sealed class StepMover : Behaviour
{
    public Vector3 PerStep;
    public int Steps = int.MaxValue;

    protected internal override void FixedUpdate()
    {
        // Tested before it is decremented, so Steps = 3 moves the object in exactly three fixed
        // steps. The default amounts to no limit in a test.
        if (Steps-- > 0)
        {
            Transform.Position += PerStep;
        }
    }
}

internal static class PhysicsScene
{
    public static SceneObject Box(TestEngine t, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0, Transform? parent = null)
    {
        var o = t.Create(name, parent);
        o.Layer = layer;
        // This is a world position even when a parent is given: a box at z = 10 under a parent at
        // z = 10 stays at 10.
        o.Transform.Position = position;
        o.AddBehaviour<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        return o;
    }

    public static SceneObject Sphere(TestEngine t, string name, Vector3 position, float radius, bool trigger = false)
    {
        var o = t.Create(name);
        o.Transform.Position = position;
        o.AddBehaviour<SphereCollider>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = trigger;
        });
        return o;
    }

    /// <summary>
    /// Left at the defaults, this gives a dynamic body at rest.
    /// </summary>
    public static Rigidbody Body(SceneObject o, bool kinematic = false, Vector3 velocity = default) =>
        o.AddBehaviour<Rigidbody>(b =>
        {
            b.IsKinematic = kinematic;
            b.Velocity = velocity;
        });

    /// <summary>A seabed of cells × cells squares of the given size centred on the origin, at height(x, z).</summary>
    public static MeshCollider Seabed(TestEngine t, int cells, float cellSize, Func<float, float, float> height, string name = "Seabed")
    {
        var (vertices, indices) = Grid(cells, cellSize, height);
        var o = t.Create(name);
        return o.AddBehaviour<MeshCollider>(m => m.SetMesh(vertices, indices));
    }

    /// <summary>
    /// Gives the bare triangles without needing an engine or a scene; Seabed wraps the same result
    /// in a collider.
    /// </summary>
    public static (Vector3[] Vertices, int[] Indices) Grid(int cells, float cellSize, Func<float, float, float> height) =>
        HeightfieldTriangles.Build(cells, cellSize, height);
}
