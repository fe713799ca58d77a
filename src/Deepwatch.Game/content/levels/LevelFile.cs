/*
 * Turns the JSON text of the level list into a LevelSet, refusing it with a LevelFileException at
 * the first field that breaks a rule. Parse opens the document, then reads the submarine seeds and
 * the levels in turn. Each level goes field by field through small typed readers such as Int,
 * Float and PointOf, which check kind and range, and Check then tests the rules that span several
 * fields. A Where value travels beside the JSON elements and gains a longer path at each nesting
 * step, so a fault deep inside still says where it is.
 */
using System.Globalization;
using System.Text.Json;
using Deepwatch.Game.Content.Models;

namespace Deepwatch.Game.Content.Levels;

/// <summary>A level file that cannot be played; the message names the level and the field.</summary>
public sealed class LevelFileException(string message) : Exception(message);

/// <summary>
/// Reads the level file shipped inside the game (levels.json) and checks every field, so a broken
/// file is refused when a gameplay scene loads, with the level and field named, instead of a level
/// that silently cannot be won.
/// </summary>
public static class LevelFile
{
    public const string ResourceName = "Deepwatch.Game.Levels.json";

    /// <summary>
    /// Lets the file carry comments and trailing commas, both of which the parser refuses by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The shipped file, read and checked.</summary>
    public static LevelSet LoadShipped()
    {
        // GetManifestResourceStream returns null for a name it does not find, so a resource
        // embedded under another name ends in this message and not in a null reference inside
        // StreamReader.
        using var stream = typeof(LevelFile).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new LevelFileException("The level file " + ResourceName + " is missing from the game");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>
    /// A syntax error is rewrapped as LevelFileException, the type the field checks also throw, so
    /// a caller has one type to catch for bad content.
    /// </summary>
    public static LevelSet Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException error)
        {
            throw new LevelFileException("The level file is not valid JSON: " + error.Message);
        }
        // JsonElement values read from memory the document owns, so the whole LevelSet is built
        // before this block ends. Nothing that still holds an element, or would read one lazily,
        // may leave it.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new LevelFileException("The level file must be an object with \"scenes\" and \"levels\"");
            }
            var seeds = ReadSeeds(root);
            var levels = ReadLevels(root);
            return new LevelSet(levels, seeds);
        }
    }

    /// <summary>
    /// TryAdd makes a second entry for the same submarine a fault, where an indexer would silently
    /// replace the first seed.
    /// </summary>
    private static Dictionary<int, string> ReadSeeds(JsonElement root)
    {
        var seeds = new Dictionary<int, string>();
        var where = new Where("the scene list");
        foreach (var scene in Array(root, "scenes", where))
        {
            int submarine = Int(scene, "submarine", where, 1, 5);
            string seed = Text(scene, "seed", where);
            if (!seeds.TryAdd(submarine, seed))
            {
                throw where.Fault("submarine", $"submarine {submarine} is listed twice");
            }
        }
        return seeds;
    }

    private static List<LevelPlan> ReadLevels(JsonElement root)
    {
        var list = Array(root, "levels", new Where("the level file"));
        if (list.Count != LevelSet.LevelCount)
        {
            throw new LevelFileException($"The level file has {list.Count} levels; it must have {LevelSet.LevelCount}");
        }
        var levels = new List<LevelPlan>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            // The path uses the entry's position in the list, since its own number has not been
            // checked yet.
            var where = new Where($"Level {i + 1}");
            int number = Int(list[i], "level", where, 1, LevelSet.LevelCount);
            // Position and number must agree: if the third entry says 4, the refusal starts with:
            // Level 3: field "level" says 4. The result therefore holds level n at index n - 1.
            if (number != i + 1)
            {
                throw where.Fault("level", $"says {number}; the levels must be listed 1 to {LevelSet.LevelCount} in order");
            }
            levels.Add(ReadLevel(list[i], number, where));
        }
        return levels;
    }

    /// <summary>
    /// Fields are read from top to bottom, so when several are bad the first one read is reported.
    /// Check comes last because it compares finished fields with each other.
    /// </summary>
    private static LevelPlan ReadLevel(JsonElement level, int number, Where where)
    {
        var kind = Kind(level, where);
        var plan = new LevelPlan
        {
            Level = number,
            Kind = kind,
            Seconds = Float(level, "seconds", where, 10f, 3600f),
            Story = OptionalText(level, "story", where),
            Start = Point(level, "start", where),
            Heading = Float(level, "heading", where, -360f, 360f),
            Arena = Float(level, "arena", where, 80f, 480f),
            Enemy = Tuning(Object(level, "enemy", where), where.In("enemy")),
            Enemies = Placements(level, where),
            Spawners = Spawners(level, where),
            Finish = Finish(level, where),
            Checkpoints = Optional(level, "checkpoints") is { } rings ? Points(rings, where.In("checkpoints")) : [],
        };
        Check(plan, where);
        return plan;
    }

    /// <summary>Rules that make each kind of level winnable.</summary>
    private static void Check(LevelPlan plan, Where where)
    {
        int quota = LevelSet.KillQuota(plan.Level);
        switch (plan.Kind)
        {
            case LevelKind.Tutorial:
                if (plan.Checkpoints.Count != 2)
                {
                    throw where.Fault("checkpoints", $"has {plan.Checkpoints.Count}; the first mission needs exactly 2");
                }
                if (plan.Enemies.Count != 1)
                {
                    throw where.Fault("enemies", $"has {plan.Enemies.Count}; the first mission needs exactly 1");
                }
                break;
            // The guards pick out just the broken levels: a run that has a finish matches no case
            // and carries on below the switch.
            case LevelKind.Run when plan.Finish is null:
                throw where.Fault("finish", "is missing; a run needs a finish zone");
            // Counts the enemies placed by hand and not those from spawners. With a quota of 5,
            // four placements are refused even if a spawner is present.
            case LevelKind.Fight when plan.Enemies.Count < quota:
                throw where.Fault("enemies", $"places {plan.Enemies.Count}; the kill quota is {quota}");
        }
        if (plan.Kind != LevelKind.Tutorial && plan.Checkpoints.Count > 0)
        {
            throw where.Fault("checkpoints", "belong to the first mission only");
        }
        // Measures the flat distance from the origin, ignoring height, for each placed enemy and
        // for the start. The edge counts as inside: with an arena of 100, x 80 and z 60 lie
        // exactly 100 away and pass, while x 80 and z 61 lie about 100.6 away and are refused.
        foreach (var point in plan.Enemies.Select(e => e.At).Append(plan.Start))
        {
            if (MathF.Sqrt(point.X * point.X + point.Z * point.Z) > plan.Arena)
            {
                throw where.Fault("enemies", $"has a point ({point.X}, {point.Z}) outside the arena's radius {plan.Arena}");
            }
        }
    }

    /// <summary>
    /// Matching is exact, so "Fight" with a capital is refused like any unknown word.
    /// </summary>
    private static LevelKind Kind(JsonElement level, Where where) => Text(level, "kind", where) switch
    {
        "tutorial" => LevelKind.Tutorial,
        "fight" => LevelKind.Fight,
        "run" => LevelKind.Run,
        var other => throw where.Fault("kind", $"is \"{other}\"; it must be \"tutorial\", \"fight\" or \"run\""),
    };

    /// <summary>
    /// The path already ends in "enemy" when it arrives, so zero hit points in level 3 give: Level
    /// 3, enemy: field "hp" is 0; it must be between 1 and 10000.
    /// </summary>
    private static EnemyTuning Tuning(JsonElement e, Where where) => new()
    {
        HitPoints = Int(e, "hp", where, 1, 10_000),
        Speed = Float(e, "speed", where, 0f, 5f),
        Range = Float(e, "range", where, 5f, 1000f),
        Sight = Float(e, "sight", where, 10f, 2000f),
        FireInterval = Float(e, "fireInterval", where, 0.05f, 60f),
        Ammo = Int(e, "ammo", where, 1, 100),
        Reload = Float(e, "reload", where, 0f, 120f),
        Damage = Int(e, "damage", where, 0, 1000),
        MissileSpeed = Float(e, "missileSpeed", where, 1f, 500f),
        MissileTurn = Float(e, "missileTurn", where, 0f, 90f),
    };

    /// <summary>
    /// The list itself is required but may be empty here; Check decides how many enemies each kind
    /// of level needs. Indexes in the path start at 0, unlike level numbers.
    /// </summary>
    private static List<EnemyPlacement> Placements(JsonElement level, Where where)
    {
        var result = new List<EnemyPlacement>();
        var list = Array(level, "enemies", where);
        for (int i = 0; i < list.Count; i++)
        {
            var at = where.In($"enemies[{i}]");
            result.Add(new EnemyPlacement(EnemyKindOf(Text(list[i], "kind", at), at, "kind"), Point(list[i], "at", at)));
        }
        return result;
    }

    /// <summary>
    /// A missing or null "spawners" gives an empty list, so callers need no null check.
    /// </summary>
    private static List<SpawnerPlan> Spawners(JsonElement level, Where where)
    {
        var result = new List<SpawnerPlan>();
        if (Optional(level, "spawners") is not { } list)
        {
            return result;
        }
        var all = Elements(list, where, "spawners");
        for (int i = 0; i < all.Count; i++)
        {
            var at = where.In($"spawners[{i}]");
            // GetString throws InvalidOperationException on a number or an object, hence the look
            // at ValueKind first. ToList runs the lazy query at once, so a bad kind is refused
            // here, before the points are read.
            var kinds = Elements(Property(all[i], "kinds", at), at, "kinds")
                .Select(k => EnemyKindOf(k.ValueKind == JsonValueKind.String ? k.GetString()! : "", at, "kinds"))
                .ToList();
            // Elements accepts an empty list, so a spawner with nothing to choose from has to be
            // refused separately, here for kinds and below for points.
            if (kinds.Count == 0)
            {
                throw at.Fault("kinds", "is empty");
            }
            var points = Points(Property(all[i], "points", at), at.In("points"));
            if (points.Count == 0)
            {
                throw at.Fault("points", "is empty");
            }
            result.Add(new SpawnerPlan
            {
                Kinds = kinds,
                Points = points,
                Total = Int(all[i], "total", at, 0, 100),
                Alive = Int(all[i], "alive", at, 1, 100),
                Interval = Float(all[i], "interval", at, 0.5f, 600f),
            });
        }
        return result;
    }

    /// <summary>
    /// Null means the level has no finish zone; Check turns that into a fault for runs alone.
    /// </summary>
    private static FinishZone? Finish(JsonElement level, Where where)
    {
        if (Optional(level, "finish") is not { } finish)
        {
            return null;
        }
        var at = where.In("finish");
        return new FinishZone(Point(finish, "at", at), Float(finish, "radius", at, 2f, 200f));
    }

    /// <summary>
    /// The field name is passed in because a placement stores one "kind" while a spawner stores a
    /// list of "kinds", and the message must name the right one.
    /// </summary>
    private static EnemyKind EnemyKindOf(string text, Where where, string field) => text switch
    {
        "hunter" => EnemyKind.Hunter,
        "gunboat" => EnemyKind.Gunboat,
        "turret" => EnemyKind.Turret,
        _ => throw where.Fault(field, $"names \"{text}\"; the kinds are \"hunter\", \"gunboat\" and \"turret\""),
    };

    /// <summary>
    /// Each entry is named by its index, so a bad third point is reported as field "[2]". An empty
    /// list is returned as it is, leaving callers to judge it.
    /// </summary>
    private static List<ArenaPoint> Points(JsonElement list, Where where)
    {
        var result = new List<ArenaPoint>();
        var all = Elements(list, where, "points");
        for (int i = 0; i < all.Count; i++)
        {
            result.Add(PointOf(all[i], where, $"[{i}]"));
        }
        return result;
    }

    private static ArenaPoint Point(JsonElement owner, string name, Where where) => PointOf(Property(owner, name, where), where, name);

    private static ArenaPoint PointOf(JsonElement value, Where where, string name)
    {
        // The order of these tests matters: GetArrayLength throws on a value that is not an array,
        // and GetSingle on one that is not a number. IsFinite refuses a number too large for a
        // float, such as 1e50, which would otherwise become infinity.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3
            || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())))
        {
            throw where.Fault(name, "must be three numbers [x, height, z]");
        }
        float x = value[0].GetSingle(), h = value[1].GetSingle(), z = value[2].GetSingle();
        if (h is < 0f or > 1f)
        {
            throw where.Fault(name, $"has height {h.ToString(CultureInfo.InvariantCulture)}; a height is a share of the flight band, 0 to 1");
        }
        return new ArenaPoint(x, h, z);
    }

    /// <summary>
    /// Treats a missing field and an explicit null alike. The owner must already be known to be an
    /// object, because TryGetProperty throws InvalidOperationException on anything else; for a
    /// level, reading its number through Property has proved that.
    /// </summary>
    private static JsonElement? Optional(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    /// <summary>
    /// Every required field passes through here, so an entry such as a bare number in a list of
    /// objects gets a named fault.
    /// </summary>
    private static JsonElement Property(JsonElement owner, string name, Where where)
    {
        if (owner.ValueKind != JsonValueKind.Object)
        {
            throw where.Fault(name, "belongs to an entry that is not an object");
        }
        return Optional(owner, name) ?? throw where.Fault(name, "is missing");
    }

    private static JsonElement Object(JsonElement owner, string name, Where where)
    {
        var value = Property(owner, name, where);
        return value.ValueKind == JsonValueKind.Object ? value : throw where.Fault(name, "must be an object");
    }

    private static List<JsonElement> Array(JsonElement owner, string name, Where where) => Elements(Property(owner, name, where), where, name);

    /// <summary>
    /// Copies the elements into a list so that callers can count and index them; each element still
    /// depends on the open document.
    /// </summary>
    private static List<JsonElement> Elements(JsonElement value, Where where, string name) =>
        value.ValueKind == JsonValueKind.Array ? [.. value.EnumerateArray()] : throw where.Fault(name, "must be a list");

    private static string Text(JsonElement owner, string name, Where where)
    {
        var value = Property(owner, name, where);
        return value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(value.GetString())
            ? value.GetString()!
            : throw where.Fault(name, "must be a text");
    }

    /// <summary>
    /// Unlike Text, this lets a blank string through; a value of another kind is still a fault.
    /// </summary>
    private static string? OptionalText(JsonElement owner, string name, Where where)
    {
        if (Optional(owner, name) is not { } value)
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw where.Fault(name, "must be a text or null");
    }

    private static int Int(JsonElement owner, string name, Where where, int min, int max)
    {
        var value = Property(owner, name, where);
        // TryGetInt32 returns false for a fraction such as 2.5 or a value beyond 32 bits, but
        // throws on a non-number, so the kind is tested first.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int result))
        {
            throw where.Fault(name, "must be a whole number");
        }
        return result >= min && result <= max ? result : throw where.Fault(name, $"is {result}; it must be between {min} and {max}");
    }

    /// <summary>
    /// Both bounds are inclusive, as in Int. The message is formatted with the invariant culture,
    /// so a player's system language cannot turn 0.5 into 0,5.
    /// </summary>
    private static float Float(JsonElement owner, string name, Where where, float min, float max)
    {
        var value = Property(owner, name, where);
        if (value.ValueKind != JsonValueKind.Number || !float.IsFinite(value.GetSingle()))
        {
            throw where.Fault(name, "must be a number");
        }
        float result = value.GetSingle();
        return result >= min && result <= max
            ? result
            : throw where.Fault(name, string.Create(CultureInfo.InvariantCulture, $"is {result}; it must be between {min} and {max}"));
    }

    /// <summary>Where in the file a field is, for the refusal message.</summary>
    private readonly record struct Where(string Path)
    {
        /// <summary>
        /// Returns a new value and leaves this one as it was, so sibling fields keep the shorter
        /// path.
        /// </summary>
        public Where In(string child) => new(Path + ", " + child);

        /// <summary>
        /// Builds the exception without throwing it. Callers write the throw themselves, which lets
        /// it stand inside switch arms and conditional expressions.
        /// </summary>
        public LevelFileException Fault(string field, string problem) => new($"{Path}: field \"{field}\" {problem}");
    }
}
