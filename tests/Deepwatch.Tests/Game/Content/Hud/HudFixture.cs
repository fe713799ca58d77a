/*
 * Sets up the saved level, a minimal scene and the HUD, then hands the pieces to the tests as
 * properties. The constructor does the work in a fixed order: saved progress first, then the scene
 * with camera, level groups, player, screen and controller, then GameplayHud.Build, and finally
 * one step. Beside that it compares the operation names with GamePlayScript by reflection, so
 * tests can ask through Has what the screen supports.
 */
using System.Reflection;
using Deepwatch.Game.Content.Hud;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Hud;

/// <summary>The gameplay screen built in a small scene with its two singletons, stepped once.</summary>
internal sealed class HudFixture
{
    public const int Levels = 15;

    /// <summary>Every operation a button of the screen is bound to.</summary>
    public static readonly string[] Operations =
    [
        "BtnOk", "BtnPause", "BtnResume", "BtnMenu", "BtnReplay", "BtnNextLevel", "BtnNo", "BtnRateUs", "ShowRewardedAd", "FailedPopupOk",
    ];

    /// <summary>
    /// By default the odd levels have a story and the even ones null, so level 2 starts without
    /// one. Level i gets 100 + i seconds, which makes a value read from the wrong level visible.
    /// </summary>
    public HudFixture(TestEngine t, int level = 2, IReadOnlyList<string?>? stories = null, IReadOnlyList<float>? seconds = null)
    {
        T = t;
        // Stored before the load, so behaviours that read the level while the scene starts find
        // the requested one.
        SavedProgress.SetCurrentLevelNumber(level);
        Stories = stories ?? Enumerable.Range(1, Levels).Select(i => i % 2 == 1 ? "Story of level " + i : null).ToArray();
        Seconds = seconds ?? Enumerable.Range(1, Levels).Select(i => 100f + i).ToArray();
        // Until the screen has all of its operations, binding the missing ones is refused with an error.
        if (MissingOperations.Length > 0)
        {
            t.ExpectFaults();
        }
        t.Load(scene =>
        {
            var camera = SceneKit(t);
            SceneStandIns.BackgroundSound(t);
            // One group per level, hidden from the start, so that LPlay has as many entries as the
            // controller's other per-level arrays.
            var groups = Enumerable.Range(1, Levels).Select(i =>
            {
                var group = t.Create("Level" + i);
                group.SetActive(false);
                return group;
            }).ToArray();
            // A live submarine, so the health bar has hit points to show rather than a loss to settle.
            var player = t.Create("Submarine");
            player.Tag = DamageReceiver.PlayerTag;
            player.AddBehaviour<DamageReceiver>();
            Screen = t.Create("Screen").AddBehaviour<GamePlayScript>();
            var rig = t.Create("Camera Rig");
            Controller = t.Create("Controller").AddBehaviour<Game_Controller>(c =>
            {
                c.mainCamera = camera;
                c.Player = player;
                c.MainCameraParent = rig;
                c.levelPositions = Enumerable.Range(1, Levels).Select(i => t.Create("Start " + i)).ToArray();
                c.cameraPosition = Enumerable.Range(1, Levels).Select(i => t.Create("Camera Start " + i)).ToArray();
                c.LPlay = groups;
                c.TotalEnemy = Enumerable.Repeat(10, Levels).ToArray();
            });
            // Build needs the screen behaviour it fills in, so Screen has to exist by now. The
            // health part exists only once Build returns, which is why the controller receives it
            // afterwards.
            Parts = GameplayHud.Build(scene, Screen, Stories, Seconds);
            Controller.health = Parts.Health;
        });
        t.Step();
    }

    public TestEngine T { get; }

    public IReadOnlyList<string?> Stories { get; }

    public IReadOnlyList<float> Seconds { get; }

    /// <summary>
    /// Set inside the load callback, which the compiler cannot follow, hence the null-forgiving
    /// initial value.
    /// </summary>
    public GamePlayScript Screen { get; private set; } = null!;

    public Game_Controller Controller { get; private set; } = null!;

    public HudParts Parts { get; private set; } = null!;

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Operations or it would
    /// read null. Only public instance methods without parameters count; an overload that takes
    /// arguments leaves the name in this list.
    /// </summary>
    public static string[] MissingOperations { get; } =
        Operations.Where(op => typeof(GamePlayScript).GetMethod(op, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null).ToArray();

    public static bool Has(string operation) => !MissingOperations.Contains(operation);

    /// <summary>
    /// Splits at the first slash: "Win Popup/Panel/BtnMenu" looks up "Win Popup" in the engine,
    /// then "Panel/BtnMenu" beneath it. It throws rather than returning null, so a wrong path fails
    /// at the lookup with its name.
    /// </summary>
    public SceneObject Find(string path)
    {
        int slash = path.IndexOf('/');
        var root = T.Engine.FindObject(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException($"No active \"{path}\".");
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.SceneObject ?? throw new InvalidOperationException($"No \"{path}\".");
    }

    private static Camera SceneKit(TestEngine t)
    {
        var camera = t.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        return camera.AddBehaviour<Camera>();
    }
}
