/*
 * Decode runs a fixed sequence over one image held in memory: ReadChunks collects the header,
 * palette, transparency and compressed data, Inflate unpacks the rows, Unfilter restores their
 * bytes and Expand writes them out as RGBA. The unpacked buffer is shared by the last steps and
 * holds, for each row, one filter byte followed by Stride bytes. Header.Read checks sizes and
 * formats first, and the later arithmetic relies on those checks. Bad input is signalled by
 * throwing InvalidDataException, which Decode turns into null and a message.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Services;

/// <summary>
/// Decodes PNG images into textures without a window or a native library, so downloads work
/// headless. Reads every colour type at 8 bits, palettes and greys at 1 to 8 bits and 16-bit
/// channels (keeping the high byte), with any of the five row filters; interlaced images are
/// refused. Rows are stored bottom-up, as <see cref="Texture2D"/> keeps them.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest picture accepted, so a small compressed file cannot ask for gigabytes.</summary>
    public const int MaxSide = 4096;
    /// <summary>
    /// Applies together with MaxSide: 4096×1024 and 2048×2048 just fit, 4096×4096 does not. At the
    /// widest format, 8 bytes a pixel, the rows take about 33.5 million bytes, so RawSize stays
    /// well inside an int.
    /// </summary>
    public const long MaxPixels = 4L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The decoded texture, or null with the reason in <paramref name="error"/>.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> file, string name, out string error)
    {
        try
        {
            var header = ReadChunks(file, out byte[] palette, out byte[] transparency, out byte[] compressed);
            byte[] raw = Inflate(compressed, header.RawSize);
            // Created after inflating, so an image with truncated data fails before a texture is
            // allocated.
            var texture = new Texture2D(header.Width, header.Height, name);
            // Must run before Expand, which reads the row bytes as final sample values.
            Unfilter(raw, header);
            Expand(raw, header, palette, transparency, texture.Pixels);
            texture.Apply();
            error = "";
            return texture;
        }
        // A damaged stream makes the inflater throw InvalidDataException, or an IOException when zlib
        // itself gives up on it (an unexpected error code).
        catch (Exception problem) when (problem is InvalidDataException or IOException)
        {
            error = problem.Message;
            return null;
        }
        catch (IOException problem)
        {
            // The inflater reports some damaged streams as its own I/O error rather than as bad data.
            error = "the picture's compressed data is damaged: " + problem.Message;
            return null;
        }
    }

    /// <summary>
    /// Walks the chunks up to IEND and skips types it does not know. A missing header is reported
    /// after the walk; a missing palette shows up later, when Expand looks up the first index.
    /// </summary>
    private static Header ReadChunks(ReadOnlySpan<byte> file, out byte[] palette, out byte[] transparency, out byte[] compressed)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG image");
        }
        Header? header = null;
        palette = [];
        transparency = [];
        using var data = new MemoryStream();
        int at = Signature.Length;
        while (true)
        {
            if (at + 8 > file.Length)
            {
                throw new InvalidDataException("the image ends before its last chunk");
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            var type = file.Slice(at + 4, 4);
            // A chunk takes 12 bytes besides its body: length, type and a trailing checksum. 12L
            // makes the sum a long, so a huge length cannot wrap round and pass; after this test
            // the casts to int below are exact.
            if (length > int.MaxValue || at + 12L + length > file.Length)
            {
                throw new InvalidDataException("a chunk runs past the end of the image");
            }
            var body = file.Slice(at + 8, (int)length);
            at += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                header = Header.Read(body);
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The compressed stream may be split between chunks at any byte, so the pieces are
                // joined in file order before inflating.
                data.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }
        compressed = data.ToArray();
        return header ?? throw new InvalidDataException("the image has no header");
    }

    /// <summary>
    /// The size comes from the header and not from the stream, so reading stops once the rows are
    /// full, however much more the data would unpack to. Read may return less than asked, hence the
    /// loop.
    /// </summary>
    private static byte[] Inflate(byte[] compressed, int rawSize)
    {
        var raw = new byte[rawSize];
        using var inflater = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        int filled = 0;
        while (filled < raw.Length)
        {
            int read = inflater.Read(raw, filled, raw.Length - filled);
            if (read == 0)
            {
                throw new InvalidDataException("the image data is shorter than its size");
            }
            filled += read;
        }
        return raw;
    }

    /// <summary>Undoes the row filters in place; each row keeps its leading filter byte.</summary>
    private static void Unfilter(byte[] raw, Header header)
    {
        int stride = header.Stride;
        // Filters work on bytes, not samples: 8-bit RGB looks back 3 bytes, 16-bit RGBA 8, and
        // packed pixels 1.
        int bpp = header.FilterUnit;
        for (int row = 0; row < header.Height; row++)
        {
            int start = row * (stride + 1);
            byte filter = raw[start];
            var line = raw.AsSpan(start + 1, stride);
            // The previous row's pixels begin at start - stride, just past its filter byte. With a
            // stride of 6, row 1 starts at 7 and the row above covers bytes 1 to 6.
            var above = row == 0 ? Span<byte>.Empty : raw.AsSpan(start - stride, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours outside the picture count as 0. The others must already be restored,
                // which is why rows go top to bottom and bytes left to right.
                int left = i >= bpp ? line[i - bpp] : 0;
                int up = above.IsEmpty ? 0 : above[i];
                int upLeft = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
                // Sums are made as int and cut to a byte, so they wrap modulo 256: 200 + 100 gives
                // 44. The average is halved before that cut, so its carry is kept.
                line[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + left),
                    2 => (byte)(line[i] + up),
                    3 => (byte)(line[i] + ((left + up) >> 1)),
                    4 => (byte)(line[i] + Paeth(left, up, upLeft)),
                    _ => throw new InvalidDataException($"row {row} has the unknown filter {filter}"),
                };
            }
        }
    }

    /// <summary>
    /// Picks whichever of left, up and upper left lies closest to left + up - upper left. For 50,
    /// 60 and 50 the estimate is 60, so up wins. Ties go to left, then up; changing that order
    /// would decode valid files wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Expand(byte[] raw, Header header, byte[] palette, byte[] transparency, byte[] rgba)
    {
        int stride = header.Stride;
        int channels = header.Channels;
        for (int y = 0; y < header.Height; y++)
        {
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            // The file's first row is the top of the picture; the texture's first row is its bottom.
            int target = (header.Height - 1 - y) * header.Width * 4;
            for (int x = 0; x < header.Width; x++)
            {
                var pixel = rgba.AsSpan(target + x * 4, 4);
                if (header.ColorType == 3)
                {
                    int index = Sample(line, x, header.BitDepth);
                    // Checks the entry's last byte, so all three are present: a 6-byte palette
                    // allows indexes 0 and 1.
                    if (index * 3 + 2 >= palette.Length)
                    {
                        throw new InvalidDataException($"palette index {index} is outside the palette");
                    }
                    pixel[0] = palette[index * 3];
                    pixel[1] = palette[index * 3 + 1];
                    pixel[2] = palette[index * 3 + 2];
                    // The transparency list may be shorter than the palette; entries beyond it are
                    // opaque.
                    pixel[3] = index < transparency.Length ? transparency[index] : (byte)255;
                    continue;
                }
                // Only grey gets here, since Header.Read allows depths below 8 for types 0 and 3
                // alone and type 3 is handled above.
                if (header.BitDepth < 8)
                {
                    // Stretches the sample to the full range: at 2 bits, 0 to 3 become 0, 85, 170
                    // and 255.
                    int grey = Sample(line, x, header.BitDepth) * 255 / ((1 << header.BitDepth) - 1);
                    pixel[0] = pixel[1] = pixel[2] = (byte)grey;
                    pixel[3] = 255;
                    continue;
                }
                // Bytes per channel. 16-bit samples store the high byte first, so reading at each
                // channel's start keeps that byte: in 16-bit RGB, pixel 2 has red at 12 and green
                // at 14.
                int step = header.BitDepth / 8;
                int at = x * channels * step;
                switch (header.ColorType)
                {
                    case 0:
                        pixel[0] = pixel[1] = pixel[2] = line[at];
                        pixel[3] = 255;
                        break;
                    case 2:
                        pixel[0] = line[at];
                        pixel[1] = line[at + step];
                        pixel[2] = line[at + 2 * step];
                        pixel[3] = 255;
                        break;
                    case 4:
                        pixel[0] = pixel[1] = pixel[2] = line[at];
                        pixel[3] = line[at + step];
                        break;
                    default:
                        pixel[0] = line[at];
                        pixel[1] = line[at + step];
                        pixel[2] = line[at + 2 * step];
                        pixel[3] = line[at + 3 * step];
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Packed samples fill each byte from its high bits down. At 2 bits, pixel 5 is the second
    /// sample of byte 1, so the shift is 4 and the mask 3.
    /// </summary>
    private static int Sample(ReadOnlySpan<byte> line, int x, int bitDepth)
    {
        if (bitDepth == 8)
        {
            return line[x];
        }
        int perByte = 8 / bitDepth;
        int shift = 8 - bitDepth * (x % perByte + 1);
        return (line[x / perByte] >> shift) & ((1 << bitDepth) - 1);
    }

    private sealed record Header(int Width, int Height, int BitDepth, int ColorType)
    {
        public int Channels => ColorType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

        public int BitsPerPixel => Channels * BitDepth;

        /// <summary>
        /// Rounded up to whole bytes, because each row starts on a byte boundary: 10 pixels at 1
        /// bit take 2 bytes.
        /// </summary>
        public int Stride => (int)((Width * (long)BitsPerPixel + 7) / 8);

        /// <summary>The byte distance to the "left" neighbour of the row filters.</summary>
        public int FilterUnit => Math.Max(1, BitsPerPixel / 8);

        /// <summary>
        /// The extra byte per row is its filter type: a 3×2 RGB image at 8 bits needs (9 + 1) * 2 =
        /// 20 bytes.
        /// </summary>
        public int RawSize => (Stride + 1) * Height;

        public static Header Read(ReadOnlySpan<byte> body)
        {
            if (body.Length != 13)
            {
                throw new InvalidDataException("the image header is damaged");
            }
            // Read as signed, so a size above int.MaxValue turns negative and is refused below.
            int width = BinaryPrimitives.ReadInt32BigEndian(body);
            int height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
            int bitDepth = body[8], colorType = body[9];
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            {
                throw new InvalidDataException($"an image of {width}×{height} is outside the sizes accepted");
            }
            if (body[10] != 0 || body[11] != 0)
            {
                throw new InvalidDataException("the image uses an unknown compression or filter method");
            }
            if (body[12] != 0)
            {
                throw new InvalidDataException("interlaced images are not supported");
            }
            // Sample, Stride and the switch in Expand handle just these pairs and do not check
            // them again, so a format added here needs support there too.
            bool valid = colorType switch
            {
                0 => bitDepth is 1 or 2 or 4 or 8 or 16,
                3 => bitDepth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => bitDepth is 8 or 16,
                _ => false,
            };
            if (!valid)
            {
                throw new InvalidDataException($"colour type {colorType} at {bitDepth} bits is not a valid PNG format");
            }
            return new Header(width, height, bitDepth, colorType);
        }
    }
}
