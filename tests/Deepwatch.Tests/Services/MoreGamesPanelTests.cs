/*
 * Runs the more-games panel on GameConfiguration.Default, whose list address is a local file.
 * PromoScenario opens the menu scene and steps frames until the panel has read the list and its
 * icons, and the tests then check the placements, the taps and the recorded service calls.
 */
using Deepwatch.Game.Content;
using Deepwatch.Game.Content.Promo;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Services;

/// <summary>The panel as the game ships it: the bundled list and icons, read from beside the program, with no server.</summary>
public sealed class MoreGamesPanelTests : IDisposable
{
    private readonly PromoScenario _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_shipped_list_is_a_file_beside_the_program()
    {
        var address = new Uri(GameConfiguration.Default.PromoListAddress);

        Assert.True(address.IsFile);
        Assert.True(File.Exists(address.LocalPath), address.LocalPath);
        Assert.True(WebAddress.IsFetchable(address.AbsoluteUri, out _));
    }

    [Fact]
    public void The_shipped_list_fills_every_placement_with_a_drawn_icon_and_leaves_this_game_out()
    {
        var panel = _s.Open(GameConfiguration.Default);

        _s.RunUntil(() => panel.adsFetched && panel.fetchedAds.All(a => a.ready), 600);
        // The placements run only while the panel shows, so the click has to come before the wait
        // for attached icons.
        _s.T.Click(MoreGamesPanel.ButtonName);
        _s.RunUntil(() => panel.attachedObjects.Count == MoreGamesPanel.PlacementCount, 600);

        Assert.DoesNotContain(panel.fetchedAds, a => a.bundle_id == GameConfiguration.StoreIdentifier);
        Assert.Equal(MoreGamesPanel.PlacementCount, panel.fetchedAds.Count);
        Assert.All(_s.IconRequests, r => Assert.StartsWith("file:", r.Address, StringComparison.Ordinal));
        Assert.All(panel.iconsPlacements, p =>
        {
            var image = p.GetBehaviour<Image>()!;
            Assert.True(image.Enabled);
            Assert.Equal((128, 128), (image.Sprite!.Width, image.Sprite.Height));
        });

        _s.T.Click(MoreGamesPanel.PlacementPrefix + "0");
        _s.T.Click(MoreGamesPanel.CloseName);

        // The order matters: opening the panel hides the banner, the tap opens the first entry's
        // store page, and closing brings the banner back.
        Assert.Equal(["HideBanner", $"Open {GameConfiguration.StoreWebAddress}/store/apps/details?id={panel.fetchedAds[0].bundle_id}", "ShowBanner"], _s.Services.Calls);
        Assert.True(panel.SceneObject.IsPersistent);
    }

    /// <summary>
    /// The list address is a file, so the panel must not hold it back with the waits it uses when a
    /// web list cannot be reached.
    /// </summary>
    [Fact]
    public void The_shipped_list_is_read_while_the_network_is_unreachable()
    {
        _s.Services.Network.IsReachable = false;
        var panel = _s.Open(GameConfiguration.Default);

        _s.RunUntil(() => panel.adsFetched, 600);

        Assert.Equal(MoreGamesPanel.PlacementCount, panel.fetchedAds.Count);
    }
}
