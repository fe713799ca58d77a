/*
 * Checks the craft, missile and effect models that Models builds: mesh data, sharing between
 * builds, mount points, outlines, glow colours and particles. Each test makes its own TestEngine,
 * loads an empty scene, builds what it needs and then measures it. The theories that cover whole
 * families pass a craft as a string, which Craft writes and ModelsUnderTest.Build parses back, so
 * the two have to agree on the wording. Outlines are compared through Silhouette, which projects
 * world-space triangles onto a boolean grid and compares two grids cell by cell.
 */
using System.Numerics;
using Deepwatch.Game.Content.Models;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Game.Content.Models;

using Models = Deepwatch.Game.Content.Models.Models;

public class ModelTests
{
    /// <summary>
    /// Rows come from the submarine count and the two enums, so a new enum value is tested without
    /// an edit here. The wording carries the type: Build recognises the "Submarine " prefix and the
    /// " Missile" suffix, and takes a bare word as an EnemyKind.
    /// </summary>
    public static TheoryData<string> Craft()
    {
        var data = new TheoryData<string>();
        for (int s = 1; s <= ModelsUnderTest.SubmarineCount; s++)
        {
            data.Add("Submarine " + s);
        }
        foreach (var kind in Enum.GetValues<EnemyKind>())
        {
            data.Add(kind.ToString());
        }
        foreach (var kind in Enum.GetValues<MissileKind>())
        {
            // Without the suffix, Build would hand a missile kind such as Auto to the EnemyKind
            // parser.
            data.Add(kind + " Missile");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Craft))]
    public void Every_mesh_is_well_formed_faces_outwards_and_fits_the_triangle_budget(string craft)
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var root = ModelsUnderTest.Build(t.Engine, craft);
        var renderers = root.GetBehavioursInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        // Summed over all renderers, because the budget at the end applies to the whole model and
        // not to one mesh.
        int triangles = 0;
        foreach (var renderer in renderers)
        {
            var mesh = renderer.Mesh!;
            Assert.NotNull(renderer.SharedMaterial);
            triangles += mesh.TriangleCount;
            var size = mesh.Bounds.Size;
            Assert.True(size.X > 1e-3f && size.Y > 1e-3f && size.Z > 1e-3f, $"{mesh} has flat bounds {size}");
            // Normals, UVs and colours are parallel to the positions, one entry per vertex, and a
            // triangle's index reads all of them.
            Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
            Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
            Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
            foreach (var n in mesh.Normals)
            {
                Assert.InRange(n.Length(), 0.999f, 1.001f);
            }
            var indices = mesh.Indices;
            var positions = mesh.Positions;
            int backwards = 0;
            // Each run of three indices is one triangle, hence the step.
            for (int i = 0; i < indices.Length; i += 3)
            {
                Assert.All([indices[i], indices[i + 1], indices[i + 2]], v => Assert.InRange(v, 0, mesh.VertexCount - 1));
                // The cross product of two edges points to the side the winding faces. Only its
                // sign against the summed corner normals counts, so neither is normalised. Corners
                // (0,0,0), (1,0,0), (0,1,0) give +Z, and with +Z normals the dot product is 3;
                // swapping the last two corners gives -3. A triangle without area gives 0 and is
                // counted as backwards too.
                var face = Vector3.Cross(positions[indices[i + 1]] - positions[indices[i]], positions[indices[i + 2]] - positions[indices[i]]);
                var normal = mesh.Normals[indices[i]] + mesh.Normals[indices[i + 1]] + mesh.Normals[indices[i + 2]];
                if (Vector3.Dot(face, normal) <= 0f)
                {
                    backwards++;
                }
            }
            // Back faces are culled: a triangle wound against its normals would show as a hole.
            Assert.True(backwards == 0, $"{mesh}: {backwards} triangles wound against their normals");
        }
        Assert.InRange(triangles, 20, 1500);
    }

    /// <summary>
    /// Parts are matched by index, which relies on the child search listing renderers in the same
    /// order for each build of a craft. Both engines stay alive during the comparison, so a cache
    /// shared between them would show up as the same object.
    /// </summary>
    [Theory]
    [MemberData(nameof(Craft))]
    public void Meshes_and_materials_are_shared_by_builds_in_one_engine_and_not_across_engines(string craft)
    {
        using var a = new TestEngine();
        using var b = new TestEngine();
        a.Load(_ => { });
        b.Load(_ => { });
        var first = Parts(ModelsUnderTest.Build(a.Engine, craft));
        var second = Parts(ModelsUnderTest.Build(a.Engine, craft));
        var elsewhere = Parts(ModelsUnderTest.Build(b.Engine, craft));
        // Equal counts keep second[i] inside its list in the loop below.
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Same(first[i].Mesh, second[i].Mesh);
            Assert.Same(first[i].Material, second[i].Material);
            Assert.NotSame(first[i].Mesh, elsewhere[i].Mesh);
            Assert.NotSame(first[i].Material, elsewhere[i].Material);
        }
    }

    /// <summary>
    /// Keeps the references themselves, since the sharing test compares identity and not content.
    /// </summary>
    private static List<(Mesh? Mesh, Material? Material)> Parts(SceneObject root) =>
        [.. root.GetBehavioursInChildren<MeshRenderer>().Select(r => (r.Mesh, r.SharedMaterial))];

    /// <summary>
    /// The checks take +Z as forward and +Y as up: the tail is at the smallest Z of the bounds and
    /// the launchers have positive Z.
    /// </summary>
    [Theory]
    [InlineData("Submarine 1")]
    [InlineData("Submarine 2")]
    [InlineData("Submarine 3")]
    [InlineData("Submarine 4")]
    [InlineData("Submarine 5")]
    [InlineData("Hunter")]
    [InlineData("Gunboat")]
    public void Craft_carry_their_mount_points_where_the_hull_is(string craft)
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var root = ModelsUnderTest.Build(t.Engine, craft);
        var box = ModelsUnderTest.WorldBounds(root);
        var propeller = Mount(root, Models.Propeller);
        var stern = Mount(root, Models.Stern);
        var left = Mount(root, Models.LauncherLeft);
        var right = Mount(root, Models.LauncherRight);
        var bar = Mount(root, Models.BarMount);

        Assert.NotNull(propeller.GetBehaviour<MeshRenderer>());
        // With a hull starting at Z -3, the propeller has to sit below Z -2.2.
        Assert.True(propeller.Transform.Position.Z < box.Min.Z + 0.8f, "the propeller is at the tail");
        Assert.True(stern.Transform.Position.Z < propeller.Transform.Position.Z, "the stern mount is behind the propeller");
        // A dot product under -0.99 between unit vectors allows about 8 degrees away from straight
        // aft.
        Assert.True(Vector3.Dot(stern.Transform.Forward, Vector3.UnitZ) < -0.99f, "the stern mount faces aft");
        Assert.True(left.Transform.Position.X < 0f && right.Transform.Position.X > 0f, "launchers on their sides");
        // The launchers have to mirror each other exactly, with no tolerance: a left one at (-1,
        // 0.5, 2) demands a right one at (1, 0.5, 2).
        Assert.Equal(left.Transform.Position with { X = -left.Transform.Position.X }, right.Transform.Position);
        Assert.True(left.Transform.Position.Z > 0f, "launchers in the forward half");
        Assert.True(bar.Transform.Position.Y > box.Max.Y, "the bar floats above the hull");
        // Only the left launcher is measured here; the assertion above already ties the right one
        // to its mirror image.
        AssertInside(box, left.Transform.Position, slack: 0.3f);
    }

    /// <summary>
    /// The single launcher goes by the left launcher's name, and the right name must find nothing.
    /// The base has to rest at height 0, give or take a hundredth.
    /// </summary>
    [Fact]
    public void The_turret_stands_on_the_origin_with_one_launcher_at_its_muzzle()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var root = Models.Enemy(t.Engine, EnemyKind.Turret);
        var box = ModelsUnderTest.WorldBounds(root);
        Assert.InRange(box.Min.Y, -0.01f, 0.01f);
        var launcher = Mount(root, Models.LauncherLeft);
        Assert.Null(root.Transform.Find(Models.LauncherRight));
        // The front of the bounds stands for the muzzle, so the launcher may be up to 0.3 before
        // or behind it.
        Assert.InRange(launcher.Transform.Position.Z, box.Max.Z - 0.3f, box.Max.Z + 0.3f);
        Assert.True(Mount(root, Models.BarMount).Transform.Position.Y > box.Max.Y);
        // These two calls are made for the assertion inside Mount: the mounts must exist, but no
        // position is asked of them.
        Mount(root, Models.Propeller);
        Mount(root, Models.Stern);
    }

    /// <summary>
    /// Fails with the names of the model and the mount when the child is absent, so callers can use
    /// the result without a null check.
    /// </summary>
    private static SceneObject Mount(SceneObject root, string name)
    {
        var mount = root.Transform.Find(name);
        Assert.True(mount is not null, $"{root.Name} has no \"{name}\"");
        return mount!.SceneObject;
    }

    /// <summary>
    /// Widens the box by slack on each side of each axis. With a largest X of 1 and a slack of 0.3,
    /// a point at X 1.2 passes and one at 1.4 fails.
    /// </summary>
    private static void AssertInside(Bounds box, Vector3 point, float slack)
    {
        Assert.True(point.X >= box.Min.X - slack && point.X <= box.Max.X + slack && point.Y >= box.Min.Y - slack && point.Y <= box.Max.Y + slack &&
            point.Z >= box.Min.Z - slack && point.Z <= box.Max.Z + slack, $"{point} is outside {box.Min}..{box.Max}");
    }

    [Fact]
    public void Every_submarine_is_about_six_units_long_and_its_side_and_top_outlines_differ_from_every_other()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var side = new List<bool[,]>();
        var top = new List<bool[,]>();
        for (int s = 1; s <= Models.SubmarineCount; s++)
        {
            var root = Models.Submarine(t.Engine, s);
            var box = ModelsUnderTest.WorldBounds(root);
            // These two ranges also keep the hull on the Silhouette grid: at most 8 long with its
            // centre within 0.6 of the origin, it reaches no further than 4.6 along Z, and the
            // grid ends at 5.
            Assert.InRange(box.Size.Z, 5f, 8f);
            Assert.InRange(box.Center.Z, -0.6f, 0.6f);
            // The side view drops X and the top view drops Y. Both keep Z as the first grid
            // coordinate, so hull length runs the same way in each.
            side.Add(Silhouette.Of(root, p => new Vector2(p.Z, p.Y)));
            top.Add(Silhouette.Of(root, p => new Vector2(p.Z, p.X)));
        }
        for (int a = 0; a < side.Count; a++)
        {
            // Starting after a compares each pair once and never a submarine with itself; five
            // submarines make ten pairs.
            for (int b = a + 1; b < side.Count; b++)
            {
                // Seen side on or from above, at least a fifth of the cells either fills differs.
                float overlap = MathF.Max(Silhouette.Overlap(side[a], side[b]), Silhouette.Overlap(top[a], top[b]));
                // One view that differs enough is sufficient. Overlaps of 0.9 from the side and
                // 0.7 from above pass, because the smaller is under 0.8; the larger only appears
                // in the failure message.
                float least = MathF.Min(Silhouette.Overlap(side[a], side[b]), Silhouette.Overlap(top[a], top[b]));
                Assert.True(least < 0.8f, $"submarines {a + 1} and {b + 1} overlap {least:P0} side on and from above (worst {overlap:P0})");
            }
        }
    }

    /// <summary>
    /// One number lies below the range and one above it, so both ends of the clamping are covered:
    /// 0 becomes 1 and 9 becomes 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 5)]
    public void A_submarine_number_out_of_range_is_logged_and_the_nearest_built(int asked, int built)
    {
        using var t = new TestEngine();
        t.ExpectWarning("There is no submarine");
        t.Load(_ => { });
        var root = Models.Submarine(t.Engine, asked);
        Assert.Contains(t.Log.AtLeast(LogLevel.Warning), e => e.Message.Contains("no submarine " + asked, StringComparison.Ordinal));
        Assert.Equal("Submarine " + built + " Model", root.Name);
        // Identity is a fair test here because builds in one engine share their meshes, so the
        // fallback must yield the very mesh that asking for the nearest number yields.
        Assert.Same(Models.Submarine(t.Engine, built).GetBehaviourInChildren<MeshRenderer>()!.Mesh, root.GetBehaviourInChildren<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Enemies_glow_warm_and_submarines_cool_from_one_small_light_each()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        // Each model is paired with the side it belongs to, which decides below whether red or
        // blue has to dominate.
        var craft = Enumerable.Range(1, Models.SubmarineCount).Select(s => (Root: Models.Submarine(t.Engine, s), Hostile: false))
            .Concat(Enum.GetValues<EnemyKind>().Select(k => (Root: Models.Enemy(t.Engine, k), Hostile: true)));
        foreach (var (root, hostile) in craft)
        {
            // Hulls take the caustic light on their emission; a light glows in a colour of its own.
            var glowing = root.GetBehavioursInChildren<MeshRenderer>().Where(r => r.SharedMaterial!.EmissionEnabled && r.SharedMaterial.EmissionMap is null).ToList();
            // Counts renderers whose emission is on without an emission map; the caustic-lit hulls
            // drop out because they have a map.
            Assert.Single(glowing);
            var glow = glowing[0].SharedMaterial!.EmissionColor;
            // The margin of 0.5 demands a clear tint: red 1 with blue 0.2 passes as hostile, while
            // red 1 with blue 0.6 does not.
            Assert.True(hostile ? glow.R > glow.B + 0.5f : glow.B > glow.R + 0.5f, $"{root.Name} glows {glow}");
        }
    }

    /// <summary>
    /// Follows one effect through its life: a few steps to start the bursts, its published lifetime
    /// until nothing is alive, one more second to show that it stays spent, then a replay.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Effects_burst_once_and_are_spent_within_their_lifetime_and_play_again_when_re_enabled(bool impact)
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var effect = impact ? Models.Impact(t.Engine) : Models.Explosion(t.Engine);
        float lifetime = impact ? Models.ImpactLifetime : Models.ExplosionLifetime;
        var emitters = effect.GetBehavioursInChildren<ParticleEmitter>();
        Assert.True(emitters.Count >= 3, "a flash, something flying and bubbles");
        Assert.All(emitters, e => Assert.False(e.Looping));
        // Negative gravity makes particles rise, which is how the bubbles are recognised.
        Assert.Contains(emitters, e => e.GravityModifier < 0f);
        t.Step(3);
        Assert.All(emitters, e => Assert.True(e.ParticleCount > 0, $"{e.ObjectName} made nothing"));
        t.RunGameSeconds(lifetime);
        Assert.All(emitters, e => Assert.False(e.IsAlive, $"{e.ObjectName} still alive after {lifetime} s"));
        // The running total is compared instead of the live count, as a late burst that had
        // already died out would leave the live count at zero.
        long before = emitters.Sum(e => e.TotalEmitted);
        t.RunGameSeconds(1);
        Assert.Equal(before, emitters.Sum(e => e.TotalEmitted));

        // Toggling the object is the whole replay mechanism; no emitter is restarted by hand.
        effect.SetActive(false);
        effect.SetActive(true);
        t.Step(3);
        Assert.True(emitters.Sum(e => e.TotalEmitted) > before);
    }

    /// <summary>
    /// The missile is built and left where it is, so behind it simply means towards negative Z, for
    /// the trail's direction, its position and its particles.
    /// </summary>
    [Theory]
    [InlineData(MissileKind.Simple)]
    [InlineData(MissileKind.Upgraded)]
    [InlineData(MissileKind.Auto)]
    [InlineData(MissileKind.Enemy)]
    public void Missile_trails_stream_backwards_from_the_tail(MissileKind kind)
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var missile = Models.Missile(t.Engine, kind);
        var trail = missile.Transform.Find(Models.Trail)!;
        Assert.True(trail.Forward.Z < -0.99f);
        Assert.True(trail.Position.Z < ModelsUnderTest.WorldBounds(missile).Center.Z);
        // Particles need some frames to appear; without them the velocity check below would have
        // nothing to look at.
        t.Step(20);
        var emitter = trail.SceneObject.GetBehaviour<ParticleEmitter>()!;
        Assert.True(emitter.ParticleCount > 0);
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(p.Velocity.Z < 0f));
    }

    /// <summary>
    /// Red has to exceed blue on the enemy's trail and blue has to exceed red on the others. Equal
    /// amounts fail either way.
    /// </summary>
    [Fact]
    public void Missile_colours_tell_friend_from_foe()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        foreach (var kind in Enum.GetValues<MissileKind>())
        {
            var color = Models.Missile(t.Engine, kind).Transform.Find(Models.Trail)!.SceneObject.GetBehaviour<ParticleEmitter>()!.StartColor;
            Assert.True(kind == MissileKind.Enemy ? color.R > color.B : color.B > color.R, $"{kind} trail {color}");
        }
    }
}

/// <summary>Builds models by the names the theories use, and measures them.</summary>
internal static class ModelsUnderTest
{
    /// <summary>
    /// Forwards the game's constant, so the theory rows follow when the number of submarines
    /// changes.
    /// </summary>
    public const int SubmarineCount = Models.SubmarineCount;

    /// <summary>
    /// Tests the prefix, then the suffix, and treats what is left as an EnemyKind. "Submarine 2" is
    /// cut to "2" and "Auto Missile" to "Auto" before parsing; a word that is no enum member makes
    /// Enum.Parse throw, which fails the test.
    /// </summary>
    public static SceneObject Build(Engine engine, string craft)
    {
        if (craft.StartsWith("Submarine ", StringComparison.Ordinal))
        {
            return Models.Submarine(engine, int.Parse(craft["Submarine ".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }
        if (craft.EndsWith(" Missile", StringComparison.Ordinal))
        {
            return Models.Missile(engine, Enum.Parse<MissileKind>(craft[..^" Missile".Length]));
        }
        return Models.Enemy(engine, Enum.Parse<EnemyKind>(craft));
    }

    /// <summary>
    /// Takes the extremes of the transformed vertices and not of transformed boxes, so the result
    /// stays tight around rotated parts.
    /// </summary>
    public static Bounds WorldBounds(SceneObject root)
    {
        // The extremes start the wrong way round so that the first point replaces both. A model
        // without vertices would leave them inverted.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in WorldPoints(root))
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Runs lazily: each renderer's matrix is read when the enumeration reaches it, so the points
    /// reflect the transforms at that moment. A vertex comes once however many triangles use it.
    /// </summary>
    public static IEnumerable<Vector3> WorldPoints(SceneObject root)
    {
        foreach (var renderer in root.GetBehavioursInChildren<MeshRenderer>())
        {
            var matrix = renderer.Transform.LocalToWorldMatrix;
            foreach (var p in renderer.Mesh!.Positions.ToArray())
            {
                yield return Vector3.Transform(p, matrix);
            }
        }
    }
}

/// <summary>A model's outline as filled cells of a grid, projected along one axis.</summary>
internal static class Silhouette
{
    /// <summary>
    /// With 200 cells of 0.05 the grid covers 10 units, from -5 to 5 on both axes, centred on the
    /// world origin.
    /// </summary>
    private const float Cell = 0.05f;
    private const int Size = 200;

    /// <summary>
    /// The grid is indexed by the first projected coordinate, then the second. Vertices are
    /// projected once per mesh, and triangles then pick them by index.
    /// </summary>
    public static bool[,] Of(SceneObject root, Func<Vector3, Vector2> project)
    {
        var grid = new bool[Size, Size];
        foreach (var renderer in root.GetBehavioursInChildren<MeshRenderer>())
        {
            var matrix = renderer.Transform.LocalToWorldMatrix;
            var mesh = renderer.Mesh!;
            var points = mesh.Positions.ToArray().Select(p => project(Vector3.Transform(p, matrix))).ToArray();
            var indices = mesh.Indices;
            for (int i = 0; i < indices.Length; i += 3)
            {
                Fill(grid, points[indices[i]], points[indices[i + 1]], points[indices[i + 2]]);
            }
        }
        return grid;
    }

    /// <summary>Cells both fill over cells either fills (1 is the same outline).</summary>
    public static float Overlap(bool[,] a, bool[,] b)
    {
        int both = 0, either = 0;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                both += a[x, y] && b[x, y] ? 1 : 0;
                either += a[x, y] || b[x, y] ? 1 : 0;
            }
        }
        // With 30 cells filled in both and 40 in either, the result is 0.75. Two empty grids count
        // as the same outline, which also avoids dividing zero by zero; the cast prevents an
        // integer division.
        return either == 0 ? 1f : both / (float)either;
    }

    /// <summary>
    /// Visits only the cells around the triangle and marks those whose centre it covers, so a
    /// sliver that passes between centres marks nothing.
    /// </summary>
    private static void Fill(bool[,] grid, Vector2 a, Vector2 b, Vector2 c)
    {
        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        for (int x = Index(min.X); x <= Index(max.X); x++)
        {
            for (int y = Index(min.Y); y <= Index(max.Y); y++)
            {
                // The reverse of Index, taken at the middle of the cell: column 100 has its centre
                // at 0.025 and column 0 at -4.975.
                var p = new Vector2((x - Size / 2 + 0.5f) * Cell, (y - Size / 2 + 0.5f) * Cell);
                if (Inside(p, a, b, c))
                {
                    grid[x, y] = true;
                }
            }
        }
    }

    /// <summary>
    /// Floor keeps cells on both sides of zero apart: 0.12 falls in cell 102 and -0.01 in cell 99,
    /// where plain truncation would put -0.01 in cell 100. The clamp keeps array access valid, so 7
    /// becomes 199 instead of 240.
    /// </summary>
    private static int Index(float v) => Math.Clamp((int)MathF.Floor(v / Cell) + Size / 2, 0, Size - 1);

    /// <summary>
    /// A point is outside when it lies to the left of one edge and to the right of another.
    /// Accepting either sign throughout matters because projection reverses the winding of
    /// triangles that face away; a point exactly on an edge counts as inside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Edge(p, a, b), d2 = Edge(p, b, c), d3 = Edge(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0;
        bool positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    /// <summary>
    /// Twice the signed area of the triangle p, a, b: positive when p is left of the line from a to
    /// b, zero on it. For a (0,0), b (1,0) and p (0,1) it gives 1.
    /// </summary>
    private static float Edge(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}
