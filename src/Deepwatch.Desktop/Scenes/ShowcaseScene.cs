using Deepwatch.Platform.Core;

namespace Deepwatch.Desktop.Scenes;

/// <summary>A scene of every kind of thing the window draws, for the window's own tests and a look.</summary>
internal static class ShowcaseScene
{
    public static void Register(Engine engine) => engine.Scenes.Register(SceneCatalogue.Showcase, _ => Build(engine));

    private static void Build(Engine engine)
    {
        engine.CreateObject("Main Camera");
    }
}
