/*
 * Assembles the playable scene for one submarine in a single ordered pass through Build. The level
 * file and the seabed come first, since the levels, the player and the light shafts are placed
 * against them. Templates follow as a chain in which effects feed missiles and both feed enemies.
 * The HUD, level objects, player and camera are then made and handed to the controller as
 * references. Level data stays in level file order throughout, so level n is read at index n - 1.
 * PoolWarmer later creates the pooled copies, when its Start runs.
 */
using Deepwatch.Game.Content.Audio;
using System.Numerics;
using Deepwatch.Game.Cameras;
using Deepwatch.Game.Content.Effects;
using Deepwatch.Game.Content.Hud;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Game.Content.Levels;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Pooling;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>
/// The gameplay scenes "3_GamePlay1" to "3_GamePlay5": one per submarine, all fifteen levels in
/// each, from the level file and the scene's own seabed. Builds every object the mission flow,
/// the weapons, the enemies and the screen expect, and wires them together.
/// </summary>
public static class GameplayScene
{
    public const string ControllerName = "Game Controller";
    public const string ScreenName = "Gameplay Screen";
    public const string RigName = "RC_Camera";
    public const string PivotName = "Pivot";
    public const string PoolName = "Object Pool";
    public const string CameraShakeController = "CameraShake";

    /// <summary>Fog and clear colour of each scene's water, shallow green to deep navy.</summary>
    private static readonly Color[] Water =
    [
        new(0.06f, 0.30f, 0.34f),
        new(0.05f, 0.27f, 0.36f),
        new(0.04f, 0.20f, 0.32f),
        new(0.04f, 0.16f, 0.28f),
        new(0.03f, 0.12f, 0.24f),
    ];

    /// <summary>
    /// Throws on a null scene. The steps pass their results forward, so their order matters: the
    /// player template needs the seabed, the missiles and the HUD's lock marker, and the controller
    /// needs nearly everything made before it.
    /// </summary>
    public static void Build(Scene scene, int submarine)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var engine = scene.Engine;
        GameLayers.Name(engine);
        GameLayers.Apply(scene.Physics);
        // A side's missiles leave from inside its own hulls.
        scene.Physics.IgnoreLayerCollision(GameLayers.PlayerMissile, GameLayers.Player);
        scene.Physics.IgnoreLayerCollision(GameLayers.EnemyMissile, GameLayers.Enemy);

        engine.CreateObject("Reset Variables").AddBehaviour<ResetVariables>();
        var levels = LevelFile.LoadShipped();
        // Keeps the saved number within 1 to LevelCount, so that content[current - 1] below stays
        // in range for a saved 0 or a number past the last level.
        int current = Math.Clamp(SavedProgress.GetCurrentLevelNumber(), 1, LevelSet.LevelCount);
        // The clamp covers this colour lookup alone: submarine 3 reads index 2, and 9 would read
        // index 4, the last colour. The seed and the player template get the number as it was
        // passed.
        var water = Water[Math.Clamp(submarine, 1, Water.Length) - 1];

        Atmosphere(engine);
        var seabed = Seabed.Build(engine, levels.Seed(submarine));
        var effects = new EffectTemplates();
        var missiles = new MissileTemplates(effects);
        // Enemies are given the same missiles and effects objects as the player and the pool, so
        // all three draw on one set of templates.
        var enemies = new EnemyTemplates(missiles, effects);

        var screen = engine.CreateObject(ScreenName).AddBehaviour<GamePlayScript>();
        var hud = GameplayHud.Build(scene, screen, [.. levels.Levels.Select(l => l.Story)], [.. levels.Levels.Select(l => l.Seconds)]);
        // The marker starts hidden, and the same object goes to the player template below.
        hud.LockMarker.SetActive(false);

        // Builds the objects of all levels, not just the current one, because the controller is
        // given the full list.
        var content = new LevelContent(engine, seabed, enemies).Build(levels);
        var start = content[current - 1];
        // The roaming limit is the arena widened by ArenaMargin but never beyond the seabed's open
        // water: an arena of 200 gives 250, or OpenWater if that is smaller. The flag after it is
        // true for each level kind other than Fight.
        var playerTemplate = PlayerTemplate.Create(submarine, MathF.Min(start.Plan.Arena * ArenaMargin, Seabed.OpenWater), start.Plan.Kind != LevelKind.Fight, seabed, missiles, effects, hud.LockMarker);
        // The template is kept as well as this first copy, because the controller receives both,
        // as CreatePlayer and Player.
        var player = engine.Instantiate(playerTemplate, start.Start.Transform.Position, start.Start.Transform.Rotation);
        player.Name = PlayerTemplate.Name;
        hud.MiniMap.Follow(player.Transform);

        if (submarine <= ShallowScenes)
        {
            // The seed depends on the submarine alone, so a scene asks for the same sequence of
            // random numbers each time it is built: 977 for submarine 1 and 1954 for submarine 2.
            LightShafts(engine, seabed, new Rng(submarine * 977));
        }
        var (rig, camera) = CameraRig(engine, water, start, player);
        Pool(engine, effects, missiles, levels);

        var controller = engine.CreateObject(ControllerName);
        // The four arrays are taken from the same list in the same order, so one index means the
        // same level in each. Filtering or sorting one of them alone would pair a level's group
        // with another level's markers or enemy total.
        controller.AddBehaviour<Game_Controller>(c =>
        {
            c.LPlay = [.. content.Select(l => l.Group)];
            c.levelPositions = [.. content.Select(l => l.Start)];
            c.cameraPosition = [.. content.Select(l => l.CameraStart)];
            c.TotalEnemy = [.. content.Select(l => l.Plan.EnemyTotal)];
            c.Player = player;
            c.MainCameraParent = rig;
            c.CreatePlayer = playerTemplate;
            c.mainCamera = camera;
            c.health = hud.Health;
            c.rocks = seabed.Rocks;
            c.textures = seabed.RockTextures;
        });
        MissionWiring.Outcome(controller, content);
        // The first mission is wired to level 1's objects whichever level is current.
        MissionWiring.FirstMission(engine, content[0], hud);
        controller.AddBehaviour<LevelGroupFallback>();
    }

    private static void Atmosphere(Engine engine)
    {
        engine.Rendering.AmbientColor = new Color(0.22f, 0.32f, 0.38f);
        SceneKit.Sun(engine, new Vector3(72f, 25f, 0f), 1.05f).Color = new Color(0.85f, 0.95f, 1f);

        BackgroundSound.Build(engine);
    }

    /// <summary>The chase rig on the level's camera marker, turned like the submarine's marker, following the submarine.</summary>
    private static (SceneObject Rig, Camera Camera) CameraRig(Engine engine, Color water, LevelObjects start, SceneObject player)
    {
        // Three nested objects: the rig is placed and follows the submarine, the pivot is handed
        // to RC_Camera, and the camera sits below with its Animator and CameraShake.
        var rig = engine.CreateObject(RigName);
        rig.Transform.SetPositionAndRotation(start.CameraStart.Transform.Position, start.Start.Transform.Rotation);
        var pivot = engine.CreateObject(PivotName, rig.Transform);
        var cameraObject = engine.CreateObject("Main Camera", pivot.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddBehaviour<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClip = 0.3f;
            c.FarClip = 420f;
            // Same colour as the fog added below, so that distant ground fades into the background
            // without a visible edge.
            c.ClearColor = water;
        });
        cameraObject.AddBehaviour<Animator>(a => a.ControllerName = CameraShakeController);
        cameraObject.AddBehaviour<CameraShake>();
        EffectMaterials.AddUnderwaterFog(cameraObject, water);
        MarineSnow(engine, cameraObject.Transform);

        var chase = rig.AddBehaviour<RC_Camera>(r =>
        {
            r.pivot = pivot;
            // Distance and height are the constants that placed the camera marker, so the chase
            // begins with the same offsets the rig starts from. Change them in LevelContent and
            // both move together.
            r.TPSDistance = LevelContent.CameraBack;
            r.TPSHeight = LevelContent.CameraUp;
            r.TPSHeightDamping = 4f;
            // A mask with one bit set, so the seabed layer alone counts as blocking the view; a
            // layer number of 8 would give 256.
            r.occlusionLayerMask = 1 << GameLayers.Seabed;
        });
        chase.SetPlayerCar(player);
        return (rig, camera);
    }

    /// <summary>How far past a level's arena the submarine may roam.</summary>
    public const float ArenaMargin = 1.25f;

    /// <summary>Scenes this shallow get light shafts from the surface.</summary>
    public const int ShallowScenes = 2;

    public const int ShaftCount = 9;

    /// <summary>A few pale columns of sunlight slanting down through the water, unlit and faint.</summary>
    private static void LightShafts(Engine engine, Seabed seabed, Rng rng)
    {
        var material = new Material("Unlit", "Light Shaft") { Color = new Color(0.75f, 0.95f, 1f, 0.09f), RenderQueue = 3000 };
        // One mesh and one material serve all the shafts, so a change to either shows on each of
        // them.
        var mesh = PrimitiveMeshes.Build(PrimitiveType.Cylinder);
        var root = engine.CreateObject("Light Shafts");
        root.Layer = GameLayers.Effects;
        for (int i = 0; i < ShaftCount; i++)
        {
            // Draws come in a fixed order for each shaft: angle, distance, tilt, then the two
            // widths. Adding, removing or moving a draw changes the shafts that come after it.
            float angle = rng.Range(0f, MathF.Tau);
            float distance = rng.Range(30f, 300f);
            float x = MathF.Cos(angle) * distance, z = MathF.Sin(angle) * distance;
            float ground = seabed.GroundAt(x, z);
            // The shaft runs from the ground to 40 above the flight ceiling. With a ceiling of 60
            // and ground at -20 the height is 120, the centre lies at 40 and the Y scale is 60,
            // which suits a cylinder two units tall. The tilt then turns it about that centre.
            float height = seabed.FlightCeiling + 40f - ground;
            var shaft = engine.CreateObject("Light Shaft", root.Transform);
            shaft.Transform.Position = new Vector3(x, ground + height / 2f, z);
            shaft.Transform.Rotation = MathUtil.Euler(rng.Range(8f, 14f), 25f, 0f);
            shaft.Transform.LocalScale = new Vector3(rng.Range(5f, 12f), height / 2f, rng.Range(5f, 12f));
            shaft.AddBehaviour<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.SharedMaterial = material;
                r.CastShadows = false;
            });
        }
    }

    /// <summary>Drifting specks around the camera, so the water is never empty.</summary>
    private static void MarineSnow(Engine engine, Transform camera)
    {
        // A child of the camera, so the source travels with the view. It sits above and ahead,
        // turned to emit downwards. At 30 specks a second living 6 seconds, about 180 exist at
        // once.
        var snow = engine.CreateObject("Marine Snow", camera);
        snow.Transform.LocalPosition = new Vector3(0f, 6f, 10f);
        snow.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        snow.Layer = GameLayers.Effects;
        snow.AddBehaviour<ParticleEmitter>(p =>
        {
            p.EmissionRate = 30f;
            p.StartSize = 0.08f;
            p.StartSpeed = 0.4f;
            p.StartLifetime = 6f;
            p.ConeAngle = 60f;
            p.ShapeRadius = 14f;
            p.StartColor = new Color(0.85f, 0.95f, 0.9f, 0.45f);
        });
    }

    /// <summary>The scene's pool, filled before the fight so the first volleys make nothing.</summary>
    private static void Pool(Engine engine, EffectTemplates effects, MissileTemplates missiles, LevelSet levels)
    {
        // Same clamp as in Build, so the enemy missile warmed here belongs to the level about to
        // be played. MissileTemplates keeps one template per level, so another request for this
        // level gets this same template.
        int current = Math.Clamp(SavedProgress.GetCurrentLevelNumber(), 1, LevelSet.LevelCount);
        var pool = engine.CreateObject(PoolName);
        pool.AddBehaviour<PoolHost>();
        var enemyMissile = missiles.Enemy(current, levels.Plan(current).Enemy);
        pool.AddBehaviour<PoolWarmer>(w => w.Templates =
        [
            (missiles.Manual, 8),
            (missiles.UpgradedManual, 8),
            (missiles.Auto, 12),
            (missiles.UpgradedAuto, 12),
            (enemyMissile, 24),
            (effects.Impact, 24),
            (effects.Explosion, 4),
        ]);
    }
}

/// <summary>Fills the scene's pool before the first frame.</summary>
public sealed class PoolWarmer : Behaviour
{
    /// <summary>
    /// Has to be filled before Start runs; left empty, nothing is warmed.
    /// </summary>
    public (ObjectTemplate Template, int Count)[] Templates = [];

    /// <summary>
    /// Creates the copies one template after another. With the counts set in GameplayScene that
    /// makes 92 objects in one go, so raising a count lengthens the start of the scene.
    /// </summary>
    protected internal override void Start()
    {
        foreach (var (template, count) in Templates)
        {
            Engine.Pool.Prewarm(template, count);
        }
    }
}
