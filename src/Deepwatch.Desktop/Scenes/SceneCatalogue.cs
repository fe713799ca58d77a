using Deepwatch.Platform.Core;

namespace Deepwatch.Desktop.Scenes;

/// <summary>
/// The build's scene list, in build order, kept in this one place. The game's content supplies
/// its eight scenes here ("0_MainMenu" first, so it is build index 0); until it does, a
/// placeholder main menu stands in. The host's own scenes (the showcase) follow the game's.
/// </summary>
internal static class SceneCatalogue
{
    public const string Showcase = "Showcase";

    public static void Register(Engine engine)
    {
        RegisterGameContent(engine);
        if (!engine.Scenes.HasScene("0_MainMenu"))
        {
            PlaceholderMainMenu.Register(engine);
        }
        ShowcaseScene.Register(engine);
    }

    /// <summary>The game's scenes: filled in by the game's content when it lands.</summary>
    private static void RegisterGameContent(Engine engine)
    {
        _ = engine;
    }
}
