/*
 * Builds the mission selection menu in code and keeps the line about the chosen mission up to
 * date. Build sets up the backdrop and a gliding submarine, creates the LevelSelection behaviour,
 * and then makes the buttons, which are bound to that behaviour's methods. BuildStrip lays out one
 * card per mission and hands the cards, padlocks and outlines to LevelSelection as arrays indexed
 * by mission number minus one. After that, MissionInfo compares the chosen mission with the saved
 * progress each frame and rewrites its text when either changes.
 */
using System.Numerics;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Game.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Menus;

/// <summary>
/// The scene "2_LevelSelection": a strip of fifteen mission cards over the seabed, locked ones
/// under a padlock, the chosen one ringed; start and back.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Object names used by the builders below; Level, Lock and Outline add the mission number, so
    /// Lock(3) gives "Level 3 Lock".
    /// </summary>
    public const string BackButton = "Back Button";
    public const string StartButton = "Start Button";
    public const string Strip = "Level Strip";
    public const string StripContent = "Level Content";
    public const string Loading = "Loading";
    public const string LoadingAd = "Loading Ad";

    /// <summary>Card pitch along the strip, and the padding before the first card.</summary>
    public const float Pitch = 200f;
    public const float Padding = 15f;

    /// <summary>
    /// A card is 24 narrower than the pitch. Its outline is 22 wider than the card, so outlines of
    /// neighbouring cards, 198 wide at a pitch of 200, stay 2 apart.
    /// </summary>
    public static readonly Vector2 CardSize = new(176f, 260f);

    public static string Level(int n) => "Level " + n;

    public static string Lock(int n) => Level(n) + " Lock";

    public static string Outline(int n) => Level(n) + " Outline";

    /// <summary>
    /// The LevelSelection object must exist before the buttons and the strip, since both are bound
    /// to it. The focus scope gets its cancel and default buttons once those have been made.
    /// </summary>
    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        MenuBackdrop.Build(engine, new Vector3(0f, 9f, -10f), new Vector3(0f, 0f, 24f), seed: 21);
        // The clamp keeps a submarine number outside the range from reaching the model builder: 0
        // shows submarine 1.
        var submarine = Models.Models.Submarine(engine, Math.Clamp(GameManager.Instance.Submarine, 1, SceneNames.SubmarineCount));
        // At 6 degrees per second one loop takes 60 seconds. The start angle of 200 degrees places
        // the submarine left of and slightly nearer than the centre, at about x -16.9, z 21.3 when
        // the time is zero.
        submarine.AddBehaviour<GlidingSubmarine>(g =>
        {
            g.Centre = new Vector3(0f, 2.5f, 24f);
            g.Radii = new Vector2(18f, 8f);
            g.DegreesPerSecond = 6f;
            g.StartAngle = 200f;
        });
        MenuSounds.Background(engine);
        var click = MenuSounds.ClickSource(engine);
        LightShafts.Build(engine, 4, seed: 9);

        var screen = engine.CreateObject("Level Selection").AddBehaviour<LevelSelection>(l => l.click = click);
        var canvas = MenuKit.Canvas(engine, "Levels Canvas");
        var root = canvas.Transform;
        var scope = canvas.SceneObject.AddBehaviour<FocusScope>();
        MenuKit.Shades(engine, root);

        // The handler is given by name; nameof makes the compiler catch a renamed method, which a
        // plain string would not.
        var back = MenuKit.Button(engine, BackButton, root, new Vector2(0f, 1f), new Vector2(170f, -80f), new Vector2(260f, 100f), "BACK", icon: UiTextures.Chevron(engine, false))
            .Bind(screen, nameof(LevelSelection.BtnBack));
        scope.CancelButton = back;
        MenuKit.Label(engine, "Levels Title", root, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(800f, 90f), "MISSIONS", UiStyle.TitleSize, UiStyle.Text, bold: true);
        MenuKit.Label(engine, "Levels Subtitle", root, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1000f, 50f), "Choose your next dive", UiStyle.BodySize, UiStyle.TextDim);

        var cards = BuildStrip(engine, root, screen);
        // Clear of the advertising banner along the bottom edge, which the next-level button brings up.
        var start = MenuKit.Button(engine, StartButton, root, new Vector2(0.5f, 0f), new Vector2(0f, 212f), new Vector2(560f, 112f), "START MISSION", ButtonKind.Primary)
            .Bind(screen, nameof(LevelSelection.BtnStart));
        scope.DefaultSelection = start;

        // Starts blank because MissionInfo writes the text on its first Update.
        var info = MenuKit.Label(engine, "Mission Info", root, new Vector2(0.5f, 0f), new Vector2(0f, 306f), new Vector2(1200f, 56f), "", UiStyle.BodySize + 4f, UiStyle.Text);
        engine.CreateObject("Mission Info Display").AddBehaviour<MissionInfo>(m =>
        {
            m.screen = screen;
            m.text = info;
        });
        _ = cards;

        screen.loading = MenuKit.LoadingScreen(engine, Loading, root, "DIVING", "Keep the target in your sights to lock on.").Root;
        screen.loadingAd = MenuKit.LoadingScreen(engine, LoadingAd, root, "DIVING", "A short word from our sponsors, then into battle.").Root;

        MenuKit.Navigation(engine);
        MenuKit.Fade(engine);
    }

    private static SceneObject[] BuildStrip(Engine engine, Transform root, LevelSelection screen)
    {
        var viewport = SceneKit.Image(engine, Strip, root, MenuKit.Centre, new Vector2(0f, -20f), new Vector2(1800f, 420f), Color.Clear);
        // The width is one pitch per mission plus padding at both ends: for fifteen missions 30 +
        // 200 × 15 = 3030, wider than the 1800 of the viewport, hence the ScrollStrip.
        var content = SceneKit.Rect(engine, StripContent, viewport.Transform, new Vector2(0f, 0.5f), new Vector2(0f, LevelSelection.StripY),
            new Vector2(Padding * 2f + Pitch * SceneNames.LevelCount, CardSize.Y + 40f));
        // With the pivot on the left edge, a horizontal position of 0 lines the start of the strip
        // up with the left edge of the viewport.
        content.Pivot = new Vector2(0f, 0.5f);
        viewport.SceneObject.AddBehaviour<ScrollStrip>(s => s.Content = content);
        screen.Content = content.SceneObject;
        screen.filling = viewport.SceneObject;

        int count = SceneNames.LevelCount;
        var buttons = new SceneObject[count];
        screen.locks = new SceneObject[count];
        screen.outlines = new SceneObject[count];
        // Missions count from 1 and the arrays from 0, so each store below uses n - 1.
        for (int n = 1; n <= count; n++)
        {
            // Gives the middle of the card's slot. Mission 1 sits at 15 + 100 = 115 and mission 15
            // at 2915, which leaves the same distance to both ends of a strip 3030 long.
            var position = new Vector2(Padding + Pitch * (n - 0.5f), 0f);
            var outline = SceneKit.Image(engine, Outline(n), content.Transform, new Vector2(0f, 0.5f), position, CardSize + new Vector2(22f, 22f), Color.White);
            outline.Sprite = UiTextures.RoundedRect(engine, CardSize.X + 22f, CardSize.Y + 22f, UiStyle.CornerRadius + 8f, 6f, UiStyle.Gold with { A = 0.18f }, UiStyle.Gold);
            outline.RaycastTarget = false;
            // Outlines start hidden, and nothing here decides which one is shown; LevelSelection
            // receives them for that.
            outline.SceneObject.SetActive(false);
            screen.outlines[n - 1] = outline.SceneObject;

            // The same handler serves every card, with n telling it which mission was pressed. The
            // easing value grows with n, from 0.24 for the first card to 0.8 for the fifteenth.
            var card = MenuKit.Eased(MenuKit.Button(engine, Level(n), content.Transform, new Vector2(0f, 0.5f), position, CardSize, "", ButtonKind.Secondary), 0.2f + n * 0.04f, new Vector2(0f, -50f))
                .Bind(screen, nameof(LevelSelection.BtnLevel), n);
            var face = card.Transform;
            MenuKit.Label(engine, Level(n) + " Caption", face, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(160f, 40f), "MISSION", 22f, UiStyle.TextDim);
            MenuKit.Label(engine, Level(n) + " Number", face, MenuKit.Centre, new Vector2(0f, 0f), new Vector2(160f, 110f), n.ToString(System.Globalization.CultureInfo.InvariantCulture), 96f, UiStyle.Text, bold: true);
            // The depth is worked out from the mission number and not read from the level data:
            // mission 1 shows -100 m and mission 15 shows -660 m.
            MenuKit.Label(engine, Level(n) + " Depth", face, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(160f, 36f), "-" + (60 + n * 40) + " m", 22f, UiStyle.Accent);
            buttons[n - 1] = card.SceneObject;

            // A child of the card, so it moves with it, and of the same size, so it covers the
            // whole face. It takes no pointers, which leaves presses to the card beneath.
            var padlock = MenuKit.Panel(engine, Lock(n), face, MenuKit.Centre, Vector2.Zero, CardSize, new Color(0.01f, 0.04f, 0.07f, 0.55f), new Color(1f, 1f, 1f, 0.12f));
            padlock.RaycastTarget = false;
            var icon = SceneKit.Image(engine, Lock(n) + " Icon", padlock.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(64f, 64f), Color.White);
            icon.Sprite = UiTextures.Padlock(engine);
            icon.RaycastTarget = false;
            screen.locks[n - 1] = padlock.SceneObject;
        }
        screen.levelActive = buttons;
        return buttons;
    }
}

/// <summary>The line under the strip: the chosen mission, and whether it is still locked.</summary>
public sealed class MissionInfo : Behaviour
{
    /// <summary>
    /// Build fills in both references when it adds this behaviour; Update uses them without a null
    /// check.
    /// </summary>
    public LevelSelection screen = null!;
    public Text text = null!;

    /// <summary>
    /// Mission numbers start at 1, so -1 differs from a real choice and forces the first Update to
    /// write the text.
    /// </summary>
    private int _shown = -1;
    private int _unlocked = -1;

    protected internal override void Update()
    {
        int chosen = screen.Chosen;
        int unlocked = SavedProgress.GetLevelNumber();
        // Progress is compared as well as the choice, because a newly opened mission changes the
        // wording even if the same card stays chosen.
        if (chosen == _shown && unlocked == _unlocked)
        {
            return;
        }
        _shown = chosen;
        _unlocked = unlocked;
        // The saved number is the highest open mission. With 4 saved, mission 4 reads as open,
        // while mission 5 is locked and asks for a win in mission 4.
        text.Value = chosen > unlocked
            ? "MISSION " + chosen + "  ·  locked: win mission " + (chosen - 1) + " to open it"
            : "MISSION " + chosen + "  ·  destroy the enemy patrol and return alive";
        text.Color = chosen > unlocked ? UiStyle.Locked : UiStyle.Text;
    }
}
