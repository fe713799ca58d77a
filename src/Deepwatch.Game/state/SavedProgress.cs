/*
 * Reads and writes the player's lasting progress as integers in the current engine's settings
 * store. The paired setters and getters pass values straight through under fixed keys, with no
 * cache, range check or default of their own. Two lookups by submarine number build their key from
 * that number, so they read the same entries that the numbered setters write.
 */
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Storage;

namespace Deepwatch.Game.State;

/// <summary>Every saved key of the game in one place: one setter and one getter per key.</summary>
public static class SavedProgress
{
    public const string LevelKey = "Level";
    /// <summary>
    /// The stored name differs from the constant's, so look for this text when inspecting saved
    /// data.
    /// </summary>
    public const string CurrentLevelKey = "levelConditions";
    public const string CoinsKey = "Coins";
    public const string PolicyKey = "Policy";
    public const string RateKey = "Rate";
    public const string ConsentKey = "Consent";

    /// <summary>Written through the store itself; read by the advertising service.</summary>
    public const string ConsentSetKey = "ConsentSet";

    /// <summary>
    /// Looked up on every access, so calls follow whichever engine is current at that moment.
    /// </summary>
    private static ISettingsStore Store => Engine.Current.Store;

    public static void SetLevelNumber(int x) => Store.SetInt(LevelKey, x);
    public static int GetLevelNumber() => Store.GetInt(LevelKey);

    public static void SetCurrentLevelNumber(int x) => Store.SetInt(CurrentLevelKey, x);
    public static int GetCurrentLevelNumber() => Store.GetInt(CurrentLevelKey);

    /// <summary>
    /// Replaces the total rather than adding to it: to award 50 on top of 200, read 200 and write
    /// 250.
    /// </summary>
    public static void SetCoins(int x) => Store.SetInt(CoinsKey, x);
    public static int GetCoins() => Store.GetInt(CoinsKey);

    public static void SetPolicy(int x) => Store.SetInt(PolicyKey, x);
    public static int GetPolicy() => Store.GetInt(PolicyKey);

    public static void SetRateUs(int x) => Store.SetInt(RateKey, x);
    public static int GetRateUs() => Store.GetInt(RateKey);

    /// <summary>
    /// Writes the Consent entry alone; the ConsentSet entry is left untouched.
    /// </summary>
    public static void SetConsent(int x) => Store.SetInt(ConsentKey, x);
    public static int GetConsent() => Store.GetInt(ConsentKey);

    /// <summary>
    /// The literal must stay equal to "Submarine" plus the number, because IsSubmarineUnlocked
    /// builds it that way. SetSubmarine3(1) makes IsSubmarineUnlocked(3) true, while storing 0 or 2
    /// reads as locked.
    /// </summary>
    public static void SetSubmarine1(int x) => Store.SetInt("Submarine1", x);
    public static void SetSubmarine2(int x) => Store.SetInt("Submarine2", x);
    public static void SetSubmarine3(int x) => Store.SetInt("Submarine3", x);
    public static void SetSubmarine4(int x) => Store.SetInt("Submarine4", x);
    public static void SetSubmarine5(int x) => Store.SetInt("Submarine5", x);
    public static int GetSubmarine1() => Store.GetInt("Submarine1");
    public static int GetSubmarine2() => Store.GetInt("Submarine2");
    public static int GetSubmarine3() => Store.GetInt("Submarine3");
    public static int GetSubmarine4() => Store.GetInt("Submarine4");
    public static int GetSubmarine5() => Store.GetInt("Submarine5");

    /// <summary>
    /// Kept apart from the unlock entry: writing 1 here makes IsSubmarineUpgraded(1) true even
    /// while submarine 1 is still locked.
    /// </summary>
    public static void SetUpdateSubmarine1(int x) => Store.SetInt("UpdateSubmarine1", x);
    public static void SetUpdateSubmarine2(int x) => Store.SetInt("UpdateSubmarine2", x);
    public static void SetUpdateSubmarine3(int x) => Store.SetInt("UpdateSubmarine3", x);
    public static void SetUpdateSubmarine4(int x) => Store.SetInt("UpdateSubmarine4", x);
    public static void SetUpdateSubmarine5(int x) => Store.SetInt("UpdateSubmarine5", x);
    public static int GetUpdateSubmarine1() => Store.GetInt("UpdateSubmarine1");
    public static int GetUpdateSubmarine2() => Store.GetInt("UpdateSubmarine2");
    public static int GetUpdateSubmarine3() => Store.GetInt("UpdateSubmarine3");
    public static int GetUpdateSubmarine4() => Store.GetInt("UpdateSubmarine4");
    public static int GetUpdateSubmarine5() => Store.GetInt("UpdateSubmarine5");

    /// <summary>Submarine 1 to 5 unlocked: its key holds exactly 1. Out-of-range numbers are locked.</summary>
    public static bool IsSubmarineUnlocked(int submarine) =>
        submarine is >= 1 and <= 5 && Store.GetInt("Submarine" + submarine) == 1;

    /// <summary>Submarine 1 to 5 upgraded: its key holds exactly 1. Out-of-range numbers are not upgraded.</summary>
    public static bool IsSubmarineUpgraded(int submarine) =>
        submarine is >= 1 and <= 5 && Store.GetInt("UpdateSubmarine" + submarine) == 1;
}
