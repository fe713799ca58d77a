using System.Collections;
using System.Globalization;
using Deepwatch.Game.Services;
using Deepwatch.Game.State;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Mission;

/// <summary>
/// The screen layer of a gameplay scene: popups, story popups, on-screen control groups, tutorial
/// hints, displays and loading screens. It handles the screen's buttons, settles the win or loss the
/// outcome behaviours hand it (popup, reward, unlock, advertisement, time scale) and runs the revive
/// after a rewarded advertisement (<see cref="AssignReward"/>). Reached through <see cref="Static"/>.
/// </summary>
public sealed partial class GamePlayScript : Behaviour
{
    public const int PausePopup = 0;
    public const int FailedPopup = 1;
    public const int WinPopup = 2;
    public const int LastLevelWinPopup = 3;
    public const int RateUsPopup = 5;

    public const float BackgroundVolume = 0.1f;
    public const int WinReward = 200;
    public const int RateUsEvery = 3;
    public const float AdCallDelay = 2f;
    public const float MenuLoadDelay = 4f;
    public const float InterstitialDelay = 1f;

    /// <summary>The popups, by the indexes above.</summary>
    public SceneObject[] popups = [];

    /// <summary>Per level, the level's story popup.</summary>
    public SceneObject[] stories = [];

    /// <summary>The groups of on-screen controls, revealed one by one in the first level.</summary>
    public SceneObject[] controls = [];

    /// <summary>The tutorial hints 0 to 3.</summary>
    public SceneObject[] toturials = [];

    /// <summary>First-level direction marks: 0 turned left, 1 turned right, 2 climbed, 3 dived.</summary>
    public SceneObject[] indications = [];

    public SceneObject canvas = null!;
    public SceneObject loading = null!;
    public SceneObject ZeroAlphaImage = null!;
    public SceneObject MobileControls = null!;
    public SceneObject pause = null!;
    public SceneObject map = null!;
    public SceneObject timerEnemyObject = null!;
    public SceneObject healthBar = null!;
    public SceneObject FailedConnectionPopup = null!;
    public SceneObject loadingAd = null!;
    public Text enemyCounter = null!;
    public AudioSource click = null!;
    public string rewardedAdID = "";

    private bool onetime;
    private bool twotime;

    // A second win handed over in the same attempt (a finish zone and the kill quota, or two zones)
    // must not pay, unlock or count towards the rate-us prompt again, nor stop a leaving screen's clock.
    private bool _winSettled;

    private int _shownTotal = int.MinValue;
    private int _shownKills = int.MinValue;

    public static GamePlayScript Static
    {
        get => SceneStatic<GamePlayScript>.Value;
        set => SceneStatic<GamePlayScript>.Value = value;
    }

    /// <summary>The map is hidden (set by the map switch; nothing reads it).</summary>
    internal bool MapHidden => onetime;

    internal bool TwoTime => twotime;

    protected internal override void Awake()
    {
        Static = this;
        Engine.Time.TimeScale = 1f;
        Engine.Audio.SetBackgroundVolume(BackgroundVolume);
    }

    protected internal override void Start()
    {
        Engine.Audio.Paused = false;
        onetime = true;
        twotime = false;
        ColorChangeToZero();
        // The first level keeps the mini-map hidden until its tutorial shows it.
        if (CurrentLevel != 1)
        {
            ColorChangeToOne();
        }
        Engine.Advertising().HideBanner();
        AnalyticsReporter.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.GamePlayStartWithLevel, LevelText);
    }

    protected internal override void Update()
    {
        ShowEnemyCounter();
        if (Engine.Input.Device.GetKey(Key.O))
        {
            BtnOk();
        }
    }

    public void ColorChangeToZero()
    {
        onetime = true;
        SceneParts.Deactivate(map);
    }

    public void ColorChangeToOne()
    {
        Engine.Audio.Paused = false;
        onetime = false;
        SceneParts.Activate(map);
    }

    /// <summary>For the scene to call: the current level's story popup.</summary>
    public void ShowStory() => SceneParts.Activate(stories, CurrentLevel - 1);

    /// <summary>Closes the story: play runs, the mini-map shows and the level's group is on.</summary>
    public void BtnOk()
    {
        Engine.Time.TimeScale = 1f;
        SceneParts.DeactivateAll(stories);
        ColorChangeToOne();
        Game_Controller.Static?.SetInitial();
    }

    public void BtnPause()
    {
        PlayClick();
        Engine.Audio.Paused = true;
        var state = GameManager.Instance;
        // After the end of the level the pause only stops time: no popup over the outcome.
        if (!state.gameover && !state.timeover && !state.win)
        {
            AnalyticsReporter.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.PauseClicked);
            ColorChangeToZero();
            SceneParts.Activate(popups, PausePopup);
        }
        Engine.Time.TimeScale = 0f;
    }

    public void BtnResume()
    {
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        PlayClick();
        AnalyticsReporter.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.ResumedFromPause);
        ColorChangeToOne();
        SceneParts.Deactivate(popups, PausePopup);
    }

    /// <summary>Back to the main menu: an advertisement after 2 s, the menu after 4 s, both in game time.</summary>
    public void BtnMenu()
    {
        Engine.Time.TimeScale = 1f;
        PlayClick();
        SceneParts.Activate(loading);
        SceneParts.Activate(Engine.Network().IsReachable ? loadingAd : loading);
        Invoke(AdCall, AdCallDelay);
        Invoke(LoadLevel, MenuLoadDelay);
    }

    /// <summary>Plays the level again: the open scene is loaded anew by its build index.</summary>
    public void BtnReplay()
    {
        Engine.Time.TimeScale = 1f;
        PlayClick();
        SceneParts.Activate(loading);
        int buildIndex = Engine.ActiveScene.BuildIndex;
        if (buildIndex < 0)
        {
            Engine.Log.LogWarning("Scene \"{Scene}\" is not in the build list and cannot be reloaded", Engine.ActiveScene.Name);
            return;
        }
        Engine.Scenes.LoadScene(buildIndex);
    }

    /// <summary>To the level selection; the time scale is left for that screen to set.</summary>
    public void BtnNextLevel()
    {
        Engine.Advertising().ShowBanner();
        PlayClick();
        SceneParts.Activate(loading);
        Engine.Scenes.LoadScene(SceneNames.LevelSelection);
    }

    /// <summary>Settles a win: popup, 200 coins, the unlock, the rate-us count and an interstitial; time stops.</summary>
    public void LevelWin()
    {
        if (_winSettled)
        {
            return;
        }
        EnableCanvas();
        var state = GameManager.Instance;
        state.win = true;
        if (!state.gameover && !state.timeover)
        {
            _winSettled = true;
            AnalyticsReporter.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelCompleted, LevelText);
            ColorChangeToZero();
            CheckForRateUs();
            SceneParts.Activate(popups, CurrentLevel == SceneNames.LevelCount ? LastLevelWinPopup : WinPopup);
            SavedProgress.SetCoins(SavedProgress.GetCoins() + WinReward);
            OpenLock();
            ShowChart();
        }
        Engine.Time.TimeScale = 0f;
    }

    /// <summary>Settles a loss: the failure popup with the revive, an interstitial; time stops.</summary>
    public void LevelFail()
    {
        EnableCanvas();
        var state = GameManager.Instance;
        state.gameover = true;
        Engine.Device().Vibrate();
        if (!state.win && !state.timeover)
        {
            AnalyticsReporter.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelFailed, LevelText);
            ColorChangeToZero();
            SceneParts.Activate(popups, FailedPopup);
            ShowLossAd();
        }
        Engine.Time.TimeScale = 0f;
    }

    public void BtnNo()
    {
        PlayClick();
        SceneParts.Deactivate(popups, RateUsPopup);
    }

    public void BtnRateUs()
    {
        PlayClick();
        SceneParts.Deactivate(popups, RateUsPopup);
        SavedProgress.SetRateUs(1);
        AnalyticsReporter.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.Rateus);
        Engine.Advertising().OpenStorePage();
    }

    private void AdCall()
    {
        var advertising = Engine.Advertising();
        advertising.ShowBanner();
        advertising.ShowInterstitial();
    }

    private void LoadLevel()
    {
        AnalyticsReporter.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.MovedToMainMenuFromGameplay);
        Engine.Scenes.LoadScene(SceneNames.MainMenu);
    }

    /// <summary>Only winning the highest unlocked level unlocks the next, up to 15.</summary>
    private static void OpenLock()
    {
        int unlocked = SavedProgress.GetLevelNumber();
        if (unlocked > SceneNames.LevelCount - 1)
        {
            return;
        }
        if (SavedProgress.GetCurrentLevelNumber() == unlocked)
        {
            SavedProgress.SetLevelNumber(unlocked + 1);
        }
    }

    /// <summary>Every third win of a run asks for a rating, until the player has rated.</summary>
    private void CheckForRateUs()
    {
        if (SavedProgress.GetRateUs() != 0)
        {
            return;
        }
        var state = GameManager.Instance;
        state.CountForRateUs++;
        if (state.CountForRateUs == RateUsEvery)
        {
            state.CountForRateUs = 0;
            SceneParts.Activate(popups, RateUsPopup);
        }
    }

    private void ShowChart()
    {
        Engine.Audio.Paused = true;
        StartDelayAd();
    }

    private void ShowLossAd()
    {
        Engine.Audio.Paused = true;
        StartDelayAd();
    }

    private void StartDelayAd()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(DelayAd());
        }
    }

    /// <summary>An interstitial 1 s of real time after the popup, although time stands still behind it.</summary>
    private IEnumerator DelayAd()
    {
        yield return new WaitForSecondsRealtime(InterstitialDelay);
        Engine.Advertising().ShowInterstitial();
    }

    private void EnableCanvas()
    {
        if (canvas.IsAlive() && canvas.GetBehaviour<Canvas>() is { } screenCanvas)
        {
            screenCanvas.Enabled = true;
        }
    }

    private void PlayClick()
    {
        if (click.IsAlive())
        {
            click.Play();
        }
    }

    private void ShowEnemyCounter()
    {
        if (enemyCounter is null)
        {
            return;
        }
        var state = GameManager.Instance;
        // The text is made anew only when a number changes, not every frame.
        if (state.TotalEnemy == _shownTotal && state.Enemy == _shownKills)
        {
            return;
        }
        _shownTotal = state.TotalEnemy;
        _shownKills = state.Enemy;
        enemyCounter.Value = EnemyCounterText(_shownTotal, _shownKills);
    }

    /// <summary>The level's total first, the kill tally second: "10 / 3".</summary>
    public static string EnemyCounterText(int total, int kills) =>
        total.ToString(CultureInfo.InvariantCulture) + " / " + kills.ToString(CultureInfo.InvariantCulture);

    private static int CurrentLevel => SavedProgress.GetCurrentLevelNumber();

    private static string LevelText => CurrentLevel.ToString(CultureInfo.InvariantCulture);
}
