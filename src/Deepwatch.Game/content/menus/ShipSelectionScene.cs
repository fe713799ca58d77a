/*
 * Lays out the hangar and hands its pieces to one SubmarineSelection, held here as screen. Stand
 * makes the models, TopBar, StatsPanel and Browsing fill the view, and Popup makes the four
 * messages; along the way the objects that the screen works with go into its fields and arrays.
 * Submarines count from 1 in object names and handler arguments but are stored at n - 1 in the
 * arrays. StatsPanel has to run before Browsing, because it returns the refit label that the name
 * plate needs.
 */
using System.Numerics;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Game.Menus;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Menus;

/// <summary>
/// The scene "1_ShipSelection": the hangar. The submarine on display turns on a lit stand; round
/// it sit the browsing arrows, its name and price or lock, its stat bars with the upgrade, the coin
/// balance with the advertisement for coins, battle and back, and the purchase popups.
/// </summary>
public static class ShipSelectionScene
{
    public const string BackButton = "Back Button";
    public const string BattleButton = "Battle Button";
    public const string LeftButton = "Left Button";
    public const string RightButton = "Right Button";
    public const string WatchAdButton = "Watch Ad Button";
    public const string CoinsText = "Coins Text";
    public const string SubmarineBoughtPopup = "Submarine Bought Popup";
    public const string UpgradeBoughtPopup = "Upgrade Bought Popup";
    public const string NotEnoughCoinsPopup = "Not Enough Coins Popup";
    public const string FailedConnectionPopup = "Failed Connection Popup";
    public const string Loading = "Loading";
    public const string Owned = "Owned Label";
    public const string Upgraded = "Upgraded Label";
    public const string RefitDone = "Refit Complete Label";

    /// <summary>Where the stand stands, and where the camera sees it from.</summary>
    public static readonly Vector3 StandPosition = new(0f, 0f, 12f);

    private static readonly Vector2 BottomLeft = Vector2.Zero;
    /// <summary>
    /// Horizontal centre, from the left edge, of the browsing column: the name plate, padlock,
    /// price and unlock button are centred on it, and the arrows stand 470 to either side.
    /// </summary>
    private const float ViewX = 640f;

    /// <summary>
    /// The name builders take the submarine's number counted from 1, so Lock(3) gives "Lock 3".
    /// </summary>
    public static string Model(int n) => "Submarine " + n;

    public static string Lock(int n) => "Lock " + n;

    public static string UnlockButton(int n) => "Unlock Button " + n;

    public static string Price(int n) => "Price " + n;

    public static string UpgradeButton(int n) => "Upgrade Button " + n;

    public static string UpgradeCost(int n) => "Upgrade Cost " + n;

    public static string Stats(int n) => "Stats " + n;

    /// <summary>
    /// Here n counts from 1, but stat is an index from 0 into SubmarineFacts.StatNames, and one
    /// past its end throws.
    /// </summary>
    public static string StatBar(int n, int stat) => "Stats " + n + " " + SubmarineFacts.StatNames[stat];

    /// <summary>
    /// Built on the popup's own name, so the four OK buttons stay distinct, as in "Upgrade Bought
    /// Popup Ok".
    /// </summary>
    public static string Ok(string popup) => popup + " Ok";

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        // The camera ends up at (4.5, 4.2, -3) looking at (5.2, -2.4, 12), to one side of the
        // stand, so the submarine is framed off-centre and leaves room for the stats panel. The
        // floor is lowered to -4.2 to lie below the stand.
        MenuBackdrop.Build(engine, StandPosition + new Vector3(4.5f, 4.2f, -15f), StandPosition + new Vector3(5.2f, -2.4f, 0f), seed: 8, floorY: -4.2f);
        MenuSounds.Background(engine);
        var click = MenuSounds.ClickSource(engine);
        var models = Stand(engine);

        var screen = engine.CreateObject("Submarine Selection").AddBehaviour<SubmarineSelection>(s => s.click = click);
        screen.subamrines = models;
        var canvas = MenuKit.Canvas(engine, "Hangar Canvas");
        var root = canvas.Transform;
        var scope = canvas.SceneObject.AddBehaviour<FocusScope>();
        MenuKit.Shades(engine, root);

        // Created without size and then stretched over its parent. The top bar, arrows, stats and
        // battle button are its children, so hiding this one object hides the whole browsing page,
        // while the popups hang on the root and stay independent.
        var view = SceneKit.Rect(engine, "Submarine View", root, MenuKit.Centre, Vector2.Zero, Vector2.Zero);
        view.Stretch();
        TopBar(engine, view.Transform, screen, scope);
        var refitDone = StatsPanel(engine, view.Transform, screen);
        Browsing(engine, view.Transform, screen, refitDone);
        var battle = MenuKit.Button(engine, BattleButton, view.Transform, new Vector2(1f, 0f), new Vector2(-300f, 110f), new Vector2(480f, 124f), "BATTLE", ButtonKind.Primary)
            .Bind(screen, nameof(SubmarineSelection.BtnBattle));
        screen.btnBattle = battle.SceneObject;
        scope.DefaultSelection = battle;

        var upgrades = SceneKit.Rect(engine, "Upgrades Panel", root, MenuKit.Centre, Vector2.Zero, Vector2.Zero);
        upgrades.SceneObject.SetActive(false);
        var customization = SceneKit.Rect(engine, "Customization Panel", root, MenuKit.Centre, Vector2.Zero, Vector2.Zero);
        customization.SceneObject.SetActive(false);
        screen.popups = [view.SceneObject, upgrades.SceneObject, customization.SceneObject];

        // The four popups share BtnOk, bound without an argument, so the handler is not told which
        // of them was closed.
        screen.submarineSuccessPopup = Popup(engine, root, screen, SubmarineBoughtPopup, "Welcome aboard!", "The submarine is yours. Take it into battle.");
        screen.upgradeSuccessPopup = Popup(engine, root, screen, UpgradeBoughtPopup, "Refit complete", "Every stat of this submarine has gone up.");
        screen.notEnoughCoinsPopup = Popup(engine, root, screen, NotEnoughCoinsPopup, "Not enough coins", "Win battles or watch an advertisement to earn more coins.");
        screen.FailedConnectionPopup = Popup(engine, root, screen, FailedConnectionPopup, "No connection", "The advertisement could not be shown. Check your connection and try again.");
        screen.loading = MenuKit.LoadingScreen(engine, Loading, root, "PREPARING", "Charts of the fifteen missions are coming up.").Root;

        MenuKit.Navigation(engine);
        MenuKit.Fade(engine);
    }

    /// <summary>
    /// Returns one holder per submarine, with submarine 1 at index 0. They share a turntable, so a
    /// newly shown submarine carries on at the angle of the last one.
    /// </summary>
    private static SceneObject[] Stand(Engine engine)
    {
        var rendering = engine.Rendering;
        var plinth = rendering.CreatePrimitive(PrimitiveType.Cylinder, "Stand");
        plinth.Transform.Position = StandPosition + new Vector3(0f, -1.6f, 0f);
        plinth.Transform.LocalScale = new Vector3(8f, 0.5f, 8f);
        plinth.GetBehaviour<MeshRenderer>()!.SharedMaterial = new Material(Material.DefaultShader, "Stand") { Color = new Color(0.16f, 0.22f, 0.26f) };
        // Slightly wider than the plinth and centred 0.15 lower, so its glow shows as a rim round
        // the base.
        var ring = rendering.CreatePrimitive(PrimitiveType.Cylinder, "Stand Ring");
        ring.Transform.Position = StandPosition + new Vector3(0f, -1.75f, 0f);
        ring.Transform.LocalScale = new Vector3(8.6f, 0.3f, 8.6f);
        var glow = new Material(Material.DefaultShader, "Stand Ring") { Color = new Color(0.05f, 0.1f, 0.12f), EmissionColor = new Color(0.1f, 0.75f, 0.9f) };
        glow.EnableKeyword(ShaderPropertyNames.EmissionKeyword);
        ring.GetBehaviour<MeshRenderer>()!.SharedMaterial = glow;
        var lamp = engine.CreateObject("Stand Light");
        lamp.Transform.Position = StandPosition + new Vector3(-2f, 5f, -4f);
        lamp.AddBehaviour<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Range = 18f;
            l.Intensity = 1.4f;
            l.Color = new Color(0.7f, 0.95f, 1f);
        });

        var turntable = engine.CreateObject("Turntable");
        turntable.Transform.Position = StandPosition;
        turntable.Transform.Rotation = Platform.Mathematics.MathUtil.Euler(0f, -120f, 0f);
        turntable.AddBehaviour<Turntable>();
        var models = new SceneObject[SubmarineSelection.SubmarineCount];
        for (int n = 1; n <= models.Length; n++)
        {
            // The holder carries the name and the on-off state, with the model inside it. Only the
            // first starts active, in step with the stats panel and the disabled left arrow.
            var holder = engine.CreateObject(Model(n), turntable.Transform);
            Models.Models.Submarine(engine, n, holder.Transform);
            holder.SetActive(n == 1);
            models[n - 1] = holder;
        }
        return models;
    }

    private static void TopBar(Engine engine, Transform view, SubmarineSelection screen, FocusScope scope)
    {
        var top = new Vector2(0f, 1f);
        var back = MenuKit.Button(engine, BackButton, view, top, new Vector2(170f, -80f), new Vector2(260f, 100f), "BACK", icon: UiTextures.Chevron(engine, pointsRight: false))
            .Bind(screen, nameof(SubmarineSelection.BtnBack));
        // Cancelling in the hangar acts as BACK.
        scope.CancelButton = back;
        MenuKit.Label(engine, "Hangar Title", view, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(700f, 90f), "HANGAR", UiStyle.TitleSize, UiStyle.Text, bold: true);

        var right = new Vector2(1f, 1f);
        // Measured from the right edge, the purse covers x -770 to -470 and the ad button -450 to
        // -50. The gap is 20, so widening one means moving the other.
        var purse = MenuKit.Panel(engine, "Coins Panel", view, right, new Vector2(-620f, -80f), new Vector2(300f, 100f));
        purse.RaycastTarget = false;
        var coin = SceneKit.Image(engine, "Coins Icon", purse.Transform, new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(56f, 56f), Color.White);
        coin.Sprite = UiTextures.Coin(engine);
        coin.RaycastTarget = false;
        screen.coinsText = MenuKit.Label(engine, CoinsText, purse.Transform, MenuKit.Centre, new Vector2(36f, 0f), new Vector2(190f, 80f), "0", UiStyle.HeadingSize, UiStyle.Gold, TextAlignment.MiddleRight, bold: true);
        // The 200 is only label text, and no amount is passed to the handler, so a change to the
        // reward has to be repeated here.
        MenuKit.Button(engine, WatchAdButton, view, right, new Vector2(-250f, -80f), new Vector2(400f, 100f), "WATCH AD  +200", ButtonKind.Coins, UiTextures.Coin(engine), 32f)
            .Bind(screen, nameof(SubmarineSelection.ShowRewardedAd));
    }

    private static void Browsing(Engine engine, Transform view, SubmarineSelection screen, SceneObject refitDone)
    {
        var left = MenuKit.IconButton(engine, LeftButton, view, BottomLeft, new Vector2(ViewX - 470f, 560f), 120f, UiTextures.Chevron(engine, false), UiStyle.Accent)
            .Bind(screen, nameof(SubmarineSelection.BtnLeft));
        // The first submarine is on display at the start, so there is nothing to its left.
        left.Interactable = false;
        var right = MenuKit.IconButton(engine, RightButton, view, BottomLeft, new Vector2(ViewX + 470f, 560f), 120f, UiTextures.Chevron(engine, true), UiStyle.Accent)
            .Bind(screen, nameof(SubmarineSelection.BtnRight));
        screen.left = left.SceneObject;
        screen.right = right.SceneObject;

        var plate = SceneKit.Rect(engine, "Name Plate", view, BottomLeft, new Vector2(ViewX, 300f), new Vector2(800f, 200f));
        var title = MenuKit.Label(engine, "Submarine Name", plate.Transform, MenuKit.Centre, new Vector2(0f, 50f), new Vector2(800f, 80f), "", 66f, UiStyle.Text, bold: true);
        var place = MenuKit.Label(engine, "Submarine Place", plate.Transform, MenuKit.Centre, new Vector2(0f, 104f), new Vector2(400f, 40f), "", 26f, UiStyle.Accent);
        var line = MenuKit.Label(engine, "Submarine Line", plate.Transform, MenuKit.Centre, new Vector2(0f, -6f), new Vector2(800f, 44f), "", 28f, UiStyle.TextDim);
        // The badges sit at 300 - 64 = 236 from the bottom, the same height as the price panel
        // below and overlapping it, so a price and a badge must not show at once.
        var owned = Badge(engine, Owned, plate.Transform, new Vector2(-90f, -64f), "OWNED", UiStyle.Accent);
        var upgraded = Badge(engine, Upgraded, plate.Transform, new Vector2(90f, -64f), "UPGRADED", UiStyle.Gold);
        // The name plate also gets the refit label, although that label lives in the stats panel.
        plate.SceneObject.AddBehaviour<HangarNameplate>(n =>
        {
            n.title = title;
            n.place = place;
            n.line = line;
            n.owned = owned;
            n.upgraded = upgraded;
            n.refitDone = refitDone;
        });

        int count = SubmarineSelection.SubmarineCount;
        screen.locks = new SceneObject[count];
        screen.btnUnlock = new SceneObject[count];
        screen.submarinePrices = new SceneObject[count];
        // Each submarine gets its own padlock, price and unlock button, stacked on the same spots
        // as the others'. None is hidden here, so whatever reads these three arrays has to keep
        // just the current submarine's set visible.
        for (int n = 1; n <= count; n++)
        {
            var padlock = SceneKit.Image(engine, Lock(n), view, BottomLeft, new Vector2(ViewX, 700f), new Vector2(150f, 150f), Color.White);
            padlock.Sprite = UiTextures.Padlock(engine);
            padlock.RaycastTarget = false;
            screen.locks[n - 1] = padlock.SceneObject;

            var price = MenuKit.Panel(engine, Price(n), view, BottomLeft, new Vector2(ViewX, 236f), new Vector2(260f, 64f), UiStyle.Panel, UiStyle.Gold with { A = 0.6f });
            price.RaycastTarget = false;
            var coin = SceneKit.Image(engine, Price(n) + " Icon", price.Transform, new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(40f, 40f), Color.White);
            coin.Sprite = UiTextures.Coin(engine);
            coin.RaycastTarget = false;
            // The price is written once, at build time, and in the invariant culture so that it
            // reads the same whatever the system's language.
            MenuKit.Label(engine, Price(n) + " Text", price.Transform, MenuKit.Centre, new Vector2(24f, 0f), new Vector2(180f, 60f),
                SubmarinePrices.Unlock(n).ToString(System.Globalization.CultureInfo.InvariantCulture), 36f, UiStyle.Gold, bold: true);
            screen.submarinePrices[n - 1] = price.SceneObject;

            // The number travels with the binding, so one UnlockSubmarine handler serves all these
            // buttons and receives n counted from 1.
            var unlock = MenuKit.Button(engine, UnlockButton(n), view, BottomLeft, new Vector2(ViewX, 120f), new Vector2(440f, 110f), "UNLOCK", ButtonKind.Coins, UiTextures.Padlock(engine))
                .Bind(screen, nameof(SubmarineSelection.UnlockSubmarine), n);
            screen.btnUnlock[n - 1] = unlock.SceneObject;
        }
    }

    /// <summary>
    /// Makes a small label that starts hidden and returns its object for switching on. The with
    /// expression copies the colour, so only the frame gets the alpha of 0.8 and the text keeps the
    /// colour passed in.
    /// </summary>
    private static SceneObject Badge(Engine engine, string name, Transform parent, Vector2 position, string text, Color color)
    {
        var badge = MenuKit.Panel(engine, name, parent, MenuKit.Centre, position, new Vector2(170f, 48f), UiStyle.Panel, color with { A = 0.8f });
        badge.RaycastTarget = false;
        MenuKit.Label(engine, name + " Text", badge.Transform, MenuKit.Centre, Vector2.Zero, new Vector2(170f, 48f), text, 24f, color, bold: true);
        badge.SceneObject.SetActive(false);
        return badge.SceneObject;
    }

    /// <summary>
    /// Builds a set of bars, a cost box and an upgrade button per submarine, fills the screen's
    /// arrays with them and returns the hidden refit label. In the 600 high panel the bars take 100
    /// to 400 from the top and the cost row 460 to 560.
    /// </summary>
    private static SceneObject StatsPanel(Engine engine, Transform view, SubmarineSelection screen)
    {
        var size = new Vector2(620f, 600f);
        var panel = MenuKit.Eased(MenuKit.Panel(engine, "Stats Panel", view, new Vector2(1f, 0.5f), new Vector2(-370f, 40f), size), 0.3f, new Vector2(90f, 0f));
        MenuKit.Label(engine, "Stats Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(540f, 60f), "SPECS", UiStyle.HeadingSize, UiStyle.Text, TextAlignment.MiddleLeft, bold: true);
        int count = SubmarineSelection.SubmarineCount;
        var panels = new SceneObject[count];
        screen.updateButtons = new SceneObject[count];
        screen.CostBoxes = new SceneObject[count];
        for (int n = 1; n <= count; n++)
        {
            var stats = SceneKit.Rect(engine, Stats(n), panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(540f, 300f));
            for (int s = 0; s < SubmarineFacts.StatNames.Length; s++)
            {
                // Rows are 72 apart: 110, 38, -34 and -106 for the first four. The rect reaches
                // from -150 to 150, so a fifth row, at -178, would fall outside it.
                float y = 110f - s * 72f;
                MenuKit.Label(engine, StatBar(n, s) + " Name", stats.Transform, MenuKit.Centre, new Vector2(-170f, y), new Vector2(200f, 50f), SubmarineFacts.StatNames[s], 26f, UiStyle.TextDim, TextAlignment.MiddleLeft);
                var bar = MenuKit.Bar(engine, StatBar(n, s), stats.Transform, MenuKit.Centre, new Vector2(100f, y), new Vector2(340f, 26f), UiStyle.Accent, 0f);
                // Stats is indexed by submarine and then by stat, both from 0, and needs an entry
                // for each name in StatNames, or the lookup throws. SpecsFilling gets both values,
                // for before and after the upgrade.
                var (before, after) = SubmarineFacts.Stats[n - 1][s];
                bar.SceneObject.AddBehaviour<SpecsFilling>(f =>
                {
                    f.beforeUpdate = before;
                    f.afterUpdate = after;
                });
            }
            // Only the bars belong to this rect. The cost box and upgrade button below hang on the
            // panel itself, so hiding the stats does not hide them, and they are kept in arrays of
            // their own.
            stats.SceneObject.SetActive(n == 1);
            panels[n - 1] = stats.SceneObject;

            var cost = SceneKit.Rect(engine, UpgradeCost(n), panel.Transform, new Vector2(0.5f, 0f), new Vector2(-150f, 90f), new Vector2(240f, 100f));
            MenuKit.Label(engine, UpgradeCost(n) + " Caption", cost.Transform, MenuKit.Centre, new Vector2(0f, 22f), new Vector2(240f, 40f), "REFIT", 24f, UiStyle.TextDim);
            var coin = SceneKit.Image(engine, UpgradeCost(n) + " Icon", cost.Transform, MenuKit.Centre, new Vector2(-66f, -20f), new Vector2(38f, 38f), Color.White);
            coin.Sprite = UiTextures.Coin(engine);
            coin.RaycastTarget = false;
            MenuKit.Label(engine, UpgradeCost(n) + " Text", cost.Transform, MenuKit.Centre, new Vector2(34f, -20f), new Vector2(140f, 50f),
                SubmarinePrices.Upgrade(n).ToString(System.Globalization.CultureInfo.InvariantCulture), 34f, UiStyle.Gold, TextAlignment.MiddleLeft, bold: true);
            screen.CostBoxes[n - 1] = cost.SceneObject;

            var upgrade = MenuKit.Button(engine, UpgradeButton(n), panel.Transform, new Vector2(0.5f, 0f), new Vector2(120f, 90f), new Vector2(280f, 100f), "UPGRADE", ButtonKind.Coins)
                .Bind(screen, nameof(SubmarineSelection.UpdateSubmarine), n);
            screen.updateButtons[n - 1] = upgrade.SceneObject;
        }
        // The screen and CheckUpgradation are given the same array, once the loop has filled it.
        screen.stats = panels;
        panel.SceneObject.AddBehaviour<CheckUpgradation>(c => c.stats = panels);
        // Placed at the height of the cost box and the upgrade button and overlapping both, so it
        // should show only when they are hidden.
        var done = MenuKit.Label(engine, RefitDone, panel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(540f, 60f), "REFIT COMPLETE", UiStyle.BodySize, UiStyle.Gold, bold: true);
        done.SceneObject.SetActive(false);
        return done.SceneObject;
    }

    /// <summary>
    /// Returns the dialog's root, the object to activate. OK is the default and the cancel button
    /// alike, so confirming and cancelling both lead to BtnOk.
    /// </summary>
    private static SceneObject Popup(Engine engine, Transform root, SubmarineSelection screen, string name, string title, string body)
    {
        var dialog = MenuKit.Dialog(engine, name, root, new Vector2(900f, 500f), title, body);
        var ok = MenuKit.DialogButtonRow(engine, dialog, (Ok(name), "OK", ButtonKind.Primary))[0].Bind(screen, nameof(SubmarineSelection.BtnOk));
        dialog.Scope.DefaultSelection = ok;
        dialog.Scope.CancelButton = ok;
        return dialog.Root;
    }
}
