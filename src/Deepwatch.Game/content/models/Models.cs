using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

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
/// The visual models of the game, made in code. Each builder makes an object tree of renderers and
/// particle emitters only (no behaviours, no colliders) under <c>parent</c>, facing +Z, and names
/// the mount points that the templates hang behaviour on. Meshes and materials are made once per
/// engine and shared by every build, so many craft of one kind draw as one instanced batch.
/// </summary>
public static class Models
{
    /// <summary>Child with the propeller; it turns about its local Z.</summary>
    public const string Propeller = "Propeller";

    /// <summary>Child behind the propeller where bubbles and the wash come out, turned so its +Z points aft.</summary>
    public const string Stern = "Stern";

    /// <summary>Children where missiles leave: "Launcher L" and "Launcher R" (a turret has one, "Launcher L").</summary>
    public const string LauncherLeft = "Launcher L";
    public const string LauncherRight = "Launcher R";

    /// <summary>Child above the hull where a health bar sits.</summary>
    public const string BarMount = "Bar Mount";

    /// <summary>Child of a missile with its trail emitters (light, and bubbles under it), pointing aft.</summary>
    public const string Trail = "Trail";

    /// <summary>How many submarines there are models for.</summary>
    public const int SubmarineCount = 5;

    /// <summary>Seconds until every particle of an explosion has died: when its object can go.</summary>
    public const float ExplosionLifetime = EffectModels.ExplosionSeconds;

    /// <summary>Seconds until every particle of an impact has died.</summary>
    public const float ImpactLifetime = EffectModels.ImpactSeconds;

    /// <summary>
    /// Submarine 1 to 5 (a number outside is logged and the nearest one built): about 6 units long
    /// along Z, centred on the origin. "Stern" faces aft; the propeller sits on "Propeller" at the tail.
    /// </summary>
    public static SceneObject Submarine(Engine engine, int submarine, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (submarine is < 1 or > SubmarineCount)
        {
            int nearest = Math.Clamp(submarine, 1, SubmarineCount);
            engine.Log.LogWarning("There is no submarine {Submarine}; building submarine {Nearest} instead", submarine, nearest);
            submarine = nearest;
        }
        return SubmarineModels.Build(engine, submarine, parent);
    }

    /// <summary>
    /// An enemy craft of the kind: 4 to 7 units long. The hunter and gunboat are centred on the
    /// origin; the turret stands on its base at y = 0, its head about 2.3 units up.
    /// </summary>
    public static SceneObject Enemy(Engine engine, EnemyKind kind, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return EnemyModels.Build(engine, kind, parent);
    }

    /// <summary>A missile of the kind, 0.85 to 1.45 units long, with its trail on the "Trail" child.</summary>
    public static SceneObject Missile(Engine engine, MissileKind kind, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return MissileModels.Build(engine, kind, parent);
    }

    /// <summary>An explosion effect: a flash, fire, debris and a bubbly tail, about 4 units across, that plays once on creation (and again each time it is enabled).</summary>
    public static SceneObject Explosion(Engine engine, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return EffectModels.Explosion(engine, parent);
    }

    /// <summary>A missile's impact: a small flash, sparks and bubbles, about 1.5 units across, played once.</summary>
    public static SceneObject Impact(Engine engine, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return EffectModels.Impact(engine, parent);
    }
}
