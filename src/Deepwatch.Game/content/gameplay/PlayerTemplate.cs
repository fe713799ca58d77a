/*
 * Supplies a template that turns a bare root object into the complete player craft. Create hands
 * the root to Build, which loads the numbered model, looks up named mounts in it and attaches the
 * behaviours; the arena limit and the optional guide arrow follow. The model has to come first,
 * because the propeller, the launch points and the bubbles use transforms found inside it. A
 * missing mount is tolerated: launch points and bubbles fall back to the root, and the propeller
 * stays unset.
 */
using Deepwatch.Game.Content.Audio;
using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Effects;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>
/// The player's submarine of one gameplay scene as a template (the scene's submarine and the
/// revive's new one): flight model inside the seabed's band, launcher group with the manual and the
/// automatic launcher, the sight line with the screen's lock marker, hit points, engine sound,
/// bubbles and direction arrows.
/// </summary>
public static class PlayerTemplate
{
    public const string Name = "Submarine";
    public const string SightName = "Sight";
    public const string WeaponsName = "Weapons";

    /// <summary>How far ahead the sight line reaches.</summary>
    public const float SightLength = 420f;

    /// <summary>
    /// Full extents with the length along Z. The box collider and the sight's position both derive
    /// from it, so changing the hull moves the sight as well.
    /// </summary>
    public static readonly Vector3 HullSize = new(1.8f, 1.8f, 6.2f);

    /// <summary>Hit points before the mission set-up applies the upgrade state (the not-upgraded column).</summary>
    public static int BaseHitPoints(int submarine) => submarine switch
    {
        2 => 120,
        3 or 4 => 140,
        5 => 150,
        _ => 100,
    };

    /// <param name="arena">Radius the submarine is kept within.</param>
    /// <param name="guide">Whether a guide arrow over the hull points at the level's goal (objects tagged "point").</param>
    public static ObjectTemplate Create(int submarine, float arena, bool guide, Seabed seabed, MissileTemplates missiles, EffectTemplates effects, SceneObject lockMarker) =>
        new(Name, root =>
        {
            Build(root, submarine, seabed, missiles, effects, lockMarker);
            root.AddBehaviour<ArenaBounds>(b => b.Radius = arena);
            if (guide)
            {
                GuideArrow(root);
            }
        });

    public const string GuideName = "Guide Arrow";

    /// <summary>
    /// Splits the arrow in two: the parent carries ArrowLookAt and the child carries the mesh. The
    /// cone's fixed tilt therefore survives whatever rotation the parent is given.
    /// </summary>
    private static void GuideArrow(SceneObject root)
    {
        var engine = root.Engine;
        var arrow = engine.CreateObject(GuideName, root.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, 2.6f, 0f);
        arrow.AddBehaviour<ArrowLookAt>();
        var cone = engine.CreateObject("Arrow Head", arrow.Transform);
        // The cone's tip is its +Y: turned to lie along the arrow's forward.
        cone.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        // Scale applies before the tilt, so Y (1.6) becomes the length along the arrow's forward
        // and Z (0.35) its vertical thickness, which gives a flat pointer.
        cone.Transform.LocalScale = new Vector3(0.7f, 1.6f, 0.35f);
        var material = new Material(Material.DefaultShader, "Guide Arrow") { Color = new Color(1f, 0.85f, 0.2f), EmissionColor = new Color(0.8f, 0.6f, 0.1f) };
        material.EnableKeyword(ShaderPropertyNames.EmissionKeyword);
        cone.AddBehaviour<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Build(PrimitiveType.Cone);
            r.SharedMaterial = material;
        });
    }

    private static void Build(SceneObject root, int submarine, Seabed seabed, MissileTemplates missiles, EffectTemplates effects, SceneObject lockMarker)
    {
        var engine = root.Engine;
        root.Tag = MissileTemplates.PlayerTag;
        root.Layer = GameLayers.Player;
        var model = Models.Models.Submarine(engine, submarine, root.Transform);
        var stern = Mount(model, Models.Models.Stern);

        // Kinematic, so forces and gravity do not move the hull; its motion has to come from code.
        root.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
        root.AddBehaviour<BoxCollider>(c => c.Size = HullSize);
        root.AddBehaviour<DamageReceiver>(r =>
        {
            // Submarines 3 and 4 both start with 140, and a number outside 2 to 5 gets the default
            // 100 instead of failing.
            r.HP = BaseHitPoints(submarine);
            r.Effect = effects.Explosion;
        });
        root.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = GameSounds.EngineHum;
            a.Loop = true;
            a.Volume = 0.5f;
        });
        // The bubbles and arrows are made before the flight model, because its set-up below stores
        // references to both.
        var bubbles = Bubbles(engine, stern ?? root.Transform);
        var arrows = Arrows(engine, root.Transform);
        root.AddBehaviour<SubmarineControllerUpdated>(f =>
        {
            f.yawMax = 0.5f;
            f.turnRate = 0.5f;
            f.pitchMax = 0.35f;
            f.upRate = 1f;
            f.decreaseRate = 1.5f;
            f.throttleDecreaseRate = 0.6f;
            // Both limits come from the same seabed, whose ceiling is its floor plus 55: a floor
            // at 30 lets the craft fly between 30 and 85.
            f.minimumY = seabed.FlightFloor;
            f.maximumY = seabed.FlightCeiling;
            // Null when the model has no child of that name, unlike the stern, which is replaced
            // by the root.
            f.propeller = Mount(model, Models.Models.Propeller)?.SceneObject;
            f.bubbleFX = bubbles;
            f.arrows = arrows;
        });
        root.AddBehaviour<ShootHandler>();
        Weapons(root, model, missiles);

        var sight = engine.CreateObject(SightName, root.Transform);
        // Half the hull's length plus a gap, 3.1 + 0.6 = 3.7, so the sight line starts ahead of
        // the submarine's own collider.
        sight.Transform.LocalPosition = new Vector3(0f, 0f, HullSize.Z / 2f + 0.6f);
        sight.AddBehaviour<ScreenToRay>(s =>
        {
            s.Length = SightLength;
            s._lock = lockMarker;
            s.layerMask = GameLayers.SightLayers;
        });
    }

    /// <summary>
    /// Puts both launchers under one group object that holds the MissileController. The mounts are
    /// resolved first, with the root as substitute, so MissileOuter receives no null entries even
    /// for a model without launcher mounts.
    /// </summary>
    private static void Weapons(SceneObject root, SceneObject model, MissileTemplates missiles)
    {
        var engine = root.Engine;
        var left = Mount(model, Models.Models.LauncherLeft) ?? root.Transform;
        var right = Mount(model, Models.Models.LauncherRight) ?? root.Transform;
        var group = engine.CreateObject(WeaponsName, root.Transform);
        group.AddBehaviour<MissileController>();
        engine.CreateObject("Manual Launcher", group.Transform).AddBehaviour<MissileLauncher>(l =>
        {
            l.AutoMissile = false;
            l.SimpleMissile = missiles.Manual;
            l.UpdateMissile = missiles.UpgradedManual;
            // Starts as the same template as SimpleMissile; the upgraded one is only held ready in
            // UpdateMissile. The automatic launcher follows the same pattern.
            l.Missile = missiles.Manual;
            l.MissileOuter = [left];
            l.FireRate = 0.2f;
            // The chained assignment keeps the two equal, so the launcher starts with a full load.
            l.Ammo = l.AmmoMax = 8;
            l.ReloadTime = 3f;
        });
        engine.CreateObject("Auto Launcher", group.Transform).AddBehaviour<MissileLauncher>(l =>
        {
            l.AutoMissile = true;
            l.SimpleMissile = missiles.Auto;
            l.UpdateMissile = missiles.UpgradedAuto;
            l.Missile = missiles.Auto;
            l.MissileOuter = [left, right];
            l.FireRate = 0.5f;
            l.Ammo = l.AmmoMax = 6;
            l.ReloadTime = 4f;
        });
    }

    private static ParticleEmitter Bubbles(Engine engine, Transform stern)
    {
        var wash = engine.CreateObject("Propeller Wash", stern);
        wash.Transform.LocalPosition = new Vector3(0f, 0f, -0.4f);
        // The half turn about Y points the emitter's forward axis astern, so the wash leaves
        // behind the craft.
        wash.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        return wash.AddBehaviour<ParticleEmitter>(p =>
        {
            // Nothing is emitted at this rate; the emitter is returned so that the flight model
            // can hold it as bubbleFX.
            p.EmissionRate = 0f;
            p.StartSize = 0.22f;
            p.StartSpeed = 2.5f;
            p.StartLifetime = 2.5f;
            p.ConeAngle = 12f;
            // A negative modifier reverses gravity's pull, so the bubbles drift upward.
            p.GravityModifier = -0.15f;
            p.StartColor = new Color(0.85f, 0.95f, 1f, 0.65f);
        });
    }

    /// <summary>Four small cyan cones around the hull, in the flight model's order: left, right, climb, dive.</summary>
    private static SceneObject?[] Arrows(Engine engine, Transform root)
    {
        var material = new Material(Material.DefaultShader, "Direction Arrow") { Color = new Color(0.2f, 0.9f, 1f), EmissionColor = new Color(0.2f, 0.9f, 1f) };
        material.EnableKeyword(ShaderPropertyNames.EmissionKeyword);
        var mesh = PrimitiveMeshes.Build(PrimitiveType.Cone);
        (string Name, Vector3 At, Vector3 Euler)[] places =
        [
            ("Arrow Left", new Vector3(-2f, 0f, 1f), new Vector3(0f, 0f, 90f)),
            ("Arrow Right", new Vector3(2f, 0f, 1f), new Vector3(0f, 0f, -90f)),
            ("Arrow Climb", new Vector3(0f, 1.8f, 1f), Vector3.Zero),
            ("Arrow Dive", new Vector3(0f, -1.8f, 1f), new Vector3(180f, 0f, 0f)),
        ];
        var arrows = new SceneObject?[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            var arrow = engine.CreateObject(places[i].Name, root);
            arrow.Transform.LocalPosition = places[i].At;
            // The cone's tip is its +Y: 90 degrees about Z turns it to -X for left, -90 turns it
            // to +X for right, and 180 about X points it down. Climb needs no turn.
            arrow.Transform.LocalRotation = MathUtil.Euler(places[i].Euler);
            arrow.Transform.LocalScale = new Vector3(0.5f);
            arrow.AddBehaviour<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.SharedMaterial = material;
            });
            // Arrows start hidden, but the array keeps the references, so they can still be
            // switched on by index.
            arrow.SetActive(false);
            arrows[i] = arrow;
        }
        return arrows;
    }

    internal static Transform? Mount(SceneObject model, string name) => Find(model.Transform, name);

    /// <summary>
    /// Searches depth first: a child is tested, then its whole subtree, before the next sibling.
    /// The first match wins if a name occurs twice, the starting transform itself is not tested,
    /// and null means no descendant has the name.
    /// </summary>
    private static Transform? Find(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }
            if (Find(child, name) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }
}
