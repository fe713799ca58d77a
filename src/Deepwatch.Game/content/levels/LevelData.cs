using System.Numerics;
using Deepwatch.Game.Content.Models;

namespace Deepwatch.Game.Content.Levels;

/// <summary>How a level is won: the guided first mission, a fight to the kill quota, or a run to a finish zone.</summary>
public enum LevelKind
{
    Tutorial,
    Fight,
    Run,
}

/// <summary>
/// A place in a level, in arena coordinates: X and Z in world units from the arena's middle, and
/// the height as a share of the flight band (0 its floor, 1 its ceiling), so the same level file
/// fits every seabed.
/// </summary>
public readonly record struct ArenaPoint(float X, float Height, float Z);

/// <summary>How the level's enemy craft are tuned.</summary>
public sealed record EnemyTuning
{
    public required int HitPoints { get; init; }

    /// <summary>Share of the gap to its target a hunter closes per second.</summary>
    public required float Speed { get; init; }

    /// <summary>How close a hunter comes before it stops to fire.</summary>
    public required float Range { get; init; }

    /// <summary>How far it sees the player to aim and fire.</summary>
    public required float Sight { get; init; }

    /// <summary>The launcher's spacing term: pairs leave more than twice this many seconds apart.</summary>
    public required float FireInterval { get; init; }

    public required int Ammo { get; init; }

    public required float Reload { get; init; }

    /// <summary>Damage of one enemy missile.</summary>
    public required int Damage { get; init; }

    public required float MissileSpeed { get; init; }

    /// <summary>Largest turn of an enemy missile per physics step, degrees.</summary>
    public required float MissileTurn { get; init; }
}

public sealed record EnemyPlacement(EnemyKind Kind, ArenaPoint At);

/// <summary>A spawner that keeps a few more craft coming from its points.</summary>
public sealed record SpawnerPlan
{
    public required IReadOnlyList<EnemyKind> Kinds { get; init; }

    public required IReadOnlyList<ArenaPoint> Points { get; init; }

    /// <summary>Craft it makes in all.</summary>
    public required int Total { get; init; }

    /// <summary>It waits while this many enemies are alive.</summary>
    public required int Alive { get; init; }

    public required float Interval { get; init; }
}

public sealed record FinishZone(ArenaPoint At, float Radius);

/// <summary>One of the fifteen levels, as the level file describes it.</summary>
public sealed record LevelPlan
{
    public required int Level { get; init; }

    public required LevelKind Kind { get; init; }

    /// <summary>The level clock's start, seconds.</summary>
    public required float Seconds { get; init; }

    public string? Story { get; init; }

    public required ArenaPoint Start { get; init; }

    /// <summary>The submarine's heading at the start, degrees.</summary>
    public required float Heading { get; init; }

    /// <summary>Radius of the open water the fight happens in.</summary>
    public required float Arena { get; init; }

    public required EnemyTuning Enemy { get; init; }

    public required IReadOnlyList<EnemyPlacement> Enemies { get; init; }

    public IReadOnlyList<SpawnerPlan> Spawners { get; init; } = [];

    public FinishZone? Finish { get; init; }

    /// <summary>The first mission's two rings, in order.</summary>
    public IReadOnlyList<ArenaPoint> Checkpoints { get; init; } = [];

    /// <summary>What the enemy counter shows: the placed craft and every one the spawners will make.</summary>
    public int EnemyTotal => Enemies.Count + Spawners.Sum(s => s.Total);
}

/// <summary>The whole level file: the fifteen levels and the seabed seed of each gameplay scene.</summary>
public sealed record LevelSet(IReadOnlyList<LevelPlan> Levels, IReadOnlyDictionary<int, string> Seeds)
{
    public const int LevelCount = 15;

    /// <summary>The plan of level 1 to 15; anything else gets level 1.</summary>
    public LevelPlan Plan(int level) => Levels[level is >= 1 and <= LevelCount ? level - 1 : 0];

    public string Seed(int submarine) => Seeds.TryGetValue(submarine, out var seed) ? seed : "deepwatch";

    /// <summary>The least kill tally that wins each level, as the mission outcome settles it.</summary>
    public static int KillQuota(int level) => level switch
    {
        1 => 1,
        2 => 2,
        3 => 3,
        4 => 4,
        5 => 5,
        6 or 7 => 6,
        8 or 9 => 7,
        10 or 11 => 8,
        12 or 13 => 9,
        14 or 15 => 10,
        _ => int.MaxValue,
    };

    public static Vector3 World(ArenaPoint point, float floor, float ceiling) =>
        new(point.X, floor + (ceiling - floor) * point.Height, point.Z);
}
