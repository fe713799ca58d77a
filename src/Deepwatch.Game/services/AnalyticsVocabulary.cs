namespace Deepwatch.Game.Services;

/// <summary>The screen an event comes from; its name is the event name.</summary>
public enum analyticsScenes
{
    MainMenu = 0,
    LevelsSelection = 1,
    GamePlay = 2,
    Loading = 3,
    SubmarineSelection = 4,
}

/// <summary>What happened in play; its name is the parameter key.</summary>
public enum analyticsGameEvents
{
    PlayButtonClicked = 0,
    LevelsSelected = 1,
    SubmarineSelected = 2,
    LevelFailed = 3,
    LevelCompleted = 4,
    PauseClicked = 5,
    ResumedFromPause = 6,
    LevelRestarted = 7,
    NextLevelClicked = 8,
    MovedToMainMenuFromGameplay = 9,
    QuitedGame = 10,
    GamePlayStartWithLevel = 11,
    LevelSelectionStart = 12,
    Rateus = 13,
}

/// <summary>What happened with an advertisement; its name is the parameter key.</summary>
public enum analyticsAdsEvents
{
    Banner = 0,
    Interstitial = 1,
    RewardedAdShown = 2,
    RewardGiven = 3,
    RewardFail = 4,
}
