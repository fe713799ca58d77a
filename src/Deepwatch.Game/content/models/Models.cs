using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Models;

/// <summary>The kinds of enemy craft, each with its own outline.</summary>
public enum EnemyKind
{
    /// <summary>Slim and fast.</summary>
    Hunter,

    /// <summary>Wide, with visible launchers.</summary>
    Gunboat,

    /// <summary>Anchored to the seabed, spiked.</summary>
    Turret,
}

/// <summary>The kinds of missile: the player's simple and upgraded ones, the automatic "Bullet", the enemy's.</summary>
public enum MissileKind
{
    Simple,
    Upgraded,
    Auto,
    Enemy,
}

/// <summary>
/// The visual models of the game, made in code. Each builder makes an object tree of renderers only
/// (no behaviours, no colliders) under <c>parent</c>, facing +Z, and names the mount points that the
/// templates hang behaviour on.
/// </summary>
public static class Models
{
    /// <summary>Child with the propeller; it turns about its local Z.</summary>
    public const string Propeller = "Propeller";

    /// <summary>Child at the stern where bubbles and the wash come out.</summary>
    public const string Stern = "Stern";

    /// <summary>Children where missiles leave: "Launcher L" and "Launcher R" (a turret has one, "Launcher L").</summary>
    public const string LauncherLeft = "Launcher L";
    public const string LauncherRight = "Launcher R";

    /// <summary>Child above the hull where a health bar sits.</summary>
    public const string BarMount = "Bar Mount";

    /// <summary>Submarine 1 to 5: about 6 units long along Z, centred on the origin.</summary>
    public static SceneObject Submarine(Engine engine, int submarine, Transform? parent = null) =>
        Placeholder(engine, "Submarine " + submarine + " Model", parent, new Vector3(1.4f, 1.4f, 6f), new Color(0.25f, 0.8f, 0.9f));

    /// <summary>An enemy craft of the kind: 4 to 7 units long.</summary>
    public static SceneObject Enemy(Engine engine, EnemyKind kind, Transform? parent = null) =>
        Placeholder(engine, kind + " Model", parent, new Vector3(2f, 1.2f, 5f), new Color(0.8f, 0.3f, 0.15f));

    /// <summary>A missile of the kind, about 1.2 units long, with its trail.</summary>
    public static SceneObject Missile(Engine engine, MissileKind kind, Transform? parent = null) =>
        Placeholder(engine, kind + " Missile Model", parent, new Vector3(0.25f, 0.25f, 1.2f), Color.White);

    /// <summary>An explosion effect: a flash and debris, about 4 units across, that plays once on creation.</summary>
    public static SceneObject Explosion(Engine engine, Transform? parent = null) =>
        Placeholder(engine, "Explosion Model", parent, new Vector3(3f, 3f, 3f), new Color(1f, 0.6f, 0.2f));

    /// <summary>A missile's impact: a small flash, about 1.5 units across.</summary>
    public static SceneObject Impact(Engine engine, Transform? parent = null) =>
        Placeholder(engine, "Impact Model", parent, new Vector3(1f, 1f, 1f), new Color(1f, 0.85f, 0.5f));

    private static SceneObject Placeholder(Engine engine, string name, Transform? parent, Vector3 size, Color color)
    {
        var root = engine.CreateObject(name, parent);
        var body = engine.CreateObject("Body", root.Transform);
        body.Transform.LocalScale = size;
        body.AddBehaviour<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Build(PrimitiveType.Cube);
            r.SharedMaterial = new Material(Material.DefaultShader, name) { Color = color };
        });
        foreach (string mount in new[] { Propeller, Stern, LauncherLeft, LauncherRight, BarMount })
        {
            engine.CreateObject(mount, root.Transform);
        }
        return root;
    }
}
