/*
 * Defines the missiles of both sides as templates whose builder functions assemble the object. The
 * four player templates are made in the constructor, while enemy ones are made on the first
 * request for a level and kept in a dictionary. Both routes go through Body for the shared parts,
 * then add the behaviour that steers the missile. Tags decide what a missile ignores and what an
 * enemy missile seeks, so they must match the tags on the craft.
 */
using Deepwatch.Game.Content.Audio;
using Deepwatch.Game.Content.Levels;
using Deepwatch.Game.Content.Models;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Pooling;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>
/// The missiles of a gameplay scene: the player's manual and automatic ones, each plain and
/// upgraded, and the enemies' missile of each level (its damage, speed and turn follow the level).
/// All are pooled, on their side's layer, and end on their first contact.
/// </summary>
public sealed class MissileTemplates
{
    /// <summary>
    /// Ignored by the player's missiles and sought by the enemies' missiles.
    /// </summary>
    public const string PlayerTag = "Player";
    public const string EnemyTag = "Enemy";

    public const float PlayerMissileSpeed = 90f;
    public const float PlayerMissileTurn = 4f;
    /// <summary>
    /// With a speed of 90, a missile that hits nothing covers about 90 * 4 = 360 units before its
    /// lifetime ends.
    /// </summary>
    public const float PlayerMissileLifetime = 4f;
    public const float EnemyMissileLifetime = 7f;

    public const int ManualDamage = 25;
    public const int UpgradedManualDamage = 40;
    public const int AutoDamage = 12;
    public const int UpgradedAutoDamage = 20;

    private readonly Dictionary<int, ObjectTemplate> _enemy = [];
    private readonly ObjectTemplate _impact;

    public MissileTemplates(EffectTemplates effects)
    {
        // Assigned before the templates are made, because their builders read it through Body.
        _impact = effects.Impact;
        Manual = Player("Missile", MissileKind.Simple, ManualDamage, auto: false);
        UpgradedManual = Player("Upgraded Missile", MissileKind.Upgraded, UpgradedManualDamage, auto: false);
        Auto = Player("Auto Missile", MissileKind.Auto, AutoDamage, auto: true);
        // Shares the model kind of the plain automatic missile; name and damage are what differ.
        UpgradedAuto = Player("Upgraded Auto Missile", MissileKind.Auto, UpgradedAutoDamage, auto: true);
    }

    public ObjectTemplate Manual { get; }

    public ObjectTemplate UpgradedManual { get; }

    public ObjectTemplate Auto { get; }

    public ObjectTemplate UpgradedAuto { get; }

    /// <summary>Every enemy missile made so far, by level.</summary>
    public IReadOnlyDictionary<int, ObjectTemplate> EnemyMissiles => _enemy;

    /// <summary>The enemies' missile of a level, made once.</summary>
    public ObjectTemplate Enemy(int level, EnemyTuning tuning)
    {
        if (!_enemy.TryGetValue(level, out var template))
        {
            template = new ObjectTemplate("Enemy Missile " + level, root =>
            {
                Body(root, MissileKind.Enemy, GameLayers.EnemyMissile, EnemyMissileLifetime, tuning.Damage, [EnemyTag]);
                root.AddBehaviour<EnemyMissileFollowTarget>(f =>
                {
                    f.AutoMissile = true;
                    f.TargetTag = [PlayerTag];
                    // The follow distance reaches half as far again as the craft's sight: a sight
                    // of 100 gives 150.
                    f.Distance = tuning.Sight * 1.5f;
                    f.missileVelocity = tuning.MissileSpeed;
                    f.turn = tuning.MissileTurn;
                });
            });
            _enemy.Add(level, template);
        }
        return template;
    }

    /// <summary>
    /// Player missiles ignore both the player's tag and the automatic missiles' tag, so a volley
    /// does not set itself off against the submarine or against automatic missiles in flight.
    /// Automatic ones also carry that second tag.
    /// </summary>
    private ObjectTemplate Player(string name, MissileKind kind, int damage, bool auto) =>
        new(name, root =>
        {
            Body(root, kind, GameLayers.PlayerMissile, PlayerMissileLifetime, damage, [PlayerTag, AutoMissileSystem.BulletTag]);
            if (auto)
            {
                root.Tag = AutoMissileSystem.BulletTag;
            }
            root.AddBehaviour<MissileFollowTarget>(f =>
            {
                f.AutoMissile = auto;
                f.missileVelocity = PlayerMissileSpeed;
                f.turn = PlayerMissileTurn;
            });
        });

    /// <summary>
    /// Adds what all missiles have in common; the caller must still add a follow behaviour, which
    /// holds the speed and turn. Gravity is off, so the missile does not sink on its way.
    /// </summary>
    private void Body(SceneObject root, MissileKind kind, int layer, float lifetime, int damage, string[] ignore)
    {
        root.Layer = layer;
        root.AddBehaviour<PoolEntry>(e => e.Lifetime = lifetime);
        root.AddBehaviour<Rigidbody>(b => b.UseGravity = false);
        root.AddBehaviour<SphereCollider>(c => c.Radius = 0.4f);
        root.AddBehaviour<DamageHandler>(d =>
        {
            d.Damage = damage;
            d.Effect = _impact;
            d.IgnoreTag = ignore;
        });
        Models.Models.Missile(root.Engine, kind, root.Transform);
        var trail = root.Engine.CreateObject("Trail", root.Transform);
        trail.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -0.7f);
        // Turned half round and set behind the centre, so the trail streams backwards. With 40
        // particles a second living 0.9 seconds, each missile carries about 36 at once, which adds
        // up in a large volley.
        trail.Transform.LocalRotation = Platform.Mathematics.MathUtil.Euler(0f, 180f, 0f);
        trail.AddBehaviour<ParticleEmitter>(p =>
        {
            p.EmissionRate = 40f;
            p.StartSize = 0.18f;
            p.StartSpeed = 0.6f;
            p.StartLifetime = 0.9f;
            p.ConeAngle = 20f;
            // Negative, so the particles drift upwards like bubbles.
            p.GravityModifier = -0.2f;
            p.StartColor = kind == MissileKind.Enemy ? new Color(1f, 0.75f, 0.6f, 0.6f) : new Color(0.8f, 0.95f, 1f, 0.6f);
        });
        root.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = GameSounds.Launch;
            a.SpatialBlend = 0.5f;
        });
    }
}
