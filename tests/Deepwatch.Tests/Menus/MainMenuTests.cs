/*
 * Checks the main menu scene, from the privacy question and advertising start to the exit, rating,
 * options and More games paths. A test prepares a settings store, opens the menu through
 * MenuFixture, clicks objects by name, lets game time run and then looks at stored keys, visible
 * objects and the calls recorded by the services. A stored "Consent" of 1 means the question has
 * been answered and keeps the policy dialog away, so tests of the plain menu set it before
 * opening. "ConsentSet" holds the answer about personalised ads. Two nested helpers replace the
 * web client and the store where a test needs a settled download or a restored backup.
 */
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.Content.Options;
using Deepwatch.Game.Options;
using Deepwatch.Game.Content.Promo;
using Deepwatch.Game.Services;
using Microsoft.Extensions.Logging;
using Deepwatch.Game.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Services;

namespace Deepwatch.Tests.Menus;

public class MainMenuTests
{
    private const string Menu = SceneNames.MainMenu;

    [Fact]
    public void First_start_asks_the_privacy_question_and_allows_personalised_ads_until_answered()
    {
        using var f = new MenuFixture();
        f.Open(Menu);

        Assert.True(f.IsShown(MainMenuScene.PolicyDialog));
        // Opening the menu writes 1 to ConsentSet before any answer, while Consent stays 0 and so
        // leaves the question open.
        Assert.Equal(1, f.Store.GetInt("ConsentSet"));
        Assert.Equal(0, f.Store.GetInt("Consent"));
        Assert.Equal(0, f.Services.Advertising.InitializeCount);
        // Two seconds are well past the one-second banner delay, so a banner requested without an
        // answer would have shown up.
        f.T.RunGameSeconds(2);
        Assert.Equal(0, f.Services.Count("ShowBanner"));
    }

    [Fact]
    public void Declining_stores_nothing_and_the_question_comes_back_on_the_next_visit()
    {
        // The same store is handed to two fixtures in turn, which stands for quitting and starting
        // again with the saved keys.
        var store = new MemorySettingsStore();
        using (var f = new MenuFixture(store))
        {
            f.Open(Menu);
            f.Click(MainMenuScene.DeclineButton);
            Assert.False(f.IsShown(MainMenuScene.PolicyDialog));
            // Declining closes the dialog without writing Consent or Policy, and that is why the
            // next opening asks again.
            Assert.Equal(0, store.GetInt("Consent"));
            Assert.Equal(0, store.GetInt("Policy"));
            Assert.Equal(0, f.Services.Advertising.InitializeCount);

            // Coming back to the menu in the same run asks again.
            f.Open(Menu);
            Assert.True(f.IsShown(MainMenuScene.PolicyDialog));
        }
        using var restarted = new MenuFixture(store);
        restarted.Open(Menu);
        Assert.True(restarted.IsShown(MainMenuScene.PolicyDialog));
    }

    [Fact]
    public void Accepting_initialises_advertising_once_and_shows_a_banner_a_second_later()
    {
        using var f = new MenuFixture();
        f.Open(Menu);
        f.Click(MainMenuScene.AcceptButton);

        Assert.False(f.IsShown(MainMenuScene.PolicyDialog));
        Assert.Equal(1, f.Services.Advertising.InitializeCount);
        Assert.Equal(1, f.Store.GetInt("Policy"));
        Assert.Equal(1, f.Store.GetInt("Consent"));
        // The samples at 0.9 and 1.1 s enclose the one-second delay between accepting and the
        // banner.
        f.T.RunGameSeconds(0.9);
        Assert.Equal(0, f.Services.Count("ShowBanner"));
        f.T.RunGameSeconds(0.2);
        Assert.Equal(1, f.Services.Count("ShowBanner"));

        // Opening the policy again and accepting once more starts nothing new.
        f.Click(MainMenuScene.PrivacyButton);
        f.Click(MainMenuScene.AcceptButton);
        f.T.RunGameSeconds(2);
        Assert.Equal(1, f.Services.Advertising.InitializeCount);
        Assert.Equal(1, f.Services.Count("ShowBanner"));
    }

    [Fact]
    public void A_later_start_initialises_advertising_and_requests_a_banner_without_asking()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Consent", 1);
        // A saved refusal of personalised ads: the 1 that a first start writes must not replace
        // it.
        store.SetInt("ConsentSet", 0);
        using var f = new MenuFixture(store);
        f.Open(Menu);

        Assert.False(f.IsShown(MainMenuScene.PolicyDialog));
        Assert.Equal(0, store.GetInt("ConsentSet"));
        Assert.Equal(1, f.Services.Advertising.InitializeCount);
        f.T.RunGameSeconds(1.1);
        Assert.Equal(1, f.Services.Count("ShowBanner"));
    }

    /// <summary>
    /// Both answers set Consent to 1, because either one settles the question; they differ in
    /// ConsentSet. The No thanks row is the stronger check, since opening the menu has already
    /// written 1 and the answer must turn it into 0.
    /// </summary>
    [Theory]
    [InlineData(MainMenuScene.AgreeButton, 1)]
    [InlineData(MainMenuScene.NoThanksButton, 0)]
    public void The_consent_dialog_is_reachable_from_the_policy_dialog_and_stores_the_answer(string answer, int consentSet)
    {
        using var f = new MenuFixture();
        f.Open(Menu);
        f.Click(MainMenuScene.PolicyConsentButton);
        Assert.True(f.IsShown(MainMenuScene.ConsentDialog));

        f.Click(answer);

        Assert.False(f.IsShown(MainMenuScene.ConsentDialog));
        Assert.Equal(1, f.Store.GetInt("Consent"));
        Assert.Equal(consentSet, f.Store.GetInt("ConsentSet"));
        // Advertising starts after a refusal as well, for the refusal concerns personalised ads
        // and not ads as such.
        Assert.Equal(1, f.Services.Advertising.InitializeCount);
        // No banner from a consent answer: it comes with the next start of the menu.
        f.T.RunGameSeconds(2);
        Assert.Equal(0, f.Services.Count("ShowBanner"));
    }

    [Fact]
    public void The_consent_dialog_is_reachable_from_the_menu_itself()
    {
        var store = new MemorySettingsStore();
        // With the question answered, the policy dialog stays closed and the consent dialog is
        // reached from the menu's own button.
        store.SetInt("Consent", 1);
        using var f = new MenuFixture(store);
        f.Open(Menu);
        f.Click(MainMenuScene.AdChoicesButton);
        // The back key leaves an open consent dialog alone.
        f.T.Device.SetKey(Key.Escape, true);
        f.T.Step(2);
        f.T.Device.SetKey(Key.Escape, false);
        f.T.Step();
        Assert.False(f.IsShown(MainMenuScene.ExitDialog));
        f.Click(MainMenuScene.NoThanksButton);
        Assert.Equal(0, store.GetInt("ConsentSet"));
    }

    [Fact]
    public void Holding_the_back_key_opens_the_exit_dialog_once_and_no_lets_it_open_again()
    {
        var store = new MemorySettingsStore();
        // Without a stored consent the policy dialog would be open, and it keeps the exit dialog
        // from opening.
        store.SetInt("Consent", 1);
        using var f = new MenuFixture(store);
        f.Open(Menu);
        f.T.Device.SetKey(Key.Escape, true);
        // The key stays down for five frames, and the dialog must be open at the end of them
        // rather than toggled by every frame.
        f.T.Step(5);
        Assert.True(f.IsShown(MainMenuScene.ExitDialog));
        f.T.Device.SetKey(Key.Escape, false);
        f.T.Step();

        f.Click(MainMenuScene.NoButton);
        Assert.False(f.IsShown(MainMenuScene.ExitDialog));
        // The exit button takes the same dialog up again, which fails if No leaves the menu
        // believing that the dialog is still open.
        f.Click(MainMenuScene.ExitButton);
        Assert.True(f.IsShown(MainMenuScene.ExitDialog));
        f.Click(MainMenuScene.YesButton);
        // Quitting arrives at the recording services as a counted call, so the test run goes on.
        Assert.Equal(1, f.Services.Count("Quit"));
    }

    [Fact]
    public void The_back_key_does_not_open_the_exit_dialog_over_the_policy_dialog()
    {
        using var f = new MenuFixture();
        f.Open(Menu);
        f.T.Device.SetKey(Key.Escape, true);
        f.T.Step(3);
        f.T.Device.SetKey(Key.Escape, false);
        f.T.Step();
        Assert.False(f.IsShown(MainMenuScene.ExitDialog));
        Assert.True(f.IsShown(MainMenuScene.PolicyDialog));

        // The policy dialog opened from the menu guards the same way.
        f.Click(MainMenuScene.AcceptButton);
        f.Click(MainMenuScene.PrivacyButton);
        f.Click(MainMenuScene.ExitButton);
        Assert.False(f.IsShown(MainMenuScene.ExitDialog));
    }

    /// <summary>
    /// The key and the report must not depend on the store page: with the advertising service
    /// removed OpenStorePage is counted 0 times, yet both are still written.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rate_writes_the_key_and_reports_even_when_the_store_page_cannot_open(bool advertising)
    {
        using var f = new MenuFixture();
        if (!advertising)
        {
            // No advertising service at all: the page cannot open.
            f.T.Engine.Services.Set<IAdvertising>(null);
        }
        f.Open(Menu);
        // The policy dialog is put away first; declining does that without starting advertising.
        f.Click(MainMenuScene.DeclineButton);
        f.Click(MainMenuScene.RateButton);

        Assert.Equal(1, f.Store.GetInt("Rate"));
        Assert.Contains("MainMenu Rateus=None", f.Services.Analytics.Lines);
        Assert.Equal(advertising ? 1 : 0, f.Services.Count("OpenStorePage"));
    }

    [Fact]
    public void The_policy_link_opens_the_configured_address()
    {
        using var f = new MenuFixture();
        f.Open(Menu);
        // The browser reports failure, and the menu has to carry on with its dialog still open.
        // The attempt is recorded all the same, so the address can be compared with the configured
        // one.
        f.Services.Browser.Succeeds = false;
        f.Click(MainMenuScene.PolicyLinkButton);
        Assert.Contains("Open " + f.T.Engine.Configuration().PrivacyPolicyAddress, f.Services.Calls);
        Assert.True(f.IsShown(MainMenuScene.PolicyDialog));
    }

    [Fact]
    public void Play_reports_shows_the_loading_screen_and_loads_the_submarine_selection_in_the_background()
    {
        using var f = new MenuFixture();
        f.Open(Menu);
        f.Click(MainMenuScene.AcceptButton);
        f.Click(MainMenuScene.PlayButton);

        Assert.Contains("MainMenu PlayButtonClicked=None", f.Services.Analytics.Lines);
        // Accepting the policy reports nothing, so the play event stands alone.
        Assert.Single(f.Services.Analytics.Events);
        Assert.Equal(Menu, f.ActiveScene);
        var loading = f.T.Engine.FindObject(MainMenuScene.Loading);
        Assert.NotNull(loading);
        // The reference is taken while the menu is still the active scene, so that the operation
        // can be checked after the menu has been replaced.
        var progress = loading.GetBehaviour<Deepwatch.Game.Content.Kit.LoadingProgress>()!;
        Assert.NotNull(progress.Operation);

        f.RunUntilScene(SceneNames.ShipSelection, maxFrames: 5);
        Assert.True(progress.Operation.IsDone);
    }

    [Fact]
    public void The_menu_starts_time_and_sound_and_plays_its_background_at_full_volume()
    {
        using var f = new MenuFixture();
        // Time and sound are left stopped, as after leaving a paused game, so the assertions below
        // show that opening the menu restarts them.
        f.T.Engine.Time.TimeScale = 0f;
        f.T.Engine.Audio.Paused = true;
        f.Open(Menu);
        Assert.Equal(1f, f.T.Engine.Time.TimeScale);
        Assert.False(f.T.Engine.Audio.Paused);
        var background = f.T.Engine.Audio.FindBackgroundSound();
        Assert.NotNull(background);
        Assert.Equal(1f, background.Volume);
        Assert.True(background.Loop);
    }

    [Fact]
    public void More_games_opens_the_shipped_panel_over_the_menu_and_the_keys_reach_its_close_button()
    {
        using var f = new MenuFixture(new MemorySettingsStore());
        f.Store.SetInt("Consent", 1);
        // The client is put in place before the menu opens, so that the panel's fetch goes through
        // it. The wrapper waits for each answer, because the frame limit below would otherwise
        // race against a worker thread.
        f.T.Engine.Services.Set<IWebClient>(new SettledWebClient(new HttpWebClient(f.T.Log.CreateLogger("Deepwatch.Web"))));
        f.Open(Menu);
        var panel = ServerIconAD.serverAdInstance!;
        // The panel needs its entries before it can be opened; the wait gives up after 600 frames.
        f.T.RunUntil(() => panel.adsFetched, 600);

        f.Click(MainMenuScene.MoreGamesButton);
        Assert.True(f.IsShown(MoreGamesPanel.PanelName));
        // The last recorded call is checked, not a count: opening the panel must end with the
        // banner hidden, and closing it with the banner shown again.
        Assert.Equal("HideBanner", f.Services.Calls[^1]);

        // The panel takes the focus: Enter presses its close button.
        f.T.Step();
        // Submit is held for one frame and let go in the next, which makes one complete press.
        f.T.Virtual.SetButton(NavigationInput.Submit, true);
        f.T.Step();
        f.T.Virtual.SetButton(NavigationInput.Submit, false);
        f.T.Step();
        Assert.False(f.IsShown(MoreGamesPanel.PanelName));
        Assert.True(f.IsShown(MainMenuScene.MoreGamesButton));
        Assert.Equal("ShowBanner", f.Services.Calls[^1]);
    }

    [Fact]
    public void Progress_restored_at_start_up_is_told_once_over_the_menu()
    {
        var store = new RestoredStore();
        store.SetInt("Consent", 1);
        using var f = new MenuFixture(store);
        f.Open(Menu);

        Assert.True(f.IsShown(MainMenuScene.RestoredDialog));
        f.Click(MainMenuScene.RestoredOkButton);
        Assert.False(f.IsShown(MainMenuScene.RestoredDialog));

        // The second opening uses the same store, whose notice was taken by the first, so no
        // dialog appears.
        f.Open(Menu);
        Assert.False(f.IsShown(MainMenuScene.RestoredDialog));
    }

    [Fact]
    public void Options_open_over_the_menu_once_and_back_closes_them()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Consent", 1);
        using var f = new MenuFixture(store);
        f.Open(Menu);

        f.Click(OptionsOpener.ButtonName);
        // The second click must not stack another panel on the first; Assert.Single would then
        // find two.
        f.Click(OptionsOpener.ButtonName);
        Assert.Single(f.T.Engine.FindBehaviours<OptionsPanel>());
        f.Click("Options Back");
        // A frame passes before the count, so that the closing has taken effect.
        f.T.Step();
        Assert.Empty(f.T.Engine.FindBehaviours<OptionsPanel>());
        Assert.True(f.IsShown(MainMenuScene.PlayButton));
    }

    /// <summary>The real web client, each answer waited for as it is asked, so frames never outrun the worker.</summary>
    private sealed class SettledWebClient(IWebClient inner) : IWebClient
    {
        /// <summary>
        /// Both kinds of request pass through Settled, so the caller gets back a request whose
        /// answer has already arrived.
        /// </summary>
        public WebRequest GetText(string address) => Settled(inner.GetText(address));

        public WebRequest GetTexture(string address) => Settled(inner.GetTexture(address));

        private static WebRequest Settled(WebRequest request)
        {
            // Blocks the calling thread until the request signals its arrival. After 20 s without
            // a signal the assertion fails with a message, so a stuck download cannot hang the
            // run.
            Assert.True(request.Arrived.Wait(TimeSpan.FromSeconds(20)), "the shipped file was not read within 20 s");
            return request;
        }
    }

    /// <summary>A store that had to restore the progress from a backup when it opened.</summary>
    private sealed class RestoredStore : ISettingsStore, IBackedUpStore
    {
        private readonly MemorySettingsStore _values = new();
        /// <summary>
        /// The notice waits here until somebody takes it; null means that there is nothing left to
        /// tell.
        /// </summary>
        private ProgressRecovery? _notice = new(FromBackup: true, "settings.json.backup-000001", Keys: 3);

        public int GetInt(string key) => _values.GetInt(key);

        public void SetInt(string key, int value) => _values.SetInt(key, value);

        public bool HasKey(string key) => _values.HasKey(key);

        /// <summary>
        /// The values live in memory, so there is no backup to rotate.
        /// </summary>
        public void RotateBackups()
        {
        }

        /// <summary>
        /// Hands the notice over and forgets it: the first call returns it and later calls return
        /// null. The test relies on this to see the dialog once.
        /// </summary>
        public ProgressRecovery? TakeRecoveryNotice()
        {
            var notice = _notice;
            _notice = null;
            return notice;
        }
    }
}
