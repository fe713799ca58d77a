/*
 * Builds a mock level around the gameplay screen, so its displays can be looked at without
 * playing. Build sets up the sea and a player capsule, writes the level number and GameManager
 * state, then creates the screen, controller and HUD parts and wires them together. It ends by
 * listing named sets of HUD objects for HudViewSwitch, which shows one set at a time and steps on
 * with Enter. The level number and GameManager state are reached through static members, so those
 * writes are not confined to the scene's own objects.
 */
using System.Numerics;
using Deepwatch.Game.Content.Hud;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Desktop.Scenes;

/// <summary>
/// The gameplay screen over a simple seabed, to look at in the window. Enter steps through the
/// popups and overlays; the environment variable DEEPWATCH_HUD_VIEW picks the first one shown
/// (pause, failed, won, last, rate, connection, story, loading, loadingad, lock, hints).
/// </summary>
internal static class HudShowcase
{
    public const string Name = "HudShowcase";
    public const string ViewVariable = "DEEPWATCH_HUD_VIEW";
    public const int ShownHitPoints = 72;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, scene => Build(scene));

    private static void Build(Scene scene)
    {
        var engine = scene.Engine;
        engine.Rendering.AmbientColor = new Color(0.2f, 0.32f, 0.4f);
        var camera = SceneKit.MainCamera(engine, new Vector3(0f, 5f, -14f), new Vector3(0f, 1f, 10f), new Color(0.04f, 0.2f, 0.28f));
        SceneKit.Sun(engine, new Vector3(60f, 20f, 0f));
        var seabed = engine.CreateObject("Seabed");
        seabed.AddBehaviour<MeshRenderer>(r =>
        {
            r.Mesh = SceneKit.Seabed(40, 120f, 2.5f, seed: 7);
            r.SharedMaterial = new Material(Material.DefaultShader, "Seabed") { Color = new Color(0.62f, 0.58f, 0.46f) };
        });
        seabed.Transform.Position = new Vector3(0f, -2f, 20f);
        var submarine = Shape(engine, PrimitiveType.Capsule, "Submarine", new Vector3(0f, 1.5f, 2f), new Color(0.3f, 0.45f, 0.55f));
        // Turns the capsule's long axis from Y to Z, so the 2.2 in its scale runs along the view,
        // bow to stern.
        submarine.Transform.Rotation = Platform.Mathematics.MathUtil.Euler(90f, 0f, 0f);
        submarine.Transform.LocalScale = new Vector3(1f, 2.2f, 1f);
        submarine.Tag = DamageReceiver.PlayerTag;
        submarine.AddBehaviour<DamageReceiver>(d => d.HP = ShownHitPoints);
        Shape(engine, PrimitiveType.Cube, "Enemy", new Vector3(2.5f, 2f, 22f), new Color(0.6f, 0.2f, 0.12f));

        // The displays as a running level would fill them.
        SavedProgress.SetCurrentLevelNumber(2);
        var state = GameManager.Instance;
        state.TotalEnemy = 10;
        state.Enemy = 3;
        // 167.5 seconds is 2 minutes 47.5, which agrees with the "02:47" written to the clock
        // below; the counts 10 and 3 agree with the "10 / 3" text likewise. Change each pair
        // together.
        state.timeCounter = 167.5f;

        var screen = engine.CreateObject("Gameplay Screen").AddBehaviour<GamePlayScript>();
        // Empty objects, one per level, stand in for three of the controller's per-level arrays.
        // TotalEnemy, stories and seconds have 15 entries too, so the lengths must change
        // together.
        var groups = Enumerable.Range(1, 15).Select(i => engine.CreateObject("Level " + i)).ToArray();
        var controller = engine.CreateObject("Controller").AddBehaviour<Game_Controller>(c =>
        {
            c.mainCamera = camera;
            c.Player = submarine;
            c.MainCameraParent = camera.SceneObject;
            c.LPlay = groups;
            c.levelPositions = groups;
            c.cameraPosition = groups;
            c.TotalEnemy = Enumerable.Repeat(10, 15).ToArray();
        });
        // Only the first slot has text, and its panel is the one the "story" view shows; the
        // others stay null.
        var stories = new string?[15];
        stories[0] = "Sonar picked up a lone hunter near the training range. Learn to steer, reach the two markers, then sink it.";
        var seconds = Enumerable.Repeat(180f, 15).ToArray();
        var parts = GameplayHud.Build(scene, screen, stories, seconds);
        // Assigned here and not in the controller's callback, because the health display exists
        // only once GameplayHud.Build has returned.
        controller.health = parts.Health;
        parts.MiniMap.Follow(submarine.Transform);
        // The bar takes a fraction: 72 / 100f gives 0.72. The float divisor matters, as
        // whole-number division would give 0.
        parts.Health.filling.FillAmount = ShownHitPoints / 100f;
        screen.enemyCounter.Value = "10 / 3";
        // Inactive objects are searched too, so a clock on a hidden part of the screen is still
        // found; with no clock the text is skipped.
        if (engine.FindBehaviour<TimeHandler>(includeInactive: true) is { } clock)
        {
            clock.timer.Value = "02:47";
        }

        // Must follow GameplayHud.Build, since the entries read the screen's popups, stories and
        // indications. The "rate" and "connection" sets name two objects each, a result popup and
        // the one that goes with it.
        var views = new List<(string Name, SceneObject[] Objects)>
        {
            ("none", []),
            ("pause", [screen.popups[GamePlayScript.PausePopup]]),
            ("failed", [screen.popups[GamePlayScript.FailedPopup]]),
            ("won", [screen.popups[GamePlayScript.WinPopup]]),
            ("last", [screen.popups[GamePlayScript.LastLevelWinPopup]]),
            ("rate", [screen.popups[GamePlayScript.WinPopup], screen.popups[GamePlayScript.RateUsPopup]]),
            ("connection", [screen.popups[GamePlayScript.FailedPopup], screen.FailedConnectionPopup]),
            ("story", [screen.stories[0]]),
            ("loading", [screen.loading]),
            ("loadingad", [screen.loadingAd]),
            ("lock", [parts.LockMarker, screen.indications[0], screen.indications[2], parts.Health.lowHealth]),
            ("hints", [screen.toturials[1], screen.indications[1]]),
        };
        string wanted = Environment.GetEnvironmentVariable(ViewVariable) ?? "none";
        engine.CreateObject("Hud Views").AddBehaviour<HudViewSwitch>(s =>
        {
            s.Views = views;
            // FindIndex gives -1 for an unknown name, which Max turns into 0, the empty "none"
            // view. The match is case-sensitive: "pause" gives 1, but "Pause" falls back to 0.
            s.Current = Math.Max(0, views.FindIndex(v => v.Name == wanted));
        });
    }

    private static SceneObject Shape(Engine engine, PrimitiveType type, string name, Vector3 at, Color color)
    {
        var shape = engine.Rendering.CreatePrimitive(type, name);
        shape.Transform.Position = at;
        shape.GetBehaviour<MeshRenderer>()!.SharedMaterial = new Material(Material.DefaultShader, name) { Color = color };
        return shape;
    }
}

/// <summary>Shows one set of the screen's hidden objects at a time; Enter moves to the next.</summary>
internal sealed class HudViewSwitch : Behaviour
{
    public List<(string Name, SceneObject[] Objects)> Views = [];
    public int Current;

    /// <summary>
    /// Only switches the chosen set on; it counts on the other sets being hidden already.
    /// </summary>
    protected override void Start() => Show(Current, true);

    protected override void Update()
    {
        // The empty-list test also keeps the modulo below from dividing by zero.
        if (Views.Count == 0 || !Engine.Input.Device.GetKeyDown(Key.Enter))
        {
            return;
        }
        // The old set is hidden before the new one is shown, so an object listed in both ends up
        // visible. The index wraps: after the last of 12 views, (11 + 1) % 12 is 0.
        Show(Current, false);
        Current = (Current + 1) % Views.Count;
        Show(Current, true);
    }

    private void Show(int index, bool active)
    {
        // As an unsigned number a negative index becomes huge (-1 is 4294967295), so one
        // comparison rejects both ends of the range, and every index when the list is empty.
        if ((uint)index >= (uint)Views.Count)
        {
            return;
        }
        foreach (var item in Views[index].Objects)
        {
            item.SetActive(active);
        }
    }
}
