/*
 * Checks the state of a level once its scene has been created: the submarine's strength and turn
 * rate, the start positions, the active group, the rock texture, and the handling of a stored
 * level number that is out of range. Each test builds its scene through GameplayFixture on its own
 * TestEngine and steps it where the checks need a frame to have run. Results are read from the
 * scene objects and also from GameManager and SavedProgress, which the game reaches statically.
 * AssertStats and AssertNear hold the shared comparisons.
 */
using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Mission;

public class MissionSetUpTests
{
    /// <summary>
    /// The turn value must appear in both yawMax and turnRate, and the hit points both on the
    /// submarine's DamageReceiver and as the maximum of the health display, so a set-up that
    /// updates just one side of either pair fails here.
    /// </summary>
    private static void AssertStats(GameplayFixture f, float turn, int hitPoints)
    {
        var flight = f.Controller.Player.GetBehaviour<SubmarineControllerUpdated>()!;
        Assert.Equal(turn, flight.yawMax);
        Assert.Equal(turn, flight.turnRate);
        Assert.Equal(hitPoints, f.Controller.Player.GetBehaviour<DamageReceiver>()!.HP);
        Assert.Equal((float)hitPoints, f.Health.Maxhealth);
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 120)]
    [InlineData(3, 140)]
    [InlineData(4, 140)]
    [InlineData(5, 150)]
    public void A_submarine_that_is_not_upgraded_gets_its_own_hit_points_and_the_slow_turn(int submarine, int hitPoints)
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 4, Submarine = submarine });
        t.Step();
        AssertStats(f, 0.5f, hitPoints);
    }

    /// <summary>
    /// Submarines 1, 3 and 5 have 100, 140 and 150 hit points without the upgrade, yet all three
    /// rows expect 200: the upgrade replaces the submarine's own value and does not add to it.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 9)]
    [InlineData(5, 15)]
    public void Any_upgraded_submarine_gets_200_hit_points_and_the_quick_turn(int submarine, int level)
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = level, Submarine = submarine, Upgraded = true });
        t.Step();
        AssertStats(f, 0.6f, 200);
    }

    [Fact]
    public void Level_1_with_submarine_3_starts_on_a_bare_screen_with_the_swipe_hint()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 1, Submarine = 3 });
        t.Step();
        AssertStats(f, 0.5f, 140);
        Assert.True(f.Hints[0].ActiveSelf);
        Assert.False(f.PauseButton.ActiveSelf);
        Assert.False(f.Map.ActiveSelf);
        Assert.False(f.TimerEnemy.ActiveSelf);
        Assert.False(f.HealthBar.ActiveSelf);
        Assert.All(f.Controls, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Level_12_places_submarine_and_rig_on_its_markers_and_publishes_its_group_and_total()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 12 });
        // Placed when the scene is created, before any first frame.
        AssertNear(GameplayFixture.StartPosition(12), f.Player.Transform.Position);
        Assert.Equal(GameplayFixture.StartHeading(12), f.Player.Transform.EulerAngles.Y, 3);
        AssertNear(GameplayFixture.CameraPosition(12), f.CameraRig.Transform.Position);
        // The rig takes the submarine marker's heading, not its own marker's.
        AssertNear(new Vector3(0f, GameplayFixture.StartHeading(12), 0f), f.CameraRig.Transform.EulerAngles);

        t.Step();
        for (int i = 0; i < 15; i++)
        {
            // Groups is indexed from zero, so level 12 owns index 11 and the other fourteen must
            // be off.
            Assert.Equal(i == 11, f.Groups[i].ActiveSelf);
        }
        Assert.Equal(GameplayFixture.TotalOf(12), GameManager.Instance.TotalEnemy);
        Assert.All(f.Hints, h => Assert.False(h.ActiveSelf));
        Assert.True(f.Map.ActiveSelf);
    }

    [Fact]
    public void Every_one_of_the_five_rock_textures_comes_up_over_many_loads()
    {
        // The fixed seed makes the random picks repeatable. The loop ends as soon as five names
        // have been seen and gives up after 40 reloads, so a texture that is never picked fails
        // the count instead of hanging the test.
        using var t = new TestEngine(seed: 7);
        var seen = new HashSet<string>();
        var f = GameplayFixture.Build(t);
        seen.Add(f.Rocks.MainTexture!.Name);
        for (int load = 0; load < 40 && seen.Count < 5; load++)
        {
            f = GameplayFixture.Enter(t);
            seen.Add(f.Rocks.MainTexture!.Name);
        }
        Assert.Equal(5, seen.Count);
    }

    /// <summary>
    /// Below 1 the level becomes 1. Above 15 it falls back to the unlocked level, itself held to 1
    /// to 15: 99 with 4 unlocked plays 4, 16 with 0 unlocked plays 1, and 40 with 30 unlocked plays
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 1)]
    [InlineData(-3, 4, 1)]
    [InlineData(99, 4, 4)]
    [InlineData(16, 0, 1)]
    [InlineData(40, 30, 15)]
    public void A_stored_level_outside_1_to_15_is_clamped_written_back_and_played(int stored, int unlocked, int played)
    {
        using var t = new TestEngine();
        t.ExpectWarning("Stored current level");
        // Attached before the scene is built, so that the start event is recorded when the level
        // comes up.
        var services = new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = stored, Unlocked = unlocked });
        t.Step(2);

        Assert.Equal(played, SavedProgress.GetCurrentLevelNumber());
        Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Stored current level"));
        AssertNear(GameplayFixture.StartPosition(played), f.Player.Transform.Position);
        Assert.True(f.Groups[played - 1].ActiveSelf);
        Assert.Equal(GameplayFixture.TotalOf(played), GameManager.Instance.TotalEnemy);
        Assert.Contains($"GamePlay GamePlayStartWithLevel={played}", services.Analytics.Lines);
    }

    [Fact]
    public void A_stored_level_in_range_is_left_alone_without_a_warning()
    {
        using var t = new TestEngine();
        // Level 9 lies beyond the 3 unlocked and still stays as it is: the unlocked level only
        // matters once the stored number itself is outside 1 to 15.
        GameplayFixture.Build(t, new GameplaySetup { Level = 9, Unlocked = 3 });
        t.Step();
        Assert.Equal(9, SavedProgress.GetCurrentLevelNumber());
        Assert.DoesNotContain(t.Log.Entries, e => e.Message.Contains("Stored current level"));
    }

    [Fact]
    public void The_story_OK_reactivates_the_same_group_and_changes_no_other()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 6 });
        t.Step();
        f.Screen.ShowStory();
        t.Step();
        Assert.True(f.Stories[5].ActiveSelf);
        t.Click(GameplayFixture.StoryOk(6));
        Assert.False(f.Stories[5].ActiveSelf);
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal(i == 5, f.Groups[i].ActiveSelf);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}");
    }
}
