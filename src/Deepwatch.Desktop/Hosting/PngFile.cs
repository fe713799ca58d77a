/*
 * Turns RGBA pixels into a PNG file and back. Writing emits the signature, then a header chunk,
 * one compressed data chunk and an end chunk, each with its CRC. Reading walks the chunks, joins
 * the compressed data, inflates it, undoes each row's filter using the row above, and widens RGB
 * to RGBA. Rows must therefore be decoded from top to bottom.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// Writes and reads 8-bit RGBA PNG files (screenshots). Reading covers what this writer and most
/// tools produce: 8-bit RGB or RGBA, not interlaced, any row filter.
/// </summary>
internal static class PngFile
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Writes RGBA pixels given top row first.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // A 2×3 image needs 24 bytes. Checking before the file is created keeps a wrong buffer
        // from truncating an existing file.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not a {width}×{height} RGBA image.", nameof(rgba));
        }
        using var file = File.Create(path);
        file.Write(Signature);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set, no interlacing.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // Must be disposed before the packed bytes are used, because closing it writes the end
            // of the compressed stream; leaveOpen keeps the memory stream usable.
            using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    zlib.WriteByte(0); // no filter
                    zlib.Write(rgba.Slice(y * stride, stride));
                }
            }
            // GetBuffer can be longer than what was written, hence the cut to Length.
            WriteChunk(file, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        WriteChunk(file, "IEND", []);
    }

    /// <summary>Reads a PNG into RGBA pixels, top row first.</summary>
    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }
        int width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        int at = 8;
        // Here "at" is the start of a chunk, whose length and type take 8 bytes.
        while (at + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0 || (body[9] != 6 && body[9] != 2))
                {
                    throw new InvalidDataException($"{path}: only 8-bit RGB(A) non-interlaced PNG files are read.");
                }
                channels = body[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // Image data may be split over several chunks, which together form a single zlib
                // stream.
                data.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The 12 is length, type and CRC at 4 bytes each: a 13-byte header chunk at 8 puts the
            // next one at 33.
            at += 12 + length;
        }
        data.Position = 0;
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has a filter byte in front, so 2×3 RGBA takes (8 + 1) * 3 = 27 bytes.
        var raw = new byte[(stride + 1) * height];
        // Throws EndOfStreamException when the data holds fewer rows than the header promises.
        inflate.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // The row above the first counts as zeros. After each row the two buffers swap, so this
        // one holds restored bytes, not filtered ones.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(row);
            Unfilter(filter, row, previous, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = row[x * channels];
                rgba[o + 1] = row[x * channels + 1];
                rgba[o + 2] = row[x * channels + 2];
                rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (previous, row) = (row, previous);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Works in place from left to right, so the byte one pixel back (bpp bytes) is already
    /// restored when it is used.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] up, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int above = up[i];
            int corner = i >= bpp ? up[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => left,
                2 => above,
                3 => (left + above) / 2,
                4 => Paeth(left, above, corner),
                _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
            };
            // The sum wraps at 256: 250 + 10 gives 4.
            row[i] = (byte)(row[i] + add);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        System.Text.Encoding.ASCII.GetBytes(type, typeBytes);
        file.Write(typeBytes);
        file.Write(body);
        // The CRC covers type and body but not the length.
        uint crc = Crc32(typeBytes, body);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Takes two spans so the checksum runs on from type to body without joining them in a new
    /// array.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in first)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        foreach (byte b in second)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Bits leave at the low end, matching the reflected polynomial. Entry 128 shifts
                // down to 1 in seven steps, and the eighth makes it 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
