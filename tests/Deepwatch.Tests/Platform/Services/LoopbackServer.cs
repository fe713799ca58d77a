/*
 * Gives tests a real HTTP server on the loopback address, and PNG bytes built by hand. The
 * server's constructor starts a background loop that accepts requests and hands each to its own
 * task, which counts the path, takes the next answer and writes it out. Answers must be queued
 * before the client asks, since a path without any gets 404. On the PNG side, Encode filters and
 * compresses the rows, and Chunk frames each piece with its length and checksum.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Deepwatch.Tests.Platform.Services;

/// <summary>One answer of the test server: a status, a body, and optionally a gate it waits on first.</summary>
public sealed record ServedAnswer(int Status, byte[] Body, string ContentType = "application/json")
{
    /// <summary>
    /// Awaited after the request is counted and its answer taken, so a test can hold the response
    /// back and still see the hit.
    /// </summary>
    public Task? Gate { get; init; }

    /// <summary>Send without a length, so only reading the body can tell how long it is.</summary>
    public bool Chunked { get; init; }

    public static ServedAnswer Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));

    public static ServedAnswer Png(byte[] png) => new(200, png, "image/png");
}

/// <summary>
/// An HTTP server on 127.0.0.1 for one test: paths map to answers (one per request, the last one
/// repeated), unknown paths get 404. Every request is counted by path.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ServedAnswer>> _answers = new();
    private readonly ConcurrentDictionary<string, ServedAnswer> _last = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        int port = FreePort();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string Root { get; }

    public string Url(string path) => Root + path.TrimStart('/');

    /// <summary>
    /// Keys carry one leading slash to match AbsolutePath, so "list" and "/list" are the same
    /// entry. A second call for a path adds to its queue instead of replacing it.
    /// </summary>
    public LoopbackServer Answer(string path, params ServedAnswer[] answers)
    {
        var queue = _answers.GetOrAdd("/" + path.TrimStart('/'), _ => new ConcurrentQueue<ServedAnswer>());
        foreach (var answer in answers)
        {
            queue.Enqueue(answer);
        }
        return this;
    }

    /// <summary>
    /// Zero for a path never requested. Query strings play no part, since Respond counts by
    /// AbsolutePath.
    /// </summary>
    public int Hits(string path) => _hits.GetValueOrDefault("/" + path.TrimStart('/'));

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which is read back before the probe
    /// lets it go.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Dispose stops the listener, which makes a pending call throw; the catch turns
                // that into the normal end of the loop.
                context = await _listener.GetContextAsync();
            }
            catch (Exception error) when (error is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so an answer held at its gate does not keep the loop from accepting
            // other requests.
            _ = Task.Run(() => Respond(context));
        }
    }

    private async Task Respond(HttpListenerContext context)
    {
        string path = context.Request.Url!.AbsolutePath;
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        var answer = Next(path);
        try
        {
            if (answer.Gate is not null)
            {
                await answer.Gate;
            }
            var response = context.Response;
            response.StatusCode = answer.Status;
            response.ContentType = answer.ContentType;
            if (answer.Chunked)
            {
                response.SendChunked = true;
            }
            else
            {
                response.ContentLength64 = answer.Body.Length;
            }
            await response.OutputStream.WriteAsync(answer.Body);
            response.Close();
        }
        catch (Exception error) when (error is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // The client gave up (a size limit, say) or the server is closing.
        }
    }

    /// <summary>
    /// With answers A and B queued, four requests in turn get A, B, B, B.
    /// </summary>
    private ServedAnswer Next(string path)
    {
        if (_answers.TryGetValue(path, out var queue) && queue.TryDequeue(out var answer))
        {
            _last[path] = answer;
            return answer;
        }
        return _last.TryGetValue(path, out var repeated) ? repeated : ServedAnswer.Text("", 404);
    }

    /// <summary>
    /// Stopping the listener ends the accept loop, and the wait for it is capped at five seconds.
    /// Responses still held at a gate are not waited for.
    /// </summary>
    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>Small PNG files for tests, written by hand: RGBA at 8 bits, with a chosen row filter.</summary>
public static class TestPng
{
    /// <summary>RGBA pixels given top row first, as a PNG file.</summary>
    public static byte[] Rgba(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel, byte filter = 0) =>
        Encode(width, height, colorType: 6, bitDepth: 8, channels: 4, filter, (x, y, row, at) =>
        {
            var (r, g, b, a) = pixel(x, y);
            row[at] = r;
            row[at + 1] = g;
            row[at + 2] = b;
            row[at + 3] = a;
        });

    /// <summary>
    /// The callback's last argument, x * unit, is the pixel's first byte only at 8 bits or more per
    /// pixel. For smaller pixels the callback must work out byte and shift itself, and combine with
    /// |= because pixels share bytes.
    /// </summary>
    public static byte[] Encode(int width, int height, byte colorType, byte bitDepth, int channels, byte filter, Action<int, int, byte[], int> write, byte[]? palette = null)
    {
        // Rounds up to whole bytes: 5 pixels of 2 bits are 10 bits, so (10 + 7) / 8 = 2 bytes.
        int stride = (width * channels * bitDepth + 7) / 8;
        var raw = new List<byte>();
        var previous = new byte[stride];
        int unit = Math.Max(1, channels * bitDepth / 8);
        for (int y = 0; y < height; y++)
        {
            var row = new byte[stride];
            for (int x = 0; x < width; x++)
            {
                write(x, y, row, x * unit);
            }
            raw.Add(filter);
            for (int i = 0; i < stride; i++)
            {
                int left = i >= unit ? row[i - unit] : 0;
                int up = previous[i];
                int upLeft = i >= unit ? previous[i - unit] : 0;
                int predicted = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                // Predictions come from unfiltered bytes, and the cast wraps modulo 256: 10 − 250
                // = −240 is stored as 16, which a decoder undoes by adding 250 back.
                raw.Add((byte)(row[i] - predicted));
            }
            previous = row;
        }
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        Chunk(file, "IHDR", header);
        if (palette is not null)
        {
            Chunk(file, "PLTE", palette);
        }
        using (var packed = new MemoryStream())
        {
            // Must be disposed before packed is read, because the last compressed bytes are
            // written only then; leaveOpen keeps packed usable.
            using (var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(raw.ToArray());
            }
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b − c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static uint Crc(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }

    /// <summary>
    /// The length counts the body alone, while the CRC covers type and body, so an empty IEND still
    /// takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] body)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        file.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        file.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        file.Write(crc);
    }
}
