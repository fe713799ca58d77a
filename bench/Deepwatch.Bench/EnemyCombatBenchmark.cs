/*
 * Measures one engine frame of enemy craft firing at a player that stays in place. Setup builds
 * the scene, runs the warm-up through the benchmarked Step method, and then checks that shots are
 * really being fired and landing. It keeps the player's hit points and the missile count from that
 * moment. Cleanup compares against them to report how much fighting the measured frames contained,
 * and must read the player before it disposes the engine.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepwatch.Game.Enemies;
using Deepwatch.Game.Mission;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Pooling;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Bench;

/// <summary>
/// One frame of ten enemy craft hunting, aiming at and firing pooled homing missiles at the player,
/// after 300 warm-up frames (every craft has closed in, the pool holds enough missiles). The goal
/// is no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class EnemyCombatBenchmark
{
    private const int EnemyCount = 10;
    private const float FrameTime = 1f / 60f;

    private readonly ManualTimeSource _time = new();
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { TimeSource = _time });
        _engine.Scenes.Register("Combat", _ => Build());
        _engine.Scenes.LoadScene("Combat");
        for (int i = 0; i < 300; i++)
        {
            Step();
        }
        // A fixture whose craft never fire would measure an idle scene.
        var player = _engine.FindWithTag("Player")!.GetBehaviour<DamageReceiver>()!;
        // Taken after the warm-up, so it shows whether craft are still firing, while the hit
        // points show whether anything has landed. Failing either test stops the benchmark with an
        // exception.
        int inFlight = _engine.FindAllWithTag("Bullet").Count;
        if (player.HP == int.MaxValue || inFlight == 0)
        {
            throw new InvalidOperationException($"The combat fixture is idle: {inFlight} missiles in flight, player at {player.HP} hit points.");
        }
        _hpAfterWarmUp = player.HP;
        _inFlightAfterWarmUp = inFlight;
    }

    private int _hpAfterWarmUp;
    private int _inFlightAfterWarmUp;

    [GlobalCleanup]
    public void Cleanup()
    {
        var player = _engine.FindWithTag("Player")!.GetBehaviour<DamageReceiver>()!;
        // A missile deals 1 damage, so the drop in hit points equals the number of hits: a fall of
        // 25 means 25 missiles landed.
        Console.WriteLine($"// Missiles in flight after warm-up: {_inFlightAfterWarmUp}; hits taken during the run: {_hpAfterWarmUp - player.HP}");
        _engine.Dispose();
    }

    [Benchmark]
    public void Step()
    {
        _time.Advance(FrameTime);
        _engine.Step(FrameTime);
    }

    private void Build()
    {
        _engine.CreateObject("Pool").AddBehaviour<PoolHost>();
        var cameraObject = _engine.CreateObject("Main Camera");
        var camera = cameraObject.AddBehaviour<Camera>();
        cameraObject.AddBehaviour<Animator>();
        _engine.CreateObject("Game Controller").AddBehaviour<Game_Controller>(c => c.mainCamera = camera);

        var player = _engine.CreateObject("Player");
        player.Tag = "Player";
        player.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
        player.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(4f, 3f, 10f));
        // The highest possible value keeps the player alive through the run, and the idle check in
        // Setup compares against this same number, so the two must change together.
        player.AddBehaviour<DamageReceiver>(r => r.HP = int.MaxValue);

        // One template serves all ten launchers. Nothing fills the pool in advance here, so the
        // warm-up frames have to create the missiles that later frames reuse.
        var missile = new ObjectTemplate("Enemy missile", root =>
        {
            root.Tag = "Bullet";
            root.Layer = LayerMask.IgnoreRaycastLayer;
            root.AddBehaviour<PoolEntry>(e => e.Lifetime = 3f);
            root.AddBehaviour<Rigidbody>();
            root.AddBehaviour<SphereCollider>(c => c.Radius = 0.5f);
            root.AddBehaviour<DamageHandler>(d => { d.IgnoreTag = ["Enemy", "Bullet"]; d.Damage = 1; });
            root.AddBehaviour<EnemyMissileFollowTarget>(h =>
            {
                h.AutoMissile = true;
                h.TargetTag = ["Player"];
                h.Distance = 500f;
                h.missileVelocity = 80f;
            });
        });

        for (int i = 0; i < EnemyCount; i++)
        {
            // Craft are spaced 36 degrees apart.
            float angle = MathF.Tau * i / EnemyCount;
            var craft = _engine.CreateObject("Enemy " + i);
            craft.Tag = "Enemy";
            // The factor scales the height too: craft 0 starts at (0, 30, 150), about 153 units
            // from the player.
            craft.Transform.Position = new Vector3(MathF.Sin(angle), 0.2f, MathF.Cos(angle)) * 150f;
            var left = _engine.CreateObject("outlet 0", craft.Transform);
            left.Transform.LocalPosition = new Vector3(-1f, 0f, 3f);
            var right = _engine.CreateObject("outlet 1", craft.Transform);
            right.Transform.LocalPosition = new Vector3(1f, 0f, 3f);
            craft.AddBehaviour<EnemyMissileLauncher>(l =>
            {
                l.Missile = missile;
                l.MissileOuter = [left.Transform, right.Transform];
            });
            // The starting distance of about 153 lies outside this range of 60 but inside the
            // aiming distance of 400 and the missiles' 500.
            craft.AddBehaviour<AI>(a => { a.attackerTag = ["Player"]; a.range = 60f; a.speed = 1f; });
            craft.AddBehaviour<AILookUpdated>(a => { a.TargetTag = ["Player"]; a.Distance = 400f; });
        }
    }
}
