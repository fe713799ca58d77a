/*
 * Checks what GameplayStart.TryPrepare lets through and what it leaves behind. On success it gives
 * the scene's name and records the chosen level and submarine; on refusal it gives a message and
 * the current level stays at 0. The unlocked level and the owned submarines must come out as they
 * went in.
 */
using Deepwatch.Game.Content.Gameplay;
using Deepwatch.Game.State;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Gameplay;

public class GameplayStartTests
{
    /// <summary>
    /// A saved value of 0 still leaves level 1 open, which is why level 1 starts with it and level
    /// 2 is refused with "only level 1".
    /// </summary>
    [Theory]
    [InlineData(3, 2, "Level 3 is locked: levels 1 to 2 are unlocked.")]
    [InlineData(2, 0, "Level 2 is locked: only level 1 is unlocked.")]
    [InlineData(1, 0, null)]
    [InlineData(2, 2, null)]
    public void Only_an_unlocked_level_starts(int level, int unlocked, string? refusal)
    {
        using var t = new TestEngine();
        SavedProgress.SetLevelNumber(unlocked);

        bool started = GameplayStart.TryPrepare(level, 1, out string scene, out string message);

        Assert.Equal(refusal is null, started);
        if (refusal is null)
        {
            Assert.Equal("3_GamePlay1", scene);
            Assert.Equal(level, SavedProgress.GetCurrentLevelNumber());
        }
        else
        {
            Assert.Equal(refusal, message);
            Assert.Equal(0, SavedProgress.GetCurrentLevelNumber());
        }
        Assert.Equal(unlocked, SavedProgress.GetLevelNumber());
    }

    [Fact]
    public void Only_an_owned_submarine_starts_and_nothing_is_unlocked_on_the_way()
    {
        using var t = new TestEngine();
        SavedProgress.SetLevelNumber(4);
        SavedProgress.SetSubmarine3(1);
        // Only the value 1 counts as owned: submarine 4 is refused with a 2, which must still be
        // there at the end. Submarine 1 appears in the refusal although nothing here grants it.
        SavedProgress.SetSubmarine4(2);

        Assert.False(GameplayStart.TryPrepare(2, 4, out _, out string refused));
        Assert.Equal("Submarine 4 is not owned: the submarines owned are 1, 3.", refused);
        Assert.True(GameplayStart.TryPrepare(2, 3, out string scene, out _));

        Assert.Equal("3_GamePlay3", scene);
        Assert.Equal(3, GameManager.Instance.Submarine);
        Assert.Equal((4, 2, 0), (SavedProgress.GetLevelNumber(), SavedProgress.GetSubmarine4(), SavedProgress.GetSubmarine5()));
    }
}
