using System.Numerics;
using Deepwatch.Game.Content.Levels;
using Deepwatch.Game.Content.Models;
using Deepwatch.Game.Effects;
using Deepwatch.Game.Enemies;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>
/// The enemy craft of each level and kind. A hunter closes in fast and fires little; a gunboat is
/// slower, tougher and fires more; a turret sits on the seabed and aims. All carry the damage
/// receiver (never pooled, so every kill counts), a health bar over the hull and a blinking light.
/// </summary>
public sealed class EnemyTemplates
{
    private readonly Dictionary<(EnemyKind, int), ObjectTemplate> _made = [];
    private readonly MissileTemplates _missiles;
    private readonly EffectTemplates _effects;

    public EnemyTemplates(MissileTemplates missiles, EffectTemplates effects)
    {
        _missiles = missiles;
        _effects = effects;
    }

    /// <summary>How a kind scales the level's tuning: hit points, speed, range, fire spacing, sight.</summary>
    public static (float HitPoints, float Speed, float Range, float FireSpacing, float Sight) Scale(EnemyKind kind) => kind switch
    {
        EnemyKind.Hunter => (1f, 1f, 1f, 1.2f, 1f),
        EnemyKind.Gunboat => (1.6f, 0.6f, 1.4f, 0.8f, 1.1f),
        _ => (1.3f, 0f, 0f, 1.5f, 1.2f),
    };

    public static int HitPoints(EnemyKind kind, EnemyTuning tuning) => Math.Max(1, (int)MathF.Round(tuning.HitPoints * Scale(kind).HitPoints));

    /// <summary>
    /// The craft's collider: larger than the hull, so that pointing the nose near a craft locks it
    /// and a homing missile that grazes it counts; a hull-sized box is a degree or two wide at
    /// fighting range, too small to hold with the stick.
    /// </summary>
    public static Vector3 HullSize(EnemyKind kind) => kind switch
    {
        EnemyKind.Hunter => new Vector3(6f, 5f, 8f),
        EnemyKind.Gunboat => new Vector3(9f, 6f, 9f),
        _ => new Vector3(8f, 7f, 8f),
    };

    public ObjectTemplate For(EnemyKind kind, int level, EnemyTuning tuning)
    {
        if (!_made.TryGetValue((kind, level), out var template))
        {
            var missile = _missiles.Enemy(level, tuning);
            template = new ObjectTemplate($"{kind} {level}", root => Build(root, kind, tuning, missile));
            _made.Add((kind, level), template);
        }
        return template;
    }

    private void Build(SceneObject root, EnemyKind kind, EnemyTuning tuning, ObjectTemplate missile)
    {
        var engine = root.Engine;
        var scale = Scale(kind);
        int hp = HitPoints(kind, tuning);
        root.Tag = MissileTemplates.EnemyTag;
        root.Layer = GameLayers.Enemy;
        var model = Models.Models.Enemy(engine, kind, root.Transform);
        root.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
        root.AddBehaviour<BoxCollider>(c => c.Size = HullSize(kind));
        root.AddBehaviour<DamageReceiver>(r =>
        {
            r.HP = hp;
            r.Effect = _effects.Explosion;
        });
        if (kind != EnemyKind.Turret)
        {
            root.AddBehaviour<AI>(a =>
            {
                a.attackerTag = [MissileTemplates.PlayerTag];
                a.speed = tuning.Speed * scale.Speed;
                a.range = tuning.Range * scale.Range;
            });
        }
        root.AddBehaviour<AILookUpdated>(a =>
        {
            a.TargetTag = [MissileTemplates.PlayerTag];
            a.Distance = tuning.Sight * scale.Sight;
        });
        var left = PlayerTemplate.Mount(model, Models.Models.LauncherLeft) ?? root.Transform;
        var right = PlayerTemplate.Mount(model, Models.Models.LauncherRight) ?? left;
        root.AddBehaviour<EnemyMissileLauncher>(l =>
        {
            l.Missile = missile;
            // A turret has one launcher: both missiles of its pair leave from it.
            l.MissileOuter = kind == EnemyKind.Turret ? [left, left] : [left, right];
            l.FireRate = tuning.FireInterval * scale.FireSpacing;
            l.Ammo = l.AmmoMax = tuning.Ammo;
            l.ReloadTime = tuning.Reload;
        });
        Beacon(engine, root.Transform, kind);
        HealthBar(engine, PlayerTemplate.Mount(model, Models.Models.BarMount) ?? root.Transform, kind, hp);
    }

    /// <summary>The one warm light a hostile craft shows, flickering.</summary>
    private static void Beacon(Engine engine, Transform parent, EnemyKind kind)
    {
        var light = engine.CreateObject("Warning Light", parent);
        light.Transform.LocalPosition = new Vector3(0f, kind == EnemyKind.Turret ? 2f : 1.2f, 0f);
        light.AddBehaviour<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.3f, 0.1f);
            l.Intensity = 1.6f;
            l.Range = 14f;
        });
        light.AddBehaviour<BlinkEffect>(b => b.lightObject = light);
    }

    /// <summary>A world-space bar over the hull, facing the camera, filled by the craft's hit points.</summary>
    private static void HealthBar(Engine engine, Transform mount, EnemyKind kind, int hp)
    {
        var bar = engine.CreateObject("Health Bar", mount);
        bar.Transform.LocalPosition = new Vector3(0f, kind == EnemyKind.Turret ? 1.5f : 1f, 0f);
        bar.Transform.LocalScale = new Vector3(0.02f);
        bar.AddBehaviour<UiRect>(r => r.SizeDelta = new Vector2(200f, 26f));
        bar.AddBehaviour<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        bar.AddBehaviour<BillboardBar>();
        var back = Kit.SceneKit.Image(engine, "Health Back", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 26f), new Color(0.05f, 0.05f, 0.08f, 0.75f));
        back.RaycastTarget = false;
        var fill = Kit.SceneKit.Image(engine, "Health Fill", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(194f, 20f), new Color(1f, 0.35f, 0.15f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        fill.SceneObject.AddBehaviour<EnemyHealthController>(h =>
        {
            h.filling = fill;
            h.MaxHealth = hp;
        });
    }
}
