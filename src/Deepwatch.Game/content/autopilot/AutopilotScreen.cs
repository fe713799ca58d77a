/*
 * Turns the current scene into one phase and, where the choice is fixed, the name of the button to
 * press. Read is the entry point: it looks for an advertising card first, then passes to the
 * method for the scene, which tests loading panels, then dialogs or popups, then the ordinary
 * screen. The first match wins, so the order of the tests is their priority. No phase is
 * remembered between reads; each looks at the live objects again. A null button means that there
 * is nothing to press or that the caller must choose.
 */
using Deepwatch.Game.Content.Hud;
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.Effects;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Services.Advertising;

namespace Deepwatch.Game.Content.Autopilot;

/// <summary>What is on the screen, as the autopilot tells it apart.</summary>
public enum AutopilotPhase
{
    Unknown,
    Card,
    Policy,
    Consent,
    ExitDialog,
    MainMenu,
    ShipPopup,
    ShipSelection,
    LevelSelection,
    Loading,
    ConnectionPopup,
    RatePopup,
    WinPopup,
    LastWinPopup,
    FailedPopup,
    Story,
    Paused,
    /// <summary>
    /// The win or gameover flag is set, but none of the popups tested before it is up.
    /// </summary>
    Settling,
    Flying,
}

/// <summary>
/// Reads the screen: which phase of the game is up and which button a player would press there,
/// by the names the scenes give their buttons (a path of names where a name repeats across popups).
/// </summary>
internal static class AutopilotScreen
{
    public const string GameplayPrefix = "3_GamePlay";

    /// <summary>
    /// Read never hands out this path or FailedReplay: it reports FailedPopup with a null button,
    /// so choosing between the two is left to the caller.
    /// </summary>
    public const string Revive = "Failed Popup/Panel/ShowRewardedAd";
    public const string FailedReplay = "Failed Popup/Panel/BtnReplay";
    public const string NextLevel = "Win Popup/Panel/BtnNextLevel";
    public const string LastWinMenu = "Last Win Popup/Panel/BtnMenu";
    public const string RateNo = "Rate Popup/Panel/BtnNo";
    public const string ConnectionOk = GameplayHud.FailedConnectionName + "/Panel/FailedPopupOk";
    public const string Pause = "BtnPause";
    public const string Resume = "Pause Popup/Panel/BtnResume";
    public const string PauseReplay = "Pause Popup/Panel/BtnReplay";

    private static readonly string[] ShipPopups =
    [
        ShipSelectionScene.SubmarineBoughtPopup,
        ShipSelectionScene.UpgradeBoughtPopup,
        ShipSelectionScene.NotEnoughCoinsPopup,
        ShipSelectionScene.FailedConnectionPopup,
    ];

    /// <summary>
    /// Index i holds the name for level i + 1, so a lookup by level number subtracts one.
    /// </summary>
    private static readonly string[] LevelButtons = Names(LevelSelectionScene.Level);
    private static readonly string[] LevelOutlines = Names(LevelSelectionScene.Outline);
    private static readonly string[] StoryOks = Names(level => "Story " + level + "/Panel/BtnOk");

    public static bool IsGameplay(string scene) => scene.StartsWith(GameplayPrefix, StringComparison.Ordinal);

    /// <summary>The phase on screen and the button for it (none: wait).</summary>
    public static AutopilotPhase Read(Engine engine, string scene, out string? press)
    {
        press = null;
        // Tested before the scene, so a card wins whichever scene is up. With any other
        // advertising service the pattern fails and the scene alone decides.
        if (engine.Advertising() is HouseAdvertising { IsCardUp: true })
        {
            press = HouseAdvertising.CardButtonName;
            return AutopilotPhase.Card;
        }
        return scene switch
        {
            SceneNames.MainMenu => MainMenu(engine, out press),
            SceneNames.ShipSelection => ShipSelection(engine, out press),
            SceneNames.LevelSelection => LevelSelection(engine, out press),
            _ when IsGameplay(scene) => Gameplay(out press),
            _ => AutopilotPhase.Unknown,
        };
    }

    /// <summary>The guidance points (checkpoints, finish zones) up in the level.</summary>
    public static int PointsUp(Engine engine, List<SceneObject> points)
    {
        // Emptied first, so the caller can reuse one list and the count covers this search alone.
        points.Clear();
        engine.FindAllWithTag(ArrowLookAt.PointTag, points);
        return points.Count;
    }

    private static AutopilotPhase MainMenu(Engine engine, out string? press)
    {
        press = null;
        if (Shown(engine, MainMenuScene.Loading))
        {
            return AutopilotPhase.Loading;
        }
        // Policy comes before consent: if both dialogs are found, the policy is answered first and
        // a later read deals with the other.
        if (Shown(engine, MainMenuScene.PolicyDialog))
        {
            press = MainMenuScene.AcceptButton;
            return AutopilotPhase.Policy;
        }
        if (Shown(engine, MainMenuScene.ConsentDialog))
        {
            press = MainMenuScene.AgreeButton;
            return AutopilotPhase.Consent;
        }
        if (Shown(engine, MainMenuScene.ExitDialog))
        {
            press = MainMenuScene.NoButton;
            return AutopilotPhase.ExitDialog;
        }
        press = MainMenuScene.PlayButton;
        return AutopilotPhase.MainMenu;
    }

    private static AutopilotPhase ShipSelection(Engine engine, out string? press)
    {
        press = null;
        if (Shown(engine, ShipSelectionScene.Loading))
        {
            return AutopilotPhase.Loading;
        }
        // The first popup found in array order supplies the button, and its OK name is built from
        // the popup's own name.
        foreach (var popup in ShipPopups)
        {
            if (Shown(engine, popup))
            {
                press = ShipSelectionScene.Ok(popup);
                return AutopilotPhase.ShipPopup;
            }
        }
        // The screen opens on submarine 1, the one a fresh player owns; a locked one on show is browsed past.
        press = Shown(engine, ShipSelectionScene.BattleButton) ? ShipSelectionScene.BattleButton : ShipSelectionScene.LeftButton;
        return AutopilotPhase.ShipSelection;
    }

    private static AutopilotPhase LevelSelection(Engine engine, out string? press)
    {
        press = null;
        if (Shown(engine, LevelSelectionScene.Loading) || Shown(engine, LevelSelectionScene.LoadingAd))
        {
            return AutopilotPhase.Loading;
        }
        // The clamp keeps the index below valid: a saved 0 becomes level 1 and index 0, and a
        // number past the last level becomes LevelCount.
        int level = Math.Clamp(SavedProgress.GetLevelNumber(), 1, SceneNames.LevelCount);
        // Starting takes two presses over separate reads: with no outline found the level's button
        // is pressed, and once its outline is found the start button is.
        press = Shown(engine, LevelOutlines[level - 1]) ? LevelSelectionScene.StartButton : LevelButtons[level - 1];
        return AutopilotPhase.LevelSelection;
    }

    private static AutopilotPhase Gameplay(out string? press)
    {
        press = null;
        var screen = GamePlayScript.Static;
        // A missing or disabled gameplay script counts as loading, and this check must stay ahead
        // of the field reads below.
        if (!screen.IsAlive() || !screen.IsActiveAndEnabled)
        {
            return AutopilotPhase.Loading;
        }
        if (Up(screen.loading) || Up(screen.loadingAd))
        {
            return AutopilotPhase.Loading;
        }
        if (Up(screen.FailedConnectionPopup))
        {
            press = ConnectionOk;
            return AutopilotPhase.ConnectionPopup;
        }
        if (Popup(screen, GamePlayScript.RateUsPopup))
        {
            press = RateNo;
            return AutopilotPhase.RatePopup;
        }
        if (Popup(screen, GamePlayScript.LastLevelWinPopup))
        {
            press = LastWinMenu;
            return AutopilotPhase.LastWinPopup;
        }
        if (Popup(screen, GamePlayScript.WinPopup))
        {
            press = NextLevel;
            return AutopilotPhase.WinPopup;
        }
        if (Popup(screen, GamePlayScript.FailedPopup))
        {
            // The button stays null here, unlike for the win popups.
            return AutopilotPhase.FailedPopup;
        }
        // Bounded by both arrays, so a scene with fewer or more stories than there are levels
        // cannot index past either. Story i maps to the button path of level i + 1.
        for (int i = 0; i < screen.stories.Length && i < StoryOks.Length; i++)
        {
            if (Up(screen.stories[i]))
            {
                press = StoryOks[i];
                return AutopilotPhase.Story;
            }
        }
        if (Popup(screen, GamePlayScript.PausePopup))
        {
            return AutopilotPhase.Paused;
        }
        var state = GameManager.Instance;
        // Reached only with no popup up, so a finished level reads as Settling until its result
        // popup appears, and Flying means the level is still undecided.
        return state.win || state.gameover ? AutopilotPhase.Settling : AutopilotPhase.Flying;
    }

    /// <summary>
    /// The unsigned cast rejects negative indexes with the same comparison: -1 becomes 4294967295,
    /// which no array length exceeds. An index outside the array counts as not up.
    /// </summary>
    private static bool Popup(GamePlayScript screen, int index) =>
        (uint)index < (uint)screen.popups.Length && Up(screen.popups[index]);

    /// <summary>
    /// Takes null as not up. Being active in the hierarchy also requires active parents, so a popup
    /// under a hidden panel does not count.
    /// </summary>
    private static bool Up(SceneObject? shown) => shown.IsAlive() && shown!.ActiveInHierarchy;

    private static bool Shown(Engine engine, string name) => engine.FindObject(name) is not null;

    private static string[] Names(Func<int, string> name)
    {
        var names = new string[SceneNames.LevelCount];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = name(i + 1);
        }
        return names;
    }
}
