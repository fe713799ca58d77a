/*
 * Turns an address into a WebRequest that is returned at once and completed later. Start refuses
 * or fails some requests on the spot and sends the rest to a worker, where Guarded wraps either
 * Fetch for the web or ReadFile for shipped files. Both reduce their outcome to an Answer and pass
 * it to Deliver, which decodes it on the worker and queues the completion through
 * WebRequest.Deliver. The shared NetworkStatus is updated inside that queued callback, just before
 * the request completes.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Services;

/// <summary>
/// GET requests over <see cref="HttpClient"/> on worker threads, handed back to the main thread
/// through <see cref="WebRequest.Deliver"/>. Every request has a time limit and a size limit (a
/// larger answer is a failure, read no further than the limit); only http, https and files shipped
/// with the game are fetched. Images are decoded as PNG on the worker.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public const int TextLimit = 1024 * 1024;
    public const int ImageLimit = 4 * 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly NetworkStatus? _network;
    private readonly ILogger _log;
    private readonly string _shippedFolder;
    private readonly TimeSpan _timeout;

    /// <summary>
    /// A handler passed in belongs to this client from here on: disposeHandler is true, so Dispose
    /// disposes it too. Without a NetworkStatus the client neither checks for offline nor reports
    /// results.
    /// </summary>
    public HttpWebClient(ILogger log, NetworkStatus? network = null, string? shippedFolder = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _log = log;
        _network = network;
        _shippedFolder = shippedFolder ?? AppContext.BaseDirectory;
        _timeout = timeout ?? DefaultTimeout;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { MaxAutomaticRedirections = 5 }, disposeHandler: true)
        {
            // The per-request limit below covers the body too; this one must not cut in first.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Deepwatch/1.0");
    }

    public WebRequest GetText(string address) => Start(address, isImage: false);

    public WebRequest GetTexture(string address) => Start(address, isImage: true);

    /// <summary>
    /// Refused and offline requests are failed before they are returned, so a caller may receive
    /// one that is already finished. The file branch comes before the offline check, which keeps
    /// shipped files readable when the game was started offline. The check reads Offline and not
    /// IsReachable, so a recent failure does not block the next request, whose answer may prove the
    /// network back.
    /// </summary>
    private WebRequest Start(string address, bool isImage)
    {
        var request = new WebRequest(address);
        if (!WebAddress.IsFetchable(address, _shippedFolder, out var uri))
        {
            _log.LogDebug("Refused to fetch {Address}: only http, https and shipped files are fetched", address);
            request.Fail("address refused");
            return request;
        }
        int limit = isImage ? ImageLimit : TextLimit;
        if (uri.IsFile)
        {
            _ = Task.Run(() => Guarded(request, () => ReadFile(request, uri, limit, isImage)));
        }
        else if (_network is { Offline: true })
        {
            request.Fail("offline");
        }
        else
        {
            _ = Task.Run(() => Guarded(request, () => Fetch(request, uri, limit, isImage)));
        }
        return request;
    }

    /// <summary>Whatever goes wrong on the worker, the request completes: a routine waiting on it must never wait forever.</summary>
    private async Task Guarded(WebRequest request, Func<Task> work)
    {
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception problem)
        {
            _log.LogDebug(problem, "Fetching {Address} failed unexpectedly", request.Address);
            request.Deliver(r => r.Fail(problem.Message));
        }
    }

    /// <summary>
    /// Adapts the synchronous file read to the overload above; an exception from the work is thrown
    /// inside that overload's try and fails the request in the same way.
    /// </summary>
    private Task Guarded(WebRequest request, Action work) => Guarded(request, () =>
    {
        work();
        return Task.CompletedTask;
    });

    private async Task Fetch(WebRequest request, Uri uri, int limit, bool isImage)
    {
        Answer answer;
        try
        {
            // One token covers both the wait for headers and the reading of the body, so a server
            // that trickles its body still runs into the limit.
            using var timeout = new CancellationTokenSource(_timeout);
            // Returning after the headers lets the declared length be checked before any body is
            // read.
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            long status = (long)response.StatusCode;
            // A missing Content-Length is null and compares false, so such an answer goes on to
            // ReadLimited, which counts the bytes as they arrive.
            if (response.Content.Headers.ContentLength > limit)
            {
                answer = Answer.TooLarge(status, limit);
            }
            else
            {
                await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                byte[]? bytes = await ReadLimited(body, limit, timeout.Token).ConfigureAwait(false);
                answer = bytes is null ? Answer.TooLarge(status, limit) : new Answer(status, bytes, "", Reached: true);
            }
        }
        catch (OperationCanceledException)
        {
            answer = Answer.NoNetwork($"no answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (Exception problem) when (problem is HttpRequestException or IOException or InvalidOperationException)
        {
            answer = Answer.NoNetwork(problem.Message);
        }
        Deliver(request, answer, isImage);
    }

    private void ReadFile(WebRequest request, Uri uri, int limit, bool isImage)
    {
        Answer answer;
        try
        {
            using var file = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Blocking here holds up just the worker thread that Task.Run supplied.
            byte[]? bytes = file.Length > limit ? null : ReadLimited(file, limit, CancellationToken.None).GetAwaiter().GetResult();
            answer = bytes is null ? Answer.TooLarge(200, limit) : new Answer(200, bytes, "", Reached: true);
        }
        catch (Exception problem) when (problem is FileNotFoundException or DirectoryNotFoundException)
        {
            // A missing file is treated as an answer with status 404: a text request completes
            // with empty text, an image request fails with that status.
            answer = new Answer(404, [], "", Reached: true);
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException)
        {
            answer = new Answer(0, [], problem.Message, Reached: false) { Failed = true };
        }
        // A shipped file says nothing about the network.
        Deliver(request, answer with { CountsForNetwork = false }, isImage);
    }

    /// <summary>
    /// Text completes with whatever status came back, so callers must look at the status
    /// themselves; an image outside 200 to 299 fails without being decoded. Decoding happens before
    /// request.Deliver, which leaves just the hand-over for the main thread.
    /// </summary>
    private void Deliver(WebRequest request, Answer answer, bool isImage)
    {
        if (answer.Failed)
        {
            _log.LogDebug("Fetching {Address} failed: {Reason}", request.Address, answer.Error);
        }
        Action<WebRequest> complete;
        if (answer.Failed)
        {
            complete = r => r.Fail(answer.Error);
        }
        else if (!isImage)
        {
            string text = DecodeText(answer.Body);
            complete = r => r.CompleteWithText(answer.Status, text);
        }
        else if (answer.Status is < 200 or > 299)
        {
            complete = r => r.FailWithStatus(answer.Status, $"status {answer.Status}");
        }
        else
        {
            // The texture is named after the last part of the address: "art/logo.png" gives
            // "logo".
            var texture = PngDecoder.Decode(answer.Body, Path.GetFileNameWithoutExtension(request.Address), out string error);
            complete = texture is null
                ? r => r.FailWithStatus(answer.Status, error)
                : r => r.CompleteWithTexture(answer.Status, texture);
        }
        request.Deliver(r =>
        {
            // Noted before completion, so code that resumes on this request already sees the new
            // reachability.
            NoteNetwork(answer);
            complete(r);
        });
    }

    private void NoteNetwork(Answer answer)
    {
        if (_network is null || !answer.CountsForNetwork)
        {
            return;
        }
        // An answer that is too large counts as reached although the request fails: the server did
        // respond.
        if (answer.Reached)
        {
            _network.NoteAnswer();
        }
        else
        {
            _network.NoteFailure();
        }
    }

    /// <summary>The body, or null when it is longer than the limit (reading stops there).</summary>
    private static async Task<byte[]?> ReadLimited(Stream body, int limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.ToArray();
            }
            // Tested before the chunk is stored, so the buffer never grows past the limit. A body
            // of exactly the limit is accepted; one byte more gives null.
            if (buffer.Length + read > limit)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
    }

    private static string DecodeText(byte[] body)
    {
        // A byte order mark decides the encoding if there is one, otherwise UTF-8 is used. Invalid
        // bytes become replacement characters instead of throwing.
        using var reader = new StreamReader(new MemoryStream(body), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Failed decides how the request ends and Reached what NetworkStatus is told; they are
    /// separate because an oversized answer is both. Status is 0 when no answer was obtained.
    /// </summary>
    private sealed record Answer(long Status, byte[] Body, string Error, bool Reached)
    {
        public bool Failed { get; init; }

        /// <summary>Whether this answer says anything about the network (files do not).</summary>
        public bool CountsForNetwork { get; init; } = true;

        public static Answer NoNetwork(string error) => new(0, [], error, Reached: false) { Failed = true };

        public static Answer TooLarge(long status, int limit) =>
            new(status, [], $"the answer is larger than {limit} bytes", Reached: true) { Failed = true };
    }
}
