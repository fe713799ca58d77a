using Deepwatch.Game.State;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>
/// Starting a level straight from the command line, as the level selection would: only a level the
/// player has unlocked, with a submarine they own. It selects the level and the submarine and never
/// unlocks anything.
/// </summary>
public static class GameplayStart
{
    /// <param name="level">1 to 15, or none for the level last selected.</param>
    /// <param name="submarine">1 to 5, or none for submarine 1.</param>
    /// <returns>Whether the start is allowed; <paramref name="message"/> says why not.</returns>
    public static bool TryPrepare(int? level, int? submarine, out string scene, out string message)
    {
        scene = "";
        int unlocked = Math.Clamp(SavedProgress.GetLevelNumber(), 1, Levels.LevelSet.LevelCount);
        int chosenLevel = level ?? Math.Clamp(SavedProgress.GetCurrentLevelNumber(), 1, unlocked);
        int chosenSubmarine = submarine ?? 1;
        if (chosenLevel < 1 || chosenLevel > unlocked)
        {
            message = unlocked == 1
                ? $"Level {chosenLevel} is locked: only level 1 is unlocked."
                : $"Level {chosenLevel} is locked: levels 1 to {unlocked} are unlocked.";
            return false;
        }
        var owned = Enumerable.Range(1, SceneNames.SubmarineCount).Where(Owns).ToList();
        if (!owned.Contains(chosenSubmarine))
        {
            message = $"Submarine {chosenSubmarine} is not owned: the submarines owned are {string.Join(", ", owned)}.";
            return false;
        }
        SavedProgress.SetCurrentLevelNumber(chosenLevel);
        GameManager.Instance.Submarine = chosenSubmarine;
        scene = SceneNames.GamePlay(chosenSubmarine);
        message = $"Starting level {chosenLevel} with submarine {chosenSubmarine}.";
        return true;
    }

    /// <summary>Submarine 1 is the player's from the start (the selection screen grants it on its first opening).</summary>
    private static bool Owns(int submarine) => submarine == 1 || SavedProgress.IsSubmarineUnlocked(submarine);
}
