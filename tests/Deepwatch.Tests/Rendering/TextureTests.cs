/*
 * Checks the size, bounds and version rules of textures. Bad sizes, coordinates and pixel data
 * must throw, and the tests on an existing texture then confirm that its version or its image has
 * not changed.
 */
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Tests.Rendering;

public class TextureTests
{
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(-1, 4)]
    [InlineData(4, -8)]
    public void A_texture_without_a_positive_size_is_refused_naming_the_size(int width, int height)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height, "rocks"));
        Assert.Contains($"{width}×{height}", error.Message);
        Assert.Contains("rocks", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height, "map"));
    }

    /// <summary>
    /// For a 4×3 texture, x runs from 0 to 3 and y from 0 to 2, so (4, 0) and (0, 3) are the first
    /// positions outside.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(4, 0)]
    [InlineData(0, 3)]
    [InlineData(100, 100)]
    public void Pixel_writes_and_reads_outside_the_texture_throw_naming_its_size(int x, int y)
    {
        var texture = new Texture2D(4, 3, "rocks");
        int version = texture.Version;

        var write = Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(x, y, Color.Red));
        Assert.Contains("4×3", write.Message);
        Assert.Contains($"({x}, {y})", write.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(x, y));
        Assert.Equal(version, texture.Version);
    }

    [Fact]
    public void Pixels_round_trip_at_the_corners_and_apply_moves_the_version()
    {
        var texture = new Texture2D(4, 3);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(3, 2, new Color(0f, 0.5f, 1f, 0.25f));
        // Read after the pixel writes, so the difference of one belongs to Apply alone.
        int version = texture.Version;
        texture.Apply();

        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        var corner = texture.GetPixel(3, 2);
        // Two decimals leave room for rounding when the colour is stored.
        Assert.Equal(0.5f, corner.G, 2);
        Assert.Equal(0.25f, corner.A, 2);
        Assert.Equal(version + 1, texture.Version);
    }

    /// <summary>
    /// A pixel takes four bytes, so 2×2 needs 16; the rows try one less and one more. In the 0×2
    /// row the byte count matches the product, so the size itself must be refused.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 15)]
    [InlineData(0, 2, 0)]
    [InlineData(2, 2, 17)]
    public void Loading_pixels_that_do_not_make_the_size_is_refused_and_keeps_the_old_image(int width, int height, int bytes)
    {
        var texture = new Texture2D(1, 1, "icon");
        texture.SetPixel(0, 0, Color.Green);

        Assert.Throws<ArgumentException>(() => texture.Load(width, height, new byte[bytes]));

        Assert.Equal((1, 1), (texture.Width, texture.Height));
        Assert.Equal(Color.Green, texture.GetPixel(0, 0));
    }
}
