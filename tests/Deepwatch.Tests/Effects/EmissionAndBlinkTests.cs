/*
 * Checks two emission pulses and a flickering light against frame counts at fixed frame times. The
 * pulse tests share a builder that puts either EmissionM on a mesh renderer or GlowingObject on a
 * skinned one, next to a neighbour using the same source material, and they read the emission
 * keyword from the renderer after each step. The flicker tests use a seeded engine, so the random
 * waits repeat from run to run. Pausing, disabling and deactivating are tested separately, because
 * they affect the running cycles differently.
 */
using Deepwatch.Game.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Effects;

public class EmissionAndBlinkTests
{
    private const string Emission = "_EMISSION";

    private sealed class PulseFixture
    {
        public SceneObject Lamp = null!;
        public Behaviour Pulse = null!;
        public Renderer Renderer = null!;
        public Renderer Neighbour = null!;
        public Material Source = null!;

        /// <summary>
        /// Looks the material up through the renderer on each read. The pulse swaps in the object's
        /// own copy, so a reference kept from the load would still point to the untouched source.
        /// </summary>
        public bool On => Renderer.SharedMaterial!.IsKeywordEnabled(Emission);
    }

    /// <summary>
    /// Builds the lamp and its neighbour on one source material. The two delays are in seconds, on
    /// time first, and are set while the behaviour is being added, before its pulse starts. The
    /// behaviour is kept by its base type, so tests can switch either kind on and off.
    /// </summary>
    private static PulseFixture Pulse(TestEngine t, bool skinned, float first = 1f, float second = 1f)
    {
        var f = new PulseFixture { Source = new Material("Standard", "lamp") };
        t.Load(_ =>
        {
            f.Lamp = t.Create("lamp");
            var neighbour = t.Create("neighbour");
            if (skinned)
            {
                f.Renderer = f.Lamp.AddBehaviour<SkinnedMeshRenderer>(r => r.SharedMaterial = f.Source);
                f.Neighbour = neighbour.AddBehaviour<SkinnedMeshRenderer>(r => r.SharedMaterial = f.Source);
                f.Pulse = f.Lamp.AddBehaviour<GlowingObject>(g =>
                {
                    g.firstDelay = first;
                    g.secondDelay = second;
                });
            }
            else
            {
                f.Renderer = f.Lamp.AddBehaviour<MeshRenderer>(r => r.SharedMaterial = f.Source);
                f.Neighbour = neighbour.AddBehaviour<MeshRenderer>(r => r.SharedMaterial = f.Source);
                f.Pulse = f.Lamp.AddBehaviour<EmissionM>(e =>
                {
                    e.firstDelay = first;
                    e.secondDelay = second;
                });
            }
        });
        return f;
    }

    [Theory]
    // EmissionM starts when enabled (the load, before frame 1); GlowingObject before its first frame.
    [InlineData(false, 1f, 1f, 0)]
    [InlineData(true, 1f, 1f, 1)]
    [InlineData(false, 0.5f, 1.5f, 0)]
    [InlineData(true, 0.3f, 0.1f, 1)]
    public void The_emission_is_on_for_the_first_delay_and_off_for_the_second_over_and_over(bool skinned, float first, float second, int startFrame)
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var f = Pulse(t, skinned, first, second);
        // Rounds to whole frames because the float quotient may fall just short of an integer, and
        // a plain cast would then lose a frame.
        int onFrames = (int)MathF.Round(first / 0.02f);
        int period = onFrames + (int)MathF.Round(second / 0.02f);

        // Runs three whole cycles and a little more, so an error that builds up from cycle to
        // cycle would show.
        for (int k = 1; k <= period * 3 + 7; k++)
        {
            t.Step();
            // Counts from the frame in which the pulse began. With delays of 0.3 and 0.1 s and
            // start frame 1, there are 15 on frames in a period of 20: frames 1 to 15 are on, 16
            // to 20 off, and 21 is on again.
            int inCycle = (k - startFrame) % period;
            Assert.True((inCycle < onFrames) == f.On, $"frame {k}: expected emission {(inCycle < onFrames ? "on" : "off")}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pulse_runs_on_the_objects_own_copy_and_leaves_the_shared_material_alone(bool skinned)
    {
        using var t = new TestEngine();
        var f = Pulse(t, skinned);
        t.Step(10);

        Assert.True(f.On);
        // The copy must belong to the lamp's renderer alone. Setting the keyword on the source
        // would light the neighbour as well, which the next checks rule out.
        Assert.True(f.Renderer.OwnsMaterial(0));
        Assert.NotSame(f.Source, f.Renderer.SharedMaterial);
        Assert.False(f.Source.IsKeywordEnabled(Emission));
        Assert.Same(f.Source, f.Neighbour.SharedMaterial);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_paused_game_holds_the_pulse_in_its_phase(bool skinned)
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var f = Pulse(t, skinned);
        t.Step(30);
        t.Time.TimeScale = 0f;
        // These 500 frames would be 10 s, five whole cycles, if the pulse did not follow game
        // time.
        t.Step(500);
        Assert.True(f.On);

        t.Time.TimeScale = 1f;
        t.Step(19);
        Assert.True(f.On);
        // The 30 frames before the pause and 19 after it make 49, still on. Two more make 51,
        // which covers both kinds: one switches off at frame 50, the other, starting a frame
        // later, at 51.
        t.Step(2);
        Assert.False(f.On);
    }

    [Fact]
    public void EmissionM_starts_afresh_at_every_enabling_and_a_behaviour_switched_off_and_on_runs_one_pulse_only()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var f = Pulse(t, skinned: false);
        t.Step(70);
        // Frame 70 lies in the off half, so the emission seen after reactivation must come from a
        // new start.
        Assert.False(f.On);

        // Re-activating the object starts the pulse again: on for a whole second from now.
        f.Lamp.SetActive(false);
        f.Lamp.SetActive(true);
        Assert.True(f.On);
        t.Step(49);
        Assert.True(f.On);
        t.Step();
        Assert.False(f.On);

        // Switched off 0.4 s into an on phase and on again 0.2 s later: the earlier cycle must not
        // turn it off at its own time, 0.4 s into the new one.
        t.Step(70);
        // Counted from reactivation this is frame 50 + 70 = 120, or 20 frames into the second
        // cycle.
        Assert.True(f.On);
        f.Pulse.Enabled = false;
        t.Step(10);
        f.Pulse.Enabled = true;
        Assert.True(f.On);
        // The earlier cycle was 30 frames in when re-enabled, so it would have switched off at
        // frame 20 of this loop. Staying on up to frame 49 shows that it was replaced and does not
        // run alongside the new one.
        for (int k = 1; k < 50; k++)
        {
            t.Step();
            Assert.True(f.On, $"frame {k} after re-enabling");
        }
        t.Step();
        Assert.False(f.On);
    }

    [Fact]
    public void A_switched_off_EmissionM_keeps_pulsing_until_its_object_is_deactivated()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var f = Pulse(t, skinned: false);
        t.Step(10);
        // Clearing the enabled flag alone does not stop the cycle, unlike deactivating the object;
        // the loop below follows the old timing past a full period.
        f.Pulse.Enabled = false;

        // The pulse began with the load: on in frames 0 to 49 of every 100, off in 50 to 99.
        for (int k = 11; k <= 160; k++)
        {
            t.Step();
            Assert.True((k % 100 < 50) == f.On, $"frame {k}: expected emission {(k % 100 < 50 ? "on" : "off")}");
        }

        // The object going away ends the pulse; coming back with the behaviour still off starts none.
        f.Lamp.SetActive(false);
        f.Lamp.SetActive(true);
        // Records whichever state was left, since only the absence of change matters. The 150
        // frames are 3 s, longer than a full cycle of 2 s, so a running pulse would have to
        // switch.
        bool held = f.On;
        for (int k = 0; k < 150; k++)
        {
            t.Step();
            Assert.Equal(held, f.On);
        }
    }

    /// <summary>
    /// Puts the light on the object before the flicker that drives it. When this returns the load
    /// is finished, and the flicker has already made the light dark.
    /// </summary>
    private static (BlinkEffect Blink, Light Light) Blinker(TestEngine t)
    {
        BlinkEffect blink = null!;
        Light light = null!;
        t.Load(_ =>
        {
            var lamp = t.Create("lamp");
            light = lamp.AddBehaviour<Light>();
            blink = lamp.AddBehaviour<BlinkEffect>();
        });
        return (blink, light);
    }

    [Fact]
    public void The_light_flickers_dark_and_lit_in_turn_each_for_a_random_time_of_at_most_four_tenths_of_a_second()
    {
        using var t = new TestEngine(frameTime: 0.01f, seed: 12345);
        var (blink, light) = Blinker(t);
        Assert.Equal(0f, light.Intensity);
        Assert.InRange(blink.time, 0f, 0.4f);

        var phases = new List<(float Intensity, int Frames)>();
        var waits = new HashSet<float> { blink.time };
        float current = light.Intensity;
        // Starts at zero because the state after loading has not yet lasted a frame. The first
        // phase can thus come out one short, which is why the length check skips it.
        int length = 0;
        for (int k = 0; k < 3000; k++)
        {
            t.Step();
            waits.Add(blink.time);
            Assert.True(light.Intensity is 0f or 1f);
            if (light.Intensity == current)
            {
                length++;
                continue;
            }
            // A change closes the finished phase, and the current frame counts as the first of the
            // next. The phase still running when the loop ends is not recorded.
            phases.Add((current, length));
            current = light.Intensity;
            length = 1;
        }

        // Even if every phase took the longest 41 frames, 3000 frames would hold about 73, so 40
        // leaves a wide margin.
        Assert.True(phases.Count > 40, $"only {phases.Count} phases in 30 s");
        for (int i = 1; i < phases.Count; i++)
        {
            Assert.NotEqual(phases[i - 1].Intensity, phases[i].Intensity);
        }
        // A wait of 0.4 s ends on the 40th frame; a phase can only miss a change by the frame it fell in.
        Assert.All(phases.Skip(1), p => Assert.InRange(p.Frames, 1, 41));
        Assert.All(waits, w => Assert.InRange(w, 0f, 0.4f));
        // The waits really are drawn afresh, not one value over and over.
        Assert.True(waits.Count > 40);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_the_flicker_in_its_dark_phase_leaves_the_light_fully_on(bool deactivateObject)
    {
        using var t = new TestEngine(frameTime: 0.01f, seed: 3);
        var (blink, light) = Blinker(t);
        // Waits for light and then for dark, so the test acts on a dark phase reached in play and
        // not on the one set by loading.
        t.RunUntil(() => light.Intensity == 1f, 100);
        t.RunUntil(() => light.Intensity == 0f, 100);

        if (deactivateObject)
        {
            blink.SceneObject.SetActive(false);
        }
        else
        {
            blink.Enabled = false;
        }

        // The light is restored at once, without a step. The 200 frames after it are 2 s, five
        // times the longest wait, so a flicker still running would have darkened it.
        Assert.Equal(1f, light.Intensity);
        t.Step(200);
        Assert.Equal(1f, light.Intensity);
    }

    [Fact]
    public void A_paused_game_holds_the_flicker_and_enabling_again_starts_dark()
    {
        using var t = new TestEngine(frameTime: 0.01f, seed: 9);
        var (blink, light) = Blinker(t);
        t.RunUntil(() => light.Intensity == 1f, 100);
        t.Time.TimeScale = 0f;
        t.Step(1000);
        Assert.Equal(1f, light.Intensity);

        t.Time.TimeScale = 1f;
        // Disabling restores the light and enabling darkens it again, both before any frame runs.
        blink.Enabled = false;
        blink.Enabled = true;
        Assert.Equal(0f, light.Intensity);
    }
}
