/*
 * Plays level 2 once with each of the five submarines, with GameplayBot steering until the level's
 * kill quota is met within the frame limit.
 */
using Deepwatch.Game.Content.Levels;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Gameplay;

public class GameplayBotTests
{
    /// <summary>About two and a half minutes of play at the harness's 50 frames a second.</summary>
    private const int FrameLimit = 7500;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_bot_steering_through_the_controls_wins_level_2_with_every_submarine(int submarine)
    {
        using var t = new TestEngine(seed: 7);
        var controller = GameplayFixture.Open(t, submarine, level: 2);
        var bot = new GameplayBot(t);
        int quota = LevelSet.KillQuota(2);

        bool won = bot.PlayUntil(() => GameManager.Instance.Enemy >= quota, FrameLimit);

        Assert.True(won, $"submarine {submarine}: {GameManager.Instance.Enemy} of {quota} kills in {bot.Frames} frames, player alive: {controller.Player.IsAlive()}");
        // PlayUntil tests the quota before it looks at the submarine, so a last kill in the frame
        // of the player's own loss would still return true. Survival therefore needs its own
        // check.
        Assert.True(controller.Player.IsAlive());
        Assert.True(bot.ShotsAtLock > 0);
    }
}
