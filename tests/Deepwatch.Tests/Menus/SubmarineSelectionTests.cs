/*
 * Checks the submarine selection scene: browsing, buying, upgrading, rewarded ads, stat bars and
 * the way on to battle, and in a second class the click sound of the menus. Open writes coins and
 * ownership keys to a store before the scene loads, and Browse clicks from submarine 1 to the
 * wanted one. Most tests then click a button and compare stored keys, visible objects and recorded
 * calls. Ownership lives in "Submarine" plus the number and upgrades in "UpdateSubmarine" plus the
 * number. Where the scene offers no button for a case, the test calls the screen's method
 * directly.
 */
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Storage;
using Deepwatch.Tests.Harness;
using static Deepwatch.Game.Content.Menus.ShipSelectionScene;

namespace Deepwatch.Tests.Menus;

public class SubmarineSelectionTests
{
    /// <summary>
    /// The optional callback adds keys to the store before the scene opens, so the screen starts
    /// from them.
    /// </summary>
    private static MenuFixture Open(int coins = 0, Action<ISettingsStore>? keys = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt("Coins", coins);
        keys?.Invoke(store);
        var f = new MenuFixture(store);
        f.Open(SceneNames.ShipSelection);
        return f;
    }

    /// <summary>
    /// Assumes that submarine 1 is on display and clicks right to - 1 times: Browse(f, 3) clicks
    /// twice, and a target of 1 clicks nothing.
    /// </summary>
    private static void Browse(MenuFixture f, int to)
    {
        for (int n = 1; n < to; n++)
        {
            f.Click(RightButton);
        }
    }

    /// <summary>
    /// Reads the text as drawn, which follows the stored coins on the next frame; a test that
    /// changes coins steps once before reading.
    /// </summary>
    private static string CoinsShown(MenuFixture f) => f.T.Engine.FindObject(CoinsText)!.GetBehaviour<Text>()!.Value;

    [Fact]
    public void A_fresh_start_unlocks_submarine_one_keeps_the_screen_awake_and_shows_it_ready_for_battle()
    {
        using var f = Open();
        Assert.Equal(1, f.Store.GetInt("Submarine1"));
        Assert.Contains("KeepScreenOn", f.Services.Calls);
        Assert.Equal(1, GameManagerOf(f).Submarine);
        Assert.True(f.IsShown(BattleButton));
        Assert.True(f.IsShown(UpgradeButton(1)));
        Assert.True(f.IsShown(UpgradeCost(1)));
        Assert.False(f.IsShown(Lock(1)));
        Assert.False(f.IsShown(UnlockButton(1)));
        Assert.True(f.IsShown(Model(1)));
        Assert.Equal("0", CoinsShown(f));
        Assert.Equal(1f, f.T.Engine.Audio.FindBackgroundSound()!.Volume);
    }

    [Fact]
    public void Not_enough_coins_shows_the_popup_and_three_rewarded_ads_then_buy_submarine_two_exactly()
    {
        using var f = Open();
        Browse(f, 2);
        // The purchase is tried with no coins first: the popup must appear, and neither the coins
        // nor the ownership key may change.
        f.Click(UnlockButton(2));
        Assert.True(f.IsShown(NotEnoughCoinsPopup));
        Assert.Equal(0, f.Store.GetInt("Coins"));
        Assert.Equal(0, f.Store.GetInt("Submarine2"));
        f.Click(Ok(NotEnoughCoinsPopup));
        Assert.False(f.IsShown(NotEnoughCoinsPopup));

        // Three rewards of 200 make 600, exactly the price of submarine 2, so the purchase below
        // leaves 0.
        for (int i = 0; i < 3; i++)
        {
            f.Click(WatchAdButton);
        }
        Assert.Equal(600, f.Store.GetInt("Coins"));
        f.T.Step();
        Assert.Equal("600", CoinsShown(f));
        Assert.Equal(3, f.Services.Analytics.Lines.Count(l => l == "SubmarineSelection RewardGiven=None"));

        f.Click(UnlockButton(2));
        Assert.Equal(0, f.Store.GetInt("Coins"));
        Assert.Equal(1, f.Store.GetInt("Submarine2"));
        Assert.True(f.IsShown(SubmarineBoughtPopup));
        Assert.False(f.IsShown(Lock(2)));
        Assert.False(f.IsShown(UnlockButton(2)));
        Assert.True(f.IsShown(BattleButton));
        Assert.True(f.IsShown(UpgradeButton(2)));
    }

    /// <summary>
    /// A missing ad is a failure, with a popup and a report; an ad closed early is the player's
    /// choice and passes without either. Neither pays, so the 50 coins stay.
    /// </summary>
    [Theory]
    [InlineData(RewardedOutcome.Unavailable, true, "SubmarineSelection RewardFail=None")]
    [InlineData(RewardedOutcome.ClosedEarly, false, null)]
    public void A_rewarded_ad_that_fails_or_is_closed_early_pays_nothing(RewardedOutcome outcome, bool popup, string? reported)
    {
        using var f = Open(coins: 50);
        f.Services.Advertising.NextRewarded = outcome;
        f.Click(WatchAdButton);
        Assert.Equal(50, f.Store.GetInt("Coins"));
        Assert.Equal(popup, f.IsShown(FailedConnectionPopup));
        Assert.Equal(reported is null ? [] : [reported], f.Services.Analytics.Lines);
    }

    [Theory]
    [InlineData(1, 500)]
    [InlineData(2, 700)]
    [InlineData(3, 900)]
    [InlineData(4, 1000)]
    [InlineData(5, 1500)]
    public void Upgrading_with_exactly_the_price_succeeds_and_leaves_nothing(int submarine, int price)
    {
        // The submarine is marked as owned, because the upgrade button is hidden for a locked one.
        // Having exactly the price must be enough, which rules out a strict greater-than check.
        using var f = Open(coins: price, keys: s => s.SetInt("Submarine" + submarine, 1));
        Browse(f, submarine);
        f.Click(UpgradeButton(submarine));

        Assert.Equal(0, f.Store.GetInt("Coins"));
        Assert.Equal(1, f.Store.GetInt("UpdateSubmarine" + submarine));
        Assert.True(f.IsShown(UpgradeBoughtPopup));
        Assert.False(f.IsShown(UpgradeButton(submarine)));
        Assert.False(f.IsShown(UpgradeCost(submarine)));
        // The purchase hides the button and the cost at once, while the upgraded signs are checked
        // a frame later.
        f.T.Step();
        Assert.True(f.IsShown(Upgraded));
        Assert.True(f.IsShown(RefitDone));
    }

    [Theory]
    [InlineData(2, 600)]
    [InlineData(3, 1000)]
    [InlineData(4, 1500)]
    [InlineData(5, 2500)]
    public void Unlocking_one_coin_short_is_refused_and_with_the_price_succeeds(int submarine, int price)
    {
        // One coin below the price is refused and nothing is deducted. For submarine 2 that is 599
        // kept; after the store is raised to 605, the purchase leaves 5.
        using var f = Open(coins: price - 1);
        Browse(f, submarine);
        f.Click(UnlockButton(submarine));
        Assert.True(f.IsShown(NotEnoughCoinsPopup));
        Assert.Equal(price - 1, f.Store.GetInt("Coins"));
        f.Click(Ok(NotEnoughCoinsPopup));

        // The store is changed while the screen is open, so the check has to read the coins at the
        // click and not keep a copy from the start.
        f.Store.SetInt("Coins", price + 5);
        f.Click(UnlockButton(submarine));
        Assert.Equal(5, f.Store.GetInt("Coins"));
        Assert.Equal(1, f.Store.GetInt("Submarine" + submarine));
    }

    [Fact]
    public void Unknown_numbers_cost_one_coin_and_change_no_key()
    {
        using var f = Open(coins: 10);
        var screen = f.T.Engine.FindBehaviour<SubmarineSelection>()!;
        // There are no buttons for 7 or 0, so the methods are called directly. Each call costs one
        // coin, 10 - 1 - 1 = 8, and the five upgrade keys stay at 0.
        screen.UnlockSubmarine(7);
        screen.UpdateSubmarine(0);
        Assert.Equal(8, f.Store.GetInt("Coins"));
        for (int n = 1; n <= 5; n++)
        {
            Assert.Equal(0, f.Store.GetInt("UpdateSubmarine" + n));
        }
    }

    [Fact]
    public void A_locked_submarine_shows_lock_unlock_price_and_upgrade_price_but_no_battle_or_upgrade_button()
    {
        using var f = Open();
        // No ownership key is set for submarine 3, so it is shown as locked but still becomes the
        // selected one.
        Browse(f, 3);
        Assert.Equal(3, GameManagerOf(f).Submarine);
        Assert.True(f.IsShown(Lock(3)));
        Assert.True(f.IsShown(UnlockButton(3)));
        Assert.True(f.IsShown(Price(3)));
        Assert.True(f.IsShown(UpgradeCost(3)));
        Assert.False(f.IsShown(UpgradeButton(3)));
        Assert.False(f.IsShown(BattleButton));
        // Only the one on display shows anything.
        Assert.False(f.IsShown(Lock(2)));
        Assert.False(f.IsShown(UpgradeCost(1)));
        Assert.True(f.IsShown(Model(3)));
        Assert.False(f.IsShown(Model(1)));
    }

    [Fact]
    public void Browsing_stops_at_one_and_five()
    {
        using var f = Open();
        var left = f.T.Engine.FindObject(LeftButton)!.GetBehaviour<Button>()!;
        var right = f.T.Engine.FindObject(RightButton)!.GetBehaviour<Button>()!;
        // The screen opens at submarine 1, so there is nothing to the left.
        Assert.False(left.Interactable);

        Browse(f, 5);
        Assert.Equal(5, GameManagerOf(f).Submarine);
        Assert.False(right.Interactable);
        Assert.True(left.Interactable);
        // A click past the last submarine must leave the number at 5 rather than raise it or wrap
        // round.
        f.Click(RightButton);
        Assert.Equal(5, GameManagerOf(f).Submarine);

        // Four clicks lead from 5 back to 1; the other two test the lower end.
        for (int i = 0; i < 6; i++)
        {
            f.Click(LeftButton);
        }
        Assert.Equal(1, GameManagerOf(f).Submarine);
        Assert.False(left.Interactable);
        Assert.True(right.Interactable);
    }

    [Fact]
    public void Stat_bars_refill_from_empty_each_time_shown_towards_the_upgraded_length_after_an_upgrade()
    {
        // 500 coins are exactly the price of the first submarine's upgrade.
        using var f = Open(coins: 500);
        var bar = f.T.Engine.FindObject(StatBar(1, 0))!.GetBehaviour<Image>()!;
        // The table counts from zero and StatBar counts submarines from one, so [0][0] belongs to
        // StatBar(1, 0). The pair holds the bar's length before and after the upgrade.
        var (before, after) = SubmarineFacts.Stats[0][0];
        f.T.RunGameSeconds(2);
        // The bar grows frame by frame and may pass its target by a part of a step, hence the 0.02
        // allowance.
        Assert.InRange(bar.FillAmount, before, before + 0.02f);

        f.Click(UpgradeButton(1));
        f.T.RunGameSeconds(1);
        // Still shown: the bar keeps its length until the panel is shown again.
        Assert.InRange(bar.FillAmount, before, before + 0.02f);

        f.Click(Ok(UpgradeBoughtPopup));
        f.Click(RightButton);
        // Browsing away empties the hidden bar at once, so its next showing starts from 0.
        Assert.Equal(0f, bar.FillAmount);
        f.Click(LeftButton);
        f.T.Step();
        // One frame after returning the bar has barely begun to grow; two seconds later it stands
        // at the upgraded length.
        Assert.True(bar.FillAmount < 0.1f);
        f.T.RunGameSeconds(2);
        Assert.InRange(bar.FillAmount, after, after + 0.02f);
    }

    [Fact]
    public void Battle_is_ignored_for_a_locked_submarine()
    {
        using var f = Open();
        Browse(f, 2);
        // The battle button is hidden for a locked submarine, so the method is called directly to
        // test its own check.
        f.T.Engine.FindBehaviour<SubmarineSelection>()!.BtnBattle();
        f.T.Step(3);
        Assert.Equal(SceneNames.ShipSelection, f.ActiveScene);
        Assert.Empty(f.Services.Analytics.Events);
        Assert.False(f.IsShown(Loading));
    }

    [Fact]
    public void Battle_reports_the_submarine_and_loads_the_level_selection_in_the_background()
    {
        using var f = Open(keys: s => s.SetInt("Submarine2", 1));
        Browse(f, 2);
        f.Click(BattleButton);
        Assert.Equal(["SubmarineSelection SubmarineSelected=2"], f.Services.Analytics.Lines);
        Assert.True(f.IsShown(Loading));
        // The click starts a background load, so the old scene stays active with the loading
        // screen over it until the load is done.
        Assert.Equal(SceneNames.ShipSelection, f.ActiveScene);
        f.RunUntilScene(SceneNames.LevelSelection, maxFrames: 5);
        Assert.Equal(2, GameManagerOf(f).Submarine);
    }

    [Fact]
    public void Back_loads_the_main_menu_and_a_new_visit_starts_at_submarine_one_with_its_stats()
    {
        using var f = Open(keys: s => s.SetInt("Submarine4", 1));
        Browse(f, 4);
        f.Click(BackButton);
        f.RunUntilScene(SceneNames.MainMenu, maxFrames: 3);

        // The scene is opened again in the same engine, where the number was left at 4; the screen
        // has to set it back to 1 and show matching stats and model.
        f.Open(SceneNames.ShipSelection);
        Assert.Equal(1, GameManagerOf(f).Submarine);
        Assert.True(f.IsShown(Stats(1)));
        Assert.False(f.IsShown(Stats(4)));
        Assert.True(f.IsShown(Model(1)));
    }

    [Fact]
    public void A_key_holding_two_counts_as_locked_and_not_upgraded()
    {
        using var f = Open(keys: s =>
        {
            // Ownership and upgrades are tests for exactly 1, not for non-zero, so a 2 in either
            // key counts as not bought.
            s.SetInt("Submarine2", 2);
            s.SetInt("UpdateSubmarine1", 2);
        });
        Assert.True(f.IsShown(UpgradeButton(1)));
        Browse(f, 2);
        Assert.True(f.IsShown(Lock(2)));
        Assert.False(f.IsShown(BattleButton));
    }

    [Fact]
    public void The_panel_buttons_show_one_panel_at_a_time()
    {
        using var f = Open();
        var screen = f.T.Engine.FindBehaviour<SubmarineSelection>()!;
        screen.BtnUpgrades();
        // The order in the array is main panel, upgrades, customisation; comparing the whole list
        // shows that the other two are closed each time.
        Assert.Equal([false, true, false], screen.popups.Select(p => p.ActiveSelf));
        screen.BtnCustomization();
        Assert.Equal([false, false, true], screen.popups.Select(p => p.ActiveSelf));
        screen.BtnBackUpgrades();
        Assert.Equal([true, false, false], screen.popups.Select(p => p.ActiveSelf));
    }

    /// <summary>
    /// The instance depends on which engine is current, so the fixture's engine is made current
    /// before each read.
    /// </summary>
    private static GameManager GameManagerOf(MenuFixture f)
    {
        f.T.Engine.MakeCurrent();
        return GameManager.Instance;
    }
}

/// <summary>
/// Tells whether a click sounded by comparing the playback id of the "Click Sound" source before
/// and after: a different id means a new playback, the same id means silence.
/// </summary>
public class MenuClickSoundTests
{
    private static long ClickPlays(MenuFixture f) => f.T.Engine.FindObject("Click Sound")!.GetBehaviour<Deepwatch.Platform.Audio.AudioSource>()!.PlaybackId;

    [Fact]
    public void Hangar_buttons_click_but_battle_only_when_it_accepts()
    {
        using var f = new MenuFixture();
        f.Open(SceneNames.ShipSelection);
        long before = ClickPlays(f);
        f.Click(ShipSelectionScene.RightButton);
        long afterBrowse = ClickPlays(f);
        Assert.NotEqual(before, afterBrowse);

        // Submarine 2 is on display and locked, so battle is refused and must stay silent.
        f.T.Engine.FindBehaviour<SubmarineSelection>()!.BtnBattle();
        Assert.Equal(afterBrowse, ClickPlays(f));
        // Going left returns to submarine 1, which is unlocked from the start, so the battle click
        // below is accepted and heard.
        f.Click(ShipSelectionScene.LeftButton);
        long afterBack = ClickPlays(f);
        f.Click(ShipSelectionScene.BattleButton);
        Assert.NotEqual(afterBack, ClickPlays(f));
    }

    [Fact]
    public void A_locked_level_start_makes_no_sound_and_a_choice_does()
    {
        using var f = new MenuFixture();
        f.Open(SceneNames.LevelSelection);
        long before = ClickPlays(f);
        // On a fresh store level 4 is locked; choosing it still highlights and clicks, while
        // starting it is refused without a sound.
        f.Click(Deepwatch.Game.Content.Menus.LevelSelectionScene.Level(4));
        long chosen = ClickPlays(f);
        Assert.NotEqual(before, chosen);
        f.Click(Deepwatch.Game.Content.Menus.LevelSelectionScene.StartButton);
        Assert.Equal(chosen, ClickPlays(f));
    }
}
