using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Menus;

/// <summary>A view of a loading screen that shows how far a background scene load has come.</summary>
public interface ILoadProgressView
{
    void Track(SceneLoadOperation operation);
}

/// <summary>Starts background scene loads and hands them to the loading screen that covers them.</summary>
public static class SceneLoading
{
    /// <summary>Loads the scene in the background; the views on <paramref name="loadingScreen"/> and below follow its progress.</summary>
    public static SceneLoadOperation LoadInBackground(Engine engine, string sceneName, SceneObject? loadingScreen)
    {
        var operation = engine.Scenes.LoadSceneAsync(sceneName);
        if (loadingScreen.IsAlive())
        {
            foreach (var view in loadingScreen!.GetBehavioursInChildren<ILoadProgressView>(includeInactive: true))
            {
                view.Track(operation);
            }
        }
        return operation;
    }
}
