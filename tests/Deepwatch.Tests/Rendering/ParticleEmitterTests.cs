/*
 * Drives a particle emitter through simulated game time and checks its counts, motion and play
 * state. A helper loads a scene holding one configured emitter; the tests then step the engine or
 * call Emit directly, and read the live particles back. The expected numbers rest on the default
 * step of 0.02 seconds, except where a test passes its own frame time. Total emitted keeps
 * counting after particles die, while the particle count covers only the living.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// The emitter is created inside the load callback and captured from there, so it is ready once
    /// Load returns. The null! start value is overwritten before anyone reads it.
    /// </summary>
    private static ParticleEmitter MakeEmitter(TestEngine t, Action<ParticleEmitter> configure)
    {
        ParticleEmitter emitter = null!;
        t.Load(_ => emitter = t.Create("bubbles").AddBehaviour(configure));
        return emitter;
    }

    /// <summary>
    /// Most rows give a fraction of a particle per frame. For example, 25 per second at 1/60 s is
    /// about 0.417 a frame, which must still add up to 50 after two seconds; 7 per second at 0.3 s
    /// is 2.1 a frame, or 21 after ten frames.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.02f, 1.0, 10)]
    [InlineData(200f, 0.02f, 0.5, 100)]
    [InlineData(25f, 1f / 60f, 2.0, 50)]
    [InlineData(1.5f, 0.02f, 2.0, 3)]
    [InlineData(0.3f, 0.1f, 10.0, 3)]
    [InlineData(7f, 0.3f, 3.0, 21)]
    public void Particles_are_emitted_at_the_set_rate_with_fractions_carried_over(float rate, float frameTime, double seconds, int expected)
    {
        using var t = new TestEngine(frameTime);
        var emitter = MakeEmitter(t, e =>
        {
            e.EmissionRate = rate;
            // Longer than the longest run of 10 seconds, so no particle dies and the live count
            // must equal the total.
            e.StartLifetime = 100f;
        });

        t.RunGameSeconds(seconds);

        Assert.Equal(expected, emitter.TotalEmitted);
        Assert.Equal(expected, emitter.ParticleCount);
    }

    [Theory]
    [InlineData(-14f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void A_rate_of_zero_or_less_emits_nothing_and_keeps_the_value_set(float rate)
    {
        using var t = new TestEngine();
        var emitter = MakeEmitter(t, e => e.EmissionRate = rate);

        t.Step(50);

        Assert.Equal(0, emitter.TotalEmitted);
        // This holds for NaN too, because the assertion compares with Equals, under which NaN
        // equals NaN.
        Assert.Equal(rate, emitter.EmissionRate);
    }

    [Fact]
    public void Particles_move_along_the_emitter_forward_at_the_start_speed_and_die_at_their_lifetime()
    {
        using var t = new TestEngine();
        var emitter = MakeEmitter(t, e =>
        {
            // With no steady emission, the three particles from Emit are the only ones to follow.
            e.EmissionRate = 0f;
            e.ConeAngle = 0f;
            e.StartSpeed = 4f;
            e.StartSize = 0.05f;
            e.StartLifetime = 0.5f;
        });
        // A yaw of 90° turns forward from +Z to +X, so travel shows in X and Z stays at zero.
        emitter.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);

        emitter.Emit(3);
        // Ten steps are 0.2 s: distance 4 × 0.2 = 0.8, and age 0.2 / 0.5 = 0.4 of the lifetime.
        t.Step(10);

        Assert.Equal(3, emitter.ParticleCount);
        foreach (var p in emitter.Particles)
        {
            Assert.Equal(0.05f, p.Size);
            Assert.Equal(4f * 0.2f, p.Position.X, 3);
            Assert.Equal(0f, p.Position.Z, 3);
            Assert.Equal(0.4f, p.NormalizedAge, 3);
        }

        // Fifteen more steps bring the age to 25 × 0.02 = 0.5 s, exactly the lifetime. Running
        // empty does not end play here.
        t.Step(15);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.True(emitter.IsPlaying);
    }

    [Fact]
    public void A_steady_emitter_holds_rate_times_lifetime_particles()
    {
        using var t = new TestEngine();
        var emitter = MakeEmitter(t, e =>
        {
            e.EmissionRate = 50f;
            e.StartLifetime = 1f;
        });

        t.RunGameSeconds(3);

        // The steady count is 50 × 1 = 50; one either way allows for a birth and a death falling
        // on the same step.
        Assert.InRange(emitter.ParticleCount, 49, 51);
        Assert.Equal(150, emitter.TotalEmitted);
    }

    [Fact]
    public void A_one_shot_emitter_emits_for_its_duration_then_stops_when_its_last_particle_dies()
    {
        using var t = new TestEngine();
        var emitter = MakeEmitter(t, e =>
        {
            e.EmissionRate = 10f;
            e.Looping = false;
            e.Duration = 0.5f;
            e.StartLifetime = 1f;
        });

        // Emission ends at 0.5 s after 10 × 0.5 = 5 particles. The latest of them live until about
        // 1.5 s, so the emitter still plays at 1 s and is finished at 2 s.
        t.RunGameSeconds(1);
        Assert.Equal(5, emitter.TotalEmitted);
        Assert.False(emitter.IsEmitting);
        Assert.True(emitter.IsPlaying);

        t.RunGameSeconds(1);
        Assert.Equal(5, emitter.TotalEmitted);
        Assert.False(emitter.IsPlaying);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void Stopped_paused_and_capped_emitters_emit_nothing_more()
    {
        using var t = new TestEngine();
        var emitter = MakeEmitter(t, e =>
        {
            e.EmissionRate = 100f;
            e.MaxParticles = 20;
            e.StartLifetime = 100f;
        });

        t.RunGameSeconds(1);
        // The rate alone would give 100 particles by now, so the cap is what holds the count at
        // 20.
        Assert.Equal(20, emitter.ParticleCount);

        // Emptying the emitter first makes room under the cap, so only the zero time scale can
        // keep the count at zero.
        emitter.Clear();
        t.Time.TimeScale = 0f;
        t.Step(20);
        Assert.Equal(0, emitter.ParticleCount);

        t.Time.TimeScale = 1f;
        emitter.Stop();
        t.Step(20);
        Assert.Equal(0, emitter.ParticleCount);

        emitter.Play();
        // Five steps at 100 per second give 5 × 2 = 10, which also shows that no emission was
        // saved up while paused or stopped.
        t.Step(5);
        Assert.Equal(10, emitter.ParticleCount);
    }

    [Fact]
    public void Deactivating_clears_the_particles_and_reactivating_plays_again()
    {
        using var t = new TestEngine();
        var emitter = MakeEmitter(t, e => e.EmissionRate = 50f);
        t.Step(10);
        Assert.True(emitter.ParticleCount > 0);

        emitter.SceneObject.SetActive(false);
        // Checked without a step in between: deactivating must clear the particles at once.
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsPlaying);

        emitter.SceneObject.SetActive(true);
        t.Step(10);
        Assert.Equal(10, emitter.ParticleCount);
    }

    /// <summary>
    /// Stands in for a camera or vehicle rig that places the emitter late in the frame.
    /// </summary>
    private sealed class LateMover : Behaviour
    {
        public ParticleEmitter Emitter = null!;

        protected internal override void LateUpdate() => Emitter.Transform.Position = new Vector3(5f, 0f, 0f);
    }

    [Fact]
    public void Particles_are_emitted_after_the_late_update_so_they_start_where_the_rig_put_the_emitter()
    {
        using var t = new TestEngine();
        var emitter = MakeEmitter(t, e =>
        {
            e.EmissionRate = 50f;
            e.StartSpeed = 0f;
        });
        t.Create("mover").AddBehaviour<LateMover>(m => m.Emitter = emitter);

        // At 50 per second one step yields exactly one particle, and with zero speed it stays
        // where it was born. Emission before LateUpdate would leave it at the origin.
        t.Step();

        Assert.Equal(new Vector3(5f, 0f, 0f), Assert.Single(emitter.Particles.ToArray()).Position);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Builds a new engine on every call, so nothing but the seed can make two runs differ.
        // Adding velocity to position lets randomness in either show in the result.
        Vector3[] Run(int seed)
        {
            using var t = new TestEngine(seed: seed);
            var emitter = MakeEmitter(t, e =>
            {
                e.EmissionRate = 30f;
                e.ShapeRadius = 1f;
            });
            t.Step(20);
            return emitter.Particles.ToArray().Select(p => p.Position + p.Velocity).ToArray();
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Particles_leave_within_the_cone_and_gravity_bends_them()
    {
        using var t = new TestEngine();
        var emitter = MakeEmitter(t, e =>
        {
            e.EmissionRate = 0f;
            e.ConeAngle = 20f;
            e.StartSpeed = 1f;
            e.GravityModifier = -1f;
        });

        emitter.Emit(200);
        // Velocities are read before any step, so gravity has not yet bent them. ConeAngle is
        // measured from the axis to the edge, and the extra 0.01° absorbs rounding.
        foreach (var p in emitter.Particles)
        {
            Assert.True(MathUtil.Angle(Vector3.UnitZ, p.Velocity) <= 20.01f);
        }

        // Fifty steps are one second. A particle may start with a Y speed as low as -sin 20° ≈
        // -0.34, so the limit of 9 leaves room for that.
        t.Step(50);
        foreach (var p in emitter.Particles)
        {
            Assert.True(p.Velocity.Y > 9f, "bubbles rise under negative gravity");
        }
    }
}
