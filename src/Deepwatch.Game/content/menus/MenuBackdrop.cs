/*
 * Builds the underwater scenery that the menu scenes share. Build makes the camera with its fog,
 * then the sun, the seabed and the drifting snow; rocks and kelp are placed from one seeded
 * generator, so a seed repeats its layout. Three small behaviours then work on the result: Sway
 * moves the kelp each frame, Prewarm fills the snow emitter once at the start, and
 * KeepSidewaysView corrects the camera in LateUpdate.
 */
using System.Numerics;
using Deepwatch.Game.Content.Effects;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Game.content.terrain;
using Deepwatch.Game.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Menus;

/// <summary>
/// The living water behind the menus: a caustic-lit seabed with rocks and kelp sinking into the
/// fog, marine snow drifting past the camera, light from above.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>
    /// The camera, the fog material and FogShader are given this one colour. Keep them equal, so
    /// that far ground fades into the background without an edge.
    /// </summary>
    public static readonly Color Water = new(0.05f, 0.23f, 0.32f);

    /// <summary>The camera, the light, the seabed and the particles; returns the camera.</summary>
    public static Camera Build(Engine engine, Vector3 cameraPosition, Vector3 lookAt, int seed, float floorY = -2f)
    {
        engine.Rendering.AmbientColor = new Color(0.22f, 0.34f, 0.42f);
        var camera = SceneKit.MainCamera(engine, cameraPosition, lookAt, Water, 55f);
        camera.RenderDepthTexture = true;
        camera.SceneObject.AddBehaviour<KeepSidewaysView>();
        var fog = EffectMaterials.UnderwaterFog(Water, density: 0.032f, start: 6f);
        camera.SceneObject.AddBehaviour<FogShader>(f =>
        {
            f._mat = fog;
            f._fogColor = Water;
        });
        SceneKit.Sun(engine, new Vector3(70f, 20f, 0f), 1.05f);
        Seabed(engine, seed, floorY);
        Snow(engine, cameraPosition, lookAt);
        return camera;
    }

    private static void Seabed(Engine engine, int seed, float floorY)
    {
        var frames = CausticsSequence.Shared(engine);
        var sand = EffectMaterials.Caustics(frames, SeabedTextures.Sand(), new Color(0.5f, 0.52f, 0.5f));
        // The menus want a calmer light than the battle: half-strength caustics.
        sand.EmissionColor = EffectMaterials.CausticLight * 0.6f;
        var floor = engine.CreateObject("Seabed");
        floor.Transform.Position = new Vector3(0f, floorY, 30f);
        floor.AddBehaviour<MeshRenderer>(r =>
        {
            r.Mesh = SceneKit.Seabed(48, 140f, 3f, seed);
            r.SharedMaterial = sand;
        });
        EffectMaterials.AddCaustics(floor);

        var rock = EffectMaterials.Caustics(frames, SeabedTextures.Rock(), new Color(0.42f, 0.45f, 0.48f));
        // One generator serves the rocks and then the kelp, so adding, removing or reordering a
        // draw shifts everything placed after it.
        var rng = new Rng(seed + 17);
        var rocks = engine.CreateObject("Rocks");
        for (int cluster = 0; cluster < 6; cluster++)
        {
            var centre = new Vector3(rng.Range(-40f, 40f), floorY, rng.Range(12f, 70f));
            int count = rng.Range(3, 7);
            for (int i = 0; i < count; i++)
            {
                var stone = engine.CreateObject("Rock", rocks.Transform);
                stone.Transform.Position = centre + new Vector3(rng.Range(-4f, 4f), rng.Range(-0.6f, 0.2f), rng.Range(-4f, 4f));
                stone.Transform.Rotation = MathUtil.Euler(rng.Range(-20f, 20f), rng.Range(0f, 360f), rng.Range(-20f, 20f));
                float size = rng.Range(0.8f, 3.2f);
                // Stones are flattened spheres: a size of 2 gives 1.6 to 2.8 across, 1 to 1.8 high
                // and 2 deep.
                stone.Transform.LocalScale = new Vector3(size * rng.Range(0.8f, 1.4f), size * rng.Range(0.5f, 0.9f), size);
                stone.AddBehaviour<MeshRenderer>(r =>
                {
                    r.Mesh = PrimitiveMeshes.Build(PrimitiveType.Sphere);
                    r.SharedMaterial = rock;
                });
            }
        }

        var kelp = KelpModels.Tree();
        var forest = engine.CreateObject("Kelp");
        for (int i = 0; i < 34; i++)
        {
            var plant = engine.CreateObject("Kelp " + i, forest.Transform);
            // The side is drawn first and the distance starts at 9, which keeps the roots out of
            // the strip from x -9 to 9 in the middle of the view.
            float side = rng.Value < 0.5f ? -1f : 1f;
            plant.Transform.Position = new Vector3(side * rng.Range(9f, 45f), floorY - 0.4f, rng.Range(8f, 75f));
            plant.Transform.Rotation = MathUtil.Euler(0f, rng.Range(0f, 360f), 0f);
            plant.Transform.LocalScale = new Vector3(rng.Range(0.8f, 1.6f));
            plant.AddBehaviour<MeshRenderer>(r =>
            {
                r.Mesh = kelp.Mesh;
                r.SharedMaterial = kelp.Material;
            });
            // A random start within one full turn, about 2 pi, keeps the plants from swaying in
            // step.
            plant.AddBehaviour<Sway>(s => s.Phase = rng.Range(0f, 6.28f));
        }
    }

    private static void Snow(Engine engine, Vector3 cameraPosition, Vector3 lookAt)
    {
        var snow = engine.CreateObject("Marine Snow");
        // The emitter sits 35% of the way to the look-at point and 4 higher; in the main menu that
        // is about (1.4, 7.8, -2.1). The rotation below points its Z axis straight down.
        snow.Transform.Position = Vector3.Lerp(cameraPosition, lookAt, 0.35f) + new Vector3(0f, 4f, 0f);
        snow.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        var emitter = snow.AddBehaviour<ParticleEmitter>(p =>
        {
            // At 28 a second, each living 14 seconds, the emission settles at 28 * 14 = 392
            // particles, under the cap of 600. Raising either number may call for a higher cap.
            p.EmissionRate = 28f;
            p.StartSize = 0.11f;
            p.StartSpeed = 0.25f;
            p.StartLifetime = 14f;
            p.ConeAngle = 40f;
            p.ShapeRadius = 9f;
            p.StartColor = new Color(0.85f, 0.95f, 1f, 0.55f);
            p.MaxParticles = 600;
        });
        snow.AddBehaviour<Prewarm>(w => w.Count = 260);
        _ = emitter;
    }
}

/// <summary>Sways a plant a few degrees about its base, slowly, as a current would.</summary>
public sealed class Sway : Behaviour
{
    public float Phase;
    public float Degrees = 4f;
    public float Speed = 0.6f;

    /// <summary>
    /// The rotation the plant was built with, read once in Start, so it must be set before then.
    /// Update starts from it afresh each frame, so no error builds up.
    /// </summary>
    private Quaternion _rest;

    protected internal override void Start() => _rest = Transform.Rotation;

    protected internal override void Update()
    {
        // The two axes swing at different rates, about 10.5 and 15 seconds a cycle at the default
        // speed, so the tip wanders instead of retracing one line.
        float t = (float)Engine.Time.Time * Speed + Phase;
        Transform.Rotation = _rest * MathUtil.Euler(MathF.Sin(t) * Degrees, 0f, MathF.Cos(t * 0.7f) * Degrees);
    }
}

/// <summary>Fills an emitter at the start, so the water is not empty before the first particles drift in.</summary>
public sealed class Prewarm : Behaviour
{
    public int Count = 100;

    protected internal override void Start() => GetBehaviour<ParticleEmitter>()?.Emit(Count);
}

/// <summary>
/// Keeps the camera's sideways view in windows narrower than 16:9 by widening its vertical field of
/// view, so the scene behind a menu frames the same as on the reference screen.
/// </summary>
public sealed class KeepSidewaysView : Behaviour
{
    /// <summary>
    /// Negative until the first LateUpdate that finds a camera and a screen with height. It is read
    /// only once, because this class then overwrites FieldOfView and would otherwise widen its own
    /// result.
    /// </summary>
    private float _reference = -1f;

    protected internal override void LateUpdate()
    {
        var camera = GetBehaviour<Camera>();
        var screen = Engine.Screen;
        if (camera is null || screen.Height <= 0)
        {
            return;
        }
        if (_reference < 0f)
        {
            _reference = camera.FieldOfView;
        }
        const float referenceAspect = 16f / 9f;
        float aspect = screen.Width / (float)screen.Height;
        // Putting the reference back matters when a narrow window is widened again.
        if (aspect >= referenceAspect)
        {
            camera.FieldOfView = _reference;
            return;
        }
        // Finds half the sideways angle at 16:9, then the vertical angle that gives the same width
        // at the real aspect. For 55 degrees at 4:3: tan 27.5 = 0.521, times 1.778 = 0.926,
        // divided by 1.333 = 0.694, which gives about 69.5 degrees.
        float halfSideways = MathF.Atan(MathF.Tan(_reference * MathF.PI / 360f) * referenceAspect);
        camera.FieldOfView = 2f * MathF.Atan(MathF.Tan(halfSideways) / aspect) * 180f / MathF.PI;
    }
}
