/*
 * Builds a rock mesh from a seed by taking a unit icosahedron, splitting each face into four and
 * scaling every corner along its own direction. That gives 42 shared corners and 80 faces, which
 * Build then writes out as 240 separate vertices for flat shading.
 */
using System.Numerics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>
/// A low-polygon boulder: an icosahedron split once, its corners pushed in and out by a smooth
/// function of their direction (so the surface stays closed), drawn with flat facets.
/// </summary>
public static class RockMesh
{
    public static Mesh Build(int seed)
    {
        var (corners, faces) = Icosahedron();
        (corners, faces) = Split(corners, faces);
        // The seed only changes the wave frequencies, so equal seeds give equal rocks; seed 1
        // yields a = 1.67, b = 2.51, c = 1.23. The three waves below sum to at most 0.38, which
        // keeps each corner's radius between 0.62 and 1.38.
        float a = 1.3f + (seed % 7) * 0.37f, b = 2.1f + (seed % 5) * 0.41f, c = 0.7f + (seed % 3) * 0.53f;
        var shaped = corners.Select(d =>
            d * (1f + 0.18f * MathF.Sin(d.X * 3.1f * a + d.Y * 1.7f) + 0.12f * MathF.Sin(d.Z * 4.3f * b - d.X * 2f) + 0.08f * MathF.Cos(d.Y * 5.9f * c))).ToArray();
        var builder = new MeshBuilder();
        foreach (var (i, j, k) in faces)
        {
            var (p, q, r) = (shaped[i], shaped[j], shaped[k]);
            var normal = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            // Each face adds its own three vertices, because a shared vertex could hold only one
            // normal and the facets need different ones.
            int v = builder.AddVertex(p, normal, new Vector2(p.X * 0.5f + 0.5f, p.Y * 0.5f + 0.5f));
            builder.AddVertex(q, normal, new Vector2(q.X * 0.5f + 0.5f, q.Y * 0.5f + 0.5f));
            builder.AddVertex(r, normal, new Vector2(r.X * 0.5f + 0.5f, r.Y * 0.5f + 0.5f));
            builder.AddTriangle(v, v + 1, v + 2);
        }
        return builder.ToMesh("Rock");
    }

    private static (Vector3[] Corners, (int, int, int)[] Faces) Icosahedron()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] corners =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        (int, int, int)[] faces =
        [
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        ];
        // Unit length matters: Build treats each corner as a direction.
        return ([.. corners.Select(Vector3.Normalize)], faces);
    }

    private static (Vector3[], (int, int, int)[]) Split(Vector3[] corners, (int, int, int)[] faces)
    {
        var points = corners.ToList();
        var middles = new Dictionary<(int, int), int>();
        // Sorting the pair gives an edge one key from either side, so neighbouring faces share the
        // midpoint and no crack opens when corners move.
        int Middle(int x, int y)
        {
            var key = x < y ? (x, y) : (y, x);
            if (!middles.TryGetValue(key, out int index))
            {
                index = points.Count;
                points.Add(Vector3.Normalize((points[x] + points[y]) / 2f));
                middles.Add(key, index);
            }
            return index;
        }
        var split = new List<(int, int, int)>();
        foreach (var (i, j, k) in faces)
        {
            int a = Middle(i, j), b = Middle(j, k), c = Middle(k, i);
            // Three corner triangles and the middle one, all keeping the parent's winding so the
            // normals stay consistent.
            split.AddRange([(i, a, c), (j, b, a), (k, c, b), (a, b, c)]);
        }
        return ([.. points], [.. split]);
    }
}
