/*
 * Checks the house advertising service from request to call-back, mostly through AdvertisingRig,
 * which starts it with two cards, a reachable network and consent stored as 1. A request puts a
 * card up or is refused on the spot; real time then runs, the card is closed, and Paid and Failed
 * show which call-back ran. A rewarded card earns its reward after five seconds but pays only when
 * closed, and an interstitial can be closed from two seconds on. Only one card is up at a time,
 * while the banner is independent of it. Overlay texts are read by object name, so those names are
 * part of what the tests rely on.
 */
using System.Numerics;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Services.Advertising;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Services;

public class AdvertisingTests
{
    /// <summary>
    /// The rows at 4.9 seconds stop just short of the five-second end, where a countdown rounded
    /// the wrong way would already pay.
    /// </summary>
    [Theory]
    [InlineData("button", 0.5)]
    [InlineData("escape", 0.5)]
    [InlineData("enter", 0.5)]
    [InlineData("button", 4.9)]
    [InlineData("escape", 4.9)]
    public void A_rewarded_card_closed_before_its_end_calls_nothing_back(string how, double watched)
    {
        using var rig = new AdvertisingRig();
        rig.Rewarded();
        Assert.True(rig.Ads.IsCardUp);

        rig.RunRealSeconds(watched);
        rig.Close(how);
        // Runs well past the moment at which the reward would have been earned, to show that no
        // call-back arrives late.
        rig.RunRealSeconds(8);

        Assert.False(rig.Ads.IsCardUp);
        // Closing early is the player's choice, not a failure, so the failure call-back stays
        // silent too.
        Assert.Equal((0, 0), (rig.Paid, rig.Failed));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    [InlineData("enter")]
    public void A_rewarded_card_watched_to_the_end_pays_once(string how)
    {
        using var rig = new AdvertisingRig();
        rig.Rewarded();
        rig.RunRealSeconds(AdPresenter.RewardedLength);
        Assert.Equal("Collect reward", rig.TextOf(CardView.ButtonLabelName));
        // Reaching the end only changes the button's label. Payment waits for the card to be
        // closed, which is why Paid is still 0 here.
        Assert.Equal(0, rig.Paid);

        rig.Close(how);
        Assert.Equal((1, 0), (rig.Paid, rig.Failed));
        Assert.False(rig.Ads.IsCardUp);

        // Whatever the player does next, the reward is not paid again.
        rig.Tap(Key.Escape);
        rig.Tap(Key.Enter);
        rig.RunRealSeconds(6);
        Assert.Equal((1, 0), (rig.Paid, rig.Failed));
    }

    [Fact]
    public void The_countdown_counts_whole_seconds_down_in_real_time()
    {
        using var rig = new AdvertisingRig();
        rig.Rewarded();
        rig.T.Step();
        // The number is the remaining time rounded up. Just after the start it is 5, and after 1.5
        // seconds some 3.5 are left, shown as 4.
        Assert.Equal("5", rig.TextOf(CardView.CountdownNumberName));
        rig.RunRealSeconds(1.5);
        Assert.Equal("4", rig.TextOf(CardView.CountdownNumberName));
        Assert.Equal("Close · no reward", rig.TextOf(CardView.ButtonLabelName));
        // Brings the total to 5 seconds, plus the single frame stepped at the beginning.
        rig.RunRealSeconds(3.5);
        Assert.StartsWith("Reward earned", rig.TextOf(CardView.CountdownLineName));
    }

    /// <summary>
    /// The states in which a rewarded request must be refused; the test below brings about exactly
    /// one of them for each row.
    /// </summary>
    public enum Unavailable
    {
        NotInitialised,
        Offline,
        InterstitialUp,
        RewardedUp,
    }

    [Theory]
    [InlineData(Unavailable.NotInitialised)]
    [InlineData(Unavailable.Offline)]
    [InlineData(Unavailable.InterstitialUp)]
    [InlineData(Unavailable.RewardedUp)]
    public void A_rewarded_request_that_cannot_show_fails_at_once(Unavailable why)
    {
        using var rig = new AdvertisingRig(initialise: why != Unavailable.NotInitialised);
        rig.Offline = why == Unavailable.Offline;
        if (why == Unavailable.InterstitialUp)
        {
            rig.Ads.ShowInterstitial();
        }
        if (why == Unavailable.RewardedUp)
        {
            rig.Rewarded();
        }
        // Also serves as the marker that a card was already up: null means the refused request
        // must leave the screen without any card.
        string? titleBefore = rig.Ads.IsCardUp ? rig.TextOf("Ad Title") : null;

        rig.Rewarded();

        // Before any frame: the failure is called back during the request itself.
        Assert.Equal((0, 1), (rig.Paid, rig.Failed));
        if (titleBefore is not null)
        {
            // The card already up is left as it was.
            Assert.True(rig.Ads.IsCardUp);
            Assert.Equal(titleBefore, rig.TextOf("Ad Title"));
        }
        else
        {
            Assert.False(rig.Ads.IsCardUp);
        }
        // Six seconds outlast either kind of card, and the single refusal must not be reported a
        // second time.
        rig.RunRealSeconds(6);
        Assert.Equal(1, rig.Failed);
    }

    [Fact]
    public void The_first_card_still_pays_when_a_second_request_was_refused()
    {
        using var rig = new AdvertisingRig();
        rig.Rewarded();
        rig.RunRealSeconds(1);
        // Refused because the first card is still up. The refusal must not touch that card's own
        // call-backs or countdown.
        rig.Rewarded();
        // The first card has now run 5.5 seconds. Had the refused request restarted it, only 4.5
        // would have passed and closing would pay nothing.
        rig.RunRealSeconds(4.5);
        rig.Close("button");
        Assert.Equal((1, 1), (rig.Paid, rig.Failed));
    }

    /// <summary>
    /// The first row is online but not initialised, the second initialised but offline, so each
    /// condition is shown to be enough by itself.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Banner_and_interstitial_show_nothing_and_call_nothing_when_not_initialised_or_offline(bool initialise, bool offline)
    {
        using var rig = new AdvertisingRig(initialise: initialise);
        rig.Offline = offline;

        rig.Ads.ShowBanner();
        rig.Ads.ShowInterstitial();
        rig.RunRealSeconds(1);

        Assert.False(rig.Ads.IsBannerShown);
        Assert.False(rig.Ads.IsCardUp);
        Assert.False(rig.IsActive(BannerView.ObjectName));
        Assert.False(rig.IsActive(CardView.ObjectName));
    }

    [Fact]
    public void An_interstitial_while_a_card_is_up_is_not_shown()
    {
        using var rig = new AdvertisingRig();
        rig.Rewarded();
        string title = rig.TextOf("Ad Title");
        rig.Ads.ShowInterstitial();
        // The catalogue's two titles differ, so an unchanged title shows that the interstitial did
        // not take over the card.
        Assert.Equal(title, rig.TextOf("Ad Title"));
        rig.RunRealSeconds(5);
        rig.Close("button");
        // The card must still be the rewarded one underneath as well: an interstitial in its place
        // would close without paying.
        Assert.Equal(1, rig.Paid);
    }

    [Fact]
    public void A_second_initialisation_is_ignored()
    {
        using var rig = new AdvertisingRig(consent: 1);
        Assert.True(rig.Ads.IsPersonalised);
        // The stored consent changes between the two calls, so a second initialisation that did
        // run would turn IsPersonalised to false.
        rig.T.Store.SetInt(HouseAdvertising.ConsentKey, 0);

        rig.Ads.Initialize();

        Assert.True(rig.Ads.IsInitialized);
        Assert.True(rig.Ads.IsPersonalised);
        Assert.Single(rig.T.Log.Entries, e => e.Level == LogLevel.Information && e.Message.StartsWith("Advertising initialised", StringComparison.Ordinal));
        rig.Ads.ShowBanner();
        rig.Ads.Initialize();
        rig.Ads.ShowInterstitial();
        rig.T.Step();
        // The banner and the card share one overlay root in the persistent scene, and initialising
        // again in between must not add another.
        Assert.Single(rig.T.Engine.Scenes.Persistent.RootObjects, o => o.Name == HouseAdvertising.OverlayName);
    }

    /// <summary>
    /// Null means the rig stores no value at all. Only exactly 1 counts as consent; a missing
    /// value, 0 and the unknown 2 all mean off.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_card_says_whether_ads_are_personalised_and_that_no_personal_data_is_used(int? consent, bool personalised)
    {
        using var rig = new AdvertisingRig(consent: consent);
        rig.Ads.ShowInterstitial();

        string note = rig.TextOf(CardView.ConsentName);
        Assert.Equal(personalised, rig.Ads.IsPersonalised);
        Assert.Contains(personalised ? "allowed" : "off", note);
        Assert.Contains("no personal data", note);
    }

    [Fact]
    public void Each_card_reads_the_consent_afresh()
    {
        using var rig = new AdvertisingRig(consent: 1);
        rig.Ads.ShowInterstitial();
        Assert.Contains("allowed", rig.TextOf(CardView.ConsentName));
        // An interstitial ignores escape before two seconds, so the wait has to go slightly beyond
        // that for the card to close.
        rig.RunRealSeconds(2.1);
        rig.Close("escape");

        // Changed without initialising again: the note on the next card has to follow the store,
        // not the value read at the start.
        rig.T.Store.SetInt(HouseAdvertising.ConsentKey, 0);
        rig.Ads.ShowInterstitial();
        Assert.Contains("off", rig.TextOf(CardView.ConsentName));
    }

    /// <summary>
    /// The limit itself counts as closable, hence the row at exactly 2.0. The row at 1.9 leaves
    /// room for the frame in which Tap presses the key.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.9, false)]
    [InlineData(2.0, true)]
    [InlineData(3.0, true)]
    public void Escape_closes_an_interstitial_only_from_two_seconds_on(double after, bool closes)
    {
        using var rig = new AdvertisingRig();
        rig.Ads.ShowInterstitial();
        rig.RunRealSeconds(after);

        rig.Tap(Key.Escape);

        Assert.Equal(!closes, rig.Ads.IsCardUp);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("enter")]
    public void The_interstitial_button_works_only_from_two_seconds_on(string how)
    {
        using var rig = new AdvertisingRig();
        rig.Ads.ShowInterstitial();
        rig.RunRealSeconds(1);
        rig.Close(how);
        Assert.True(rig.Ads.IsCardUp);
        // The focus mark appears only once the button works, so the player can see when closing
        // becomes possible.
        Assert.False(rig.IsActive("Ad Button Focus"));

        // Together with the first second and the frames used by the failed attempt, this passes
        // the two-second limit.
        rig.RunRealSeconds(1);
        Assert.True(rig.IsActive("Ad Button Focus"));
        rig.Close(how);
        Assert.False(rig.Ads.IsCardUp);
    }

    [Fact]
    public void Cards_run_on_real_time_at_time_scale_0_and_pause_nothing()
    {
        using var rig = new AdvertisingRig();
        // Stops game time before any card is shown, so a countdown fed by scaled time would never
        // finish.
        rig.T.Time.TimeScale = 0f;
        rig.Ads.ShowInterstitial();
        rig.RunRealSeconds(2.1);
        rig.Close("escape");
        Assert.False(rig.Ads.IsCardUp);

        rig.Rewarded();
        rig.RunRealSeconds(5);
        rig.Close("enter");
        Assert.Equal(1, rig.Paid);
        Assert.Equal(0f, rig.T.Time.TimeScale);
        // More than seven real seconds have passed over two cards while the game clock stayed at
        // 0, compared to six decimals.
        Assert.Equal(0, rig.T.Time.Time, 6);

        // Nor does a card stop the clock at time scale 1.
        rig.T.Time.TimeScale = 1f;
        rig.Ads.ShowInterstitial();
        rig.RunRealSeconds(1);
        Assert.Equal(1f, rig.T.Time.TimeScale);
        // Game time should have gained about one second; 0.9 leaves a margin for frame steps.
        Assert.True(rig.T.Time.Time > 0.9);
    }

    [Fact]
    public void Cards_and_the_banner_survive_a_scene_load()
    {
        using var rig = new AdvertisingRig();
        rig.T.Register("Next", _ => rig.T.Create("Next object"));
        rig.Ads.ShowBanner();
        rig.Rewarded();
        rig.RunRealSeconds(2);

        // Loaded two seconds into the card. With the 3.1 seconds after it the total is 5.1, so the
        // reward is earned only if the countdown carries on across the load.
        rig.T.LoadScene("Next");
        rig.RunRealSeconds(3.1);

        Assert.Equal("Next", rig.T.Engine.ActiveScene.Name);
        Assert.True(rig.Ads.IsBannerShown);
        rig.Close("button");
        Assert.Equal(1, rig.Paid);
    }

    [Fact]
    public void A_card_catches_the_pointer_over_the_screen_below()
    {
        using var rig = new AdvertisingRig();
        var clicks = new List<string>();
        var canvas = rig.T.Create("Game Canvas");
        canvas.AddBehaviour<Canvas>();
        var below = rig.T.Create("Game Button", canvas.Transform);
        below.AddBehaviour<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 200f)));
        below.AddBehaviour<Image>();
        below.AddBehaviour<Button>().OnClick.AddListener(() => clicks.Add("game"));
        // Proves first that the button can be clicked, otherwise the missing click under the card
        // would mean nothing.
        rig.Click("Game Button");
        Assert.Single(clicks);

        rig.Ads.ShowInterstitial();
        // Aims at the same place, now under the card. The count must stay at the one click made
        // before.
        rig.Click("Game Button");

        Assert.Single(clicks);
    }

    [Fact]
    public void A_success_call_back_may_ask_for_the_next_card()
    {
        using var rig = new AdvertisingRig();
        int failures = 0;
        bool second = false;
        // The inner request runs inside the first card's success call-back. It is accepted only if
        // the service has taken the first card down before calling back; otherwise failures would
        // become 1.
        rig.Ads.ShowRewarded(() => rig.Ads.ShowRewarded(() => second = true, () => failures++), () => failures++);
        rig.RunRealSeconds(5);
        rig.Close("button");

        // This is the second card, already up by the time the first one's close has been handled.
        Assert.True(rig.Ads.IsCardUp);
        Assert.Equal(0, failures);
        rig.RunRealSeconds(5);
        rig.Close("button");
        Assert.True(second);
    }

    [Fact]
    public void A_success_call_back_that_throws_is_logged_and_the_service_goes_on()
    {
        using var rig = new AdvertisingRig();
        rig.T.ExpectFaults();
        rig.Ads.ShowRewarded(() => throw new InvalidOperationException("broken reward"), () => { });
        rig.RunRealSeconds(5);
        rig.Close("button");

        // The exception itself must be attached to the log entry at error level or above, not just
        // mentioned in its text.
        Assert.Contains(rig.T.Log.AtLeast(LogLevel.Error), e => e.Error?.Message == "broken reward");
        // The exception must not leave the service believing that a card is still up, or this
        // request would be refused and Paid would stay 0.
        rig.Rewarded();
        rig.RunRealSeconds(5);
        rig.Close("button");
        Assert.Equal(1, rig.Paid);
    }

    [Fact]
    public void The_banner_shows_and_hides_and_turns_to_the_next_card()
    {
        using var rig = new AdvertisingRig();
        rig.Ads.ShowBanner();
        rig.T.Step();
        Assert.True(rig.IsActive(BannerView.ObjectName));
        string first = rig.TextOf("Ad Banner Title");

        // Asking for a banner that is already showing must not advance it to the next card.
        rig.Ads.ShowBanner();
        Assert.Equal(first, rig.TextOf("Ad Banner Title"));
        // The extra tenth of a second carries the time past the turn, and the other of the two
        // cards must then be showing.
        rig.RunRealSeconds(AdStyle.BannerTurnSeconds + 0.1);
        Assert.NotEqual(first, rig.TextOf("Ad Banner Title"));

        rig.Ads.HideBanner();
        rig.T.Step();
        Assert.False(rig.Ads.IsBannerShown);
        Assert.False(rig.IsActive(BannerView.ObjectName));
    }

    [Fact]
    public void The_next_card_promotes_the_next_entry_of_the_catalogue()
    {
        using var rig = new AdvertisingRig();
        rig.Ads.ShowInterstitial();
        string first = rig.TextOf("Ad Title");
        rig.RunRealSeconds(2.1);
        rig.Close("escape");
        rig.Ads.ShowInterstitial();
        // The position in the catalogue is kept between cards, so the second request moves on
        // instead of starting from the first entry again.
        Assert.NotEqual(first, rig.TextOf("Ad Title"));
    }

    /// <summary>
    /// The two addresses differ in their trailing slash, which must not be doubled. The second
    /// identifier shows the escaping: a space becomes %20, &amp; becomes %26 and = becomes %3D, so
    /// it stays a single query value.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com", "com.deepwatch.game", "https://play.google.com/store/apps/details?id=com.deepwatch.game")]
    [InlineData("https://store.example/", "a b&c=d", "https://store.example/store/apps/details?id=a%20b%26c%3Dd")]
    public void The_store_page_is_this_games_details_page(string store, string identifier, string expected)
    {
        using var rig = new AdvertisingRig(initialise: false);
        // Set after the service was registered, so the address has to come from the configuration
        // present when the page is opened. The service is left uninitialised because opening the
        // page does not depend on that.
        rig.T.Engine.Services.Set(new AppConfiguration { StoreWebAddress = store, StoreIdentifier = identifier });

        rig.Ads.OpenStorePage();

        Assert.Equal(["Open " + expected], rig.Services.Calls);
    }

    [Fact]
    public void A_store_page_the_browser_refuses_is_logged_as_a_warning()
    {
        using var rig = new AdvertisingRig();
        rig.T.ExpectWarning("could not be opened");
        // Makes the recording browser report failure; the service answers with a warning and does
        // not throw.
        rig.Services.Browser.Succeeds = false;
        rig.Ads.OpenStorePage();
        Assert.Contains(rig.T.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_catalogue_shows_nothing_and_refuses_rewarded_requests()
    {
        // Built by hand because the rig's catalogue is fixed at two cards.
        using var t = new TestEngine();
        t.ExpectWarning("The advertisement catalogue is empty");
        // Constructed for its effect on the engine, whose services it replaces. With the network
        // reachable, the empty catalogue is the only reason left to refuse.
        _ = new RecordingServices(t.Engine);
        var ads = HouseAdvertising.Register(t.Engine, new AdCatalogue("Deepwatch", []));
        ads.Initialize();
        int failed = 0;
        ads.ShowBanner();
        ads.ShowInterstitial();
        ads.ShowRewarded(() => { }, () => failed++);
        // The rewarded request must still be answered, and at once, since its caller is waiting
        // for one of the two call-backs. Banner and interstitial have nobody to tell.
        Assert.Equal(1, failed);
        Assert.False(ads.IsBannerShown || ads.IsCardUp);
    }

    /// <summary>
    /// Covers wide, 4:3, portrait and very small windows, since a card sized for one shape could
    /// overflow another.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(600, 900)]
    [InlineData(640, 360)]
    public void The_card_and_the_banner_fit_the_window_once_faded_in(int width, int height)
    {
        using var rig = new AdvertisingRig();
        rig.T.Engine.Screen.SetScreenSize(width, height);
        rig.Ads.ShowBanner();
        rig.Ads.ShowInterstitial();
        // The panel grows while it fades in, so measuring before the end would give too small a
        // rectangle and hide an overflow.
        rig.RunRealSeconds(AdStyle.FadeSeconds + 0.05);
        rig.T.Engine.Screen.RefreshLayout();

        var screen = new ScreenRect(0f, 0f, width, height);
        foreach (var name in new[] { "Ad Panel", BannerView.ObjectName, CardView.ButtonName, "Ad Title" })
        {
            var rect = rig.T.Engine.FindObject(name)!.GetBehaviour<UiRect>()!.ScreenRect;
            // Top is the larger y here, so it is checked against the screen's upper limit. Half a
            // pixel of slack on each side absorbs rounding.
            Assert.True(rect.X >= screen.X - 0.5f && rect.Y >= screen.Y - 0.5f && rect.Right <= screen.Right + 0.5f && rect.Top <= screen.Top + 0.5f,
                $"{name} at {rect} leaves the {width}×{height} window");
        }
        var panel = rig.T.Engine.FindObject("Ad Panel")!.GetBehaviour<UiRect>()!.ScreenRect;
        float factor = Canvas.ComputeScaleFactor(width, height, Canvas.DefaultReferenceResolution, 0.5f);
        // Expected width in pixels: the design width times the canvas scale factor times the extra
        // factor that fits the card into this window. It catches a card that stays inside the
        // window only because it was shrunk too far.
        float expected = AdStyle.CardSize.X * factor * AdStyle.FitScale(AdStyle.CardSize, width, height);
        Assert.Equal(expected, panel.Width, 1f);
        Assert.True(rig.Ads.IsCardUp);
    }

    [Fact]
    public void The_card_fades_and_grows_in_over_a_quarter_second()
    {
        using var rig = new AdvertisingRig();
        rig.Ads.ShowInterstitial();
        var group = rig.T.Engine.FindObject(CardView.ObjectName)!.GetBehaviour<UiGroup>()!;
        var panel = rig.T.Engine.FindObject("Ad Panel")!.Transform;
        // Checked before any frame has run: the card must start out invisible, or it would flash
        // at full strength first.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(AdStyle.OpeningScale, panel.LocalScale.X, 3);

        rig.T.Step();
        // One frame must land strictly between the two ends, which rules out a card that jumps
        // straight to full opacity.
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        rig.RunRealSeconds(AdStyle.FadeSeconds);
        // Compared without tolerance: the time run exceeds the fade by the frame already stepped,
        // so alpha has to stop at exactly 1.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, panel.LocalScale.X, 3);
    }
}
