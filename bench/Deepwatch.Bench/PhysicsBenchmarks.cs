/*
 * Builds one level scene from fixed random seeds and measures three kinds of physics work on it:
 * ray queries, transform syncing and full steps with fast bodies. Setup loads the scene, and the
 * load runs BuildLevel, which fills the missile and craft collections that the benchmarks use
 * later. Ground is the common reference: the seabed mesh, the placement of objects, the ray
 * origins and the missiles' cruising height all come from it. StepMissiles serves both as the
 * warm-up and as the measured step, so the measurement starts with missiles already circling.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;

namespace Deepwatch.Bench;

/// <summary>
/// A level-sized scene: a 256×256-cell seabed mesh (512 units across) with 200 objects on and
/// above it (rocks as boxes, spheres, capsules and small meshes, kinematic craft, trigger zones).
/// Measured: a frame's worth of 200 ray queries, and one physics step with 50 missiles at
/// 300 units per second steering round the arena (as the homing step does) through the objects.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Cells = 256;
    private const float CellSize = 2f;
    private const int RayCount = 200;
    private const int MissileCount = 50;
    private const float MissileSpeed = 300f;

    private readonly Vector3[] _origins = new Vector3[RayCount];
    private readonly Vector3[] _directions = new Vector3[RayCount];
    private readonly Rigidbody[] _missiles = new Rigidbody[MissileCount];
    private Engine _engine = null!;
    private PhysicsWorld _physics = null!;

    /// <summary>
    /// Height of the seabed at a point. The waves add at most 6 and 2 units to the base of -40, so
    /// the result stays between -48 and -32. The mesh and everything placed over it call this same
    /// function, which is what keeps objects from starting below the ground.
    /// </summary>
    public static float Ground(float x, float z) =>
        -40f + 6f * MathF.Sin(x * 0.031f) * MathF.Cos(z * 0.027f) + 2f * MathF.Sin(x * 0.11f + z * 0.07f);

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Seed = 7 });
        _engine.Scenes.Register("Level", BuildLevel);
        // The scene must be loaded before its physics world is fetched, and before StepMissiles
        // runs, because loading fills _missiles.
        _engine.Scenes.LoadScene("Level");
        _physics = _engine.ActiveScene.Physics;

        // A fixed seed gives the same rays in each run, so results from different runs can be
        // compared.
        var random = new Random(11);
        for (int i = 0; i < RayCount; i++)
        {
            // Sight lines and camera lines: from 5 to 40 units above the seabed, level or tilted down.
            float x = Next(random, -200f, 200f);
            float z = Next(random, -200f, 200f);
            _origins[i] = new Vector3(x, Ground(x, z) + Next(random, 5f, 40f), z);
            float heading = Next(random, 0f, 360f);
            float pitch = Next(random, -30f, 5f);
            // Pitch is drawn with up as positive and negated for Euler, so a draw of -30 becomes a
            // rotation of 30 degrees about X.
            _directions[i] = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(-pitch, heading, 0f));
        }

        // Warm up the tree and the missiles' contacts.
        for (int i = 0; i < 50; i++)
        {
            StepMissiles();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "200 ray queries, level scene")]
    public int RayQueries()
    {
        // The hit count is returned so that the queries have a used result and cannot be optimised
        // away.
        int hits = 0;
        for (int i = 0; i < RayCount; i++)
        {
            if (_physics.Raycast(_origins[i], _directions[i], out _, 1000f))
            {
                hits++;
            }
        }
        return hits;
    }

    /// <summary>
    /// What the first query of a frame pays to catch up with the transforms after the game moved
    /// its craft: the 50 kinematic craft of the level step along their heading, then the world syncs.
    /// </summary>
    [Benchmark(Description = "Transform sync after 50 craft moved, level scene")]
    public void SyncTransforms()
    {
        // Flipping the sign makes the craft step back and forth: -0.5 units on the first call,
        // +0.5 on the next. After two calls they are back where they began, so the scene stays the
        // same however many times the benchmark is invoked.
        _sweep = -_sweep;
        for (int i = 0; i < _craft.Count; i++)
        {
            var transform = _craft[i];
            transform.Position += transform.Forward * _sweep;
        }
        _physics.SyncTransforms();
    }

    /// <summary>
    /// Filled by BuildLevel from cases 5 and 6, which take 25 objects each out of 200 and so give
    /// the 50 craft.
    /// </summary>
    private readonly List<Transform> _craft = [];
    private float _sweep = 0.5f;

    [Benchmark(Description = "Physics step, 50 missiles at 300 u/s")]
    public void StepWithFastBodies() => StepMissiles();

    /// <summary>
    /// Sets each missile's velocity and rotation afresh, then advances the world by 0.02 s. At 300
    /// units per second that is 6 units a step, four times the missile's height of 1.5, so a body
    /// can pass a thin object between two steps unless the path is considered.
    /// </summary>
    private void StepMissiles()
    {
        for (int i = 0; i < MissileCount; i++)
        {
            // Circle the centre at a radius of 60 to 200, as steering towards a moving target would.
            var body = _missiles[i];
            var p = body.Position;
            var flat = new Vector3(p.X, 0, p.Z);
            float radius = flat.Length();
            // At the very centre there is no outward direction, and dividing by a zero radius
            // would give NaN, so any fixed horizontal unit vector will do.
            var outward = radius > 1e-3f ? flat / radius : Vector3.UnitX;
            var tangent = new Vector3(-outward.Z, 0, outward.X);
            // Spreads the orbits evenly: missile 0 circles at 60, missile 25 at 130 and missile 49
            // at 197.2.
            float wanted = 60f + 140f * (i / (float)MissileCount);
            // Five flight levels at 3, 7, 11, 15 and 19 units above the seabed under the missile.
            float height = Ground(p.X, p.Z) + 3f + (i % 5) * 4f;
            // The tangent has length 1 and the corrections grow with the error. A missile 10 units
            // inside its orbit gets 0.2 outward, a turn of about 11 degrees; at 50 units the
            // correction is as strong as the tangent. Normalising keeps the speed constant
            // whatever the corrections are.
            var heading = Vector3.Normalize(tangent + outward * ((wanted - radius) * 0.02f) + Vector3.UnitY * ((height - p.Y) * 0.02f));
            body.Velocity = heading * MissileSpeed;
            body.MoveRotation(MathUtil.LookRotation(heading, Vector3.UnitY));
        }
        _physics.Step(0.02f);
        // Contacts are dispatched after the step that found them, so their cost is part of the
        // measurement.
        _physics.DispatchContacts();
    }

    private void BuildLevel(Scene scene)
    {
        // All sizes and positions are drawn from this one generator in sequence. Adding, removing
        // or reordering a draw changes the objects that follow, and with them the measured scene.
        var random = new Random(5);
        var (vertices, indices) = Grid();
        _engine.CreateObject("Seabed").AddBehaviour<MeshCollider>(m => m.SetMesh(vertices, indices));

        var (rockVertices, rockIndices) = Rock();
        // The remainder of i by 8 picks the kind, 25 objects for each value: 50 boxes, 25 spheres,
        // 25 capsules, 25 rock meshes, 50 kinematic craft and 25 trigger zones.
        for (int i = 0; i < 200; i++)
        {
            float x = Next(random, -230f, 230f);
            float z = Next(random, -230f, 230f);
            var o = _engine.CreateObject($"Object{i}");
            o.Transform.Position = new Vector3(x, Ground(x, z) + Next(random, 0f, 30f), z);
            o.Transform.Rotation = MathUtil.Euler(0f, Next(random, 0f, 360f), 0f);
            switch (i % 8)
            {
                case 0:
                case 1:
                    o.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(Next(random, 2f, 8f), Next(random, 2f, 12f), Next(random, 2f, 8f)));
                    break;
                case 2:
                    o.AddBehaviour<SphereCollider>(c => c.Radius = Next(random, 1f, 4f));
                    break;
                case 3:
                    o.AddBehaviour<CapsuleCollider>(c => c.Height = Next(random, 3f, 10f));
                    break;
                case 4:
                    // One random factor for all three axes, so the rocks differ in size but keep
                    // their proportions while using the same vertex and index arrays.
                    o.Transform.LocalScale = new Vector3(Next(random, 1f, 5f));
                    o.AddBehaviour<MeshCollider>(m => m.SetMesh(rockVertices, rockIndices));
                    break;
                case 5:
                case 6:
                    o.Tag = "Enemy";
                    _craft.Add(o.Transform);
                    o.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
                    o.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(2f, 1f, 4f));
                    break;
                default:
                    o.AddBehaviour<BoxCollider>(c =>
                    {
                        c.Size = new Vector3(10f, 10f, 10f);
                        c.IsTrigger = true;
                    });
                    break;
            }
        }

        for (int i = 0; i < MissileCount; i++)
        {
            float angle = i * MathF.Tau / MissileCount;
            // Radius and height use the same formulas as StepMissiles, so each missile starts on
            // its own orbit and needs little correction. Change them in both places together.
            float radius = 60f + 140f * (i / (float)MissileCount);
            var o = _engine.CreateObject($"Missile{i}");
            o.Tag = "Bullet";
            float x = MathF.Cos(angle) * radius;
            float z = MathF.Sin(angle) * radius;
            o.Transform.Position = new Vector3(x, Ground(x, z) + 3f + (i % 5) * 4f, z);
            o.AddBehaviour<CapsuleCollider>(c =>
            {
                c.Radius = 0.2f;
                c.Height = 1.5f;
                // The capsule's long axis lies on Z, the axis that LookRotation turns towards the
                // heading, so the missile flies nose first.
                c.Direction = CapsuleDirection.Z;
            });
            _missiles[i] = o.AddBehaviour<Rigidbody>();
        }
    }

    private static (Vector3[] Vertices, int[] Indices) Grid() =>
        HeightfieldTriangles.Build(Cells, CellSize, Ground);

    /// <summary>A lumpy octahedron, the shape of a small rock.</summary>
    private static (Vector3[] Vertices, int[] Indices) Rock()
    {
        Vector3[] vertices =
        [
            new(1.2f, 0, 0), new(-1f, 0, 0), new(0, 1.4f, 0), new(0, -0.6f, 0), new(0, 0, 0.9f), new(0, 0, -1.1f),
        ];
        // Eight triangles: the first four meet at the top vertex 2, the last four at the bottom
        // vertex 3. They are wound alike, with the right-hand normal pointing outwards, and a new
        // triangle should keep that order.
        int[] indices = [0, 2, 4, 4, 2, 1, 1, 2, 5, 5, 2, 0, 0, 4, 3, 4, 1, 3, 1, 5, 3, 5, 0, 3];
        return (vertices, indices);
    }

    /// <summary>
    /// Maps a draw from 0 to 1 linearly onto min to max: a draw of 0.25 between 2 and 8 gives 3.5.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
