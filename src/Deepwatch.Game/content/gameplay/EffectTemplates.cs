/*
 * Describes the explosion and the impact as two named templates, each pairing a name with a static
 * method that fills in the root object it is given. Both put a pool entry, a model and a sound on
 * the effects layer; the explosion adds a light and a burst of particles.
 */
using Deepwatch.Game.Content.Audio;
using Deepwatch.Game.Content.Models;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Pooling;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>The pooled effects of a gameplay scene: a craft's death and a missile's impact.</summary>
public sealed class EffectTemplates
{
    public const string ExplosionName = "Explosion";
    public const string ImpactName = "Impact";

    /// <summary>Seconds an explosion stays before it goes back to the pool.</summary>
    public const float ExplosionLifetime = 3f;

    public EffectTemplates()
    {
        Explosion = new ObjectTemplate(ExplosionName, BuildExplosion);
        Impact = new ObjectTemplate(ImpactName, BuildImpact);
    }

    public ObjectTemplate Explosion { get; }

    public ObjectTemplate Impact { get; }

    private static void BuildExplosion(SceneObject root)
    {
        root.Layer = GameLayers.Effects;
        // Must outlast the burst below: the last particles start at 0.6 s and live 2.2 s, ending
        // at about 2.8 s, inside the 3 s lifetime. Lengthening either means raising
        // ExplosionLifetime too.
        root.AddBehaviour<PoolEntry>(e => e.Lifetime = ExplosionLifetime);
        Models.Models.Explosion(root.Engine, root.Transform);
        root.AddBehaviour<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.55f, 0.2f);
            l.Intensity = 2.5f;
            l.Range = 30f;
        });
        root.AddBehaviour<ParticleEmitter>(p =>
        {
            // Emits once rather than repeating: 90 a second for 0.6 s gives about 54 particles.
            p.Looping = false;
            p.Duration = 0.6f;
            p.EmissionRate = 90f;
            p.StartSize = 0.5f;
            p.StartSpeed = 4f;
            p.StartLifetime = 2.2f;
            p.ConeAngle = 80f;
            // Negative, so the particles drift upwards like bubbles instead of falling.
            p.GravityModifier = -0.3f;
            p.StartColor = new Color(0.8f, 0.95f, 1f, 0.7f);
        });
        root.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = GameSounds.Explosion;
            a.SpatialBlend = 0.6f;
        });
    }

    private static void BuildImpact(SceneObject root)
    {
        root.Layer = GameLayers.Effects;
        // Sets no lifetime, so the impact keeps PoolEntry's own default.
        root.AddBehaviour<PoolEntry>();
        Models.Models.Impact(root.Engine, root.Transform);
        root.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = GameSounds.Hit;
            a.SpatialBlend = 0.6f;
        });
    }
}
