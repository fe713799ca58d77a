using Deepwatch.Platform.Core;

namespace Deepwatch.Desktop.Scenes;

/// <summary>Stands in for the game's main menu until its content exists: a seabed, a camera, a title.</summary>
internal static class PlaceholderMainMenu
{
    public static void Register(Engine engine) => engine.Scenes.Register("0_MainMenu", _ => Build(engine));

    private static void Build(Engine engine)
    {
        engine.CreateObject("Main Camera");
        engine.CreateObject("Directional Light");
        engine.CreateObject("Seabed");
        engine.CreateObject("Title");
    }
}
