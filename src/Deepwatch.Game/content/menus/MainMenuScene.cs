/*
 * Puts the main menu together in one pass: backdrop and sounds first, then the canvas with its
 * buttons, then the dialogs. One MainMenu behaviour handles most of the buttons, and it is created
 * before them because they bind to its methods by name. The dialogs come later, so their roots are
 * assigned to its fields near the end of Build, and the buttons that open the consent dialog are
 * wired once that dialog exists. A PanelSwitch on a button shows or hides a dialog without going
 * through MainMenu.
 */
using System.Numerics;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Game.Content.Options;
using Deepwatch.Game.Content.Promo;
using Deepwatch.Game.Menus;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Menus;

/// <summary>
/// The scene "0_MainMenu": the title over the living seabed with a submarine gliding by, the menu
/// of play, rate, privacy, more games and exit, and the policy, consent and exit dialogs.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Each constant is the name its object is created under. PolicyConsentButton is also the key
    /// by which Build finds that button again inside the policy panel.
    /// </summary>
    public const string PlayButton = "Play Button";
    public const string RateButton = "Rate Button";
    public const string PrivacyButton = "Privacy Button";
    public const string MoreGamesButton = "More Games Button";
    public const string ExitButton = "Exit Button";
    public const string RestoredDialog = "Progress Restored Dialog";
    public const string RestoredOkButton = "Progress Restored OK";
    public const string AdChoicesButton = "Ad Choices Button";
    public const string PolicyDialog = "Policy Dialog";
    public const string AcceptButton = "Accept Button";
    public const string DeclineButton = "Decline Button";
    public const string PolicyLinkButton = "Policy Link Button";
    public const string PolicyConsentButton = "Policy Ad Choices Button";
    public const string ConsentDialog = "Consent Dialog";
    public const string AgreeButton = "Agree Button";
    public const string NoThanksButton = "No Thanks Button";
    public const string ExitDialog = "Exit Dialog";
    public const string YesButton = "Yes Button";
    public const string NoButton = "No Button";
    public const string Loading = "Loading";

    private static readonly Vector2 MenuButtonSize = new(520f, 100f);
    /// <summary>
    /// Horizontal centre of the button column, measured from the left edge. Title derives its own
    /// left edge from it, so moving the column moves the title too.
    /// </summary>
    private const float MenuX = 420f;

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        // With a fixed seed the rocks and kelp stand in the same places on each visit; the hangar
        // passes another seed.
        MenuBackdrop.Build(engine, new Vector3(0f, 5f, -14f), new Vector3(4f, 1.5f, 20f), seed: 3);
        Glider(engine);
        MenuSounds.Background(engine);
        var click = MenuSounds.ClickSource(engine);
        LightShafts.Build(engine, 5, seed: 4);

        var menu = engine.CreateObject("Main Menu").AddBehaviour<MainMenu>(m => m.click = click);
        var canvas = MenuKit.Canvas(engine, "Menu Canvas");
        var root = canvas.Transform;
        var scope = canvas.SceneObject.AddBehaviour<FocusScope>();

        MenuKit.Shades(engine, root, top: 200f, bottom: 300f);
        // Centred at x 500 and 1000 wide, the shade runs from the left edge to x 1000 behind the
        // buttons. It takes no raycasts, so it cannot swallow a click.
        var shade = SceneKit.Image(engine, "Menu Shade", root, new Vector2(0f, 0.5f), new Vector2(500f, 0f), new Vector2(1000f, 1400f), Color.White);
        shade.Sprite = UiTextures.HorizontalGradient(engine, new Color(0.01f, 0.05f, 0.09f, 0.78f), new Color(0.01f, 0.05f, 0.09f, 0f));
        shade.RaycastTarget = false;
        Title(engine, root);

        // With nameof, renaming the method in MainMenu breaks the build here, not the button at
        // run time. Bind returns the button, so play can be kept as the default selection.
        var play = MenuButton(engine, root, PlayButton, "PLAY", 640f, ButtonKind.Primary).Bind(menu, nameof(MainMenu.BtnPlay));
        MenuButton(engine, root, RateButton, "RATE US", 516f, ButtonKind.Secondary).Bind(menu, nameof(MainMenu.BtnRateUs));
        MenuButton(engine, root, PrivacyButton, "PRIVACY", 404f, ButtonKind.Secondary).Bind(menu, nameof(MainMenu.BtnPrivacyPolicy));
        MoreGamesPanel.Attach(engine, MenuButton(engine, root, MoreGamesButton, "MORE GAMES", 292f, ButtonKind.Secondary));
        MenuButton(engine, root, ExitButton, "EXIT", 180f, ButtonKind.Danger).Bind(menu, nameof(MainMenu.BtnExit));
        scope.DefaultSelection = play;

        var adChoices = MenuKit.Button(engine, AdChoicesButton, root, new Vector2(1f, 0f), new Vector2(-190f, 70f), new Vector2(300f, 96f), "AD CHOICES", fontSize: 28f);
        var options = canvas.SceneObject.AddBehaviour<OptionsOpener>(o => o.Canvas = root);
        MenuKit.Button(engine, OptionsOpener.ButtonName, root, new Vector2(1f, 0f), new Vector2(-190f, 182f), new Vector2(300f, 96f), "OPTIONS", fontSize: 28f)
            .Bind(options, nameof(OptionsOpener.BtnOptions));

        var policy = BuildPolicy(engine, root, menu);
        var consent = BuildConsent(engine, root, menu);
        var exit = BuildExit(engine, root, menu);
        var loading = MenuKit.LoadingScreen(engine, Loading, root, "DIVING", "Trim the ballast. The fleet is waiting below.");

        Opens(adChoices, consent.Root);
        // The policy dialog has an ad choices button of its own. Find looks it up by name on the
        // panel, so BuildPolicy must keep creating it there under PolicyConsentButton, or Build
        // fails here.
        Opens(policy.Panel.Transform.Find(PolicyConsentButton)!.SceneObject.GetBehaviour<Button>()!, consent.Root);

        // Dailog takes the exit dialog. The fields must be filled before Build ends, since the
        // buttons bound above can reach MainMenu once the scene runs.
        menu.policy = policy.Root;
        menu.consent = consent.Root;
        menu.Dailog = exit.Root;
        menu.loading = loading.Root;

        RestoredNotice(engine, root);
        MenuKit.Navigation(engine);
        MenuKit.Fade(engine);
    }

    /// <summary>Tells the player once, over the menu, that the saved progress had to be restored at start-up.</summary>
    private static void RestoredNotice(Engine engine, Transform root)
    {
        // Null means there is nothing to report, and then no dialog is built.
        string? notice = engine.TakeProgressRestoredNotice();
        if (notice is null)
        {
            return;
        }
        var dialog = MenuKit.Dialog(engine, RestoredDialog, root, new Vector2(1000f, 520f), "Progress restored", notice);
        var ok = MenuKit.DialogButtonRow(engine, dialog, (RestoredOkButton, "OK", ButtonKind.Primary))[0];
        // OK hides the dialog through a PanelSwitch, so MainMenu needs no reference to it. OK is
        // also the cancel button, so cancelling closes the notice too.
        var closer = ok.SceneObject.AddBehaviour<PanelSwitch>(p => p.target = dialog.Root);
        ok.Bind(closer, nameof(PanelSwitch.Hide));
        dialog.Scope.DefaultSelection = ok;
        dialog.Scope.CancelButton = ok;
        dialog.Root.SetActive(true);
    }

    /// <summary>
    /// At 5 degrees a second a full lap takes 360 / 5 = 72 seconds. Its centre, at z 26, lies
    /// beyond the point the camera looks at, z 20.
    /// </summary>
    private static void Glider(Engine engine)
    {
        var submarine = Models.Models.Submarine(engine, 3);
        submarine.AddBehaviour<GlidingSubmarine>(g =>
        {
            g.Centre = new Vector3(6f, 2.2f, 26f);
            g.Radii = new Vector2(16f, 9f);
            g.DegreesPerSecond = 5f;
            g.StartAngle = 250f;
        });
    }

    /// <summary>
    /// Lines the title up with the buttons: 420 - 520 / 2 gives a left edge of x 160. Elements are
    /// placed by their centre, so half the width is added back: 600 for the 1200 wide labels, 100
    /// for the 200 wide rule.
    /// </summary>
    private static void Title(Engine engine, Transform root)
    {
        var top = new Vector2(0f, 1f);
        float left = MenuX - MenuButtonSize.X * 0.5f;
        MenuKit.Eased(MenuKit.Label(engine, "Title", root, top, new Vector2(left + 600f, -180f), new Vector2(1200f, 170f), "DEEPWATCH", 150f, UiStyle.Text, TextAlignment.MiddleLeft, bold: true),
            0.1f, new Vector2(0f, 40f));
        var rule = SceneKit.Image(engine, "Title Rule", root, top, new Vector2(left + 100f, -282f), new Vector2(200f, 6f), UiStyle.Accent);
        rule.RaycastTarget = false;
        MenuKit.Label(engine, "Subtitle", root, top, new Vector2(left + 600f, -330f), new Vector2(1200f, 60f), "S U B M A R I N E   C O M B A T", 34f, UiStyle.TextDim, TextAlignment.MiddleLeft);
    }

    /// <summary>
    /// The timing handed to Eased grows with the distance below PLAY, so the buttons are staggered
    /// from top to bottom: y 640 gives 0.25, y 516 gives 0.25 + 124 / 112 * 0.07, about 0.33, and y
    /// 180 about 0.54.
    /// </summary>
    private static Button MenuButton(Engine engine, Transform root, string name, string label, float y, ButtonKind kind) =>
        MenuKit.Eased(MenuKit.Button(engine, name, root, Vector2.Zero, new Vector2(MenuX, y), kind == ButtonKind.Primary ? MenuButtonSize + new Vector2(0f, 16f) : MenuButtonSize, label, kind),
            0.25f + (640f - y) / 112f * 0.07f, new Vector2(-80f, 0f));

    private static DialogParts BuildPolicy(Engine engine, Transform root, MainMenu menu)
    {
        var dialog = MenuKit.Dialog(engine, PolicyDialog, root, new Vector2(1100f, 700f), "Your privacy",
            "Deepwatch shows advertisements and counts a few anonymous events, such as which levels you play, " +
            "to stay free and get better. Please read our privacy policy; accept it to play with advertisements, " +
            "or choose how advertisements may use your data.");
        // Raises the text to make room for a second row of buttons between it and the accept row.
        dialog.Body.GetBehaviour<UiRect>()!.AnchoredPosition = new Vector2(0f, 70f);
        var links = dialog.Panel.Transform;
        MenuKit.Button(engine, PolicyLinkButton, links, new Vector2(0.5f, 0f), new Vector2(-220f, 230f), new Vector2(400f, 96f), "READ THE POLICY", fontSize: 28f)
            .Bind(menu, nameof(MainMenu.BtnSiteLink));
        MenuKit.Button(engine, PolicyConsentButton, links, new Vector2(0.5f, 0f), new Vector2(220f, 230f), new Vector2(400f, 96f), "AD CHOICES", fontSize: 28f);
        // The row comes back in the order of the tuples, so index 0 is DECLINE and 1 is ACCEPT.
        // Reordering them means changing the binds and the default selection as well.
        var buttons = MenuKit.DialogButtonRow(engine, dialog, (DeclineButton, "DECLINE", ButtonKind.Danger), (AcceptButton, "ACCEPT", ButtonKind.Primary));
        buttons[0].Bind(menu, nameof(MainMenu.BtnDecline));
        buttons[1].Bind(menu, nameof(MainMenu.BtnAccept));
        dialog.Scope.DefaultSelection = buttons[1];
        return dialog;
    }

    private static DialogParts BuildConsent(Engine engine, Transform root, MainMenu menu)
    {
        var dialog = MenuKit.Dialog(engine, ConsentDialog, root, new Vector2(1000f, 600f), "Personalised ads?",
            "May advertisements be chosen from what this device knows about you? You will see as many either way; " +
            "without your consent they are simply less about you.");
        var buttons = MenuKit.DialogButtonRow(engine, dialog, (NoThanksButton, "NO THANKS", ButtonKind.Secondary), (AgreeButton, "AGREE", ButtonKind.Primary));
        buttons[0].Bind(menu, nameof(MainMenu.BtnNothanks));
        buttons[1].Bind(menu, nameof(MainMenu.BtnAgree));
        dialog.Scope.DefaultSelection = buttons[1];
        return dialog;
    }

    private static DialogParts BuildExit(Engine engine, Transform root, MainMenu menu)
    {
        var dialog = MenuKit.Dialog(engine, ExitDialog, root, new Vector2(900f, 520f), "Leave Deepwatch?", "Your submarines, coins and levels are saved.");
        var buttons = MenuKit.DialogButtonRow(engine, dialog, (NoButton, "NO", ButtonKind.Secondary), (YesButton, "YES", ButtonKind.Danger));
        buttons[0].Bind(menu, nameof(MainMenu.BtnNo));
        buttons[1].Bind(menu, nameof(MainMenu.BtnYes));
        // NO is preselected, so a hasty confirm keeps the player in the game.
        dialog.Scope.DefaultSelection = buttons[0];
        return dialog;
    }

    /// <summary>
    /// The PanelSwitch sits on the button's own object and only points at the dialog, so several
    /// buttons can open the same one, as happens with the consent dialog.
    /// </summary>
    private static void Opens(Button button, SceneObject dialog)
    {
        var opener = button.SceneObject.AddBehaviour<PanelSwitch>(p => p.target = dialog);
        button.Bind(opener, nameof(PanelSwitch.Show));
    }
}
