/*
 * Measures the cost of one engine frame with many small visual effects running at once. Setup
 * builds a single scene on a hand-driven clock, loads it and runs ten frames through the same Step
 * method that is then benchmarked. The engine and clock live across the whole run, so each
 * measured frame continues from the one before it, and cleanup disposes the engine at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepwatch.Game.Content.Effects;
using Deepwatch.Game.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Bench;

/// <summary>
/// Steady-state frames of an underwater scene's effects: 200 of each per-frame effect (caustics on a
/// shared material, scrolling, pointing arrows, spins, emission pulses, flickering lights) under
/// one fog camera. The goal is no allocation per frame beyond the pulses' waits, which begin once a cycle.
/// </summary>
[MemoryDiagnoser]
public class EffectsFrameBenchmark
{
    /// <summary>
    /// Each pass of the build loop makes a rock, an arrow and a lamp, so 200 passes create 600 of
    /// them.
    /// </summary>
    private const int PerKind = 200;
    private const float FrameTime = 1f / 60f;

    private Engine _engine = null!;
    private ManualTimeSource _time = null!;

    [GlobalSetup]
    public void Setup()
    {
        _time = new ManualTimeSource();
        _engine = new Engine(new EngineOptions { TimeSource = _time });
        _engine.Scenes.Register("Effects", _ =>
        {
            var frames = CausticsSequence.Shared(_engine);
            // Made once outside the loop, so all the rocks share this material and the same
            // frames, and each rock's projector works on shared data.
            var seabed = EffectMaterials.Caustics(frames);
            var water = new Material("Unlit", "water");
            var camera = _engine.CreateObject("Main Camera");
            camera.AddBehaviour<Camera>();
            EffectMaterials.AddUnderwaterFog(camera);
            var point = _engine.CreateObject("checkpoint");
            point.Tag = "point";
            point.Transform.Position = new Vector3(50, 0, 50);
            for (int i = 0; i < PerKind; i++)
            {
                var rock = _engine.Rendering.CreatePrimitive(PrimitiveType.Cube, "rock " + i);
                rock.GetBehaviour<MeshRenderer>()!.SharedMaterial = seabed;
                rock.AddBehaviour<CausticsProjector>(p => p.causticsTextures = frames);
                rock.AddBehaviour<Repeattex>(r =>
                {
                    r.mat = water;
                    r.scrollSpeed = 0.1f;
                });
                var arrow = _engine.CreateObject("arrow " + i);
                // Arrows stand one unit apart along x, so the bearing to the point at (50, 0, 50)
                // differs for each: arrow 0 has it at 45 degrees, arrow 50 straight along z.
                arrow.Transform.Position = new Vector3(i, 0, 0);
                arrow.AddBehaviour<ArrowLookAt>();
                arrow.AddBehaviour<LoopRotate>(r =>
                {
                    r.rotation = RotateType.YPositive;
                    r.speed = 45f;
                });
                var lamp = _engine.Rendering.CreatePrimitive(PrimitiveType.Sphere, "lamp " + i);
                lamp.AddBehaviour<EmissionM>();
                lamp.AddBehaviour<Light>();
                lamp.AddBehaviour<BlinkEffect>();
            }
        });
        _engine.Scenes.LoadScene("Effects");
        // These frames keep the scene's first-frame work out of the measurement.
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
}
