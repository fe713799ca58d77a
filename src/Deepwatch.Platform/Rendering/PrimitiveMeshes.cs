/*
 * Generates the geometry of six basic shapes in code, each centred on its object's origin. Build
 * picks a shape method, which fills its own MeshBuilder with positions, normals and texture
 * coordinates, joins them by index and turns the result into a Mesh. Vertices must go in before
 * the triangles that name them, because AddTriangle reads their normals to decide the winding; the
 * shape code therefore lists corners in whichever order is handy. Round shapes share the ring,
 * stitching and cap helpers, which depend on vertices being added in unbroken runs. No state is
 * kept between calls.
 */
using System.Numerics;

namespace Deepwatch.Platform.Rendering;

/// <summary>Builds the built-in shapes (see <see cref="PrimitiveType"/> for their sizes).</summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Slices round the Y axis. A ring holds Segments + 1 = 25 vertices, since the last repeats the
    /// first one's place with u = 1 instead of 0; without it the final slice would squeeze the
    /// whole texture backwards.
    /// </summary>
    private const int Segments = 24;
    /// <summary>
    /// Steps from pole to pole. Keep it even: Capsule cuts at Rings / 2, which is the equator only
    /// then.
    /// </summary>
    private const int Rings = 16;

    /// <summary>
    /// Makes a new, still writable mesh on every call, so a caller that wants to share one must
    /// keep it.
    /// </summary>
    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Cone => Cone(),
        PrimitiveType.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
    };

    private static Mesh Cube()
    {
        // Four vertices per face, 24 in all: corners are not shared, because each face needs its
        // own flat normal.
        var b = new MeshBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two directions across the face, chosen so that u runs along +x or +z where it can.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : new Vector3(n.Z, 0f, -n.X);
            // On the four side faces this comes out as +Y, so the texture stands upright; for n =
            // +Z, u is +X and Z × X = +Y.
            var v = Vector3.Cross(n, u);
            var centre = n * 0.5f;
            int i0 = b.AddVertex(centre - u * 0.5f - v * 0.5f, n, new Vector2(0f, 0f));
            int i1 = b.AddVertex(centre + u * 0.5f - v * 0.5f, n, new Vector2(1f, 0f));
            int i2 = b.AddVertex(centre + u * 0.5f + v * 0.5f, n, new Vector2(1f, 1f));
            int i3 = b.AddVertex(centre - u * 0.5f + v * 0.5f, n, new Vector2(0f, 1f));
            b.AddQuad(i0, i1, i2, i3);
        }
        return b.ToMesh("Cube");
    }

    private static Mesh Sphere()
    {
        var b = new MeshBuilder();
        int first = b.VertexCount;
        for (int ring = 0; ring <= Rings; ring++)
        {
            float polar = MathF.PI * ring / Rings;
            AddRing(b, polar, 0f, 1f - (float)ring / Rings);
        }
        // At the poles all 25 vertices of a ring coincide, so one triangle of each quad there has
        // no area and AddTriangle drops it.
        StitchRings(b, first, Rings + 1);
        return b.ToMesh("Sphere");
    }

    private static Mesh Capsule()
    {
        // A sphere cut at its equator, the halves pulled 0.5 apart; the doubled equator ring
        // joins them with the side wall.
        var b = new MeshBuilder();
        int first = b.VertexCount;
        int half = Rings / 2;
        for (int ring = 0; ring <= half; ring++)
        {
            float polar = MathF.PI * ring / Rings;
            // Texture v runs from 1 to 0.75 over the top half and from 0.25 to 0 over the bottom
            // one, which leaves the middle half of the texture to the wall.
            AddRing(b, polar, 0.5f, 1f - ring / (float)Rings * 0.5f);
        }
        for (int ring = half; ring <= Rings; ring++)
        {
            float polar = MathF.PI * ring / Rings;
            AddRing(b, polar, -0.5f, 0.25f - (ring - half) / (float)Rings * 0.5f);
        }
        // Rings + 2 because the equator was added twice, at y = 0.5 and y = -0.5.
        StitchRings(b, first, Rings + 2);
        return b.ToMesh("Capsule");
    }

    private static Mesh Cylinder()
    {
        var b = new MeshBuilder();
        int bottom = AddCircle(b, -1f, 0f);
        AddCircle(b, 1f, 1f);
        StitchRings(b, bottom, 2);
        // Caps bring their own rim vertices: sharing the wall's would bend the normals and round
        // off the edge.
        AddCap(b, -1f, -Vector3.UnitY);
        AddCap(b, 1f, Vector3.UnitY);
        return b.ToMesh("Cylinder");
    }

    private static Mesh Cone()
    {
        const float radius = 0.5f;
        const float height = 1f;
        var b = new MeshBuilder();
        int first = b.VertexCount;
        for (int s = 0; s <= Segments; s++)
        {
            float around = 2f * MathF.PI * s / Segments;
            var outward = new Vector3(MathF.Cos(around), 0f, MathF.Sin(around));
            // Perpendicular to the slope: the direction up the side is height * up - radius *
            // outward, and its dot product with this sum is zero.
            var normal = Vector3.Normalize(outward * height + Vector3.UnitY * radius);
            b.AddVertex(outward * radius - Vector3.UnitY * (height * 0.5f), normal, new Vector2((float)s / Segments, 0f));
        }
        for (int s = 0; s < Segments; s++)
        {
            // One tip vertex per slice, with the normal of the slice's middle, keeps the shading smooth.
            float around = 2f * MathF.PI * (s + 0.5f) / Segments;
            var outward = new Vector3(MathF.Cos(around), 0f, MathF.Sin(around));
            var normal = Vector3.Normalize(outward * height + Vector3.UnitY * radius);
            int tip = b.AddVertex(Vector3.UnitY * (height * 0.5f), normal, new Vector2((s + 0.5f) / Segments, 1f));
            b.AddTriangle(first + s, first + s + 1, tip);
        }
        AddCap(b, -height * 0.5f, -Vector3.UnitY);
        return b.ToMesh("Cone");
    }

    private static Mesh Plane()
    {
        const int cells = 10;
        const float size = 10f;
        var b = new MeshBuilder();
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                var p = new Vector3(x * size / cells - size * 0.5f, 0f, z * size / cells - size * 0.5f);
                b.AddVertex(p, Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
            }
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // Rows are cells + 1 = 11 vertices long, so cell (0, 0) uses corners 0, 1, 12 and
                // 11.
                int i = z * (cells + 1) + x;
                b.AddQuad(i, i + 1, i + cells + 2, i + cells + 1);
            }
        }
        return b.ToMesh("Plane");
    }

    // A ring of the unit-diameter sphere at a polar angle from +Y, raised by lift; seam doubled for the texture.
    private static void AddRing(MeshBuilder b, float polar, float lift, float v)
    {
        for (int s = 0; s <= Segments; s++)
        {
            float around = 2f * MathF.PI * s / Segments;
            var normal = new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around));
            // Lift moves the position only; the normal stays that of the unlifted sphere.
            b.AddVertex(normal * 0.5f + Vector3.UnitY * lift, normal, new Vector2((float)s / Segments, v));
        }
    }

    // A ring of side-wall vertices (normals outward) at height y.
    private static int AddCircle(MeshBuilder b, float y, float v)
    {
        int first = b.VertexCount;
        for (int s = 0; s <= Segments; s++)
        {
            float around = 2f * MathF.PI * s / Segments;
            var outward = new Vector3(MathF.Cos(around), 0f, MathF.Sin(around));
            b.AddVertex(outward * 0.5f + new Vector3(0f, y, 0f), outward, new Vector2((float)s / Segments, v));
        }
        return first;
    }

    // Joins consecutive rings of (Segments + 1) vertices each into quads.
    private static void StitchRings(MeshBuilder b, int first, int ringCount)
    {
        int stride = Segments + 1;
        for (int ring = 0; ring + 1 < ringCount; ring++)
        {
            for (int s = 0; s < Segments; s++)
            {
                int a = first + ring * stride + s;
                int c = a + stride;
                b.AddQuad(a, a + 1, c + 1, c);
            }
        }
    }

    // A flat disc of diameter 1 at height y, facing along normal.
    private static void AddCap(MeshBuilder b, float y, Vector3 normal)
    {
        int centre = b.AddVertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int s = 0; s <= Segments; s++)
        {
            float around = 2f * MathF.PI * s / Segments;
            var p = new Vector3(MathF.Cos(around) * 0.5f, y, MathF.Sin(around) * 0.5f);
            // Maps the disc onto the circle inside the texture square: the rim point at x = 0.5, z
            // = 0 gets (1, 0.5).
            b.AddVertex(p, normal, new Vector2(0.5f + p.X, 0.5f + p.Z));
        }
        for (int s = 0; s < Segments; s++)
        {
            b.AddTriangle(centre, first + s, first + s + 1);
        }
    }
}
