using System.Numerics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Models;

/// <summary>
/// Collects the parts of a model into one mesh. A smooth part shares normals between the
/// triangles that meet at a point (its seams and pointed tips are welded by position); a flat
/// part gives every triangle its own corners, so its edges stay hard. Every part has one vertex
/// colour and either lies on the skin texture (hulls) or samples its plain corner.
/// </summary>
internal sealed class ShapeBuilder
{
    /// <summary>Where on a skin texture the plain (white) texels are: the strip past the hull's paint.</summary>
    public static readonly Vector2 PlainUv = new(ModelSkins.PlainU, 0.5f);

    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];

    /// <summary>Turns and moves every part added from now on (model space from part space).</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>
    /// A surface of revolution about Z through the profile's (z, radius) points, scaled across by
    /// <paramref name="scale"/> (x, y) for oval sections. Its outside is on the left of the profile
    /// walked in order: stern to bow faces outwards. <paramref name="skin"/> maps u along the
    /// given z range and v round from the top, else the part samples the plain texels.
    /// </summary>
    public void Lathe(ReadOnlySpan<Vector2> profile, int segments, Vector2 scale, Color color, (float From, float To)? skin = null)
    {
        int first = _positions.Count;
        int start = _indices.Count;
        int ring = segments + 1;
        for (int i = 0; i < profile.Length; i++)
        {
            for (int j = 0; j <= segments; j++)
            {
                float angle = MathF.Tau * j / segments;
                var local = new Vector3(MathF.Sin(angle) * profile[i].Y * scale.X, MathF.Cos(angle) * profile[i].Y * scale.Y, profile[i].X);
                var uv = skin is { } range
                    ? new Vector2(ModelSkins.HullU(Math.Clamp((profile[i].X - range.From) / (range.To - range.From), 0f, 1f)), j / (float)segments)
                    : PlainUv;
                Add(local, uv, color);
            }
        }
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            float dz = profile[i + 1].X - profile[i].X;
            float dr = profile[i + 1].Y - profile[i].Y;
            for (int j = 0; j < segments; j++)
            {
                float angle = MathF.Tau * (j + 0.5f) / segments;
                var radial = new Vector3(MathF.Sin(angle) / scale.X, MathF.Cos(angle) / scale.Y, 0f);
                var outward = Vector3.TransformNormal(radial * dz + new Vector3(0f, 0f, -dr), Placement);
                int a = first + i * ring + j;
                int b = a + 1;
                int c = a + ring;
                int d = c + 1;
                Triangle(a, b, d, outward);
                Triangle(a, d, c, outward);
            }
        }
        SmoothPart(first, start);
    }

    /// <summary>
    /// An upright prism through a closed outline in the XZ plane, from <paramref name="bottom"/>
    /// to <paramref name="top"/> (the top outline scaled by <paramref name="taper"/> about the
    /// outline's centre): smooth sides and a flat lid.
    /// </summary>
    public void Tower(ReadOnlySpan<Vector2> outline, float bottom, float top, float taper, Vector2 topShift, Color sides, Color lid)
    {
        var centre = Vector2.Zero;
        foreach (var p in outline)
        {
            centre += p / outline.Length;
        }
        int first = _positions.Count;
        int start = _indices.Count;
        int n = outline.Length;
        for (int j = 0; j <= n; j++)
        {
            var p = outline[j % n];
            var high = centre + (p - centre) * taper + topShift;
            Add(new Vector3(p.X, bottom, p.Y), PlainUv, sides);
            Add(new Vector3(high.X, top, high.Y), PlainUv, sides);
        }
        for (int j = 0; j < n; j++)
        {
            var edge = outline[(j + 1) % n] - outline[j];
            var mid = (outline[(j + 1) % n] + outline[j]) * 0.5f - centre;
            var across = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(across, mid) < 0f)
            {
                across = -across;
            }
            var outward = Vector3.TransformNormal(new Vector3(across.X, 0f, across.Y), Placement);
            int a = first + j * 2;
            Triangle(a, a + 2, a + 3, outward);
            Triangle(a, a + 3, a + 1, outward);
        }
        SmoothPart(first, start);

        var up = Vector3.TransformNormal(Vector3.UnitY, Placement);
        int hub = Add(new Vector3(centre.X + topShift.X, top, centre.Y + topShift.Y), PlainUv, lid);
        int rim = _positions.Count;
        for (int j = 0; j < n; j++)
        {
            var high = centre + (outline[j] - centre) * taper + topShift;
            Add(new Vector3(high.X, top, high.Y), PlainUv, lid);
        }
        for (int j = 0; j < n; j++)
        {
            Triangle(hub, rim + j, rim + (j + 1) % n, up);
        }
        FlatNormals(hub, up);
    }

    /// <summary>
    /// A fin: a thin flat plate standing out along +Y from its root on the Z axis, its root chord
    /// centred on z = 0, the tip chord swept back by <paramref name="sweep"/>; hard-edged.
    /// </summary>
    public void Fin(float rootChord, float tipChord, float span, float sweep, float thickness, Color color)
    {
        float t = thickness * 0.5f;
        float tipT = t * 0.6f;
        Span<Vector3> c =
        [
            new(-t, 0f, rootChord * 0.5f), new(-t, 0f, -rootChord * 0.5f),
            new(-tipT, span, -sweep - tipChord * 0.5f), new(-tipT, span, -sweep + tipChord * 0.5f),
            new(t, 0f, rootChord * 0.5f), new(t, 0f, -rootChord * 0.5f),
            new(tipT, span, -sweep - tipChord * 0.5f), new(tipT, span, -sweep + tipChord * 0.5f),
        ];
        Box(c, color);
    }

    /// <summary>A box of eight corners (four of one face in order, then the four opposite), every face flat.</summary>
    public void Box(ReadOnlySpan<Vector3> corners, Color color)
    {
        var centre = Vector3.Zero;
        foreach (var p in corners)
        {
            centre += p / 8f;
        }
        Quad(corners[0], corners[1], corners[2], corners[3], centre, color);
        Quad(corners[4], corners[5], corners[6], corners[7], centre, color);
        for (int k = 0; k < 4; k++)
        {
            int n = (k + 1) % 4;
            Quad(corners[k], corners[n], corners[n + 4], corners[k + 4], centre, color);
        }
    }

    /// <summary>An axis-aligned box about a centre.</summary>
    public void Block(Vector3 centre, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> c =
        [
            centre + new Vector3(-h.X, -h.Y, -h.Z), centre + new Vector3(h.X, -h.Y, -h.Z), centre + new Vector3(h.X, h.Y, -h.Z), centre + new Vector3(-h.X, h.Y, -h.Z),
            centre + new Vector3(-h.X, -h.Y, h.Z), centre + new Vector3(h.X, -h.Y, h.Z), centre + new Vector3(h.X, h.Y, h.Z), centre + new Vector3(-h.X, h.Y, h.Z),
        ];
        Box(c, color);
    }

    /// <summary>A pointed spike from its base (a square of the given width) out along +Y; hard-edged.</summary>
    public void Spike(float width, float length, Color color)
    {
        float h = width * 0.5f;
        var tip = new Vector3(0f, length, 0f);
        Span<Vector3> b = [new(-h, 0f, -h), new(h, 0f, -h), new(h, 0f, h), new(-h, 0f, h)];
        var inside = new Vector3(0f, length * 0.25f, 0f);
        for (int k = 0; k < 4; k++)
        {
            FlatTriangle(b[k], b[(k + 1) % 4], tip, inside, color);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetData(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uvs),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colors));
        return mesh;
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        FlatTriangle(a, b, c, inside, color);
        FlatTriangle(a, c, d, inside, color);
    }

    /// <summary>A triangle with its own corners and face normal, facing away from a point inside the solid.</summary>
    private void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-12f)
        {
            return;
        }
        if (Vector3.Dot(face, (a + b + c) / 3f - inside) < 0f)
        {
            (b, c) = (c, b);
            face = -face;
        }
        int ia = Add(a, PlainUv, color);
        int ib = Add(b, PlainUv, color);
        int ic = Add(c, PlainUv, color);
        _indices.Add(ia);
        _indices.Add(ib);
        _indices.Add(ic);
        var normal = Vector3.Normalize(Vector3.Cross(_positions[ib] - _positions[ia], _positions[ic] - _positions[ia]));
        _normals[ia] = _normals[ib] = _normals[ic] = normal;
    }

    private int Add(Vector3 local, Vector2 uv, Color color)
    {
        _positions.Add(Vector3.Transform(local, Placement));
        _normals.Add(Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle turned to face <paramref name="facing"/>; slivers of no area are dropped.</summary>
    private void Triangle(int a, int b, int c, Vector3 facing)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (face.LengthSquared() < 1e-12f)
        {
            return;
        }
        if (Vector3.Dot(face, facing) < 0f)
        {
            (b, c) = (c, b);
        }
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    // Area-weighted face normals summed per position, so corners that coincide (a lathe's seam,
    // its pointed tip) share one normal and show no crease.
    private void SmoothPart(int firstVertex, int firstIndex)
    {
        var sums = new Dictionary<Vector3, Vector3>();
        for (int t = firstIndex; t < _indices.Count; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                var key = Quantise(_positions[v]);
                sums[key] = sums.GetValueOrDefault(key) + face;
            }
        }
        for (int v = firstVertex; v < _positions.Count; v++)
        {
            var sum = sums.GetValueOrDefault(Quantise(_positions[v]));
            _normals[v] = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : Vector3.UnitY;
        }
    }

    private void FlatNormals(int firstVertex, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        for (int v = firstVertex; v < _positions.Count; v++)
        {
            _normals[v] = n;
        }
    }

    private static Vector3 Quantise(Vector3 p) => new(MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f));
}
