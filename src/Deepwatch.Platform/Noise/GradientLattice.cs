using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Deepwatch.Platform.Noise;

/// <summary>
/// One octave of lattice gradient noise: each of the eight lattice corners around a point picks a
/// gradient by hashing its integer coordinates and the seed, contributes the dot product of that
/// gradient with the offset from the corner times <see cref="Amplitude"/>, and the eight values are blended along x, then y,
/// then z with the weight 3t² − 2t³. The scalar and the eight-lane path do the same float
/// operations in the same order, so they agree bit for bit.
/// </summary>
internal static unsafe class GradientLattice
{
    public const int StepX = 1619;
    public const int StepY = 31337;
    public const int StepZ = 6971;
    public const int StepSeed = 1013;

    /// <summary>Brings the corner values, and so their blend, to roughly [−1, 1].</summary>
    public const float Amplitude = 2.12f;

    /// <summary>True when the eight-lane path runs in vector registers rather than lane by lane.</summary>
    public static bool IsAccelerated => Avx2.IsSupported && Sse41.X64.IsSupported;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sample(float x, float y, float z, int seed)
    {
        float fx = MathF.Floor(x);
        float fy = MathF.Floor(y);
        float fz = MathF.Floor(z);
        float dx0 = x - fx;
        float dy0 = y - fy;
        float dz0 = z - fz;
        float dx1 = dx0 - 1f;
        float dy1 = dy0 - 1f;
        float dz1 = dz0 - 1f;
        float sx = dx0 * dx0 * (3f - 2f * dx0);
        float sy = dy0 * dy0 * (3f - 2f * dy0);
        float sz = dz0 * dz0 * (3f - 2f * dz0);
        int h = unchecked(StepX * (int)fx + StepY * (int)fy + StepZ * (int)fz + StepSeed * seed);

        float* table = GradientTable.Pointer;
        float n000 = Corner(table, h, dx0, dy0, dz0);
        float n100 = Corner(table, unchecked(h + StepX), dx1, dy0, dz0);
        float n010 = Corner(table, unchecked(h + StepY), dx0, dy1, dz0);
        float n110 = Corner(table, unchecked(h + StepX + StepY), dx1, dy1, dz0);
        float n001 = Corner(table, unchecked(h + StepZ), dx0, dy0, dz1);
        float n101 = Corner(table, unchecked(h + StepX + StepZ), dx1, dy0, dz1);
        float n011 = Corner(table, unchecked(h + StepY + StepZ), dx0, dy1, dz1);
        float n111 = Corner(table, unchecked(h + StepX + StepY + StepZ), dx1, dy1, dz1);

        float x00 = n000 + sx * (n100 - n000);
        float x10 = n010 + sx * (n110 - n010);
        float x01 = n001 + sx * (n101 - n001);
        float x11 = n011 + sx * (n111 - n011);
        float y0 = x00 + sy * (x10 - x00);
        float y1 = x01 + sy * (x11 - x01);
        return y0 + sz * (y1 - y0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Corner(float* table, int h, float dx, float dy, float dz)
    {
        float* g = table + ((h ^ (int)((uint)h >> 8)) & 255) * GradientTable.Stride;
        return (g[0] * dx + g[1] * dy + g[2] * dz) * Amplitude;
    }

    /// <summary>
    /// Eight points at once; each lane equals <see cref="Sample(float, float, float, int)"/> of its point.
    /// When all eight points lie in one lattice cell (neighbouring samples of a smooth field mostly do)
    /// the eight gradients are read once and broadcast; otherwise each lane's gradients are loaded
    /// and transposed into x, y and z registers. Hardware gathers are slower than either here.
    /// </summary>
    public static Vector256<float> Sample(Vector256<float> x, Vector256<float> y, Vector256<float> z, int seed)
    {
        if (!IsAccelerated)
        {
            return SampleByLane(x, y, z, seed);
        }
        var one = Vector256.Create(1f);
        var two = Vector256.Create(2f);
        var three = Vector256.Create(3f);

        var fx = Avx.Floor(x);
        var fy = Avx.Floor(y);
        var fz = Avx.Floor(z);
        var dx0 = x - fx;
        var dy0 = y - fy;
        var dz0 = z - fz;
        var dx1 = dx0 - one;
        var dy1 = dy0 - one;
        var dz1 = dz0 - one;
        var sx = dx0 * dx0 * (three - two * dx0);
        var sy = dy0 * dy0 * (three - two * dy0);
        var sz = dz0 * dz0 * (three - two * dz0);

        var ix = Avx.ConvertToVector256Int32WithTruncation(fx);
        var iy = Avx.ConvertToVector256Int32WithTruncation(fy);
        var iz = Avx.ConvertToVector256Int32WithTruncation(fz);
        var h = Avx2.MultiplyLow(ix, Vector256.Create(StepX))
            + Avx2.MultiplyLow(iy, Vector256.Create(StepY))
            + Avx2.MultiplyLow(iz, Vector256.Create(StepZ))
            + Vector256.Create(unchecked(StepSeed * seed));
        var ix0 = Avx2.BroadcastScalarToVector256(ix.GetLower());
        var iy0 = Avx2.BroadcastScalarToVector256(iy.GetLower());
        var iz0 = Avx2.BroadcastScalarToVector256(iz.GetLower());
        int sameX = Avx.MoveMask(Avx2.CompareEqual(ix, ix0).AsSingle());
        int sameY = Avx.MoveMask(Avx2.CompareEqual(iy, iy0).AsSingle());
        int sameZ = Avx.MoveMask(Avx2.CompareEqual(iz, iz0).AsSingle());

        float* table = GradientTable.Pointer;
        int h0 = h.ToScalar();
        if ((sameX & sameY & sameZ) == 0xFF)
        {
            return Blend(
                SharedCorner(table, h0, dx0, dy0, dz0),
                SharedCorner(table, unchecked(h0 + StepX), dx1, dy0, dz0),
                SharedCorner(table, unchecked(h0 + StepY), dx0, dy1, dz0),
                SharedCorner(table, unchecked(h0 + StepX + StepY), dx1, dy1, dz0),
                SharedCorner(table, unchecked(h0 + StepZ), dx0, dy0, dz1),
                SharedCorner(table, unchecked(h0 + StepX + StepZ), dx1, dy0, dz1),
                SharedCorner(table, unchecked(h0 + StepY + StepZ), dx0, dy1, dz1),
                SharedCorner(table, unchecked(h0 + StepX + StepY + StepZ), dx1, dy1, dz1),
                sx, sy, sz);
        }

        // A run of samples along a line mostly crosses one cell wall at a time: the lanes then lie
        // in two neighbouring cells, and every corner is one of two gradients per lane.
        if (TwoCells(sameX, sameY, sameZ, ix - ix0, iy - iy0, iz - iz0, h0, out int lower, out int step, out var upper))
        {
            return Blend(
                TwoCellCorner(table, lower, step, upper, dx0, dy0, dz0),
                TwoCellCorner(table, unchecked(lower + StepX), step, upper, dx1, dy0, dz0),
                TwoCellCorner(table, unchecked(lower + StepY), step, upper, dx0, dy1, dz0),
                TwoCellCorner(table, unchecked(lower + StepX + StepY), step, upper, dx1, dy1, dz0),
                TwoCellCorner(table, unchecked(lower + StepZ), step, upper, dx0, dy0, dz1),
                TwoCellCorner(table, unchecked(lower + StepX + StepZ), step, upper, dx1, dy0, dz1),
                TwoCellCorner(table, unchecked(lower + StepY + StepZ), step, upper, dx0, dy1, dz1),
                TwoCellCorner(table, unchecked(lower + StepX + StepY + StepZ), step, upper, dx1, dy1, dz1),
                sx, sy, sz);
        }

        var n000 = LaneCorner(table, h, dx0, dy0, dz0);
        var n100 = LaneCorner(table, h + Vector256.Create(StepX), dx1, dy0, dz0);
        var n010 = LaneCorner(table, h + Vector256.Create(StepY), dx0, dy1, dz0);
        var n110 = LaneCorner(table, h + Vector256.Create(StepX + StepY), dx1, dy1, dz0);
        var n001 = LaneCorner(table, h + Vector256.Create(StepZ), dx0, dy0, dz1);
        var n101 = LaneCorner(table, h + Vector256.Create(StepX + StepZ), dx1, dy0, dz1);
        var n011 = LaneCorner(table, h + Vector256.Create(StepY + StepZ), dx0, dy1, dz1);
        var n111 = LaneCorner(table, h + Vector256.Create(StepX + StepY + StepZ), dx1, dy1, dz1);
        return Blend(n000, n100, n010, n110, n001, n101, n011, n111, sx, sy, sz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Blend(
        Vector256<float> n000, Vector256<float> n100, Vector256<float> n010, Vector256<float> n110,
        Vector256<float> n001, Vector256<float> n101, Vector256<float> n011, Vector256<float> n111,
        Vector256<float> sx, Vector256<float> sy, Vector256<float> sz)
    {
        var x00 = n000 + sx * (n100 - n000);
        var x10 = n010 + sx * (n110 - n010);
        var x01 = n001 + sx * (n101 - n001);
        var x11 = n011 + sx * (n111 - n011);
        var y0 = x00 + sy * (x10 - x00);
        var y1 = x01 + sy * (x11 - x01);
        return y0 + sz * (y1 - y0);
    }

    /// <summary>
    /// Whether the lanes lie in two cells next to each other along one axis (the other two axes
    /// shared): then <paramref name="lower"/> is the hash of the lower cell, <paramref name="step"/>
    /// the hash step to the upper one, and <paramref name="upper"/> marks the lanes in the upper one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TwoCells(
        int sameX, int sameY, int sameZ, Vector256<int> offsetX, Vector256<int> offsetY, Vector256<int> offsetZ, int h0,
        out int lower, out int step, out Vector256<int> upper)
    {
        Vector256<int> offset;
        if (sameY == 0xFF && sameZ == 0xFF)
        {
            (offset, step) = (offsetX, StepX);
        }
        else if (sameX == 0xFF && sameZ == 0xFF)
        {
            (offset, step) = (offsetY, StepY);
        }
        else if (sameX == 0xFF && sameY == 0xFF)
        {
            (offset, step) = (offsetZ, StepZ);
        }
        else
        {
            (lower, step, upper) = (0, 0, default);
            return false;
        }
        var zero = Avx2.CompareEqual(offset, Vector256<int>.Zero);
        var up = Avx2.CompareEqual(offset, Vector256.Create(1));
        if (Avx.MoveMask((zero | up).AsSingle()) == 0xFF)
        {
            (lower, upper) = (h0, up);
            return true;
        }
        // Lane 0 is in the upper cell when the line runs towards lower coordinates.
        var down = Avx2.CompareEqual(offset, Vector256.Create(-1));
        if (Avx.MoveMask((zero | down).AsSingle()) == 0xFF)
        {
            (lower, upper) = (unchecked(h0 - step), zero);
            return true;
        }
        (lower, upper) = (0, default);
        return false;
    }

    /// <summary>One corner whose gradient is one of two: the lower cell's, or the upper cell's for the marked lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> TwoCellCorner(float* table, int h, int step, Vector256<int> upper, Vector256<float> dx, Vector256<float> dy, Vector256<float> dz)
    {
        float* a = table + ((h ^ (int)((uint)h >> 8)) & 255) * GradientTable.Stride;
        int hb = unchecked(h + step);
        float* b = table + ((hb ^ (int)((uint)hb >> 8)) & 255) * GradientTable.Stride;
        var mask = upper.AsSingle();
        var gx = Avx.BlendVariable(Vector256.Create(a[0]), Vector256.Create(b[0]), mask);
        var gy = Avx.BlendVariable(Vector256.Create(a[1]), Vector256.Create(b[1]), mask);
        var gz = Avx.BlendVariable(Vector256.Create(a[2]), Vector256.Create(b[2]), mask);
        return (gx * dx + gy * dy + gz * dz) * Vector256.Create(Amplitude);
    }

    /// <summary>One corner whose gradient all eight lanes share.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> SharedCorner(float* table, int h, Vector256<float> dx, Vector256<float> dy, Vector256<float> dz)
    {
        float* g = table + ((h ^ (int)((uint)h >> 8)) & 255) * GradientTable.Stride;
        return (Vector256.Create(g[0]) * dx + Vector256.Create(g[1]) * dy + Vector256.Create(g[2]) * dz) * Vector256.Create(Amplitude);
    }

    /// <summary>
    /// One corner with a gradient per lane: each lane's (x, y, z, 0) is loaded whole and the eight
    /// are transposed into x, y and z registers. The byte offsets leave the vector register two
    /// lanes at a time, which beats both hardware gathers and a round trip through memory.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> LaneCorner(float* table, Vector256<int> h, Vector256<float> dx, Vector256<float> dy, Vector256<float> dz)
    {
        // Byte offsets: a vector of four floats is 16 bytes.
        var offset = Avx2.ShiftLeftLogical(Avx2.And(Avx2.Xor(h, Avx2.ShiftRightLogical(h, 8)), Vector256.Create(255)), 4);
        var low = offset.GetLower().AsInt64();
        var high = offset.GetUpper().AsInt64();
        ulong l01 = (ulong)Sse2.X64.ConvertToInt64(low);
        ulong l23 = (ulong)Sse41.X64.Extract(low, 1);
        ulong l45 = (ulong)Sse2.X64.ConvertToInt64(high);
        ulong l67 = (ulong)Sse41.X64.Extract(high, 1);
        byte* bytes = (byte*)table;
        var g04 = Vector256.Create(Load(bytes, (uint)l01), Load(bytes, (uint)l45));
        var g15 = Vector256.Create(Load(bytes, l01 >> 32), Load(bytes, l45 >> 32));
        var g26 = Vector256.Create(Load(bytes, (uint)l23), Load(bytes, (uint)l67));
        var g37 = Vector256.Create(Load(bytes, l23 >> 32), Load(bytes, l67 >> 32));
        var xy01 = Avx.UnpackLow(g04, g15);
        var zw01 = Avx.UnpackHigh(g04, g15);
        var xy23 = Avx.UnpackLow(g26, g37);
        var zw23 = Avx.UnpackHigh(g26, g37);
        var gx = Avx.Shuffle(xy01, xy23, 0b01_00_01_00);
        var gy = Avx.Shuffle(xy01, xy23, 0b11_10_11_10);
        var gz = Avx.Shuffle(zw01, zw23, 0b01_00_01_00);
        return (gx * dx + gy * dy + gz * dz) * Vector256.Create(Amplitude);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Load(byte* table, ulong offset) => Sse.LoadVector128((float*)(table + offset));

    private static Vector256<float> SampleByLane(Vector256<float> x, Vector256<float> y, Vector256<float> z, int seed)
    {
        var result = Vector256<float>.Zero;
        for (int lane = 0; lane < Vector256<float>.Count; lane++)
        {
            result = result.WithElement(lane, Sample(x.GetElement(lane), y.GetElement(lane), z.GetElement(lane), seed));
        }
        return result;
    }
}
