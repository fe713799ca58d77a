using System.Numerics;
using Deepwatch.Game.Content.Audio;
using Deepwatch.Game.Content.Options;
using Deepwatch.Game.Mission;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Audio;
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

    /// <summary>The throttle lever's slider (positions 1 to 4, starting at 2).</summary>
    public required Slider Lever { get; init; }
}

/// <summary>
/// The screen of a gameplay scene on the 1920 × 1080 reference canvas: every field of the gameplay
/// screen, the controls, gauges, displays and popups. Positions are in <see cref="HudLayout"/>.
/// </summary>
public static class GameplayHud
{
    public const string CanvasName = "Gameplay Canvas";

    /// <summary>Popup objects by index of the screen's popups (4 is an empty placeholder).</summary>
    public static IReadOnlyList<string> PopupNames { get; } =
        ["Pause Popup", "Failed Popup", "Win Popup", "Last Win Popup", "Unused Popup", "Rate Popup"];

    public const string FailedConnectionName = "Failed Connection Popup";

    /// <param name="stories">Per level (index level − 1), the story text, or null for none.</param>
    /// <param name="levelSeconds">Per level, the clock's start value in seconds.</param>
    public static HudParts Build(Scene scene, GamePlayScript screen, IReadOnlyList<string?> stories, IReadOnlyList<float> levelSeconds)
    {
        var engine = scene.Engine;
        var w = new HudWidgets(engine);
        var canvasObject = engine.CreateObject(CanvasName);
        var canvas = canvasObject.AddBehaviour<Canvas>(c =>
        {
            c.ReferenceResolution = HudLayout.ReferenceSize;
            c.MatchWidthOrHeight = 1f;
        });
        var root = canvasObject.Transform;
        screen.canvas = canvasObject;

        // Back to front: the camera area behind everything, then the HUD, the end-of-level blocker,
        // the popups, the stories, the failed-connection notice over the failure popup, the loading screens.
        HudControls.SwipeArea(w, root);
        var lockMarker = HudDisplays.LockMarker(w, root);

        var mobile = w.Fill("Mobile Controls", root).SceneObject;
        screen.MobileControls = mobile;
        var lever = default(Slider)!;
        screen.controls =
        [
            HudControls.Stick(w, mobile.Transform),
            HudControls.Lever(w, mobile.Transform, out lever),
            HudControls.FireButton(w, mobile.Transform),
            HudControls.AutoFireButton(w, mobile.Transform),
        ];
        screen.indications = HudDisplays.Indications(w, root);

        screen.pause = HudDisplays.PauseButton(w, root, screen).SceneObject;
        var health = HudDisplays.HealthBar(w, root, out var healthBar);
        screen.healthBar = healthBar;
        screen.timerEnemyObject = HudDisplays.ClockAndCounter(w, root, screen, levelSeconds);
        var miniMap = HudDisplays.Map(w, root, out var map);
        screen.map = map;
        screen.toturials = HudDisplays.Hints(w, root);

        var blocker = w.Cover("ZeroAlphaImage", root, Color.Clear, blocks: true).SceneObject;
        blocker.SetActive(false);
        screen.ZeroAlphaImage = blocker;

        screen.popups =
        [
            HudPopups.Build(w, root, screen, PopupNames[GamePlayScript.PausePopup], HudPopups.Pause),
            HudPopups.Build(w, root, screen, PopupNames[GamePlayScript.FailedPopup], HudPopups.Failed),
            HudPopups.Build(w, root, screen, PopupNames[GamePlayScript.WinPopup], HudPopups.Won),
            HudPopups.Build(w, root, screen, PopupNames[GamePlayScript.LastLevelWinPopup], HudPopups.LastWon),
            Placeholder(w, root, PopupNames[4]),
            HudPopups.Build(w, root, screen, PopupNames[GamePlayScript.RateUsPopup], HudPopups.RateUs),
        ];

        var storyObjects = new SceneObject[stories.Count];
        for (int i = 0; i < storyObjects.Length; i++)
        {
            storyObjects[i] = HudPopups.Story(w, root, screen, i + 1, stories[i]);
        }
        screen.stories = storyObjects;

        screen.FailedConnectionPopup = HudPopups.Build(w, root, screen, FailedConnectionName, HudPopups.FailedConnection);
        screen.loading = HudPopups.Loading(w, root, "Loading", null);
        screen.loadingAd = HudPopups.Loading(w, root, "Loading Ad", "A short advertisement comes first");
        screen.click = ClickSound(engine, root);
        WeaponCues(engine, root, canvas, lockMarker);
        OptionsOnPause(w, canvasObject, screen.popups[GamePlayScript.PausePopup]);

        return new HudParts { Canvas = canvas, LockMarker = lockMarker, MiniMap = miniMap, Health = health, Lever = lever };
    }

    /// <summary>An options button in the pause popup's corner; the screen opens over the whole canvas.</summary>
    private static void OptionsOnPause(HudWidgets w, SceneObject canvas, SceneObject pause)
    {
        var opener = canvas.AddBehaviour<OptionsOpener>(o => o.Canvas = canvas.Transform);
        var panel = pause.Transform.Find("Panel")!;
        w.Button(OptionsOpener.ButtonName, panel, new Vector2(1f, 1f), new Vector2(-130f, -60f), new Vector2(200f, 96f), "OPTIONS", primary: false)
            .Bind(opener, nameof(OptionsOpener.BtnOptions));
    }

    /// <summary>The lock's shape and tones on the marker, and the edge arrow that warns of a missile homing on the player.</summary>
    private static void WeaponCues(Engine engine, Transform root, Canvas canvas, SceneObject lockMarker)
    {
        engine.CreateObject("Lock Cues", root).AddBehaviour<LockCues>(c => c.Marker = lockMarker);
        engine.CreateObject("Incoming Missile Warning", root).AddBehaviour<IncomingMissileWarning>(w => w.Canvas = canvas);
    }

    private static SceneObject Placeholder(HudWidgets w, Transform root, string name)
    {
        var placeholder = w.Fill(name, root).SceneObject;
        placeholder.SetActive(false);
        return placeholder;
    }

    /// <summary>A short, soft click for the buttons; heard even while the game's audio is paused.</summary>
    private static AudioSource ClickSound(Engine engine, Transform root)
    {
        var clip = GameSounds.Click;
        return engine.CreateObject("Click Sound", root).AddBehaviour<AudioSource>(a =>
        {
            a.Clip = clip;
            a.PlayOnAwake = false;
            a.IgnoreGlobalPause = true;
            a.Volume = 0.8f;
        });
    }
}
