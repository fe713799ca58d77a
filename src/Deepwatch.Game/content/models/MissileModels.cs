/*
 * Assembles a missile from a body mesh, a glowing motor and two looping trails, with its nose
 * along +Z and its origin at mid-length. Build takes the kind's numbers from Design, has BodyMesh
 * shape the body through ModelCache, and places the motor and trails from the tail backwards. The
 * lamp mesh and hostile glow are shared with the enemy craft, and the bubble material with
 * EffectModels.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Models;

/// <summary>The missiles: a finned body, a glowing motor and a trail of light and bubbles behind it.</summary>
internal static class MissileModels
{
    private readonly record struct MissileDesign(float Length, float Radius, Color Body, Color Nose, Color Fins, int FinCount, bool Canards, Color Glow, Color Trail, float TrailSize);

    private static readonly Color FriendlyTrail = new(0.45f, 0.95f, 1f, 0.7f);
    private static readonly Color HostileTrail = new(1f, 0.45f, 0.15f, 0.75f);

    /// <summary>
    /// Any kind without an arm of its own gets the plain friendly design. Auto reuses the friendly
    /// trail but lowers its alpha from 0.7 to 0.55.
    /// </summary>
    private static MissileDesign Design(MissileKind kind) => kind switch
    {
        MissileKind.Upgraded => new(1.45f, 0.1f, new Color(0.2f, 0.75f, 0.85f), new Color(0.9f, 0.95f, 0.95f), new Color(0.1f, 0.2f, 0.25f), 4, Canards: true, SubmarineDesigns.Cyan, FriendlyTrail, 0.38f),
        MissileKind.Auto => new(0.85f, 0.06f, new Color(0.85f, 0.92f, 0.95f), SubmarineDesigns.Cyan, new Color(0.5f, 0.6f, 0.65f), 3, Canards: false, SubmarineDesigns.Cyan, FriendlyTrail with { A = 0.55f }, 0.2f),
        MissileKind.Enemy => new(1.2f, 0.09f, new Color(0.32f, 0.12f, 0.1f), new Color(0.95f, 0.4f, 0.1f), new Color(0.15f, 0.08f, 0.07f), 4, Canards: false, EnemyModels.HostileLight, HostileTrail, 0.32f),
        _ => new(1.2f, 0.085f, new Color(0.88f, 0.9f, 0.92f), SubmarineDesigns.Cyan, new Color(0.3f, 0.36f, 0.4f), 4, Canards: false, SubmarineDesigns.Cyan, FriendlyTrail, 0.28f),
    };

    public static SceneObject Build(Engine engine, MissileKind kind, Transform? parent)
    {
        var design = Design(kind);
        var cache = ModelCache.Of(engine);
        var root = engine.CreateObject(kind + " Missile Model", parent);
        // The mesh key holds only the kind, which is enough while a design depends on nothing
        // else.
        ModelParts.Renderer(engine, "Body", root.Transform, cache.Mesh(kind + " Missile", () => BodyMesh(design)), cache.Surface(ModelParts.TrimMaterial));
        float tail = -design.Length * 0.5f;
        var glow = ModelParts.Renderer(engine, "Motor", root.Transform, cache.Mesh(ModelParts.LampMesh, () => HullShapes.Lamp(ModelParts.LampMesh)),
            cache.Glow(kind == MissileKind.Enemy ? ModelParts.HostileGlow : ModelParts.FriendlyGlow, design.Glow));
        // Sits almost on the tail, so the front of the lamp is sunk in the body. For the enemy
        // missile it is centred at z = -0.62 and reaches from -0.728 to -0.512.
        glow.Transform.LocalPosition = new Vector3(0f, 0f, tail - 0.02f);
        glow.Transform.LocalScale = new Vector3(design.Radius * 1.6f, design.Radius * 1.6f, design.Radius * 2.4f);

        var trail = engine.CreateObject("Trail", root.Transform);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, tail - 0.05f);
        // Faces the emitter backwards, away from the nose.
        trail.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        trail.AddBehaviour<ParticleEmitter>(p =>
        {
            p.EmissionRate = 70f;
            p.StartSize = design.TrailSize;
            p.StartSpeed = 0.6f;
            p.StartLifetime = 0.45f;
            p.ConeAngle = 6f;
            p.StartColor = design.Trail;
            // About 70 x 0.45 = 32 particles are alive at once, so 64 leaves room; check this
            // again if rate or lifetime grows.
            p.MaxParticles = 64;
            p.Material = cache.Particles("Trail Particles");
        });
        // As a child of the trail, this emitter inherits its place behind the tail and its
        // backward turn.
        var bubbles = engine.CreateObject("Bubbles", trail.Transform);
        bubbles.AddBehaviour<ParticleEmitter>(p =>
        {
            p.EmissionRate = 25f;
            p.StartSize = design.TrailSize * 0.45f;
            p.StartSpeed = 0.4f;
            p.StartLifetime = 1.4f;
            p.ConeAngle = 35f;
            p.ShapeRadius = design.Radius;
            p.GravityModifier = -0.06f;
            p.StartColor = new Color(0.85f, 0.95f, 1f, 0.55f);
            // About 25 x 1.4 = 35 bubbles are alive at once, under this cap.
            p.MaxParticles = 48;
            p.Material = EffectModels.BubbleMaterial(cache);
        });
        return root;
    }

    /// <summary>
    /// Profile points are (z, radius), from stern to bow. Each colour needs its own lathe, and
    /// neighbouring profiles repeat the point where they meet so that no gap opens.
    /// </summary>
    private static Mesh BodyMesh(MissileDesign d)
    {
        var shape = new ShapeBuilder();
        float back = -d.Length * 0.5f;
        float front = d.Length * 0.5f;
        float r = d.Radius;
        float noseStart = front - d.Length * 0.28f;
        shape.Lathe([new(back, r * 0.55f), new(back + 0.05f, r), new(noseStart, r)], 8, Vector2.One, d.Body);
        shape.Lathe([new(back, 0f), new(back, r * 0.55f)], 8, Vector2.One, d.Fins);
        shape.Lathe([new(noseStart, r), new(noseStart + (front - noseStart) * 0.45f, r * 0.8f), new(noseStart + (front - noseStart) * 0.8f, r * 0.4f), new(front, 0f)], 8, Vector2.One, d.Nose);
        float finZ = back + d.Length * 0.12f;
        // Three fins stand 120 degrees apart with one on top; any other count gives four in an X.
        Span<float> rolls = d.FinCount == 3 ? [0f, 120f, 240f] : [45f, 135f, 225f, 315f];
        // Roots start at 0.8 of the radius, inside the skin, so the fins join the body without a
        // gap.
        HullShapes.Fins(shape, finZ, r * 0.8f, rolls, rootChord: d.Length * 0.2f, tipChord: d.Length * 0.08f, span: r * 1.6f, sweep: d.Length * 0.05f, d.Fins, thickness: 0.025f);
        if (d.Canards)
        {
            // These sizes are fixed lengths, unlike the tail fins', which scale with the missile.
            // The angles match the four tail fins so both sets line up.
            HullShapes.Fins(shape, noseStart - 0.12f, r * 0.8f, [45f, 135f, 225f, 315f], rootChord: 0.14f, tipChord: 0.06f, span: r * 0.9f, sweep: 0.04f, d.Fins, thickness: 0.02f);
        }
        return shape.ToMesh("Missile");
    }
}
