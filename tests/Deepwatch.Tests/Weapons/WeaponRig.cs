using System.Numerics;
using Deepwatch.Game.Mission;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Weapons;

/// <summary>Every missile that entered the scene: when, where and from which template.</summary>
internal sealed class ShotLog
{
    public readonly List<(double Time, Vector3 Position, string Template)> Shots = [];

    public int Count => Shots.Count;

    /// <summary>The distinct times at which something was fired.</summary>
    public List<double> Times() => Shots.Select(s => s.Time).Distinct().ToList();
}

/// <summary>Notes the moment its object enters the scene (made anew or reused from the pool).</summary>
internal sealed class ShotRecorder : Behaviour
{
    public ShotLog? Log;

    protected internal override void OnEnable() =>
        Log?.Shots.Add((Engine.Time.Time, Transform.Position, ObjectName));
}

internal static class WeaponRig
{
    /// <summary>Frames of 1/64 s: sums stay exact, so gates decided at whole seconds are not left to rounding.</summary>
    public const float ExactFrame = 1f / 64f;

    public static ObjectTemplate RecordedMissile(string name, ShotLog log, string tag = SceneObject.Untagged) =>
        new(name, root =>
        {
            root.Tag = tag;
            root.AddBehaviour<ShotRecorder>(r => r.Log = log);
        });

    public static Transform Outlet(TestEngine t, Transform parent, string name, Vector3 local)
    {
        var outlet = t.Create(name, parent).Transform;
        outlet.LocalPosition = local;
        return outlet;
    }

    /// <summary>A gauge on the screen with two images.</summary>
    public static T Gauge<T>(TestEngine t, string name) where T : ReloadGauge, new()
    {
        var root = t.Create(name);
        var a = t.Create(name + " A", root.Transform).AddBehaviour<Image>();
        var b = t.Create(name + " B", root.Transform).AddBehaviour<Image>();
        return root.AddBehaviour<T>(g => g.Fillings = [a, b]);
    }

    /// <summary>A solid box (scenery unless given a body), tagged as asked.</summary>
    public static SceneObject Box(TestEngine t, string name, Vector3 position, Vector3 size, string tag = SceneObject.Untagged, Transform? parent = null)
    {
        var o = t.Create(name, parent);
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddBehaviour<BoxCollider>(c => c.Size = size);
        return o;
    }

    /// <summary>
    /// A missile as the templates build one: a body without gravity, a small sphere on the layer the
    /// sight line ignores, a damage dealer, and whatever homing behaviour the test adds.
    /// </summary>
    public static ObjectTemplate Missile(string name, Action<SceneObject> homing, Action<DamageHandler>? dealer = null, string tag = SceneObject.Untagged) =>
        new(name, root =>
        {
            root.Tag = tag;
            root.Layer = LayerMask.IgnoreRaycastLayer;
            root.AddBehaviour<Rigidbody>();
            root.AddBehaviour<SphereCollider>(c => c.Radius = 0.5f);
            root.AddBehaviour<DamageHandler>(d => dealer?.Invoke(d));
            homing(root);
        });

    /// <summary>A flat seabed of cells × cells squares centred on the origin at a height.</summary>
    public static MeshCollider Seabed(TestEngine t, int cells, float cellSize, float height)
    {
        var (vertices, indices) = HeightfieldTriangles.Build(cells, cellSize, (_, _) => height);
        return t.Create("Seabed").AddBehaviour<MeshCollider>(m => m.SetMesh(vertices, indices));
    }

    /// <summary>A mission controller with a camera that counts its "Hit" triggers.</summary>
    public static Game_Controller Controller(TestEngine t)
    {
        var cameraObject = t.Create("Main Camera");
        var camera = cameraObject.AddBehaviour<Deepwatch.Platform.Rendering.Camera>();
        cameraObject.AddBehaviour<Deepwatch.Platform.Animation.Animator>();
        return t.Create("Game Controller").AddBehaviour<Game_Controller>(c =>
        {
            c.mainCamera = camera;
            SceneStandIns.Mission(t, c);
        });
    }
}

/// <summary>Runs an action inside the next fixed step, where contacts are delivered, so removals wait for the frame's end.</summary>
internal sealed class InStep : Behaviour
{
    private Action? _action;

    public static void Run(TestEngine t, Action action)
    {
        var driver = t.Engine.FindBehaviour<InStep>() ?? t.Create("In step").AddBehaviour<InStep>();
        driver._action = action;
        t.Step();
    }

    protected internal override void FixedUpdate()
    {
        var action = _action;
        _action = null;
        action?.Invoke();
    }
}
