/*
 * Samples single pixels of generated HUD textures to prove their shape and checks that equal
 * requests are cached. Textures come out at half the requested size, so 400×200 units become
 * 200×100 pixels, and the sample coordinates below are in those pixels.
 */
using Deepwatch.Game.Content.Hud;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Tests.Game.Content.Hud;

public class HudSpritesTests
{
    private static readonly Color Fill = new(0.1f, 0.2f, 0.3f, 0.5f);
    private static readonly Color Border = new(1f, 1f, 1f, 1f);

    [Fact]
    public void A_rounded_rectangle_is_clear_in_its_corners_bordered_at_its_edges_and_filled_inside()
    {
        var sprites = new HudSprites();
        var texture = sprites.RoundedRect(400f, 200f, 40f, Fill, Border, 4f).Texture;
        Assert.Equal((200, 100), (texture.Width, texture.Height));
        Assert.Equal(0f, texture.GetPixel(0, 0).A);
        // The far corner, as the last pixel of a 200×100 texture is (199, 99).
        Assert.Equal(0f, texture.GetPixel(199, 99).A);
        // Halfway along an edge the rounding of the corners has no effect, so the outermost pixel
        // must show the border colour.
        AssertNear(Border, texture.GetPixel(100, 0));
        AssertNear(Border, texture.GetPixel(0, 50));
        AssertNear(Fill, texture.GetPixel(100, 50));
        Assert.False(texture.Repeat);
    }

    [Fact]
    public void Equal_requests_share_one_texture_and_other_sizes_get_their_own()
    {
        var sprites = new HudSprites();
        var a = sprites.RoundedRect(300f, 100f, 18f, Fill, Border);
        // The same arguments must return the same sprite, not just an equal one.
        Assert.Same(a, sprites.RoundedRect(300f, 100f, 18f, Fill, Border));
        Assert.NotSame(a.Texture, sprites.RoundedRect(300f, 120f, 18f, Fill, Border).Texture);
        // Three requests came in, but two of them were identical, so two entries remain.
        Assert.Equal(2, sprites.Count);
    }

    [Theory]
    [InlineData(Pointing.Up, 50, 85, 50, 10)]
    [InlineData(Pointing.Down, 50, 14, 50, 89)]
    [InlineData(Pointing.Left, 14, 50, 89, 50)]
    [InlineData(Pointing.Right, 85, 50, 10, 50)]
    public void A_triangle_points_the_way_asked(Pointing pointing, int tipX, int tipY, int baseX, int baseY)
    {
        // A size of 200 gives 100 pixels, and y counts upwards, so the tip of Up is near y 85 and
        // that of Down near y 14. The base sample lies just outside the shape on the opposite
        // side.
        var texture = new HudSprites().Triangle(200f, pointing).Texture;
        Assert.True(texture.GetPixel(tipX, tipY).A > 0.5f, "tip");
        Assert.Equal(0f, texture.GetPixel(baseX, baseY).A);
        Assert.True(texture.GetPixel(50, 50).A > 0.5f, "middle");
    }

    [Fact]
    public void A_ring_is_open_in_the_middle_and_solid_on_its_band()
    {
        var texture = new HudSprites().Ring(200f, 20f).Texture;
        Assert.Equal(0f, texture.GetPixel(50, 50).A);
        // At half scale the outer radius is 50 pixels and the band 10, so it spans 40 to 50 from
        // the centre; this pixel is 45 away, in the middle of it.
        Assert.Equal(1f, texture.GetPixel(50, 95).A);
        Assert.Equal(0f, texture.GetPixel(0, 0).A);
    }

    /// <summary>
    /// Compares the channels one by one to two decimals, so small rounding in the stored colour
    /// does not fail the test.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
        Assert.Equal(expected.A, actual.A, 2);
    }
}
