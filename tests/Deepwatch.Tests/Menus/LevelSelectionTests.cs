/*
 * Checks the level selection scene: which levels are locked or highlighted, where the strip opens,
 * and what Start and Back lead to. Open fills a store with the unlocked count ("Level") and the
 * current level ("levelConditions"), sets the submarine and opens the scene, so these values are
 * in place before the screen starts. Tests then click objects by name and run game time. An
 * accepted start goes through a fixed sequence, with the interstitial at two seconds and the load
 * at four, so several tests sample just before and just after those marks.
 */
using Deepwatch.Game.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Storage;
using static Deepwatch.Game.Content.Menus.LevelSelectionScene;

namespace Deepwatch.Tests.Menus;

public class LevelSelectionTests
{
    private static MenuFixture Open(int unlocked = 0, int current = 0, int submarine = 1)
    {
        var store = new MemorySettingsStore();
        store.SetInt("Level", unlocked);
        store.SetInt("levelConditions", current);
        var f = new MenuFixture(store);
        // GameManager.Instance is reached through the current engine, so this engine is made
        // current before the submarine is set.
        f.T.Engine.MakeCurrent();
        GameManager.Instance.Submarine = submarine;
        f.Open(SceneNames.LevelSelection);
        return f;
    }

    private static float StripX(MenuFixture f) => f.T.Engine.FindObject(StripContent)!.Transform.LocalPosition.X;

    [Fact]
    public void A_fresh_installation_unlocks_and_highlights_level_one_with_the_strip_at_the_start()
    {
        // Both keys are stored as 0 here, and opening the scene must raise them to 1.
        using var f = Open();
        Assert.Equal(1, f.Store.GetInt("Level"));
        Assert.Equal(1, f.Store.GetInt("levelConditions"));
        Assert.False(f.IsShown(Lock(1)));
        Assert.True(f.IsShown(Lock(2)));
        Assert.True(f.IsShown(Outline(1)));
        Assert.Equal(0f, StripX(f));
        Assert.Equal(60f, f.T.Engine.FindObject(StripContent)!.Transform.LocalPosition.Y);
        Assert.Equal(1f, f.T.Engine.Audio.FindBackgroundSound()!.Volume);
    }

    /// <summary>
    /// The strip has three resting places: levels 1 to 5 at 0, 6 to 10 at -490 and 11 to 15 at
    /// -1230. The rows include both edges of each group, where an off-by-one would show.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(5, 0f)]
    [InlineData(6, -490f)]
    [InlineData(8, -490f)]
    [InlineData(10, -490f)]
    [InlineData(11, -1230f)]
    [InlineData(12, -1230f)]
    [InlineData(15, -1230f)]
    public void The_strip_opens_where_the_current_level_is(int current, float x)
    {
        using var f = Open(unlocked: 15, current: current);
        Assert.Equal(x, StripX(f));
        Assert.True(f.IsShown(Outline(current)));
    }

    [Fact]
    public void Locks_are_hidden_up_to_the_unlocked_count_and_kept_above()
    {
        using var f = Open(unlocked: 6, current: 4);
        for (int n = 1; n <= 15; n++)
        {
            // With six unlocked, lock 6 is hidden and lock 7 is the first one shown.
            Assert.Equal(n > 6, f.IsShown(Lock(n)));
        }
    }

    [Fact]
    public void A_locked_level_can_be_highlighted_but_not_started()
    {
        using var f = Open(unlocked: 6, current: 6);
        f.Click(Level(9));
        Assert.True(f.IsShown(Outline(9)));
        Assert.False(f.IsShown(Outline(6)));

        f.Click(StartButton);
        // Five seconds go past the four-second load of an accepted start, so a refused start that
        // still ran its sequence would be noticed.
        f.T.RunGameSeconds(5);
        // Highlighting level 9 does not store it; the key keeps the level it had when the scene
        // opened.
        Assert.Equal(6, f.Store.GetInt("levelConditions"));
        Assert.False(f.IsShown(Loading));
        Assert.False(f.IsShown(LoadingAd));
        Assert.DoesNotContain("ShowInterstitial", f.Services.Calls);
        Assert.Equal(SceneNames.LevelSelection, f.ActiveScene);
    }

    [Fact]
    public void Start_stores_the_level_shows_an_interstitial_at_two_seconds_and_loads_the_submarines_scene_at_four()
    {
        using var f = Open(unlocked: 5, current: 1, submarine: 2);
        f.Click(Level(3));
        f.Click(StartButton);
        Assert.Equal(3, f.Store.GetInt("levelConditions"));
        Assert.True(f.IsShown(LoadingAd));

        // The runs add up to 1.9, 2.1 and 3.9 s: before and after the interstitial, then just
        // before the load. The analytics event is still absent at 3.9 s because it goes with the
        // load, not with the click.
        f.T.RunGameSeconds(1.9);
        Assert.Equal(0, f.Services.Count("ShowInterstitial"));
        f.T.RunGameSeconds(0.2);
        Assert.Equal(1, f.Services.Count("ShowInterstitial"));
        f.T.RunGameSeconds(1.8);
        Assert.Empty(f.Services.Analytics.Events);
        Assert.Equal(SceneNames.LevelSelection, f.ActiveScene);

        f.RunUntilScene("3_GamePlay2", maxFrames: 20);
        Assert.Equal(["LevelsSelection LevelsSelected=None"], f.Services.Analytics.Lines);
    }

    [Fact]
    public void Without_network_the_plain_loading_screen_shows_and_the_interstitial_call_still_happens()
    {
        using var f = Open(unlocked: 1, current: 1);
        // The network goes away after the scene has opened, so the loading screen has to be picked
        // when Start is clicked.
        f.Services.Network.IsReachable = false;
        f.Click(StartButton);
        Assert.True(f.IsShown(Loading));
        Assert.False(f.IsShown(LoadingAd));
        f.T.RunGameSeconds(2.1);
        Assert.Equal(1, f.Services.Count("ShowInterstitial"));
        f.RunUntilScene("3_GamePlay1", maxFrames: 200);
    }

    [Fact]
    public void The_loading_screen_follows_the_background_load()
    {
        using var f = Open(unlocked: 1, current: 1);
        f.Click(StartButton);
        var progress = f.T.Engine.FindObject(LoadingAd)!.GetBehaviour<Deepwatch.Game.Content.Kit.LoadingProgress>()!;
        f.T.RunGameSeconds(3.9);
        // The loading screen is visible from the click, but it has no operation to follow until
        // the load begins at four seconds.
        Assert.Null(progress.Operation);
        f.T.RunUntil(() => progress.Operation is not null, maxFrames: 10);
        var screen = f.T.Engine.FindBehaviour<LevelSelection>()!;
        Assert.Same(screen.Load, progress.Operation);
    }

    [Fact]
    public void Back_loads_the_submarine_selection()
    {
        using var f = Open();
        f.Click(BackButton);
        f.RunUntilScene(SceneNames.ShipSelection, maxFrames: 3);
    }

    [Fact]
    public void Choosing_sets_every_level_buttons_scale_back_to_one()
    {
        using var f = Open(unlocked: 3, current: 1);
        var card = f.T.Engine.FindObject(Level(2))!;
        // Card 2 is enlarged by hand and card 1 is clicked, which shows that a choice resets the
        // other cards too.
        card.Transform.LocalScale = new System.Numerics.Vector3(1.2f);
        f.Click(Level(1));
        Assert.Equal(System.Numerics.Vector3.One, card.Transform.LocalScale);
    }
}
