using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Models;

/// <summary>
/// The enemy craft: dark, warm hulls in one shared hostile paint, each with one glowing
/// red-orange eye and an outline of its own.
/// </summary>
internal static class EnemyModels
{
    public static readonly Color HostileLight = new(1f, 0.32f, 0.08f);

    private static readonly Color Rust = new(0.34f, 0.17f, 0.13f);
    private static readonly Color Dark = new(0.16f, 0.1f, 0.09f);
    private static readonly Color Metal = new(0.3f, 0.27f, 0.25f);
    private static readonly Color Bore = new(0.04f, 0.03f, 0.03f);

    private static readonly ModelSkins.Paint Paint = new(new Color(0.4f, 0.22f, 0.16f), new Color(0.13f, 0.08f, 0.07f), new Color(0.8f, 0.32f, 0.1f), new Color(0.08f, 0.05f, 0.04f), 0, Stripe: 0.86f, Band: 0.3f);

    private static readonly HullShapes.HullForm HunterHull = new(5.2f, 0.4f, new Vector2(1f, 0.8f), Tail: 1.8f, Nose: 1.9f, Point: 0.9f);
    private static readonly HullShapes.HullForm GunboatHull = new(5.4f, 0.72f, new Vector2(1.45f, 0.62f), Tail: 1.5f, Nose: 1.3f, Point: 0.5f);

    public static SceneObject Build(Engine engine, EnemyKind kind, Transform? parent)
    {
        var cache = ModelCache.Of(engine);
        var material = cache.Hull(engine, "Enemy Hull", () => ModelSkins.Hull("Enemy Skin", Paint));
        var root = engine.CreateObject(kind + " Model", parent);
        var mesh = cache.Mesh(kind + " Hull", () => HullMesh(kind));
        ModelParts.Renderer(engine, "Hull", root.Transform, mesh, material);
        var eye = ModelParts.Renderer(engine, "Eye", root.Transform, cache.Mesh(ModelParts.LampMesh, () => HullShapes.Lamp(ModelParts.LampMesh)), cache.Glow(ModelParts.HostileGlow, HostileLight));
        switch (kind)
        {
            case EnemyKind.Gunboat:
                Gunboat(engine, root.Transform, eye.Transform);
                break;
            case EnemyKind.Turret:
                Turret(engine, root.Transform, eye.Transform);
                break;
            default:
                Hunter(engine, root.Transform, eye.Transform);
                break;
        }
        return root;
    }

    public static Mesh HullMesh(EnemyKind kind) => kind switch
    {
        EnemyKind.Gunboat => GunboatMesh(),
        EnemyKind.Turret => TurretMesh(),
        _ => HunterMesh(),
    };

    private static void Hunter(Engine engine, Transform root, Transform eye)
    {
        var form = HunterHull;
        eye.LocalPosition = new Vector3(0f, form.Radius * form.Section.Y * 0.75f, form.BowZ - form.Nose * 0.55f);
        eye.LocalScale = new Vector3(0.22f, 0.16f, 0.3f);
        Propeller(engine, root, form, blades: 3, radius: 0.34f);
        Launchers(engine, root, form.Radius * 0.8f, -0.1f, form.BowZ - form.Nose);
        ModelParts.Stern(engine, root, form.SternZ - 0.5f);
        ModelParts.Mount(engine, Models.BarMount, root, new Vector3(0f, 1.4f, 0f));
    }

    private static void Gunboat(Engine engine, Transform root, Transform eye)
    {
        var form = GunboatHull;
        eye.LocalPosition = new Vector3(0f, 0.5f, 1.2f);
        eye.LocalScale = new Vector3(0.3f, 0.2f, 0.22f);
        Propeller(engine, root, form, blades: 4, radius: 0.45f);
        // The launchers' muzzles, at the front of the pods.
        Launchers(engine, root, PodX, PodY, PodZ + PodLength * 0.5f + 0.05f);
        ModelParts.Stern(engine, root, form.SternZ - 0.5f);
        ModelParts.Mount(engine, Models.BarMount, root, new Vector3(0f, 1.7f, 0f));
    }

    private static void Turret(Engine engine, Transform root, Transform eye)
    {
        eye.LocalPosition = new Vector3(0f, HeadY + 0.45f, 0.84f);
        eye.LocalScale = new Vector3(0.3f, 0.22f, 0.2f);
        // The spiked collar turns as a sensor ring; it stands in for the propeller the others have.
        var collar = engine.CreateObject(Models.Propeller, root);
        collar.Transform.LocalPosition = new Vector3(0f, HeadY, 0f);
        ModelParts.Mount(engine, Models.LauncherLeft, root, new Vector3(0f, HeadY - 0.1f, HeadRadius + BarrelLength + 0.1f));
        ModelParts.Stern(engine, root, -HeadRadius);
        ModelParts.Mount(engine, Models.BarMount, root, new Vector3(0f, HeadY + HeadRadius + 1.1f, 0f));
    }

    private static void Propeller(Engine engine, Transform root, HullShapes.HullForm form, int blades, float radius)
    {
        var cache = ModelCache.Of(engine);
        var mesh = cache.Mesh($"Enemy Propeller {blades}", () => HullShapes.Propeller(blades, radius, contraRotating: false, Metal, Dark));
        var propeller = ModelParts.Renderer(engine, Models.Propeller, root, mesh, cache.Surface(ModelParts.TrimMaterial));
        propeller.Transform.LocalPosition = new Vector3(0f, 0f, form.SternZ - 0.02f);
    }

    private static void Launchers(Engine engine, Transform root, float x, float y, float z)
    {
        ModelParts.Mount(engine, Models.LauncherLeft, root, new Vector3(-x, y, z));
        ModelParts.Mount(engine, Models.LauncherRight, root, new Vector3(x, y, z));
    }

    // The hunter: a needle of a hull, long swept X fins and a blade of a dorsal fin instead of a sail.
    private static Mesh HunterMesh()
    {
        var form = HunterHull;
        var shape = new ShapeBuilder();
        HullShapes.Hull(shape, form, Color.White);
        float finZ = form.SternZ + form.Tail * 0.4f;
        HullShapes.Fins(shape, finZ, form.RadiusAt(finZ) * 0.8f, [50f, 130f, 230f, 310f], rootChord: 0.9f, tipChord: 0.25f, span: 0.7f, sweep: 0.55f, Rust);
        HullShapes.Fins(shape, 0.1f, form.Radius * form.Section.Y * 0.85f, [0f], rootChord: 1.8f, tipChord: 0.35f, span: 0.45f, sweep: 0.75f, Dark);
        // Short canards well forward make the outline read as fast.
        HullShapes.Planes(shape, new Vector3(form.Radius * 0.8f, 0f, 0.9f), 0.5f, 0.15f, 0.5f, 0.3f, Rust);
        shape.Lathe([new(form.SternZ - 0.05f, 0.05f), new(form.SternZ + 0.05f, form.Radius * form.Stern * 1.1f)], 8, Vector2.One, Dark);
        return shape.ToMesh("Hunter Hull");
    }

    private const float PodX = 1.4f;
    private const float PodY = -0.2f;
    private const float PodZ = 0.55f;
    private const float PodLength = 3.2f;
    private const float PodRadius = 0.36f;

    // The gunboat: a wide, flat hull with a launcher pod on a stub wing at each side and a squat bridge.
    private static Mesh GunboatMesh()
    {
        var form = GunboatHull;
        var shape = new ShapeBuilder();
        HullShapes.Hull(shape, form, Color.White);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float x = side * PodX;
            float back = PodZ - PodLength * 0.5f;
            float front = PodZ + PodLength * 0.5f;
            shape.Placement = Matrix4x4.CreateTranslation(x, PodY, 0f);
            // The pod's casing, open at the front, and the dark bore inside it.
            shape.Lathe([new(back - 0.3f, 0f), new(back, PodRadius * 0.8f), new(back + 0.3f, PodRadius), new(front - 0.35f, PodRadius), new(front - 0.3f, PodRadius * 1.15f), new(front, PodRadius * 1.15f), new(front, PodRadius * 0.7f)], 10, Vector2.One, Rust);
            shape.Lathe([new(front, PodRadius * 0.7f), new(front - 0.3f, PodRadius * 0.6f), new(front - 0.32f, 0f)], 8, Vector2.One, Bore);
            shape.Placement = Matrix4x4.Identity;
            shape.Block(new Vector3(x * 0.6f, PodY * 0.5f, PodZ - 0.4f), new Vector3(PodX * 0.9f, 0.1f, 1.3f), Dark);
            // A rudder on top of each pod's tail.
            shape.Placement = Matrix4x4.CreateTranslation(x, PodY + PodRadius * 0.8f, back + 0.35f);
            shape.Fin(0.6f, 0.35f, 0.5f, 0.2f, 0.06f, Dark);
            shape.Placement = Matrix4x4.Identity;
        }
        float deck = form.Radius * form.Section.Y;
        HullShapes.Sail(shape, 0.6f, deck * 0.5f, 0.55f, 1.4f, 0.75f, Dark, Rust, lean: 0.35f);
        float finZ = form.SternZ + form.Tail * 0.4f;
        HullShapes.Fins(shape, finZ, form.RadiusAt(finZ) * form.Section.Y, [0f], rootChord: 0.7f, tipChord: 0.35f, span: 0.55f, sweep: 0.25f, Rust);
        HullShapes.Planes(shape, new Vector3(form.RadiusAt(finZ) * form.Section.X * 0.85f, 0f, finZ), 0.6f, 0.35f, 0.5f, 0.2f, Rust);
        shape.Lathe([new(form.SternZ - 0.05f, 0.08f), new(form.SternZ + 0.05f, form.Radius * form.Stern * 1.1f)], 8, Vector2.One, Dark);
        return shape.ToMesh("Gunboat Hull");
    }

    private const float HeadY = 2.3f;
    private const float HeadRadius = 0.95f;
    private const float BarrelLength = 1.5f;

    // The turret: an anchor base on the seabed (y = 0), a column, a ball of a head ringed by
    // spikes, and a barrel forward.
    private static Mesh TurretMesh()
    {
        var shape = new ShapeBuilder();
        // Base and column, turned so the lathe's axis stands upright.
        shape.Placement = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        shape.Lathe([new(0f, 0f), new(0f, 1.9f), new(0.25f, 1.7f), new(0.45f, 0.7f), new(0.6f, 0.42f), new(HeadY - 0.6f, 0.38f), new(HeadY - 0.5f, 0f)], 12, Vector2.One, Dark);
        var head = new Vector2[8];
        for (int k = 0; k < head.Length; k++)
        {
            float a = MathF.PI * k / (head.Length - 1);
            head[k] = new Vector2(HeadY - MathF.Cos(a) * HeadRadius, MathF.Sin(a) * HeadRadius);
        }
        shape.Placement = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        shape.Lathe(head, 14, Vector2.One, Color.White, (HeadY - HeadRadius, HeadY + HeadRadius));

        // Spikes: a ring round the head's equator and a few above, every one pointing out from its centre.
        for (int k = 0; k < 10; k++)
        {
            float around = 360f * k / 10 + 18f;
            Spike(shape, around, tilt: 90f, Metal);
        }
        for (int k = 0; k < 5; k++)
        {
            Spike(shape, 360f * k / 5, tilt: 38f, Metal);
        }

        // The barrel with a thicker muzzle and a dark bore.
        float from = HeadRadius * 0.6f;
        float to = HeadRadius + BarrelLength;
        shape.Placement = Matrix4x4.CreateTranslation(0f, HeadY - 0.1f, 0f);
        shape.Lathe([new(from, 0.2f), new(to - 0.3f, 0.16f), new(to - 0.28f, 0.24f), new(to, 0.24f), new(to, 0.12f)], 10, Vector2.One, Rust);
        shape.Lathe([new(to, 0.12f), new(to - 0.2f, 0.1f), new(to - 0.22f, 0f)], 8, Vector2.One, Bore);
        shape.Placement = Matrix4x4.Identity;
        // Hazard ring round the base, standing out on the seabed.
        shape.Placement = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        shape.Lathe([new(0.26f, 1.69f), new(0.34f, 1.3f)], 12, Vector2.One, new Color(0.85f, 0.6f, 0.1f));
        shape.Placement = Matrix4x4.Identity;
        return shape.ToMesh("Turret Hull");
    }

    /// <summary>A spike from the head's surface: <paramref name="tilt"/> degrees down from straight up, turned <paramref name="around"/> degrees about Y.</summary>
    private static void Spike(ShapeBuilder shape, float around, float tilt, Color color)
    {
        float t = tilt * MathF.PI / 180f;
        float y = around * MathF.PI / 180f;
        shape.Placement = Matrix4x4.CreateTranslation(0f, HeadRadius * 0.9f, 0f) * Matrix4x4.CreateRotationX(t) * Matrix4x4.CreateRotationY(y) * Matrix4x4.CreateTranslation(0f, HeadY, 0f);
        shape.Spike(0.22f, 0.75f, color);
        shape.Placement = Matrix4x4.Identity;
    }
}
