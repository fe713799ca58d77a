using System.Numerics;
using Deepwatch.Game.Content.Hud;
using Deepwatch.Game.Content.Levels;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>
/// The scene's wiring of the mission-flow behaviours that decide the outcome and run the first
/// mission: the kill-quota check, the finish zones, and the first mission's checkpoints, hints and
/// enemy. Kept in one place because those behaviours arrive with the mission flow.
/// </summary>
public static class MissionWiring
{
    public static readonly string[] CheckpointHints =
    [
        "Throttle up and swim through the glowing ring",
        "Well done. One more ring ahead",
        "Enemy drone! Point at it to lock on, then fire",
    ];

    public static void Outcome(SceneObject controller, IReadOnlyList<LevelObjects> levels)
    {
        controller.AddBehaviour<CheckLevelCompletion>();
        foreach (var level in levels)
        {
            level.Finish?.AddBehaviour<WinCollider>();
        }
    }

    /// <summary>The first mission: its rings become the two checkpoints, its one craft waits inactive for the second.</summary>
    public static void FirstMission(Engine engine, LevelObjects level, HudParts hud)
    {
        if (level.Plan.Kind != LevelKind.Tutorial || level.Checkpoints.Count < 2 || level.Enemies.Count < 1)
        {
            return;
        }
        level.Checkpoints[0].AddBehaviour<L1Collider>(c => c.collide = CollideType.Collider1);
        level.Checkpoints[1].AddBehaviour<L1Collider>(c => c.collide = CollideType.Collider2);
        var enemy = level.Enemies[0];
        enemy.SetActive(false);
        var hints = CheckpointHints.Select((text, i) => Hint(engine, hud, "Checkpoint Hint " + (i + 1), text)).ToArray();
        engine.CreateObject("First Mission").AddBehaviour<L1Script>(s =>
        {
            s.points = [level.Checkpoints[0], level.Checkpoints[1]];
            s.pointsText = hints;
            s.enemy = enemy;
        });
    }

    private static SceneObject Hint(Engine engine, HudParts hud, string name, string text)
    {
        var hint = Kit.SceneKit.Text(engine, name, hud.Canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(1200f, 70f), text, 44f, new Color(0.85f, 0.97f, 1f));
        hint.SceneObject.SetActive(false);
        return hint.SceneObject;
    }
}

/// <summary>
/// Switches the current level's group on before the first frame when nothing else has, so the
/// scene plays while the mission set-up's first-frame step is not in the build; once it is, this
/// finds the group already active and does nothing.
/// </summary>
public sealed class LevelGroupFallback : Behaviour
{
    protected internal override void Start()
    {
        var controller = Game_Controller.Static;
        int index = SavedProgress.GetCurrentLevelNumber() - 1;
        if (controller is not null && index >= 0 && index < controller.LPlay.Length && !controller.LPlay[index].ActiveSelf)
        {
            controller.SetInitial();
        }
    }
}
