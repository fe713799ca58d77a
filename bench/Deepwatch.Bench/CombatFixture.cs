using System.Numerics;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Pooling;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Bench;

/// <summary>
/// A gameplay-like fight without the content scenes: the player's submarine (sight line, launcher
/// group with both launchers, fire button held), ten enemy craft in a ring firing homing missiles at
/// it, pooled missiles and impact effects, and a 256 × 256 seabed mesh under it all. The enemies
/// are stand-ins (a turn towards the player and a launcher on the shared launcher record), so the
/// fight stays the same from run to run; the craft's own behaviours are measured by
/// <see cref="EnemyCombatBenchmark"/>. Hit points are high enough that nothing dies during a run,
/// and the pool is filled before the fight, as a level does while it loads.
/// </summary>
internal static class CombatFixture
{
    public const string SceneName = "Combat";
    public const string PlayerMissileTag = "PlayerMissile";
    public const string EnemyMissileTag = "EnemyMissile";
    public const int EnemyCount = 10;
    public const int SeabedCells = 256;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(SceneName, _ => Build(engine));
    }

    private static void Build(Engine engine)
    {
        var pool = engine.CreateObject("Pool");
        pool.AddBehaviour<PoolHost>();
        var spark = new ObjectTemplate("Spark", _ => { });

        var cameraObject = engine.CreateObject("Main Camera");
        var camera = cameraObject.AddBehaviour<Camera>();
        cameraObject.AddBehaviour<Animator>();
        engine.CreateObject("Game Controller").AddBehaviour<Game_Controller>(c => c.mainCamera = camera);
        Gauge<ReloadMissile>(engine, "Missile gauge");
        Gauge<ReloadAutoMissile>(engine, "Auto missile gauge");

        Seabed(engine);
        var playerMissile = BuildPlayer(engine, spark);
        var enemyMissile = Missile(PlayerlessMissileName, EnemyMissileTag, "Enemy", spark, root =>
            root.AddBehaviour<EnemyMissileFollowTarget>(f =>
            {
                f.AutoMissile = true;
                f.TargetTag = ["Player"];
                f.Distance = 1000f;
            }));
        for (int i = 0; i < EnemyCount; i++)
        {
            BuildEnemy(engine, i, enemyMissile);
        }
        pool.AddBehaviour<PoolWarmer>(w => w.Templates = [(playerMissile, 48), (enemyMissile, 80), (spark, 256)]);
    }

    private const string PlayerlessMissileName = "Enemy missile";

    private static ObjectTemplate BuildPlayer(Engine engine, ObjectTemplate spark)
    {
        var player = engine.CreateObject("Player");
        player.Tag = "Player";
        player.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
        player.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(3, 3, 8));
        player.AddBehaviour<DamageReceiver>(r => r.HP = int.MaxValue / 2);
        player.AddBehaviour<ShootHandler>();
        player.AddBehaviour<Turner>(t => t.DegreesPerSecond = 24f);

        var sight = engine.CreateObject("Sight", player.Transform);
        sight.Transform.LocalPosition = new Vector3(0, 0, 5);
        var marker = engine.CreateObject("Lock marker", sight.Transform);
        marker.SetActive(false);
        sight.AddBehaviour<ScreenToRay>(s => s._lock = marker);

        var playerMissile = Missile("Player missile", PlayerMissileTag, "Player", spark, root =>
            root.AddBehaviour<MissileFollowTarget>(f => f.AutoMissile = true));
        var group = engine.CreateObject("Weapons", player.Transform);
        group.AddBehaviour<MissileController>();
        var left = Outlet(engine, group.Transform, new Vector3(-2, 0, 6));
        var right = Outlet(engine, group.Transform, new Vector3(2, 0, 6));
        engine.CreateObject("Manual launcher", group.Transform).AddBehaviour<MissileLauncher>(l =>
        {
            l.AutoMissile = false;
            l.SimpleMissile = playerMissile;
            l.UpdateMissile = playerMissile;
            l.MissileOuter = [left];
        });
        engine.CreateObject("Auto launcher", group.Transform).AddBehaviour<MissileLauncher>(l =>
        {
            l.SimpleMissile = playerMissile;
            l.UpdateMissile = playerMissile;
            l.MissileOuter = [left, right];
        });
        return playerMissile;
    }

    private static void BuildEnemy(Engine engine, int index, ObjectTemplate missile)
    {
        float angle = index * MathF.Tau / EnemyCount;
        var enemy = engine.CreateObject("Enemy " + index);
        enemy.Tag = "Enemy";
        enemy.Transform.Position = new Vector3(MathF.Sin(angle) * 170f, 10f * (index % 3), MathF.Cos(angle) * 170f);
        enemy.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
        enemy.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(4, 2, 6));
        enemy.AddBehaviour<DamageReceiver>(r => r.HP = int.MaxValue / 2);
        enemy.AddBehaviour<StandInAim>();
        var left = Outlet(engine, enemy.Transform, new Vector3(-1.5f, 0, 5));
        var right = Outlet(engine, enemy.Transform, new Vector3(1.5f, 0, 5));
        enemy.AddBehaviour<StandInEnemyLauncher>(l =>
        {
            l.Missile = missile;
            l.MissileOuter = [left, right];
        });
    }

    /// <summary>A pooled homing missile: body, small sphere on the layer the sight line ignores, dealer, homing.</summary>
    private static ObjectTemplate Missile(string name, string tag, string shooterTag, ObjectTemplate effect, Action<SceneObject> homing) =>
        new(name, root =>
        {
            root.Tag = tag;
            root.Layer = LayerMask.IgnoreRaycastLayer;
            root.AddBehaviour<PoolEntry>(e => e.Lifetime = 3f);
            root.AddBehaviour<Rigidbody>();
            root.AddBehaviour<SphereCollider>(c => c.Radius = 0.3f);
            root.AddBehaviour<DamageHandler>(d =>
            {
                d.Damage = 20;
                d.Effect = effect;
                d.IgnoreTag = [shooterTag];
            });
            homing(root);
        });

    private static Transform Outlet(Engine engine, Transform parent, Vector3 local)
    {
        var outlet = engine.CreateObject("Outlet", parent).Transform;
        outlet.LocalPosition = local;
        return outlet;
    }

    private static void Gauge<T>(Engine engine, string name) where T : ReloadGauge, new()
    {
        var root = engine.CreateObject(name);
        var image = engine.CreateObject(name + " fill", root.Transform).AddBehaviour<Image>();
        root.AddBehaviour<T>(g => g.Fillings = [image]);
    }

    private static void Seabed(Engine engine)
    {
        var (vertices, indices) = HeightfieldTriangles.Build(SeabedCells, 4f, static (px, pz) => -40f + 6f * MathF.Sin(px * 0.02f) * MathF.Cos(pz * 0.03f));
        engine.CreateObject("Seabed").AddBehaviour<MeshCollider>(m => m.SetMesh(vertices, indices));
    }

    /// <summary>
    /// Fills the pool before the fight, as a level does while it loads, with more of each kind than
    /// the fight ever has out at once, so the measured frames make no missiles or effects.
    /// </summary>
    private sealed class PoolWarmer : Behaviour
    {
        public (ObjectTemplate Template, int Count)[] Templates = [];

        protected internal override void Start()
        {
            foreach (var (template, count) in Templates)
            {
                Engine.Pool.Prewarm(template, count);
            }
        }
    }

    /// <summary>Turns the player's submarine steadily, so its sight line sweeps across the ring of enemies.</summary>
    private sealed class Turner : Behaviour
    {
        public float DegreesPerSecond;

        protected internal override void Update() => Transform.Rotate(0f, DegreesPerSecond * Engine.Time.DeltaTime, 0f);
    }

    /// <summary>Stand-in for the enemy aiming behaviour: faces the player every frame.</summary>
    private sealed class StandInAim : Behaviour
    {
        private Transform? _player;

        protected internal override void Start() => _player = Engine.FindWithTag("Player")?.Transform;

        protected internal override void Update()
        {
            if (_player.IsAlive())
            {
                Transform.Rotation = MathUtil.LookRotation(_player!.Position - Transform.Position);
            }
        }
    }

    /// <summary>Stand-in for the enemy launcher: the shared magazine and gate, asked for a pair every frame.</summary>
    private sealed class StandInEnemyLauncher : LauncherRecord
    {
        protected internal override void Update()
        {
            UpdateReload();
            AutoShootMissile();
        }
    }

    public static void Prepare(Engine engine)
    {
        GameManager.Instance.MobileController = true;
        engine.Input.Virtual.SetButton(ShootHandler.Fire1, true);
    }
}
