/*
 * Builds the explosion and impact effects as a root object with one child particle emitter for
 * each row of a static table. Explosion and Impact pick the table, and Build copies each row into
 * an emitter that does not loop. Materials come from the engine's ModelCache. MissileModels uses
 * BubbleMaterial for its trail too, so a change to it shows there as well.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Models;

/// <summary>
/// One-shot effects made of particle emitters that each burst once when the object is made or
/// enabled again (a pooled effect plays anew): the flash, the fire, the debris, the bubbles.
/// </summary>
internal static class EffectModels
{
    /// <summary>Seconds the longest part of an explosion lasts, bubbles included.</summary>
    public const float ExplosionSeconds = 4.5f;

    /// <summary>Seconds an impact lasts.</summary>
    public const float ImpactSeconds = 1.6f;

    /// <summary>
    /// Seconds is how long the part emits and must be above zero, because Build divides by it. The
    /// last particle outlives that by Lifetime, so a part is over after Seconds plus Lifetime.
    /// </summary>
    private readonly record struct Burst(string Name, int Count, float Seconds, float Size, float Speed, float Lifetime, float Cone, float Gravity, float Radius, Color Color, bool Bubbles = false, bool Upwards = false);

    // In drawing order: the murk behind, the fire in it, the hot core and the flash on top.
    private static readonly Burst[] ExplosionParts =
    [
        new("Smoke", 14, 0.1f, 1.9f, 1.1f, 1.4f, 180f, -0.02f, 0.6f, new Color(0.16f, 0.2f, 0.22f, 0.4f)),
        new("Fire", 26, 0.06f, 1.4f, 2.6f, 0.6f, 180f, 0f, 0.4f, new Color(1f, 0.45f, 0.1f, 0.9f)),
        new("Core", 10, 0.05f, 1.1f, 1.2f, 0.45f, 180f, 0f, 0.2f, new Color(1f, 0.85f, 0.45f, 0.95f)),
        new("Flash", 6, 0.03f, 4.2f, 0.6f, 0.22f, 180f, 0f, 0.2f, new Color(1f, 0.92f, 0.7f, 0.95f)),
        new("Debris", 18, 0.04f, 0.22f, 4.5f, 1.1f, 180f, 0.35f, 0.3f, new Color(0.12f, 0.1f, 0.09f)),
        new("Bubbles", 70, 1.4f, 0.32f, 1.2f, 2.8f, 70f, -0.08f, 0.9f, new Color(0.8f, 0.93f, 1f, 0.7f), Bubbles: true, Upwards: true),
    ];

    /// <summary>
    /// The bubbles finish last: 0.4 s of emission plus 1.2 s of life gives the 1.6 s in
    /// ImpactSeconds, so keep that constant in step with them.
    /// </summary>
    private static readonly Burst[] ImpactParts =
    [
        new("Flash", 3, 0.02f, 1.5f, 0.3f, 0.14f, 180f, 0f, 0.05f, new Color(1f, 0.9f, 0.65f, 0.95f)),
        new("Sparks", 12, 0.03f, 0.12f, 3.2f, 0.3f, 180f, 0.2f, 0.05f, new Color(1f, 0.8f, 0.4f)),
        new("Bubbles", 18, 0.4f, 0.18f, 0.8f, 1.2f, 60f, -0.06f, 0.3f, new Color(0.8f, 0.93f, 1f, 0.65f), Bubbles: true, Upwards: true),
    ];

    /// <summary>
    /// The bubbles are gone after 1.4 + 2.8 = 4.2 s, within ExplosionSeconds.
    /// </summary>
    public static SceneObject Explosion(Engine engine, Transform? parent) => Build(engine, "Explosion Model", parent, ExplosionParts);

    public static SceneObject Impact(Engine engine, Transform? parent) => Build(engine, "Impact Model", parent, ImpactParts);

    private static SceneObject Build(Engine engine, string name, Transform? parent, ReadOnlySpan<Burst> parts)
    {
        var cache = ModelCache.Of(engine);
        var root = engine.CreateObject(name, parent);
        foreach (var part in parts)
        {
            var burst = part;
            var child = engine.CreateObject(burst.Name, root.Transform);
            if (burst.Upwards)
            {
                // Turns the child's forward axis upwards so the cone of bubbles rises. The
                // rotation is local, so it tilts with the root.
                child.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
            }
            child.AddBehaviour<ParticleEmitter>(p =>
            {
                p.Looping = false;
                p.Duration = burst.Seconds;
                // The whole count over the burst's short duration.
                p.EmissionRate = burst.Count / burst.Seconds;
                // The explosion's bubbles emit at 70 / 1.4 = 50 a second; the four spare places
                // keep the cap above the planned count.
                p.MaxParticles = burst.Count + 4;
                p.StartSize = burst.Size;
                p.StartSpeed = burst.Speed;
                p.StartLifetime = burst.Lifetime;
                p.ConeAngle = burst.Cone;
                p.GravityModifier = burst.Gravity;
                p.ShapeRadius = burst.Radius;
                p.StartColor = burst.Color;
                p.Material = burst.Bubbles ? BubbleMaterial(cache) : cache.Particles("Effect Particles");
            });
        }
        return root;
    }

    /// <summary>Bubbles draw as rings: a bright rim round a clear middle.</summary>
    public static Material BubbleMaterial(ModelCache cache) =>
        cache.Material("Bubble Particles", () => new Material("Particles/Soft") { MainTexture = BubbleTexture(16), RenderQueue = 3000 });

    /// <summary>
    /// Alpha is the strongest of three layers. At size 16, pixel (8, 8) lies 0.09 of the radius
    /// from the centre, out of reach of rim and glint, so it gets the fill's 0.18.
    /// </summary>
    private static Texture2D BubbleTexture(int size)
    {
        var texture = new Texture2D(size, size, "Bubble") { Repeat = false };
        float radius = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(radius)) / radius;
                // Full at 0.78 of the radius and zero by 0.58 and 0.98, so the ring fades out just
                // inside the texture's edge.
                float rim = Math.Clamp(1f - MathF.Abs(d - 0.78f) / 0.2f, 0f, 1f);
                // A small spot off centre, at (5.2, 10.8) for size 16, that fades out over 2
                // pixels.
                float glint = Math.Clamp(1f - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(radius * 0.65f, radius * 1.35f)) / (radius * 0.25f), 0f, 1f);
                float fill = d < 0.78f ? 0.18f : 0f;
                float a = Math.Clamp(MathF.Max(MathF.Max(rim, glint), fill), 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        texture.Apply();
        return texture;
    }
}
