/*
 * Pins down which addresses WebAddress lets the game fetch, which it lets go to a browser, and how
 * a link inside a downloaded list becomes absolute. The cases only compare address strings and
 * verdicts, so they need neither a network nor files on disk.
 */
using Deepwatch.Platform.Services;

namespace Deepwatch.Tests.Platform.Services;

public sealed class WebAddressTests
{
    /// <summary>
    /// No test creates this folder; it serves only as the root that file addresses are compared
    /// with.
    /// </summary>
    private static readonly string Shipped = Path.Combine(Path.GetTempPath(), "deepwatch-game");

    /// <summary>
    /// Scheme case does not matter, a user name in the address is refused, and the file rows fail
    /// because they lie outside Shipped.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/list.json", true)]
    [InlineData("http://127.0.0.1:8080/list", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("https://user:pw@example.com/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("JavaScript:alert(1)", false)]
    [InlineData("ftp://example.com/a", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("file://server/share/list.json", false)]
    [InlineData("//example.com/list.json", false)]
    [InlineData("icons/a.png", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Fetchable_addresses_are_web_or_inside_the_shipped_folder(string? address, bool fetchable)
    {
        Assert.Equal(fetchable, WebAddress.IsFetchable(address, Shipped, out _));
    }

    [Fact]
    public void A_file_is_fetchable_inside_the_shipped_folder_only()
    {
        string inside = new Uri(Path.Combine(Shipped, "content", "promo", "more-games.json")).AbsoluteUri;
        // Shares the folder's full path as a text prefix, so a bare StartsWith without a separator
        // would let it through.
        string sibling = new Uri(Shipped + "-other/list.json").AbsoluteUri;
        // Two steps up from content leave the shipped folder and land beside it.
        string climbing = new Uri(Shipped + "/content/../../list.json").AbsoluteUri;

        Assert.True(WebAddress.IsFetchable(inside, Shipped, out _));
        Assert.False(WebAddress.IsFetchable(sibling, Shipped, out _));
        Assert.False(WebAddress.IsFetchable(climbing, Shipped, out _));
    }

    [Theory]
    [InlineData("https://example.com/a", true)]
    [InlineData("file:///tmp/a.html", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    public void Only_web_addresses_may_go_to_a_browser(string address, bool browsable)
    {
        Assert.Equal(browsable, WebAddress.IsBrowsable(address, out _));
    }

    /// <summary>
    /// A relative link replaces the list's last segment. An absolute one comes back unchanged, even
    /// a javascript one, so resolving a link does not make it fetchable.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/promo/list.json", "icons/a.png", "https://example.com/promo/icons/a.png")]
    [InlineData("file:///opt/game/content/promo/more-games.json", "icons/a.png", "file:///opt/game/content/promo/icons/a.png")]
    [InlineData("https://example.com/promo/list.json", "https://cdn.example.com/a.png", "https://cdn.example.com/a.png")]
    [InlineData("https://example.com/promo/list.json", "javascript:alert(1)", "javascript:alert(1)")]
    public void Links_resolve_against_the_list_they_came_in(string list, string link, string resolved)
    {
        Assert.Equal(resolved, WebAddress.Resolve(list, link));
    }
}
