using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Menus;

/// <summary>Steps every menu screen takes the same way: the start-up of time and sound, clicks, showing and hiding.</summary>
internal static class MenuActions
{
    /// <summary>Time runs, game audio plays, and the scene's background sound is at full volume.</summary>
    public static void StartScreen(Engine engine)
    {
        engine.Time.TimeScale = 1f;
        engine.Audio.Paused = false;
        engine.Audio.SetBackgroundVolume(1f);
    }

    public static void Click(AudioSource? click)
    {
        if (click.IsAlive())
        {
            click!.Play();
        }
    }

    /// <summary>Shows or hides a screen object; a missing one (scene content left it out) is skipped.</summary>
    public static void Show(SceneObject? sceneObject, bool active)
    {
        if (sceneObject.IsAlive() && sceneObject!.ActiveSelf != active)
        {
            sceneObject.SetActive(active);
        }
    }

    /// <summary>Shows or hides every entry of an array.</summary>
    public static void ShowAll(SceneObject[]? objects, bool active)
    {
        if (objects is null)
        {
            return;
        }
        foreach (var sceneObject in objects)
        {
            Show(sceneObject, active);
        }
    }

    /// <summary>The entry for a number counted from 1, or none when the array has no such entry.</summary>
    public static SceneObject? Entry(SceneObject[]? objects, int number) =>
        objects is not null && number >= 1 && number <= objects.Length ? objects[number - 1] : null;
}
