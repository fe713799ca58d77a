/*
 * Checks the game's own advertising cards as plain data, without starting an engine. The texts
 * come from HouseAdCards.Catalogue, and the pictures are examined pixel by pixel through their
 * textures. A last test calls AdPictures.Submarine directly with a known hull and accent, so that
 * it knows which colours to look for.
 */
using Deepwatch.Game.Content.Ads;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Tests.Services;

public class AdvertisingCatalogueTests
{
    [Fact]
    public void The_house_promotes_its_five_submarines_and_its_levels()
    {
        var cards = HouseAdCards.Catalogue().Cards;
        for (int submarine = 1; submarine <= 5; submarine++)
        {
            // The space after the number keeps "SUBMARINE 1 " from also matching a kind that
            // begins with "SUBMARINE 10".
            Assert.Single(cards, c => c.Kind.StartsWith($"SUBMARINE {submarine} ", StringComparison.Ordinal));
        }
        Assert.Contains(cards, c => c.Kind.StartsWith("LEVELS", StringComparison.Ordinal));
        Assert.All(cards, c => Assert.False(string.IsNullOrWhiteSpace(c.Title) || string.IsNullOrWhiteSpace(c.Line)));
        Assert.Equal(cards.Count, cards.Select(c => c.Title).Distinct().Count());
    }

    [Fact]
    public void Every_banner_line_fits_one_line_of_the_strip()
    {
        // The strip's text column holds about 44 letters of its line's size.
        Assert.All(HouseAdCards.Catalogue().Cards, c => Assert.InRange(c.Tagline.Length, 10, 44));
    }

    [Fact]
    public void Every_picture_is_drawn_its_own_and_not_flat()
    {
        var cards = HouseAdCards.Catalogue().Cards;
        var fingerprints = new HashSet<string>();
        foreach (var card in cards)
        {
            var texture = card.Picture.Texture;
            Assert.Equal((AdPictures.Width, AdPictures.Height), (texture.Width, texture.Height));
            var colours = new HashSet<int>();
            // Four bytes make a pixel, so this samples every thirteenth one, enough to judge the
            // variety of colours.
            for (int i = 0; i < texture.Pixels.Length; i += 4 * 13)
            {
                // Packs red, green and blue into one integer: 1, 2, 3 becomes 0x010203. Alpha is
                // left out and must be 255 by itself.
                colours.Add(texture.Pixels[i] << 16 | texture.Pixels[i + 1] << 8 | texture.Pixels[i + 2]);
                Assert.Equal(255, texture.Pixels[i + 3]);
            }
            Assert.True(colours.Count > 300, $"{card}: only {colours.Count} colours");
            // Add returns false for a hash already in the set, which means two cards have
            // identical pixels.
            Assert.True(fingerprints.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(texture.Pixels))), $"{card} repeats another picture");
            // A second read must hand back the same object, so the picture is not drawn again.
            Assert.Same(texture, card.Picture.Texture);
        }
    }

    [Fact]
    public void A_submarine_picture_shows_its_hull_in_the_middle_and_its_accent()
    {
        var accent = new Color(1f, 0.8f, 0.34f);
        var hull = new HullOutline(0.8f, 0.25f, 0.6f, 0.12f, FinLayout.Cruciform, PropellerKind.Single);
        var texture = AdPictures.Submarine(hull, accent, seed: 3);
        var water = texture.GetPixel(8, AdPictures.Height - 8);
        var middle = texture.GetPixel(AdPictures.Width / 2 - 20, (int)(AdPictures.Height * 0.56f));
        // Compares blue only, between a point near a corner and one close to the middle.
        Assert.True(MathF.Abs(middle.B - water.B) > 0.1f, $"hull {middle} against water {water}");
        bool accentShows = false;
        for (int y = 0; y < texture.Height && !accentShows; y++)
        {
            for (int x = 0; x < texture.Width && !accentShows; x++)
            {
                var p = texture.GetPixel(x, y);
                // Each channel may differ by 0.05, about 13 steps of 255, and one matching pixel
                // is enough to end both loops.
                accentShows = MathF.Abs(p.R - accent.R) < 0.05f && MathF.Abs(p.G - accent.G) < 0.05f && MathF.Abs(p.B - accent.B) < 0.05f;
            }
        }
        Assert.True(accentShows, "the accent colour appears nowhere");
    }
}
