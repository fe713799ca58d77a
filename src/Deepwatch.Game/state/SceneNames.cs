namespace Deepwatch.Game.State;

/// <summary>The scenes of the build, by the names the screens load them by, in build order.</summary>
public static class SceneNames
{
    public const string MainMenu = "0_MainMenu";
    public const string ShipSelection = "1_ShipSelection";
    public const string LevelSelection = "2_LevelSelection";
    public const int SubmarineCount = 5;
    public const int LevelCount = 15;

    public static readonly IReadOnlyList<string> BuildOrder =
    [
        MainMenu, ShipSelection, LevelSelection,
        "3_GamePlay1", "3_GamePlay2", "3_GamePlay3", "3_GamePlay4", "3_GamePlay5",
    ];

    /// <summary>The gameplay scene serving a submarine (1 to 5); the level does not choose it.</summary>
    public static string GamePlay(int submarine)
    {
        if (submarine is < 1 or > SubmarineCount)
        {
            throw new ArgumentOutOfRangeException(nameof(submarine), submarine, "Submarines are numbered 1 to 5.");
        }
        return "3_GamePlay" + submarine;
    }
}
