/*
 * Builds in code the scene that mission tests play in, and keeps its parts as properties for them
 * to drive and inspect. Build writes the saved progress and then loads; Enter only loads, for
 * replays. Both run BuildScene inside the load callback, which creates the gameplay screen, the
 * world, the interface, the controller and the tutorial in that order, because later parts take
 * references to earlier ones. The properties marked null! are filled there and hold nothing usable
 * before it. Positions and totals come from static formulas, so a test can work out the expected
 * value for a level by itself.
 */
using System.Numerics;
using Deepwatch.Game.Cameras;
using Deepwatch.Game.Control;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Mission;

/// <summary>What the saved keys and the shared state hold when a fixture scene is entered.</summary>
internal sealed record GameplaySetup
{
    /// <summary>
    /// Not level 1, so a test that asks for nothing special gets a scene in which the tutorial
    /// steps do not run.
    /// </summary>
    public int Level { get; init; } = 2;

    /// <summary>The unlocked level count ("Level").</summary>
    public int Unlocked { get; init; } = 15;

    /// <summary>
    /// Numbers 1 to 5 also select which upgrade key receives Upgraded; with another number no
    /// upgrade key is written.
    /// </summary>
    public int Submarine { get; init; } = 1;

    /// <summary>
    /// False is written as 0 and not skipped, so it clears an upgrade saved earlier for the same
    /// submarine.
    /// </summary>
    public bool Upgraded { get; init; }

    public int Coins { get; init; }

    /// <summary>The clock's start value per level; empty keeps the shared time.</summary>
    public float[] LevelSeconds { get; init; } = [];

    /// <summary>Adds a finish zone in front of the level's start marker.</summary>
    public bool FinishZone { get; init; }
}

/// <summary>
/// A small gameplay scene: the shared-state reset, the mission controller with fifteen levels of
/// markers, groups and totals, the gameplay screen with its popups and every button bound by name,
/// the health bar, the clock, the reload gauges, the throttle lever, the camera rig, the outcome
/// behaviours, the first-level tutorial and a player submarine made from a template. Writes the
/// saved keys of <see cref="GameplaySetup"/> before the scene is created.
/// </summary>
internal sealed class GameplayFixture
{
    public const string PlayerTemplateName = "Player Submarine";

    /// <summary>Button names and the screen handler each is bound to.</summary>
    public const string Pause = "Pause Button";
    public const string Resume = "Resume";
    public const string PauseMenu = "Pause Menu";
    public const string Revive = "Revive";
    public const string FailedReplay = "Failed Replay";
    public const string FailedMenu = "Failed Menu";
    public const string NextLevel = "Next Level";
    public const string WinReplay = "Win Replay";
    public const string WinMenu = "Win Menu";
    public const string LastWinMenu = "Last Win Menu";
    public const string RateNo = "Rate No";
    public const string RateYes = "Rate Yes";
    public const string ConnectionOk = "Connection Ok";
    public const string SwipeArea = "Swipe Area";

    /// <summary>
    /// The level number keeps the fifteen story buttons apart by name, as in "Story Ok 3", although
    /// they share one handler.
    /// </summary>
    public static string StoryOk(int level) => "Story Ok " + level;

    /// <summary>
    /// Number of buttons made so far in the scene being built; ButtonObject turns it into a grid
    /// cell.
    /// </summary>
    private int _buttons;

    public GameplaySetup Setup { get; private set; } = new();
    public Scene Scene { get; private set; } = null!;
    public Game_Controller Controller { get; private set; } = null!;
    public GamePlayScript Screen { get; private set; } = null!;
    public HealthController Health { get; private set; } = null!;
    public Image HealthFill { get; private set; } = null!;
    public SceneObject LowHealth { get; private set; } = null!;
    public TimeHandler Clock { get; private set; } = null!;
    public Text ClockText { get; private set; } = null!;
    public Text EnemyCounter { get; private set; } = null!;
    /// <summary>
    /// The submarine placed while the scene is built and handed to the controller. To act on the
    /// one in play, go through Controller.Player, as DestroyPlayer does.
    /// </summary>
    public SceneObject Player { get; private set; } = null!;
    public ObjectTemplate PlayerTemplate { get; private set; } = null!;
    public SceneObject[] Groups { get; private set; } = null!;
    public SceneObject[] StartMarkers { get; private set; } = null!;
    public SceneObject[] CameraMarkers { get; private set; } = null!;
    public int[] Totals { get; private set; } = null!;
    public SceneObject CameraRig { get; private set; } = null!;
    public RC_Camera Chase { get; private set; } = null!;
    public Material Rocks { get; private set; } = null!;
    public Texture2D[] RockTextures { get; private set; } = null!;
    public SceneObject[] Popups { get; private set; } = null!;
    public SceneObject[] Stories { get; private set; } = null!;
    public SceneObject[] Controls { get; private set; } = null!;
    public SceneObject[] Hints { get; private set; } = null!;
    public SceneObject[] Indications { get; private set; } = null!;
    public Canvas OutcomeCanvas { get; private set; } = null!;
    public SceneObject Loading { get; private set; } = null!;
    public SceneObject LoadingAd { get; private set; } = null!;
    public SceneObject ZeroAlpha { get; private set; } = null!;
    public SceneObject PauseButton { get; private set; } = null!;
    public SceneObject Map { get; private set; } = null!;
    public MiniMap MiniMap { get; private set; } = null!;
    public SceneObject TimerEnemy { get; private set; } = null!;
    public SceneObject HealthBar { get; private set; } = null!;
    public SceneObject ConnectionPopup { get; private set; } = null!;
    public AudioSource Click { get; private set; } = null!;
    public AudioSource Background { get; private set; } = null!;
    public Image[] ManualGauge { get; private set; } = null!;
    public Image[] AutoGauge { get; private set; } = null!;
    public Slider Lever { get; private set; } = null!;
    public L1Script Tutorial { get; private set; } = null!;
    public SceneObject[] Checkpoints { get; private set; } = null!;
    public SceneObject[] CheckpointTexts { get; private set; } = null!;
    public SceneObject TutorialEnemy { get; private set; } = null!;
    /// <summary>
    /// Stays null unless the setup asks for a finish zone.
    /// </summary>
    public SceneObject? Finish { get; private set; }

    /// <summary>
    /// Takes the index constants of GamePlayScript, such as WinPopup, so the order of the Popups
    /// list has to agree with them.
    /// </summary>
    public SceneObject Popup(int index) => Popups[index];

    /// <summary>Writes the saved keys and the submarine choice, then builds and opens the scene.</summary>
    public static GameplayFixture Build(TestEngine t, GameplaySetup? setup = null)
    {
        // A missing setup means the record's defaults: level 2, fifteen unlocked, submarine 1
        // without upgrade, no coins.
        var f = new GameplayFixture { Setup = setup ?? new GameplaySetup() };
        f.WriteProgress();
        f.Scene = t.Load(_ => f.BuildScene(t));
        return f;
    }

    /// <summary>Opens the same kind of scene again (a replay or a later attempt), keeping the saved keys as they are.</summary>
    public static GameplayFixture Enter(TestEngine t, GameplaySetup? setup = null)
    {
        // As no progress is written here, only LevelSeconds, FinishZone and, for placing that
        // zone, Level have an effect. Coins, Unlocked, Submarine and Upgraded are ignored, and the
        // level played is the one already saved.
        var f = new GameplayFixture { Setup = setup ?? new GameplaySetup() };
        f.Scene = t.Load(_ => f.BuildScene(t));
        return f;
    }

    /// <summary>The world pose of level <paramref name="level"/>'s start marker.</summary>
    public static Vector3 StartPosition(int level) => new(10f * level, 300f, -5f * level);

    /// <summary>
    /// Degrees about the vertical axis: 60 for level 3 and 300 for level 15. It stays below a full
    /// turn, so no two levels share a heading.
    /// </summary>
    public static float StartHeading(int level) => 20f * level;

    /// <summary>The first level's checkpoints, ahead of its start marker.</summary>
    public static Vector3 CheckpointPosition(int checkpoint) => StartPosition(1) + new Vector3(0f, 0f, 30f * checkpoint);

    /// <summary>
    /// Five units above the start marker and twelve behind it along world z, whatever the marker's
    /// heading. Level 2 starts at (20, 300, -10), so its camera marker is at (20, 305, -22).
    /// </summary>
    public static Vector3 CameraPosition(int level) => new(10f * level, 305f, -5f * level - 12f);

    /// <summary>Enemy total of a level in the fixture: 20 + level, so it differs from the kill quota.</summary>
    public static int TotalOf(int level) => 20 + level;

    /// <summary>Destroys the player's submarine as its damage receiver would.</summary>
    public void DestroyPlayer(TestEngine t)
    {
        var receiver = Controller.Player.GetBehaviour<DamageReceiver>()!;
        // The damage is taken from the current HP plus 1000, so one hit is enough whichever
        // submarine or upgrade is in use. The step after it lets the results of the death run.
        receiver.ApplyDamage(new DamageRecord { Damage = receiver.HP + 1000 });
        t.Step();
    }

    /// <summary>Counts enemies into the kill tally as their death steps do.</summary>
    public static void Kill(int enemies = 1) => GameManager.Instance.Enemy += enemies;

    /// <summary>
    /// Writes every value, zeros included, because the saved keys and GameManager.Instance exist
    /// outside the scene and may hold something from an earlier one.
    /// </summary>
    private void WriteProgress()
    {
        SavedProgress.SetCurrentLevelNumber(Setup.Level);
        SavedProgress.SetLevelNumber(Setup.Unlocked);
        SavedProgress.SetCoins(Setup.Coins);
        GameManager.Instance.Submarine = Setup.Submarine;
        // Only the chosen submarine's key is touched. With Submarine 3 and Upgraded true, the
        // third key becomes 1 and the other four keep what they had.
        switch (Setup.Submarine)
        {
            case 1: SavedProgress.SetUpdateSubmarine1(Setup.Upgraded ? 1 : 0); break;
            case 2: SavedProgress.SetUpdateSubmarine2(Setup.Upgraded ? 1 : 0); break;
            case 3: SavedProgress.SetUpdateSubmarine3(Setup.Upgraded ? 1 : 0); break;
            case 4: SavedProgress.SetUpdateSubmarine4(Setup.Upgraded ? 1 : 0); break;
            case 5: SavedProgress.SetUpdateSubmarine5(Setup.Upgraded ? 1 : 0); break;
        }
    }

    private void BuildScene(TestEngine t)
    {
        _buttons = 0;
        t.Create("Reset").AddBehaviour<ResetVariables>();
        // Takes its name from the audio system's own constant, so the two cannot drift apart.
        var sound = t.Create(AudioSystem.BackgroundSoundName);
        Background = sound.AddBehaviour<AudioSource>(s => s.Clip = AudioClip.Hum("Ambience", 60f, 4f));

        // Has to exist before BuildScreen, because each button is bound to this behaviour as it is
        // made. Its own fields are filled at the end of BuildScreen.
        Screen = t.Create("Gameplay Screen").AddBehaviour<GamePlayScript>();
        BuildWorld(t);
        BuildScreen(t);
        BuildController(t);
        BuildTutorial(t);
        t.Create("Kill Check").AddBehaviour<CheckLevelCompletion>();
        if (Setup.FinishZone)
        {
            Finish = t.Create("Finish");
            // With a box 6 deep, the zone starts 37 units ahead of the marker, clear of a
            // submarine of radius 1 standing there. In level 1 it also lies between the
            // checkpoints at 30 and 60.
            Finish.Transform.Position = StartPosition(Setup.Level) + new Vector3(0f, 0f, 40f);
            Finish.AddBehaviour<BoxCollider>(c =>
            {
                c.Size = new Vector3(6f, 6f, 6f);
                c.IsTrigger = true;
            });
            Finish.AddBehaviour<WinCollider>();
        }
    }

    private void BuildWorld(TestEngine t)
    {
        // Index 0 belongs to level 1 here and in the marker and total arrays below, so level n is
        // found at n - 1.
        Groups = Inactive(t, "Level Group ", 15);
        StartMarkers = Enumerable.Range(1, 15).Select(level =>
        {
            var marker = t.Create("Start " + level);
            marker.Transform.Position = StartPosition(level);
            marker.Transform.EulerAngles = new Vector3(0f, StartHeading(level), 0f);
            return marker;
        }).ToArray();
        CameraMarkers = Enumerable.Range(1, 15).Select(level =>
        {
            var marker = t.Create("Camera Start " + level);
            marker.Transform.Position = CameraPosition(level);
            // Its own heading differs from the submarine marker's, which the rig takes.
            marker.Transform.EulerAngles = new Vector3(10f, -30f, 0f);
            return marker;
        }).ToArray();
        // Runs from 21 for level 1 to 35 for level 15.
        Totals = Enumerable.Range(1, 15).Select(TotalOf).ToArray();
        Rocks = new Material(name: "Rocks");
        // Five separate instances with their own names, so a test can tell which one is in use
        // without looking at pixels.
        RockTextures = Enumerable.Range(0, 5).Select(i => new Texture2D(4, 4, "Rock " + i)).ToArray();

        // The template carries BuildSubmarine as its recipe. The fixture uses it for the first
        // submarine, and the controller receives the same template as CreatePlayer.
        PlayerTemplate = new ObjectTemplate(PlayerTemplateName, BuildSubmarine);
        // Starts at x 0 and z 0, where no level has its start marker (level 1 is already at x 10),
        // so a test can see whether the submarine was moved to its level.
        Player = t.Engine.Instantiate(PlayerTemplate, new Vector3(0f, 300f, 0f), Quaternion.Identity);

        CameraRig = t.Create("Camera Rig");
        // A child of the rig, so it moves with the object that carries RC_Camera. The main camera
        // made in BuildController is a separate object outside the rig.
        var rigCamera = t.Create("Rig Camera", CameraRig.Transform);
        rigCamera.AddBehaviour<Camera>();
        Chase = CameraRig.AddBehaviour<RC_Camera>();
    }

    /// <summary>
    /// Works from the root alone, taking even the engine from it, so it does not depend on the
    /// state of any fixture instance.
    /// </summary>
    private static void BuildSubmarine(SceneObject root)
    {
        var engine = root.Engine;
        root.Tag = DamageReceiver.PlayerTag;
        root.AddBehaviour<SphereCollider>(c => c.Radius = 1f);
        // A kinematic body is not pushed by forces or contacts, so the submarine moves only when
        // code sets its position.
        root.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
        root.AddBehaviour<DamageReceiver>();
        root.AddBehaviour<AudioSource>(s => s.Clip = AudioClip.Hum("Engine", 80f, 2f));
        var propeller = engine.CreateObject("Propeller", root.Transform);
        var bubbles = engine.CreateObject("Bubbles", root.Transform).AddBehaviour<ParticleEmitter>();
        var arrows = Enumerable.Range(0, 4).Select(i =>
        {
            var arrow = engine.CreateObject("Arrow " + i, root.Transform);
            arrow.SetActive(false);
            return arrow;
        }).ToArray();
        root.AddBehaviour<SubmarineControllerUpdated>(c =>
        {
            c.propeller = propeller;
            c.bubbleFX = bubbles;
            c.arrows = arrows;
            // The start markers are at height 300, well inside this range, with 300 units below
            // them and 700 above.
            c.minimumY = 0f;
            c.maximumY = 1000f;
        });
    }

    private void BuildScreen(TestEngine t)
    {
        var canvasObject = t.Create("Screen Canvas");
        canvasObject.AddBehaviour<UiRect>();
        canvasObject.AddBehaviour<Canvas>();
        var root = canvasObject.Transform;

        var outcome = t.Create("Outcome Canvas");
        outcome.AddBehaviour<UiRect>();
        // The object stays active and only its Canvas is switched off, so a test reads Enabled on
        // this property and not an active flag.
        OutcomeCanvas = outcome.AddBehaviour<Canvas>(c => c.Enabled = false);

        Click = t.Create("Click").AddBehaviour<AudioSource>(s =>
        {
            s.Clip = AudioClip.Tone("Click", 900f, 0.05f);
            // Keeps the click silent when the scene opens, so a playing click means that something
            // asked for it.
            s.PlayOnAwake = false;
        });

        // Handlers are passed by name; nameof turns a renamed or removed handler into a build
        // error instead of a button that does nothing.
        PauseButton = ButtonObject(t, Pause, root, nameof(GamePlayScript.BtnPause));
        Map = Group(t, "Map", root);
        MiniMap = t.Create("Mini Map", Map.Transform).AddBehaviour<MiniMap>();
        // The clock and the enemy counter are children of this group, so hiding it takes both off
        // the screen.
        TimerEnemy = Group(t, "Timer And Counter", root);
        ClockText = Label(t, "Clock", TimerEnemy.Transform);
        EnemyCounter = Label(t, "Enemy Counter", TimerEnemy.Transform);
        // Sits on the same object as the text it writes to. Each LevelSeconds array goes in as it
        // is, an empty one included.
        Clock = ClockText.SceneObject.AddBehaviour<TimeHandler>(h =>
        {
            h.timer = ClockText;
            h.levelSeconds = Setup.LevelSeconds;
        });

        HealthBar = Group(t, "Health Bar", root);
        LowHealth = t.Create("Low Health", HealthBar.Transform);
        LowHealth.SetActive(false);
        var fill = t.Create("Health Fill", HealthBar.Transform);
        fill.AddBehaviour<UiRect>();
        HealthFill = fill.AddBehaviour<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.RaycastTarget = false;
        });
        // Added to the object that already has the filled Image, so the bar and its controller
        // share one object.
        Health = fill.AddBehaviour<HealthController>(h => h.lowHealth = LowHealth);

        // The order matters, since popups are picked by index: pause 0, failed 1, win 2, last win
        // 3, rate 5. The buttonless entry at 4 keeps the rate popup in its place.
        Popups =
        [
            Popup(t, "Pause Popup", root, (Resume, nameof(GamePlayScript.BtnResume)), (PauseMenu, nameof(GamePlayScript.BtnMenu))),
            Popup(t, "Failed Popup", root, (Revive, nameof(GamePlayScript.ShowRewardedAd)), (FailedReplay, nameof(GamePlayScript.BtnReplay)), (FailedMenu, nameof(GamePlayScript.BtnMenu))),
            Popup(t, "Win Popup", root, (NextLevel, nameof(GamePlayScript.BtnNextLevel)), (WinReplay, nameof(GamePlayScript.BtnReplay)), (WinMenu, nameof(GamePlayScript.BtnMenu))),
            Popup(t, "Last Win Popup", root, (LastWinMenu, nameof(GamePlayScript.BtnMenu))),
            Popup(t, "Unused Popup", root),
            Popup(t, "Rate Popup", root, (RateNo, nameof(GamePlayScript.BtnNo)), (RateYes, nameof(GamePlayScript.BtnRateUs))),
        ];
        Stories = Enumerable.Range(1, 15).Select(level => Popup(t, "Story " + level, root, (StoryOk(level), nameof(GamePlayScript.BtnOk)))).ToArray();
        ConnectionPopup = Popup(t, "Connection Popup", root, (ConnectionOk, nameof(GamePlayScript.FailedPopupOk)));

        Loading = Inactive(t, "Loading", 1)[0];
        LoadingAd = Inactive(t, "Loading Ad", 1)[0];
        ZeroAlpha = Inactive(t, "Zero Alpha", 1)[0];
        // Left active on purpose of the build; hiding them for the swipe state is up to the game
        // code, which the tutorial test checks.
        Controls = Enumerable.Range(0, 4).Select(i => Group(t, "Controls " + i, root)).ToArray();
        // Starts disabled, so the tutorial test can see it being switched on when the fight
        // begins.
        Controls[2].AddBehaviour<Animator>(a => a.Enabled = false);
        Hints = Enumerable.Range(0, 4).Select(i =>
        {
            var hint = Group(t, "Hint " + i, root);
            hint.SetActive(false);
            return hint;
        }).ToArray();
        // Tests drag on this object by its name. The placed rectangle gives the drag an area to
        // land on, and CheckSwipe sits on the same object to handle it.
        var swipe = t.Create(SwipeArea, root);
        swipe.AddBehaviour<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(-600f, -300f), new Vector2(400f, 300f)));
        swipe.AddBehaviour<Image>();
        swipe.AddBehaviour<CheckSwipe>();
        Indications = Inactive(t, "Indication ", 4);

        // The type argument chooses which reload behaviour drives the gauge; the two gauges are
        // otherwise built alike.
        ManualGauge = Gauge<ReloadMissile>(t, "Manual Gauge", root);
        AutoGauge = Gauge<ReloadAutoMissile>(t, "Auto Gauge", root);
        BuildLever(t, root);

        // The screen behaviour was added before these objects existed, so its references are
        // filled only now, still inside the load callback.
        Screen.popups = Popups;
        Screen.stories = Stories;
        Screen.controls = Controls;
        Screen.toturials = Hints;
        Screen.indications = Indications;
        // This field takes the whole object, while the OutcomeCanvas property holds the Canvas
        // behaviour on it.
        Screen.canvas = outcome;
        Screen.loading = Loading;
        Screen.loadingAd = LoadingAd;
        Screen.ZeroAlphaImage = ZeroAlpha;
        Screen.pause = PauseButton;
        Screen.map = Map;
        Screen.timerEnemyObject = TimerEnemy;
        Screen.healthBar = HealthBar;
        Screen.FailedConnectionPopup = ConnectionPopup;
        Screen.enemyCounter = EnemyCounter;
        Screen.click = Click;
    }

    private void BuildLever(TestEngine t, Transform root)
    {
        var lever = t.Create("Lever", root);
        lever.AddBehaviour<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(700f, -400f), new Vector2(300f, 50f)));
        lever.AddBehaviour<Image>();
        Lever = lever.AddBehaviour<Slider>(s =>
        {
            // The range is set before the value, so that 2 already lies within 1 to 4 when it is
            // assigned.
            s.MinValue = 1;
            s.MaxValue = 4;
            s.WholeNumbers = true;
            s.Value = 2;
        });
        var handler = lever.AddBehaviour<SliderHandler>(h => h.slider = Lever);
        // Bound after the starting value is set, so that first assignment does not reach the
        // handler. Later changes of Value by a test do.
        Lever.OnValueChanged.Bind(handler, nameof(SliderHandler.SliderValueChanged));
    }

    /// <summary>
    /// Needs BuildWorld and BuildScreen to have run: the groups, markers, template and rig come
    /// from the first, and Health from the second.
    /// </summary>
    private void BuildController(TestEngine t)
    {
        var cameraObject = t.Create("Main Camera");
        var camera = cameraObject.AddBehaviour<Camera>();
        cameraObject.AddBehaviour<Animator>();
        Controller = t.Create("Game Controller").AddBehaviour<Game_Controller>(c =>
        {
            c.LPlay = Groups;
            c.levelPositions = StartMarkers;
            c.cameraPosition = CameraMarkers;
            c.Player = Player;
            c.MainCameraParent = CameraRig;
            c.CreatePlayer = PlayerTemplate;
            c.mainCamera = camera;
            c.health = Health;
            c.TotalEnemy = Totals;
            c.rocks = Rocks;
            c.textures = RockTextures;
        });
    }

    private void BuildTutorial(TestEngine t)
    {
        Checkpoints = Enumerable.Range(1, 2).Select(i =>
        {
            var point = t.Create("Checkpoint " + i);
            // The checkpoints are 30 units apart and their boxes 6 deep, which leaves a gap of 24.
            // A small object placed at one does not touch the other.
            point.Transform.Position = CheckpointPosition(i);
            point.AddBehaviour<BoxCollider>(c =>
            {
                c.Size = new Vector3(6f, 6f, 6f);
                c.IsTrigger = true;
            });
            point.AddBehaviour<L1Collider>(c => c.collide = i == 1 ? CollideType.Collider1 : CollideType.Collider2);
            // Hidden at first, so the tutorial decides when each one can be reached.
            point.SetActive(false);
            return point;
        }).ToArray();
        // Three texts for two checkpoints: one for each leg of the way, and the last for the fight
        // after the second checkpoint.
        CheckpointTexts = Inactive(t, "Checkpoint Text ", 3);
        TutorialEnemy = t.Create("Tutorial Enemy");
        TutorialEnemy.Tag = DamageReceiver.EnemyTag;
        // Equal to the 20 damage the tutorial test deals, so changing one means changing the
        // other.
        TutorialEnemy.AddBehaviour<DamageReceiver>(r => r.HP = 20);
        TutorialEnemy.SetActive(false);
        // Created after the points, texts and enemy, because it takes all three as they stand when
        // its fields are set.
        Tutorial = t.Create("Tutorial").AddBehaviour<L1Script>(s =>
        {
            s.points = Checkpoints;
            s.pointsText = CheckpointTexts;
            s.enemy = TutorialEnemy;
        });
    }

    private SceneObject ButtonObject(TestEngine t, string name, Transform parent, string handler)
    {
        // Slots count from 0 with twelve to a row. Slot 13 is column 1 of row 1, at x -880 + 160 =
        // -720 and y 480 - 90 = 390. A button of 120 by 60 leaves gaps of 40 and 30 to its
        // neighbours.
        int slot = _buttons++;
        var button = t.Create(name, parent);
        // Laid out on a grid so no two buttons overlap, whichever popups are up.
        var position = new Vector2(-880f + slot % 12 * 160f, 480f - slot / 12 * 90f);
        button.AddBehaviour<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), position, new Vector2(120f, 60f)));
        button.AddBehaviour<Image>();
        button.AddBehaviour<Button>().Bind(Screen, handler);
        return button;
    }

    /// <summary>
    /// The button list may be empty, as for the unused popup, which is then just a hidden group.
    /// </summary>
    private SceneObject Popup(TestEngine t, string name, Transform parent, params (string Name, string Handler)[] buttons)
    {
        var popup = Group(t, name, parent);
        foreach (var (buttonName, handler) in buttons)
        {
            ButtonObject(t, buttonName, popup.Transform, handler);
        }
        // Only the popup itself is switched off. Its buttons keep their own active flags, so
        // showing the popup brings them back without further work.
        popup.SetActive(false);
        return popup;
    }

    /// <summary>
    /// An active container that fills its parent and has no image of its own. Callers that need it
    /// hidden switch it off themselves.
    /// </summary>
    private static SceneObject Group(TestEngine t, string name, Transform parent)
    {
        var group = t.Create(name, parent);
        group.AddBehaviour<UiRect>(r => r.Stretch());
        return group;
    }

    private static Text Label(TestEngine t, string name, Transform parent)
    {
        var label = t.Create(name, parent);
        label.AddBehaviour<UiRect>();
        // With raycasts off, the text does not take a press or drag meant for something beneath
        // it.
        return label.AddBehaviour<Text>(x => x.RaycastTarget = false);
    }

    /// <summary>
    /// Makes the two filled images first and hands them to the gauge behaviour together. The type
    /// limits guarantee that T has Fillings and can be created.
    /// </summary>
    private static Image[] Gauge<T>(TestEngine t, string name, Transform parent) where T : ReloadGauge, new()
    {
        var gauge = Group(t, name, parent);
        var images = Enumerable.Range(0, 2).Select(i =>
        {
            var part = t.Create(name + " " + i, gauge.Transform);
            part.AddBehaviour<UiRect>();
            return part.AddBehaviour<Image>(x =>
            {
                x.Type = ImageType.Filled;
                x.RaycastTarget = false;
            });
        }).ToArray();
        gauge.AddBehaviour<T>(g => g.Fillings = images);
        return images;
    }

    /// <summary>
    /// Numbers the names from 1, so index 0 of the checkpoint texts is "Checkpoint Text 1"; a count
    /// of one uses the prefix unchanged. The objects get no parent. ToArray matters, because a lazy
    /// sequence would create new objects each time it was read.
    /// </summary>
    private static SceneObject[] Inactive(TestEngine t, string prefix, int count) =>
        Enumerable.Range(0, count).Select(i =>
        {
            var o = t.Create(count == 1 ? prefix : prefix + (i + 1));
            o.SetActive(false);
            return o;
        }).ToArray();
}
