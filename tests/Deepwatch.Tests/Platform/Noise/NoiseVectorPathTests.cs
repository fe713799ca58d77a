/*
 * Holds the eight-lane sampling path to the scalar path, which serves as the reference. Build
 * makes one generator per name, and the theory over Kinds sends the same points down both routes,
 * over growing ranges, tight clusters and lattice edges. A second theory slides short lines of
 * points across cell walls of a plain gradient noise. The last two tests use the composite
 * generator to check array sampling with a leftover tail and, together with the maximum, that
 * sampling allocates nothing.
 */
using System.Runtime.Intrinsics;
using Deepwatch.Platform.Noise;

namespace Deepwatch.Tests.Platform.Noise;

/// <summary>The eight-lane path must give the scalar path's values bit for bit, for every kind.</summary>
public class NoiseVectorPathTests
{
    public static TheoryData<string> Kinds => new()
    {
        "gradient", "pink", "ridge", "bias", "scale", "max", "composite",
    };

    /// <summary>
    /// The last arm takes "composite" and also any unknown name, so a new entry in Kinds needs an
    /// arm of its own or it just tests the composite again.
    /// </summary>
    private static NoiseGenerator Build(string kind) => kind switch
    {
        "gradient" => new GradientNoise(-123),
        "pink" => new PinkNoise(7, frequency: 0.05f, octaveCount: 6, persistence: 0.4f),
        "ridge" => new RidgeNoise(2000, frequency: 0.0005f),
        "bias" => new BiasNoise(new PinkNoise(1, frequency: 0.3f, octaveCount: 2), 0.3f),
        "scale" => new ScaleNoise(new GradientNoise(3000), 0.0008f, 0f, 0.0008f),
        "max" => new MaxNoise(new PinkNoise(1, 0.01f, 6, 0.66f, 0.1f), new PinkNoise(2, 0.015f, 2, 0.66f, 0.2f)),
        _ => 0.5f * (1f + new BiasNoise(new PinkNoise(9, 0.02f, 2), 0f)) * new RidgeNoise(4, 0.075f, 4),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Eight_lanes_equal_the_scalar_values(string kind)
    {
        var noise = Build(kind);
        // The seed comes from the length of the name, so a failing case repeats on the next run.
        // Names of equal length, such as "ridge" and "scale", draw the same points.
        var random = new Random(kind.Length * 31 + 5);
        Span<float> x = stackalloc float[8];
        Span<float> y = stackalloc float[8];
        Span<float> z = stackalloc float[8];
        for (int round = 0; round < 400; round++)
        {
            // Each hundred rounds widens the span. At ±100,000 neighbouring floats can lie about
            // 0.008 apart, so little of the position inside a cell is left.
            float range = round switch { < 100 => 2f, < 200 => 50f, < 300 => 5000f, _ => 1e5f };
            for (int lane = 0; lane < 8; lane++)
            {
                x[lane] = (float)(random.NextDouble() * 2 - 1) * range;
                // Every third round puts all the lanes on the plane y = 0, which is itself a cell
                // wall.
                y[lane] = round % 3 == 0 ? 0f : (float)(random.NextDouble() * 2 - 1) * range;
                z[lane] = (float)(random.NextDouble() * 2 - 1) * range;
            }
            if (round % 2 == 1)
            {
                // a tight cluster, as neighbouring samples of a grid row: mostly one lattice cell
                for (int lane = 0; lane < 8; lane++)
                {
                    // Lane 0 gets its own value back, so the loop can go on reading x[0] while it
                    // overwrites the others. In the widest range such small steps may round away
                    // and lanes may coincide.
                    x[lane] = x[0] + lane * 0.001f;
                    y[lane] = y[0];
                    z[lane] = z[0] + lane * 0.0005f;
                }
            }
            // Multiples of 50 are even, so this never overwrites a cluster. Only lanes 0 to 2
            // change, which puts lattice points and ordinary points into the same vector.
            if (round % 50 == 0)
            {
                // lattice points and their neighbours
                x[0] = 0f; y[0] = 0f; z[0] = 0f;
                x[1] = -3f; y[1] = 2f; z[1] = -1f;
                // Just below 1 the cell is 0 and the fraction almost 1; just above −1 the cell is
                // −1 and the fraction almost 0. Truncation in place of floor would put the second
                // into cell 0. y[2] keeps its drawn value.
                x[2] = MathF.BitDecrement(1f); z[2] = MathF.BitIncrement(-1f);
            }
            var lanes = noise.GetValue(Vector256.Create<float>(x), Vector256.Create<float>(y), Vector256.Create<float>(z));
            for (int lane = 0; lane < 8; lane++)
            {
                float scalar = noise.GetValue(x[lane], y[lane], z[lane]);
                // Since bits are compared, both paths have to round alike: a fused multiply-add in
                // only one of them can be enough to fail.
                Assert.True(BitConverter.SingleToInt32Bits(scalar) == BitConverter.SingleToInt32Bits(lanes.GetElement(lane)),
                    $"{kind} at ({x[lane]:R}, {y[lane]:R}, {z[lane]:R}): scalar {scalar:R}, lane {lanes.GetElement(lane):R}");
            }
        }
    }

    /// <summary>Eight points on a short line through a cell wall: two cells along one axis, or more.</summary>
    [Theory]
    [InlineData(0.09f, 0f, 0f)]
    [InlineData(-0.09f, 0f, 0f)]
    [InlineData(0f, 0.09f, 0f)]
    [InlineData(0f, -0.09f, 0f)]
    [InlineData(0f, 0f, 0.09f)]
    [InlineData(0f, 0f, -0.09f)]
    [InlineData(0.09f, 0.09f, 0f)]
    [InlineData(0.3f, 0f, 0f)]
    [InlineData(0f, -0.4f, 0f)]
    public void Lines_of_lanes_across_cell_walls_equal_the_scalar_values(float stepX, float stepY, float stepZ)
    {
        var noise = new GradientNoise(77);
        Span<float> x = stackalloc float[8];
        Span<float> y = stackalloc float[8];
        Span<float> z = stackalloc float[8];
        // Starts on either side of zero and far out, where the integer hash wraps.
        foreach (float start in new[] { -0.35f, 0.7f, -1e6f + 0.6f, 3e4f - 0.2f })
        {
            // Each pass shifts the line by one step, so a wall it crosses meets different lanes.
            // With start −0.35, stepX 0.09 and first 3, x runs from −0.575 in lane 0 to 0.055 in
            // lane 7 and passes zero between lanes 6 and 7.
            for (int first = 0; first < 8; first++)
            {
                for (int lane = 0; lane < 8; lane++)
                {
                    // The wall falls between lanes first - 1 and first.
                    x[lane] = start + (lane - first) * stepX + 0.5f * stepX;
                    y[lane] = start * 0.5f + (lane - first) * stepY + 0.5f * stepY;
                    // An axis with step 0 keeps one value in all lanes, so only the stepped axes
                    // can change cell. Near a million floats lie 0.0625 apart, and the points
                    // there are rounded to multiples of that.
                    z[lane] = -start + (lane - first) * stepZ + 0.5f * stepZ;
                }
                var lanes = noise.GetValue(Vector256.Create<float>(x), Vector256.Create<float>(y), Vector256.Create<float>(z));
                for (int lane = 0; lane < 8; lane++)
                {
                    float scalar = noise.GetValue(x[lane], y[lane], z[lane]);
                    Assert.True(BitConverter.SingleToInt32Bits(scalar) == BitConverter.SingleToInt32Bits(lanes.GetElement(lane)),
                        $"at ({x[lane]:R}, {y[lane]:R}, {z[lane]:R}): scalar {scalar:R}, lane {lanes.GetElement(lane):R}");
                }
            }
        }
    }

    [Fact]
    public void Runs_of_points_equal_point_by_point_sampling_including_the_tail()
    {
        var noise = Build("composite");
        // Five full vectors and three points over, 43 in all, so the last points cannot fill a
        // vector.
        const int count = 8 * 5 + 3;
        var x = new float[count];
        var y = new float[count];
        var z = new float[count];
        for (int i = 0; i < count; i++)
        {
            x[i] = i * 7.3f;
            z[i] = -i * 3.1f;
        }
        var values = new float[count];
        // y was never filled and stays at zero. The input and output arrays have the same length.
        noise.GetValues(x, y, z, values);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(noise.GetValue(x[i], y[i], z[i]), values[i]);
        }
    }

    [Fact]
    public void Sampling_allocates_nothing()
    {
        var noise = Build("composite");
        var max = Build("max");
        // These first calls come before the measuring, so that compiling the methods and any
        // one-time set-up are not counted.
        float sink = noise.GetValue(1f, 2f, 3f) + max.GetValue(1f, 2f, 3f);
        var lanes = noise.GetValue(Vector256.Create(1f), Vector256<float>.Zero, Vector256.Create(2f));
        // The runtime itself may allocate now and then on this thread (a method tiering up under load),
        // so the fewest bytes over a few runs is taken: a sample that allocates shows in every run.
        long fewest = long.MaxValue;
        for (int run = 0; run < 3 && fewest > 0; run++)
        {
            // The counter covers this thread only, so allocations by tests running in parallel do
            // not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2000; i++)
            {
                sink += noise.GetValue(i * 0.5f, 0f, i * 0.25f) + max.GetValue(i, 0f, -i);
                lanes += noise.GetValue(Vector256.Create(i * 0.5f), Vector256<float>.Zero, Vector256.Create(i * 0.25f));
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // Using the sums keeps the sampling calls from being dropped as unused work.
        Assert.True(float.IsFinite(sink + lanes.GetElement(0)));
    }
}
