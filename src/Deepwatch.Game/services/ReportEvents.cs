/*
 * Gives each scene event its fixed screen and event type and passes them to AnalyticsReporter with
 * the level number as text. Some reports use levelNo, which LevelClicked has to set first on this
 * same instance; the others read the current level from SavedProgress and need no earlier call.
 */
using System.Globalization;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Services;

/// <summary>The reports as parameterless methods a scene can bind to its buttons.</summary>
public sealed class ReportEvents : Behaviour
{
    /// <summary>The level last passed to <see cref="LevelClicked"/>; the parameter of the other gameplay reports.</summary>
    public int levelNo;

    public void PlayClicked() => AnalyticsReporter.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.PlayButtonClicked);

    public void LevelClicked(int levelNoSelected)
    {
        levelNo = levelNoSelected;
        AnalyticsReporter.EventReport(analyticsScenes.LevelsSelection, analyticsGameEvents.LevelsSelected, Text(levelNoSelected));
    }

    public void PauseClicked() => Gameplay(analyticsGameEvents.PauseClicked, Text(levelNo));

    public void ResumeClicked() => Gameplay(analyticsGameEvents.ResumedFromPause, Text(levelNo));

    public void Levelfailed() => Gameplay(analyticsGameEvents.LevelFailed, Text(levelNo));

    public void LevelCleared() => Gameplay(analyticsGameEvents.LevelCompleted, Text(levelNo));

    public void GameplayStarted() => Gameplay(analyticsGameEvents.GamePlayStartWithLevel, Text(levelNo));

    public void GameQuited() => Gameplay(analyticsGameEvents.QuitedGame, Text(levelNo));

    /// <summary>
    /// Sends the same event as LevelCleared, but with the saved level instead of levelNo.
    /// </summary>
    public void LevelComleted() => Gameplay(analyticsGameEvents.LevelCompleted, Text(SavedProgress.GetCurrentLevelNumber()));

    public void LevelFailed() => Gameplay(analyticsGameEvents.LevelFailed, Text(SavedProgress.GetCurrentLevelNumber()));

    /// <summary>
    /// Shares its event type with the other failures and is told apart by the value alone, such as
    /// "3 Timeover" for level 3.
    /// </summary>
    public void LevelFailedTimeover() =>
        Gameplay(analyticsGameEvents.LevelFailed, Text(SavedProgress.GetCurrentLevelNumber()) + " Timeover");

    private static void Gameplay(analyticsGameEvents eventType, string value) =>
        AnalyticsReporter.EventReport(analyticsScenes.GamePlay, eventType, value);

    /// <summary>
    /// Invariant culture keeps the number's text the same under every system language.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
