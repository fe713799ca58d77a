/*
 * Checks PngDecoder against pictures whose pixels are known, then against damaged ones. The first
 * class builds files with TestPng and compares the decoded bytes, which are always RGBA with the
 * bottom row first, and feeds in a few fixed kinds of damage. The second applies random edits to
 * seed pictures and demands either a texture or a reason, never an exception. Both rely on Decode
 * leaving the error empty on success.
 */
using CsCheck;
using Deepwatch.Platform.Services;

namespace Deepwatch.Tests.Platform.Services;

public sealed class PngDecoderTests
{
    /// <summary>
    /// Each channel changes differently with x and y, so swapped channels, rows or columns show up
    /// as wrong values.
    /// </summary>
    private static (byte, byte, byte, byte) Pattern(int x, int y) => ((byte)(x * 37 + y * 11), (byte)(255 - x * 13), (byte)(y * 53), (byte)(200 + x + y));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_gives_back_the_pixels_bottom_row_first(byte filter)
    {
        const int w = 5, h = 4;
        var texture = PngDecoder.Decode(TestPng.Rgba(w, h, Pattern, filter), "t", out string error);

        Assert.Equal("", error);
        Assert.NotNull(texture);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = Pattern(x, y);
                // The source's top row is the last one in the texture: with w = 5 and h = 4, pixel
                // (0, 0) is found at (3 * 5 + 0) * 4 = 60.
                int at = ((h - 1 - y) * w + x) * 4;
                Assert.Equal([r, g, b, a], texture.Pixels.AsSpan(at, 4).ToArray());
            }
        }
    }

    [Fact]
    public void A_two_bit_palette_image_reads_through_its_palette()
    {
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9];
        // Four pixels share a byte, the leftmost in the highest bits: indices 0, 1, 2, 3 pack into
        // 0x1B. The fifth pixel starts a second byte with index 0, so the first colour appears
        // again.
        var png = TestPng.Encode(5, 1, colorType: 3, bitDepth: 2, channels: 1, filter: 0, (x, y, row, _) =>
            row[x / 4] |= (byte)((x % 4) << (6 - 2 * (x % 4))), palette);

        var texture = PngDecoder.Decode(png, "p", out _);

        Assert.NotNull(texture);
        Assert.Equal([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 9, 9, 255, 255, 0, 0, 255], texture.Pixels);
    }

    [Fact]
    public void A_grey_image_with_alpha_spreads_the_grey_over_three_channels()
    {
        // Filter 1 looks back a whole pixel, here two bytes: the row 100, 50, 101, 50 is stored as
        // 100, 50, 1, 0.
        var png = TestPng.Encode(2, 1, colorType: 4, bitDepth: 8, channels: 2, filter: 1, (x, _, row, at) =>
        {
            row[at] = (byte)(100 + x);
            row[at + 1] = 50;
        });

        var texture = PngDecoder.Decode(png, "g", out _);

        Assert.Equal([100, 100, 100, 50, 101, 101, 101, 50], texture!.Pixels);
    }

    /// <summary>
    /// The 40 bytes of "cut short" end inside the data chunk's own header, since the signature and
    /// header chunk take 33.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "not a png", "GIF89a-----------------"u8.ToArray() },
        { "signature only", [137, 80, 78, 71, 13, 10, 26, 10] },
        { "cut short", TestPng.Rgba(4, 4, Pattern)[..40] },
        { "corrupt data", Corrupt(TestPng.Rgba(4, 4, Pattern)) },
        { "too large", Resized(TestPng.Rgba(1, 1, Pattern), 100_000, 100_000) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gives_no_texture_and_a_reason(string what, byte[] file)
    {
        var texture = PngDecoder.Decode(file, what, out string error);

        Assert.Null(texture);
        Assert.NotEqual("", error);
    }

    private static byte[] Corrupt(byte[] png)
    {
        var copy = (byte[])png.Clone();
        // The first bytes of the compressed data, after the signature, the header chunk and the data chunk's own header.
        for (int i = 8 + 25 + 8; i < 8 + 25 + 14; i++)
        {
            copy[i] ^= 0x5A;
        }
        return copy;
    }

    /// <summary>
    /// Width and height sit at 16 and 20, after the signature and the header chunk's length and
    /// type. The pixel data stays that of the small picture.
    /// </summary>
    private static byte[] Resized(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }
}

/// <summary>Downloaded pictures are outside input: a damaged one gives no texture, never an exception.</summary>
public sealed class PngDecoderPropertyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Between them these cover filters 4, 3 and 1, and both full-byte and packed palette pixels.
    /// The fixed sample below depends on the third seed, so changing or reordering the seeds
    /// changes what it tests.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        TestPng.Rgba(7, 5, (x, y) => ((byte)(x * 30), (byte)(y * 40), 9, 255), filter: 4),
        TestPng.Rgba(3, 9, (x, y) => ((byte)x, (byte)y, 200, 100), filter: 3),
        TestPng.Encode(9, 2, colorType: 3, bitDepth: 4, channels: 1, filter: 1, (x, _, row, _) => row[x / 2] |= (byte)((x % 3) << (x % 2 == 0 ? 4 : 0)), [1, 2, 3, 4, 5, 6, 7, 8, 9]),
    ];

    [Fact]
    public void Damaged_pictures_never_throw()
    {
        var edits = Gen.Select(Gen.Int[0, 3], Gen.Double[0, 1], Gen.Byte).Array[1, 8];
        Gen.Select(Gen.Int[0, Seeds.Length - 1], edits).Sample(sample =>
        {
            var texture = PngDecoder.Decode(Damage(Seeds[sample.Item1], sample.Item2), "fuzz", out string error);
            // Some edits leave a picture that still decodes, so both outcomes pass as long as
            // texture and error agree.
            Assert.True(texture is null ? error.Length > 0 : error.Length == 0);
        }, iter: 20_000, threads: 4, writeLine: output.WriteLine);
    }

    [Fact]
    public void A_stream_the_inflater_refuses_outright_gives_no_texture()
    {
        // A sample the property found: the damaged stream makes the inflater fail with an I/O error, not a data error.
        var file = Damage(Seeds[2], [(2, 1137E-16, 67), (2, 1, 244), (1, 0.7503491248740433, 5), (2, 41d / 61, 249), (0, 0.8209795569236622, 235), (1, 931E-92, 175)]);
        Assert.Null(PngDecoder.Decode(file, "fuzz", out string error));
        Assert.NotEqual("", error);
    }

    /// <summary>The seed picture with each edit applied in turn: 0 overwrites, 1 removes, 2 inserts, 3 cuts the rest off.</summary>
    private static byte[] Damage(byte[] seed, (int Kind, double At, byte Value)[] edits)
    {
        var bytes = new List<byte>(seed);
        foreach (var (kind, at, value) in edits)
        {
            // A position of 1 would fall just past the end, so it is pulled back to the last byte.
            // An emptied list gives −1, which stops the edits.
            int i = Math.Min(bytes.Count - 1, (int)(at * bytes.Count));
            if (i < 0)
            {
                break;
            }
            switch (kind)
            {
                case 0:
                    bytes[i] = value;
                    break;
                case 1:
                    bytes.RemoveAt(i);
                    break;
                case 2:
                    bytes.Insert(i, value);
                    break;
                default:
                    bytes.RemoveRange(i, bytes.Count - i);
                    break;
            }
        }
        return bytes.ToArray();
    }
}
