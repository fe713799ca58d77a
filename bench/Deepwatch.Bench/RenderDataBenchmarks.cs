/*
 * Measures one engine step while particles, looping sounds, animators and material changes are all
 * active. Setup builds a scene of objects that each carry an emitter, an audio source, an animator
 * and a Poser, then runs Frame until the load has settled. Frame is also the benchmark itself, so
 * warm-up and measurement do the same work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Bench;

/// <summary>
/// One engine frame with a busy effects load: particle emitters at steady state, playing sound
/// sources, animators in the IK pass and materials driven every frame. The goal is no allocation.
/// </summary>
[MemoryDiagnoser]
public class RenderDataBenchmarks
{
    private readonly ManualTimeSource _time = new();
    private Engine _engine = null!;
    private Material _scrolled = null!;
    /// <summary>
    /// Grows with each frame, so the material receives a new value every time instead of a repeated
    /// one.
    /// </summary>
    private float _offset;

    [Params(50)]
    public int Emitters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { TimeSource = _time });
        _scrolled = new Material("Standard", "current");
        _engine.Scenes.Register("bench", _ =>
        {
            for (int i = 0; i < Emitters; i++)
            {
                var o = _engine.CreateObject($"trail{i}");
                o.Transform.Position = new Vector3(i, 0f, 0f);
                o.AddBehaviour<ParticleEmitter>(e =>
                {
                    // 200 particles a second living 2 seconds settle at about 400 per emitter, or
                    // 20,000 for 50 emitters. The 200 warm-up frames of 0.02 s cover 4 seconds,
                    // twice a particle's life; a longer lifetime needs more of them.
                    e.EmissionRate = 200f;
                    e.StartLifetime = 2f;
                    e.GravityModifier = -0.2f;
                });
                o.AddBehaviour<AudioSource>(s =>
                {
                    s.Clip = AudioClip.Hum("hum", 60f, 1f);
                    s.Loop = true;
                });
                // The animator goes on before the Poser, whose Awake looks it up.
                o.AddBehaviour<Animator>();
                o.AddBehaviour<Poser>();
            }
        });
        _engine.Scenes.LoadScene("bench");
        // Reach the steady state: buffers grown, every particle's life under way.
        for (int i = 0; i < 200; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame()
    {
        _offset += 0.01f;
        _scrolled.SetTextureOffset(ShaderPropertyNames.MainTexture, new Vector2(-_offset, 0f));
        _engine.Rendering.SetGlobalColor("_FogColor", Color.Blue);
        // The clock and the step advance by the same 0.02 s, and the two values should be changed
        // together.
        _time.Advance(0.02);
        _engine.Step(0.02f);
    }

    /// <summary>
    /// Gives the IK pass real work by pinning the left hand to the object's own position at full
    /// weight on each call, whatever the layer.
    /// </summary>
    private sealed class Poser : Behaviour, IAnimatorIkHandler
    {
        private Animator _animator = null!;

        protected internal override void Awake() => _animator = SceneObject.GetBehaviour<Animator>()!;

        public void OnAnimatorIK(int layerIndex)
        {
            _animator.SetIKPositionWeight(IkGoal.LeftHand, 1f);
            _animator.SetIKPosition(IkGoal.LeftHand, Transform.Position);
        }
    }
}
