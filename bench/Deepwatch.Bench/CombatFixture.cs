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
using GameLayersTable = Deepwatch.Game.Content.GameLayers;

namespace Deepwatch.Bench;

/// <summary>How big a fight the fixture stages.</summary>
/// <param name="Enemies">Craft in the ring.</param>
/// <param name="FireRate">Each enemy launcher's gate spacing (a pair leaves at most every 2 × this).</param>
/// <param name="PoolMissiles">Missiles of each side filled into the pool before the fight.</param>
/// <param name="EnemyHitPoints">An enemy dies after this much damage (20 a missile) and comes back 2 s later.</param>
/// <param name="EnemyAmmo">Pairs in an enemy magazine before its 1 s reload.</param>
/// <param name="GameLayers">Put each kind on its own layer, so missiles never test against missiles.</param>
public sealed record CombatSettings(int Enemies = 10, float FireRate = 0.1f, int PoolMissiles = 96, int EnemyHitPoints = 400, bool GameLayers = true, int EnemyAmmo = 10)
{
    public override string ToString() => $"{Enemies} enemies, rate {FireRate}, {(GameLayers ? "layers" : "one layer")}";
}

/// <summary>
/// A gameplay-like fight without the content scenes: the player's submarine (sight line, launcher
/// group with both launchers, fire button held), a ring of enemy craft firing homing missiles at
/// it, pooled missiles and impact effects, and a 256 × 256 seabed mesh under it all. The enemies
/// are stand-ins (a turn towards the player and a launcher on the shared launcher record), so the
/// fight stays the same from run to run; the craft's own behaviours are measured by
/// <see cref="EnemyCombatBenchmark"/>. Enemies die under the player's missiles and come back from
/// the pool; the pool is filled before the fight, as a level does while it loads.
/// </summary>
internal static class CombatFixture
{
    public const string SceneName = "Combat";
    public const string PlayerMissileTag = "PlayerMissile";
    public const string EnemyMissileTag = "EnemyMissile";
    public const int SeabedCells = 256;

    public static void Register(Engine engine, CombatSettings? settings = null)
    {
        settings ??= new CombatSettings();
        engine.Scenes.Register(SceneName, scene => Build(scene, settings));
    }

    private static void Build(Scene scene, CombatSettings settings)
    {
        var engine = scene.Engine;
        if (settings.GameLayers)
        {
            GameLayersTable.Apply(scene.Physics);
        }
        var pool = engine.CreateObject("Pool");
        pool.AddBehaviour<PoolHost>();
        var spark = new ObjectTemplate("Spark", root => root.AddBehaviour<PoolEntry>(e => e.Lifetime = 0.5f));

        var cameraObject = engine.CreateObject("Main Camera");
        var camera = cameraObject.AddBehaviour<Camera>();
        cameraObject.AddBehaviour<Animator>();
        engine.CreateObject("Game Controller").AddBehaviour<Game_Controller>(c => c.mainCamera = camera);
        Gauge<ReloadMissile>(engine, "Missile gauge");
        Gauge<ReloadAutoMissile>(engine, "Auto missile gauge");

        Seabed(engine, settings);
        var playerMissile = BuildPlayer(engine, spark, settings);
        var enemyMissile = Missile(PlayerlessMissileName, EnemyMissileTag, "Enemy", Layer(settings, GameLayersTable.EnemyMissile), spark, root =>
            root.AddBehaviour<EnemyMissileFollowTarget>(f =>
            {
                f.AutoMissile = true;
                f.TargetTag = ["Player"];
                f.Distance = 1000f;
            }));
        var enemy = EnemyTemplate(engine, enemyMissile, spark, settings);
        var slots = new Vector3[settings.Enemies];
        for (int i = 0; i < settings.Enemies; i++)
        {
            float angle = i * MathF.Tau / settings.Enemies;
            slots[i] = new Vector3(MathF.Sin(angle) * 170f, 10f * (i % 3), MathF.Cos(angle) * 170f);
        }
        pool.AddBehaviour<PoolWarmer>(w => w.Templates =
            [(enemy, settings.Enemies + 4), (playerMissile, settings.PoolMissiles), (enemyMissile, settings.PoolMissiles), (spark, 3 * settings.PoolMissiles)]);
        pool.AddBehaviour<Respawner>(r =>
        {
            r.Template = enemy;
            r.Slots = slots;
        });
    }

    private static int Layer(CombatSettings settings, int layer) => settings.GameLayers ? layer : LayerMask.IgnoreRaycastLayer;

    private const string PlayerlessMissileName = "Enemy missile";

    private static ObjectTemplate BuildPlayer(Engine engine, ObjectTemplate spark, CombatSettings settings)
    {
        var player = engine.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = settings.GameLayers ? GameLayersTable.Player : LayerMask.DefaultLayer;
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

        var playerMissile = Missile("Player missile", PlayerMissileTag, "Player", Layer(settings, GameLayersTable.PlayerMissile), spark, root =>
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

    /// <summary>A pooled enemy craft: it dies under the player's missiles and the respawner brings it back.</summary>
    private static ObjectTemplate EnemyTemplate(Engine engine, ObjectTemplate missile, ObjectTemplate effect, CombatSettings settings) =>
        new("Enemy", enemy =>
        {
            enemy.Tag = "Enemy";
            enemy.Layer = settings.GameLayers ? GameLayersTable.Enemy : LayerMask.DefaultLayer;
            enemy.AddBehaviour<PoolEntry>();
            enemy.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
            enemy.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(4, 2, 6));
            enemy.AddBehaviour<DamageReceiver>(r =>
            {
                r.HP = settings.EnemyHitPoints;
                r.Effect = effect;
            });
            enemy.AddBehaviour<StandInAim>();
            var left = Outlet(engine, enemy.Transform, new Vector3(-1.5f, 0, 5));
            var right = Outlet(engine, enemy.Transform, new Vector3(1.5f, 0, 5));
            enemy.AddBehaviour<StandInEnemyLauncher>(l =>
            {
                l.Missile = missile;
                l.FireRate = settings.FireRate;
                l.Ammo = settings.EnemyAmmo;
                l.AmmoMax = settings.EnemyAmmo;
                l.MissileOuter = [left, right];
            });
        });

    /// <summary>A pooled homing missile: body, small sphere on the layer the sight line ignores, dealer, homing.</summary>
    private static ObjectTemplate Missile(string name, string tag, string shooterTag, int layer, ObjectTemplate effect, Action<SceneObject> homing) =>
        new(name, root =>
        {
            root.Tag = tag;
            root.Layer = layer;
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

    private static void Seabed(Engine engine, CombatSettings settings)
    {
        var (vertices, indices) = HeightfieldTriangles.Build(SeabedCells, 4f, static (px, pz) => -40f + 6f * MathF.Sin(px * 0.02f) * MathF.Cos(pz * 0.03f));
        var seabed = engine.CreateObject("Seabed");
        seabed.Layer = settings.GameLayers ? GameLayersTable.Seabed : LayerMask.DefaultLayer;
        seabed.AddBehaviour<MeshCollider>(m => m.SetMesh(vertices, indices));
    }

    /// <summary>Brings a dead craft back to its slot of the ring 2 s after it died, from the pool.</summary>
    private sealed class Respawner : Behaviour
    {
        public ObjectTemplate Template = null!;
        public Vector3[] Slots = [];
        private SceneObject?[] _craft = [];
        private float[] _deadSince = [];

        protected internal override void Start()
        {
            _craft = new SceneObject?[Slots.Length];
            _deadSince = new float[Slots.Length];
            for (int i = 0; i < Slots.Length; i++)
            {
                _craft[i] = Engine.Pool.Spawn(Template, Slots[i], Quaternion.Identity);
            }
        }

        protected internal override void Update()
        {
            float now = (float)Engine.Time.Time;
            for (int i = 0; i < Slots.Length; i++)
            {
                var craft = _craft[i];
                if (craft is not null && craft.ActiveSelf)
                {
                    continue;
                }
                if (craft is not null)
                {
                    _craft[i] = null;
                    _deadSince[i] = now;
                    Deaths++;
                }
                else if (now - _deadSince[i] >= 2f)
                {
                    _craft[i] = Engine.Pool.Spawn(Template, Slots[i], Quaternion.Identity);
                }
            }
        }

        public int Deaths { get; private set; }
    }

    /// <summary>Enemies that died since the fight began.</summary>
    public static int Deaths(Engine engine) =>
        engine.FindBehaviour<Respawner>()?.Deaths ?? 0;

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
