/*
 * Turns a triangle list into a binary tree of boxes once, in the constructor, and then answers ray
 * and box queries by walking it with an explicit stack. The constructor scales and filters the
 * triangles, Build recursively reorders an index array and fills the nodes, and the corners are
 * then copied out in that order, so a leaf is just a range of consecutive triangles. Queries only
 * read the corner and node arrays. A triangle number is therefore a position in leaf order, not in
 * the source index list, and it holds only for the tree that gave it.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// A bounding volume hierarchy over the triangles of a mesh collider, in the mesh's scaled local
/// frame. The world's broad phase holds the whole mesh as one proxy; rays, sweeps and contacts
/// reach its triangles through this tree (a few dozen nodes per query instead of a walk over
/// thousands of per-triangle proxies).
/// </summary>
internal sealed class TriangleBvh
{
    /// <summary>
    /// A range of this size or smaller always becomes a leaf. Ranges of up to twice this size may
    /// also become one when a split gains nothing, so a leaf can hold 8 triangles.
    /// </summary>
    private const int MaxLeafSize = 4;
    private const int BinCount = 12;
    /// <summary>
    /// A walk replaces one entry by at most two, so the stack grows by at most one per level. With
    /// 40 levels of free splits and then halving, which needs under 30 more for an int-sized array,
    /// 96 entries suffice. Raise this if SurfaceAreaDepth is raised.
    /// </summary>
    private const int StackSize = 96;

    // Past this depth ranges are halved, which bounds the depth (and the traversal stack) on odd meshes.
    private const int SurfaceAreaDepth = 40;
    /// <summary>
    /// Compared with the squared length of the edge cross product, which is twice the area: a cross
    /// length of 1e-6, or an area of 5e-7, is the limit.
    /// </summary>
    private const float DegenerateArea = 1e-12f;

    // Three corners per triangle, in leaf order.
    private readonly Vector3[] _corners;
    private readonly Node[] _nodes;
    private int _nodeCount;

    public TriangleBvh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Vector3 scale)
    {
        // Integer division drops one or two leftover indices at the end, as the loop in
        // CountUsable does.
        int total = indices.Length / 3;
        var a = new List<Vector3>(total);
        var b = new List<Vector3>(total);
        var c = new List<Vector3>(total);
        for (int t = 0; t < total; t++)
        {
            var p0 = vertices[indices[3 * t]] * scale;
            var p1 = vertices[indices[3 * t + 1]] * scale;
            var p2 = vertices[indices[3 * t + 2]] * scale;
            // Tested after scaling, because a flattening scale can collapse a sound triangle.
            // Dropping these here lets Raycast normalize the cross product without dividing by
            // zero.
            if (IsDegenerate(p0, p1, p2))
            {
                continue;
            }
            a.Add(p0);
            b.Add(p1);
            c.Add(p2);
        }
        TriangleCount = a.Count;
        _corners = new Vector3[TriangleCount * 3];
        // Both sides of a split are non-empty, so N triangles make at most N leaves and N - 1
        // inner nodes, which fits in 2N. The array never grows, and Build relies on that to hold a
        // ref into it.
        _nodes = new Node[Math.Max(1, 2 * TriangleCount)];
        // An empty tree keeps zero bounds and a node count of 0; Raycast and Overlap test for it
        // before touching the root.
        if (TriangleCount == 0)
        {
            return;
        }

        var order = new int[TriangleCount];
        var centroids = new Vector3[TriangleCount];
        var mins = new Vector3[TriangleCount];
        var maxs = new Vector3[TriangleCount];
        for (int t = 0; t < TriangleCount; t++)
        {
            order[t] = t;
            centroids[t] = (a[t] + b[t] + c[t]) * (1f / 3f);
            mins[t] = Vector3.Min(a[t], Vector3.Min(b[t], c[t]));
            maxs[t] = Vector3.Max(a[t], Vector3.Max(b[t], c[t]));
        }
        // The root occupies slot 0, so child pairs are handed out from slot 1.
        _nodeCount = 1;
        Build(0, 0, TriangleCount, 0, order, centroids, mins, maxs);
        // Must follow Build, which has by now permuted order: leaf ranges index this final order,
        // so slot i takes the corners of triangle order[i].
        for (int i = 0; i < TriangleCount; i++)
        {
            int t = order[i];
            _corners[3 * i] = a[t];
            _corners[3 * i + 1] = b[t];
            _corners[3 * i + 2] = c[t];
        }
        BoundsMin = _nodes[0].Min;
        BoundsMax = _nodes[0].Max;
    }

    public int TriangleCount { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public int NodeCount => _nodeCount;

    /// <summary>
    /// Judges the vertices as passed, with no scale, so the result can differ from the
    /// TriangleCount of a tree built with another scale.
    /// </summary>
    public static int CountUsable(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        int count = 0;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            if (!IsDegenerate(vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]]))
            {
                count++;
            }
        }
        return count;
    }

    private static bool IsDegenerate(Vector3 p0, Vector3 p1, Vector3 p2) =>
        Vector3.Cross(p1 - p0, p2 - p0).LengthSquared() <= DegenerateArea;

    /// <summary>
    /// Takes a number in leaf order, such as Overlap appends, and returns corners with the scale
    /// already applied.
    /// </summary>
    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _corners[3 * triangle];
        b = _corners[3 * triangle + 1];
        c = _corners[3 * triangle + 2];
    }

    /// <summary>Nearest triangle hit by the ray with 0 &lt; t &lt; maxT (two-sided), and its facing normal.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float hitT, out Vector3 normal)
    {
        // Doubles as the search limit: each hit shortens it, so later boxes and triangles must be
        // nearer to count. It is in multiples of the direction's length, and stays at maxT on a
        // miss.
        hitT = maxT;
        normal = default;
        int hitTriangle = -1;
        if (TriangleCount == 0)
        {
            return false;
        }
        // A zero component gives an infinity, which SlabHit relies on: an origin between the two
        // faces yields an unbounded interval on that axis, one outside yields an empty one.
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[StackSize];
        int top = 0;
        if (!SlabHit(ref _nodes[0], origin, inverse, hitT, out _))
        {
            return false;
        }
        stack[top++] = 0;
        while (top > 0)
        {
            // The box is not tested again on popping, though hitT may have shrunk since the push.
            // That costs only time, as the triangles or child boxes below are tested against the
            // current hitT.
            ref var node = ref _nodes[stack[--top]];
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int t = node.Start; t < end; t++)
                {
                    if (IntersectTriangle(t, origin, direction, hitT, out float tt))
                    {
                        hitT = tt;
                        hitTriangle = t;
                    }
                }
                continue;
            }
            int left = node.Start;
            bool hitLeft = SlabHit(ref _nodes[left], origin, inverse, hitT, out float nearLeft);
            bool hitRight = SlabHit(ref _nodes[left + 1], origin, inverse, hitT, out float nearRight);
            if (hitLeft && hitRight)
            {
                // Near child on top, so it is searched first and shortens the ray for the far one.
                if (nearLeft <= nearRight)
                {
                    stack[top++] = left + 1;
                    stack[top++] = left;
                }
                else
                {
                    stack[top++] = left;
                    stack[top++] = left + 1;
                }
            }
            else if (hitLeft)
            {
                stack[top++] = left;
            }
            else if (hitRight)
            {
                stack[top++] = left + 1;
            }
        }
        if (hitTriangle < 0)
        {
            return false;
        }
        GetTriangle(hitTriangle, out var a, out var b, out var c);
        // The winding decides which way this points, so it is flipped below when it runs along the
        // ray; that makes the result independent of the mesh's winding.
        normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(normal, direction) > 0)
        {
            normal = -normal;
        }
        return true;
    }

    /// <summary>Appends the triangles whose bounds overlap the box.</summary>
    public void Overlap(Vector3 min, Vector3 max, List<int> results)
    {
        if (TriangleCount == 0)
        {
            return;
        }
        Span<int> stack = stackalloc int[StackSize];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref _nodes[stack[--top]];
            if (!Overlaps(node.Min, node.Max, min, max))
            {
                continue;
            }
            if (node.Count == 0)
            {
                stack[top++] = node.Start;
                stack[top++] = node.Start + 1;
                continue;
            }
            int end = node.Start + node.Count;
            for (int t = node.Start; t < end; t++)
            {
                var a = _corners[3 * t];
                var b = _corners[3 * t + 1];
                var c = _corners[3 * t + 2];
                if (Overlaps(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), min, max))
                {
                    results.Add(t);
                }
            }
        }
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>
    /// Intersects the ray's intervals between the three pairs of faces. Clamping near to 0 handles
    /// an origin inside the box, and clamping far to maxT rejects boxes beyond the best hit. On X
    /// alone, origin 0, direction 2 and faces at 1 and 3 give the interval 0.5 to 1.5.
    /// </summary>
    private static bool SlabHit(ref Node node, Vector3 origin, Vector3 inverse, float maxT, out float near)
    {
        var t0 = (node.Min - origin) * inverse;
        var t1 = (node.Max - origin) * inverse;
        var lo = Vector3.Min(t0, t1);
        var hi = Vector3.Max(t0, t1);
        near = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float far = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        // NaN from a zero direction component on a slab face fails both tests, which is a miss.
        return near <= far;
    }

    /// <summary>
    /// Solves for the barycentric weights u and v and the ray parameter t, leaving as soon as one
    /// is out of range. For corners (0,0,0), (1,0,0), (0,1,0), origin (0.25, 0.25, 1) and direction
    /// (0, 0, -1), det is 1, u and v are 0.25 and t is 1. The value of t is meaningful only when
    /// the result is true.
    /// </summary>
    private bool IntersectTriangle(int triangle, Vector3 origin, Vector3 direction, float maxT, out float t)
    {
        t = 0;
        var a = _corners[3 * triangle];
        var e1 = _corners[3 * triangle + 1] - a;
        var e2 = _corners[3 * triangle + 2] - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the plane. Taking the absolute
        // value keeps hits from behind, whose determinant is negative.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * inv;
        // The lower limit ignores a surface the ray starts on; the strict upper one keeps the
        // first of two equally near hits.
        return t > 1e-6f && t < maxT;
    }

    /// <summary>
    /// Fills one node for the range of order from start, then recurses on its two parts. Only
    /// entries inside the range are moved, so ranges already finished elsewhere stay valid. The
    /// count must be above 0, or the bounds would stay inverted.
    /// </summary>
    private void Build(int nodeIndex, int start, int count, int depth, int[] order, Vector3[] centroids, Vector3[] mins, Vector3[] maxs)
    {
        var boundsMin = new Vector3(float.MaxValue);
        var boundsMax = new Vector3(float.MinValue);
        var centreMin = new Vector3(float.MaxValue);
        var centreMax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            boundsMin = Vector3.Min(boundsMin, mins[t]);
            boundsMax = Vector3.Max(boundsMax, maxs[t]);
            centreMin = Vector3.Min(centreMin, centroids[t]);
            centreMax = Vector3.Max(centreMax, centroids[t]);
        }
        ref var node = ref _nodes[nodeIndex];
        node.Min = boundsMin;
        node.Max = boundsMax;
        if (count <= MaxLeafSize)
        {
            MakeLeaf(ref node, start, count);
            return;
        }

        // Splits along the axis where the centroids spread most, since triangle bounds can be wide
        // while their centres coincide. Ties favour X, then Y: an extent of (2, 5, 5) picks Y.
        var extent = centreMax - centreMin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float axisMin = Component(centreMin, axis);
        float axisExtent = Component(extent, axis);
        int mid;
        // A tiny extent would make the bin scale blow up, so such ranges are halved by position
        // too: start 8 and count 5 give mid 10, with 2 and 3 triangles.
        if (axisExtent <= 1e-9f || depth >= SurfaceAreaDepth)
        {
            mid = start + count / 2;
        }
        else
        {
            mid = SplitBySurfaceArea(start, count, axis, axisMin, axisExtent, order, centroids, mins, maxs, boundsMin, boundsMax);
            if (mid < 0)
            {
                MakeLeaf(ref node, start, count);
                return;
            }
        }

        // Both children are reserved before recursing, so they stay adjacent and one Start can
        // address the pair. Reserving the right one after the left subtree was built would break
        // that.
        int left = _nodeCount;
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        Build(left, start, mid - start, depth + 1, order, centroids, mins, maxs);
        Build(left + 1, mid, start + count - mid, depth + 1, order, centroids, mins, maxs);
    }

    /// <summary>Binned surface-area split; −1 when a leaf is cheaper (only for small sets).</summary>
    private static int SplitBySurfaceArea(int start, int count, int axis, float axisMin, float axisExtent, int[] order,
        Vector3[] centroids, Vector3[] mins, Vector3[] maxs, Vector3 boundsMin, Vector3 boundsMax)
    {
        Span<int> binCounts = stackalloc int[BinCount];
        Span<Vector3> binMin = stackalloc Vector3[BinCount];
        Span<Vector3> binMax = stackalloc Vector3[BinCount];
        binMin.Fill(new Vector3(float.MaxValue));
        binMax.Fill(new Vector3(float.MinValue));
        // Maps a centroid to a bin: with axisMin 0 and extent 6 the scale is 2, so 2.6 falls in
        // bin 5. The largest centroid, 6, would land in bin 12 and is clamped to 11.
        float scale = BinCount / axisExtent;
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            int bin = Math.Min(BinCount - 1, (int)((Component(centroids[t], axis) - axisMin) * scale));
            binCounts[bin]++;
            binMin[bin] = Vector3.Min(binMin[bin], mins[t]);
            binMax[bin] = Vector3.Max(binMax[bin], maxs[t]);
        }

        Span<float> leftArea = stackalloc float[BinCount];
        Span<int> leftCount = stackalloc int[BinCount];
        var accMin = new Vector3(float.MaxValue);
        var accMax = new Vector3(float.MinValue);
        int acc = 0;
        // The forward pass records, for each bin, the count and area of everything up to it; the
        // backward pass then grows the right side and prices each split in one step.
        for (int i = 0; i < BinCount - 1; i++)
        {
            acc += binCounts[i];
            if (binCounts[i] > 0)
            {
                accMin = Vector3.Min(accMin, binMin[i]);
                accMax = Vector3.Max(accMax, binMax[i]);
            }
            leftCount[i] = acc;
            leftArea[i] = acc > 0 ? Area(accMin, accMax) : 0f;
        }
        accMin = new Vector3(float.MaxValue);
        accMax = new Vector3(float.MinValue);
        acc = 0;
        float bestCost = float.MaxValue;
        int bestSplit = -1;
        for (int i = BinCount - 1; i > 0; i--)
        {
            acc += binCounts[i];
            if (binCounts[i] > 0)
            {
                accMin = Vector3.Min(accMin, binMin[i]);
                accMax = Vector3.Max(accMax, binMax[i]);
            }
            // Split i puts bins 0 to i - 1 on the left and the rest on the right. Splits with an
            // empty side are skipped.
            int lc = leftCount[i - 1];
            if (lc == 0 || acc == 0)
            {
                continue;
            }
            float cost = leftArea[i - 1] * lc + Area(accMin, accMax) * acc;
            if (cost < bestCost)
            {
                bestCost = cost;
                bestSplit = i;
            }
        }

        if (bestSplit < 0)
        {
            // Every centroid fell into one bin: split the range in half.
            return start + count / 2;
        }
        float leafCost = Area(boundsMin, boundsMax) * count;
        // Child boxes lie within the parent's, so a split seldom costs more than a leaf, and
        // equality means it gains nothing. Six triangles with parent area 10 and two halves of
        // area 10 cost 60 either way and become a leaf. Larger ranges are split regardless.
        if (count <= 2 * MaxLeafSize && leafCost <= bestCost)
        {
            return -1;
        }

        // Partition in place: triangles whose bin is below the split go left.
        int lo = start;
        int hi = start + count - 1;
        while (lo <= hi)
        {
            int t = order[lo];
            // Must match the binning formula above exactly, or triangles would land on a side
            // other than the one priced.
            int bin = Math.Min(BinCount - 1, (int)((Component(centroids[t], axis) - axisMin) * scale));
            if (bin < bestSplit)
            {
                lo++;
            }
            else
            {
                (order[lo], order[hi]) = (order[hi], order[lo]);
                hi--;
            }
        }
        // Guards against an empty side, which would recurse on an empty range. Build never calls
        // this with fewer than 5 triangles, so half is at least 2.
        return lo == start || lo == start + count ? start + count / 2 : lo;
    }

    private static void MakeLeaf(ref Node node, int start, int count)
    {
        node.Start = start;
        node.Count = count;
    }

    /// <summary>
    /// Half the box's surface area; the missing factor of 2 is common to all compared costs and
    /// does not change their order.
    /// </summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Each int follows a 12-byte vector, so a node packs into 32 bytes; keep the field order.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Node
    {
        public Vector3 Min;
        public int Start;
        public Vector3 Max;

        /// <summary>Triangles in a leaf; 0 for an inner node, whose children sit at Start and Start + 1.</summary>
        public int Count;
    }
}
