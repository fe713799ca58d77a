using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Mission;

/// <summary>
/// Guards per-level arrays against a stored level number that is out of range (a damaged save):
/// the lookup is skipped with a warning instead of throwing inside the frame.
/// </summary>
public static class LevelIndex
{
    public static bool IsValid(int index, int length, Engine engine, string what)
    {
        if (index >= 0 && index < length)
        {
            return true;
        }
        engine.Log.LogWarning("Current level {Level} has no {What} (the scene holds {Count}); skipped", index + 1, what, length);
        return false;
    }

    /// <summary>
    /// Brings a stored current level outside 1 to 15 (a hand-edited save) back into 1 to the unlocked
    /// count, writes it back so every reader of the scene plays the same level, and warns once.
    /// A level already in range is left alone. Returns the level to play.
    /// </summary>
    public static int SettleStoredLevel(Engine engine)
    {
        int level = SavedProgress.GetCurrentLevelNumber();
        if (level is >= 1 and <= SceneNames.LevelCount)
        {
            return level;
        }
        int highest = Math.Clamp(SavedProgress.GetLevelNumber(), 1, SceneNames.LevelCount);
        int settled = Math.Clamp(level, 1, highest);
        engine.Log.LogWarning("Stored current level {Level} is outside 1 to {Count}; level {Settled} is played instead", level, SceneNames.LevelCount, settled);
        SavedProgress.SetCurrentLevelNumber(settled);
        return settled;
    }
}
