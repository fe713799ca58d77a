using System.Numerics;
using Deepwatch.Game.Content.Audio;
using Deepwatch.Game.Content.Effects;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Game.Content.Models;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Desktop.Scenes;

/// <summary>
/// The game's models in rows under water light: the five submarines at the back, the enemy craft
/// in the middle, the missiles and the effects in front. "Hangar Shapes" shows the same rows as
/// black shapes on pale water, to judge the silhouettes.
/// </summary>
internal static class HangarScene
{
    public const string Name = "Hangar";
    public const string ShapesName = "Hangar Shapes";

    public static readonly Vector3 CameraPosition = new(0f, 3f, -27f);
    public static readonly Vector3 CameraTarget = new(0f, 0.6f, 0f);

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Name, _ => Build(engine, shapes: false));
        engine.Scenes.Register(ShapesName, _ => Build(engine, shapes: true));
    }

    private static void Build(Engine engine, bool shapes)
    {
        var water = shapes ? new Color(0.78f, 0.84f, 0.86f) : new Color(0.04f, 0.2f, 0.28f);
        engine.Rendering.AmbientColor = new Color(0.3f, 0.4f, 0.46f);
        var camera = SceneKit.MainCamera(engine, CameraPosition, CameraTarget, water, fieldOfView: 50f);
        if (!shapes)
        {
            camera.RenderDepthTexture = true;
            camera.PostProcessMaterial = EffectMaterials.UnderwaterFog(water, density: 0.012f);
        }
        SceneKit.Sun(engine, new Vector3(70f, 20f, 0f), 1.05f);

        var stage = engine.CreateObject("Stage");
        Floor(engine, stage.Transform, shapes);
        Row(stage.Transform, new Vector3(0f, 5f, 0f), 7.4f, Models.SubmarineCount, (i, parent) => Models.Submarine(engine, i + 1, parent));
        Row(stage.Transform, new Vector3(0f, -0.5f, 0f), 9f, 3, (i, parent) => Models.Enemy(engine, (EnemyKind)i, parent));
        // The turret stands on its base: lower it so its head is level with the others.
        engine.FindObject(EnemyKind.Turret + " Model")!.Transform.LocalPosition += new Vector3(0f, -2.3f, 0f);
        Row(stage.Transform, new Vector3(0f, -4.2f, -9f), 2.6f, 4, (i, parent) => Models.Missile(engine, (MissileKind)i, parent));

        if (shapes)
        {
            Silhouettes(engine);
            return;
        }
        Sounds(engine);
        var explosion = Models.Explosion(engine, stage.Transform);
        explosion.Transform.LocalPosition = new Vector3(9f, -4f, -9f);
        explosion.AddBehaviour<Replay>(r => r.Every = 3f);
        var impact = Models.Impact(engine, stage.Transform);
        impact.Transform.LocalPosition = new Vector3(-8f, -4f, -9f);
        impact.AddBehaviour<Replay>(r => r.Every = 1.5f);
        foreach (var renderer in engine.FindBehaviours<MeshRenderer>())
        {
            if (renderer.ObjectName == Models.Propeller)
            {
                renderer.SceneObject.AddBehaviour<Spinner>(s => s.DegreesPerSecond = new Vector3(0f, 0f, 240f));
            }
        }
    }

    /// <summary>The sea's bed of sound under everything, a sonar ping now and then.</summary>
    private static void Sounds(Engine engine)
    {
        engine.CreateObject(AudioSystem.BackgroundSoundName).AddBehaviour<AudioSource>(a =>
        {
            a.Clip = GameSounds.AmbientBed;
            a.Loop = true;
            a.Volume = 0.7f;
        });
        var sonar = engine.CreateObject("Sonar").AddBehaviour<AudioSource>(a =>
        {
            a.Clip = GameSounds.SonarPing;
            a.Volume = 0.5f;
        });
        sonar.SceneObject.AddBehaviour<Replay>(r => r.Every = 7f);
    }

    /// <summary>Models side by side along X, bows to the right, each turned a little towards the camera.</summary>
    private static void Row(Transform stage, Vector3 centre, float spacing, int count, Func<int, Transform, SceneObject> build)
    {
        for (int i = 0; i < count; i++)
        {
            var model = build(i, stage);
            model.Transform.LocalPosition = centre + new Vector3((i - (count - 1) * 0.5f) * spacing, 0f, 0f);
            model.Transform.LocalRotation = MathUtil.Euler(8f, 112f, 0f);
        }
    }

    private static void Floor(Engine engine, Transform stage, bool shapes)
    {
        if (shapes)
        {
            return;
        }
        var floor = engine.Rendering.CreatePrimitive(PrimitiveType.Plane, "Seabed", stage);
        floor.Transform.LocalPosition = new Vector3(0f, -6.5f, 10f);
        floor.Transform.LocalScale = new Vector3(10f, 1f, 8f);
        floor.GetBehaviour<MeshRenderer>()!.SharedMaterial = EffectMaterials.Caustics(CausticsSequence.Shared(engine), tint: new Color(0.45f, 0.44f, 0.36f), tiling: 0.12f);
        EffectMaterials.AddCaustics(floor);
    }

    // Every surface drawn flat black, so only the outlines are left to judge.
    private static void Silhouettes(Engine engine)
    {
        var black = new Material("Unlit", "Silhouette") { Color = Color.Black };
        foreach (var renderer in engine.FindBehaviours<MeshRenderer>())
        {
            renderer.SharedMaterial = black;
        }
        foreach (var emitter in engine.FindBehaviours<ParticleEmitter>())
        {
            emitter.SceneObject.SetActive(false);
        }
    }

    /// <summary>Plays a one-shot effect again at a steady interval, by enabling it anew.</summary>
    private sealed class Replay : Behaviour
    {
        // The first replay comes a little early, so a short recorded run still catches one mid-burst.
        private float _wait = 1.2f;

        public float Every { get; set; } = 3f;

        protected override void Update()
        {
            _wait += Engine.Time.DeltaTime;
            if (_wait < Every)
            {
                return;
            }
            _wait = 0f;
            SceneObject.SetActive(false);
            SceneObject.SetActive(true);
        }
    }
}
