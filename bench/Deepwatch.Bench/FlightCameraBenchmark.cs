/*
 * Measures one engine frame of a steered submarine with a camera rig following it, once for each
 * camera mode. Setup builds the scene, sets the game state and the constant stick inputs, and runs
 * 300 frames through the benchmarked Step method. Step alone changes the pitch input, using a
 * frame counter that carries on from warm-up into measurement, so the manoeuvre is not restarted.
 * The scene's geometry stays fixed, and cleanup disposes the engine.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepwatch.Game.Cameras;
using Deepwatch.Game.Control;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Bench;

/// <summary>
/// Steady frames of the player's flight and the camera rig: the submarine circles at cruise speed
/// under the stick, climbing and diving through the band, with the chase rig (or the orbit) following
/// and its occlusion line query running against a seabed and 50 rocks. The goal is no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class FlightCameraBenchmark
{
    private const float FrameTime = 1f / 60f;

    private Engine _engine = null!;
    private ManualTimeSource _time = null!;
    private int _frame;

    [Params(CameraMode.TPS, CameraMode.ORBIT)]
    public CameraMode Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _time = new ManualTimeSource();
        _engine = new Engine(new EngineOptions { TimeSource = _time });
        _engine.Scenes.Register("Bench", _ => Build());
        _engine.Scenes.LoadScene("Bench");
        // The level number and the moving flag are reached through statics rather than this
        // engine, so they are set explicitly before the warm-up frames.
        SavedProgress.SetCurrentLevelNumber(3);
        GameManager.Instance.isMoving = true;
        // The yaw and camera axes are set once and left held, which keeps the turn constant while
        // Step varies the pitch.
        _engine.Input.Virtual.SetAxis("Yaw", 1f);
        _engine.Input.Virtual.SetAxis("Camera X", 0.01f);
        for (int i = 0; i < 300; i++)
        {
            Step();
        }
    }

    private void Build()
    {
        _engine.CreateObject("Reset").AddBehaviour<ResetVariables>();
        // The same four objects fill both the indications and the tutorial slots of the screen
        // script.
        var marks = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            marks[i] = _engine.CreateObject("Mark" + i);
        }
        _engine.CreateObject("Screen").AddBehaviour<GamePlayScript>(s =>
        {
            s.indications = marks;
            s.toturials = marks;
        });

        var seabed = _engine.CreateObject("Seabed");
        // The box is 2 units thick, so its top is at 191, 59 below the submarine's start at 250.
        seabed.Transform.Position = new Vector3(0f, 190f, 0f);
        seabed.AddBehaviour<BoxCollider>(b => b.Size = new Vector3(256f, 2f, 256f));
        for (int i = 0; i < 50; i++)
        {
            var rock = _engine.CreateObject("Rock" + i);
            // A grid of ten columns and five rows, with heights cycling through 200, 220 and 240.
            // Rock 28 is at (36, 220, -12). The tallest rocks reach 243 with their radius of 3,
            // just under the submarine's starting height.
            rock.Transform.Position = new Vector3(-60f + (i % 10) * 12f, 200f + (i % 3) * 20f, -60f + (i / 10) * 24f);
            rock.AddBehaviour<SphereCollider>(c => c.Radius = 3f);
        }

        var submarine = _engine.CreateObject("Submarine");
        submarine.Tag = "Player";
        submarine.Transform.Position = new Vector3(0f, 250f, 0f);
        submarine.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
        submarine.AddBehaviour<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 3f));
        submarine.AddBehaviour<AudioSource>();
        var propeller = _engine.CreateObject("Propeller", submarine.Transform);
        var bubbles = _engine.CreateObject("Bubbles", submarine.Transform).AddBehaviour<ParticleEmitter>();
        var arrows = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            arrows[i] = _engine.CreateObject("Arrow" + i);
        }
        submarine.AddBehaviour<SubmarineControllerUpdated>(c =>
        {
            c.propeller = propeller;
            c.bubbleFX = bubbles;
            c.arrows = arrows;
            c.yawMax = 0.5f;
            c.turnRate = 0.5f;
        });

        var rig = _engine.CreateObject("CameraRig");
        var pivot = _engine.CreateObject("Pivot", rig.Transform);
        // The camera hangs from the pivot and the pivot from the rig, so moving either one carries
        // the camera with it.
        _engine.CreateObject("Main Camera", pivot.Transform).AddBehaviour<Camera>();
        rig.AddBehaviour<RC_Camera>(c =>
        {
            c.playerCar = submarine.Transform;
            c.pivot = pivot;
            // The benchmark parameter takes effect here, so it must be set before the scene is
            // built.
            c.cameraMode = Mode;
        });
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Step()
    {
        // Climb for two seconds, then dive for two: the depth band and both arrows keep changing.
        _frame++;
        // Integer division gives the phase: frames 120 to 239 yield 1 and dive, 240 to 359 yield 2
        // and climb. Measurement therefore starts at frame 301, halfway through a climb.
        _engine.Input.Virtual.SetAxis("Pitch", (_frame / 120) % 2 == 0 ? 1f : -1f);
        _time.Advance(FrameTime);
        _engine.Step(FrameTime);
    }
}
