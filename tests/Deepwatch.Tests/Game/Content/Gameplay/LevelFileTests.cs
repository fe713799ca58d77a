/*
 * Checks the level file embedded in the game's assembly and the parser that reads it. The shipped
 * set must hold fifteen levels that do not get easier from level 2 on. Most refusal cases take the
 * same shipped JSON, change one thing in it through Edit and expect LevelFile.Parse to throw with
 * a message that starts as given. The edits address levels and fields by position, so they depend
 * on how the shipped file is laid out.
 */
using System.Text.Json.Nodes;
using Deepwatch.Game.Content.Levels;

namespace Deepwatch.Tests.Game.Content.Gameplay;

public class LevelFileTests
{
    [Fact]
    public void The_shipped_levels_start_with_the_tutorial_and_get_harder_from_level_2_to_15()
    {
        var set = LevelFile.LoadShipped();

        Assert.Equal(Enumerable.Range(1, 15), set.Levels.Select(l => l.Level));
        Assert.Equal(LevelKind.Tutorial, set.Plan(1).Kind);
        Assert.All(Enumerable.Range(1, 5), s => Assert.NotEqual("deepwatch", set.Seed(s)));
        Assert.Equal(5, Enumerable.Range(1, 5).Select(set.Seed).Distinct().Count());
        // The tutorial is left out, so the first pair compared is levels 2 and 3 and the last is
        // 14 and 15.
        var fights = set.Levels.Skip(1).ToList();
        for (int i = 1; i < fights.Count; i++)
        {
            var (easier, harder) = (fights[i - 1], fights[i]);
            Assert.True(harder.Enemy.HitPoints >= easier.Enemy.HitPoints, $"level {harder.Level} hit points");
            Assert.True(harder.Enemy.Damage >= easier.Enemy.Damage, $"level {harder.Level} damage");
            Assert.True(harder.Enemy.FireInterval <= easier.Enemy.FireInterval, $"level {harder.Level} fire");
            Assert.True(harder.Enemy.MissileSpeed >= easier.Enemy.MissileSpeed, $"level {harder.Level} missiles");
            Assert.True(harder.Arena <= easier.Arena, $"level {harder.Level} arena");
            Assert.True(harder.EnemyTotal >= easier.EnemyTotal, $"level {harder.Level} enemies");
        }
        // The comparisons in the loop accept equal neighbours, so a set with no rise at all would
        // pass them. This one demands a real increase from the first fight to the last.
        Assert.True(set.Plan(15).Enemy.HitPoints > set.Plan(2).Enemy.HitPoints);
        Assert.Contains(set.Levels, l => l.Story is null);
        Assert.NotNull(set.Plan(1).Story);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the edit to make and the start of the
    /// expected refusal. Paths count from 0 and refusals from 1, so levels[3] is reported as level
    /// 4.
    /// </summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        { "not a level list", "$.levels", "The level file has 14 levels" },
        { "a kind nobody knows", "$.levels[3].kind=\"ambush\"", "Level 4: field \"kind\" is \"ambush\"" },
        { "seconds as text", "$.levels[6].seconds=\"long\"", "Level 7: field \"seconds\" must be a number" },
        { "a fight short of its quota", "$.levels[9].enemies=[]", "Level 10: field \"enemies\" places 0; the kill quota is 8" },
        { "a height above the band", "$.levels[1].start=[0,1.5,0]", "Level 2: field \"start\" has height 1.5" },
        { "a craft of an unknown kind", "$.levels[2].enemies[0].kind=\"kraken\"", "Level 3, enemies[0]: field \"kind\" names \"kraken\"" },
        { "a run without its finish", "$.levels[4].finish=null", "Level 5: field \"finish\" is missing" },
        { "a missing tuning value", "$.levels[11].enemy.hp=null", "Level 12, enemy: field \"hp\" is missing" },
        { "levels out of order", "$.levels[7].level=9", "Level 8: field \"level\" says 9" },
        { "a tutorial with one ring", "$.levels[0].checkpoints=[[0,0.5,0]]", "Level 1: field \"checkpoints\" has 1" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_level_file_is_refused_naming_the_level_and_the_field(string what, string edit, string message)
    {
        string broken = Edit(Shipped(), edit);

        var refusal = Assert.Throws<LevelFileException>(() => LevelFile.Parse(broken));

        Assert.True(refusal.Message.StartsWith(message, StringComparison.Ordinal), $"{what}: {refusal.Message}");
    }

    [Fact]
    public void Text_that_is_not_json_is_refused()
    {
        var refusal = Assert.Throws<LevelFileException>(() => LevelFile.Parse("{ \"levels\": [ "));
        Assert.StartsWith("The level file is not valid JSON", refusal.Message);
    }

    private static string Shipped()
    {
        using var stream = typeof(LevelFile).Assembly.GetManifestResourceStream(LevelFile.ResourceName)!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>"$.levels" drops the last level; "path=value" sets (or, with null, removes) one field.</summary>
    private static string Edit(string json, string edit)
    {
        var root = JsonNode.Parse(json)!;
        if (edit == "$.levels")
        {
            // Index 14 is the fifteenth level. Removing it leaves the 14 that the refusal has to
            // name.
            root["levels"]!.AsArray().RemoveAt(14);
            return root.ToJsonString();
        }
        // The edit is cut at its first equals sign, so a path cannot contain one but a value can.
        var (path, value) = (edit[..edit.IndexOf('=')], edit[(edit.IndexOf('=') + 1)..]);
        // Turns the path into a flat list of steps: "$.levels[2].enemies[0].kind" loses its "$."
        // and its closing brackets, and splits into levels, 2, enemies, 0, kind.
        var steps = path[2..].Replace("]", "").Split('.', '[');
        JsonNode node = root;
        // Stops one step short, so that node ends up as the parent of the field to change. A step
        // that reads as a number indexes an array, and any other names a property.
        foreach (var step in steps[..^1])
        {
            node = int.TryParse(step, out int i) ? node[i]! : node[step]!;
        }
        var parsed = JsonNode.Parse(value);
        // JsonNode.Parse returns null for the JSON text null, so "=null" takes the field out
        // altogether and the parser finds it missing.
        if (parsed is null)
        {
            node.AsObject().Remove(steps[^1]);
        }
        else
        {
            // The last step is used as a property name, so an edit has to end in a field and not
            // in an array index.
            node[steps[^1]] = parsed;
        }
        return root.ToJsonString();
    }
}
