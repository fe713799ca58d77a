using Deepwatch.Game.Content;
using Deepwatch.Platform.Core;

namespace Deepwatch.Desktop.Scenes;

/// <summary>
/// The build's scene list: the game's eight scenes in build order ("0_MainMenu" is index 0), then
/// the host's own showcase.
/// </summary>
internal static class SceneCatalogue
{
    public const string Showcase = "Showcase";

    public static void Register(Engine engine)
    {
        GameContent.Register(engine);
        ShowcaseScene.Register(engine);
        AdvertisingShowcase.Register(engine);
    }
}
