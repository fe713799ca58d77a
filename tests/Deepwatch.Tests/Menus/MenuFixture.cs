using Deepwatch.Game.Content;
using Deepwatch.Platform.Storage;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Menus;

/// <summary>The game's real scenes with recording services; a test opens a menu and presses its buttons by name.</summary>
internal sealed class MenuFixture : IDisposable
{
    public MenuFixture(ISettingsStore? store = null)
    {
        T = new TestEngine(store: store);
        Services = new RecordingServices(T.Engine);
        GameContent.Register(T.Engine);
    }

    public TestEngine T { get; }

    public RecordingServices Services { get; }

    public ISettingsStore Store => T.Store;

    /// <summary>Opens a scene and steps its first frame (every Start has run).</summary>
    public void Open(string scene)
    {
        T.LoadScene(scene);
        T.Step();
    }

    public void Click(string objectName) => T.Click(objectName);

    public bool IsShown(string objectName) => T.Engine.FindObject(objectName) is not null;

    public string ActiveScene => T.Engine.ActiveScene.Name;

    /// <summary>Steps until the open scene is the named one (a background load finishing).</summary>
    public void RunUntilScene(string scene, int maxFrames = 600) => T.RunUntil(() => ActiveScene == scene, maxFrames);

    public void Dispose() => T.Dispose();
}
