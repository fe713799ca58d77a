/*
 * Checks the generated caustics frames as images and as a loop, then the helpers that attach
 * caustics and fog to scene objects. The image tests read one frame set built once for the class
 * and compare pixels, while the tiling test samples the underlying pattern directly at chosen
 * phases. A phase runs from 0 to 1 over the loop, so phase 1 must reproduce frame 0. The last two
 * tests load a scene in the test engine and step it to see the generated content arrive on a
 * material or camera.
 */
using Deepwatch.Game.Content.Effects;
using Deepwatch.Game.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Effects;

public class CausticsSequenceTests
{
    private const int Size = CausticsSequence.DefaultSize;

    /// <summary>
    /// Built once and shared by the tests, which must therefore only read it; a changed pixel would
    /// alter the results of the others.
    /// </summary>
    private static readonly Texture2D[] Frames = CausticsSequence.Build(Size);

    /// <summary>Mean absolute difference of two frames' brightness, 0 to 255.</summary>
    private static double Difference(Texture2D a, Texture2D b)
    {
        long sum = 0;
        // Pixels take four bytes, and only the first of each four is compared. That stands for
        // brightness because the frames are grey, which the first test checks.
        for (int i = 0; i < a.Pixels.Length; i += 4)
        {
            sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        }
        // Divides by the number of pixels, not bytes; the cast avoids an integer division that
        // would drop the fraction the thresholds below depend on.
        return sum / (double)(a.Pixels.Length / 4);
    }

    [Fact]
    public void Sixteen_square_opaque_grey_frames_each_with_bright_lines_on_dark_water()
    {
        Assert.Equal(16, Frames.Length);
        Assert.All(Frames, frame =>
        {
            Assert.Equal(Size, frame.Width);
            Assert.Equal(Size, frame.Height);
            Assert.True(frame.Repeat);
            var brightness = new List<int>();
            for (int i = 0; i < frame.Pixels.Length; i += 4)
            {
                Assert.Equal(frame.Pixels[i], frame.Pixels[i + 1]);
                Assert.Equal(frame.Pixels[i], frame.Pixels[i + 2]);
                Assert.Equal(255, frame.Pixels[i + 3]);
                brightness.Add(frame.Pixels[i]);
            }
            // Sorting puts the median in the middle and the brightest pixel last, so darkness and
            // peak light can be read by index.
            brightness.Sort();
            // Mostly dark, with lines that reach full light.
            Assert.True(brightness[brightness.Count / 2] < 100, $"median {brightness[brightness.Count / 2]}");
            Assert.True(brightness[^1] > 200);
            // More than one pixel in fifty must be brighter than half, so a few stray bright
            // pixels do not pass as lines.
            Assert.True(brightness.Count(b => b > 128) > brightness.Count / 50);
        });
        Assert.Equal(16, Frames.Select(f => f.Name).Distinct().Count());
    }

    [Fact]
    public void The_last_frame_blends_into_the_first_as_smoothly_as_any_two_neighbours()
    {
        // The fifteen steps inside the sequence set the scale for the sixteenth, from the last
        // frame to the first. A jump at the loop point would put it outside their range, which is
        // widened by 30 percent at both ends.
        var steps = Enumerable.Range(0, 15).Select(i => Difference(Frames[i], Frames[i + 1])).ToList();
        double wrap = Difference(Frames[15], Frames[0]);
        // Half a loop apart the light should have changed far more than between neighbours.
        // Without this check, frames that merely jitter around one picture would pass.
        double across = Difference(Frames[0], Frames[8]);

        Assert.All(steps, s => Assert.True(s > 0.5, "consecutive frames should differ: the light moves"));
        Assert.InRange(wrap, steps.Min() * 0.7, steps.Max() * 1.3);
        Assert.True(across > 1.5 * steps.Max(), $"half a loop apart ({across}) should differ more than neighbours ({steps.Max()})");
    }

    [Fact]
    public void The_frame_after_the_last_is_the_first_again()
    {
        // Renders at phase 1, a full turn, with the same size and seed as the shared frames, so it
        // should land on frame 0.
        var next = CausticsSequence.Render(Size, 1f, CausticsSequence.DefaultSeed);
        var first = Frames[0];
        int worst = 0;
        for (int i = 0; i < first.Pixels.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(first.Pixels[i] - next.Pixels[i]));
        }
        // Only float rounding of the full turn may show, by a step of brightness at most.
        Assert.True(worst <= 1, $"a pixel differs by {worst}");
    }

    [Fact]
    public void The_light_repeats_every_whole_texture_across_and_up_so_frames_tile_without_a_seam()
    {
        // The fixed seed makes the 300 sample points per phase repeatable, so a failure can be
        // reproduced.
        var rng = new Random(5);
        foreach (float phase in new[] { 0f, 0.3f, 15f / 16f })
        {
            var pattern = new CausticsSequence.Pattern(phase, CausticsSequence.DefaultSeed);
            for (int i = 0; i < 300; i++)
            {
                float u = (float)rng.NextDouble();
                float v = (float)rng.NextDouble();
                float here = pattern.At(u, v);
                Assert.Equal(here, pattern.At(u + 1f, v), 2e-3f);
                Assert.Equal(here, pattern.At(u, v + 1f), 2e-3f);
                // Subtracting one takes both coordinates to zero or below, so this also covers
                // wrapping on the negative side.
                Assert.Equal(here, pattern.At(u - 1f, v - 1f), 2e-3f);
            }
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_frames_and_another_seed_other_ones()
    {
        var again = CausticsSequence.Build(Size);
        var other = CausticsSequence.Build(Size, seed: 99);

        // Compares every byte of all sixteen frames: generation may depend on nothing but its
        // arguments.
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(Frames[i].Pixels, again[i].Pixels));
        Assert.True(Difference(Frames[3], other[3]) > 5);
    }

    /// <summary>
    /// Size and count fall back independently: a size of 0 or -5 becomes 8, and a count of 0
    /// becomes 16, while the valid count of 3 beside the bad size is kept. The last case passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 8, 16)]
    [InlineData(-5, 3, 8, 3)]
    [InlineData(16, 4, 16, 4)]
    public void Sizes_and_counts_out_of_range_fall_back_to_usable_ones(int size, int count, int expectedSize, int expectedCount)
    {
        var frames = CausticsSequence.Build(size, count);
        Assert.Equal(expectedCount, frames.Length);
        Assert.All(frames, f => Assert.Equal(expectedSize, f.Width));
    }

    [Fact]
    public void A_surface_given_the_shared_caustics_plays_them_on_its_material_and_every_scene_reuses_the_frames()
    {
        using var t = new TestEngine(frameTime: 1f / 64f);
        CausticsProjector projector = null!;
        Material material = null!;
        t.Load(_ =>
        {
            var seabed = t.Engine.Rendering.CreatePrimitive(PrimitiveType.Plane, "seabed");
            // The material goes on the renderer before the projector is added. AddCaustics
            // receives only the object, yet the projector ends up holding the engine's shared
            // frames.
            material = EffectMaterials.Caustics(CausticsSequence.Shared(t.Engine));
            seabed.GetBehaviour<MeshRenderer>()!.SharedMaterial = material;
            projector = EffectMaterials.AddCaustics(seabed);
        });
        var frames = CausticsSequence.Shared(t.Engine);
        // Compares the array reference, so asking again must return the same set instead of
        // generating it anew.
        Assert.Same(frames, CausticsSequence.Shared(t.Engine));
        Assert.Same(frames, projector.causticsTextures);
        Assert.Equal("Caustics", material.ShaderName);
        Assert.True(material.EmissionEnabled);
        Assert.Equal(EffectMaterials.DefaultCausticsTiling, material.GetFloat("_CausticsTiling"));

        t.Step(10);
        // Ten frames of 1/64 s at 30 a second are 4.69 caustic frames, so index 4 shows.
        Assert.Same(frames[30 * 10 / 64], material.EmissionMap);
    }

    [Fact]
    public void The_fog_helper_puts_the_fog_pass_with_its_colour_on_the_camera()
    {
        using var t = new TestEngine();
        Camera camera = null!;
        FogShader fog = null!;
        t.Load(_ =>
        {
            var cameraObject = t.Create("Main Camera");
            camera = cameraObject.AddBehaviour<Camera>();
            fog = EffectMaterials.AddUnderwaterFog(cameraObject);
        });
        // One frame has to run before the checks, because the fog requests depth and writes its
        // colour while stepping.
        t.Step();

        Assert.Same(fog._mat, camera.PostProcessMaterial);
        Assert.Equal("UnderwaterFog", fog._mat.ShaderName);
        Assert.Equal(EffectMaterials.DeepWater, fog._mat.GetColor("_FogColor"));
        Assert.Equal(EffectMaterials.DefaultFogDensity, fog._mat.GetFloat("_FogDensity"));
        Assert.Equal(0f, fog._mat.GetFloat("_FogStart"));
        Assert.True(camera.RenderDepthTexture);
    }
}
