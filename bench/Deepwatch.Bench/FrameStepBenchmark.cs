using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Bench;

/// <summary>
/// Steady-state frames of a scene of 1,000 objects with one behaviour each that turns and moves its
/// object a little every frame. The goal is no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private const int ObjectCount = 1000;
    private const float FrameTime = 1f / 60f;

    private Engine _engine = null!;
    private ManualTimeSource _time = null!;

    /// <summary>What runs on every object besides its behaviour's Update.</summary>
    [Params(Extra.None, Extra.Tween, Extra.Routine)]
    public Extra With { get; set; }

    public enum Extra
    {
        None,

        /// <summary>An endless ping-pong tween.</summary>
        Tween,

        /// <summary>A routine waiting frame by frame and a delayed call that is not yet due.</summary>
        Routine,
    }

    [GlobalSetup]
    public void Setup()
    {
        _time = new ManualTimeSource();
        _engine = new Engine(new EngineOptions { TimeSource = _time });
        _engine.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < ObjectCount; i++)
            {
                var sceneObject = _engine.CreateObject("Drone " + i);
                sceneObject.Transform.Position = new Vector3(i % 32, 0, i / 32);
                sceneObject.AddBehaviour<Drifter>(d => d.WithRoutine = With == Extra.Routine);
                if (With == Extra.Tween)
                {
                    _engine.Tweens.MoveLocalY(sceneObject.Transform, 1f, 1f + i % 7).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                }
            }
        });
        _engine.Scenes.LoadScene("Bench");
        // Past the first frames, so every Start has run and every list is committed.
        for (int i = 0; i < 10; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Step()
    {
        _time.Advance(FrameTime);
        _engine.Step(FrameTime);
    }

    private sealed class Drifter : Behaviour
    {
        public bool WithRoutine;
        private float _phase;

        protected internal override void Start()
        {
            _phase = Transform.Position.X;
            if (WithRoutine)
            {
                StartRoutine(EveryFrame());
                Invoke(static () => { }, 1e6f);
            }
        }

        private System.Collections.IEnumerator EveryFrame()
        {
            while (true)
            {
                _phase += 0.001f;
                yield return null;
            }
        }

        protected internal override void Update()
        {
            _phase += Engine.Time.DeltaTime;
            Transform.Rotate(0f, 30f * Engine.Time.DeltaTime, 0f);
            Transform.Translate(0f, MathF.Sin(_phase) * 0.01f, 0.1f * Engine.Time.DeltaTime);
        }
    }
}
