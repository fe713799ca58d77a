using Deepwatch.Game.Mission;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Hud;

/// <summary>What the world of a gameplay scene wires to its screen.</summary>
public sealed class HudParts
{
    public required Canvas Canvas { get; init; }

    /// <summary>The lock marker the target lock shows over a locked enemy.</summary>
    public required SceneObject LockMarker { get; init; }

    /// <summary>The mini-map; told to follow the player's submarine.</summary>
    public required MiniMap MiniMap { get; init; }

    /// <summary>The health bar; the controller's <c>health</c>.</summary>
    public required HealthController Health { get; init; }
}

/// <summary>
/// The screen of a gameplay scene on the 1920 × 1080 reference canvas: every field of the gameplay
/// screen, the controls, gauges, displays and popups.
/// </summary>
public static class GameplayHud
{
    /// <param name="stories">Per level (index level − 1), the story text, or null for none.</param>
    /// <param name="levelSeconds">Per level, the clock's start value in seconds.</param>
    public static HudParts Build(Scene scene, GamePlayScript screen, IReadOnlyList<string?> stories, IReadOnlyList<float> levelSeconds)
    {
        _ = stories;
        _ = levelSeconds;
        var engine = scene.Engine;
        var canvasObject = engine.CreateObject("Gameplay Canvas");
        var canvas = canvasObject.AddBehaviour<Canvas>();
        screen.canvas = canvasObject;
        var marker = engine.CreateObject("Lock Marker", canvasObject.Transform);
        var map = engine.CreateObject("Map", canvasObject.Transform);
        screen.map = map;
        var miniMap = engine.CreateObject("Mini Map", map.Transform).AddBehaviour<MiniMap>();
        var health = engine.CreateObject("Health Bar", canvasObject.Transform).AddBehaviour<HealthController>();
        return new HudParts { Canvas = canvas, LockMarker = marker, MiniMap = miniMap, Health = health };
    }
}
