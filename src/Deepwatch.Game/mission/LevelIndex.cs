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
}
