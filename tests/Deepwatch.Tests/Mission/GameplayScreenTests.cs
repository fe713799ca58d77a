/*
 * Plays whole attempts in a simulated engine and checks what the gameplay screen does around them:
 * popups, coins, unlocks, ads, analytics, pausing and the ways out. A test creates a TestEngine,
 * then a RecordingServices on it where service calls matter, and then builds the scene through
 * GameplayFixture, so calls made while the scene starts are recorded too. Win and Lose drive an
 * attempt until the screen stops time, which marks the outcome popup; the tests then click buttons
 * and advance by frames, game seconds or real seconds. Progress and outcome are read from the
 * static SavedProgress and GameManager.Instance.
 */
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Storage;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deepwatch.Tests.Mission;

public sealed class GameplayScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the GUID gives every case
    /// its own folder and saved settings cannot leak from one into another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deepwatch-mission-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Most tests never hand this folder to a store, so it may not exist, and Directory.Delete
        // throws on a missing directory.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>The menus the screen leaves for; registered first, as the build list has them.</summary>
    private static TestEngine WithMenus(TestEngine t)
    {
        // Empty scenes are enough here, because the tests check which scene becomes active and not
        // what it contains.
        t.Register(SceneNames.MainMenu, _ => { });
        t.Register(SceneNames.ShipSelection, _ => { });
        t.Register(SceneNames.LevelSelection, _ => { });
        return t;
    }

    /// <summary>Reaches the quota of the open level and waits for the win popup.</summary>
    private static void Win(TestEngine t, GameplayFixture f)
    {
        // One frame passes before the kills, so they fall into an attempt that is already running.
        t.Step();
        // Level numbers start at 1 and the quota table at 0, so level 7 reads entry 6.
        GameplayFixture.Kill(CheckLevelCompletion.KillQuota[SavedProgress.GetCurrentLevelNumber() - 1]);
        // Time must be running on entry: with TimeScale already at 0 the wait would end at once,
        // before any win is settled. The frame limit has to cover the 4 s of game time between
        // quota and popup.
        t.RunUntil(() => t.Engine.Time.TimeScale == 0f, maxFrames: 300);
    }

    /// <summary>
    /// Destroys the submarine and waits for the failure popup, which stops time as the win popup
    /// does. The delay is 2 s of game time instead of 4, hence the lower frame limit.
    /// </summary>
    private static void Lose(TestEngine t, GameplayFixture f)
    {
        t.Step();
        f.DestroyPlayer(t);
        t.RunUntil(() => t.Engine.Time.TimeScale == 0f, maxFrames: 200);
    }

    [Fact]
    public void The_screen_starts_with_time_running_audio_on_the_background_low_and_the_banner_hidden()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        // Time and audio are put in the stopped state that a previous outcome popup leaves behind,
        // so the checks below prove that the screen itself starts them again. Time is already
        // running after the build, while the audio is checked one frame later.
        t.Engine.Time.TimeScale = 0f;
        t.Engine.Audio.Paused = true;
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 7 });
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        Assert.Equal(0.1f, f.Background.Volume);
        t.Step();
        Assert.False(t.Engine.Audio.Paused);
        Assert.True(f.Map.ActiveSelf);
        Assert.Equal(["HideBanner", "Event GamePlay"], services.Calls);
        Assert.Equal(["GamePlay GamePlayStartWithLevel=7"], services.Analytics.Lines);
    }

    /// <summary>
    /// The rows cover the highest unlocked level (7 opens 8), a replay of an older level (3 leaves
    /// 7 as it is), the step to the last level (14 opens 15) and the last level itself, where the
    /// number stays at 15 and a different popup appears. Coins go from 30 to 230 in every row.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 8)]
    [InlineData(3, 7, 7)]
    [InlineData(14, 14, 15)]
    [InlineData(15, 15, 15)]
    public void Every_win_pays_200_coins_and_only_the_highest_level_unlocks_the_next(int level, int unlocked, int after)
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = level, Unlocked = unlocked, Coins = 30 });
        Win(t, f);
        Assert.Equal(230, SavedProgress.GetCoins());
        Assert.Equal(after, SavedProgress.GetLevelNumber());
        Assert.Equal(level == 15, f.Popup(GamePlayScript.LastLevelWinPopup).ActiveSelf);
        Assert.Equal(level != 15, f.Popup(GamePlayScript.WinPopup).ActiveSelf);
        Assert.True(t.Engine.Audio.Paused);
        Assert.False(f.Map.ActiveSelf);
        Assert.Contains($"GamePlay LevelCompleted={level}", services.Analytics.Lines);
    }

    [Fact]
    public void A_replayed_win_pays_again_and_the_replay_reloads_the_open_scene()
    {
        using var t = WithMenus(new TestEngine());
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 3, Unlocked = 7 });
        // The menus are registered ahead of the gameplay scene, so this index differs from theirs
        // and the later comparison would notice a replay that landed in a menu.
        int index = t.Engine.ActiveScene.BuildIndex;
        Win(t, f);
        var firstScreen = f.Screen;
        t.Click(GameplayFixture.WinReplay);
        Assert.Equal(index, t.Engine.ActiveScene.BuildIndex);
        // The scene index alone cannot tell a reload from a popup that was merely closed; a new
        // screen object can.
        Assert.NotSame(firstScreen, GamePlayScript.Static);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        // The win flag has to be cleared by the reload, otherwise the second attempt would begin
        // as already won.
        Assert.False(GameManager.Instance.win);
        Win(t, f);
        Assert.Equal(400, SavedProgress.GetCoins());
        Assert.Equal(7, SavedProgress.GetLevelNumber());
    }

    /// <summary>
    /// The popup has set TimeScale to 0, so a delay counted in game time would never end. The check
    /// brackets the moment at 0.96 s and 1.02 s, and three more seconds show that the ad does not
    /// repeat.
    /// </summary>
    [Fact]
    public void The_interstitial_comes_1_s_of_real_time_after_the_popup_while_time_stands_still()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2 });
        Win(t, f);
        Assert.Equal(0f, t.Engine.Time.TimeScale);
        t.RunRealSeconds(0.96);
        Assert.Equal(0, services.Count("ShowInterstitial"));
        t.RunRealSeconds(0.06);
        Assert.Equal(1, services.Count("ShowInterstitial"));
        t.RunRealSeconds(3);
        Assert.Equal(1, services.Count("ShowInterstitial"));
    }

    [Fact]
    public void A_loss_shows_its_interstitial_1_s_of_real_time_after_the_failure_popup()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2 });
        Lose(t, f);
        Assert.True(f.Popup(GamePlayScript.FailedPopup).ActiveSelf);
        // As after a win, the wait has to be in real time because the failure popup has stopped
        // the game clock.
        t.RunRealSeconds(0.96);
        Assert.Equal(0, services.Count("ShowInterstitial"));
        t.RunRealSeconds(0.06);
        Assert.Equal(1, services.Count("ShowInterstitial"));
    }

    /// <summary>
    /// The win count outlives the scene: the first attempt builds it and later ones enter it again
    /// in the same engine. Win 3 answers No, which leaves the prompt free to return at win 6; there
    /// Yes opens the store page and saves the rating.
    /// </summary>
    [Fact]
    public void The_rate_us_prompt_comes_with_the_third_and_sixth_win_of_a_run_and_never_after_rating()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var shownOn = new List<int>();
        for (int win = 1; win <= 6; win++)
        {
            var f = win == 1 ? GameplayFixture.Build(t) : GameplayFixture.Enter(t);
            Win(t, f);
            if (f.Popup(GamePlayScript.RateUsPopup).ActiveSelf)
            {
                shownOn.Add(win);
                Assert.True(f.Popup(GamePlayScript.WinPopup).ActiveSelf);
                if (win == 3)
                {
                    t.Click(GameplayFixture.RateNo);
                    Assert.False(f.Popup(GamePlayScript.RateUsPopup).ActiveSelf);
                }
                else
                {
                    t.Click(GameplayFixture.RateYes);
                }
            }
        }
        Assert.Equal([3, 6], shownOn);
        Assert.Equal(1, SavedProgress.GetRateUs());
        Assert.Equal(1, services.Count("OpenStorePage"));
        Assert.Contains("GamePlay Rateus=None", services.Analytics.Lines);

        // Wins 9 and 12 would be the next ones due for a prompt, so this range shows that the
        // saved rating suppresses both.
        for (int win = 7; win <= 12; win++)
        {
            var f = GameplayFixture.Enter(t);
            Win(t, f);
            Assert.False(f.Popup(GamePlayScript.RateUsPopup).ActiveSelf);
        }
    }

    [Fact]
    public void Having_rated_keeps_the_prompt_away_after_the_store_is_opened_again()
    {
        // The block disposes the first engine before a second store opens on the same folder,
        // which plays the part of closing and restarting the game.
        using (var first = new TestEngine(store: new FileSettingsStore(NullLogger.Instance, _folder)))
        {
            var f = GameplayFixture.Build(first, new GameplaySetup());
            for (int win = 1; win <= 3; win++)
            {
                if (win > 1)
                {
                    f = GameplayFixture.Enter(first);
                }
                Win(first, f);
            }
            first.Click(GameplayFixture.RateYes);
        }

        using var second = new TestEngine(store: new FileSettingsStore(NullLogger.Instance, _folder));
        Assert.Equal(1, SavedProgress.GetRateUs());
        // Three wins include a multiple of three whether the count starts again at 1 or carries on
        // at 4, so a missing rating would show the prompt here.
        for (int win = 1; win <= 3; win++)
        {
            var f = win == 1 ? GameplayFixture.Build(second) : GameplayFixture.Enter(second);
            Win(second, f);
            Assert.False(f.Popup(GamePlayScript.RateUsPopup).ActiveSelf);
        }
    }

    [Fact]
    public void Pause_and_resume_stop_and_restart_time_audio_and_the_map()
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 4 });
        t.Step();
        t.Click(GameplayFixture.Pause);
        Assert.True(f.Popup(GamePlayScript.PausePopup).ActiveSelf);
        Assert.Equal(0f, t.Engine.Time.TimeScale);
        Assert.True(t.Engine.Audio.Paused);
        Assert.False(f.Map.ActiveSelf);
        // The same press starts the click sound and pauses all audio, so the source may be found
        // in either state.
        Assert.True(f.Click.IsPlaying || f.Click.IsPaused);

        t.Click(GameplayFixture.Resume);
        Assert.False(f.Popup(GamePlayScript.PausePopup).ActiveSelf);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        Assert.False(t.Engine.Audio.Paused);
        Assert.True(f.Map.ActiveSelf);
        Assert.Equal(["GamePlay GamePlayStartWithLevel=4", "GamePlay PauseClicked=None", "GamePlay ResumedFromPause=None"], services.Analytics.Lines);
    }

    /// <summary>
    /// Once an attempt is won or lost, the pause button skips its popup and its analytics line, but
    /// its effect on time and audio remains.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_after_the_end_shows_no_popup_but_still_stops_time_and_audio(bool won)
    {
        using var t = new TestEngine();
        var services = new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 4 });
        if (won)
        {
            Win(t, f);
        }
        else
        {
            Lose(t, f);
        }
        // The popup's own buttons leave the pause button free to press.
        t.Engine.Time.TimeScale = 1f;
        // The outcome popup has already stopped time and audio. Both are set running by hand so
        // that the stopped state checked below can only come from the pause button.
        t.Engine.Audio.Paused = false;
        t.Click(GameplayFixture.Pause);
        Assert.False(f.Popup(GamePlayScript.PausePopup).ActiveSelf);
        Assert.Equal(0f, t.Engine.Time.TimeScale);
        Assert.True(t.Engine.Audio.Paused);
        Assert.DoesNotContain(services.Analytics.Lines, l => l.Contains("PauseClicked"));
    }

    /// <summary>
    /// Leaving runs on game time, so the button first sets TimeScale back to 1. Banner and
    /// interstitial come 2 s after the click and the scene changes at 4 s; the steps of 1.9 s and
    /// 0.1 s check both sides of each moment.
    /// </summary>
    [Fact]
    public void The_menu_button_shows_the_ad_loading_screen_and_leaves_after_4_s_of_game_time()
    {
        using var t = WithMenus(new TestEngine());
        var services = new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2 });
        Win(t, f);
        // Lets the popup's own interstitial, due after 1 s, go by before the record is cleared.
        // Otherwise it would mix with the calls made while leaving.
        t.RunRealSeconds(1.1);
        services.Calls.Clear();

        t.Click(GameplayFixture.WinMenu);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        Assert.True(f.Loading.ActiveSelf);
        Assert.True(f.LoadingAd.ActiveSelf);
        t.StepSeconds(1.9);
        Assert.Empty(services.Calls);
        t.StepSeconds(0.1);
        Assert.Equal(["ShowBanner", "ShowInterstitial"], services.Calls);
        t.StepSeconds(1.9);
        Assert.Equal(f.Scene, t.Engine.ActiveScene);
        t.StepSeconds(0.1);
        Assert.Equal(SceneNames.MainMenu, t.Engine.ActiveScene.Name);
        Assert.Contains("GamePlay MovedToMainMenuFromGameplay=None", services.Analytics.Lines);
    }

    [Fact]
    public void Offline_the_menu_button_keeps_the_plain_loading_screen()
    {
        using var t = WithMenus(new TestEngine());
        var services = new RecordingServices(t.Engine);
        // Without a reachable network the general loading screen still appears, but the ad variant
        // stays off.
        services.Network.IsReachable = false;
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2 });
        Lose(t, f);
        t.Click(GameplayFixture.FailedMenu);
        Assert.True(f.Loading.ActiveSelf);
        Assert.False(f.LoadingAd.ActiveSelf);
    }

    [Fact]
    public void The_next_level_button_shows_the_banner_and_opens_the_level_selection_leaving_time_alone()
    {
        using var t = WithMenus(new TestEngine());
        var services = new RecordingServices(t.Engine);
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 2 });
        Win(t, f);
        t.Click(GameplayFixture.NextLevel);
        Assert.Equal(SceneNames.LevelSelection, t.Engine.ActiveScene.Name);
        // Unlike the menu button, this one does not restart the clock, so the level selection
        // opens with TimeScale still at 0.
        Assert.Equal(0f, t.Engine.Time.TimeScale);
        Assert.Contains("ShowBanner", services.Calls);
    }

    [Fact]
    public void The_counter_shows_the_level_total_then_the_kill_tally()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 10 });
        t.Step();
        Assert.Equal("30 / 0", f.EnemyCounter.Value);
        GameplayFixture.Kill(3);
        t.Step();
        Assert.Equal("30 / 3", f.EnemyCounter.Value);
        // The helper takes the total first and the kills second, in the order in which they are
        // shown.
        Assert.Equal("10 / 3", GamePlayScript.EnemyCounterText(10, 3));
    }

    /// <summary>
    /// The key acts on every frame while it is held, and it works with TimeScale at 0. It closes
    /// the story, runs time and shows the map and the level's enemy group, but leaves the pause
    /// popup open.
    /// </summary>
    [Fact]
    public void Holding_O_closes_the_story_and_runs_time_on_every_frame_even_under_another_popup()
    {
        using var t = new TestEngine();
        var f = GameplayFixture.Build(t, new GameplaySetup { Level = 5 });
        t.Step();
        f.Screen.ShowStory();
        t.Click(GameplayFixture.Pause);
        // Stories and groups are indexed from 0, so level 5 uses entry 4.
        Assert.True(f.Stories[4].ActiveSelf);
        Assert.Equal(0f, t.Engine.Time.TimeScale);

        t.Device.SetKey(Key.O, true);
        t.Step();
        Assert.False(f.Stories[4].ActiveSelf);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        Assert.True(f.Map.ActiveSelf);
        Assert.True(f.Groups[4].ActiveSelf);
        Assert.True(f.Popup(GamePlayScript.PausePopup).ActiveSelf);

        // Still held: the next frame runs it again.
        t.Engine.Time.TimeScale = 0f;
        t.Step();
        Assert.Equal(1f, t.Engine.Time.TimeScale);

        // A frame passes after the release before time is stopped again, so the last check sees
        // the key as up.
        t.Device.SetKey(Key.O, false);
        t.Step();
        t.Engine.Time.TimeScale = 0f;
        t.Step();
        Assert.Equal(0f, t.Engine.Time.TimeScale);
    }
}
