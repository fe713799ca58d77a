/*
 * Turns level plans into scene objects and returns a LevelObjects record for each, in the order of
 * the plans. Build makes one parent for the markers and one for the groups, then Level fills both
 * for each plan. Points in a plan are arena points, and World converts them using the seabed's
 * flight floor and ceiling. A group is switched off before its enemies, spawners, finish and
 * checkpoints are added, so they stay dormant until the group is switched on. Meshes and materials
 * are made once per LevelContent and shared by all levels.
 */
using System.Numerics;
using Deepwatch.Game.Content.Levels;
using Deepwatch.Game.Content.Models;
using Deepwatch.Game.Effects;
using Deepwatch.Game.Enemies;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>What the scene holds for one level: its markers, its (inactive) group and the parts the mission wiring needs.</summary>
public sealed class LevelObjects
{
    public required LevelPlan Plan { get; init; }

    /// <summary>
    /// Marker for the submarine's position and heading; it lies outside Group, so it stays active
    /// while the group is off.
    /// </summary>
    public required SceneObject Start { get; init; }

    public required SceneObject CameraStart { get; init; }

    public required SceneObject Group { get; init; }

    /// <summary>
    /// Craft placed by the plan, in plan order. Those a spawner makes later are not in this list.
    /// </summary>
    public required IReadOnlyList<SceneObject> Enemies { get; init; }

    /// <summary>
    /// Null when the plan has no finish zone, so check it before use.
    /// </summary>
    public SceneObject? Finish { get; init; }

    /// <summary>
    /// In plan order, each one switched off by itself as well as through Group; empty when the plan
    /// has none.
    /// </summary>
    public IReadOnlyList<SceneObject> Checkpoints { get; init; } = [];
}

/// <summary>
/// Builds the fifteen levels from the level file: start and camera markers, and per level a group
/// (inactive until the mission set-up switches it on) with the placed craft, the spawners and their
/// waypoints, the finish zone of a run and the rings of the first mission.
/// </summary>
public sealed class LevelContent
{
    /// <summary>
    /// Used twice: to place each level's camera marker here, and as the chase distance of the
    /// camera rig in GameplayScene.
    /// </summary>
    public const float CameraBack = 14f;
    public const float CameraUp = 4f;

    /// <summary>Seconds into the level before the first craft may fire, and between the others' first shots.</summary>
    public const float OpeningShotDelay = 2f;
    public const float OpeningShotSpacing = 1.5f;

    private readonly Engine _engine;
    private readonly Seabed _seabed;
    private readonly EnemyTemplates _enemies;
    private readonly Mesh _bead = PrimitiveMeshes.Build(PrimitiveType.Sphere);
    private readonly Mesh _cable = PrimitiveMeshes.Build(PrimitiveType.Cylinder);
    private readonly Material _cableMaterial = new(Material.DefaultShader, "Mooring Cable") { Color = new Color(0.12f, 0.1f, 0.1f) };
    private readonly Material _ring;
    private readonly Material _finish;

    public LevelContent(Engine engine, Seabed seabed, EnemyTemplates enemies)
    {
        _engine = engine;
        _seabed = seabed;
        _enemies = enemies;
        _ring = Glow("Checkpoint Ring", new Color(0.2f, 0.95f, 1f));
        _finish = Glow("Finish Beacon", new Color(0.3f, 1f, 0.6f));
    }

    /// <summary>
    /// The list is filled before the method returns, and callers find a level by its number minus
    /// one, so the order of the plans must be kept.
    /// </summary>
    public List<LevelObjects> Build(LevelSet levels)
    {
        var markers = _engine.CreateObject("Level Markers");
        var groups = _engine.CreateObject("Levels");
        return [.. levels.Levels.Select(plan => Level(plan, markers.Transform, groups.Transform))];
    }

    /// <summary>
    /// The height comes from the seabed's flight band, so the same arena point can land at
    /// different heights over another seabed.
    /// </summary>
    public Vector3 World(ArenaPoint point) => LevelSet.World(point, _seabed.FlightFloor, _seabed.FlightCeiling);

    private LevelObjects Level(LevelPlan plan, Transform markers, Transform groups)
    {
        var heading = MathUtil.Euler(0f, plan.Heading, 0f);
        var startAt = World(plan.Start);
        var start = _engine.CreateObject($"Level {plan.Level} Start", markers);
        start.Transform.SetPositionAndRotation(startAt, heading);
        var cameraStart = _engine.CreateObject($"Level {plan.Level} Camera", markers);
        // Steps back along the heading, then up in world space. With heading 0 and a start at (0,
        // 10, 0), the camera marker stands at (0, 14, -14).
        cameraStart.Transform.SetPositionAndRotation(startAt - Vector3.Transform(Vector3.UnitZ, heading) * CameraBack + new Vector3(0f, CameraUp, 0f), heading);

        var group = _engine.CreateObject($"Level {plan.Level}", groups);
        // Done before any child is added. Otherwise the craft and spawners of all the levels would
        // be active in the scene while being built.
        group.SetActive(false);
        var enemies = plan.Enemies.Select((e, i) => Enemy(plan, e, i, startAt, group.Transform)).ToList();
        for (int i = 0; i < plan.Spawners.Count; i++)
        {
            Spawner(plan, plan.Spawners[i], i, group.Transform);
        }
        var finish = plan.Finish is { } zone ? Finish(zone, startAt, group.Transform) : null;
        var checkpoints = plan.Checkpoints.Select((c, i) => Checkpoint(c, i, startAt, group.Transform)).ToList();
        return new LevelObjects
        {
            Plan = plan,
            Start = start,
            CameraStart = cameraStart,
            Group = group,
            Enemies = enemies,
            Finish = finish,
            Checkpoints = checkpoints,
        };
    }

    /// <summary>
    /// The index runs over all the level's placed craft, not per kind: it numbers the name and sets
    /// the wait before the first shot.
    /// </summary>
    private SceneObject Enemy(LevelPlan plan, EnemyPlacement placement, int index, Vector3 start, Transform group)
    {
        var at = World(placement.At);
        if (placement.Kind == EnemyKind.Turret)
        {
            // Moored to the seabed by a cable, low in the band where the sight line can reach it.
            float ground = _seabed.GroundAt(at.X, at.Z);
            // Lifts the turret when the ground is high: placed at 10 over ground at 12, it goes up
            // to 16. The copy in at changes, not the plan, and Tether and Instantiate below must
            // both see the raised height.
            at.Y = MathF.Max(at.Y, ground + 4f);
            Tether(at, ground, group);
        }
        var template = _enemies.For(placement.Kind, plan.Level, plan.Enemy);
        var enemy = _engine.Instantiate(template, at, Facing(at, start), group);
        enemy.Name = $"{placement.Kind} {index + 1}";
        // The craft open fire one after another, not in one volley the moment the level starts.
        if (enemy.GetBehaviour<EnemyMissileLauncher>() is { } launcher)
        {
            // The first craft waits 2 seconds and the third 2 + 2 * 1.5 = 5. Craft without a
            // launcher still use up an index, so they leave a gap in the sequence.
            launcher.nextFireTime = OpeningShotDelay + index * OpeningShotSpacing;
        }
        return enemy;
    }

    /// <summary>
    /// The cable hangs in the group and not under the turret, so it does not move with it. From
    /// ground at 12 to a top at 16 the length is 4, the centre 14 and the Y scale 2, as the
    /// cylinder mesh is taken to be two units tall. The minimum of 0.5 keeps the scale above zero.
    /// </summary>
    private void Tether(Vector3 top, float ground, Transform group)
    {
        var cable = _engine.CreateObject("Mooring Cable", group);
        float length = MathF.Max(0.5f, top.Y - ground);
        cable.Transform.Position = new Vector3(top.X, ground + length / 2f, top.Z);
        cable.Transform.LocalScale = new Vector3(0.25f, length / 2f, 0.25f);
        cable.AddBehaviour<MeshRenderer>(r =>
        {
            r.Mesh = _cable;
            r.SharedMaterial = _cableMaterial;
        });
    }

    private void Spawner(LevelPlan plan, SpawnerPlan spawner, int index, Transform group)
    {
        var root = _engine.CreateObject("Spawner " + (index + 1), group);
        var points = new SceneObject?[spawner.Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var point = _engine.CreateObject("Waypoint " + (i + 1), root.Transform);
            // Sets a world position, so the waypoint lands on its arena point wherever its parent
            // stands.
            point.Transform.Position = World(spawner.Points[i]);
            point.AddBehaviour<Waypoint>();
            points[i] = point;
        }
        root.AddBehaviour<WaypointManagerWS>();
        root.AddBehaviour<MyEnemySpawner>(s =>
        {
            // One template per entry, with repeats kept, so a kind listed twice in the plan
            // appears twice here.
            s.Objectman = [.. spawner.Kinds.Select(k => _enemies.For(k, plan.Level, plan.Enemy))];
            s.positions = points;
            s.timeSpawn = spawner.Interval;
            s.enemyCount = spawner.Alive;
            s.totalEnemy = spawner.Total;
            // The same constant that enemy missiles list as ignored; a different string here would
            // break that match.
            s.Tag = MissileTemplates.EnemyTag;
        });
    }

    private SceneObject Finish(FinishZone zone, Vector3 start, Transform group)
    {
        var at = World(zone.At);
        var finish = _engine.CreateObject("Finish Zone", group);
        finish.Layer = GameLayers.Triggers;
        finish.Tag = ArrowLookAt.PointTag;
        finish.Transform.SetPositionAndRotation(at, Facing(at, start));
        finish.AddBehaviour<SphereCollider>(c =>
        {
            // The trigger and the bead ring below share the plan's radius, so what the player sees
            // is the size of the zone.
            c.Radius = zone.Radius;
            c.IsTrigger = true;
        });
        Ring(finish.Transform, zone.Radius, _finish, 28);
        Lamp(finish.Transform, new Color(0.3f, 1f, 0.6f), zone.Radius * 3f);
        Bubbles(finish.Transform, zone.Radius);
        return finish;
    }

    /// <summary>
    /// The trigger radius of 10 is wider than the visible ring of 8, so passing just outside the
    /// beads still counts as contact. Each ring faces the level's start, not the checkpoint before
    /// it.
    /// </summary>
    private SceneObject Checkpoint(ArenaPoint point, int index, Vector3 start, Transform group)
    {
        var at = World(point);
        var checkpoint = _engine.CreateObject("Checkpoint " + (index + 1), group);
        checkpoint.Layer = GameLayers.Triggers;
        checkpoint.Tag = ArrowLookAt.PointTag;
        checkpoint.Transform.SetPositionAndRotation(at, Facing(at, start));
        checkpoint.AddBehaviour<SphereCollider>(c =>
        {
            c.Radius = 10f;
            c.IsTrigger = true;
        });
        Ring(checkpoint.Transform, 8f, _ring, 20);
        Lamp(checkpoint.Transform, new Color(0.2f, 0.95f, 1f), 30f);
        // Switching the level's group on does not reveal the ring; it has to be activated on its
        // own.
        checkpoint.SetActive(false);
        return checkpoint;
    }

    /// <summary>A ring of glowing beads across the way in, pulsing.</summary>
    private void Ring(Transform parent, float radius, Material material, int beads)
    {
        var ring = _engine.CreateObject("Ring", parent);
        for (int i = 0; i < beads; i++)
        {
            // Spaces the beads evenly and stops one short of the full turn, where a bead would
            // cover the first. With 20 beads the step is 18 degrees, so bead 5 stands at 90
            // degrees, at (0, 8, 0) for a radius of 8.
            float angle = i * MathF.Tau / beads;
            var bead = _engine.CreateObject("Bead", ring.Transform);
            bead.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
            bead.Transform.LocalScale = new Vector3(0.9f);
            bead.AddBehaviour<MeshRenderer>(r =>
            {
                r.Mesh = _bead;
                r.SharedMaterial = material;
            });
        }
        // Turns the ring about the axis through its centre. It is an object of its own, so the
        // parent with the trigger keeps still.
        ring.AddBehaviour<LoopRotate>(l =>
        {
            l.rotation = RotateType.ZPositive;
            l.speed = 20f;
        });
    }

    private void Lamp(Transform parent, Color color, float range)
    {
        var lamp = _engine.CreateObject("Lamp", parent);
        lamp.AddBehaviour<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = color;
            l.Intensity = 1.5f;
            l.Range = range;
        });
    }

    private void Bubbles(Transform parent, float radius)
    {
        var column = _engine.CreateObject("Bubbles", parent);
        column.Transform.LocalPosition = new Vector3(0f, -radius, 0f);
        // Sets the world rotation, so the column points straight up whatever way the parent faces.
        // It starts at the bottom of the zone, and a bubble covers about 3 * 6 = 18 units in its
        // life.
        column.Transform.Rotation = MathUtil.Euler(-90f, 0f, 0f);
        column.AddBehaviour<ParticleEmitter>(p =>
        {
            p.EmissionRate = 25f;
            p.StartSize = 0.35f;
            p.StartSpeed = 3f;
            p.StartLifetime = 6f;
            p.ConeAngle = 8f;
            p.ShapeRadius = radius * 0.4f;
            p.StartColor = new Color(0.8f, 1f, 0.9f, 0.6f);
        });
    }

    /// <summary>
    /// Drops the height difference so that objects turn about the vertical and never pitch. If the
    /// points lie within about 0.001 of each other seen from above, there is no direction to look
    /// in and the identity rotation is returned.
    /// </summary>
    private static Quaternion Facing(Vector3 from, Vector3 towards)
    {
        var level = towards - from;
        level.Y = 0f;
        return level.LengthSquared() > 1e-6f ? MathUtil.LookRotation(level, Vector3.UnitY) : Quaternion.Identity;
    }

    /// <summary>
    /// The base colour is 40% of the glow and the emission takes it in full: (0.2, 0.95, 1) gives a
    /// base of (0.08, 0.38, 0.4). The keyword goes with the emission colour and has to be enabled
    /// too.
    /// </summary>
    private static Material Glow(string name, Color color)
    {
        var material = new Material(Material.DefaultShader, name) { Color = new Color(color.R * 0.4f, color.G * 0.4f, color.B * 0.4f), EmissionColor = color };
        material.EnableKeyword(ShaderPropertyNames.EmissionKeyword);
        return material;
    }
}
