using Deepwatch.Game.Content.Gameplay;
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content;

/// <summary>
/// The one entry point of the game's content: registers the eight scenes in build order
/// ("0_MainMenu" is build index 0) and the configuration the services read.
/// </summary>
public static class GameContent
{
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameConfiguration.Register(engine);
        engine.Scenes.Register(SceneNames.MainMenu, MainMenuScene.Build);
        engine.Scenes.Register(SceneNames.ShipSelection, ShipSelectionScene.Build);
        engine.Scenes.Register(SceneNames.LevelSelection, LevelSelectionScene.Build);
        for (int submarine = 1; submarine <= SceneNames.SubmarineCount; submarine++)
        {
            int chosen = submarine;
            engine.Scenes.Register(SceneNames.GamePlay(chosen), scene => GameplayScene.Build(scene, chosen));
        }
    }
}
