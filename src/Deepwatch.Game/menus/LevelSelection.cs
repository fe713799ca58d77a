/*
 * Turns a level pick into a gameplay load. Start fills in missing progress, hides the locks of
 * unlocked levels and preselects the stored current level. BtnLevel changes only levelNum and the
 * outline; nothing is stored until BtnStart accepts the pick. BtnStart then queues AdCall and
 * LoadLevel, and LoadLevel takes its scene from GameManager.Instance.Submarine, so a submarine
 * must be chosen beforehand.
 */
using System.Numerics;
using Deepwatch.Game.Services;
using Deepwatch.Game.State;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;

namespace Deepwatch.Game.Menus;

/// <summary>
/// The level selection screen: the fifteen levels with the locked ones marked; the start button
/// stores the choice, lets an interstitial play and loads the chosen submarine's gameplay scene.
/// </summary>
public sealed class LevelSelection : Behaviour
{
    public const float AdDelay = 2f;
    public const float LoadDelay = 4f;
    public const float StripY = 60f;

    private SceneLoadOperation? bar;

    public SceneObject[] levelActive = [];
    public SceneObject[] locks = [];
    public SceneObject[] outlines = [];
    public SceneObject loading = null!;
    public SceneObject filling = null!;
    public SceneObject Content = null!;
    public SceneObject loadingAd = null!;
    public AudioSource click = null!;

    private bool isOk;
    private int levelNum;

    /// <summary>The level chosen now.</summary>
    public int Chosen => levelNum;

    /// <summary>The background load started by the last start, if any.</summary>
    public SceneLoadOperation? Load => bar;

    /// <summary>Where the strip opens for the current level.</summary>
    public static float StripX(int currentLevel) => currentLevel switch
    {
        <= 5 => 0f,
        <= 10 => -490f,
        _ => -1230f,
    };

    protected internal override void Start()
    {
        MenuActions.StartScreen(Engine);
        levelNum = 1;
        isOk = false;
        _ = isOk;
        CheckLevelAtStart();
    }

    public void BtnLevel(int num)
    {
        MenuActions.Click(click);
        levelNum = num;
        if (levelActive is not null)
        {
            foreach (var button in levelActive)
            {
                if (button.IsAlive())
                {
                    button.Transform.LocalScale = Vector3.One;
                }
            }
        }
        // Clears the former outline first, so that only the chosen level's stays lit; a number
        // without an entry leaves none lit.
        MenuActions.ShowAll(outlines, false);
        MenuActions.Show(MenuActions.Entry(outlines, num), true);
    }

    public void BtnStart()
    {
        // BtnLevel accepts locked levels, so they are refused here: with 3 levels unlocked, 3 goes
        // on, while 4 returns with no sound and nothing stored.
        if (SavedProgress.GetLevelNumber() < levelNum)
        {
            return;
        }
        MenuActions.Click(click);
        SavedProgress.SetCurrentLevelNumber(levelNum);
        MenuActions.Show(Engine.Network().IsReachable ? loadingAd : loading, true);
        // Both delays count from this press, so the interstitial is requested two seconds before
        // the load begins.
        Invoke(nameof(AdCall), AdDelay);
        Invoke(nameof(LoadLevel), LoadDelay);
    }

    public void BtnBack()
    {
        MenuActions.Click(click);
        MenuActions.Show(loading, true);
        Engine.Scenes.LoadScene(SceneNames.ShipSelection);
    }

    public void AdCall() => Engine.Advertising().ShowInterstitial();

    public void LoadLevel()
    {
        AnalyticsReporter.EventReport(analyticsScenes.LevelsSelection, analyticsGameEvents.LevelsSelected);
        int submarine = GameManager.Instance.Submarine;
        // A submarine number outside the range starts no load and leaves bar as it was.
        if (submarine is >= 1 and <= SceneNames.SubmarineCount)
        {
            var screen = Engine.Network().IsReachable ? loadingAd : loading;
            bar = SceneLoading.LoadInBackground(Engine, SceneNames.GamePlay(submarine), screen);
        }
    }

    private void CheckLevelAtStart()
    {
        // Zero counts as not yet set. Level 1 is unlocked before the locks are drawn, and BtnStart
        // needs it to let level 1 through.
        if (SavedProgress.GetLevelNumber() == 0)
        {
            SavedProgress.SetLevelNumber(1);
        }
        if (SavedProgress.GetCurrentLevelNumber() == 0)
        {
            SavedProgress.SetCurrentLevelNumber(1);
        }
        int unlocked = SavedProgress.GetLevelNumber();
        // Level n has its lock at n - 1: 3 unlocked levels hide entries 0 to 2. The length check
        // covers progress beyond the array.
        for (int i = 0; i < unlocked && locks is not null && i < locks.Length; i++)
        {
            MenuActions.Show(locks[i], false);
        }
        int current = SavedProgress.GetCurrentLevelNumber();
        // Replaces the 1 set in Start, so BtnStart without a new pick replays the stored level.
        levelNum = current;
        MenuActions.Show(MenuActions.Entry(outlines, current), true);
        if (Content.IsAlive())
        {
            Content.Transform.LocalPosition = new Vector3(StripX(current), StripY, 0f);
        }
    }
}
