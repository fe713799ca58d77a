/*
 * Runs the caustics projector, the texture scroller and the underwater fog in a stepped test
 * engine and checks what they write to materials and cameras. Fixture builders create the scene
 * objects inside a load, and the tests then step frames, change the time scale or the enabled
 * flag, and read the results back from the material or camera. Several tests use a frame time of
 * 1/64 s, so that the expected texture index or offset can be computed from the frame count and
 * compared exactly. The fixtures put one material on two users where a test has to show that a
 * change reaches both, or that no private copy was made.
 */
using System.Numerics;
using Deepwatch.Game.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Effects;

public class CausticsFogScrollTests
{
    // An exact binary fraction, so game time is k/64 s after k frames with no rounding at all.
    private const float ExactFrame = 1f / 64f;

    /// <summary>
    /// Builds separate 1x1 textures, because the tests identify a caustic frame by reference and
    /// never by its pixels. A count of zero would give an empty array.
    /// </summary>
    private static Texture2D[] Frames(int count) =>
        Enumerable.Range(0, count).Select(i => new Texture2D(1, 1, "frame" + i)).ToArray();

    private sealed class CausticsFixture
    {
        public CausticsProjector Projector = null!;
        public MeshRenderer Own = null!;
        public MeshRenderer Other = null!;
        public Material Shared = null!;
    }

    /// <summary>
    /// Puts one material on two renderers: one on the projector's own object, added before the
    /// projector, and one on an unrelated object. The second shows whether the projector writes to
    /// the shared material or to a copy. The load callback has filled the fixture by the time it is
    /// returned, so tests may use its fields at once.
    /// </summary>
    private static CausticsFixture Caustics(TestEngine t, Texture[] textures, int framesPerSecond = 30)
    {
        var f = new CausticsFixture { Shared = new Material("Caustics", "seabed") };
        t.Load(_ =>
        {
            var floor = t.Create("floor");
            f.Own = floor.AddBehaviour<MeshRenderer>(r => r.SharedMaterial = f.Shared);
            f.Projector = floor.AddBehaviour<CausticsProjector>(p =>
            {
                p.FramesPerSecond = framesPerSecond;
                p.causticsTextures = textures;
            });
            f.Other = t.Create("rock").AddBehaviour<MeshRenderer>(r => r.SharedMaterial = f.Shared);
        });
        return f;
    }

    /// <summary>
    /// Steps 200 frames, which is 3.125 s or 93 whole caustic frames. That passes 16 five times and
    /// ends on index 13, so all sixteen textures are seen and five restarts are counted.
    /// </summary>
    [Fact]
    public void The_caustic_frame_follows_game_time_over_sixteen_frames_and_restarts_every_sixteen_thirtieths_of_a_second()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var textures = Frames(16);
        var f = Caustics(t, textures);
        var seen = new HashSet<int>();
        int restarts = 0;
        int previous = 0;

        for (int k = 1; k <= 200; k++)
        {
            t.Step();
            // Whole caustic frames after k/64 s at 30 a second, wrapped at 16.
            int expected = 30 * k / 64 % 16;
            var shown = f.Shared.GetTexture("_EmissionMap");
            Assert.Same(textures[expected], shown);
            // Reading through the other object's renderer proves that the texture went into the
            // material both of them use.
            Assert.Same(shown, f.Other.SharedMaterial!.GetTexture("_EmissionMap"));
            seen.Add(expected);
            // The index rises by at most one a step, since 30/64 is below one, so a fall can only
            // be a wrap and no wrap is skipped.
            restarts += expected < previous ? 1 : 0;
            previous = expected;
        }

        // 200/64 s is 5.86 loops of 16/30 s.
        Assert.Equal(16, seen.Count);
        Assert.Equal(5, restarts);
        // A renderer that owns its material has been given a private copy. Either of these being
        // true would mean the two surfaces could drift apart.
        Assert.False(f.Own.OwnsMaterial(0));
        Assert.False(f.Other.OwnsMaterial(0));
    }

    /// <summary>
    /// The cases cover flooring (0.25 s at 30 is 7.5, so 7), wrapping (5.5 floors to 5, and 5
    /// modulo 3 is 2) and a long run (30000 is exactly 1875 loops of 16). A negative rate floors
    /// downwards, so -7.5 becomes -8 and wraps to 8, where cutting towards zero would give 9. A
    /// zero rate or an empty sequence yields index 0, without a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.25, 30, 16, 7)]
    [InlineData(16.0 / 30.0 + 0.01, 30, 16, 0)]
    [InlineData(1000.0, 30, 16, 0)]
    [InlineData(0.55, 10, 3, 2)]
    [InlineData(5.0, 0, 16, 0)]
    [InlineData(0.25, -30, 16, 8)]
    [InlineData(1.0, 30, 0, 0)]
    public void The_frame_index_is_the_whole_frames_elapsed_wrapped_into_the_sequence(double time, int rate, int count, int expected)
    {
        Assert.Equal(expected, CausticsProjector.FrameIndexAt(time, rate, count));
    }

    [Fact]
    public void An_empty_texture_list_leaves_the_emission_map_alone_but_still_sets_the_light_orientation()
    {
        using var t = new TestEngine();
        var f = Caustics(t, []);
        // A marker texture put in before the first step; finding the same instance afterwards
        // shows that the projector did not overwrite it, not even with null.
        var before = new Texture2D(1, 1, "kept");
        f.Shared.EmissionMap = before;

        t.Step(5);

        Assert.Same(before, f.Shared.EmissionMap);
        Assert.True(f.Shared.Properties.HasMatrix("_CausticsLightOrientation"));
        Assert.Equal(CausticsProjector.LightOrientation, f.Shared.GetMatrix("_CausticsLightOrientation"));
    }

    [Fact]
    public void The_light_orientation_looks_along_ten_ten_five_with_five_ten_ten_up_and_no_translation_or_scale()
    {
        var m = CausticsProjector.LightOrientation;
        // Transforming the unit axes reads the rotation's rows, with Z as the viewing direction
        // and Y as up. The direction (10, 10, 5) has length 15, so forward should be (2/3, 2/3,
        // 1/3).
        var forward = Vector3.TransformNormal(Vector3.UnitZ, m);
        var up = Vector3.TransformNormal(Vector3.UnitY, m);
        var side = Vector3.TransformNormal(Vector3.UnitX, m);

        Assert.Equal(Vector3.Normalize(new Vector3(10, 10, 5)), forward, new VectorNear(1e-5f));
        // The given up (5, 10, 10) is not perpendicular to forward, so the matrix cannot use it as
        // it stands. These checks accept only its perpendicular part, pointing to the same side.
        Assert.Equal(0f, Vector3.Dot(up, forward), 1e-5f);
        // Up lies in the plane of the forward direction and the given up, on the given up's side.
        Assert.Equal(0f, Vector3.Dot(up, Vector3.Cross(forward, new Vector3(5, 10, 10))), 1e-4f);
        Assert.True(Vector3.Dot(up, new Vector3(5, 10, 10)) > 0f);
        Assert.Equal(1f, side.Length(), 1e-5f);
        // With unit axes at right angles, a determinant of +1 rules out a mirrored basis, which
        // would give -1.
        Assert.Equal(1f, m.GetDeterminant(), 1e-5f);
        Assert.Equal(Vector3.Zero, m.Translation);
    }

    [Fact]
    public void Pausing_freezes_the_caustics_and_the_scrolling_and_resuming_goes_on_from_there()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var textures = Frames(16);
        var f = Caustics(t, textures);
        var scrolled = new Material("Unlit", "current");
        var scroller = t.Create("current").AddBehaviour<Repeattex>(r =>
        {
            r.mat = scrolled;
            r.scrollSpeed = 0.5f;
        });

        t.Step(10);
        var frame = f.Shared.EmissionMap;
        var offset = scrolled.MainTextureOffset;
        t.Time.TimeScale = 0f;
        // Frames still run here, but at time scale 0 they add no game time. Anything that counted
        // frames or real time would move during these 300 steps.
        t.Step(300);

        Assert.Same(frame, f.Shared.EmissionMap);
        Assert.Equal(offset, scrolled.MainTextureOffset);
        t.Time.TimeScale = 1f;
        t.Step(16);
        // Only 10 + 16 = 26 frames of game time have passed: 780 / 64 floors to caustic frame 12,
        // and the scroll is 0.5 * 26 / 64 = 0.203125. The material's offset has the opposite sign
        // to the scroller's own.
        Assert.Same(textures[30 * 26 / 64 % 16], f.Shared.EmissionMap);
        Assert.Equal(0.5f * 26 / 64f, scroller.offset, 1e-6f);
        Assert.Equal(new Vector2(-0.5f * 26 / 64f, 0f), scrolled.MainTextureOffset);
    }

    [Fact]
    public void Scrolling_moves_the_main_texture_left_by_game_time_times_speed_and_disabling_leaves_every_user_unscrolled()
    {
        using var t = new TestEngine(frameTime: ExactFrame);
        var shared = new Material("Unlit", "surface");
        Repeattex scroller = null!;
        MeshRenderer other = null!;
        t.Load(_ =>
        {
            scroller = t.Create("surface").AddBehaviour<Repeattex>(r =>
            {
                r.mat = shared;
                r.scrollSpeed = 0.25f;
            });
            other = t.Create("other").AddBehaviour<MeshRenderer>(r => r.SharedMaterial = shared);
        });

        t.Step(128);
        // 128 frames of 1/64 s are 2 s, which at 0.25 a second gives 0.5.
        Assert.Equal(0.5f, scroller.offset, 1e-6f);
        Assert.Equal(new Vector2(-0.5f, 0f), shared.GetTextureOffset("_MainTex"));

        scroller.Enabled = false;
        // Disabling resets the material at once, without a step, because other objects draw with
        // it too. The scroller's own offset field keeps its last value.
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, other.SharedMaterial!.MainTextureOffset);
        Assert.Equal(0.5f, scroller.offset, 1e-6f);
        t.Step(10);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);

        scroller.Enabled = true;
        t.Step();
        // The offset comes from total game time and is not accumulated while enabled: 128 + 10 + 1
        // = 139 frames count, including the ten spent disabled, so the texture jumps to where it
        // would have been.
        Assert.Equal(new Vector2(-0.25f * 139 / 64f, 0f), shared.MainTextureOffset);
    }

    private sealed class FogFixture
    {
        public Camera Camera = null!;
        public FogShader Fog = null!;
        public Material Material = null!;
    }

    /// <summary>
    /// Adds the camera before the fog on the same object, so the fog has a camera to find there.
    /// </summary>
    private static FogFixture Fog(TestEngine t)
    {
        var f = new FogFixture { Material = new Material("UnderwaterFog", "fog") };
        t.Load(_ =>
        {
            var camera = t.Create("Main Camera");
            f.Camera = camera.AddBehaviour<Camera>();
            f.Fog = camera.AddBehaviour<FogShader>(fog =>
            {
                fog._mat = f.Material;
                fog._fogColor = new Color(0.1f, 0.3f, 0.4f, 1f);
            });
        });
        return f;
    }

    [Fact]
    public void Fog_asks_for_the_depth_image_runs_the_pass_through_its_material_and_writes_the_colour_every_frame()
    {
        using var t = new TestEngine();
        var f = Fog(t);
        // Loading alone does not request depth; the flag is set only once a frame has run.
        Assert.False(f.Camera.RenderDepthTexture);

        t.Step();
        Assert.True(f.Camera.RenderDepthTexture);
        Assert.Same(f.Material, f.Camera.PostProcessMaterial);
        Assert.Equal(new Color(0.1f, 0.3f, 0.4f, 1f), f.Material.GetColor("_FogColor"));

        // Changing the field does not touch the material directly. The next step copies it across,
        // so the colour may be changed during play.
        f.Fog._fogColor = Color.Red;
        t.Step();
        Assert.Equal(Color.Red, f.Material.GetColor("_FogColor"));
    }

    [Fact]
    public void Disabled_fog_takes_its_pass_off_the_camera_and_puts_it_back_when_enabled()
    {
        using var t = new TestEngine();
        var f = Fog(t);
        t.Step();

        f.Fog.Enabled = false;
        // The pass is gone without a step, and the step that follows shows that the per-frame work
        // does not put it back while the fog is disabled.
        Assert.Null(f.Camera.PostProcessMaterial);
        t.Step();
        Assert.Null(f.Camera.PostProcessMaterial);

        f.Fog.Enabled = true;
        Assert.Same(f.Material, f.Camera.PostProcessMaterial);
    }

    [Fact]
    public void Missing_renderer_camera_or_material_is_logged_and_the_frames_go_on()
    {
        using var t = new TestEngine();
        t.ExpectWarning("has no renderer with a material");
        t.ExpectWarning("has no camera; no fog is drawn");
        t.ExpectWarning("has no fog material");
        t.ExpectWarning("has no material to scroll");
        t.Load(_ =>
        {
            // Four objects, each lacking one thing: a renderer, a camera, a fog material and a
            // material to scroll. The object names matter, as the assertions below look for some
            // of them in the messages.
            t.Create("bare").AddBehaviour<CausticsProjector>(p => p.causticsTextures = Frames(2));
            t.Create("no camera").AddBehaviour<FogShader>(f => f._mat = new Material());
            t.Create("no fog material").AddBehaviour<Camera>().SceneObject.AddBehaviour<FogShader>();
            t.Create("no scrolled material").AddBehaviour<Repeattex>(r => r.scrollSpeed = 1f);
        });

        t.Step(3);

        Assert.Equal(0, t.Engine.FaultCount);
        var warnings = t.Log.Entries.Where(e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains(warnings, m => m.Contains("CausticsProjector") && m.Contains("bare"));
        Assert.Contains(warnings, m => m.Contains("FogShader") && m.Contains("no camera"));
        Assert.Contains(warnings, m => m.Contains("FogShader") && m.Contains("no fog material"));
        Assert.Contains(warnings, m => m.Contains("Repeattex"));
        // One warning each, not one a frame.
        Assert.Equal(4, warnings.Count);
    }

    /// <summary>
    /// Compares by distance, so one tolerance covers all three components together. The constant
    /// hash keeps the rule that equal values share a hash, which no hash of the components could
    /// promise for vectors that are merely near.
    /// </summary>
    private sealed class VectorNear(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
