/*
 * Drives the ServerIconAD panel through its whole path: fetching the list, retrying, filtering
 * entries, loading icons, showing placements and handling taps. Each test sets the loopback
 * server's answers first, opens the menu scene through PromoScenario, then steps frames until a
 * condition holds. Results are read from the panel's own state, the tracked web requests, the
 * recorded service calls and the warnings in the log. The last tests cover the single shared
 * instance, which outlives a scene load.
 */
using Deepwatch.Game.Content.Promo;
using Deepwatch.Game.Services;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;
using Deepwatch.Tests.Harness;
using Deepwatch.Tests.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Services;

public sealed class ServerIconADTests : IDisposable
{
    /// <summary>
    /// The three icons differ in colour and in size, so a test can tell from a placement's sprite
    /// which download it holds.
    /// </summary>
    private static readonly byte[] RedIcon = TestPng.Rgba(8, 8, (_, _) => (255, 0, 0, 255));
    private static readonly byte[] BlueIcon = TestPng.Rgba(6, 4, (_, _) => (0, 0, 255, 255));
    private static readonly byte[] GreenIcon = TestPng.Rgba(4, 4, (_, _) => (0, 255, 0, 255));

    private readonly PromoScenario _s = new();

    public void Dispose() => _s.Dispose();

    private ServerIconAD Panel => _s.Panel;

    private void ServeIcons()
    {
        _s.Server.Answer("a.png", ServedAnswer.Png(RedIcon)).Answer("b.png", ServedAnswer.Png(BlueIcon)).Answer("c.png", ServedAnswer.Png(GreenIcon));
    }

    /// <summary>
    /// Keeps only warnings under the PromoIcon category, read afresh each time. Tests that provoke
    /// one also announce it with ExpectWarning before opening the scene.
    /// </summary>
    private string[] Warnings => _s.T.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Category == PromoIcon.LogCategory).Select(e => e.Message).ToArray();

    /// <summary>
    /// The icons are of one colour throughout, so one pixel from the middle is enough to identify
    /// them.
    /// </summary>
    private static Color CentreOf(Image image) => image.Sprite!.Texture.GetPixel(image.Sprite.Width / 2, image.Sprite.Height / 2);

    [Fact]
    public void Two_entries_show_two_placements_with_their_icons_and_open_their_store_pages()
    {
        ServeIcons();
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(_s.Record(1, "com.other.a", _s.Url("a.png")), _s.Record(2, "com.other.b", _s.Url("b.png")))));
        _s.Open();

        _s.RunUntil(() => Panel.adsFetched);
        // The click must wait for the list and come before the wait for icons, because placements
        // attach their icons only while the panel is showing.
        _s.T.Click(MoreGamesPanel.ButtonName);
        _s.RunUntil(() => Panel.attachedObjects.Count == 2);

        Assert.Equal(["com.other.a", "com.other.b"], Panel.fetchedAds.Select(a => a.bundle_id));
        Assert.True(Panel.adsFetched);
        // There are four placements and two entries; those without an entry are switched off.
        Assert.Equal([true, true, false, false], Panel.iconsPlacements.Select(p => p.ActiveSelf));
        Assert.Equal([_s.Url("a.png"), _s.Url("b.png")], _s.IconRequests.Select(r => r.Address));
        Assert.True(_s.IsShowing(0) && _s.IsShowing(1));
        var second = _s.Placement(1).GetBehaviour<Image>()!;
        Assert.Equal((6, 4), (second.Sprite!.Width, second.Sprite.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), second.Sprite.Pivot);
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), CentreOf(second));
        // Each icon has a texture of its own, not the download's.
        Assert.NotSame(Panel.fetchedAds[0].myTexture, _s.IconRequests.First().Request.Texture);

        Assert.True(Panel.AdsPanel!.ActiveSelf);
        Assert.False(Panel.moreGamesButton!.ActiveSelf);
        _s.T.Click(MoreGamesPanel.PlacementPrefix + "1");
        _s.T.Click(MoreGamesPanel.CloseName);

        // Placement 1 leads to the second entry's identifier, and the banner is hidden for as long
        // as the panel is open.
        Assert.Equal(["HideBanner", "Open https://store.example/store/apps/details?id=com.other.b", "ShowBanner"], _s.Services.Calls);
        Assert.False(Panel.AdsPanel.ActiveSelf);
        Assert.True(Panel.moreGamesButton.ActiveSelf);
    }

    /// <summary>
    /// Entry 2 carries the configured store identifier and entry 3 is inactive, so ids 1 and 4
    /// remain. Id 4 moves up to placement 1, and b.png is not requested at all because filtering
    /// comes before the icon downloads.
    /// </summary>
    [Fact]
    public void This_app_and_inactive_entries_are_dropped_and_the_others_move_up()
    {
        ServeIcons();
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(
            _s.Record(1, "com.other.a", _s.Url("a.png")),
            _s.Record(2, PromoScenario.OwnIdentifier, _s.Url("b.png")),
            _s.Record(3, "com.other.b", _s.Url("b.png"), active: false),
            _s.Record(4, "com.other.c", _s.Url("c.png")))));
        _s.Open();

        _s.ShowIcons(() => Panel.attachedObjects.Count == 2);

        Assert.Equal([1, 4], Panel.fetchedAds.Select(a => a.id));
        Assert.Equal([_s.Url("a.png"), _s.Url("c.png")], _s.IconRequests.Select(r => r.Address));
        Assert.Equal(Color.FromBytes(0, 255, 0, 255), CentreOf(_s.Placement(1).GetBehaviour<Image>()!));
        Assert.False(_s.Placement(2).ActiveSelf);
    }

    [Fact]
    public void An_empty_list_hides_the_panel_and_the_button_keeps_it_hidden()
    {
        _s.Server.Answer("list", ServedAnswer.Text("[]"));
        _s.Open();
        // Opened before the list has arrived, so the empty answer has a visible panel to hide.
        Panel.ShowAdsPanel();

        _s.RunUntil(() => Panel.adsFetched);
        _s.T.Click(MoreGamesPanel.ButtonName);

        Assert.Empty(Panel.fetchedAds);
        Assert.False(Panel.AdsPanel!.ActiveSelf);
        Assert.True(Panel.moreGamesButton!.ActiveSelf);
        Assert.All(Panel.iconsPlacements, p => Assert.False(p.ActiveSelf));
        // The one HideBanner comes from the button: calling ShowAdsPanel directly records no
        // banner call. It is sent even though the panel then stays hidden.
        Assert.Equal(["HideBanner"], _s.Services.Calls);
    }

    /// <summary>
    /// The cases are a text for a number, a text for a flag, a nested object, a missing comma and
    /// an id above the 32-bit limit of 2,147,483,647. Each holds exactly one closing brace, so it
    /// stays a single piece and the records around it keep their positions.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"seven\",\"bundle_id\":\"com.bad\",\"active\":true}")]
    [InlineData("{\"id\":2,\"bundle_id\":\"com.bad\",\"active\":\"yes\"}")]
    [InlineData("{\"id\":2,\"bundle_id\":{\"nested\":1}")]
    [InlineData("{\"id\":2 \"bundle_id\":\"com.bad\"}")]
    [InlineData("{\"id\":99999999999,\"active\":true}")]
    public void A_malformed_record_is_logged_and_skipped_and_the_rest_still_comes_through(string bad)
    {
        _s.T.ExpectWarning("is not a flat JSON object of the known fields");
        ServeIcons();
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(_s.Record(1, "com.other.a", _s.Url("a.png")), bad, _s.Record(3, "com.other.c", _s.Url("c.png")))));
        _s.Open();

        _s.ShowIcons(() => Panel.attachedObjects.Count == 2);

        Assert.Equal(["com.other.a", "com.other.c"], Panel.fetchedAds.Select(a => a.bundle_id));
        Assert.True(Panel.adsFetched);
        // The warning counts from zero, so the bad entry between the two good ones is record 1.
        Assert.Contains(Warnings, w => w.Contains("Record 1 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first icon has no answer set up on the server, and the third arrives with status 200 but
    /// with bytes that are no picture. Both must end the same way, without disturbing the second.
    /// </summary>
    [Fact]
    public void A_failed_icon_leaves_its_placement_empty_and_untappable_while_the_others_show()
    {
        _s.Server.Answer("b.png", ServedAnswer.Png(BlueIcon));
        _s.Server.Answer("broken.png", new ServedAnswer(200, "not a picture"u8.ToArray(), "image/png"));
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(
            _s.Record(1, "com.other.a", _s.Url("missing.png")),
            _s.Record(2, "com.other.b", _s.Url("b.png")),
            _s.Record(3, "com.other.c", _s.Url("broken.png")))));
        _s.Open();

        _s.ShowIcons(() => Panel.attachedObjects.Count == 1);
        // Leaves time for a second attempt to show up; the single hit on missing.png below proves
        // that a failed icon is not asked for again.
        _s.RunGameSeconds(5);
        Panel.MoreGamesClicked();
        // Taps the empty placement both by calling its handler and by clicking through the screen,
        // and neither may open a store page.
        _s.Placement(0).GetBehaviour<PromoIconSlot>()!.onclick();
        _s.T.Engine.Screen.Click(MoreGamesPanel.PlacementPrefix + "0");
        _s.Step();

        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(_s.IsShowing));
        Assert.Equal([false, true, false], Panel.fetchedAds.Select(a => a.ready));
        Assert.Equal(1, _s.Server.Hits("missing.png"));
        Assert.DoesNotContain(_s.Services.Calls, c => c.StartsWith("Open", StringComparison.Ordinal));
    }

    /// <summary>
    /// The server gives its answers in order: two errors, a redirect, then an empty list. The
    /// redirect counts as a failure too, so there are four requests with gaps of 1, 2 and 3
    /// seconds, and waitTime is left at 4.
    /// </summary>
    [Fact]
    public void A_server_error_is_retried_after_a_growing_wait_not_at_once()
    {
        _s.Server.Answer("list", ServedAnswer.Text("down", 500), ServedAnswer.Text("down", 500), ServedAnswer.Text("moved", 302), ServedAnswer.Text("[]"));
        _s.Open();

        _s.RunUntil(() => Panel.adsFetched, 20_000);

        var times = _s.ListRequests.Select(r => r.GameTime).ToArray();
        Assert.Equal(4, times.Length);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // A retry starts on the first frame after its wait has ended, so a gap may run slightly
        // over but not under.
        Assert.All(gaps.Zip([1.0, 2.0, 3.0]), g => Assert.InRange(g.First, g.Second, g.Second + 0.1));
        Assert.Equal(4, Panel.waitTime);
    }

    [Fact]
    public void An_answer_over_the_size_limit_is_a_failed_fetch_and_is_retried()
    {
        // Sent in chunks, the body does not announce its length, so the client can notice the
        // excess only while reading.
        _s.Server.Answer("list", new ServedAnswer(200, new byte[HttpWebClient.TextLimit + 10]) { Chunked = true }, ServedAnswer.Text("[]"));
        _s.Open();

        _s.RunUntil(() => Panel.adsFetched, 2_000);

        Assert.Equal(2, _s.ListRequests.Count());
        Assert.True(_s.ListRequests.First().Request.IsNetworkError);
        Assert.Empty(Panel.fetchedAds);
    }

    [Fact]
    public void Offline_waits_grow_from_one_to_ten_seconds_of_game_time_and_stay_there()
    {
        _s.Services.Network.IsReachable = false;
        _s.Server.Answer("list", ServedAnswer.Text("[]"));
        _s.Open();

        var changes = new List<(double Time, int Wait)>();
        int last = Panel.waitTime;
        // Eighty seconds reach well past the last growth at 45, so several waits of 10 seconds are
        // included and a further increase would be recorded as a change.
        while (_s.T.Time.Time < 80)
        {
            _s.Step();
            if (Panel.waitTime != last)
            {
                last = Panel.waitTime;
                changes.Add((_s.T.Time.Time, last));
            }
        }
        // Stops game time while real time goes on. The waits are measured in game time, so thirty
        // real seconds must leave waitTime as it is and start no request.
        _s.T.Time.TimeScale = 0f;
        _s.T.RunRealSeconds(30);

        // The waits of 1, 2, ... 9 s end at 1, 3, 6, ... 45 s; waitTime then stays at 10.
        Assert.Equal(Enumerable.Range(2, 9), changes.Select(c => c.Wait));
        // The sum of the waits 1 to n is n(n+1)/2, so the third change is due at 6 seconds and the
        // ninth at 45. The margin above allows for whole frames.
        Assert.All(changes.Zip(Enumerable.Range(1, 9).Select(n => n * (n + 1) / 2.0)), c => Assert.InRange(c.First.Time, c.Second - 0.01, c.Second + 0.1));
        Assert.Equal(10, Panel.waitTime);
        Assert.Empty(_s.ListRequests);

        _s.T.Time.TimeScale = 1f;
        _s.Services.Network.IsReachable = true;
        // The wait in progress still has to run out before the network is looked at again, so the
        // fetch does not follow at once.
        _s.RunUntil(() => Panel.adsFetched, 600);
        Assert.Single(_s.ListRequests);
    }

    [Fact]
    public void A_slow_server_holds_no_frame_and_its_answer_is_used_when_it_comes()
    {
        var gate = new TaskCompletionSource();
        ServeIcons();
        // The server keeps this answer back until the gate's task completes.
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(_s.Record(1, "com.other.a", _s.Url("a.png")))) with { Gate = gate.Task });
        // Without this, each step would block until the answer came and finally fail, since the
        // scenario waits for requests in flight before every frame.
        _s.Held.Add(_s.Url("list"));
        _s.Open();

        // Ten seconds of frames while the server sits on the answer.
        _s.RunGameSeconds(9);
        Assert.False(Panel.adsFetched);
        // While an answer is outstanding the panel must not send a second request.
        Assert.Single(_s.ListRequests);

        gate.SetResult();
        // Lets frames wait for the list again, which is possible only now that the gate is open.
        _s.Held.Clear();
        _s.ShowIcons(() => Panel.attachedObjects.Count == 1);
        Assert.Single(_s.ListRequests);
    }

    /// <summary>
    /// The file link fails although it uses the file scheme, because only files shipped with the
    /// game are accepted.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a.png")]
    public void Icon_links_other_than_web_and_shipped_files_are_skipped_with_one_warning(string link)
    {
        _s.T.ExpectWarning("is not http, https or a shipped file; it is skipped", 1);
        ServeIcons();
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(_s.Record(1, "com.other.bad", link), _s.Record(2, "com.other.b", _s.Url("b.png")))));
        _s.Open();

        _s.ShowIcons(() => Panel.attachedObjects.Count == 1);
        // Runs on after the good icon shows, so a warning repeated on later frames would break the
        // expected count of one.
        _s.RunGameSeconds(3);

        Assert.Equal([_s.Url("b.png")], _s.IconRequests.Select(r => r.Address));
        Assert.Single(Warnings, w => w.Contains(link, StringComparison.Ordinal));
        Assert.False(_s.IsShowing(0));
        Assert.True(_s.IsShowing(1));
    }

    /// <summary>
    /// The identifier is percent-encoded as a whole: "&amp;" becomes %26, "=" %3D, a space %20, "#"
    /// %23 and "/" %2F. It therefore cannot add a parameter, start a fragment or change the path of
    /// the store address.
    /// </summary>
    [Fact]
    public void A_store_identifier_from_the_server_is_only_ever_a_query_value()
    {
        ServeIcons();
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(_s.Record(1, "a&b=c d#e/../x", _s.Url("a.png")))));
        _s.Open();
        _s.ShowIcons(() => Panel.attachedObjects.Count == 1);

        _s.Placement(0).GetBehaviour<PromoIconSlot>()!.onclick();

        Assert.Equal(["Open https://store.example/store/apps/details?id=a%26b%3Dc%20d%23e%2F..%2Fx"], _s.Services.Calls);
    }

    /// <summary>
    /// The icon still loads and shows, as the store address plays no part until the tap. The
    /// refusal then leaves a warning and no recorded call.
    /// </summary>
    [Fact]
    public void A_store_address_that_is_not_a_web_address_opens_nothing()
    {
        _s.T.ExpectWarning("is not an http or https address; it is not opened", 1);
        ServeIcons();
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(_s.Record(1, "com.other.a", _s.Url("a.png")))));
        _s.Open(storeAddress: "javascript:alert(1)//");
        _s.ShowIcons(() => Panel.attachedObjects.Count == 1);

        _s.Placement(0).GetBehaviour<PromoIconSlot>()!.onclick();

        Assert.Empty(_s.Services.Calls);
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_list_address_that_is_not_fetchable_is_never_asked_for()
    {
        _s.T.ExpectWarning("is not http, https or a shipped file; it is not fetched", 1);
        _s.Open("javascript:fetch()");
        // Fifteen seconds would cover the first four retry waits, which add up to 10, so both a
        // late request and a repeated warning would be seen.
        _s.RunGameSeconds(15);

        Assert.Empty(_s.Web.Requests);
        Assert.False(Panel.adsFetched);
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_tap_before_the_icon_is_shown_does_nothing()
    {
        ServeIcons();
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(_s.Record(1, "com.other.a", _s.Url("a.png")))));
        _s.Open();
        // The list is here but the panel has not been opened, so the placement has not run and
        // shows no entry yet.
        _s.RunUntil(() => Panel.adsFetched);

        var slot = _s.Placement(0).GetBehaviour<PromoIconSlot>()!;
        Assert.False(slot.showingAd);
        slot.onclick();

        Assert.Empty(_s.Services.Calls);
    }

    [Fact]
    public void A_placement_beyond_the_list_stops_waiting_for_good()
    {
        ServeIcons();
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(_s.Record(1, "com.other.a", _s.Url("a.png")))));
        _s.Open();
        _s.ShowIcons(() => Panel.attachedObjects.Count == 1);

        // Switches on a placement that has no entry in a list of one, and gives it time to find
        // that out.
        _s.Placement(3).SetActive(true);
        _s.RunGameSeconds(3);
        // Brings the list to four entries, so index 3 now exists. The placement must stay empty
        // all the same, because it has already given up.
        for (int i = 0; i < 3; i++)
        {
            Panel.fetchedAds.Add(Panel.fetchedAds[0]);
        }
        _s.RunGameSeconds(5);

        Assert.False(_s.IsShowing(3));
    }

    [Fact]
    public void The_panel_lives_across_scene_loads_and_a_later_menu_gets_a_new_button_bound_to_it()
    {
        ServeIcons();
        _s.Server.Answer("list", ServedAnswer.Text(PromoScenario.List(_s.Record(1, "com.other.a", _s.Url("a.png")))));
        var first = _s.Open();
        _s.ShowIcons(() => Panel.attachedObjects.Count == 1);

        // Loads the menu a second time. The build must hand back the living panel, with its list
        // kept, instead of creating another one and fetching again.
        var second = _s.Open();
        _s.Step();
        _s.T.Click(MoreGamesPanel.ButtonName);

        Assert.Same(first, second);
        Assert.Same(first, ServerIconAD.serverAdInstance);
        Assert.Single(_s.T.Engine.FindBehaviours<ServerIconAD>(includeInactive: true));
        Assert.Single(_s.ListRequests);
        Assert.True(first.AdsPanel!.ActiveSelf);
        // The button just clicked belongs to the new scene; that it is hidden through the first
        // panel's field shows the field was bound to it.
        Assert.False(first.moreGamesButton!.ActiveSelf);
    }

    [Fact]
    public void A_second_copy_removes_its_own_object()
    {
        _s.Server.Answer("list", ServedAnswer.Text("[]"));
        var live = _s.Open();
        var copy = _s.T.Create("Copy").AddBehaviour<ServerIconAD>();
        // Gives the copy a frame to find the live instance and remove its object. The static
        // instance must still be the first one, and the copy must not have asked for the list.
        _s.Step();

        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Same(live, ServerIconAD.serverAdInstance);
        Assert.Single(_s.ListRequests);
    }
}
