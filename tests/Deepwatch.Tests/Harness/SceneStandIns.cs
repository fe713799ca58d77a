using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;

namespace Deepwatch.Tests.Harness;

/// <summary>
/// The parts every real scene has that a small fixture is not about: without them the guards for a
/// damaged scene warn, and a warning fails the test.
/// </summary>
public static class SceneStandIns
{
    /// <summary>The background sound object of every gameplay and menu scene: a quiet looping hum.</summary>
    public static AudioSource BackgroundSound(TestEngine t) =>
        t.Create(AudioSystem.BackgroundSoundName).AddBehaviour<AudioSource>(a =>
        {
            a.Clip = AudioClip.Hum("Background", 60f, 4f);
            a.Loop = true;
        });

    /// <summary>
    /// Gives a mission controller (in its configure step, before it wakes) what a gameplay scene
    /// gives it, for a fixture that uses it only for its target slots or its camera: the current level
    /// as the level select writes it (level 1 unless the test stored one), and for every level a start
    /// and camera marker where the submarine and the rig already are, a level group, an enemy total of
    /// the shared state's and a submarine. Only what the fixture left empty is filled.
    /// </summary>
    public static void Mission(TestEngine t, Game_Controller controller)
    {
        if (SavedProgress.GetCurrentLevelNumber() is < 1 or > SceneNames.LevelCount)
        {
            SavedProgress.SetCurrentLevelNumber(1);
        }
        if (!controller.Player.IsAlive())
        {
            controller.Player = t.Create("Stand-in Submarine");
        }
        if (controller.levelPositions.Length == 0)
        {
            controller.levelPositions = EveryLevel(MarkerAt(t, "Stand-in Start", controller.Player));
        }
        if (controller.cameraPosition.Length == 0)
        {
            controller.cameraPosition = EveryLevel(MarkerAt(t, "Stand-in Camera Start", controller.MainCameraParent));
        }
        if (controller.LPlay.Length == 0)
        {
            controller.LPlay = EveryLevel(t.Create("Stand-in Level Group"));
        }
        if (controller.TotalEnemy.Length == 0)
        {
            controller.TotalEnemy = EveryLevel(GameManager.Instance.TotalEnemy);
        }
    }

    private static T[] EveryLevel<T>(T item) => Enumerable.Repeat(item, SceneNames.LevelCount).ToArray();

    /// <summary>A marker on the object's pose, so placing the object on it leaves it where it is.</summary>
    private static SceneObject MarkerAt(TestEngine t, string name, SceneObject? placed)
    {
        var marker = t.Create(name);
        if (placed.IsAlive())
        {
            marker.Transform.LocalPosition = placed!.Transform.LocalPosition;
            marker.Transform.EulerAngles = placed.Transform.EulerAngles;
        }
        return marker;
    }
}
