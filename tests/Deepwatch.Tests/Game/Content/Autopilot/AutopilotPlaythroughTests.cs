/*
 * Lets the autopilot play the game opened by AutopilotFixture, then compares three records of the
 * same run: the autopilot's own figures, the settings store and the analytics lines. RunUntil
 * steps the engine until a condition holds and throws when the frame limit runs out, so a stuck
 * run fails instead of hanging. Tests that need a later level start from a store made by Progress,
 * the others from an empty one. Where a loss or a standstill is needed, the test causes it itself
 * once the submarine is flying.
 */
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Services.Advertising;

namespace Deepwatch.Tests.Game.Content.Autopilot;

/// <summary>Whole playthroughs by the autopilot, headless, each under a hard frame limit (50 frames a second).</summary>
public class AutopilotPlaythroughTests
{
    [Fact]
    public void From_a_fresh_installation_the_menus_lead_to_a_win_paid_unlocked_reported_and_back_to_the_level_selection()
    {
        using var f = new AutopilotFixture();

        // Waiting for the level selection as well as the win lets the payment, the unlock and the
        // way back finish before they are checked. The limit of 12,000 frames is 240 seconds at 50
        // frames a second.
        f.RunUntil(() => f.Autopilot.Figures.LevelsWon == 1 && f.ActiveScene == SceneNames.LevelSelection, frameLimit: 12_000);

        Assert.Equal(200, f.T.Store.GetInt("Coins"));
        Assert.Equal(2, f.T.Store.GetInt("Level"));
        Assert.Equal(1, f.T.Store.GetInt("Policy"));
        Assert.Equal(
        [
            "MainMenu PlayButtonClicked=None",
            "SubmarineSelection SubmarineSelected=1",
            "LevelsSelection LevelsSelected=None",
            "GamePlay GamePlayStartWithLevel=1",
            "GamePlay LevelCompleted=1",
        ], f.Services.Analytics.Lines);
        Assert.Equal(1, f.Services.Advertising.InitializeCount);
        Assert.Equal([1], f.Autopilot.Figures.WonLevels);
        Assert.Equal(0, f.Autopilot.Figures.LevelsLost);

        // The level selection opened on the new level, unlocked, and the autopilot goes on with it.
        f.T.Step();
        Assert.Null(f.T.Engine.FindObject(LevelSelectionScene.Lock(2)));
        f.RunUntil(() => f.InGameplay, frameLimit: 1_000);
        Assert.Equal(2, f.T.Store.GetInt("levelConditions"));
    }

    [Fact]
    public void From_a_fresh_installation_the_autopilot_wins_the_first_two_levels_in_a_row()
    {
        using var f = new AutopilotFixture();

        f.RunUntil(() => f.Autopilot.Figures.LevelsWon >= 2, frameLimit: 30_000);

        var figures = f.Autopilot.Figures;
        Assert.Equal([1, 2], figures.WonLevels);
        Assert.Equal(0, figures.LevelsLost);
        Assert.Equal(0, figures.Escapes);
        // Two wins at 200 coins each from an empty store make 400, and the win in level 2 opens
        // level 3.
        Assert.Equal(400, figures.CoinsEarned);
        Assert.Equal(400, f.T.Store.GetInt("Coins"));
        Assert.Equal(3, f.T.Store.GetInt("Level"));
    }

    [Fact]
    public void A_loss_in_level_3_is_revived_by_watching_the_rewarded_advertisement_to_its_end_and_then_won()
    {
        using var f = new AutopilotFixture(AutopilotFixture.Progress(unlocked: 3, coins: 1000), houseAdvertising: true);
        // The interstitial of the level selection is closed first.
        f.RunUntil(() => f.Flying && !f.Ads!.IsCardUp, frameLimit: 3_000);
        Assert.Equal(1, f.Autopilot.Figures.AdvertisementsClosed);
        Assert.Equal(3, f.T.Store.GetInt("levelConditions"));
        f.T.Step(50);
        // The submarine is kept so that the revive can be shown to put a different object in its
        // place.
        var first = Deepwatch.Game.Mission.Game_Controller.Static.Player;

        f.SinkPlayer();
        f.RunUntil(() => f.Autopilot.Figures.Revives == 1, frameLimit: 1_500);

        // The loss's interstitial, then the rewarded card: it pays only when collected after its full length.
        Assert.Equal(3, f.Autopilot.Figures.AdvertisementsClosed);
        Assert.False(f.Ads!.IsCardUp);
        Assert.True(f.Flying);
        Assert.NotSame(first, Deepwatch.Game.Mission.Game_Controller.Static.Player);
        Assert.Equal(1f, f.T.Engine.Time.TimeScale);

        f.RunUntil(() => f.Autopilot.Figures.LevelsWon == 1, frameLimit: 15_000);

        var figures = f.Autopilot.Figures;
        Assert.Equal([3], figures.WonLevels);
        Assert.Equal(1, figures.LevelsLost);
        Assert.Equal(1, figures.Revives);
        Assert.Equal(0, figures.RevivesRefused);
        // The 1000 coins of the prepared store plus 200 for the win: neither the loss nor the
        // revive changes the sum.
        Assert.Equal(1200, f.T.Store.GetInt("Coins"));
        Assert.Equal(4, f.T.Store.GetInt("Level"));
        // The trailing space keeps the lines of the gameplay screen and drops those of the menus.
        // A single start line in the expected list shows that the revive went on with the same
        // attempt, where a replay would have logged a second start.
        var gameplay = f.Services.Analytics.Lines.Where(l => l.StartsWith("GamePlay ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "GamePlay GamePlayStartWithLevel=3",
            "GamePlay LevelFailed=3",
            "GamePlay RewardGiven=None",
            "GamePlay LevelCompleted=3",
        ], gameplay);
    }

    [Fact]
    public void A_refused_revive_is_followed_by_a_replay()
    {
        using var f = new AutopilotFixture(AutopilotFixture.Progress(unlocked: 2));
        // Without the house advertising the recording service answers the request for a rewarded
        // advertisement, so this outcome is what makes the revive fail.
        f.Services.Advertising.NextRewarded = Harness.RewardedOutcome.Unavailable;
        f.RunUntil(() => f.Flying, frameLimit: 3_000);
        f.T.Step(50);

        f.SinkPlayer();
        // Waiting for Flying too makes sure that the replay is in play before its start line is
        // counted.
        f.RunUntil(() => f.Autopilot.Figures.RevivesRefused == 1 && f.Flying, frameLimit: 2_000);
        f.T.Step();

        Assert.Equal(1, f.Autopilot.Figures.LevelsLost);
        Assert.Equal(0, f.Autopilot.Figures.Revives);
        Assert.Contains("GamePlay RewardFail=None", f.Services.Analytics.Lines);
        // One start belongs to the lost attempt and one to the replay.
        Assert.Equal(2, f.Services.Analytics.Lines.Count(l => l == "GamePlay GamePlayStartWithLevel=2"));
    }

    [Fact]
    public void A_level_that_stands_still_is_escaped_by_a_replay_and_then_won()
    {
        using var f = new AutopilotFixture(AutopilotFixture.Progress(unlocked: 2));
        f.RunUntil(() => f.Flying, frameLimit: 3_000);
        // Kept so that the condition below can tell this attempt from the replay, whose enemies
        // must stay active for the level to be won.
        var first = f.T.Engine.ActiveScene;

        // Nothing left to hunt, nothing to reach: this attempt cannot move on.
        f.RunUntil(() =>
        {
            // The condition is evaluated again as the run goes on, so enemies that turn up later
            // in this attempt are switched off too. Once the replay has loaded its own scene the
            // comparison fails and the enemies are left alone.
            if (f.T.Engine.ActiveScene == first)
            {
                foreach (var enemy in f.T.Engine.FindAllWithTag(DamageReceiver.EnemyTag))
                {
                    enemy.SetActive(false);
                }
            }
            return f.Autopilot.Figures.Escapes == 1;
        }, frameLimit: 9_000);
        f.RunUntil(() => f.Autopilot.Figures.LevelsWon == 1, frameLimit: 10_000);

        Assert.Equal([2], f.Autopilot.Figures.WonLevels);
        Assert.Equal(2, f.Services.Analytics.Lines.Count(l => l == "GamePlay GamePlayStartWithLevel=2"));
    }
}
